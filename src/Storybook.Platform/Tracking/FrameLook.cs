using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Size = OpenCvSharp.Size;

/// <summary>
/// What a frame in which no page was found shows, measured cheaply on a half-size copy: how bright it is, how
/// sharp (fine detail against coarse detail: blur takes the fine first), how much of it is burnt white, and how
/// tall the page that partly matched would stand in the frame, if one did.
/// </summary>
public sealed record FrameLook
{
    /// <summary>Mean grey level, 0–255.</summary>
    public double Brightness { get; init; }
    /// <summary>
    /// Fine-to-coarse detail ratio of the frame's structured parts along the direction where it is poorest: about
    /// 0.2 when sharp, under 0.15 when blurred; 1 for a frame with no structure.
    /// </summary>
    public double Sharpness { get; init; }
    /// <summary>
    /// Fine-to-coarse ratio along the poorest direction over that along the richest: near 0.8 and more for a
    /// still frame, lower for one smeared one way by motion, which takes the fine detail along its path first.
    /// (Not the coarse detail itself: wood grain and lines of text are one-way too.)
    /// </summary>
    public double Evenness { get; init; }
    /// <summary>Share of the frame at or near pure white in patches (a lamp on glossy paper).</summary>
    public double GlareShare { get; init; }
    /// <summary>Height of the best partly matched page as a share of the frame height; 0 when nothing matched.</summary>
    public double CandidateHeight { get; init; }
    /// <summary>Matches that backed that page.</summary>
    public int CandidateVotes { get; init; }

    /// <summary>Measures a grey frame; <paramref name="candidateHeight"/> and votes come from recognition.</summary>
    public static FrameLook Measure(Mat gray, double candidateHeight = 0, int candidateVotes = 0)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        double brightness = Cv2.Mean(small).Val0;
        using var bright = new Mat();
        Cv2.Threshold(small, bright, 245, 255, ThresholdTypes.Binary);
        // lone white pixels (print highlights, noise) are no glare: keep only patches
        Cv2.Erode(bright, bright, null, iterations: 2);
        double glare = Cv2.CountNonZero(bright) / (double)(small.Rows * small.Cols);
        var (sharpness, most) = Detail(small);
        return new FrameLook
        {
            Brightness = brightness, Sharpness = sharpness, Evenness = sharpness / Math.Max(1e-6, most), GlareShare = glare,
            CandidateHeight = candidateHeight, CandidateVotes = candidateVotes,
        };
    }

    /// <summary><see cref="Sharpness"/> of a frame already at half size.</summary>
    public static double SharpnessOfHalf(Mat small) => Detail(small).Poorest;

    /// <summary>Detail along the poorest and the richest of four directions (motion blur smears one way only).</summary>
    static (double Poorest, double Richest) Detail(Mat small)
    {
        // a light smoothing first, so sensor grain does not pass for detail
        using var base0 = new Mat();
        Cv2.GaussianBlur(small, base0, new Size(0, 0), 0.7);
        double sharpness = double.MaxValue, most = 0;
        using var padded = new Mat();
        Cv2.CopyMakeBorder(base0, padded, Pad, Pad, Pad, Pad, BorderTypes.Replicate);
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
        {
            double r = DirectionalDetail(padded, base0.Cols, base0.Rows, dx, dy);
            sharpness = Math.Min(sharpness, r);
            most = Math.Max(most, r);
        }
        return (sharpness, most);
    }

    /// <summary>
    /// Mean difference from the average of the two nearest neighbours along (dx, dy) over that from the average of
    /// the neighbours 2 to 6 steps away, on the pixels with structure along that direction: shifted views of a
    /// padded copy, so it costs a few passes over a small picture.
    /// </summary>
    static double DirectionalDetail(Mat padded, int width, int height, int dx, int dy)
    {
        Mat At(int k) => new(padded, new OpenCvSharp.Rect(Pad + k * dx, Pad + k * dy, width, height));
        using var centre = At(0);
        using var fine = new Mat();
        using (var a = At(1)) using (var b = At(-1)) Cv2.AddWeighted(a, 0.5, b, 0.5, 0, fine);
        using var coarse = new Mat(height, width, MatType.CV_32FC1, Scalar.All(0));
        for (int k = 2; k <= 6; k++)
        {
            using var a = At(k);
            using var b = At(-k);
            Cv2.Accumulate(a, coarse, null!);
            Cv2.Accumulate(b, coarse, null!);
        }
        using var coarse8 = new Mat();
        coarse.ConvertTo(coarse8, MatType.CV_8UC1, 1 / 10.0);
        using var d1 = new Mat();
        using var d2 = new Mat();
        Cv2.Absdiff(centre, fine, d1);
        Cv2.Absdiff(centre, coarse8, d2);
        using var mask = new Mat();
        Cv2.Threshold(d2, mask, 6, 255, ThresholdTypes.Binary);
        if (Cv2.CountNonZero(mask) < 0.01 * width * height) return 1;
        return Cv2.Mean(d1, mask).Val0 / Math.Max(1e-6, Cv2.Mean(d2, mask).Val0);
    }

    const int Pad = 6;
}

using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>Keypoints and 256-bit descriptors of one image, the descriptors packed four words per keypoint.</summary>
public sealed class FeatureSet
{
    public float[] X = Array.Empty<float>();
    public float[] Y = Array.Empty<float>();
    public ulong[] Descriptors = Array.Empty<ulong>();
    /// <summary>Keypoint orientation (degrees, 0–360, y down) and size (the image's own pixels), per keypoint.</summary>
    public float[] Angle = Array.Empty<float>();
    public float[] Size = Array.Empty<float>();
    /// <summary>Per keypoint: found in a slanted view of a reference page (empty: none were).</summary>
    public bool[] Slanted = Array.Empty<bool>();
    public int Count;
}

/// <summary>
/// Slanted views of a reference page: the page squeezed along a few directions, as a page tilted about an axis in
/// its own plane is foreshortened across that axis. A corner seen that way has another descriptor than seen flat,
/// so a tilted small page otherwise keeps too few of its own. Their keypoints are kept at the page-plane place they
/// came from, with the orientation and size seen in the view, which is what a frame of the tilted page shows.
/// </summary>
public sealed class ReferenceViews
{
    /// <summary>Squeeze across the axis (the cosine of the tilt), directions in half a turn, the reference scales
    /// viewed (indices, largest first), and each view's keypoints as a share of that scale's own.</summary>
    public float Squeeze = 0.75f;
    public int Directions = 4;
    public int[] Scales = [2, 3, 4, 5];
    public float BudgetShare = 0.2f;

    public static ReferenceViews Default => new();
}

/// <summary>ORB features for reference pages (several scales, so small pages in a frame still match) and frames.</summary>
public static class Features
{
    /// <summary>Reference pages are normalised to this height before extraction.</summary>
    public const int ReferenceHeight = 480;

    /// <summary>Scales of the reference page, from the largest a page appears in a frame to the smallest.</summary>
    static readonly float[] ReferenceScales = { 1f, 0.75f, 0.56f, 0.42f, 0.32f, 0.24f };
    static readonly int[] ReferenceBudget = { 700, 600, 500, 400, 300, 200 };

    /// <summary>Multi-scale features of a page image (any channel count), positions in the page's own pixels.</summary>
    public static FeatureSet ExtractReference(Mat page, ReferenceViews? views = null)
    {
        using var gray = ToGray(page);
        double norm = (double)ReferenceHeight / gray.Rows;
        var xs = new List<float>();
        var ys = new List<float>();
        var ds = new List<ulong>();
        var angles = new List<float>();
        var sizes = new List<float>();
        for (int s = 0; s < ReferenceScales.Length; s++)
        {
            double k = norm * ReferenceScales[s];
            using var scaled = new Mat();
            Cv2.Resize(gray, scaled, new Size(Math.Max(8, (int)Math.Round(gray.Cols * k)), Math.Max(8, (int)Math.Round(gray.Rows * k))),
                0, 0, InterpolationFlags.Area);
            using var orb = ORB.Create(ReferenceBudget[s], 1.2f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
            using var desc = new Mat();
            orb.DetectAndCompute(scaled, null, out var kps, desc);
            var words = Pack(desc);
            for (int i = 0; i < kps.Length; i++)
            {
                xs.Add((float)Math.Clamp(kps[i].Pt.X / k, 0, gray.Cols));
                ys.Add((float)Math.Clamp(kps[i].Pt.Y / k, 0, gray.Rows));
                angles.Add(kps[i].Angle);
                sizes.Add((float)(kps[i].Size / k));
                for (int w = 0; w < 4; w++) ds.Add(words[i * 4 + w]);
            }
        }
        int plain = xs.Count;
        if (views != null)
            foreach (int s in views.Scales)
            {
                if (s < 0 || s >= ReferenceScales.Length) continue;
                double k = norm * ReferenceScales[s];
                using var scaled = new Mat();
                Cv2.Resize(gray, scaled, new Size(Math.Max(8, (int)Math.Round(gray.Cols * k)), Math.Max(8, (int)Math.Round(gray.Rows * k))),
                    0, 0, InterpolationFlags.Area);
                int budget = Math.Max(10, (int)(ReferenceBudget[s] * views.BudgetShare));
                for (int dir = 0; dir < views.Directions; dir++)
                    SlantedView(scaled, k, Math.PI * dir / views.Directions, views.Squeeze, budget, gray.Cols, gray.Rows, xs, ys, ds, angles, sizes);
            }
        var slanted = xs.Count > plain ? Enumerable.Range(0, xs.Count).Select(i => i >= plain).ToArray() : Array.Empty<bool>();
        return new FeatureSet { X = xs.ToArray(), Y = ys.ToArray(), Descriptors = ds.ToArray(), Angle = angles.ToArray(), Size = sizes.ToArray(), Slanted = slanted, Count = xs.Count };
    }

    /// <summary>
    /// Keypoints of <paramref name="scaled"/> (the page at scale <paramref name="k"/>) squeezed by
    /// <paramref name="squeeze"/> across direction <paramref name="dir"/>, found inside the page only and placed back
    /// on the page.
    /// </summary>
    static void SlantedView(Mat scaled, double k, double dir, float squeeze, int budget, int pageWidth, int pageHeight,
        List<float> xs, List<float> ys, List<ulong> ds, List<float> angles, List<float> sizes)
    {
        double c = Math.Cos(dir), s = Math.Sin(dir);
        // R(dir) · diag(squeeze, 1) · R(-dir)
        double a = c * c * squeeze + s * s, b = c * s * (squeeze - 1), d = s * s * squeeze + c * c;
        var corners = new[] { (0.0, 0.0), (scaled.Cols, 0.0), (0.0, scaled.Rows), (scaled.Cols, scaled.Rows) }
            .Select(p => (a * p.Item1 + b * p.Item2, b * p.Item1 + d * p.Item2)).ToArray();
        double minX = corners.Min(p => p.Item1), minY = corners.Min(p => p.Item2);
        int w = (int)Math.Ceiling(corners.Max(p => p.Item1) - minX), h = (int)Math.Ceiling(corners.Max(p => p.Item2) - minY);
        if (w < 40 || h < 40) return;
        using var m = new Mat(2, 3, MatType.CV_64FC1);
        m.Set(0, 0, a); m.Set(0, 1, b); m.Set(0, 2, -minX);
        m.Set(1, 0, b); m.Set(1, 1, d); m.Set(1, 2, -minY);
        using var view = new Mat();
        using var mask = new Mat();
        Cv2.WarpAffine(scaled, view, m, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Replicate);
        using (var full = new Mat(scaled.Rows, scaled.Cols, MatType.CV_8UC1, Scalar.All(255)))
            Cv2.WarpAffine(full, mask, m, new Size(w, h), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        // keypoints as far inside the page as the flat scales' are inside their image
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(41, 41)))
            Cv2.Erode(mask, mask, kernel);
        using var orb = ORB.Create(budget, 1.2f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var desc = new Mat();
        orb.DetectAndCompute(view, mask, out var kps, desc);
        var words = Pack(desc);
        double det = a * d - b * b;
        for (int i = 0; i < kps.Length; i++)
        {
            double u = kps[i].Pt.X + minX, v = kps[i].Pt.Y + minY;
            double px = (d * u - b * v) / det / k, py = (-b * u + a * v) / det / k;
            xs.Add((float)Math.Clamp(px, 0, pageWidth));
            ys.Add((float)Math.Clamp(py, 0, pageHeight));
            angles.Add(kps[i].Angle);
            sizes.Add((float)(kps[i].Size / k));
            for (int q = 0; q < 4; q++) ds.Add(words[i * 4 + q]);
        }
    }

    /// <summary>Features of a grey frame.</summary>
    public sealed class FrameExtractor : IDisposable
    {
        readonly ORB orb;
        readonly Mat desc = new();
        // the same features in our own vectorised code, where it runs (one level, Harris's ranking)
        readonly VectorOrb? own;

        /// <summary>Whether frames go to our own vectorised extractor (when it runs here); false: to OpenCV's ORB.</summary>
        public bool OwnCode { get; set; } = true;

        /// <param name="features">
        /// Keypoints per frame. Plenty, because a cluttered desk's strong corners take most of them and a
        /// small page needs a few dozen of its own.
        /// </param>
        /// <param name="levels">Pyramid levels of the frame (the reference pages have their own scales).</param>
        /// <param name="score">
        /// How the kept keypoints are ranked. Harris's score costs about 0.6 ms more a frame than FAST's own, but
        /// keeps corners that tell a shelf of 500 pages apart better.
        /// </param>
        public FrameExtractor(int features = 3000, int levels = 1, ORBScoreType score = ORBScoreType.Harris)
        {
            orb = ORB.Create(features, 1.25f, levels, 15, 0, 2, score, 31, 10);
            if (levels == 1 && score == ORBScoreType.Harris && VectorOrb.Supported) own = new VectorOrb(features);
        }

        /// <param name="mask">Keypoints only where it is not 0 (one 8-bit channel, the frame's size).</param>
        public FeatureSet Extract(Mat gray, FeatureSet into, Mat? mask = null)
        {
            if (own != null && OwnCode && VectorOrb.Fits(gray)) return own.Extract(gray, into, mask);
            orb.DetectAndCompute(gray, mask == null ? null : (InputArray)mask, out var kps, desc);
            int n = kps.Length;
            // into the last frame's array: a new one each frame would be a large object for the collector
            if (into.Descriptors.Length < n * 4) into.Descriptors = new ulong[n * 4];
            PackInto(desc, into.Descriptors);
            if (into.X.Length < n) { into.X = new float[n]; into.Y = new float[n]; }
            if (into.Angle.Length < n) { into.Angle = new float[n]; into.Size = new float[n]; }
            for (int i = 0; i < n; i++)
            {
                into.X[i] = kps[i].Pt.X; into.Y[i] = kps[i].Pt.Y;
                into.Angle[i] = kps[i].Angle; into.Size[i] = kps[i].Size;
            }
            into.Count = n;
            return into;
        }

        public void Dispose() { orb.Dispose(); desc.Dispose(); own?.Dispose(); }
    }

    public static Mat ToGray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1: image.CopyTo(gray); break;
            case 3: Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY); break;
            default: throw new ArgumentException("unsupported channel count " + image.Channels());
        }
        return gray;
    }

    static ulong[] Pack(Mat desc)
    {
        if (desc.Empty()) return Array.Empty<ulong>();
        var words = new ulong[desc.Rows * 4];
        PackInto(desc, words);
        return words;
    }

    /// <summary>A descriptor matrix's rows (32 bytes each) as four words a row, into the front of <paramref name="words"/>.</summary>
    internal static unsafe void PackInto(Mat desc, ulong[] words)
    {
        if (desc.Empty()) return;
        if (desc.Cols != 32 || desc.Type() != MatType.CV_8UC1) throw new InvalidOperationException("unexpected descriptor layout");
        using var cont = desc.IsContinuous() ? null : desc.Clone();
        new ReadOnlySpan<byte>((void*)(cont ?? desc).Data, desc.Rows * 32).CopyTo(MemoryMarshal.AsBytes(words.AsSpan(0, desc.Rows * 4)));
    }
}

using OpenCvSharp;

namespace Storybook.Platform.Cameras;

/// <summary>
/// Undoes motion blur on a small patch of the grey frame: Wiener deconvolution by a straight smear of a given
/// length and direction, through OpenCV's DFT. The patch is padded with its own edges mirrored, so its borders
/// ring less into the code. Not safe to share between threads.
/// </summary>
public sealed class QrDeblur
{
    readonly Dictionary<(int w, int h, float length, float degrees, float noise), Mat> filters = new();

    /// <summary>The deconvolved patch (8-bit grey, the size of <paramref name="patch"/>); <paramref name="noise"/> is the Wiener constant.</summary>
    public Mat Deconvolve(Mat patch, float length, float degrees, float noise)
    {
        int pad = (int)Math.Ceiling(length) + 2;
        int w = Cv2.GetOptimalDFTSize(patch.Cols + 2 * pad), h = Cv2.GetOptimalDFTSize(patch.Rows + 2 * pad);
        using var padded = new Mat();
        Cv2.CopyMakeBorder(patch, padded, pad, h - patch.Rows - pad, pad, w - patch.Cols - pad, BorderTypes.Reflect101);
        using var f = new Mat();
        padded.ConvertTo(f, MatType.CV_32FC1);
        using var spectrum = new Mat();
        Cv2.Dft(f, spectrum, DftFlags.ComplexOutput);
        var filter = Filter(w, h, length, degrees, noise);
        Cv2.MulSpectrums(spectrum, filter, spectrum, DftFlags.None);
        using var back = new Mat();
        Cv2.Idft(spectrum, back, DftFlags.Scale | DftFlags.RealOutput);
        var result = new Mat();
        using (var inner = new Mat(back, new OpenCvSharp.Rect(pad, pad, patch.Cols, patch.Rows)))
            inner.ConvertTo(result, MatType.CV_8UC1);
        return result;
    }

    /// <summary>conj(H) / (|H|² + noise) for the smear, kept per size and kernel.</summary>
    Mat Filter(int w, int h, float length, float degrees, float noise)
    {
        if (filters.TryGetValue((w, h, length, degrees, noise), out var cached)) return cached;
        using var psf = new Mat(h, w, MatType.CV_32FC1, Scalar.All(0));
        // the smear as a line of subpixel samples, centred on the origin (wrapped round the edges)
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        int steps = Math.Max(2, (int)(length * 4));
        for (int i = 0; i <= steps; i++)
        {
            double t = (i / (double)steps - 0.5) * length, x = t * c, y = t * s;
            int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
            float fx = (float)(x - x0), fy = (float)(y - y0);
            void Add(int xx, int yy, float v)
            {
                int px = ((xx % w) + w) % w, py = ((yy % h) + h) % h;
                psf.Set(py, px, psf.At<float>(py, px) + v);
            }
            Add(x0, y0, (1 - fx) * (1 - fy)); Add(x0 + 1, y0, fx * (1 - fy));
            Add(x0, y0 + 1, (1 - fx) * fy); Add(x0 + 1, y0 + 1, fx * fy);
        }
        Cv2.Normalize(psf, psf, 1, 0, NormTypes.L1);
        using var H = new Mat();
        Cv2.Dft(psf, H, DftFlags.ComplexOutput);
        var ch = Cv2.Split(H);
        using var re = ch[0]; using var im = ch[1];
        using var power = new Mat();
        Cv2.Add(re.Mul(re), im.Mul(im), power);
        Cv2.Add(power, Scalar.All(noise), power);
        using var nre = new Mat(); using var nim = new Mat();
        Cv2.Divide(re, power, nre);
        Cv2.Divide(im, power, nim);
        Cv2.Multiply(nim, Scalar.All(-1), nim);
        var filter = new Mat();
        Cv2.Merge([nre, nim], filter);
        if (filters.Count > 64) { foreach (var m in filters.Values) m.Dispose(); filters.Clear(); }
        filters[(w, h, length, degrees, noise)] = filter;
        return filter;
    }
}

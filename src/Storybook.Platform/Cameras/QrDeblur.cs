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
        using var spectrum = Spectrum(patch, pad, out int w, out int h);
        Cv2.MulSpectrums(spectrum, Filter(w, h, length, degrees, noise), spectrum, DftFlags.None);
        using var back = new Mat();
        Cv2.Idft(spectrum, back, DftFlags.Scale | DftFlags.RealOutput);
        var result = new Mat();
        Unpad(back, pad, patch, result);
        return result;
    }

    /// <summary>
    /// The patch deconvolved by each of <paramref name="lengths"/> in turn along one direction, its spectrum taken
    /// once; each result goes to <paramref name="use"/> until it answers true. The result lives only for that call.
    /// </summary>
    public bool DeconvolveEach(Mat patch, float[] lengths, float degrees, float noise, Func<Mat, bool> use)
    {
        int pad = (int)Math.Ceiling(lengths.Max()) + 2;
        using var spectrum = Spectrum(patch, pad, out int w, out int h);
        using var filtered = new Mat();
        using var back = new Mat();
        using var result = new Mat();
        foreach (var length in lengths)
        {
            Cv2.MulSpectrums(spectrum, LineFilter(w, h, length, degrees, noise), filtered, DftFlags.None);
            Cv2.Idft(filtered, back, DftFlags.Scale | DftFlags.RealOutput);
            Unpad(back, pad, patch, result);
            if (use(result)) return true;
        }
        return false;
    }

    /// <summary>The patch padded by <paramref name="pad"/> of its mirrored edges, to a size the DFT is quick at, and its spectrum.</summary>
    static Mat Spectrum(Mat patch, int pad, out int w, out int h)
    {
        w = Cv2.GetOptimalDFTSize(patch.Cols + 2 * pad);
        h = Cv2.GetOptimalDFTSize(patch.Rows + 2 * pad);
        using var padded = new Mat();
        Cv2.CopyMakeBorder(patch, padded, pad, h - patch.Rows - pad, pad, w - patch.Cols - pad, BorderTypes.Reflect101);
        using var f = new Mat();
        padded.ConvertTo(f, MatType.CV_32FC1);
        var spectrum = new Mat();
        Cv2.Dft(f, spectrum, DftFlags.ComplexOutput);
        return spectrum;
    }

    /// <summary>The patch's own part of the transformed-back padding, as 8-bit grey.</summary>
    static void Unpad(Mat back, int pad, Mat patch, Mat result)
    {
        using var inner = new Mat(back, new OpenCvSharp.Rect(pad, pad, patch.Cols, patch.Rows));
        inner.ConvertTo(result, MatType.CV_8UC1);
    }

    readonly Dictionary<(int w, int h), Mat> lineFilters = new();
    const int SincSteps = 256;
    /// <summary>sinc(x) for x from 0 to 16 in steps of 1/<see cref="SincSteps"/>, read by linear interpolation.</summary>
    static readonly float[] sinc = Enumerable.Range(0, 16 * SincSteps + 1)
        .Select(i => i == 0 ? 1f : (float)(Math.Sin(Math.PI * i / SincSteps) / (Math.PI * i / SincSteps))).ToArray();
    float[] tentX = [], tentY = [];

    /// <summary>
    /// H / (H² + noise) for a straight smear centred on the origin, from its spectrum in closed form: a segment of
    /// the length along the direction (a sinc), times the subpixel spread of its samples (a tent each way). H is
    /// real, the smear being symmetric, so this costs one sine a bin rather than a transform. Reused per size.
    /// </summary>
    unsafe Mat LineFilter(int w, int h, float length, float degrees, float noise)
    {
        if (!lineFilters.TryGetValue((w, h), out var filter))
        {
            if (lineFilters.Count > 8) { foreach (var m in lineFilters.Values) m.Dispose(); lineFilters.Clear(); }
            lineFilters[(w, h)] = filter = new Mat(h, w, MatType.CV_32FC2);
        }
        static float Sinc(double x) => Math.Abs(x) < 1e-6 ? 1f : (float)(Math.Sin(Math.PI * x) / (Math.PI * x));
        static float Freq(int i, int n) => (i <= n / 2 ? i : i - n) / (float)n;
        if (tentX.Length != w) tentX = new float[w];
        if (tentY.Length != h) tentY = new float[h];
        for (int u = 0; u < w; u++) { float t = Sinc(Freq(u, w)); tentX[u] = t * t; }
        for (int v = 0; v < h; v++) { float t = Sinc(Freq(v, h)); tentY[v] = t * t; }
        double a = degrees * Math.PI / 180, c = Math.Cos(a) * length, s = Math.Sin(a) * length;
        for (int v = 0; v < h; v++)
        {
            float* row = (float*)filter.Ptr(v);
            double fv = Freq(v, h) * s;
            float ty = tentY[v];
            for (int u = 0; u < w; u++)
            {
                double x = Freq(u, w) * c + fv;
                float at = (float)Math.Abs(x) * SincSteps;
                int i = (int)at;
                float H = (i + 1 < sinc.Length ? sinc[i] + (sinc[i + 1] - sinc[i]) * (at - i) : 0f) * tentX[u] * ty;
                row[2 * u] = H / (H * H + noise);
                row[2 * u + 1] = 0;
            }
        }
        return filter;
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
        // products into Mats of their own: the expressions Mul gives were never disposed
        using var re2 = new Mat(); using var im2 = new Mat(); using var power = new Mat();
        Cv2.Multiply(re, re, re2);
        Cv2.Multiply(im, im, im2);
        Cv2.Add(re2, im2, power);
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

using OpenCvSharp;
using ZXing.Common;

namespace Storybook.Platform.Cameras;

/// <summary>
/// Reads a module grid whose modules bleed into each other (a small code blurred or smeared over more than a
/// module): each module's sample is taken as a weighted sum of its own and its neighbours' ink plus a lighting
/// plane. The weights are fitted from the modules every code has in the same place (finder patterns, their
/// separators, timing rows, alignment patterns, the quiet zone), then each unknown module is estimated with its
/// neighbours' share taken out, softly, a few sweeps over the grid, the weights fitted again from the whole grid
/// as estimated. Every sweep's grid is handed to the decoder, whose error correction has the last word.
/// </summary>
sealed class QrEqualiser
{
    /// <summary>Quiet modules sampled around the symbol: they are known to be ground.</summary>
    const int Ring = 2;
    const int Sweeps = 6;
    /// <summary>The neighbourhood fitted at each stage: from the fixed modules, then from the whole grid as decided.</summary>
    static readonly int[] Stages = [1, 2];

    float[] t = [];
    sbyte[] known = [];
    float[] s = [];
    double[] normal = [], rhs = [], w = [], rhsCopy = [];

    /// <summary>Reads the grid <paramref name="h"/> maps into the frame; each grid whose decisions changed goes to <paramref name="decode"/>.</summary>
    public QrResult? Read(Mat gray, double[] h, int dim, bool light, Func<BitMatrix, QrResult?> decode)
    {
        int n = dim + 2 * Ring;
        if (!SampleGrid(gray, h, dim, light)) return null;
        // data modules start undecided: a first guess would only pass its mistakes on to its neighbours
        for (int i = 0; i < n * n; i++) s[i] = known[i];
        var bits = new BitMatrix(dim);
        // the weights from the fixed modules alone, then from the whole grid as decided
        for (int stage = 0; stage < Stages.Length; stage++)
        {
            int radius = Stages[stage];
            if (!Fit(n, radius, stage == 0)) continue;
            for (int sweep = 0; sweep < Sweeps; sweep++)
            {
                var (flipped, moved) = Sweep(n, radius);
                if (flipped || (stage == 0 && sweep == 0))
                {
                    for (int my = 0; my < dim; my++)
                        for (int mx = 0; mx < dim; mx++)
                            bits[mx, my] = s[(my + Ring) * n + mx + Ring] > 0;
                    if (decode(bits) is QrResult r) return r;
                }
                if (!moved) break;
            }
        }
        return null;
    }

    bool SampleGrid(Mat gray, double[] h, int dim, bool light)
    {
        int n = dim + 2 * Ring;
        if (t.Length < n * n) { t = new float[n * n]; known = new sbyte[n * n]; s = new float[n * n]; }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var (px, py) = QrGeometry.Project(h, x - Ring + 0.5, y - Ring + 0.5);
                float g = QrGeometry.Sample(gray, px, py);
                // ink reads high either way round
                t[y * n + x] = g < 0 ? float.NaN : light ? g : 255 - g;
            }
        return KnownModules(dim, n);
    }

    /// <summary>
    /// How well a code of <paramref name="dim"/> modules where <paramref name="h"/> puts it explains the frame's
    /// samples at its fixed modules (the share of their variance the fit explains, 0 to 1; 0 when it does not fit).
    /// </summary>
    public double Agreement(Mat gray, double[] h, int dim, bool light)
    {
        if (!layouts.TryGetValue(dim, out var layout))
        {
            layout = Layout(dim);
            if (layout == null) return 0;
            layouts[dim] = layout;
        }
        int p = layout.p, rows = layout.xs.Length;
        Span<double> b = stackalloc double[p];
        double sumT = 0, sumT2 = 0;
        for (int k = 0; k < rows; k++)
        {
            var (px, py) = QrGeometry.Project(h, layout.xs[k] + 0.5, layout.ys[k] + 0.5);
            float g = QrGeometry.Sample(gray, px, py);
            if (g < 0) return 0;
            double target = light ? g : 255 - g;
            sumT += target; sumT2 += target * target;
            int at = k * p;
            for (int a = 0; a < p; a++) b[a] += layout.rows[at + a] * target;
        }
        double fitted = 0, centre = 0;
        for (int a = 0; a < p; a++)
        {
            double wa = 0;
            for (int c = 0; c < p; c++) wa += layout.inverse[a * p + c] * b[c];
            fitted += wa * b[a];
            if (a == layout.centre) centre = wa;
        }
        double total = sumT2 - sumT * sumT / rows;
        // a grid whose own module weighs nothing (or against itself) is no code there
        return total > 0 && centre > 0 ? Math.Clamp(1 - (sumT2 - fitted) / total, 0, 1) : 0;
    }

    /// <summary>
    /// For <see cref="Agreement"/>: the fixed modules whose whole neighbourhood is fixed too, their neighbourhoods
    /// and lighting terms (one row each), and the inverse of the rows' normal matrix; only the samples change
    /// from one place to the next.
    /// </summary>
    sealed record FixedLayout(int[] xs, int[] ys, double[] rows, double[] inverse, int p, int centre);
    readonly Dictionary<int, FixedLayout> layouts = new();

    FixedLayout? Layout(int dim)
    {
        int n = dim + 2 * Ring;
        if (known.Length < n * n) { t = new float[n * n]; known = new sbyte[n * n]; s = new float[n * n]; }
        if (!KnownModules(dim, n)) return null;
        const int radius = 1, taps = 9, p = taps + 3;
        var xs = new List<int>(); var ys = new List<int>(); var rows = new List<double>();
        for (int y = radius; y < n - radius; y++)
            for (int x = radius; x < n - radius; x++)
            {
                bool usable = true;
                for (int dy = -radius; dy <= radius && usable; dy++)
                    for (int dx = -radius; dx <= radius; dx++)
                        if (known[(y + dy) * n + x + dx] == 0) { usable = false; break; }
                if (!usable) continue;
                xs.Add(x - Ring); ys.Add(y - Ring);
                for (int dy = -radius; dy <= radius; dy++)
                    for (int dx = -radius; dx <= radius; dx++)
                        rows.Add(known[(y + dy) * n + x + dx]);
                rows.Add(1); rows.Add((x - n / 2.0) / n); rows.Add((y - n / 2.0) / n);
            }
        int count = xs.Count;
        if (count < 2 * p) return null;
        var normalMatrix = new double[p * p];
        for (int k = 0; k < count; k++)
            for (int a = 0; a < p; a++)
                for (int c = 0; c < p; c++) normalMatrix[a * p + c] += rows[k * p + a] * rows[k * p + c];
        for (int a = 0; a < p; a++) normalMatrix[a * p + a] += 1e-3 * count;
        var inverse = new double[p * p];
        var column = new double[p];
        var e = new double[p];
        for (int c = 0; c < p; c++)
        {
            var m = (double[])normalMatrix.Clone();
            Array.Clear(e); e[c] = 1;
            if (!Solve(m, e, column, p)) return null;
            for (int a = 0; a < p; a++) inverse[a * p + c] = column[a];
        }
        return new FixedLayout(xs.ToArray(), ys.ToArray(), rows.ToArray(), inverse, p, taps / 2);
    }

    /// <summary>The share of the samples' variance the last <see cref="Fit"/> explained.</summary>
    double explained;
    /// <summary>The mean squared residual of the last <see cref="Fit"/>: the noise the decisions weigh against.</summary>
    double residual;

    /// <summary>The modules every code of this size has in the same place: +1 ink, -1 ground, 0 data.</summary>
    bool KnownModules(int dim, int n)
    {
        Array.Clear(known, 0, n * n);
        int version = (dim - 17) / 4;
        if (version < 1 || version > 40) return false;
        void Set(int mx, int my, int ink) { if (mx >= -Ring && my >= -Ring && mx < dim + Ring && my < dim + Ring) known[(my + Ring) * n + mx + Ring] = (sbyte)ink; }
        for (int y = -Ring; y < dim + Ring; y++)
            for (int x = -Ring; x < dim + Ring; x++)
                if (x < 0 || y < 0 || x >= dim || y >= dim) Set(x, y, -1);
        foreach (var (ox, oy) in new[] { (0, 0), (dim - 7, 0), (0, dim - 7) })
        {
            // the pattern and its separator
            for (int y = -1; y <= 7; y++)
                for (int x = -1; x <= 7; x++)
                {
                    int mx = ox + x, my = oy + y;
                    if (mx < 0 || my < 0 || mx >= dim || my >= dim) continue;
                    int ring = Math.Max(Math.Abs(x - 3), Math.Abs(y - 3));
                    Set(mx, my, ring == 3 || ring <= 1 ? 1 : -1);
                }
        }
        for (int i = 8; i < dim - 8; i++) { Set(i, 6, i % 2 == 0 ? 1 : -1); Set(6, i, i % 2 == 0 ? 1 : -1); }
        Set(8, dim - 8, 1);
        var centres = ZXing.QrCode.Internal.Version.getVersionForNumber(version).AlignmentPatternCenters;
        foreach (int cy in centres)
            foreach (int cx in centres)
            {
                // none over a finder pattern
                if ((cx < 9 && cy < 9) || (cx > dim - 10 && cy < 9) || (cx < 9 && cy > dim - 10)) continue;
                for (int y = -2; y <= 2; y++)
                    for (int x = -2; x <= 2; x++)
                        Set(cx + x, cy + y, Math.Max(Math.Abs(x), Math.Abs(y)) == 1 ? -1 : 1);
            }
        return true;
    }

    /// <summary>
    /// Least squares for the neighbour weights (a square of <paramref name="radius"/>) and the lighting plane, over
    /// the modules whose neighbourhood is all sampled (and, with <paramref name="fixedOnly"/>, all known).
    /// </summary>
    bool Fit(int n, int radius, bool fixedOnly)
    {
        int side = 2 * radius + 1, taps = side * side, p = taps + 3;
        if (normal.Length < p * p) { normal = new double[p * p]; rhs = new double[p]; w = new double[p]; }
        Array.Clear(normal, 0, p * p);
        Array.Clear(rhs, 0, p);
        Span<double> row = stackalloc double[p];
        int rows = 0;
        double sumT = 0, sumT2 = 0;
        for (int y = radius; y < n - radius; y++)
            for (int x = radius; x < n - radius; x++)
            {
                float target = t[y * n + x];
                if (float.IsNaN(target)) continue;
                bool usable = true;
                int k = 0;
                for (int dy = -radius; dy <= radius && usable; dy++)
                    for (int dx = -radius; dx <= radius; dx++)
                    {
                        int j = (y + dy) * n + x + dx;
                        if ((fixedOnly && known[j] == 0) || float.IsNaN(t[j])) { usable = false; break; }
                        row[k++] = s[j];
                    }
                if (!usable) continue;
                row[taps] = 1; row[taps + 1] = (x - n / 2.0) / n; row[taps + 2] = (y - n / 2.0) / n;
                sumT += target; sumT2 += (double)target * target;
                for (int a = 0; a < p; a++)
                {
                    rhs[a] += row[a] * target;
                    for (int b = a; b < p; b++) normal[a * p + b] += row[a] * row[b];
                }
                rows++;
            }
        if (rows < 2 * p) return false;
        for (int a = 0; a < p; a++)
        {
            for (int b = 0; b < a; b++) normal[a * p + b] = normal[b * p + a];
            normal[a * p + a] += 1e-3 * rows;
        }
        if (rhsCopy.Length < p) rhsCopy = new double[p];
        Array.Copy(rhs, rhsCopy, p);
        if (!Solve(normal, rhs, w, p)) return false;
        double total = sumT2 - sumT * sumT / rows, fitted = 0;
        for (int a = 0; a < p; a++) fitted += w[a] * rhsCopy[a];
        explained = total > 0 ? Math.Clamp(1 - (sumT2 - fitted) / total, 0, 1) : 0;
        residual = Math.Max(1, (sumT2 - fitted) / rows);
        // a grid whose own module weighs nothing (or against itself) is no code there
        return w[taps / 2] > 0;
    }

    /// <summary>
    /// Each data module's ink estimated with its neighbours' share and the lighting taken out, softly (the mean of
    /// ±1 given the residual noise), so an unsure neighbour passes on little. Whether any module changed side, and
    /// whether any moved at all.
    /// </summary>
    (bool flipped, bool moved) Sweep(int n, int radius)
    {
        int side = 2 * radius + 1, taps = side * side, centre = taps / 2;
        bool flipped = false, moved = false;
        for (int y = Ring; y < n - Ring; y++)
            for (int x = Ring; x < n - Ring; x++)
            {
                int i = y * n + x;
                if (known[i] != 0 || float.IsNaN(t[i])) continue;
                double r = t[i] - w[taps] - w[taps + 1] * (x - n / 2.0) / n - w[taps + 2] * (y - n / 2.0) / n;
                int k = 0;
                for (int dy = -radius; dy <= radius; dy++)
                    for (int dx = -radius; dx <= radius; dx++, k++)
                    {
                        if (k == centre) continue;
                        int yy = y + dy, xx = x + dx;
                        if (yy < 0 || xx < 0 || yy >= n || xx >= n) continue;
                        r -= w[k] * s[yy * n + xx];
                    }
                float estimate = (float)Math.Tanh(w[centre] * r / residual);
                if ((estimate > 0) != (s[i] > 0)) flipped = true;
                if (Math.Abs(estimate - s[i]) > 0.05f) moved = true;
                s[i] = estimate;
            }
        return (flipped, moved);
    }

    /// <summary>Gaussian elimination with partial pivoting on a small system (destroys <paramref name="a"/> and <paramref name="b"/>).</summary>
    static bool Solve(double[] a, double[] b, double[] x, int p)
    {
        for (int c = 0; c < p; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < p; r++) if (Math.Abs(a[r * p + c]) > Math.Abs(a[pivot * p + c])) pivot = r;
            if (Math.Abs(a[pivot * p + c]) < 1e-12) return false;
            if (pivot != c)
            {
                for (int k = 0; k < p; k++) (a[c * p + k], a[pivot * p + k]) = (a[pivot * p + k], a[c * p + k]);
                (b[c], b[pivot]) = (b[pivot], b[c]);
            }
            for (int r = c + 1; r < p; r++)
            {
                double f = a[r * p + c] / a[c * p + c];
                if (f == 0) continue;
                for (int k = c; k < p; k++) a[r * p + k] -= f * a[c * p + k];
                b[r] -= f * b[c];
            }
        }
        for (int r = p - 1; r >= 0; r--)
        {
            double sum = b[r];
            for (int k = r + 1; k < p; k++) sum -= a[r * p + k] * x[k];
            x[r] = sum / a[r * p + r];
        }
        return true;
    }
}

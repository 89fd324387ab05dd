using OpenCvSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Storybook.Platform.Cameras;

/// <summary>
/// Reads a QR code from three of its finder patterns by geometry of our own: each pattern's outline is traced in
/// the grey frame (its four corners, so perspective is seen at each pattern, not guessed from three centres), a
/// homography from the twelve corners maps the module grid into the frame, and each module is judged from its
/// grey value against its neighbourhood's, which holds up to blur better than a frame binarised before sampling.
/// ZXing's decoder then reads the grid (format, error correction, text).
/// </summary>
sealed class QrGeometry
{
    const int MaxFinders = 8;
    const int MinDimension = 21, MaxDimension = 77;
    const float MinModule = 2f;

    readonly Decoder decoder = new();
    readonly List<Finder> finders = new();

    public sealed record Finder(float x, float y, float module, bool light, Point2f[] corners);

    /// <summary>The finder patterns whose outlines the last <see cref="Read"/> traced.</summary>
    public IReadOnlyList<Finder> Confirmed => finders;
    /// <summary>Whether the last <see cref="Read"/> traced a light pattern on a dark ground.</summary>
    public bool SawLight => finders.Any(f => f.light);

    /// <summary>
    /// Finder candidates (centre, module size, whether seen as light on dark) to outlines; then every plausible
    /// triple is read. Null when no triple reads.
    /// </summary>
    public QrResult? Read(Mat gray, IReadOnlyList<(float x, float y, float module, bool light)> candidates, BitMatrix? black = null, bool flipped = false, bool light = true)
    {
        finders.Clear();
        foreach (var c in Distinct(candidates))
        {
            if (finders.Count >= MaxFinders) break;
            var corners = Outline(gray, c.x, c.y, c.module, c.light);
            if (corners != null) finders.Add(new Finder(c.x, c.y, c.module, c.light, corners));
        }
        if (black != null) AddScanned(gray, black, flipped, light);
        // several codes in view: the same one is read frame after frame, the highest (then leftmost) first
        finders.Sort((p, q) => MathF.Round(p.y / 16).CompareTo(MathF.Round(q.y / 16)) is var c && c != 0 ? c : p.x.CompareTo(q.x));
        // grids that fail as judged are equalised last, the best agreeing first: most are the wrong size or triple
        deferred = MaxEqualised > 0 ? waiting : null;
        waiting.Clear();
        try { return ReadTriples(gray) ?? ReadPairs(gray) ?? ReadDeferred(gray); }
        finally { deferred = null; }
    }

    QrResult? ReadTriples(Mat gray)
    {
        for (int a = 0; a < finders.Count; a++)
            for (int b = a + 1; b < finders.Count; b++)
                for (int c = b + 1; c < finders.Count; c++)
                {
                    var r = ReadTriple(gray, finders[a], finders[b], finders[c]);
                    if (r != null) return r;
                }
        return null;
    }

    /// <summary>How many grids that failed as judged are equalised after all were tried (0: each at once).</summary>
    public int MaxEqualised { get; set; }
    /// <summary>While set, grids that fail as judged wait here, with their agreement and the code's points, to be equalised later.</summary>
    List<(double agreement, double[] h, int dim, bool light, System.Numerics.Vector2[] points)>? deferred;
    readonly List<(double agreement, double[] h, int dim, bool light, System.Numerics.Vector2[] points)> waiting = new();
    System.Numerics.Vector2[] gridPoints = [];

    QrResult? ReadDeferred(Mat gray)
    {
        if (deferred == null || deferred.Count == 0) return null;
        deferred.Sort((p, q) => q.agreement.CompareTo(p.agreement));
        for (int k = 0; k < Math.Min(MaxEqualised, deferred.Count); k++)
        {
            var (_, h, dim, light, points) = deferred[k];
            if (equaliser.Read(gray, h, dim, light, DecodeBits) is QrResult r) return r with { points = points };
        }
        return null;
    }

    QrResult? ReadPairs(Mat gray)
    {
        // one pattern lost to blur or glare: two, with the third's place guessed each way it could lie
        int pairs = 0;
        for (int a = 0; a < finders.Count && pairs < MaxPairs; a++)
            for (int b = a + 1; b < finders.Count && pairs < MaxPairs; b++)
            {
                var p = finders[a]; var q = finders[b];
                if (p.light != q.light || p.module < MinModule || q.module < MinModule || Math.Max(p.module, q.module) > 1.5f * Math.Min(p.module, q.module)) continue;
                float d = Dist(p, q), module = (p.module + q.module) / 2;
                if (d < 10 * module || d > 80 * module) continue;
                pairs++;
                var r = ReadPair(gray, p, q) ?? ReadPair(gray, q, p);
                if (r != null) return r;
            }
        return null;
    }

    readonly List<(float x, float y, float module, bool light, int n)> scanned = new();
    readonly List<int> runs = new();

    /// <summary>
    /// Finder patterns the pattern finder turned down (a strong lean makes a pattern's width and height differ
    /// by more than it allows): rows of the binarised frame scanned for runs of 1:1:3:1:1 of either colour,
    /// each checked down its column with the same proportions, however its height compares to its width; the
    /// ones hit on most rows are outlined.
    /// </summary>
    void AddScanned(Mat gray, BitMatrix black, bool flipped, bool lightToo)
    {
        int w = black.Width, h = black.Height;
        scanned.Clear();
        var row = new BitArray(w);
        for (int y = 1; y < h - 1; y += RowStep)
        {
            var ints = black.getRow(y, row).Array;
            runs.Clear();
            // run lengths, a word at a time: only the changes of colour cost anything
            bool colour = (ints[0] & 1) != 0;
            int start = 0, x = 0;
            while (x < w)
            {
                int wi = x >> 5;
                uint word = (uint)ints[wi];
                uint diff = (colour ? ~word : word) >> (x & 31);
                if (diff == 0) { x = (wi + 1) << 5; continue; }
                x += System.Numerics.BitOperations.TrailingZeroCount(diff);
                if (x >= w) break;
                runs.Add(x - start);
                start = x;
                colour = !colour;
            }
            runs.Add(w - start);
            // runs alternate in colour; the first is of the colour of pixel 0
            bool first = (ints[0] & 1) != 0;
            int at = 0;
            for (int i = 0; i + 4 < runs.Count; at += runs[i], i++)
            {
                int total = runs[i] + runs[i + 1] + runs[i + 2] + runs[i + 3] + runs[i + 4];
                if (total < 8 || !Proportions(runs[i], runs[i + 1], runs[i + 2], runs[i + 3], runs[i + 4], total)) continue;
                bool centreSet = ((i + 2) % 2 == 0) == first;
                int cx = at + runs[i] + runs[i + 1] + runs[i + 2] / 2;
                if (!Vertical(black, cx, y, centreSet, total, out float cy, out int vtotal)) continue;
                float module = (total + vtotal) / 14f;
                bool light = centreSet == flipped;
                if (light && !lightToo) continue;
                // hits come row by row, so the pattern's earlier hits are among the last ones
                int m = -1;
                for (int k = scanned.Count - 1; k >= 0; k--)
                {
                    var q = scanned[k];
                    if (q.y < cy - 40) break;
                    if (q.light == light && MathF.Abs(q.x - cx) < 1.5f * q.module && MathF.Abs(q.y - cy) < 1.5f * q.module) { m = k; break; }
                }
                if (m < 0) scanned.Add((cx, cy, module, light, 1));
                else
                {
                    var q = scanned[m];
                    scanned[m] = ((q.x * q.n + cx) / (q.n + 1), (q.y * q.n + cy) / (q.n + 1), (q.module * q.n + module) / (q.n + 1), light, q.n + 1);
                }
            }
        }
        scanned.Sort((p, q) => q.n.CompareTo(p.n));
        int tried = 0;
        foreach (var c in scanned)
        {
            if (c.n < MinHits || tried >= MaxScanned) break;
            if (finders.Any(f => f.light == c.light && MathF.Abs(f.x - c.x) < 2 * c.module && MathF.Abs(f.y - c.y) < 2 * c.module)) continue;
            tried++;
            var corners = Outline(gray, c.x, c.y, c.module, c.light);
            if (corners != null) finders.Add(new Finder(c.x, c.y, c.module, c.light, corners));
        }
    }

    const int MaxScanned = 10;
    /// <summary>How far (px) a traced corner is moved out from its pattern's middle.</summary>
    const float Grow = 0.7f;
    /// <summary>Every other row is scanned; a pattern must be hit on three of them (a small code's centre is 7 px tall).</summary>
    const int RowStep = 2, MinHits = 3;

    static bool Proportions(int a, int b, int c, int d, int e, int total)
    {
        float u = total / 7f, lo = 0.4f * u, hi = 1.75f * u;
        return a >= lo && a <= hi && b >= lo && b <= hi && d >= lo && d <= hi && e >= lo && e <= hi && c >= 1.8f * u && c <= 4.4f * u;
    }

    /// <summary>The same proportions down the column through (x, y); the centre's row and the runs' total.</summary>
    static bool Vertical(BitMatrix black, int x, int y, bool centreSet, int across, out float cy, out int total)
    {
        cy = y; total = 0;
        int h = black.Height, limit = 3 * across;
        Span<int> up = stackalloc int[3], down = stackalloc int[3];
        int yy = y;
        for (int k = 0; k < 3; k++)
        {
            bool want = k % 2 == 0 ? centreSet : !centreSet;
            while (yy >= 0 && black[x, yy] == want && up[k] <= limit) { up[k]++; yy--; }
            if (yy < 0 || up[k] > limit) return false;
        }
        yy = y + 1;
        for (int k = 0; k < 3; k++)
        {
            bool want = k % 2 == 0 ? centreSet : !centreSet;
            while (yy < h && black[x, yy] == want && down[k] <= limit) { down[k]++; yy++; }
            if (yy >= h || down[k] > limit) return false;
        }
        int centre = up[0] + down[0];
        total = up[2] + up[1] + centre + down[1] + down[2];
        if (total < 8 || total * 3 < across || total > 3 * across) return false;
        if (!Proportions(up[2], up[1], centre, down[1], down[2], total)) return false;
        cy = y - up[0] + centre / 2f;
        return true;
    }

    /// <summary>Candidates the pattern finder reported more than once merged into one each.</summary>
    static List<(float x, float y, float module, bool light)> Distinct(IReadOnlyList<(float x, float y, float module, bool light)> candidates)
    {
        var merged = new List<(float x, float y, float module, bool light, int n)>();
        foreach (var c in candidates)
        {
            if (c.module <= 0) continue;
            int at = merged.FindIndex(m => m.light == c.light && MathF.Abs(m.x - c.x) < 2 * m.module && MathF.Abs(m.y - c.y) < 2 * m.module);
            if (at < 0) merged.Add((c.x, c.y, c.module, c.light, 1));
            else
            {
                var m = merged[at];
                merged[at] = ((m.x * m.n + c.x) / (m.n + 1), (m.y * m.n + c.y) / (m.n + 1), (m.module * m.n + c.module) / (m.n + 1), m.light, m.n + 1);
            }
        }
        return merged.OrderByDescending(m => m.n).Select(m => (m.x, m.y, m.module, m.light)).ToList();
    }

    /// <summary>
    /// The four outer corners of the finder pattern about (x, y): the outline, in a locally thresholded patch,
    /// of the dark square that holds the centre and is about 7 modules a side.
    /// </summary>
    static Point2f[]? Outline(Mat gray, float x, float y, float module, bool light)
    {
        int r = (int)Math.Ceiling(Math.Max(10, module * 8));
        int rx0 = Math.Max(0, (int)x - r), ry0 = Math.Max(0, (int)y - r);
        int rx1 = Math.Min(gray.Cols, (int)x + r + 1), ry1 = Math.Min(gray.Rows, (int)y + r + 1);
        var roi = new OpenCvSharp.Rect(rx0, ry0, rx1 - rx0, ry1 - ry0);
        if (roi.Width < 8 || roi.Height < 8) return null;
        using var patch = new Mat(gray, roi);
        using var bin = new Mat();
        Cv2.Threshold(patch, bin, 0, 255, (light ? ThresholdTypes.Binary : ThresholdTypes.BinaryInv) | ThresholdTypes.Otsu);
        Cv2.FindContours(bin, out Point[][] contours, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        var centre = new Point2f(x - roi.X, y - roi.Y);
        double want = 49 * module * module;
        Point[]? best = null; double bestScore = double.MaxValue;
        foreach (var c in contours)
        {
            if (c.Length < 4) continue;
            double area = Cv2.ContourArea(c);
            if (area < want * 0.35 || area > want * 2.8) continue;
            if (Cv2.PointPolygonTest(c, centre, false) < 0) continue;
            double score = Math.Abs(Math.Log(area / want));
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best == null) return null;
        var hull = Cv2.ConvexHull(best);
        if (hull.Length < 4) return null;
        // touching the patch's edge: the outline ran into its surroundings
        foreach (var p in hull) if (p.X <= 0 || p.Y <= 0 || p.X >= roi.Width - 1 || p.Y >= roi.Height - 1) return null;
        var quad = Corners(hull);
        if (quad == null) return null;
        // a square seen in perspective: the hull fills most of its quadrilateral
        double hullArea = Cv2.ContourArea(hull), quadArea = Cv2.ContourArea(quad);
        if (quadArea < hullArea * 0.8) return null;
        // the outline runs through the pattern's edge pixels: its true edge lies half a pixel further out
        float qx = (quad[0].X + quad[1].X + quad[2].X + quad[3].X) / 4, qy = (quad[0].Y + quad[1].Y + quad[2].Y + quad[3].Y) / 4;
        for (int i = 0; i < 4; i++)
        {
            float dx = quad[i].X - qx, dy = quad[i].Y - qy, len = MathF.Max(1, MathF.Sqrt(dx * dx + dy * dy));
            quad[i] = new Point2f(quad[i].X + roi.X + Grow * dx / len, quad[i].Y + roi.Y + Grow * dy / len);
        }
        return quad;
    }

    /// <summary>Four corners of a convex outline: the farthest point from the middle, the farthest from it, then the farthest on each side of that diagonal.</summary>
    static Point2f[]? Corners(Point[] hull)
    {
        float mx = (float)hull.Average(p => p.X), my = (float)hull.Average(p => p.Y);
        Point a = hull.MaxBy(p => (p.X - mx) * (p.X - mx) + (p.Y - my) * (p.Y - my));
        Point b = hull.MaxBy(p => (p.X - a.X) * (p.X - a.X) + (p.Y - a.Y) * (p.Y - a.Y));
        float Side(Point p) => (float)(b.X - a.X) * (p.Y - a.Y) - (float)(b.Y - a.Y) * (p.X - a.X);
        Point c = hull.MaxBy(Side), d = hull.MinBy(Side);
        if (Side(c) <= 0 || Side(d) >= 0) return null;
        return [new Point2f(a.X, a.Y), new Point2f(c.X, c.Y), new Point2f(b.X, b.Y), new Point2f(d.X, d.Y)];
    }

    QrResult? ReadTriple(Mat gray, Finder f0, Finder f1, Finder f2)
    {
        if (f0.light != f1.light || f0.light != f2.light) return null;
        // modules under two pixels are too few to judge one by one: the enlarged second look reads those
        if (f0.module < MinModule || f1.module < MinModule || f2.module < MinModule) return null;
        float m0 = f0.module, m1 = f1.module, m2 = f2.module;
        if (Math.Max(m0, Math.Max(m1, m2)) > 2.5f * Math.Min(m0, Math.Min(m1, m2))) return null;
        // the corner pattern faces the longest side, unless a strong lean has made another side longer
        float d01 = Dist(f0, f1), d02 = Dist(f0, f2), d12 = Dist(f1, f2);
        (Finder, Finder, Finder) a = (f0, f1, f2), b = (f1, f0, f2), c = (f2, f0, f1);
        if (d02 >= d01 && d02 >= d12) (a, b) = (b, a);
        else if (d01 >= d02 && d01 >= d12) (a, c) = (c, a);
        return ReadCorner(gray, a.Item1, a.Item2, a.Item3) ?? ReadCorner(gray, b.Item1, b.Item2, b.Item3) ?? ReadCorner(gray, c.Item1, c.Item2, c.Item3);
    }

    QrResult? ReadCorner(Mat gray, Finder tl, Finder tr, Finder bl)
    {
        float m0 = tl.module, m1 = tr.module, m2 = bl.module;
        float ux = tr.x - tl.x, uy = tr.y - tl.y, vx = bl.x - tl.x, vy = bl.y - tl.y;
        float cross = ux * vy - uy * vx;
        if (cross < 0) { (tr, bl) = (bl, tr); (ux, uy, vx, vy) = (vx, vy, ux, uy); cross = -cross; }
        float lu = MathF.Sqrt(ux * ux + uy * uy), lv = MathF.Sqrt(vx * vx + vy * vy);
        float module = (m0 + m1 + m2) / 3;
        if (lu < 10 * module * 0.5f || lv < 10 * module * 0.5f || lu > 2.5f * lv || lv > 2.5f * lu) return null;
        // the legs should be far from parallel
        if (cross < 0.35f * lu * lv) return null;
        var image = new List<Point2f>(12);
        foreach (var f in new[] { tl, tr, bl })
        {
            var slots = new Point2f?[4];
            foreach (var p in f.corners)
            {
                // the corner's side of the pattern's centre, in the frame of the code's two edges
                float px = p.X - f.x, py = p.Y - f.y;
                float a = (px * vy - py * vx) / cross, b = (ux * py - uy * px) / cross;
                int slot = (a >= 0 ? 1 : 0) + (b >= 0 ? 2 : 0);
                if (slots[slot] != null) return null;
                slots[slot] = p;
            }
            for (int s = 0; s < 4; s++) image.Add(slots[s]!.Value);
        }
        // dimension from the spacing of the patterns' outlines: each pattern is 7 modules across
        float span = (lu + lv) / 2;
        float side7 = 0;
        for (int i = 0; i < 12; i += 4) side7 += (float)(Point2f.Distance(image[i], image[i + 1]) + Point2f.Distance(image[i], image[i + 2])) / 2;
        side7 /= 3;
        float est = span / (side7 / 7) + 7;
        int nearest = (int)Math.Round((est - 17) / 4) * 4 + 17;
        gridPoints = [new(bl.x, bl.y), new(tl.x, tl.y), new(tr.x, tr.y)];
        foreach (int dim in new[] { nearest, nearest + 4, nearest - 4, nearest + 8, nearest - 8 })
        {
            if (dim < MinDimension || dim > MaxDimension) continue;
            var r = ReadGrid(gray, image, dim, tl.light, module);
            if (r != null) return r with { points = gridPoints };
        }
        return null;
    }

    const int MaxPairs = 4;

    /// <summary>Two patterns as top left and top right, top left and bottom left, or top right and bottom left.</summary>
    QrResult? ReadPair(Mat gray, Finder p, Finder q)
    {
        float module = (p.module + q.module) / 2;
        float side7 = 0;
        foreach (var f in new[] { p, q })
            side7 += (float)(Point2f.Distance(f.corners[0], f.corners[1]) + Point2f.Distance(f.corners[1], f.corners[2])
                + Point2f.Distance(f.corners[2], f.corners[3]) + Point2f.Distance(f.corners[3], f.corners[0])) / 4;
        float pitch = side7 / 2 / 7, dx = q.x - p.x, dy = q.y - p.y;
        for (int kind = 0; kind < 3; kind++)
        {
            float tlx, tly, ux, uy, vx, vy, span;
            int[] roles;
            if (kind == 0) { (tlx, tly, ux, uy, vx, vy) = (p.x, p.y, dx, dy, -dy, dx); roles = [0, 1]; span = MathF.Sqrt(dx * dx + dy * dy); }
            else if (kind == 1) { (tlx, tly, ux, uy, vx, vy) = (p.x, p.y, dy, -dx, dx, dy); roles = [0, 2]; span = MathF.Sqrt(dx * dx + dy * dy); }
            else
            {
                // p top right, q bottom left: the top left lies off the middle of the diagonal, square to it
                float mx = (p.x + q.x) / 2, my = (p.y + q.y) / 2, wx = (p.x - q.x) / 2, wy = (p.y - q.y) / 2;
                tlx = mx - wy; tly = my + wx;
                (ux, uy, vx, vy) = (p.x - tlx, p.y - tly, q.x - tlx, q.y - tly);
                if (ux * vy - uy * vx < 0) { tlx = mx + wy; tly = my - wx; (ux, uy, vx, vy) = (p.x - tlx, p.y - tly, q.x - tlx, q.y - tly); }
                roles = [1, 2];
                span = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2);
            }
            float cross = ux * vy - uy * vx;
            if (cross <= 0) continue;
            var image = new List<Point2f>(8);
            bool fits = true;
            foreach (var f in new[] { p, q })
            {
                var slots = new Point2f?[4];
                foreach (var c in f.corners)
                {
                    float px = c.X - f.x, py = c.Y - f.y;
                    float a = (px * vy - py * vx) / cross, b = (ux * py - uy * px) / cross;
                    int slot = (a >= 0 ? 1 : 0) + (b >= 0 ? 2 : 0);
                    if (slots[slot] != null) { fits = false; break; }
                    slots[slot] = c;
                }
                if (!fits) break;
                for (int s = 0; s < 4; s++) image.Add(slots[s]!.Value);
            }
            if (!fits) continue;
            float est = span / pitch + 7;
            int nearest = (int)Math.Round((est - 17) / 4) * 4 + 17;
            gridPoints = [new(p.x, p.y), new(q.x, q.y)];
            foreach (int dim in new[] { nearest, nearest + 4, nearest - 4 })
            {
                if (dim < MinDimension || dim > MaxDimension) continue;
                var r = ReadGrid(gray, image, dim, p.light, module, roles);
                if (r != null) return r with { points = gridPoints };
            }
        }
        return null;
    }

    static float Dist(Finder a, Finder b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    static readonly (float x, float y)[] CornerSlots = [(0, 0), (7, 0), (0, 7), (7, 7)];

    static readonly int[] AllThree = [0, 1, 2];

    /// <summary>Reads the grid whose finder patterns <paramref name="roles"/> (0 top left, 1 top right, 2 bottom left) have the traced corners <paramref name="image"/>, four each.</summary>
    QrResult? ReadGrid(Mat gray, List<Point2f> image, int dim, bool light, float module, int[]? roles = null)
    {
        roles ??= AllThree;
        var grid = new Point2f[image.Count];
        var origins = new[] { (0f, 0f), (dim - 7f, 0f), (0f, dim - 7f) };
        for (int f = 0; f < roles.Length; f++)
            for (int s = 0; s < 4; s++)
                grid[f * 4 + s] = new Point2f(origins[roles[f]].Item1 + CornerSlots[s].x, origins[roles[f]].Item2 + CornerSlots[s].y);
        var h = Fit(grid, image);
        if (h == null) return null;
        // the fit must agree with every traced corner (a small pattern's traced corners are a pixel or two off)
        double tolerance = Math.Max(6, 2.5 * module);
        for (int i = 0; i < grid.Length; i++)
        {
            var (px, py) = Project(h, grid[i].X, grid[i].Y);
            if (Math.Abs(px - image[i].X) + Math.Abs(py - image[i].Y) > tolerance) return null;
        }
        var r = ReadModules(gray, h, dim, light);
        if (r != null || dim < 25) return r;
        // far from the three patterns the fit drifts most: the alignment pattern, found near where the fit
        // puts it, pins the fourth corner
        var at = FindAlignment(gray, h, dim, light);
        if (at == null) return null;
        int n = grid.Length;
        var more = new Point2f[n + 4];
        var seen = new Point2f[n + 4];
        for (int i = 0; i < n; i++) { more[i] = grid[i]; seen[i] = image[i]; }
        for (int i = n; i < n + 4; i++) { more[i] = new Point2f(dim - 6.5f, dim - 6.5f); seen[i] = at.Value; }
        var refined = Fit(more, seen);
        return refined == null ? null : ReadModules(gray, refined, dim, light);
    }

    static double[]? Fit(Point2f[] grid, IList<Point2f> image)
    {
        using var h = Cv2.FindHomography(InputArray.Create(grid), InputArray.Create(image));
        if (h.Empty()) return null;
        var m = new double[9];
        for (int i = 0; i < 9; i++) m[i] = h.At<double>(i / 3, i % 3);
        return m;
    }

    internal static (double x, double y) Project(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        return ((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    /// <summary>The grey level at a point of the frame (pixel centres at whole numbers), or -1 outside it.</summary>
    internal static unsafe float Sample(Mat gray, double x, double y)
    {
        int cols = gray.Cols, rows = gray.Rows;
        if (x < 0 || y < 0 || x >= cols - 1 || y >= rows - 1) return -1;
        int ix = (int)x, iy = (int)y;
        float fx = (float)(x - ix), fy = (float)(y - iy);
        long step = gray.Step();
        byte* p = (byte*)gray.Data + iy * step + ix;
        return (p[0] * (1 - fx) + p[1] * fx) * (1 - fy) + (p[step] * (1 - fx) + p[step + 1] * fx) * fy;
    }

    /// <summary>
    /// The centre of the alignment pattern (a dark module in a light ring in a dark ring) within two modules of
    /// where <paramref name="h"/> puts it: the offset whose 5×5 modules best match the pattern.
    /// </summary>
    static Point2f? FindAlignment(Mat gray, double[] h, int dim, bool light)
    {
        double ax = dim - 6.5, ay = dim - 6.5, best = double.MinValue, bx = 0, by = 0;
        for (double dy = -2; dy <= 2; dy += 0.25)
            for (double dx = -2; dx <= 2; dx += 0.25)
            {
                double score = 0;
                for (int j = -2; j <= 2; j++)
                    for (int i = -2; i <= 2; i++)
                    {
                        var (px, py) = Project(h, ax + dx + i, ay + dy + j);
                        float v = Sample(gray, px, py);
                        if (v < 0) return null;
                        int ring = Math.Max(Math.Abs(i), Math.Abs(j));
                        score += ring == 1 ? v : -v;
                    }
                if (light) score = -score;
                if (score > best) { best = score; bx = dx; by = dy; }
            }
        if (best <= 0) return null;
        var (x, y) = Project(h, ax + bx, ay + by);
        return new Point2f((float)x, (float)y);
    }

    internal QrResult? ReadModules(Mat gray, double[] h, int dim, bool light)
    {
        var v = new float[dim * dim];
        for (int y = 0; y < dim; y++)
            for (int x = 0; x < dim; x++)
            {
                var (px, py) = Project(h, x + 0.5, y + 0.5);
                float s = Sample(gray, px, py);
                if (s < 0) return null;
                v[y * dim + x] = s;
            }
        var bits = Judge(v, dim, light);
        var plain = DecodeBits(bits);
        if (plain != null || !Equalise) return plain;
        // a grid of the wrong size or place (most tried) explains its fixed modules poorly: not worth the sweeps
        double agreement = EqualiseGate > 0 || deferred != null ? equaliser.Agreement(gray, h, dim, light) : 1;
        if (agreement < EqualiseGate) return null;
        if (deferred != null) { deferred.Add((agreement, h, dim, light, gridPoints)); return null; }
        return equaliser.Read(gray, h, dim, light, DecodeBits);
    }

    /// <summary>
    /// Reads a code of <paramref name="dim"/> modules whose outer corners (top left, top right, bottom right,
    /// bottom left) lie near <paramref name="quad"/>: the corners are moved, a pixel coordinate at a time in ever
    /// smaller steps, while the code's fixed modules agree better with the frame there; then its grid is read.
    /// </summary>
    internal QrResult? ReadNear(Mat gray, Point2f[] quad, int dim, bool light)
    {
        var corners = quad.ToArray();
        double best = Agreement(gray, corners, dim, light);
        if (best <= 0) return null;
        foreach (float step in RefineSteps)
        {
            for (int round = 0; round < 3; round++)
            {
                bool moved = false;
                for (int c = 0; c < 8; c++)
                    foreach (float sign in new[] { 1f, -1f })
                    {
                        var trial = corners.ToArray();
                        if (c % 2 == 0) trial[c / 2].X += sign * step; else trial[c / 2].Y += sign * step;
                        double a = Agreement(gray, trial, dim, light);
                        if (a > best) { best = a; corners = trial; moved = true; break; }
                    }
                if (!moved) break;
            }
            // codes that read stood at 0.87 or more after the first step on the tuning frames, clutter mostly below
            if (step == RefineSteps[0] && best < RefinedGate) return null;
        }
        return GridTo(corners, dim) is double[] h ? ReadModules(gray, h, dim, light) : null;
    }

    const double RefinedGate = 0.75;

    /// <summary>Module sizes (px) a code found by its texture is looked for at.</summary>
    const float TextureMinModule = 1.9f, TextureMaxModule = 6f;
    const int TextureMaxDimension = 57;
    /// <summary>Hypotheses (size, turn, inset) refined; the rest are judged at their first place only.</summary>
    const int TextureRefined = 2;
    /// <summary>A first place whose fixed modules agree with the frame less than this is no code.</summary>
    /// <summary>Codes that read stood at 0.37 or more at their first place on the tuning frames.</summary>
    const double TextureGate = 0.3;

    /// <summary>
    /// A code no finder outline was traced for (blurred past its rings), looked for as a patch of dense edges
    /// about <paramref name="at"/> within <paramref name="region"/>: the patch's outline gives four corners, the
    /// quiet ground around it the colour, and each module count and turn of the corners is judged by how well a
    /// code's fixed modules agree with the frame there; the best few are refined (<see cref="ReadNear"/>) and read.
    /// </summary>
    internal QrResult? ReadTexture(Mat gray, OpenCvSharp.Rect region, OpenCvSharp.Point at)
    {
        region = region.Intersect(new OpenCvSharp.Rect(0, 0, gray.Cols, gray.Rows));
        if (region.Width < 40 || region.Height < 40) return null;
        using var crop = new Mat(gray, region);
        using var gx = new Mat();
        using var gy = new Mat();
        using var mag = new Mat();
        using var bin = new Mat();
        Cv2.Sobel(crop, gx, MatType.CV_16S, 1, 0);
        Cv2.Sobel(crop, gy, MatType.CV_16S, 0, 1);
        Cv2.ConvertScaleAbs(gx, gx, 0.25);
        Cv2.ConvertScaleAbs(gy, gy, 0.25);
        Cv2.Add(gx, gy, mag);
        Cv2.Blur(mag, mag, new OpenCvSharp.Size(9, 9));
        Cv2.Threshold(mag, bin, 0, 255, ThresholdTypes.Binary | ThresholdTypes.Otsu);
        Cv2.FindContours(bin, out Point[][] contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var inside = new Point2f(at.X - region.X, at.Y - region.Y);
        Point[]? blob = null;
        double blobArea = 0;
        foreach (var c in contours)
        {
            double area = Cv2.ContourArea(c);
            if (area > blobArea && Cv2.PointPolygonTest(c, inside, false) >= 0) { blob = c; blobArea = area; }
        }
        if (blob == null || blobArea < 40 * 40) return null;
        var hull = Cv2.ConvexHull(blob);
        if (hull.Length < 4) return null;
        var quad = Corners(hull);
        if (quad == null) return null;
        for (int i = 0; i < 4; i++) quad[i] = new Point2f(quad[i].X + region.X, quad[i].Y + region.Y);
        double side = Math.Sqrt(Math.Abs(Cv2.ContourArea(quad)));
        bool light = LightCode(gray, quad);
        var hypotheses = new List<(double agree, Point2f[] corners, int dim)>();
        float cx = quad.Average(q => q.X), cy = quad.Average(q => q.Y);
        foreach (float inset in new[] { 1.5f, 4f })
        {
            var shrunk = quad.Select(q =>
            {
                float dx = cx - q.X, dy = cy - q.Y, len = MathF.Max(1, MathF.Sqrt(dx * dx + dy * dy));
                return new Point2f(q.X + inset * 1.414f * dx / len, q.Y + inset * 1.414f * dy / len);
            }).ToArray();
            for (int dim = MinDimension; dim <= TextureMaxDimension; dim += 4)
            {
                double module = side / dim;
                if (module < TextureMinModule || module > TextureMaxModule) continue;
                for (int turn = 0; turn < 4; turn++)
                {
                    var corners = new[] { shrunk[turn], shrunk[(turn + 1) % 4], shrunk[(turn + 2) % 4], shrunk[(turn + 3) % 4] };
                    // the corners must run clockwise in the frame (y down), as the grid's do
                    if (Cross(corners) < 0) (corners[1], corners[3]) = (corners[3], corners[1]);
                    hypotheses.Add((Agreement(gray, corners, dim, light), corners, dim));
                }
            }
        }
        hypotheses.Sort((p, q) => q.agree.CompareTo(p.agree));
        for (int k = 0; k < Math.Min(TextureRefined, hypotheses.Count); k++)
        {
            if (hypotheses[k].agree < TextureGate) break;
            var r = ReadNear(gray, hypotheses[k].corners, hypotheses[k].dim, light);
            if (r != null) return r with { points = hypotheses[k].corners.Select(q => new System.Numerics.Vector2(q.X, q.Y)).ToArray() };
        }
        return null;
    }

    static float Cross(Point2f[] q) => (q[1].X - q[0].X) * (q[3].Y - q[0].Y) - (q[1].Y - q[0].Y) * (q[3].X - q[0].X);

    /// <summary>A light code on a dark ground: the ground just outside the patch is darker than the patch.</summary>
    static bool LightCode(Mat gray, Point2f[] quad)
    {
        float cx = quad.Average(q => q.X), cy = quad.Average(q => q.Y);
        double inside = 0, outside = 0; int ni = 0, no = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i]; var b = quad[(i + 1) % 4];
            for (int k = 0; k < 16; k++)
            {
                float f = (k + 0.5f) / 16, x = a.X + (b.X - a.X) * f, y = a.Y + (b.Y - a.Y) * f;
                float dx = x - cx, dy = y - cy;
                float vi = Sample(gray, cx + dx * 0.7f, cy + dy * 0.7f), vo = Sample(gray, cx + dx * 1.12f, cy + dy * 1.12f);
                if (vi >= 0) { inside += vi; ni++; }
                if (vo >= 0) { outside += vo; no++; }
            }
        }
        return ni > 0 && no > 0 && outside / no < inside / ni;
    }
    static readonly float[] RefineSteps = [2f, 1f, 0.5f, 0.25f];

    /// <summary>How well a code of <paramref name="dim"/> modules with these outer corners agrees with the frame (0 to 1).</summary>
    internal double Agreement(Mat gray, Point2f[] corners, int dim, bool light) =>
        GridTo(corners, dim) is double[] h ? equaliser.Agreement(gray, h, dim, light) : 0;

    /// <summary>The homography taking the grid's outer corners (0,0), (dim,0), (dim,dim), (0,dim) to <paramref name="corners"/>.</summary>
    static double[]? GridTo(Point2f[] corners, int dim)
    {
        // the unit square to the quadrilateral in closed form, then the grid scaled into the unit square
        double x0 = corners[0].X, y0 = corners[0].Y, x1 = corners[1].X, y1 = corners[1].Y;
        double x2 = corners[2].X, y2 = corners[2].Y, x3 = corners[3].X, y3 = corners[3].Y;
        double dx1 = x1 - x2, dx2 = x3 - x2, dy1 = y1 - y2, dy2 = y3 - y2;
        double sx = x0 - x1 + x2 - x3, sy = y0 - y1 + y2 - y3;
        double det = dx1 * dy2 - dx2 * dy1;
        if (Math.Abs(det) < 1e-9) return null;
        double g = (sx * dy2 - dx2 * sy) / det, h = (dx1 * sy - sx * dy1) / det;
        double a = x1 - x0 + g * x1, b = x3 - x0 + h * x3, d = y1 - y0 + g * y1, e = y3 - y0 + h * y3;
        return [a / dim, b / dim, x0, d / dim, e / dim, y0, g / dim, h / dim, 1];
    }

    /// <summary>Whether a grid that does not read as judged is read again with its blur between modules undone.</summary>
    public bool Equalise { get; set; } = true;
    /// <summary>The least <see cref="QrEqualiser.Agreement"/> of a grid's fixed modules for it to be equalised (0: every grid).</summary>
    public double EqualiseGate { get; set; }
    readonly QrEqualiser equaliser = new();

    QrResult? DecodeBits(BitMatrix bits)
    {
        try
        {
            var result = decoder.decode(bits, null);
            return result?.Text == null ? null : new QrResult(result.Text, []);
        }
        // a grid of the wrong size can leave the decoder without a version
        catch (Exception ex) when (ex is ReaderException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Each module dark or light against the mean of the modules within three of it (summed-area table).</summary>
    static BitMatrix Judge(float[] v, int dim, bool light)
    {
        var sum = new double[(dim + 1) * (dim + 1)];
        for (int y = 0; y < dim; y++)
        {
            double row = 0;
            for (int x = 0; x < dim; x++)
            {
                row += v[y * dim + x];
                sum[(y + 1) * (dim + 1) + x + 1] = sum[y * (dim + 1) + x + 1] + row;
            }
        }
        var bits = new BitMatrix(dim);
        for (int y = 0; y < dim; y++)
        {
            int y0 = Math.Max(0, y - 3), y1 = Math.Min(dim, y + 4);
            for (int x = 0; x < dim; x++)
            {
                int x0 = Math.Max(0, x - 3), x1 = Math.Min(dim, x + 4);
                double s = sum[y1 * (dim + 1) + x1] - sum[y0 * (dim + 1) + x1] - sum[y1 * (dim + 1) + x0] + sum[y0 * (dim + 1) + x0];
                bool dark = v[y * dim + x] * (y1 - y0) * (x1 - x0) < s;
                if (dark != light) bits[x, y] = true;
            }
        }
        return bits;
    }
}

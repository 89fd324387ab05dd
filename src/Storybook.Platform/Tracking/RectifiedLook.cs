using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Size = OpenCvSharp.Size;

public sealed partial class Recognizer
{
    /// <summary>
    /// A look at a page seen at a slant, when the second looks found too little: the frame is warped back into the
    /// page's own plane through the rough homography, at the scale of the page's reference features nearest the
    /// frame's, and keypoints found there are matched to the page's features near the same place. A tilted page's
    /// corners are foreshortened in the frame, so their descriptors differ from the page's; unwarped they are alike.
    /// </summary>
    public bool RectifiedLook = true;
    /// <summary>How far (pixels of the unwarped view) a keypoint may lie from a page feature: first from the rough
    /// homography, then from the one fitted to the first pass's matches; the largest descriptor distance (bits).</summary>
    public float RectifiedFirstRadius = 12f, RectifiedRadius = 5f;
    public int RectifiedDistance = 60;
    /// <summary>
    /// Inliers in the page's middle quarter that suffice even when they are fewer than the computed look's share:
    /// a page whose middle is fine print keeps its border's features better than its middle's when far or
    /// slanted, and a look-alike page of another book finds next to none of its own there.
    /// </summary>
    public int RectifiedMiddleEnough = 8;
    /// <summary>
    /// Inliers from which none need lie in the middle: glare or a hand over a page's middle hides its own print
    /// there, while a look-alike page's heading and border hold far fewer features than this.
    /// </summary>
    public int RectifiedWithoutMiddleFrom = 100;
    /// <summary>
    /// Inliers the rectified look needs when the rough fit it starts from stands mostly on features of slanted views:
    /// those are many more chances for stray matches to agree by luck, so the look must find more of its own.
    /// </summary>
    public int RectifiedFromSlantedMinInliers = 30;
    /// <summary>When the first fit is no plausible view, the rectified look starts from an affine fit to its inliers.</summary>
    public bool RectifiedFromAffine = true;
    /// <summary>
    /// A rival with half as many loose pairs as the page does not stop the look when the page holds at least
    /// <see cref="RectifiedCloseEnough"/> close pairs (this many bits or fewer) and the rival under a third as many.
    /// Lines of print look alike anywhere, so on a page of verses a rival pairs many loose ones by chance; the
    /// page's own print pairs closely. Negative: the loose count alone decides.
    /// </summary>
    public int RectifiedCloseDistance = 40, RectifiedCloseEnough = 10;
    /// <summary>Diagnostics: pages the rectified look found in the last frame.</summary>
    public int LastRectifiedLooks;

    Features.FrameExtractor? rectifier;
    readonly FeatureSet rectifiedFeatures = new();
    readonly List<int> rectifiedDists = new(), rivalDists = new();
    readonly Mat rectified = new(), rectifiedMask = new(), fullMask = new();
    readonly Dictionary<int, float[]> levelsOf = new();

    /// <summary>Scales (reference pixels per page pixel) of a page's reference features, largest first: a feature's
    /// size is the descriptor's patch over its scale.</summary>
    /// <summary>An affine map fitted to the inliers of <paramref name="mask"/> (least squares), as a homography; null when too few.</summary>
    static Homography? AffineOf(Point2d[] src, Point2d[] dst, Mat mask)
    {
        var s = new List<Point2f>(); var d = new List<Point2f>();
        for (int i = 0; i < src.Length; i++)
            if (mask.At<byte>(i) != 0) { s.Add(new Point2f((float)src[i].X, (float)src[i].Y)); d.Add(new Point2f((float)dst[i].X, (float)dst[i].Y)); }
        if (s.Count < 3) return null;
        using var inl = new Mat();
        using var a = Cv2.EstimateAffine2D(InputArray.Create(s), InputArray.Create(d), inl, RobustEstimationAlgorithms.LMEDS);
        if (a == null || a.Empty()) return null;
        return new Homography(new[] { a.At<double>(0, 0), a.At<double>(0, 1), a.At<double>(0, 2), a.At<double>(1, 0), a.At<double>(1, 1), a.At<double>(1, 2), 0, 0, 1.0 });
    }

    float[] LevelsOf(int t)
    {
        if (levelsOf.TryGetValue(t, out var l)) return l;
        var tf = targets[t];
        var set = new SortedSet<float>(Comparer<float>.Create((a, b) => b.CompareTo(a)));
        for (int k = 0; k < tf.Count; k++)
        {
            if (tf.IsSlanted(k)) continue;
            float s = 31f / tf.Size[k];
            if (!set.Any(x => MathF.Abs(x - s) < 0.01f * s)) set.Add(s);
        }
        return levelsOf[t] = set.ToArray();
    }

    Detection? Rectified(int t, Homography h, int frameWidth, int frameHeight, int minInliers = 0)
    {
        if (minInliers <= 0) minInliers = ComputedMinInliers;
        var tf = targets[t];
        if (!tf.HasGeometry || currentGray == null) return null;
        var info = tf.Info;
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        for (int pass = 0; pass < 2; pass++)
        {
            int keypoints = RectifiedPairs(t, h, pass == 0 ? RectifiedFirstRadius : RectifiedRadius, src, dst, rectifiedDists);
            LastComputedNote += $"; rectified pass {pass}: {keypoints} keypoints, {src.Count} near";
            if (src.Count < (pass == 0 ? ComputedFirstPass : minInliers)) return null;
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.USAC_MAGSAC, InlierThreshold, mask, 2000, 0.995);
            if (hm.Empty()) return null;
            h = Homography.FromMat(hm);
            if (pass == 0) continue;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            int n = 0;
            for (int i = 0; i < src.Count; i++)
            {
                if (mask.At<byte>(i) == 0) continue;
                n++;
                float x = (float)src[i].X, y = (float)src[i].Y;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
            LastComputedNote += $", {n} inliers";
            if (n < minInliers || n < 0.5 * src.Count) return null;
            if ((maxX - minX) * (maxY - minY) < 0.12 * info.ImageWidth * info.ImageHeight) { LastComputedNote += ", bunched"; return null; }
            if (n < RectifiedWithoutMiddleFrom && !Inside(src, mask, info, ComputedMiddleShare) && MiddleCount(src, mask, info) < RectifiedMiddleEnough) { LastComputedNote += $", not in the middle ({MiddleCount(src, mask, info)} of {n}; page's {OwnMiddleShare(t):F2})"; return null; }
            if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) { LastComputedNote += ", quad"; return null; }
            // as in the computed look: no page voted for much may find half as many of its own there
            var rivals = LastVotes.Where(kv => kv.Key != t).OrderByDescending(kv => kv.Value).Take(ComputedRivals).Select(kv => kv.Key)
                .Concat(LastAgreeing.Where(kv => kv.Key != t).OrderByDescending(kv => kv.Value).Take(ComputedRivals).Select(kv => kv.Key));
            var rs = new List<Point2d>(); var rd = new List<Point2d>();
            int close = 0;
            for (int i = 0; i < src.Count; i++) if (mask.At<byte>(i) != 0 && rectifiedDists[i] <= RectifiedCloseDistance) close++;
            LastComputedNote += $", close {close} of {n}";
            foreach (int u in rivals.Distinct())
            {
                RectifiedPairs(u, h, RectifiedRadius, rs, rd, rivalDists);
                int theirsClose = rivalDists.Count(d => d <= RectifiedCloseDistance);
                LastComputedNote += $", rival t{u} {rs.Count} ({theirsClose} close of our {close})";
                if (rs.Count * 2 > n && (close < RectifiedCloseEnough || theirsClose * 3 > close)) return null;
            }
            return new Detection(t, h, n, src.Count) { InlierFrame = NearestKeypoints(dst, mask), Via = DetectionLook.Rectified };
        }
        return null;
    }

    /// <summary>
    /// Warps the frame into page <paramref name="t"/>'s plane through <paramref name="h"/> and pairs each page
    /// feature of the chosen scale with the keypoint of the unwarped view within <paramref name="radius"/> nearest
    /// in descriptor. Returns the keypoints found.
    /// </summary>
    int RectifiedPairs(int t, Homography h, float radius, List<Point2d> src, List<Point2d> dst, List<int>? dists = null)
    {
        src.Clear(); dst.Clear(); dists?.Clear();
        var tf = targets[t];
        if (!tf.HasGeometry || currentGray == null) return 0;
        var info = tf.Info;
        var c = h.Corners(info.ImageWidth, info.ImageHeight);
        double area = 0;
        for (int i = 0; i < 4; i++) area += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
        double seen = Math.Sqrt(Math.Abs(area / 2) / ((double)info.ImageWidth * info.ImageHeight));
        // the largest reference scale not much above the frame's own, so the unwarped view is not blown up
        var levels = LevelsOf(t);
        float k = levels[^1];
        foreach (var s in levels) if (s <= 1.2 * seen) { k = s; break; }
        int w = (int)Math.Round(info.ImageWidth * k), hh = (int)Math.Round(info.ImageHeight * k);
        if (w < 40 || hh < 40) return 0;
        rectifier ??= new Features.FrameExtractor(1500) { OwnCode = OwnExtractor };
        // unwarped view → frame
        var toFrame = new Homography(new double[] { 1 / k, 0, 0, 0, 1 / k, 0, 0, 0, 1 }).Then(h);
        using (var m = toFrame.ToMat())
        {
            Cv2.WarpPerspective(currentGray, rectified, m, new Size(w, hh), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            if (fullMask.Rows != currentGray.Rows || fullMask.Cols != currentGray.Cols)
            {
                fullMask.Create(currentGray.Rows, currentGray.Cols, MatType.CV_8UC1);
                fullMask.SetTo(Scalar.All(255));
            }
            Cv2.WarpPerspective(fullMask, rectifiedMask, m, new Size(w, hh), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }
        // no keypoints on the frame's edge, which the warp draws as a hard line
        Cv2.Erode(rectifiedMask, rectifiedMask, null, iterations: 4);
        var kps = rectifier.Extract(rectified, rectifiedFeatures, rectifiedMask);
        if (kps.Count == 0) return 0;
        var words = kps.Descriptors;
        var grid = LevelGrid(t, k);
        int reach = (int)Math.Ceiling(radius / LevelCell);
        var taken = new Dictionary<int, (int dist, int index)>();
        for (int i = 0; i < kps.Count; i++)
        {
            float x = kps.X[i], y = kps.Y[i];
            int gx = (int)(x / LevelCell), gy = (int)(y / LevelCell);
            int best = -1, bestD = RectifiedDistance + 1;
            for (int yy = gy - reach; yy <= gy + reach; yy++)
                for (int xx = gx - reach; xx <= gx + reach; xx++)
                {
                    if (!grid.TryGetValue((xx, yy), out var list)) continue;
                    foreach (int f in list)
                    {
                        float dx = tf.X[f] * k - x, dy = tf.Y[f] * k - y;
                        if (dx * dx + dy * dy > radius * radius) continue;
                        int d = System.Numerics.BitOperations.PopCount(words[i * 4] ^ tf.Descriptors[f * 4]) +
                                System.Numerics.BitOperations.PopCount(words[i * 4 + 1] ^ tf.Descriptors[f * 4 + 1]) +
                                System.Numerics.BitOperations.PopCount(words[i * 4 + 2] ^ tf.Descriptors[f * 4 + 2]) +
                                System.Numerics.BitOperations.PopCount(words[i * 4 + 3] ^ tf.Descriptors[f * 4 + 3]);
                        if (d < bestD) { bestD = d; best = f; }
                    }
                }
            if (best < 0) continue;
            // one keypoint per page feature, the nearest in descriptor
            if (taken.TryGetValue(best, out var had) && had.dist <= bestD) continue;
            taken[best] = (bestD, i);
        }
        foreach (var (f, (_, i)) in taken)
        {
            src.Add(new Point2d(tf.X[f], tf.Y[f]));
            dst.Add(toFrame.Apply(kps.X[i], kps.Y[i]));
            dists?.Add(taken[f].dist);
        }
        return kps.Count;
    }

    const float LevelCell = 8f;

    int MiddleCount(List<Point2d> src, Mat mask, TargetInfo info)
    {
        int middle = 0;
        for (int i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            double u = src[i].X / info.ImageWidth, v = src[i].Y / info.ImageHeight;
            if (u > 0.25 && u < 0.75 && v > 0.25 && v < 0.75) middle++;
        }
        return middle;
    }

    double OwnMiddleShare(int t)
    {
        var tf = targets[t];
        int all = 0, middle = 0;
        for (int f = 0; f < tf.Count; f++)
        {
            if (tf.IsShared(f) || tf.IsSlanted(f)) continue;
            all++;
            double u = tf.X[f] / tf.Info.ImageWidth, v = tf.Y[f] / tf.Info.ImageHeight;
            if (u > 0.25 && u < 0.75 && v > 0.25 && v < 0.75) middle++;
        }
        return all == 0 ? 0 : middle / (double)all;
    }
    readonly Dictionary<(int, float), Dictionary<(int, int), List<int>>> levelGrids = new();

    /// <summary>A page's features of one reference scale (none shared with another page), in cells of the unwarped view.</summary>
    Dictionary<(int, int), List<int>> LevelGrid(int t, float k)
    {
        if (levelGrids.TryGetValue((t, k), out var g)) return g;
        var tf = targets[t];
        g = new Dictionary<(int, int), List<int>>();
        for (int f = 0; f < tf.Count; f++)
        {
            // the unwarped view is the flat page: its own scale's flat features only
            if (tf.IsShared(f) || tf.IsSlanted(f) || MathF.Abs(31f / tf.Size[f] - k) > 0.01f * k) continue;
            var key = ((int)(tf.X[f] * k / LevelCell), (int)(tf.Y[f] * k / LevelCell));
            if (!g.TryGetValue(key, out var list)) g[key] = list = new List<int>();
            list.Add(f);
        }
        return levelGrids[(t, k)] = g;
    }
}

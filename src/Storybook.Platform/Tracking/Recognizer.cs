using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>A page found in one frame by feature matching.</summary>
public sealed record Detection(int TargetIndex, Homography Homography, int Inliers, int Matches);

/// <summary>
/// Finds the pages of a set of targets in a grey frame: frame features are matched through one shared index,
/// each match votes for its target, and only the best few targets are verified geometrically. A page is
/// reported only with enough inliers, a fair inlier share, inliers spread over the page and a plausible quad.
/// </summary>
public sealed class Recognizer : IDisposable
{
    public int MaxDistance = 64;
    public float Ratio = 0.82f;
    public int MinVotes = 10;
    public int MinInliers = 12;
    public float MinInlierShare = 0.25f;
    public int MaxCandidates = 4;
    public float InlierThreshold = 5f;

    readonly IReadOnlyList<TargetFeatures> targets;
    readonly DescriptorIndex index;
    public DescriptorIndex Index => index;
    readonly Features.FrameExtractor extractor;
    readonly FeatureSet frame = new();
    readonly List<(int frameIdx, int feature)>[] matchesOf;

    /// <summary>Time of the last detection's stages: feature extraction, matching, verification.</summary>
    public double LastExtractMs, LastMatchMs, LastVerifyMs;

    public FeatureSet LastFrameFeatures => frame;
    public IReadOnlyList<TargetFeatures> Targets => targets;

    public Recognizer(IReadOnlyList<TargetFeatures> targets, int frameFeatures = 1500, int tables = 6, int extraKeyBits = 3)
    {
        this.targets = targets;
        index = new DescriptorIndex(targets, tables, extraKeyBits);
        extractor = new Features.FrameExtractor(frameFeatures);
        matchesOf = new List<(int, int)>[targets.Count];
        for (int i = 0; i < targets.Count; i++) matchesOf[i] = new List<(int, int)>();
    }

    /// <summary>Pages found in the frame, strongest first; overlapping claims keep only the strongest.</summary>
    public List<Detection> Detect(Mat gray)
    {
        var found = new List<Detection>();
        if (targets.Count == 0) return found;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        extractor.Extract(gray, frame);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var l in matchesOf) l.Clear();
        var d = frame.Descriptors;
        for (int i = 0; i < frame.Count; i++)
        {
            var q = index.Query(d.AsSpan(i * 4, 4), MaxDistance);
            if (q.Target < 0) continue;
            if (q.SecondDistance != int.MaxValue && q.Distance > Ratio * q.SecondDistance) continue;
            matchesOf[q.Target].Add((i, q.Feature));
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        var order = Enumerable.Range(0, targets.Count).Where(t => matchesOf[t].Count >= MinVotes)
            .OrderByDescending(t => matchesOf[t].Count).Take(MaxCandidates);
        foreach (int t in order)
        {
            var det = Verify(t, gray.Cols, gray.Rows);
            if (det == null) continue;
            if (found.Any(f => Overlaps(f, det))) continue;
            found.Add(det);
        }
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastExtractMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastMatchMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastVerifyMs = (t3 - t2) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return found;
    }

    Detection? Verify(int t, int frameWidth, int frameHeight)
    {
        var m = matchesOf[t];
        var tf = targets[t];
        var src = new Point2d[m.Count];
        var dst = new Point2d[m.Count];
        for (int i = 0; i < m.Count; i++)
        {
            src[i] = new Point2d(tf.X[m[i].feature], tf.Y[m[i].feature]);
            dst[i] = new Point2d(frame.X[m[i].frameIdx], frame.Y[m[i].frameIdx]);
        }
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.USAC_MAGSAC,
            InlierThreshold, mask, 2000, 0.995);
        if (hm.Empty()) return null;
        var h = Homography.FromMat(hm);
        int inliers = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < m.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inliers++;
            float x = (float)src[i].X, y = (float)src[i].Y;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        var info = tf.Info;
        if (inliers < MinInliers || inliers < MinInlierShare * m.Count) return null;
        // Inliers bunched in one corner of the page fit a homography too easily.
        if ((maxX - minX) * (maxY - minY) < 0.06 * info.ImageWidth * info.ImageHeight) return null;
        if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) return null;
        return new Detection(t, h, inliers, m.Count);
    }

    bool Overlaps(Detection a, Detection b)
    {
        var ca = a.Homography.Corners(targets[a.TargetIndex].Info.ImageWidth, targets[a.TargetIndex].Info.ImageHeight);
        var cb = b.Homography.Corners(targets[b.TargetIndex].Info.ImageWidth, targets[b.TargetIndex].Info.ImageHeight);
        return Inside(Center(cb), ca) || Inside(Center(ca), cb);
    }

    static Point2f Center(Point2f[] c) => new((c[0].X + c[1].X + c[2].X + c[3].X) / 4, (c[0].Y + c[1].Y + c[2].Y + c[3].Y) / 4);

    internal static bool Inside(Point2f p, Point2f[] quad)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i]; var b = quad[(i + 1) % 4];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    public void Dispose() => extractor.Dispose();
}

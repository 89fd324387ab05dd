using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>A page found in one frame by feature matching.</summary>
public sealed record Detection(int TargetIndex, Homography Homography, int Inliers, int Matches)
{
    /// <summary>Frame keypoint of each inlier.</summary>
    internal int[] InlierFrame { get; init; } = Array.Empty<int>();
    /// <summary>Which look found the page: a weak look's find is checked once more in the mirrored frame.</summary>
    public DetectionLook Via { get; init; } = DetectionLook.Matches;
}

/// <summary>How a page was found: by its ratio-tested matches, by a second look guided by a rough fit, or by
/// descriptors computed where its features land, or by keypoints of the frame warped into its plane.</summary>
public enum DetectionLook { Matches, Guided, Computed, Rectified }

/// <summary>
/// Finds the pages of a set of targets in a grey frame: frame features are matched through one shared index,
/// each match votes for its target, and only the best few targets are verified geometrically. A page is
/// reported only with enough inliers, a fair inlier share, inliers spread over the page and a plausible quad.
/// </summary>
public sealed partial class Recognizer : IDisposable
{
    public int MaxDistance = 64;
    public float Ratio = 0.82f;
    public int MinVotes = 10;
    public int MinInliers = 12;
    public float MinInlierShare = 0.25f;
    public int MaxCandidates = 4;
    public float InlierThreshold = 5f;
    /// <summary>
    /// A second look at a page whose homography had a few inliers but too few to report: its own features are
    /// projected into the frame and matched only to frame features near where they land.
    /// </summary>
    public bool SecondLook = true;
    /// <summary>Largest descriptor distance (bits) of a match in the second look, where place already agrees.</summary>
    public int GuidedDistance = 50;
    /// <summary>How far (pixels) from its projection a frame feature may lie in the second look.</summary>
    public float GuidedRadius = 8f;
    /// <summary>Inliers the second look needs: more than the first, since its matches are not ratio-tested.</summary>
    public int GuidedMinInliers = 30;
    /// <summary>The second look also pairs the features of slanted views.</summary>
    public bool GuidedSlanted = false;
    /// <summary>Inliers of the first homography from which a second look is taken.</summary>
    public int SecondLookFrom = 5;
    /// <summary>Diagnostics: pages the second look found in the last frame.</summary>
    public int LastSecondLooks;
    /// <summary>A rival page in the same place with this share of the winner's own inliers makes the place ambiguous.</summary>
    public float AmbiguousShare = 0.6f;
    /// <summary>
    /// Votes count only when they agree: each match says how much the page is turned (frame keypoint orientation
    /// less the page's) and scaled (size over size), and so where the page's middle lies in the frame. A page's true
    /// matches fall together in those bins, clutter's stray ones spread over all of them. A page is then a
    /// candidate by its largest agreeing bunch, and its homography is fitted to that bunch. Needs data with
    /// orientations and sizes; without them the plain count of matches decides.
    /// </summary>
    public bool ConsistentVotes = true;
    /// <summary>Bin widths of the agreement: turn (degrees), scale (octaves), place (share of the page's larger side at that scale).</summary>
    public float TurnBin = 45f, ScaleBin = 1f, PlaceBin = 0.25f;
    /// <summary>Agreeing votes that make a page a candidate, and the first homography's inliers from which a second look is taken then.</summary>
    public int MinConsistentVotes = 4, ConsistentSecondLookFrom = 4;
    /// <summary>The ratio test when votes must agree: looser, as the agreement sorts out stray matches.</summary>
    public float ConsistentRatio = 0.88f;
    /// <summary>
    /// When the second look finds too few frame keypoints where the page's features land (a small or blurred page
    /// gets few keypoints of its own among a desk's), the page's descriptors are computed in the frame right where
    /// its features land, turned and scaled as the homography says, and compared one by one.
    /// </summary>
    public bool ComputedLook = true;
    /// <summary>
    /// Largest distance (bits) of a computed match; inliers needed; passes (after the first, each looks around where
    /// the features land, within <see cref="ComputedSearch"/> pixels halved each pass, and refits the homography to
    /// the best places; a third pass, at 2 pixels, found the same pages); matches a refit needs (the first homography
    /// is of a few matches, right only near them); pages voted for most that are checked as rivals.
    /// </summary>
    public int ComputedDistance = 50, ComputedMinInliers = 25, ComputedPasses = 2, ComputedFirstPass = 8, ComputedRivals = 4;
    public int ComputedSearch = 4;
    /// <summary>With agreeing votes, the second looks are taken for a page whose agreeing votes are at least this share of any other page's.</summary>
    public float ComputedAgreeingShare = 0.6f;
    /// <summary>
    /// Candidates that cannot be found are not fitted: the result is the same, and the fit of a page that is not in
    /// view costs as much as any. Off only to measure what it saves.
    /// </summary>
    public bool SkipHopeless = true;
    readonly List<int> skipped = new();
    /// <summary>Diagnostics: pages the computed look found in the last frame.</summary>
    public int LastComputedLooks;
    ORB? computer;
    readonly Mat computedDesc = new();
    ulong[] computedWords = [];
    Mat? currentGray;

    readonly IReadOnlyList<TargetFeatures> targets;
    readonly DescriptorIndex index;
    public DescriptorIndex Index => index;
    readonly Features.FrameExtractor extractor;
    readonly int frameFeatures, frameLevels;
    readonly ORBScoreType frameScore;
    readonly FeatureSet frame = new();

    readonly List<(int frameIdx, int feature)>[] matchesOf;
    readonly List<(int frameIdx, int feature)>[] agreeing;

    /// <summary>Time of the last detection's stages: feature extraction, matching, verification.</summary>
    public double LastExtractMs, LastMatchMs, LastVerifyMs;

    /// <summary>Diagnostics: matches per target in the last frame.</summary>
    public readonly Dictionary<int, int> LastVotes = new();
    /// <summary>Diagnostics: agreeing matches per target in the last frame (with <see cref="ConsistentVotes"/>).</summary>
    public readonly Dictionary<int, int> LastAgreeing = new();
    /// <summary>Diagnostics: why the last verifications failed, per target.</summary>
    public readonly Dictionary<int, string> LastRejections = new();
    /// <summary>Diagnostics: the first fit's inliers among the flat page's features, and all its inliers, per target.</summary>
    public readonly Dictionary<int, (int Flat, int All)> LastFlatInliers = new();

    public FeatureSet LastFrameFeatures => frame;
    /// <summary>Diagnostics: the last frame's matches of a target (frame keypoint, target feature).</summary>
    public IReadOnlyList<(int frameIdx, int feature)> LastMatches(int t) => matchesOf[t];

    /// <summary>
    /// When nothing was found: the matches of the page with most of them, and how tall that page would stand in
    /// the frame (pixels; from its rejected homography when one had a few inliers, else from the spread of the
    /// matched points). Zero when no page had a handful of matches. For advice, never for recognition.
    /// </summary>
    public int LastCandidateVotes;
    /// <summary>Matches without a bunch among them from which their spread is taken for the page's size.</summary>
    public int SpreadSizeFrom = 12;
    public double LastCandidateHeight;
    readonly Dictionary<int, double> rejectedHeight = new();
    public IReadOnlyList<TargetFeatures> Targets => targets;

    public Recognizer(IReadOnlyList<TargetFeatures> targets, int frameFeatures = 3000, int tables = 4, int extraKeyBits = 3, int frameLevels = 1,
        ORBScoreType frameScore = ORBScoreType.Harris)
    {
        this.targets = targets;
        index = new DescriptorIndex(targets, tables, extraKeyBits);
        extractor = new Features.FrameExtractor(frameFeatures, frameLevels, frameScore);
        (this.frameFeatures, this.frameLevels, this.frameScore) = (frameFeatures, frameLevels, frameScore);
        matchesOf = new List<(int, int)>[targets.Count];
        for (int i = 0; i < targets.Count; i++) matchesOf[i] = new List<(int, int)>();
        agreeing = new List<(int, int)>[targets.Count];
        for (int i = 0; i < targets.Count; i++) agreeing[i] = new List<(int, int)>();
        looseOf = new List<(int, int)>[targets.Count];
        looseAll = new List<(int, int)>[targets.Count];
        looseAgreeing = new List<(int, int)>[targets.Count];
        for (int i = 0; i < targets.Count; i++) { looseOf[i] = new(); looseAll[i] = new(); looseAgreeing[i] = new(); }
    }

    /// <summary>
    /// When nothing is found in a frame smeared by motion or out of focus, the frame is looked at again at half its
    /// size: the smear halves with it, and a large page keeps corners there that the full frame smeared away. Not
    /// taken for a sharp frame (<see cref="HalfSizeBelowSharpness"/>, the coach's sharpness measure) nor for a frame
    /// under <see cref="HalfSizeFromRows"/> rows, where a page at half size would be too small to find.
    /// </summary>
    public bool HalfSizeLook = true;
    public double HalfSizeBelowSharpness = 0.18;
    public int HalfSizeFromRows = 400;
    /// <summary>Keypoints of the half-size frame: a page large enough to be found there has plenty among fewer.</summary>
    public int HalfSizeFeatures = 1500;
    Features.FrameExtractor? halfExtractor;

    /// <summary>
    /// Frames' features from our own vectorised extractor where this machine runs it: the same keypoints and
    /// descriptors as OpenCV's ORB, in about half the time. False: OpenCV's.
    /// </summary>
    public bool OwnExtractor
    {
        get => extractor.OwnCode;
        set
        {
            extractor.OwnCode = value;
            if (halfExtractor != null) halfExtractor.OwnCode = value;
            if (rectifier != null) rectifier.OwnCode = value;
        }
    }
    /// <summary>Diagnostics: the last frame was also looked at half size; <see cref="LastSharpness"/> is then its measure.</summary>
    public bool LastLookedAtHalfSize;
    public double LastSharpness;
    readonly Mat halfGray = new();

    /// <summary>Pages found in the frame, strongest first; overlapping claims keep only the strongest.</summary>
    public List<Detection> Detect(Mat gray) => Detect(gray, HalfSizeLook);

    /// <summary>As <see cref="Detect(Mat)"/>; <paramref name="halfSizeLook"/> false looks at the frame as it is only.</summary>
    public List<Detection> Detect(Mat gray, bool halfSizeLook)
    {
        LastLooseMs = 0; LastLooseFits = 0; LastLooseLooks = 0; LastLooseNote = "";
        var found = DetectAt(gray, extractor);
        LastLookedAtHalfSize = false;
        LastSharpness = 0;
        if (found.Count > 0 || !halfSizeLook || gray.Rows < HalfSizeFromRows || targets.Count == 0) return found;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Cv2.Resize(gray, halfGray, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        LastSharpness = FrameLook.SharpnessOfHalf(halfGray);
        double measureMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (LastSharpness >= HalfSizeBelowSharpness) { LastVerifyMs += measureMs; return found; }
        LastLookedAtHalfSize = true;
        // the full frame's figures stand unless the half frame shows more (the coach reads them)
        int votes = LastCandidateVotes;
        double height = LastCandidateHeight, extract = LastExtractMs, match = LastMatchMs, verify = LastVerifyMs + measureMs;
        halfExtractor ??= HalfSizeFeatures == frameFeatures ? extractor : new Features.FrameExtractor(HalfSizeFeatures, frameLevels, frameScore) { OwnCode = OwnExtractor };
        var halfFound = DetectAt(halfGray, halfExtractor);
        if (LastCandidateVotes > votes) LastCandidateHeight *= 2;
        else { LastCandidateVotes = votes; LastCandidateHeight = height; }
        LastExtractMs += extract; LastMatchMs += match; LastVerifyMs += verify;
        var up = new Homography(new double[] { 2, 0, 0, 0, 2, 0, 0, 0, 1 });
        foreach (var det in halfFound)
        {
            var info = targets[det.TargetIndex].Info;
            var h = det.Homography.Then(up);
            // its keypoints are the half frame's: nothing to tell claims apart by any more
            if (QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, gray.Cols, gray.Rows))
                found.Add(det with { Homography = h, InlierFrame = Array.Empty<int>() });
        }
        return found;
    }

    List<Detection> DetectAt(Mat gray, Features.FrameExtractor extractor)
    {
        var found = new List<Detection>();
        if (targets.Count == 0) return found;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        extractor.Extract(gray, frame);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool consistent = ConsistentVotes && targets.All(t => t.HasGeometry);
        float ratio = consistent ? ConsistentRatio : Ratio;
        foreach (var l in matchesOf) l.Clear();
        bool loose = LooseLook && consistent && targets.Count >= LooseFromPages;
        if (loose) foreach (var l in looseOf) l.Clear();
        var d = frame.Descriptors;
        for (int i = 0; i < frame.Count; i++)
        {
            var q = index.Query(d.AsSpan(i * 4, 4), MaxDistance);
            if (q.Target < 0) continue;
            if (targets[q.Target].IsShared(q.Feature)) continue;
            if (q.SecondDistance != int.MaxValue && q.Distance > ratio * q.SecondDistance)
            {
                if (loose && q.Distance <= LooseRatio * q.SecondDistance) looseOf[q.Target].Add((i, q.Feature));
                continue;
            }
            matchesOf[q.Target].Add((i, q.Feature));
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        IEnumerable<int> order;
        if (consistent)
        {
            for (int t = 0; t < targets.Count; t++)
            {
                agreeing[t].Clear();
                if (matchesOf[t].Count >= MinConsistentVotes) Agreeing(t, agreeing[t]);
            }
            order = Enumerable.Range(0, targets.Count).Where(t => agreeing[t].Count >= MinConsistentVotes)
                .OrderByDescending(t => agreeing[t].Count).Take(MaxCandidates);
        }
        else
            order = Enumerable.Range(0, targets.Count).Where(t => matchesOf[t].Count >= MinVotes)
                .OrderByDescending(t => matchesOf[t].Count).Take(MaxCandidates);
        LastVotes.Clear();
        LastRejections.Clear();
        LastFlatInliers.Clear();
        rejectedHeight.Clear();
        gridBuilt = false;
        LastSecondLooks = 0;
        LastComputedLooks = 0;
        LastRectifiedLooks = 0;
        LastComputedNote = "";
        LastLookNotes.Clear();
        currentGray = gray;
        LastAgreeing.Clear();
        for (int t = 0; t < targets.Count; t++)
        {
            if (matchesOf[t].Count > 0) LastVotes[t] = matchesOf[t].Count;
            if (consistent && agreeing[t].Count > 0) LastAgreeing[t] = agreeing[t].Count;
        }
        var verified = new List<Detection>();
        skipped.Clear();
        foreach (int t in order)
        {
            // Far fewer agreeing votes than another page: no second look is taken for it, so its bunch alone would
            // have to hold the inliers a page needs. With fewer than that the page cannot be found: not fitted.
            if (SkipHopeless && consistent && agreeing[t].Count < MinInliers && OutAgreed(t))
            {
                skipped.Add(t);
                LastRejections[t] = $"agreeing {agreeing[t].Count}, out-agreed";
                continue;
            }
            var det = Verify(t, consistent ? agreeing[t] : matchesOf[t], consistent ? ConsistentSecondLookFrom : SecondLookFrom, gray.Cols, gray.Rows);
            if (det != null) verified.Add(det);
        }
        // Two pages claiming one place. Pages of one layout both fit where their common parts (border, banner,
        // boxes) are seen, so each claim counts only the inliers the other page cannot explain by a like
        // feature at the same place. The page with clearly more of those is the page; when neither stands
        // out, nothing is reported rather than perhaps the wrong page.
        var byPlace = new List<(Detection Best, bool Ambiguous)>();
        foreach (var det in verified.OrderByDescending(d => d.Inliers))
        {
            int r = byPlace.FindIndex(f => Overlaps(f.Best, det));
            if (r < 0) { byPlace.Add((det, false)); continue; }
            var rival = byPlace[r].Best;
            int own = Unexplained(det, rival), rivalOwn = Unexplained(rival, det);
            if (own >= MinInliers && own * AmbiguousShare > rivalOwn) byPlace[r] = (det, byPlace[r].Ambiguous);
            else if (!(rivalOwn >= MinInliers && rivalOwn * AmbiguousShare > own))
            {
                // Neither stands out by its ratio-tested matches: the second look at both, through each one's own
                // features that no other page shares, may show one page clearly there and the other not.
                var settled = SecondLook ? Settle(det, rival, gray.Cols, gray.Rows) : null;
                byPlace[r] = settled != null ? (settled, byPlace[r].Ambiguous) : (rival, true);
            }
        }
        found.AddRange(byPlace.Where(p => !p.Ambiguous).Select(p => p.Best));
        if (found.Count == 0 && loose && LookLoosely(gray.Cols, gray.Rows) is { } looseFind) found.Add(looseFind);
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        Candidate(found.Count == 0, gray.Cols, gray.Rows);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastExtractMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastMatchMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastVerifyMs = (t3 - t2) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return found;
    }

    /// <summary>
    /// When nothing was found: matches that failed the ratio test only for a near rival elsewhere (among many pages a
    /// page's own print has near look-alikes on some other page by chance) join the page's own, and the pages whose
    /// agreeing bunch grows by them are fitted again. A page so found must pass a second look, or have
    /// <see cref="LooseMinInliers"/> inliers, since its matches are not all distinctive.
    /// </summary>
    public bool LooseLook = true;
    /// <summary>Ratio of a match's distance to its rival's up to which it joins (1: any whose nearest entry is the page's).</summary>
    public float LooseRatio = 1f;
    public int LooseMinInliers = 24, LooseCandidates = 3;
    /// <summary>
    /// Pages from which the loose look is taken: among few pages a near rival is rare, so the ratio test seldom
    /// fails a true match, while stray bunches of loose matches would cost a fit in every frame without a page.
    /// </summary>
    public int LooseFromPages = 100;
    readonly List<(int frameIdx, int feature)>[] looseOf, looseAll, looseAgreeing;
    readonly List<int> looseTried = new();
    readonly Dictionary<int, int> savedAgreeing = new(), savedVotes = new();
    readonly Dictionary<int, double> savedHeight = new();

    /// <summary>Diagnostics: the loose look's time in the last frame, its fits, and what it found.</summary>
    public double LastLooseMs;
    public int LastLooseFits;
    public string LastLooseNote = "";

    Detection? LookLoosely(int frameWidth, int frameHeight)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        looseTried.Clear();
        savedAgreeing.Clear(); foreach (var kv in LastAgreeing) savedAgreeing[kv.Key] = kv.Value;
        savedVotes.Clear(); foreach (var kv in LastVotes) savedVotes[kv.Key] = kv.Value;
        savedHeight.Clear(); foreach (var kv in rejectedHeight) savedHeight[kv.Key] = kv.Value;
        for (int t = 0; t < targets.Count; t++)
        {
            if (looseOf[t].Count == 0 || matchesOf[t].Count + looseOf[t].Count < MinConsistentVotes) continue;
            var all = looseAll[t];
            all.Clear(); all.AddRange(matchesOf[t]); all.AddRange(looseOf[t]);
            // the page's matches are the larger set while it is looked at; its own list is put back after
            (matchesOf[t], looseAll[t]) = (all, matchesOf[t]);
            looseAgreeing[t].Clear();
            Agreeing(t, looseAgreeing[t]);
            LastAgreeing[t] = looseAgreeing[t].Count;
            LastVotes[t] = all.Count;
            looseTried.Add(t);
        }
        Detection? best = null;
        // only a bunch the loose matches made larger can fit otherwise than it did
        foreach (int t in looseTried.Where(t => looseAgreeing[t].Count >= MinConsistentVotes && looseAgreeing[t].Count > savedAgreeing.GetValueOrDefault(t))
                     .OrderByDescending(t => looseAgreeing[t].Count).Take(LooseCandidates))
        {
            if (looseAgreeing[t].Count < MinInliers && OutAgreed(t)) continue;
            LastLooseFits++;
            var det = Verify(t, looseAgreeing[t], ConsistentSecondLookFrom, frameWidth, frameHeight);
            LastLooseNote += $" t{t} agree {savedAgreeing.GetValueOrDefault(t)}->{looseAgreeing[t].Count} {(det == null ? "-" : $"{det.Via} {det.Inliers}")};";
            if (det == null || (det.Via == DetectionLook.Matches && det.Inliers < LooseMinInliers)) continue;
            if (best == null || det.Inliers > best.Inliers) best = det;
        }
        foreach (int t in looseTried) (matchesOf[t], looseAll[t]) = (looseAll[t], matchesOf[t]);
        LastAgreeing.Clear(); foreach (var kv in savedAgreeing) LastAgreeing[kv.Key] = kv.Value;
        LastVotes.Clear(); foreach (var kv in savedVotes) LastVotes[kv.Key] = kv.Value;
        rejectedHeight.Clear(); foreach (var kv in savedHeight) rejectedHeight[kv.Key] = kv.Value;
        if (best != null) LastLooseLooks++;
        LastLooseMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return best;
    }

    /// <summary>Diagnostics: the last frame's page was found by its loose matches.</summary>
    public int LastLooseLooks;

    void Candidate(bool wanted, int frameWidth, int frameHeight)
    {
        LastCandidateVotes = 0;
        LastCandidateHeight = 0;
        if (!wanted) return;
        int best = -1;
        for (int t = 0; t < targets.Count; t++)
            if (matchesOf[t].Count >= 6 && (best < 0 || matchesOf[t].Count > matchesOf[best].Count)) best = t;
        if (best < 0) return;
        LastCandidateVotes = matchesOf[best].Count;
        // a page passed over unfitted gets the rough fit (and height) its fitting would have left
        if (skipped.Contains(best)) Verify(best, agreeing[best], ConsistentSecondLookFrom, frameWidth, frameHeight);
        if (rejectedHeight.TryGetValue(best, out var h)) { LastCandidateHeight = h; return; }
        var m = matchesOf[best];
        // A far page's matches bunch on it, stray ones lie anywhere: the densest bunch, if it holds a good share
        // of them, is the page; else the spread of the middle 80% of all of them. Frame features of one scale
        // give a far page only a handful of matches, so a bunch of four already counts.
        float reach = 0.12f * frameHeight;
        int seed = -1, most = 0;
        for (int i = 0; i < m.Count; i++)
        {
            int n = 0;
            for (int j = 0; j < m.Count; j++)
                if (MathF.Abs(frame.X[m[j].frameIdx] - frame.X[m[i].frameIdx]) < reach && MathF.Abs(frame.Y[m[j].frameIdx] - frame.Y[m[i].frameIdx]) < reach) n++;
            if (n > most) { most = n; seed = i; }
        }
        bool bunch = most >= 4 && most >= 0.4 * m.Count;
        // a handful of matches strewn over the frame is chance, not a page too close: that fills the frame with dozens
        if (!bunch && m.Count < SpreadSizeFrom) { LastCandidateHeight = 0; return; }
        var members = bunch
            ? m.Where(x => MathF.Abs(frame.X[x.frameIdx] - frame.X[m[seed].frameIdx]) < reach && MathF.Abs(frame.Y[x.frameIdx] - frame.Y[m[seed].frameIdx]) < reach).ToList()
            : m;
        var xs = members.Select(x => frame.X[x.frameIdx]).Order().ToArray();
        var ys = members.Select(x => frame.Y[x.frameIdx]).Order().ToArray();
        int lo = xs.Length / 10, hi = xs.Length - 1 - xs.Length / 10;
        LastCandidateHeight = Math.Max(xs[hi] - xs[lo], ys[hi] - ys[lo]) * 1.25;
    }

    long[] binKeys = Array.Empty<long>(), binSlots = Array.Empty<long>();
    int[] binCounts = Array.Empty<int>();

    /// <summary>
    /// The largest bunch of a page's matches that agree on the page's turn, scale and place in the frame: each match
    /// votes in the two nearest bins of each of the four, and the fullest bin's voters are the bunch.
    /// </summary>
    void Agreeing(int t, List<(int frameIdx, int feature)> into)
    {
        var m = matchesOf[t];
        var tf = targets[t];
        const int PerMatch = 16;
        if (binKeys.Length < m.Count * PerMatch) binKeys = new long[m.Count * PerMatch];
        float cx = tf.Info.ImageWidth / 2f, cy = tf.Info.ImageHeight / 2f;
        float side = Math.Max(tf.Info.ImageWidth, tf.Info.ImageHeight);
        int turns = Math.Max(1, (int)MathF.Round(360f / TurnBin));
        for (int i = 0; i < m.Count; i++)
        {
            int f = m[i].frameIdx, k = m[i].feature;
            float turn = frame.Angle[f] - tf.Angle[k];
            if (turn < 0) turn += 360f;
            float scale = frame.Size[f] / Math.Max(1e-3f, tf.Size[k]);
            float rad = turn * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float vx = cx - tf.X[k], vy = cy - tf.Y[k];
            float px = frame.X[f] + scale * (cos * vx - sin * vy);
            float py = frame.Y[f] + scale * (sin * vx + cos * vy);
            float a = turn / TurnBin - 0.5f, b = MathF.Log2(scale) / ScaleBin - 0.5f;
            int a0 = (int)MathF.Floor(a), b0 = (int)MathF.Floor(b);
            int n = 0;
            for (int da = 0; da < 2; da++)
            {
                int ai = ((a0 + da) % turns + turns) % turns;
                for (int db = 0; db < 2; db++)
                {
                    int bi = Math.Clamp(b0 + db, -30, 30);
                    float cell = PlaceBin * side * MathF.Pow(2f, (bi + 0.5f) * ScaleBin);
                    float x = px / cell - 0.5f, y = py / cell - 0.5f;
                    int x0 = (int)MathF.Floor(Math.Clamp(x, -500, 500)), y0 = (int)MathF.Floor(Math.Clamp(y, -500, 500));
                    for (int dx = 0; dx < 2; dx++)
                        for (int dy = 0; dy < 2; dy++)
                            binKeys[i * PerMatch + n++] = ((long)ai << 40) | ((long)(bi + 32) << 30) | ((long)(x0 + dx + 512) << 15) | (long)(y0 + dy + 512);
                }
            }
        }
        long best = FullestBin(binKeys.AsSpan(0, m.Count * PerMatch), ref binSlots, ref binCounts);
        for (int i = 0; i < m.Count; i++)
            for (int q = 0; q < PerMatch; q++)
                if (binKeys[i * PerMatch + q] == best) { into.Add(m[i]); break; }
    }

    /// <summary>
    /// The key met most often in <paramref name="keys"/> (none negative), the lowest of them when several are; counted
    /// in a hash table (<paramref name="slots"/>, <paramref name="counts"/>: reused between calls) rather than sorted.
    /// </summary>
    internal static long FullestBin(ReadOnlySpan<long> keys, ref long[] slots, ref int[] counts)
    {
        int bits = Math.Max(6, 1 + (int)Math.Ceiling(Math.Log2(Math.Max(1, keys.Length))));
        int size = 1 << bits, mask = size - 1;
        if (slots.Length < size) { slots = new long[size]; counts = new int[size]; }
        Array.Fill(slots, -1L, 0, size); // -1: a free slot
        long best = 0; int bestRun = 0;
        foreach (long key in keys)
        {
            int at = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - bits));
            while (slots[at] != key && slots[at] != -1) at = (at + 1) & mask;
            int n = slots[at] == key ? ++counts[at] : counts[at] = 1;
            slots[at] = key;
            if (n > bestRun || (n == bestRun && key < best)) { bestRun = n; best = key; }
        }
        return best;
    }

    Detection? Verify(int t, List<(int frameIdx, int feature)> m, int secondLookFrom, int frameWidth, int frameHeight)
    {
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
        if (hm.Empty()) { LastRejections[t] = "no homography"; return null; }
        var h = Homography.FromMat(hm);
        int inliers = 0;
        var inlierFrame = new List<int>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int flatInliers = 0;
        for (int i = 0; i < m.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inliers++;
            if (!tf.IsSlanted(m[i].feature)) flatInliers++;
            inlierFrame.Add(m[i].frameIdx);
            float x = (float)src[i].X, y = (float)src[i].Y;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        var info = tf.Info;
        LastFlatInliers[t] = (flatInliers, inliers);
        // for the coach's size of a page not found: a fit no camera could give tells no size
        if (inliers >= 6 && QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight))
        {
            var c = h.Corners(info.ImageWidth, info.ImageHeight);
            rejectedHeight[t] = (Math.Sqrt(QuadCheck.Dist2(c[0], c[3])) + Math.Sqrt(QuadCheck.Dist2(c[1], c[2]))) / 2;
        }
        // The share counts against all the page's matches, not only the agreeing bunch the fit was made to: a
        // bunch agrees by its making.
        var all = matchesOf[t];
        int fitting = inliers;
        if (!ReferenceEquals(all, m))
        {
            fitting = 0;
            foreach (var (f, k) in all)
            {
                var p = h.Apply(tf.X[k], tf.Y[k]);
                double dx = p.X - frame.X[f], dy = p.Y - frame.Y[f];
                if (dx * dx + dy * dy <= InlierThreshold * InlierThreshold) fitting++;
            }
        }
        bool few = inliers < MinInliers || fitting < MinInlierShare * all.Count;
        // Inliers bunched in one corner of the page fit a homography too easily.
        bool bunched = (maxX - minX) * (maxY - minY) < 0.06 * info.ImageWidth * info.ImageHeight;
        // a few inliers all along the page's edges: perhaps another page of the same style
        bool edges = inliers < 40 && !Inside(src, mask, info, MiddleShare);
        bunched |= edges;
        // The second looks find something of any page of the book's layout where one of them lies: with agreeing
        // votes, only for a page whose votes agree about as well as any other page's.
        if ((few || bunched) && SecondLook && inliers >= secondLookFrom && !(m != matchesOf[t] && OutAgreed(t))
            && QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight))
        {
            var guided = Guided(t, h, frameWidth, frameHeight, out int guidedCount);
            if (guided != null) { LastSecondLooks++; return guided; }
            LastComputedNote = "";
            if (ComputedLook && tf.HasGeometry)
            {
                var computed = Computed(t, h, frameWidth, frameHeight);
                if (computed != null) { LastComputedLooks++; LastLookNotes[t] = LastComputedNote; return computed; }
            }
            if (RectifiedLook && tf.HasGeometry)
            {
                var rect = Rectified(t, h, frameWidth, frameHeight, RectifiedNeeds(flatInliers, inliers));
                if (rect != null) { LastRectifiedLooks++; LastLookNotes[t] = LastComputedNote; return rect; }
            }
            LastLookNotes[t] = $"guided {guidedCount}; computed {LastComputedNote}";
        }
        else if ((few || bunched) && SecondLook && RectifiedLook && RectifiedFromAffine && tf.HasGeometry
                 && inliers >= secondLookFrom && !(m != matchesOf[t] && OutAgreed(t)))
        {
            // A homography of a few inliers on a slanted page often bends its far corners out of any real view;
            // an affine fit to the same inliers cannot, and is near enough for the rectified look to start from.
            LastComputedNote = "";
            var affine = AffineOf(src, dst, mask);
            if (affine is { } a && QuadCheck.Plausible(a, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight))
            {
                var rect = Rectified(t, a, frameWidth, frameHeight, RectifiedNeeds(flatInliers, inliers));
                if (rect != null) { LastRectifiedLooks++; LastLookNotes[t] = LastComputedNote; return rect; }
            }
            LastLookNotes[t] = $"rough fit implausible; affine {(affine == null ? "none" : "")}{LastComputedNote}";
        }
        if (few) { LastRejections[t] = $"inliers {inliers}/{m.Count}"; return null; }
        if (bunched) { LastRejections[t] = edges ? "edges only" : "bunched"; return null; }
        if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) { LastRejections[t] = "quad"; return null; }
        return new Detection(t, h, inliers, m.Count) { InlierFrame = inlierFrame.ToArray() };
    }

    int RectifiedNeeds(int flatInliers, int inliers) => flatInliers * 2 < inliers ? RectifiedFromSlantedMinInliers : ComputedMinInliers;

    /// <summary>
    /// The second look: every feature of the page that no other page shares, projected through the first
    /// homography, is matched to the nearest-in-descriptor frame feature within <see cref="GuidedRadius"/> of
    /// where it lands; the homography is then fitted afresh to those matches and checked as the first was.
    /// </summary>
    Detection? Guided(int t, Homography h, int frameWidth, int frameHeight) => Guided(t, h, frameWidth, frameHeight, out _);

    readonly List<Point2d> gSrc = new(), gDst = new();
    readonly List<int> gFrame = new();

    /// <summary>
    /// Each frame feature within <paramref name="radius"/> of where a feature of the page (one no other page
    /// shares) lands through <paramref name="h"/>, paired with the nearest such page feature in descriptor.
    /// </summary>
    (List<Point2d> Src, List<Point2d> Dst, List<int> Frame) GuidedPairs(int t, Homography h, int frameWidth, int frameHeight, float radius, int maxDistance)
    {
        BuildGrid(frameWidth, frameHeight);
        var tf = targets[t];
        if (bestRef.Length < frame.Count) { bestRef = new int[frame.Count]; bestDist = new int[frame.Count]; }
        Array.Fill(bestRef, -1, 0, frame.Count);
        var d = frame.Descriptors;
        float r2 = radius * radius;
        int reach = (int)Math.Ceiling(radius / Cell);
        for (int k = 0; k < tf.Count; k++)
        {
            // a slanted view's features only vote: near where the page's own land, a like page's would pass too
            if (tf.IsShared(k) || (tf.IsSlanted(k) && !GuidedSlanted)) continue;
            var p = h.Apply(tf.X[k], tf.Y[k]);
            if (p.X < 0 || p.Y < 0 || p.X >= frameWidth || p.Y >= frameHeight) continue;
            int gx = (int)(p.X / Cell), gy = (int)(p.Y / Cell);
            for (int y = Math.Max(0, gy - reach); y <= Math.Min(gridRows - 1, gy + reach); y++)
                for (int x = Math.Max(0, gx - reach); x <= Math.Min(gridCols - 1, gx + reach); x++)
                    for (int f = cellHead[y * gridCols + x]; f >= 0; f = cellNext[f])
                    {
                        double dx = frame.X[f] - p.X, dy = frame.Y[f] - p.Y;
                        if (dx * dx + dy * dy > r2) continue;
                        int dist = System.Numerics.BitOperations.PopCount(d[f * 4] ^ tf.Descriptors[k * 4]) +
                                   System.Numerics.BitOperations.PopCount(d[f * 4 + 1] ^ tf.Descriptors[k * 4 + 1]) +
                                   System.Numerics.BitOperations.PopCount(d[f * 4 + 2] ^ tf.Descriptors[k * 4 + 2]) +
                                   System.Numerics.BitOperations.PopCount(d[f * 4 + 3] ^ tf.Descriptors[k * 4 + 3]);
                        if (dist > maxDistance) continue;
                        if (bestRef[f] < 0 || dist < bestDist[f]) { bestRef[f] = k; bestDist[f] = dist; }
                    }
        }
        gSrc.Clear(); gDst.Clear(); gFrame.Clear();
        for (int f = 0; f < frame.Count; f++)
        {
            if (bestRef[f] < 0) continue;
            gSrc.Add(new Point2d(tf.X[bestRef[f]], tf.Y[bestRef[f]]));
            gDst.Add(new Point2d(frame.X[f], frame.Y[f]));
            gFrame.Add(f);
        }
        return (gSrc, gDst, gFrame);
    }

    Detection? Guided(int t, Homography h, int frameWidth, int frameHeight, out int count)
    {
        var (src, dst, fr) = GuidedPairs(t, h, frameWidth, frameHeight, GuidedRadius, GuidedDistance);
        count = src.Count;
        if (src.Count < GuidedMinInliers) return null;
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.USAC_MAGSAC, InlierThreshold, mask, 2000, 0.995);
        if (hm.Empty()) return null;
        var h2 = Homography.FromMat(hm);
        var info = targets[t].Info;
        var inlierFrame = new List<int>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inlierFrame.Add(fr[i]);
            float x = (float)src[i].X, y = (float)src[i].Y;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        count = inlierFrame.Count;
        if (inlierFrame.Count < GuidedMinInliers || inlierFrame.Count < 0.5 * src.Count) return null;
        if ((maxX - minX) * (maxY - minY) < 0.12 * info.ImageWidth * info.ImageHeight) return null;
        if (!Inside(src, mask, info, MiddleShare)) return null;
        if (!QuadCheck.Plausible(h2, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) return null;
        return new Detection(t, h2, inlierFrame.Count, src.Count) { InlierFrame = inlierFrame.ToArray(), Via = DetectionLook.Guided };
    }

    /// <summary>
    /// The computed look: the descriptor of each page feature (one no other page shares) is computed at the frame
    /// point where the homography puts it, with the turn and the pyramid level the homography gives it there; the
    /// ones within <see cref="ComputedDistance"/> of the page's own are matches. When too few are, the next pass
    /// looks a few pixels around each place and refits the homography to the best, so it compares nearer the page.
    /// </summary>
    internal Detection? Computed(int t, Homography h, int frameWidth, int frameHeight)
    {
        var info = targets[t].Info;
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        LastComputedNote = "";
        for (int pass = 0; pass < ComputedPasses; pass++)
        {
            if (pass > 0)
            {
                // the homography missed: look around where it puts each feature and refit to the best places
                int radius = ComputedSearch >> (pass - 1);
                if (radius < 1) return null;
                int searched = ComputedPairs(t, h, frameWidth, frameHeight, src, dst, radius);
                LastComputedNote += $"; refine {radius}px: {searched} computed, {src.Count} near";
                if (searched < 0 || src.Count < ComputedFirstPass) return null;
                using var rmask = new Mat();
                using var rm = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.USAC_MAGSAC, InlierThreshold, rmask, 2000, 0.995);
                if (rm.Empty() || Cv2.CountNonZero(rmask) < ComputedFirstPass) return null;
                h = Homography.FromMat(rm);
                if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) return null;
            }
            var found = ComputedAt(t, h, frameWidth, frameHeight, src, dst, out bool settled);
            // a like page or an implausible place is not what a better homography mends
            if (found != null || settled) return found;
        }
        return null;
    }

    /// <summary>The computed look's decision at one homography; <paramref name="settled"/> when a refit would not change it.</summary>
    Detection? ComputedAt(int t, Homography h, int frameWidth, int frameHeight, List<Point2d> src, List<Point2d> dst, out bool settled)
    {
        var info = targets[t].Info;
        settled = false;
        int computedCount = ComputedPairs(t, h, frameWidth, frameHeight, src, dst);
        if (computedCount < 0) return null;
        LastComputedNote += $"; t{t}: {computedCount} computed, {src.Count} near";
        if (src.Count < ComputedMinInliers) return null;
        // every match lies where h puts it: all are inliers
        using var mask = new Mat(src.Count, 1, MatType.CV_8UC1, Scalar.All(1));
        // inliers: distinct frame places, spread over the page
        var places = new HashSet<(int, int)>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < src.Count; i++)
        {
            places.Add(((int)(dst[i].X / 3), (int)(dst[i].Y / 3)));
            float x = (float)src[i].X, y = (float)src[i].Y;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        LastComputedNote += $", {places.Count} inlier places";
        if (places.Count < ComputedMinInliers || places.Count < 0.5 * src.Count) return null;
        if ((maxX - minX) * (maxY - minY) < 0.12 * info.ImageWidth * info.ImageHeight) { LastComputedNote += ", bunched"; return null; }
        if (!Inside(src, mask, info, ComputedMiddleShare)) { LastComputedNote += ", not in the middle"; return null; }
        settled = true;
        if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, frameWidth, frameHeight)) { LastComputedNote += ", quad"; return null; }
        // Pages of one layout match each other's places; the pages voted for most may be such a one. Each
        // must find clearly fewer of its own features there.
        int mine = src.Count;
        var rivals = LastVotes.Where(kv => kv.Key != t).OrderByDescending(kv => kv.Value).Take(ComputedRivals).Select(kv => kv.Key)
            .Concat(LastAgreeing.Where(kv => kv.Key != t).OrderByDescending(kv => kv.Value).Take(ComputedRivals).Select(kv => kv.Key));
        foreach (int u in rivals.Distinct())
        {
            int theirs = ComputedNear(u, h, frameWidth, frameHeight);
            LastComputedNote += $", rival t{u} {theirs}";
            if (theirs * 2 > mine) return null;
        }
        return new Detection(t, h, places.Count, src.Count) { InlierFrame = NearestKeypoints(dst, mask), Via = DetectionLook.Computed };
    }
    /// <summary>Page features of no other page whose descriptor, computed where <paramref name="h"/> puts them, is near their own.</summary>
    int ComputedNear(int t, Homography h, int frameWidth, int frameHeight)
    {
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        return ComputedPairs(t, h, frameWidth, frameHeight, src, dst) < 0 ? 0 : src.Count;
    }

    /// <summary>
    /// Computes the descriptors of page <paramref name="t"/>'s features (those no other page shares) where
    /// <paramref name="h"/> puts them, and lists those near their own: with a <paramref name="radius"/>, the nearest
    /// of that place and the eight around it at that distance. Returns how many were computed, -1 when too few.
    /// </summary>
    int ComputedPairs(int t, Homography h, int frameWidth, int frameHeight, List<Point2d> src, List<Point2d> dst, int radius = 0)
    {
        var tf = targets[t];
        if (!tf.HasGeometry || currentGray == null) return -1;
        computer ??= ORB.Create(500, 1.25f, 4, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        const float Log125 = 0.22314355f;
        var kps = new List<KeyPoint>();
        for (int k = 0; k < tf.Count; k++)
        {
            // a slanted view's feature has the view's orientation, not the one the homography gives
            if (tf.IsShared(k) || tf.IsSlanted(k)) continue;
            var p = h.Apply(tf.X[k], tf.Y[k]);
            int margin = 20 + radius;
            if (p.X < margin || p.Y < margin || p.X >= frameWidth - margin || p.Y >= frameHeight - margin) continue;
            float step = tf.Size[k] / 8f, a = tf.Angle[k] * MathF.PI / 180f;
            var q = h.Apply(tf.X[k] + step * MathF.Cos(a), tf.Y[k] + step * MathF.Sin(a));
            double dx = q.X - p.X, dy = q.Y - p.Y;
            double size = tf.Size[k] * Math.Sqrt(dx * dx + dy * dy) / step;
            double level = Math.Log(size / 31.0) / Log125;
            int o = (int)Math.Round(level);
            if (o < 0 || o > 3) continue;
            float angle = (float)(Math.Atan2(dy, dx) * 180 / Math.PI);
            if (angle < 0) angle += 360f;
            if (radius == 0) { kps.Add(new KeyPoint((float)p.X, (float)p.Y, 31f * MathF.Pow(1.25f, o), angle, 0, o, k)); continue; }
            for (int oy = -1; oy <= 1; oy++)
                for (int ox = -1; ox <= 1; ox++)
                    kps.Add(new KeyPoint((float)p.X + ox * radius, (float)p.Y + oy * radius, 31f * MathF.Pow(1.25f, o), angle, 0, o, k));
        }
        src.Clear(); dst.Clear();
        if (kps.Count < (radius == 0 ? ComputedMinInliers : ComputedFirstPass * 9)) return -1;
        var arr = kps.ToArray();
        computer.Compute(currentGray, ref arr, computedDesc);
        if (computedDesc.Empty() || computedDesc.Rows != arr.Length) return -1;
        if (computedWords.Length < computedDesc.Rows * 4) computedWords = new ulong[computedDesc.Rows * 4];
        Features.PackInto(computedDesc, computedWords);
        var words = computedWords;
        int best = -1, bestDist = int.MaxValue;
        for (int i = 0; i < arr.Length; i++)
        {
            int k = arr[i].ClassId;
            int dist = System.Numerics.BitOperations.PopCount(words[i * 4] ^ tf.Descriptors[k * 4]) +
                       System.Numerics.BitOperations.PopCount(words[i * 4 + 1] ^ tf.Descriptors[k * 4 + 1]) +
                       System.Numerics.BitOperations.PopCount(words[i * 4 + 2] ^ tf.Descriptors[k * 4 + 2]) +
                       System.Numerics.BitOperations.PopCount(words[i * 4 + 3] ^ tf.Descriptors[k * 4 + 3]);
            // the places of one feature come one after another: keep the nearest of them
            if (dist < bestDist) { bestDist = dist; best = i; }
            if (i + 1 < arr.Length && arr[i + 1].ClassId == k) continue;
            if (bestDist <= ComputedDistance)
            {
                src.Add(new Point2d(tf.X[k], tf.Y[k]));
                dst.Add(new Point2d(arr[best].Pt.X, arr[best].Pt.Y));
            }
            best = -1; bestDist = int.MaxValue;
        }
        return radius == 0 ? arr.Length : arr.Length / 9;
    }

    public string LastComputedNote = "";
    /// <summary>Diagnostics: what the second looks at a page found in the last frame, whether they found it or failed.</summary>
    public readonly Dictionary<int, string> LastLookNotes = new();
    /// <summary>
    /// A page of another book in the same style (a like heading, border and frame) fits a page's edges: the
    /// inliers of a weak fit must reach into the page's middle quarter too, where its own picture or verses are.
    /// </summary>
    bool Inside(IReadOnlyList<Point2d> src, Mat mask, TargetInfo info, float share)
    {
        int all = 0, middle = 0;
        for (int i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            all++;
            double u = src[i].X / info.ImageWidth, v = src[i].Y / info.ImageHeight;
            if (u > 0.25 && u < 0.75 && v > 0.25 && v < 0.75) middle++;
        }
        return middle >= Math.Max(3, share * all);
    }

    /// <summary>
    /// Share of the inliers that must lie in the page's middle quarter: of a first fit with few inliers and of the
    /// second look; of the computed look, which compares every feature where it lands and so finds a like
    /// heading and border best.
    /// </summary>
    public float MiddleShare = 0.1f, ComputedMiddleShare = 0.2f;

    bool OutAgreed(int t)
    {
        int mine = LastAgreeing.GetValueOrDefault(t), best = 0;
        foreach (var (u, n) in LastAgreeing) if (u != t && n > best) best = n;
        return mine < ComputedAgreeingShare * best;
    }

    /// <summary>Frame keypoints within 3 pixels of the inlier points, for telling claims on one place apart.</summary>
    int[] NearestKeypoints(List<Point2d> points, Mat mask)
    {
        var found = new HashSet<int>();
        for (int i = 0; i < points.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            int gx = (int)(points[i].X / Cell), gy = (int)(points[i].Y / Cell);
            for (int y = Math.Max(0, gy - 1); y <= Math.Min(gridRows - 1, gy + 1); y++)
                for (int x = Math.Max(0, gx - 1); x <= Math.Min(gridCols - 1, gx + 1); x++)
                    for (int f = cellHead[y * gridCols + x]; f >= 0; f = cellNext[f])
                    {
                        double dx = frame.X[f] - points[i].X, dy = frame.Y[f] - points[i].Y;
                        if (dx * dx + dy * dy <= 9) found.Add(f);
                    }
        }
        return found.ToArray();
    }

    /// <summary>The one of two claims on a place whose second look finds at least twice the other's; null when neither does.</summary>
    Detection? Settle(Detection a, Detection b, int frameWidth, int frameHeight)
    {
        var ga = Guided(a.TargetIndex, a.Homography, frameWidth, frameHeight, out int na);
        var gb = Guided(b.TargetIndex, b.Homography, frameWidth, frameHeight, out int nb);
        if (ga != null && na >= 2 * nb) return ga;
        if (gb != null && nb >= 2 * na) return gb;
        return null;
    }

    const float Cell = 8f;
    int[] cellHead = Array.Empty<int>(), cellNext = Array.Empty<int>(), bestRef = Array.Empty<int>(), bestDist = Array.Empty<int>();
    int gridCols, gridRows;
    bool gridBuilt;

    /// <summary>The frame's features in cells of <see cref="Cell"/> pixels (linked lists), made once per frame when needed.</summary>
    void BuildGrid(int frameWidth, int frameHeight)
    {
        if (gridBuilt) return;
        gridBuilt = true;
        gridCols = (int)Math.Ceiling(frameWidth / Cell);
        gridRows = (int)Math.Ceiling(frameHeight / Cell);
        if (cellHead.Length < gridCols * gridRows) cellHead = new int[gridCols * gridRows];
        Array.Fill(cellHead, -1, 0, gridCols * gridRows);
        if (cellNext.Length < frame.Count) cellNext = new int[frame.Count];
        for (int f = 0; f < frame.Count; f++)
        {
            int gx = Math.Clamp((int)(frame.X[f] / Cell), 0, gridCols - 1), gy = Math.Clamp((int)(frame.Y[f] / Cell), 0, gridRows - 1);
            cellNext[f] = cellHead[gy * gridCols + gx];
            cellHead[gy * gridCols + gx] = f;
        }
    }

    /// <summary>
    /// Inliers of <paramref name="claim"/> that the other page does not explain: no feature of that page lies
    /// near the keypoint's place on it with a descriptor within the match distance.
    /// </summary>
    int Unexplained(Detection claim, Detection other)
    {
        var of = targets[other.TargetIndex];
        var inv = Invert(other.Homography);
        var grid = GridOf(other.TargetIndex);
        int count = 0;
        foreach (int f in claim.InlierFrame)
        {
            var p = inv.Apply(frame.X[f], frame.Y[f]);
            var fd = frame.Descriptors.AsSpan(f * 4, 4);
            bool explained = false;
            int gx = (int)Math.Floor(p.X / GridCell), gy = (int)Math.Floor(p.Y / GridCell);
            for (int y = gy - 1; y <= gy + 1 && !explained; y++)
                for (int x = gx - 1; x <= gx + 1 && !explained; x++)
                {
                    if (!grid.TryGetValue((x, y), out var list)) continue;
                    foreach (int k in list)
                    {
                        double dx = of.X[k] - p.X, dy = of.Y[k] - p.Y;
                        if (dx * dx + dy * dy > ExplainRadius * ExplainRadius) continue;
                        int d = System.Numerics.BitOperations.PopCount(fd[0] ^ of.Descriptors[k * 4]) +
                                System.Numerics.BitOperations.PopCount(fd[1] ^ of.Descriptors[k * 4 + 1]) +
                                System.Numerics.BitOperations.PopCount(fd[2] ^ of.Descriptors[k * 4 + 2]) +
                                System.Numerics.BitOperations.PopCount(fd[3] ^ of.Descriptors[k * 4 + 3]);
                        if (d <= MaxDistance) { explained = true; break; }
                    }
                }
            if (!explained) count++;
        }
        return count;
    }

    const float GridCell = 16f, ExplainRadius = 12f;
    readonly Dictionary<int, Dictionary<(int, int), List<int>>> grids = new();

    Dictionary<(int, int), List<int>> GridOf(int t)
    {
        if (grids.TryGetValue(t, out var g)) return g;
        g = new Dictionary<(int, int), List<int>>();
        var f = targets[t];
        for (int i = 0; i < f.Count; i++)
        {
            var key = ((int)Math.Floor(f.X[i] / GridCell), (int)Math.Floor(f.Y[i] / GridCell));
            if (!g.TryGetValue(key, out var list)) g[key] = list = new List<int>();
            list.Add(i);
        }
        grids[t] = g;
        return g;
    }

    static Homography Invert(Homography h)
    {
        using var m = h.ToMat();
        using var inv = m.Inv();
        return Homography.FromMat(inv);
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

    public void Dispose()
    {
        extractor.Dispose();
        computer?.Dispose();
        computedDesc.Dispose();
        halfGray.Dispose();
        if (halfExtractor != extractor) halfExtractor?.Dispose();
        rectifier?.Dispose();
        rectified.Dispose(); rectifiedMask.Dispose(); fullMask.Dispose();
    }
}

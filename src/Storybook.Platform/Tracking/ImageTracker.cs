using System.Numerics;
using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Size = OpenCvSharp.Size;

/// <summary>Pixel layout of a frame handed to the tracker.</summary>
public enum FrameFormat { Gray, Bgr, Bgra, Rgb, Rgba }

/// <summary>A page tracked in a frame.</summary>
public sealed class TrackedTarget
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    /// <summary>Reference image pixels → pixels of the frame as it was given.</summary>
    public required Homography Homography { get; init; }
    /// <summary>Page corners in the frame as given: top-left, top-right, bottom-right, bottom-left.</summary>
    public required Vector2[] Corners { get; init; }
    /// <summary>
    /// The page in camera space for a nominal camera (60° across the frame width): metres, the camera looking
    /// along −z with y up; the page's x to its right, y up its height, z out of its printed face, origin at
    /// its centre. Row-vector convention (translation in M41–M43), as <see cref="Matrix4x4"/> composes.
    /// </summary>
    public required Matrix4x4 Pose { get; init; }
    /// <summary>True when the frames come mirrored: the pose is that of the unmirrored view.</summary>
    public required bool Mirrored { get; init; }
}

/// <summary>The tracker's result for one frame.</summary>
public sealed class TrackingState
{
    public required long Frame { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required IReadOnlyList<TrackedTarget> Targets { get; init; }
    /// <summary>What the frame shows when no page is tracked (measured every few frames); null while pages are.</summary>
    public FrameLook? Look { get; init; }
    public bool IsTracked(string name) => Targets.Any(t => t.Name == name);
}

/// <summary>
/// The image-target tracker. Frames are searched for pages with the <see cref="Recognizer"/> until one is
/// found; a found page is then followed with optical flow on corners inside it (cheap and steady) and
/// re-verified by recognition every few frames, which also finds further pages. A page is lost when the
/// flow breaks, when it leaves the frame, or when verification fails several times running.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    static ImageTracker() => Cameras.OpenCvThreads.RunOnCallingThreads();

    /// <summary>Frames between recognition passes while pages are tracked.</summary>
    public int VerifyEvery = 5;
    /// <summary>Failed verifications in a row after which a page counts as lost.</summary>
    public int MaxMissedVerifications = 3;
    /// <summary>How many pages are tracked at once.</summary>
    public int MaxTargets = 4;
    /// <summary>Frames come from a mirrored camera: flip them before looking for pages.</summary>
    public bool FlipHorizontally;
    /// <summary>While nothing is tracked, now and then look for mirrored pages, and flip from then on if found.</summary>
    public bool DetectMirroring = true;
    /// <summary>
    /// Frames a page in view stays reported at its last place after its flow broke (a hand over it, a quick
    /// jerk), while recognition looks for it on every frame; found again in time, it never counts as lost.
    /// </summary>
    public int MaxCoastFrames = 4;
    /// <summary>Corner movement (pixels) below which a tracked page is held still, so it does not jitter.</summary>
    public float StillThreshold = 0.7f;
    /// <summary>
    /// Optical flow: window side (pixels), pyramid levels above the frame, iterations and step (pixels) at which a
    /// level is done. A window of 15 follows a tilted page more closely than one of 21, whose corners see more of
    /// the page's slant and of what lies beyond its edge, at two thirds of the cost; smaller ones lose fast or
    /// noisy pages, and fewer levels fast ones.
    /// </summary>
    public int FlowWindow = 15, FlowLevels = 3, FlowIterations = 30;
    public double FlowEpsilon = 0.01;

    readonly List<TargetFeatures> targets = new();
    readonly List<Track> tracks = new();
    Recognizer? recognizer;
    Mat? prevGray;
    readonly Mat gray = new(), flipped = new(), half = new();
    long frame;
    int detectionsWithoutFind;
    FrameLook? look;
    int candidateVotes;
    double candidateHeight;
    /// <summary>Frames between two measurements of what an empty frame shows.</summary>
    public int LookEvery = 5;
    bool prevFlipped;

    sealed class Track
    {
        public int Target;
        public Homography H;         // reference → internal (possibly flipped) frame
        public Homography Reported;  // held still below the jitter threshold
        public Point2f[] Ref = Array.Empty<Point2f>();
        public Point2f[] Pts = Array.Empty<Point2f>();
        public int RefreshedCount;
        public int FramesSinceRefresh;
        public int Missed;
        public double RefreshedVisible;
        public int AdoptedInliers;
        public int Coasting;         // frames the flow has been broken while the page is still in view
    }

    public IReadOnlyList<TargetInfo> Targets => targets.Select(t => t.Info).ToArray();
    public int TrackedCount => tracks.Count;

    /// <summary>Loads a target data pair (the ".dat" or ".xml" path). Returns false, logged, when broken.</summary>
    public bool LoadDatabase(string path)
    {
        var db = TargetDatabase.Load(path);
        if (db == null) return false;
        return AddDatabase(db);
    }

    public bool AddDatabase(TargetDatabase db)
    {
        var names = targets.Select(o => o.Info.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var t in db.Targets)
        {
            if (!names.Add(t.Info.Name))
            {
                Log.Warning($"Tracker data: target {t.Info.Name} of {db.Name} is already loaded; skipped");
                continue;
            }
            targets.Add(t);
        }
        // The index is built now, while the scene loads, not on the first camera frame.
        recognizer?.Dispose();
        recognizer = new Recognizer(targets);
        Reset();
        Log.Debug($"Tracker data: {db.Name} loaded, {db.Targets.Count} targets");
        return true;
    }

    /// <summary>Forgets every tracked page (camera restarted, scene changed).</summary>
    public void Reset()
    {
        tracks.Clear();
        prevGray?.Dispose();
        prevGray = null;
    }

    /// <summary>Processes a frame in raw pixels.</summary>
    public unsafe TrackingState Process(ReadOnlySpan<byte> pixels, int width, int height, FrameFormat format)
    {
        int channels = Channels(format);
        if (width <= 0 || height <= 0 || pixels.Length < width * height * channels)
            throw new ArgumentException("frame buffer smaller than its size");
        fixed (byte* p = pixels)
        {
            using var mat = Mat.FromPixelData(height, width, MatType.CV_8UC(channels), (IntPtr)p);
            return Process(mat, format);
        }
    }

    /// <summary>Processes a frame: 1 channel grey, 3 channels BGR, 4 channels BGRA unless said otherwise.</summary>
    public TrackingState Process(Mat image, FrameFormat? format = null)
    {
        frame++;
        if (image.Empty())
        {
            // No picture (a camera hiccup): nothing can be seen in it.
            Reset();
            return new TrackingState { Frame = frame, Width = 0, Height = 0, Targets = Array.Empty<TrackedTarget>() };
        }
        if (!ToGray(image, format, gray))
        {
            var fmt = FormatOf(image, format);
            throw new ArgumentException($"a {fmt} frame needs {Channels(fmt)} channels of bytes, not {image.Type()}");
        }
        if (FlipHorizontally) Cv2.Flip(gray, gray, FlipMode.Y);
        // Tracks live in the previous frames' pixels: a new size or a turned-over picture starts afresh.
        if (prevGray != null && (prevGray.Size() != gray.Size() || prevFlipped != FlipHorizontally)) Reset();
        prevFlipped = FlipHorizontally;

        if (targets.Count > 0)
        {
            recognizer ??= new Recognizer(targets);
            if (prevGray != null) FollowTracks();
            if (tracks.Count == 0 || frame % VerifyEvery == 0 || tracks.Any(t => t.Coasting > 0)) Recognize();
            if (tracks.Count > 0) look = null;
            else if (look == null || frame % LookEvery == 0)
                look = FrameLook.Measure(gray, candidateHeight / Math.Max(1, gray.Rows), candidateVotes);
        }

        prevGray ??= new Mat();
        gray.CopyTo(prevGray);
        return State();
    }

    static FrameFormat FormatOf(Mat image, FrameFormat? format) =>
        format ?? image.Channels() switch { 1 => FrameFormat.Gray, 3 => FrameFormat.Bgr, _ => FrameFormat.Bgra };

    /// <summary>The frame's grey, which is all the tracker looks at; false when its bytes are not of its format.</summary>
    internal static bool ToGray(Mat image, FrameFormat? format, Mat into)
    {
        var fmt = FormatOf(image, format);
        if (image.Depth() != MatType.CV_8U || image.Channels() != Channels(fmt)) return false;
        switch (fmt)
        {
            case FrameFormat.Gray: image.CopyTo(into); break;
            case FrameFormat.Bgr: Cv2.CvtColor(image, into, ColorConversionCodes.BGR2GRAY); break;
            case FrameFormat.Rgb: Cv2.CvtColor(image, into, ColorConversionCodes.RGB2GRAY); break;
            case FrameFormat.Bgra: Cv2.CvtColor(image, into, ColorConversionCodes.BGRA2GRAY); break;
            case FrameFormat.Rgba: Cv2.CvtColor(image, into, ColorConversionCodes.RGBA2GRAY); break;
        }
        return true;
    }

    static int Channels(FrameFormat format) => format switch { FrameFormat.Gray => 1, FrameFormat.Bgr or FrameFormat.Rgb => 3, _ => 4 };

    void FollowTracks()
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var tr = tracks[i];
            if (Follow(tr)) { tr.Coasting = 0; continue; }
            var info = targets[tr.Target].Info;
            // A page that has left the frame is gone at once; one still in view may only be hidden for a moment.
            if (++tr.Coasting > MaxCoastFrames || VisibleShare(tr.H, info) < 0.35) tracks.RemoveAt(i);
            else tr.Pts = Array.Empty<Point2f>();
        }
    }

    bool Follow(Track tr)
    {
        var info = targets[tr.Target].Info;
        if (tr.Pts.Length < 8) return false;
        Cv2.CalcOpticalFlowPyrLK(prevGray!, gray, tr.Pts, ref tr.Pts, out var status, out var err, new Size(FlowWindow, FlowWindow), FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, FlowIterations, FlowEpsilon));
        var r = new List<Point2f>(tr.Pts.Length);
        var p = new List<Point2f>(tr.Pts.Length);
        for (int i = 0; i < status.Length; i++)
        {
            if (status[i] == 0) continue;
            var q = tr.Pts[i];
            if (q.X < 0 || q.Y < 0 || q.X >= gray.Cols || q.Y >= gray.Rows) continue;
            r.Add(tr.Ref[i]);
            p.Add(q);
        }
        if (p.Count < 10 || p.Count < 0.3 * tr.RefreshedCount) return false;
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(InputArray.Create(r), InputArray.Create(p), HomographyMethods.USAC_MAGSAC, 3.0, mask, 1000, 0.995);
        if (hm.Empty()) return false;
        var h = Homography.FromMat(hm);
        var keepR = new List<Point2f>(p.Count);
        var keepP = new List<Point2f>(p.Count);
        for (int i = 0; i < p.Count; i++)
            if (mask.At<byte>(i) != 0) { keepR.Add(r[i]); keepP.Add(p[i]); }
        if (keepP.Count < 10 || keepP.Count < 0.5 * p.Count) return false;
        if (!QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, gray.Cols, gray.Rows)) return false;
        if (VisibleShare(h, info) < 0.2) return false;
        tr.H = h;
        tr.Ref = keepR.ToArray();
        tr.Pts = keepP.ToArray();
        if (Homography.CornerDistance(h, tr.Reported, info.ImageWidth, info.ImageHeight) >= StillThreshold) tr.Reported = h;
        // New corners when the old ones thin out, and when more of the page has come into view than they cover.
        if (++tr.FramesSinceRefresh >= 30 || tr.Pts.Length < 0.6 * tr.RefreshedCount ||
            VisibleShare(h, info) > tr.RefreshedVisible + 0.1) Refresh(tr);
        return true;
    }

    /// <summary>Share of the page's quad (approximated on a coarse grid) that lies inside the frame.</summary>
    double VisibleShare(Homography h, TargetInfo info)
    {
        int inside = 0;
        const int n = 8;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var q = h.Apply((x + 0.5) * info.ImageWidth / n, (y + 0.5) * info.ImageHeight / n);
                if (q.X >= 0 && q.Y >= 0 && q.X < gray.Cols && q.Y < gray.Rows) inside++;
            }
        return inside / (double)(n * n);
    }

    /// <summary>Fresh corners inside the page, kept with their reference positions.</summary>
    void Refresh(Track tr)
    {
        var info = targets[tr.Target].Info;
        var c = tr.H.Corners(info.ImageWidth, info.ImageHeight);
        var center = new Point2f((c[0].X + c[1].X + c[2].X + c[3].X) / 4, (c[0].Y + c[1].Y + c[2].Y + c[3].Y) / 4);
        // A little inside the edges, so corners of the background are not taken for the page's.
        var poly = c.Select(q => new Point((int)(center.X + (q.X - center.X) * 0.92f), (int)(center.Y + (q.Y - center.Y) * 0.92f))).ToArray();
        var pts = CornersInside(gray, poly);
        var inv = Invert(tr.H);
        tr.Pts = pts;
        tr.Ref = pts.Select(q => { var rp = inv.Apply(q.X, q.Y); return new Point2f((float)rp.X, (float)rp.Y); }).ToArray();
        tr.RefreshedCount = pts.Length;
        tr.RefreshedVisible = VisibleShare(tr.H, info);
        tr.FramesSinceRefresh = 0;
    }

    /// <summary>
    /// The corners to follow inside a polygon of the frame, looked for in the polygon's box only, with a margin for
    /// the filters and the local-maximum test: the same corners as a look at the whole frame, without its working
    /// images (several megabytes for a camera frame, once a second while a page is followed).
    /// </summary>
    internal static Point2f[] CornersInside(Mat gray, Point[] poly)
    {
        const int margin = 4;
        var box = Cv2.BoundingRect(poly);
        var roi = new OpenCvSharp.Rect(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin)
            .Intersect(new OpenCvSharp.Rect(0, 0, gray.Cols, gray.Rows));
        if (roi.Width < 3 || roi.Height < 3) return [];
        using var part = new Mat(gray, roi);
        using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, poly.Select(q => new Point(q.X - roi.X, q.Y - roi.Y)).ToArray(), Scalar.All(255));
        var pts = Cv2.GoodFeaturesToTrack(part, 200, 0.01, 7, mask, 3, false, 0.04);
        for (int i = 0; i < pts.Length; i++) pts[i] = new Point2f(pts[i].X + roi.X, pts[i].Y + roi.Y);
        return pts;
    }

    static Homography Invert(Homography h)
    {
        using var m = h.ToMat();
        using var inv = m.Inv();
        return Homography.FromMat(inv);
    }

    void Recognize()
    {
        var found = recognizer!.Detect(gray);
        // a smeared frame without a find the recognizer has looked at half size already
        bool halfSeen = recognizer.LastLookedAtHalfSize;
        candidateVotes = recognizer.LastCandidateVotes;
        candidateHeight = recognizer.LastCandidateHeight;
        // A page found only by a second look may be a mirrored page whose round and even parts (dots, bubbles, a
        // border) fit the unmirrored page too: the mirrored frame is looked at as well, and wins with clearly more.
        bool weak = found.Count > 0 && found.All(d => d.Via != DetectionLook.Matches);
        bool tryMirror = tracks.Count == 0 && DetectMirroring && (weak || (found.Count == 0 && ++detectionsWithoutFind % 4 == 0));
        if (tryMirror)
        {
            Cv2.Flip(gray, flipped, FlipMode.Y);
            var mirrored = recognizer.Detect(flipped, halfSizeLook: false);
            if (mirrored.Count > 0 && (found.Count == 0 || mirrored.Max(d => d.Inliers) >= 2 * found.Max(d => d.Inliers)))
            {
                FlipHorizontally = prevFlipped = !FlipHorizontally;
                Log.Debug("Tracker: the camera picture is mirrored; flipping frames from now on");
                flipped.CopyTo(gray);
                found = mirrored;
            }
        }
        // A page held close to the camera (or zoomed in) shows larger than the largest scale its references carry:
        // look again in a half-size frame when a page in view went unverified, and now and then while none is found.
        bool trackMissed = tracks.Any(t => found.All(d => d.TargetIndex != t.Target));
        if (!halfSeen && (trackMissed || (found.Count == 0 && tracks.Count == 0 && detectionsWithoutFind % 2 == 1)))
        {
            foreach (var det in DetectHalfSize())
                if (found.All(d => d.TargetIndex != det.TargetIndex)) found.Add(det);
        }
        if (found.Count > 0) detectionsWithoutFind = 0;

        var seen = new HashSet<Track>();
        foreach (var det in found)
        {
            var info = targets[det.TargetIndex].Info;
            var same = tracks.FirstOrDefault(t => t.Target == det.TargetIndex);
            if (same != null)
            {
                seen.Add(same);
                same.Missed = 0;
                if (same.Coasting > 0)
                {
                    same.Coasting = 0;
                    same.H = same.Reported = det.Homography;
                    same.AdoptedInliers = det.Inliers;
                    Refresh(same);
                    continue;
                }
                // Flow that wandered off the page is put right by the recognised position, and a clearly better
                // recognition (more of the page in view than when it was found) replaces the first estimate.
                double tolerance = 2.5 + 0.01 * Math.Sqrt(info.ImageWidth * info.ImageWidth + info.ImageHeight * info.ImageHeight) *
                                   Scale(same.H, info);
                if (Homography.CornerDistance(det.Homography, same.H, info.ImageWidth, info.ImageHeight) > tolerance ||
                    det.Inliers > 1.25 * same.AdoptedInliers)
                {
                    same.H = same.Reported = det.Homography;
                    same.AdoptedInliers = det.Inliers;
                    Refresh(same);
                }
                continue;
            }
            if (tracks.Count >= MaxTargets) continue;
            if (tracks.Any(t => Overlap(t, det))) continue;
            var tr = new Track { Target = det.TargetIndex, H = det.Homography, Reported = det.Homography, AdoptedInliers = det.Inliers };
            Refresh(tr);
            tracks.Add(tr);
            seen.Add(tr);
        }
        for (int i = tracks.Count - 1; i >= 0; i--)
            if (!seen.Contains(tracks[i]) && tracks[i].Coasting == 0 && ++tracks[i].Missed >= MaxMissedVerifications) tracks.RemoveAt(i);
    }

    /// <summary>Pages found in the frame at half its size, their homographies taken back to the full frame.</summary>
    List<Detection> DetectHalfSize()
    {
        Cv2.Resize(gray, half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        var up = new Homography(new double[] { 2, 0, 0, 0, 2, 0, 0, 0, 1 });
        var list = new List<Detection>();
        var dets = recognizer!.Detect(half, halfSizeLook: false);
        // a page too close for the full frame may show as a candidate at half size
        if (recognizer.LastCandidateVotes > candidateVotes)
        {
            candidateVotes = recognizer.LastCandidateVotes;
            candidateHeight = 2 * recognizer.LastCandidateHeight;
        }
        foreach (var det in dets)
        {
            var info = targets[det.TargetIndex].Info;
            var h = det.Homography.Then(up);
            if (QuadCheck.Plausible(h, info.ImageWidth, info.ImageHeight, gray.Cols, gray.Rows)) list.Add(det with { Homography = h });
        }
        return list;
    }

    /// <summary>Frame pixels per reference pixel, roughly.</summary>
    static double Scale(Homography h, TargetInfo info)
    {
        var c = h.Corners(info.ImageWidth, info.ImageHeight);
        double d = Math.Sqrt(QuadCheck.Dist2(c[0], c[2])) + Math.Sqrt(QuadCheck.Dist2(c[1], c[3]));
        return d / (2 * Math.Sqrt(info.ImageWidth * info.ImageWidth + info.ImageHeight * info.ImageHeight));
    }

    bool Overlap(Track t, Detection d)
    {
        var a = targets[t.Target].Info;
        var b = targets[d.TargetIndex].Info;
        var ca = t.H.Corners(a.ImageWidth, a.ImageHeight);
        var cb = d.Homography.Corners(b.ImageWidth, b.ImageHeight);
        return Recognizer.Inside(Mid(cb), ca) || Recognizer.Inside(Mid(ca), cb);
    }

    static Point2f Mid(Point2f[] c) => new((c[0].X + c[1].X + c[2].X + c[3].X) / 4, (c[0].Y + c[1].Y + c[2].Y + c[3].Y) / 4);

    TrackingState State()
    {
        var list = new List<TrackedTarget>(tracks.Count);
        foreach (var tr in tracks)
        {
            var info = targets[tr.Target].Info;
            var h = tr.Reported;
            if (FlipHorizontally)
                h = h.Then(new Homography(new double[] { -1, 0, gray.Cols - 1, 0, 1, 0, 0, 0, 1 }));
            list.Add(new TrackedTarget
            {
                Id = info.Id,
                Name = info.Name,
                Homography = h,
                Corners = h.Corners(info.ImageWidth, info.ImageHeight).Select(p => new Vector2(p.X, p.Y)).ToArray(),
                Pose = PoseFromHomography(tr.Reported, info, gray.Cols, gray.Rows),
                Mirrored = FlipHorizontally,
            });
        }
        return new TrackingState { Frame = frame, Width = gray.Cols, Height = gray.Rows, Targets = list, Look = list.Count == 0 ? look : null };
    }

    /// <summary>Focal length in pixels of the nominal camera for a frame width: 60° across.</summary>
    public static double NominalFocal(int width) => width / 2.0 / Math.Tan(Math.PI / 6);

    /// <summary>The page's pose from its homography (see <see cref="TrackedTarget.Pose"/>).</summary>
    public static Matrix4x4 PoseFromHomography(Homography h, TargetInfo info, int width, int height)
    {
        double f = NominalFocal(width), cx = width / 2.0, cy = height / 2.0;
        double s = info.WidthMm / 1000.0 / info.ImageWidth; // metres per reference pixel
        // Columns of K⁻¹ · H · T, where T takes page metres (x right, y down, origin at the centre) to reference pixels.
        double[] col(double u, double v, double w)
        {
            // H applied to (u, v, w)
            double x = h[0, 0] * u + h[0, 1] * v + h[0, 2] * w;
            double y = h[1, 0] * u + h[1, 1] * v + h[1, 2] * w;
            double z = h[2, 0] * u + h[2, 1] * v + h[2, 2] * w;
            return new[] { (x - cx * z) / f, (y - cy * z) / f, z };
        }
        var m1 = col(1 / s, 0, 0);
        var m2 = col(0, 1 / s, 0);
        var m3 = col(info.ImageWidth / 2.0, info.ImageHeight / 2.0, 1);
        double n1 = Norm(m1), n2 = Norm(m2);
        double lambda = 2 / (n1 + n2);
        if (m3[2] < 0) lambda = -lambda; // the page lies in front of the camera
        var r1 = Scale(m1, lambda / Math.Abs(lambda) / n1);
        var r2raw = Scale(m2, lambda);
        double dot = r1[0] * r2raw[0] + r1[1] * r2raw[1] + r1[2] * r2raw[2];
        var r2 = new[] { r2raw[0] - dot * r1[0], r2raw[1] - dot * r1[1], r2raw[2] - dot * r1[2] };
        r2 = Scale(r2, 1 / Norm(r2));
        var r3 = new[] { r1[1] * r2[2] - r1[2] * r2[1], r1[2] * r2[0] - r1[0] * r2[2], r1[0] * r2[1] - r1[1] * r2[0] };
        var t = Scale(m3, lambda);
        // Camera axes x right, y down, z ahead → x right, y up, z behind; page y down, z into it → y up, z out.
        // R_e = C·R·P with C = P = diag(1, −1, −1); row i of the matrix is the image of page axis i.
        double[][] re =
        {
            new[] { r1[0], -r2[0], -r3[0] },
            new[] { -r1[1], r2[1], r3[1] },
            new[] { -r1[2], r2[2], r3[2] },
        };
        return new Matrix4x4(
            (float)re[0][0], (float)re[1][0], (float)re[2][0], 0,
            (float)re[0][1], (float)re[1][1], (float)re[2][1], 0,
            (float)re[0][2], (float)re[1][2], (float)re[2][2], 0,
            (float)t[0], (float)-t[1], (float)-t[2], 1);
    }

    static double Norm(double[] v) => Math.Sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2]);
    static double[] Scale(double[] v, double k) => new[] { v[0] * k, v[1] * k, v[2] * k };

    public void Dispose()
    {
        recognizer?.Dispose();
        prevGray?.Dispose();
        gray.Dispose();
        flipped.Dispose();
        half.Dispose();
    }
}

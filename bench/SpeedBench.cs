/*
 * Times variants of the page recogniser, the tracker and the ORB frame extractor against one
 * another on rendered frames. Run reads the first argument and either hands over to Track, Orb or
 * OrbParts or does the detection comparison itself. Detection and tracking keep their results in
 * two-element arrays, index 0 for A and 1 for B, and B must get its switches before the first
 * timed call. Frames come from fixed seeds, so a repeated run sees the same pictures, and
 * rendering stays outside the timed spans. Each mode collects milliseconds per variant and prints
 * percentiles of them.
 */
using System.Diagnostics;
using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;

namespace Storybook.Bench;

/// <summary>
/// "tracker-speed [frames = 200] [pages = 48|500] [negatives = 0]": detection time of the recogniser as it stands (A)
/// against the same recogniser with the speed switches of TRK_SPEED (B, comma-separated, see <see cref="Apply"/>),
/// on the same harder-evaluation frames rendered beforehand, one thread, each frame detected by both in turn (the
/// first to go alternating). Prints the stage medians and the rates of both, and the frames on which their
/// detections differ at all (page, inliers, homography). HARD_TUNE picks the tuning seeds; SPEED_ONLY=B runs B
/// alone (for a profiler). "tracker-speed track" does the same for following a page, "tracker-speed orb" for
/// the frame extractor's FAST threshold, "tracker-speed orbparts" for where the extractor's time goes.
/// </summary>
public static class SpeedBench
{
    /// <summary>
    /// The mode word is cut off before the rest is passed on, so each mode finds its frame count at
    /// args[0]. Without a mode word the arguments are read by position, and one that is not a whole
    /// number ends the run with a FormatException.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "track") return Track(args[1..]);
        if (args.Length > 0 && args[0] == "orb") return Orb(args[1..]);
        if (args.Length > 0 && args[0] == "orbparts") return OrbParts(args[1..]);
        int frames = args.Length > 0 ? int.Parse(args[0]) : 200;
        int pages = args.Length > 1 ? int.Parse(args[1]) : 48;
        int negatives = args.Length > 2 ? int.Parse(args[2]) : 0;
        Storybook.Platform.Log.Echo = false;
        // Holds OpenCV's own parallel loops to one thread for the whole process, so that the times
        // compare work done and not how it was spread over cores.
        Cv2.SetNumThreads(1);
        var book = HardTrackerBench.BookPages();
        var b48 = new TargetDatabaseBuilder();
        foreach (var p in book) b48.Add(p.Name, p.Image, 210f);
        // Foreign pages fill the shelf up to 48: a book of 8 pages would get 40 of them. The book
        // goes in first because the scoring below compares a detection's TargetIndex with an index
        // into book, so the two numberings have to agree.
        for (int i = 0; i < 48 - book.Count; i++) b48.Add("other" + i, HardScenes.ForeignPage(HardTrackerBench.ShelfSeed + i), 148f);
        var db = b48.Build("shelf48");
        // Only the exact value 500 swaps in the large shelf; any other number leaves the 48 pages.
        // The book's pages must keep their indices there too, or right and wrong would be
        // miscounted.
        if (pages == 500) db = TargetDatabase.Load(HardTrackerBench.Shelf500(book, db))!;
        // Only the presence of HARD_TUNE counts, not its value, so "0" selects the tuning seeds as
        // well. The three seeds below switch together.
        int first = Environment.GetEnvironmentVariable("HARD_TUNE") != null ? HardTrackerBench.TuneSeed : HardTrackerBench.PositiveSeed;
        int firstNegative = Environment.GetEnvironmentVariable("HARD_TUNE") != null ? HardTrackerBench.TuneNegativeSeed : HardTrackerBench.NegativeSeed;
        int firstStranger = Environment.GetEnvironmentVariable("HARD_TUNE") != null ? HardTrackerBench.TuneStrangerSeed : HardTrackerBench.StrangerSeed;
        var grays = new List<(Mat Gray, int Target)>();
        for (int i = 0; i < frames + negatives; i++)
        {
            Mat frame;
            // Stays -1 for a frame without a book page; the timing lists and the scoring both tell
            // the two kinds apart by its sign.
            int target = -1;
            if (i < frames)
            {
                int seed = first + i;
                // The page follows from the seed alone, so a frame shows the same page in each run
                // with the same book. Mix has to give a non-negative number, as a negative
                // remainder could not index book.
                target = HardScenes.Mix(seed * 3 + 1) % book.Count;
                // The cast makes width over height a fraction; as an integer division a portrait
                // page would give 0.
                frame = HardScenes.Render(book[target].Image, HardScenes.Draw(seed, (double)book[target].Image.Cols / book[target].Image.Rows), seed);
            }
            else
            {
                int n = i - frames, seed = firstNegative + n;
                // Odd n shows a page that is not in the book, even n shows none, so 10 negatives
                // are 5 of each. With no page to measure, the drawing falls back to the ratio
                // 0.707.
                using var stranger = n % 2 == 1 ? HardScenes.ForeignPage(firstStranger + n) : null;
                frame = HardScenes.Render(stranger, HardScenes.Draw(seed, stranger == null ? 0.707 : (double)stranger.Cols / stranger.Rows), seed);
            }
            var gray = new Mat();
            // Only the grey picture is kept, so the colour conversion is not part of the detection
            // time. The pictures stay in memory until the end of the run.
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            frame.Dispose();
            grays.Add((gray, target));
        }
        var switches = (Environment.GetEnvironmentVariable("TRK_SPEED") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        bool onlyB = Environment.GetEnvironmentVariable("SPEED_ONLY") == "B";
        using var a = new Recognizer(db.Targets);
        // The score type is a constructor argument, so this switch has to act here; Apply merely
        // accepts its name.
        using var b = switches.Contains("fastscore") ? new Recognizer(db.Targets, frameScore: ORBScoreType.Fast) : new Recognizer(db.Targets);
        Apply(b, switches);
        // The first field of /proc/loadavg is the one-minute load. It is printed at the start and
        // at the end to show whether other work on the machine disturbed the times. The path
        // exists on Linux, and reading it elsewhere throws.
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {db.Targets.Count} pages; B: {string.Join(",", switches)}; frames from seed {first}");
        var ms = new[] { new List<double>(), new List<double>() };
        // the evaluation's median is that of frames with a page; frames without one are timed apart
        var positiveMs = new[] { new List<double>(), new List<double>() };
        var negativeMs = new[] { new List<double>(), new List<double>() };
        // Indexed by recogniser, then by stage: 0 extract, 1 match, 2 verify.
        var stages = new[] { new[] { new List<double>(), new List<double>(), new List<double>() }, new[] { new List<double>(), new List<double>(), new List<double>() } };
        var right = new int[2]; var wrong = new int[2]; var falsePos = new int[2];
        int differ = 0;
        // SPEED_DUMP: B's detections, one line a frame, to compare builds; SPEED_ROUNDS: the frames this many times over (a profiler's run)
        using var dump = Environment.GetEnvironmentVariable("SPEED_DUMP") is { Length: > 0 } dumpPath ? new StreamWriter(dumpPath) : null;
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("SPEED_ROUNDS"), out var nr) ? nr : 1;
        // Each round adds to the times, but scoring, dump and comparison are limited to the first
        // pass by i < grays.Count. With 200 frames and 3 rounds there are 600 times for each
        // recogniser and still at most 200 right answers.
        for (int i = 0; i < grays.Count * rounds; i++)
        {
            var (gray, target) = grays[i % grays.Count];
            var found = new List<Detection>[2];
            for (int k = 0; k < 2; k++)
            {
                // Even i runs A then B, odd i runs B then A, so neither always meets the picture
                // with the caches already warmed by the other.
                int who = (i & 1) == 0 ? k : 1 - k;
                // The empty list stands in for A's result, since the scoring loop below reads
                // found[0] even when A is not run.
                if (onlyB && who == 0) { found[0] = new List<Detection>(); continue; }
                var rec = who == 0 ? a : b;
                long t0 = Stopwatch.GetTimestamp();
                found[who] = rec.Detect(gray);
                double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                ms[who].Add(took);
                (target >= 0 ? positiveMs : negativeMs)[who].Add(took);
                // The stage times belong to the Detect call just made, so they are read before the
                // same recogniser runs again.
                stages[who][0].Add(rec.LastExtractMs); stages[who][1].Add(rec.LastMatchMs); stages[who][2].Add(rec.LastVerifyMs);
            }
            for (int who = 0; who < 2 && i < grays.Count; who++)
            {
                // A frame adds at most one to each counter, but it can add to both right and wrong
                // when the true page and another one are reported together. The two can therefore
                // sum to more than the number of frames.
                if (target >= 0 && found[who].Any(d => d.TargetIndex == target)) right[who]++;
                if (target >= 0 && found[who].Any(d => d.TargetIndex != target)) wrong[who]++;
                if (target < 0 && found[who].Count > 0) falsePos[who]++;
            }
            // "R" writes a number so that it parses back to the same value, which lets a plain
            // text comparison of two dumps reveal even a last-digit change in a homography.
            if (dump != null && i < grays.Count)
                dump.WriteLine($"{i}: " + string.Join("; ", found[1].Select(d => $"t{d.TargetIndex} {d.Inliers}/{d.Matches} {string.Join(" ", d.Homography.ToArray().Select(v => v.ToString("R")))}")));
            if (!onlyB && i < grays.Count && !Same(found[0], found[1]))
            {
                differ++;
                if (Environment.GetEnvironmentVariable("SPEED_DIFF") != null)
                    Console.WriteLine($"differ {i}: A {string.Join(",", found[0].Select(d => $"t{d.TargetIndex}/{d.Inliers}"))} B {string.Join(",", found[1].Select(d => $"t{d.TargetIndex}/{d.Inliers}"))}");
            }
        }
        string M(List<double> l) => RecognitionEvaluation.Percentile(l, 0.5).ToString("F2");
        // Starts at 1 when B runs alone, because A's lists are then empty. The part about frames
        // without a page is likewise left out when there were none, and the Math.Max in the rate
        // avoids a division by zero.
        for (int who = onlyB ? 1 : 0; who < 2; who++)
            Console.WriteLine($"{(who == 0 ? "A" : "B")}: detect_ms_median {M(ms[who])}, p95 {RecognitionEvaluation.Percentile(ms[who], 0.95):F2}; " +
                              $"with a page median {M(positiveMs[who])}, p95 {RecognitionEvaluation.Percentile(positiveMs[who], 0.95):F2}; " +
                              (negatives > 0 ? $"without median {M(negativeMs[who])}, p95 {RecognitionEvaluation.Percentile(negativeMs[who], 0.95):F2}; " : "") +
                              $"(extract {M(stages[who][0])}, match {M(stages[who][1])}, verify {M(stages[who][2])}); " +
                              $"right {right[who] / (double)Math.Max(1, frames):F4} ({right[who]}/{frames}), wrong {wrong[who]}, false positives {falsePos[who]} of {negatives}");
        // Measured against one pass of the frames, not all rounds, because the comparison is made
        // in the first pass only.
        if (!onlyB) Console.WriteLine($"frames_with_differing_detections: {differ} of {grays.Count}");
        Console.WriteLine($"load_average_end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var (g, _) in grays) g.Dispose();
        foreach (var p in book) p.Image.Dispose();
        return 0;
    }

    /// <summary>
    /// "tracker-speed track [frames = 300] [runs = 3]": following a book page that moves slowly over a desk, the
    /// tracker as it stands (A) against the tracker with TRK_SPEED's switches (B: "window15", "levels2",
    /// "iterations10", "eps30" for 0.03 px), frame by frame in turn: the time of a followed frame without
    /// recognition, the worst corner's distance from the page's true corner, frames without the page, and the
    /// frames whose reported pages differ at all. SPEED_MOTION, SPEED_BLUR, SPEED_NOISE make it harder.
    /// </summary>
    static int Track(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 300;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 3;
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);
        var pages = HardTrackerBench.BookPages();
        var builder = new TargetDatabaseBuilder();
        foreach (var p in pages) builder.Add(p.Name, p.Image, 210f);
        // The whole book goes into the database although the rendered frames show only pages[0],
        // so the other pages are there to be confused with it.
        var db = builder.Build("book");
        var switches = (Environment.GetEnvironmentVariable("TRK_SPEED") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var desk = SyntheticScenes.Desk(77);
        var frames = new List<Mat>();
        var truth = new List<Point2f[]>();
        // SPEED_MOTION: how many times faster than the slow sway the page moves
        double pace = double.TryParse(Environment.GetEnvironmentVariable("SPEED_MOTION"), System.Globalization.CultureInfo.InvariantCulture, out var km) ? km : 1.0;
        // SPEED_BLUR, SPEED_NOISE: the camera's blur and sensor noise
        double blur = double.TryParse(Environment.GetEnvironmentVariable("SPEED_BLUR"), System.Globalization.CultureInfo.InvariantCulture, out var kb) ? kb : 0.6;
        // Like the pace and the blur, this is read with the invariant culture, so "0.6" means the
        // same under any locale. An unset or unreadable value gives the default.
        double noise = double.TryParse(Environment.GetEnvironmentVariable("SPEED_NOISE"), System.Globalization.CultureInfo.InvariantCulture, out var kn) ? kn : 8;
        // The view follows sines of the frame number. Its first value swings between 260 and 340,
        // one cycle taking about 126 frames at pace 1 (2π / 0.05) and 63 at pace 2. frames[i] and
        // truth[i] come from the same view and must stay in step.
        for (int i = 0; i < n; i++)
        {
            var view = new SyntheticScenes.View(300 + 40 * Math.Sin(i * 0.05 * pace), 20 * Math.Sin(i * 0.03 * pace), 25, 40,
                320 + 60 * Math.Sin(i * 0.04 * pace), 240 + 30 * Math.Cos(i * 0.05 * pace));
            frames.Add(SyntheticScenes.Frame(desk, pages[0].Image, view, new SyntheticScenes.Photo(1, 0, blur, noise), i));
            truth.Add(SyntheticScenes.Quad(view, pages[0].Image.Cols, pages[0].Image.Rows));
        }
        var errors = new[] { new List<double>(), new List<double>() };
        var lost = new int[2];
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; B: {string.Join(",", switches)}");
        var ms = new[] { new List<double>(), new List<double>() };
        int differ = 0, tracked = 0;
        // Each run starts with new trackers, so the page has to be found afresh, while the
        // rendered frames are reused.
        for (int run = 0; run < runs; run++)
        {
            using var a = new ImageTracker();
            using var b = new ImageTracker();
            a.AddDatabase(db); b.AddDatabase(db);
            foreach (var sw in switches)
            {
                // Joins the digits of the switch into its value: "window15" gives 15, and a switch
                // without digits gives 0. TRK_SPEED is shared with the detection mode, but the
                // names are not: "fetch1" ends this mode with the exception below.
                int v = int.TryParse(new string(sw.Where(char.IsDigit).ToArray()), out var x) ? x : 0;
                if (sw.StartsWith("window")) b.FlowWindow = v;
                else if (sw.StartsWith("levels")) b.FlowLevels = v;
                else if (sw.StartsWith("iterations")) b.FlowIterations = v;
                else if (sw.StartsWith("eps")) b.FlowEpsilon = v / 1000.0;
                else throw new ArgumentException("unknown tracking switch " + sw);
            }
            for (int i = 0; i < n; i++)
            {
                var states = new TrackingState[2];
                for (int k = 0; k < 2; k++)
                {
                    int who = (i & 1) == 0 ? k : 1 - k;
                    var tracker = who == 0 ? a : b;
                    // Has to be read before Process, which may find or lose the page and so change
                    // the count.
                    bool before = tracker.TrackedCount > 0;
                    long t0 = Stopwatch.GetTimestamp();
                    states[who] = tracker.Process(frames[i]);
                    double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // Keeps the time only if a page was already being followed and the frame
                    // number is not a multiple of VerifyEvery, as such frames do more than follow.
                    // With VerifyEvery at 10, frame 20 would be left out and frame 21 kept.
                    if (before && states[who].Frame % tracker.VerifyEvery != 0) ms[who].Add(t);
                }
                // Counts B's frames with any page reported, whichever page it is.
                if (states[1].Targets.Count > 0) tracked++;
                for (int who = 0; who < 2; who++)
                {
                    var t = states[who].Targets.FirstOrDefault(t => t.Name == pages[0].Name);
                    // The first ten frames of a run are allowed for finding the page and do not
                    // count as lost. A frame without the page adds no error either, so the error
                    // figures describe found frames only and need reading together with the lost
                    // count.
                    if (t == null) { if (i >= 10) lost[who]++; continue; }
                    // The largest of the four corner distances: a corner off by 3 across and 4
                    // down gives 5 px. It relies on Corners and Quad listing the corners in the
                    // same order.
                    errors[who].Add(Enumerable.Range(0, 4).Max(c => Math.Sqrt(Math.Pow(t.Corners[c].X - truth[i][c].X, 2) + Math.Pow(t.Corners[c].Y - truth[i][c].Y, 2))));
                }
                // The counts are compared first because Zip stops at the shorter list and would
                // hide an extra page. Pages are paired by position and homographies must match
                // exactly, so the smallest numeric change counts as a difference.
                bool same = states[0].Targets.Count == states[1].Targets.Count &&
                            states[0].Targets.Zip(states[1].Targets).All(p => p.First.Name == p.Second.Name &&
                                p.First.Homography.ToArray().SequenceEqual(p.Second.Homography.ToArray()));
                if (!same) differ++;
            }
        }
        Console.WriteLine($"A: track_ms_median {RecognitionEvaluation.Percentile(ms[0], 0.5):F2}, p95 {RecognitionEvaluation.Percentile(ms[0], 0.95):F2}");
        Console.WriteLine($"B: track_ms_median {RecognitionEvaluation.Percentile(ms[1], 0.5):F2}, p95 {RecognitionEvaluation.Percentile(ms[1], 0.95):F2}; tracked {tracked} of {n * runs}");
        Console.WriteLine($"frames_with_differing_pages: {differ} of {n * runs}");
        // DefaultIfEmpty gives Max a value when the page was never found, so a maximum of 0.0 can
        // mean no measurement at all.
        for (int who = 0; who < 2; who++)
            Console.WriteLine($"{(who == 0 ? "A" : "B")}: worst corner error median {RecognitionEvaluation.Percentile(errors[who], 0.5):F2} px, p95 {RecognitionEvaluation.Percentile(errors[who], 0.95):F2}, max {errors[who].DefaultIfEmpty(0).Max():F1}; page missing after frame 10: {lost[who]}");
        Console.WriteLine($"load_average_end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var f in frames) f.Dispose();
        foreach (var p in pages) p.Image.Dispose();
        return 0;
    }

    /// <summary>
    /// "tracker-speed orb [frames = 100]": the frame extractor's time by FAST threshold (TRK_FAST, comma-separated),
    /// each frame through every threshold in turn, and how many of its keypoints the default threshold's has too.
    /// </summary>
    static int Orb(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 100;
        Cv2.SetNumThreads(1);
        var book = HardTrackerBench.BookPages();
        // The first threshold listed is the reference for the shared keypoints, so the order in
        // TRK_FAST matters. By default 10 is the reference.
        var thresholds = (Environment.GetEnvironmentVariable("TRK_FAST") ?? "10,15,20").Split(',').Select(int.Parse).ToArray();
        // The extractors differ in the last argument only, the FAST threshold. Each keeps up to
        // 3000 keypoints on a single pyramid level, where the scale factor of 1.25 has no effect.
        var orbs = thresholds.Select(t => ORB.Create(3000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, t)).ToArray();
        var ms = thresholds.Select(_ => new List<double>()).ToArray();
        var common = thresholds.Select(_ => new List<double>()).ToArray();
        int identical = 0;
        using var gray = new Mat();
        for (int i = 0; i < n; i++)
        {
            int seed = HardTrackerBench.TuneSeed + i;
            var page = book[HardScenes.Mix(seed * 3 + 1) % book.Count];
            using var frame = HardScenes.Render(page.Image, HardScenes.Draw(seed, (double)page.Image.Cols / page.Image.Rows), seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            HashSet<(float, float)>? first = null;
            bool allSame = true;
            for (int k = 0; k < orbs.Length; k++)
            {
                using var desc = new Mat();
                long t0 = Stopwatch.GetTimestamp();
                orbs[k].DetectAndCompute(gray, null, out var kps, desc);
                ms[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Keypoints are compared by exact position; size, angle and response play no part,
                // and two at the same point count once.
                var set = kps.Select(p => (p.Pt.X, p.Pt.Y)).ToHashSet();
                first ??= set;
                // The share is taken of the reference's keypoints: 2700 of its 3000 found again
                // gives 0.9. Extra keypoints do not lower it, but they do make SetEquals fail, so
                // a share of 1 need not mean identical sets.
                common[k].Add(set.Count(first.Contains) / (double)Math.Max(1, first.Count));
                if (!set.SetEquals(first)) allSame = false;
            }
            if (allSame) identical++;
        }
        for (int k = 0; k < orbs.Length; k++)
            Console.WriteLine($"fast {thresholds[k]}: extract_ms_median {RecognitionEvaluation.Percentile(ms[k], 0.5):F2}; keypoints shared with fast {thresholds[0]}: median {RecognitionEvaluation.Percentile(common[k], 0.5):F3}, lowest {common[k].Min():F3}");
        Console.WriteLine($"frames with the same keypoints at every threshold: {identical} of {n}");
        foreach (var o in orbs) o.Dispose();
        return 0;
    }

    /// <summary>"tracker-speed orbparts [frames = 100]": where the frame extractor's time goes.</summary>
    static int OrbParts(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 100;
        Cv2.SetNumThreads(1);
        var book = HardTrackerBench.BookPages();
        var names = new List<string>();
        var ms = new Dictionary<string, List<double>>();
        // Runs a step and files its time under the given name, making the list on first use. names
        // remembers the order of first use, which is the order of the printed table.
        void T(string name, Action a)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            if (!ms.TryGetValue(name, out var l)) { ms[name] = l = new List<double>(); names.Add(name); }
            l.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // orb3000 is the baseline: orb1000 changes only the number of keypoints kept and orbFast
        // only the score that ranks them. orbHalf has orb1000's settings and is run on the
        // half-size picture.
        using var orb3000 = ORB.Create(3000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var orb1000 = ORB.Create(1000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var orbFast = ORB.Create(3000, 1.25f, 1, 15, 0, 2, ORBScoreType.Fast, 31, 10);
        using var orbHalf = ORB.Create(1000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var fast = FastFeatureDetector.Create(10, true);
        using var gray = new Mat();
        using var half = new Mat();
        using var blur = new Mat();
        var counts = new List<double>();
        for (int i = 0; i < n; i++)
        {
            int seed = HardTrackerBench.TuneSeed + i;
            var page = book[HardScenes.Mix(seed * 3 + 1) % book.Count];
            using var frame = HardScenes.Render(page.Image, HardScenes.Draw(seed, (double)page.Image.Cols / page.Image.Rows), seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            using var d1 = new Mat(); using var d2 = new Mat(); using var d3 = new Mat(); using var d4 = new Mat(); using var d5 = new Mat();
            // Assigned here because the compiler does not count an assignment inside a lambda, and
            // k3000 is read after the timed call.
            KeyPoint[] k3000 = [];
            // Its keypoints and descriptors in d1 are also the reference for the split check
            // further down.
            T("orb3000", () => orb3000.DetectAndCompute(gray, null, out k3000, d1));
            T("orb1000", () => orb1000.DetectAndCompute(gray, null, out _, d2));
            T("orb3000fastscore", () => orbFast.DetectAndCompute(gray, null, out _, d3));
            T("orb3000detectonly", () => orb3000.Detect(gray));
            T("fast10", () => counts.Add(fast.Detect(gray).Length));
            // The same smoothing ORB applies to a level before computing descriptors, timed alone
            // to show its share.
            T("blur7", () => Cv2.GaussianBlur(gray, blur, new Size(7, 7), 2, 2, BorderTypes.Reflect101));
            // Compute takes the array by ref and may replace it, so it gets its own variable and
            // k3000 stays as the reference.
            var kk = k3000;
            T("compute3000", () => orb3000.Compute(gray, ref kk, d4));
            {
                // An untimed check that describing the 1000 strongest keypoints and the others in
                // two calls gives the same descriptors as one call for all.
                var det = orb3000.Detect(gray);
                // order[j] is the index in det of the keypoint ranked j by response, with ties
                // settled by index. It leads from a row of the split result back to a row of d1.
                var order = Enumerable.Range(0, det.Length).OrderByDescending(j => det[j].Response).ThenBy(j => j).ToArray();
                var strong = order.Take(1000).Select(j => det[j]).ToArray();
                var rest = order.Skip(1000).Select(j => det[j]).ToArray();
                using var ds = new Mat(); using var dr = new Mat();
                orb3000.Compute(gray, ref strong, ds);
                orb3000.Compute(gray, ref rest, dr);
                // The lengths are taken after Compute, which may drop keypoints it cannot
                // describe. One dropped keypoint would shift the rows, so the comparison below
                // makes sense only when the sums agree.
                bool same = det.Length == k3000.Length && strong.Length + rest.Length == det.Length;
                for (int j = 0; same && j < det.Length; j++) same = det[j].Pt == k3000[j].Pt && det[j].Angle == k3000[j].Angle;
                for (int j = 0; same && j < 1000; j++)
                {
                    int o = order[j];
                    same = strong[j].Pt == k3000[o].Pt;
                    // An ORB descriptor is 32 bytes, one row per keypoint. The loops stop at the
                    // first mismatch because same is part of their condition.
                    for (int b = 0; same && b < 32; b++) same = ds.At<byte>(j, b) == d1.At<byte>(o, b);
                }
                for (int j = 0; same && j < rest.Length; j++)
                {
                    // The second group starts at rank 1000, so rest[0] is compared with row
                    // order[1000] of d1.
                    int o = order[1000 + j];
                    same = rest[j].Pt == k3000[o].Pt;
                    for (int b = 0; same && b < 32; b++) same = dr.At<byte>(j, b) == d1.At<byte>(o, b);
                }
                if (!same) Console.WriteLine($"frame {i}: split compute differs");
            }
            // The resize is inside the timed step because its cost belongs to this variant. Odd
            // sizes round down: 641 columns become 320.
            T("half+orb1000", () => { Cv2.Resize(gray, half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area); orbHalf.DetectAndCompute(half, null, out _, d5); });
        }
        foreach (var name in names) Console.WriteLine($"{name}: median {RecognitionEvaluation.Percentile(ms[name], 0.5):F2} ms");
        Console.WriteLine($"fast keypoints median {RecognitionEvaluation.Percentile(counts, 0.5):F0}");
        return 0;
    }

    /// <summary>
    /// Detections are paired by position and homographies compared without tolerance, so the same
    /// detections in another order count as different.
    /// </summary>
    static bool Same(List<Detection> x, List<Detection> y)
    {
        if (x.Count != y.Count) return false;
        for (int i = 0; i < x.Count; i++)
        {
            if (x[i].TargetIndex != y[i].TargetIndex || x[i].Inliers != y[i].Inliers || x[i].Matches != y[i].Matches) return false;
            var (hx, hy) = (x[i].Homography, y[i].Homography);
            if (!hx.ToArray().SequenceEqual(hy.ToArray())) return false;
        }
        return true;
    }

    /// <summary>The switches B is given: "fetch1" (lines of a bucket fetched ahead), "candidates3", "passes2" (of the computed look), "computed0", "secondlook0", "hopeless0" (candidates that cannot be found fitted all the same), "fastscore" (frame keypoints ranked by FAST's score instead of Harris's), "crowdP_K" (buckets looked at one bit away up to P entries, at the key up to K).</summary>
    static void Apply(Recognizer b, string[] switches)
    {
        // Switches are applied in the order given, so a later one overrides an earlier one for the
        // same setting. An unknown name throws, which keeps a misspelt switch from passing as a B
        // that equals A.
        foreach (var s in switches)
        {
            // All digits of the switch are joined into one number, 0 if there are none. For the
            // on/off switches 0 means off, so "secondlook" without a digit turns the second look
            // off.
            int v = int.TryParse(new string(s.Where(char.IsDigit).ToArray()), out var x) ? x : 0;
            if (s.StartsWith("fetch")) b.Index.FetchLines = v;
            else if (s.StartsWith("candidates")) b.MaxCandidates = v;
            else if (s.StartsWith("passes")) b.ComputedPasses = v;
            else if (s.StartsWith("computed")) b.ComputedLook = v != 0;
            else if (s.StartsWith("secondlook")) b.SecondLook = v != 0;
            else if (s.StartsWith("hopeless")) b.SkipHopeless = v != 0;
            else if (s == "fastscore") { }
            else if (s.StartsWith("ownorb")) b.OwnExtractor = v != 0;
            else if (s.StartsWith("probebits")) b.Index.ProbeBits = v;
            else if (s.StartsWith("crowd"))
            {
                // This switch carries two numbers, which the joined digits above would merge, so
                // it is split again: "crowd4_2" gives 4 and 2. Both are required, as a missing
                // second number fails at pk[1].
                var pk = s[5..].Split('_').Select(int.Parse).ToArray();
                b.Index.SetCrowding(pk[0], pk[1]);
            }
            else throw new ArgumentException("unknown speed switch " + s);
        }
    }
}

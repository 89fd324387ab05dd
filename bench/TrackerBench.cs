/*
 * Measures how well and how fast book pages are recognized and followed, and prints the results as
 * "name: value" lines. Run chooses the mode from the first argument: recognize, sample and pages
 * have their own methods, own continues in Run, and other input goes to HardTrackerBench. Accuracy
 * and detection times gather in a RecognitionEvaluation while a Recognizer works through its
 * frames, so they are read after the run. Following is timed separately in Tracking, which the own
 * mode calls directly and the default mode reaches through TrackingOnBook.
 */
using System.Diagnostics;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;

namespace Storybook.Bench;

/// <summary>
/// Image-target tracker on synthetic 640×480 frames (one thread). Recognition accuracy per page-height band and
/// detection cost against a 12- and a 48-page book, on the evaluation set (pages, views and desks the thresholds
/// were never tuned on); false positives on clutter and on pages not in the book; cost per frame while a found
/// page is followed. The figures without a page count are those of the whole (48-page) book.
/// "tracker [positive frames = 900] [negative frames = 400]" reports on the harder evaluation (<see cref="HardTrackerBench"/>)
/// and the cost of following a book page; "tracker own [tune] [positive frames = 600] [negative frames = 1000]"
/// gives these figures on the project's own evaluation set ("tune": the tuning set).
/// </summary>
public static class TrackerBench
{
    /// <summary>
    /// Reads a whole-number setting from the environment. An unset variable or text such as "1.5"
    /// gives the fallback without a message.
    /// </summary>
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "recognize") return Recognize(args[1..]);
        if (args.Length > 0 && args[0] == "sample") return Sample(args[1..]);
        if (args.Length > 0 && args[0] == "pages") return Pages(args[1..]);
        // Plain numbers land here too: "300 100" asks the harder evaluation for 300 positive and
        // 100 negative frames. A missing or non-numeric value takes the default for its position.
        if (args.Length == 0 || args[0] != "own")
        {
            int hard = args.Length > 0 && int.TryParse(args[0], out var hf) ? hf : 900;
            int hardNeg = args.Length > 1 && int.TryParse(args[1], out var hn) ? hn : 400;
            int rc = HardTrackerBench.Run(args, hard, hardNeg);
            // Following is measured only after a zero return code, and the code passed back is
            // that of the evaluation in either case.
            if (rc == 0 && !args.Contains("--no-tracking")) TrackingOnBook();
            return rc;
        }
        args = args[1..];
        var set = args.Length > 0 && args[0] == "tune" ? RecognitionEvaluation.Set.Tuning : RecognitionEvaluation.Set.Evaluation;
        // With the word tune removed, the numbers keep their positions: "own tune 200 50" means
        // the tuning set, 200 positive and 50 negative frames.
        var rest = args.Where(a => a != "tune").ToArray();
        int frames = rest.Length > 0 && int.TryParse(rest[0], out var f) ? f : 600;
        int negatives = rest.Length > 1 && int.TryParse(rest[1], out var g) ? g : 1000;
        Storybook.Platform.Log.Echo = false;
        // One OpenCV thread keeps its parallel loops from making the timings depend on the number
        // of cores.
        Cv2.SetNumThreads(1);

        var sw = Stopwatch.StartNew();
        var book48 = RecognitionEvaluation.Book(set, 48);
        Console.WriteLine($"set: {set}");
        Console.WriteLine($"build_ms_per_page: {sw.Elapsed.TotalMilliseconds / 48:F1}");
        // The small book is the first 12 targets of the large one, so the two runs share those
        // pages.
        var book12 = new TargetDatabase("book12", book48.Targets.Take(12).ToArray());
        // The process id keeps benches running at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "tracker-bench-" + Environment.ProcessId);
        book48.Save(Path.Combine(dir, "book.dat"));
        sw.Restart();
        var loaded = TargetDatabase.Load(Path.Combine(dir, "book.dat"));
        Console.WriteLine($"load_ms_48: {sw.Elapsed.TotalMilliseconds:F1}");
        Console.WriteLine($"data_bytes_48: {new FileInfo(Path.Combine(dir, "book.dat")).Length}");
        Directory.Delete(dir, true);
        sw.Restart();
        // The elapsed time is read inside the using body, so it covers building the recognizer but
        // not disposing it.
        using (new Recognizer(loaded!.Targets)) Console.WriteLine($"index_build_ms_48: {sw.Elapsed.TotalMilliseconds:F1}");

        foreach (var (book, pages) in new[] { (book12, 12), (book48, 48) })
        {
            using var rec = new Recognizer(book.Targets, Env("TRK_FEATURES", 2500), Env("TRK_TABLES", 4), Env("TRK_EXTRA", 3), Env("TRK_LEVELS", 2));
            // From here an unset variable falls back to the recognizer's present value for the
            // numeric settings and to on for the three switches, which 0 turns off. The
            // constructor arguments above have their fallbacks written out instead.
            rec.GuidedMinInliers = Env("TRK_GMIN", rec.GuidedMinInliers);
            rec.RectifiedWithoutMiddleFrom = Env("TRK_RNOMID", rec.RectifiedWithoutMiddleFrom);
            rec.OwnExtractor = Env("TRK_OWNORB", 1) > 0;
            rec.GuidedRadius = Env("TRK_GRAD", (int)rec.GuidedRadius);
            rec.GuidedDistance = Env("TRK_GDIST", rec.GuidedDistance);
            rec.SecondLookFrom = Env("TRK_GFROM", rec.SecondLookFrom);
            rec.SecondLook = Env("TRK_SECOND", 1) != 0;
            rec.HalfSizeLook = Env("TRK_HALF", 1) != 0;
            rec.RectifiedCloseDistance = Env("TRK_RCLOSE", rec.RectifiedCloseDistance);
            // A new evaluation for each book keeps the counts and times of the 12-page run out of
            // the 48-page figures.
            var ev = new RecognitionEvaluation();
            ev.RunPositives(rec, set, pages, frames);
            double med = RecognitionEvaluation.Percentile(ev.DetectMs, 0.5), p95 = RecognitionEvaluation.Percentile(ev.DetectMs, 0.95);
            // Pools the frames of both bands instead of averaging their rates: 290 of 300 and 80
            // of 100 give 370/400 = 0.925, where the mean of the two rates would be 0.883.
            double rate = (double)(ev.Large.Right + ev.Small.Right) / (ev.Large.Frames + ev.Small.Frames);
            // The whole book prints under the bare key and the small one with a suffix, as in
            // recognition_rate and recognition_rate_12.
            string S(string key) => pages == 48 ? key : key + "_12";
            if (pages == 48)
            {
                // The 48-page times appear twice, here with the page count in the name and below
                // under the bare key.
                Console.WriteLine($"detect_ms_median_48: {med:F2}");
                Console.WriteLine($"detect_ms_p95_48: {p95:F2}");
            }
            Console.WriteLine($"{S("detect_ms_median")}: {med:F2}");
            Console.WriteLine($"{S("detect_ms_p95")}: {p95:F2}");
            Console.WriteLine($"{S("detect_stage_ms_median")}: extract {RecognitionEvaluation.Percentile(ev.ExtractMs, 0.5):F2}, match {RecognitionEvaluation.Percentile(ev.MatchMs, 0.5):F2}, verify {RecognitionEvaluation.Percentile(ev.VerifyMs, 0.5):F2}");
            Console.WriteLine($"{S("index_entries")}: {rec.Index.Count}");
            // The lower bound of 1 avoids a division by zero when the index has answered no
            // queries.
            Console.WriteLine($"{S("index_compared_per_query")}: {(double)rec.Index.Visited / Math.Max(1, rec.Index.Queries):F0}");
            Console.WriteLine($"{S("recognition_rate_50_90")}: {ev.Large.Rate:F4} ({ev.Large.Right}/{ev.Large.Frames})");
            Console.WriteLine($"{S("recognition_rate_30_50")}: {ev.Small.Rate:F4} ({ev.Small.Right}/{ev.Small.Frames})");
            Console.WriteLine($"{S("recognition_rate")}: {rate:F4}");
            Console.WriteLine($"{S("wrong_page_frames")}: {ev.Large.Wrong + ev.Small.Wrong}");
            if (pages == 48)
            {
                ev.RunNegatives(rec, set, negatives);
                Console.WriteLine($"false_positives: {ev.FalsePositiveFrames}");
                Console.WriteLine($"negative_frames: {ev.NegativeFrames}");
            }
        }
        Tracking(book48);
        return 0;
    }

    /// <summary>
    /// "tracker recognize &lt;folder&gt; &lt;data.dat&gt;": runs the recognizer on every PNG or JPEG frame of a folder and
    /// prints "file: page name" (several names comma-separated, strongest first) or "file: none".
    /// </summary>
    static int Recognize(string[] args)
    {
        // With only a folder given, the packaged book's data fills the second place, so the check
        // below fails only when there are no arguments.
        if (args.Length == 1) args = [args[0], BookData()];
        if (args.Length < 2)
        {
            Console.WriteLine("usage: recognize <folder> [tracker data .dat or .xml; default: the book's]");
            return 2;
        }
        var db = TargetDatabase.Load(args[1]);
        // Exit code 1 means the data or folder could not be used, and 2 means wrong usage.
        if (db == null) return 1;
        if (!Directory.Exists(args[0])) { Console.WriteLine("no folder " + args[0]); return 1; }
        using var rec = new Recognizer(db.Targets);
        // Directory listings have no guaranteed order. Ordinal sorting makes the output
        // repeatable, though frame10.png comes before frame2.png.
        var files = Directory.GetFiles(args[0])
            .Where(p => p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ||
                        p.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            using var image = Cv2.ImRead(file, ImreadModes.Grayscale);
            // ImRead returns an empty image for a file it cannot decode, so a bad file gets its
            // own line and the run goes on.
            if (image.Empty()) { Console.WriteLine($"{Path.GetFileName(file)}: unreadable"); continue; }
            // A detection carries an index into the target list the recognizer was built from, so
            // names must be looked up in that same list.
            var found = rec.Detect(image);
            Console.WriteLine($"{Path.GetFileName(file)}: " +
                              (found.Count == 0 ? "none" : string.Join(", ", found.Select(d => db.Targets[d.TargetIndex].Info.Name))));
        }
        return 0;
    }

    /// <summary>
    /// "tracker pages &lt;folder&gt; [frames]": the same accuracy and cost figures for a folder of real page images
    /// (the book's pages once they exist) instead of the synthetic book.
    /// </summary>
    static int Pages(string[] args)
    {
        if (args.Length < 1) { Console.WriteLine("usage: tracker pages <folder of page images> [frames]"); return 2; }
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);
        var folder = RecognitionEvaluation.Folder(args[0], sharedFeatureDistance: Env("TRK_SHARED", 26));
        if (folder == null) { Console.WriteLine("no page images in " + args[0]); return 1; }
        // The folder yields both the targets and the page source; passing the source to
        // RunPositives makes the frames show these images instead of synthetic pages.
        var (book, page) = folder.Value;
        using var rec = new Recognizer(book.Targets, Env("TRK_FEATURES", 2500), Env("TRK_TABLES", 4), Env("TRK_EXTRA", 3), Env("TRK_LEVELS", 2));
        rec.MaxCandidates = Env("TRK_CAND", rec.MaxCandidates);
        // Env reads only whole numbers, so the ratio is given in hundredths: 75 becomes 0.75.
        rec.Ratio = Env("TRK_RATIO", (int)(rec.Ratio * 100)) / 100f;
        var ev = new RecognitionEvaluation();
        ev.RunPositives(rec, RecognitionEvaluation.Set.Evaluation, book.Targets.Count, frames, page);
        Console.WriteLine($"pages: {book.Targets.Count}");
        Console.WriteLine($"index_entries: {rec.Index.Count}");
        Console.WriteLine($"detect_ms_median: {RecognitionEvaluation.Percentile(ev.DetectMs, 0.5):F2}");
        Console.WriteLine($"detect_ms_p95: {RecognitionEvaluation.Percentile(ev.DetectMs, 0.95):F2}");
        Console.WriteLine($"recognition_rate_50_90: {ev.Large.Rate:F4} ({ev.Large.Right}/{ev.Large.Frames})");
        Console.WriteLine($"recognition_rate_30_50: {ev.Small.Rate:F4} ({ev.Small.Right}/{ev.Small.Frames})");
        Console.WriteLine($"wrong_page_frames: {ev.Large.Wrong + ev.Small.Wrong}");
        for (int i = 0; i < ev.Misses.Count; i++)
        {
            // Misses and MissNotes run in parallel, so one index gives both the view that failed
            // and its note.
            var (t, v) = ev.Misses[i];
            Console.WriteLine($"missed: {book.Targets[t].Info.Name} height {v.HeightPixels:F0} turn {v.RotationDeg:F0} tilt {v.TiltDeg:F0}: {ev.MissNotes[i]}");
        }
        // The single frames argument sets the number of negative frames as well as positive ones.
        ev.RunNegatives(rec, RecognitionEvaluation.Set.Evaluation, frames);
        Console.WriteLine($"false_positives: {ev.FalsePositiveFrames}");
        Console.WriteLine($"negative_frames: {ev.NegativeFrames}");
        return 0;
    }

    /// <summary>"recognize &lt;folder&gt;": the same, against the packaged book's tracker data.</summary>
    public static int RunRecognize(string[] args) => Recognize(args);

    /// <summary>The packaged book's tracker data, found from the repository or beside the program.</summary>
    static string BookData() => Path.Combine(Storybook.Platform.Hosting.HeadlessHost.FindAssets(), "Pagecam", "StorybookPages.dat");

    /// <summary>"tracker sample &lt;folder&gt;": writes the synthetic 48-page book's data pair and a few frames to try "recognize" on.</summary>
    static int Sample(string[] args)
    {
        if (args.Length < 1) { Console.WriteLine("usage: tracker sample <folder>"); return 2; }
        Directory.CreateDirectory(args[0]);
        var db = RecognitionEvaluation.Book(RecognitionEvaluation.Set.Evaluation, 48);
        db.Save(Path.Combine(args[0], "book.dat"));
        var frames = Path.Combine(args[0], "frames");
        Directory.CreateDirectory(frames);
        for (int i = 0; i < 12; i++)
        {
            // Seeding by frame number makes each run write the same frames. The target, the view
            // and the photo settings draw from this generator in turn, so changing their order
            // changes the pictures.
            var rng = new Random(4242 + i);
            int target = rng.Next(48);
            // Frames 3, 7 and 11 get no page and show only the desk. For the others, the seed must
            // come from the same set as the book, or the picture would not match its target.
            using var page = i % 4 == 3 ? null : SyntheticScenes.Page(RecognitionEvaluation.PageSeed(RecognitionEvaluation.Set.Evaluation, target));
            using var desk = SyntheticScenes.Desk(4242 + i);
            using var frame = SyntheticScenes.Frame(desk, page, SyntheticScenes.RandomView(rng), SyntheticScenes.RandomPhoto(rng), i);
            // The file name carries the expected answer, such as frame03-none.png, to compare with
            // what recognize prints.
            string name = page == null ? "none" : db.Targets[target].Info.Name;
            Cv2.ImWrite(Path.Combine(frames, $"frame{i:00}-{name}.png"), frame);
        }
        Console.WriteLine($"data: {Path.Combine(args[0], "book.dat")}");
        Console.WriteLine($"frames: {frames}");
        return 0;
    }

    /// <summary>The cost of following, with the 48-page shelf of the harder evaluation's book pages.</summary>
    static void TrackingOnBook()
    {
        var pages = HardTrackerBench.BookPages();
        var b = new TargetDatabaseBuilder();
        foreach (var p in pages) b.Add(p.Name, p.Image, 210f);
        // The image comes from the first page added, so the tracker looks for a page that is in
        // its book.
        Tracking(b.Build("book"), pages[0].Image);
        // These images belong to this method. Tracking disposes only its own clone, so they are
        // still valid until here.
        foreach (var p in pages) p.Image.Dispose();
    }

    /// <summary>Cost per frame of following a page that moves slowly across the desk, after it was found.</summary>
    static void Tracking(TargetDatabase book, Mat? pageImage = null)
    {
        using var tracker = new ImageTracker();
        tracker.AddDatabase(book);
        using var desk = SyntheticScenes.Desk(77);
        // The using disposes this image at the end, hence the clone of a caller's image. Without
        // one, page 7 of the evaluation set is drawn.
        using var page = pageImage?.Clone() ?? SyntheticScenes.Page(RecognitionEvaluation.PageSeed(RecognitionEvaluation.Set.Evaluation, 7));
        var flowOnly = new List<double>();
        var all = new List<double>();
        int tracked = 0, n = 300;
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            // Slow sine waves keep the motion small and in view: the first value moves by at most
            // about 40 × 0.05 = 2 per frame, and the last two stay within 260 to 380 and 210 to
            // 270, around the middle of a 640×480 frame.
            var view = new SyntheticScenes.View(300 + 40 * Math.Sin(i * 0.05), 20 * Math.Sin(i * 0.03), 25, 40,
                320 + 60 * Math.Sin(i * 0.04), 240 + 30 * Math.Cos(i * 0.05));
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(1, 0, 0.6, 8), i);
            // Must be read before Process, which can change it: it tells whether the frame began
            // with a page already followed. Frames that began without one are left out of the
            // times, but still count as tracked if they end with a target.
            bool before = tracker.TrackedCount > 0;
            // The clock starts after the frame is drawn, so rendering is not part of the cost.
            sw.Restart();
            var state = tracker.Process(frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (state.Targets.Count > 0) tracked++;
            if (!before) continue;
            all.Add(ms);
            // Frames whose number is a multiple of VerifyEvery go only into the overall list, so
            // the median and 95th percentile describe following without them.
            if (state.Frame % tracker.VerifyEvery != 0) flowOnly.Add(ms);
        }
        Console.WriteLine($"track_ms_median: {RecognitionEvaluation.Percentile(flowOnly, 0.5):F2}");
        Console.WriteLine($"track_ms_p95: {RecognitionEvaluation.Percentile(flowOnly, 0.95):F2}");
        // Average throws on an empty sequence, so a page that was never followed prints 0.00 here.
        Console.WriteLine($"tracked_frame_ms_mean_with_verification: {all.DefaultIfEmpty(0).Average():F2}");
        Console.WriteLine($"tracked_frames: {tracked} of {n}");
    }
}

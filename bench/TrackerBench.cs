using System.Diagnostics;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Platform.Tracking.Testing;

namespace Storybook.Bench;

/// <summary>
/// Image-target tracker on synthetic 640×480 frames (one thread). Recognition accuracy per page-height band and
/// detection cost against a 12- and a 48-page book, on the evaluation set (pages, views and desks the thresholds
/// were never tuned on); false positives on clutter and on pages not in the book; cost per frame while a found
/// page is followed. The figures without a page count are those of the whole (48-page) book.
/// Arguments: [tune] [positive frames = 600] [negative frames = 1000]; "tune" runs the tuning set instead.
/// </summary>
public static class TrackerBench
{
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    public static int Run(string[] args)
    {
        var set = args.Length > 0 && args[0] == "tune" ? RecognitionEvaluation.Set.Tuning : RecognitionEvaluation.Set.Evaluation;
        var rest = args.Where(a => a != "tune").ToArray();
        int frames = rest.Length > 0 && int.TryParse(rest[0], out var f) ? f : 600;
        int negatives = rest.Length > 1 && int.TryParse(rest[1], out var g) ? g : 1000;
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);

        var sw = Stopwatch.StartNew();
        var book48 = RecognitionEvaluation.Book(set, 48);
        Console.WriteLine($"set: {set}");
        Console.WriteLine($"build_ms_per_page: {sw.Elapsed.TotalMilliseconds / 48:F1}");
        var book12 = new TargetDatabase("book12", book48.Targets.Take(12).ToArray());

        foreach (var (book, pages) in new[] { (book12, 12), (book48, 48) })
        {
            using var rec = new Recognizer(book.Targets, Env("TRK_FEATURES", 1500), Env("TRK_TABLES", 6), Env("TRK_EXTRA", 3));
            var ev = new RecognitionEvaluation();
            ev.RunPositives(rec, set, pages, frames);
            double med = RecognitionEvaluation.Percentile(ev.DetectMs, 0.5), p95 = RecognitionEvaluation.Percentile(ev.DetectMs, 0.95);
            double rate = (double)(ev.Large.Right + ev.Small.Right) / (ev.Large.Frames + ev.Small.Frames);
            string S(string key) => pages == 48 ? key : key + "_12";
            if (pages == 48)
            {
                Console.WriteLine($"detect_ms_median_48: {med:F2}");
                Console.WriteLine($"detect_ms_p95_48: {p95:F2}");
            }
            Console.WriteLine($"{S("detect_ms_median")}: {med:F2}");
            Console.WriteLine($"{S("detect_ms_p95")}: {p95:F2}");
            Console.WriteLine($"{S("detect_stage_ms_median")}: extract {RecognitionEvaluation.Percentile(ev.ExtractMs, 0.5):F2}, match {RecognitionEvaluation.Percentile(ev.MatchMs, 0.5):F2}, verify {RecognitionEvaluation.Percentile(ev.VerifyMs, 0.5):F2}");
            Console.WriteLine($"{S("index_entries")}: {rec.Index.Count}");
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

    /// <summary>Cost per frame of following a page that moves slowly across the desk, after it was found.</summary>
    static void Tracking(TargetDatabase book)
    {
        using var tracker = new ImageTracker();
        tracker.AddDatabase(book);
        using var desk = SyntheticScenes.Desk(77);
        using var page = SyntheticScenes.Page(RecognitionEvaluation.PageSeed(RecognitionEvaluation.Set.Evaluation, 7));
        var flowOnly = new List<double>();
        var all = new List<double>();
        int tracked = 0, n = 300;
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            var view = new SyntheticScenes.View(300 + 40 * Math.Sin(i * 0.05), 20 * Math.Sin(i * 0.03), 25, 40,
                320 + 60 * Math.Sin(i * 0.04), 240 + 30 * Math.Cos(i * 0.05));
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(1, 0, 0.6, 8), i);
            bool before = tracker.TrackedCount > 0;
            sw.Restart();
            var state = tracker.Process(frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (state.Targets.Count > 0) tracked++;
            if (!before) continue;
            all.Add(ms);
            if (state.Frame % tracker.VerifyEvery != 0) flowOnly.Add(ms);
        }
        Console.WriteLine($"track_ms_median: {RecognitionEvaluation.Percentile(flowOnly, 0.5):F2}");
        Console.WriteLine($"track_ms_p95: {RecognitionEvaluation.Percentile(flowOnly, 0.95):F2}");
        Console.WriteLine($"tracked_frame_ms_mean_with_verification: {all.DefaultIfEmpty(0).Average():F2}");
        Console.WriteLine($"tracked_frames: {tracked} of {n}");
    }
}

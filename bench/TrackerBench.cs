using System.Diagnostics;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Platform.Tracking.Testing;

namespace Storybook.Bench;

/// <summary>
/// Recognition accuracy and cost on synthetic 640×480 frames of a 12- and a 48-page book (the evaluation set,
/// which the thresholds were never tuned on), false positives on clutter and on pages not in the book, and
/// the cost of tracking a found page. "tracker tune" runs the same on the tuning set.
/// </summary>
public static class TrackerBench
{
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    public static int Run(string[] args)
    {
        var set = args.Length > 0 && args[0] == "tune" ? RecognitionEvaluation.Set.Tuning : RecognitionEvaluation.Set.Evaluation;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        int negatives = args.Length > 2 && int.TryParse(args[2], out var g) ? g : 1000;
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);

        var sw = Stopwatch.StartNew();
        var book48 = RecognitionEvaluation.Book(set, 48);
        Console.WriteLine($"build_ms_per_page: {sw.Elapsed.TotalMilliseconds / 48:F1}");
        var book12 = new TargetDatabase("book12", book48.Targets.Take(12).ToArray());

        foreach (var (book, pages) in new[] { (book12, 12), (book48, 48) })
        {
            using var rec = new Recognizer(book.Targets, Env("TRK_FEATURES", 1500), Env("TRK_TABLES", 6), Env("TRK_EXTRA", 3));
            var ev = new RecognitionEvaluation();
            ev.RunPositives(rec, set, pages, frames);
            Console.WriteLine($"detect_ms_median_{pages}: {RecognitionEvaluation.Percentile(ev.DetectMs, 0.5):F2}");
            Console.WriteLine($"detect_ms_p95_{pages}: {RecognitionEvaluation.Percentile(ev.DetectMs, 0.95):F2}");
            Console.WriteLine($"stage_ms_median_{pages}: extract {RecognitionEvaluation.Percentile(ev.ExtractMs, 0.5):F2} match {RecognitionEvaluation.Percentile(ev.MatchMs, 0.5):F2} verify {RecognitionEvaluation.Percentile(ev.VerifyMs, 0.5):F2}");
            Console.WriteLine($"index_entries_{pages}: {rec.Index.Count} visited_per_query {(double)rec.Index.Visited / rec.Index.Queries:F1}");
            Console.WriteLine($"recognition_rate_50_90_{pages}: {ev.Large.Rate:F4} ({ev.Large.Right}/{ev.Large.Frames})");
            Console.WriteLine($"recognition_rate_30_50_{pages}: {ev.Small.Rate:F4} ({ev.Small.Right}/{ev.Small.Frames})");
            Console.WriteLine($"recognition_rate_{pages}: {(double)(ev.Large.Right + ev.Small.Right) / (ev.Large.Frames + ev.Small.Frames):F4}");
            Console.WriteLine($"wrong_page_frames_{pages}: {ev.Large.Wrong + ev.Small.Wrong}");
            if (pages == 48)
            {
                ev.RunNegatives(rec, set, negatives);
                Console.WriteLine($"false_positives: {ev.FalsePositiveFrames} of {ev.NegativeFrames}");
            }
        }
        return 0;
    }
}

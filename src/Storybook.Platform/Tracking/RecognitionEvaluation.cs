using System.Diagnostics;
using OpenCvSharp;

namespace Storybook.Platform.Tracking.Testing;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// Runs the recognizer on single synthetic frames and counts right, wrong and missed pages per size band.
/// Two disjoint sets: the tuning set (pages and frames the thresholds were chosen on) and the evaluation set.
/// </summary>
public sealed class RecognitionEvaluation
{
    public enum Set { Tuning, Evaluation }

    public sealed class Band
    {
        public int Frames, Right, Wrong;
        public double Rate => Frames == 0 ? 0 : (double)Right / Frames;
    }

    public readonly Band Small = new(), Large = new();
    public int FalsePositiveFrames, NegativeFrames;
    public readonly List<double> DetectMs = new(), ExtractMs = new(), MatchMs = new(), VerifyMs = new();

    /// <summary>Page seeds of a set: the evaluation book is seeds 1..n, the tuning book lies far away.</summary>
    public static int PageSeed(Set set, int i) => set == Set.Evaluation ? 1 + i : 5001 + i;
    static int FrameSeed(Set set, int i) => set == Set.Evaluation ? 900_000 + i : 100_000 + i;

    public static TargetDatabase Book(Set set, int pages)
    {
        var b = new TargetDatabaseBuilder();
        for (int i = 0; i < pages; i++)
        {
            using var page = SyntheticScenes.Page(PageSeed(set, i));
            b.Add("page" + (i + 1).ToString("00"), page, 148f);
        }
        return b.Build(set == Set.Evaluation ? "book" : "tuning");
    }

    /// <summary>Frames with one book page each, spread over heights 30–90%.</summary>
    public void RunPositives(Recognizer rec, Set set, int pages, int frames)
    {
        var gray = new Mat();
        for (int i = 0; i < frames; i++)
        {
            int seed = FrameSeed(set, i);
            var rng = new Random(seed);
            int target = rng.Next(pages);
            using var page = SyntheticScenes.Page(PageSeed(set, target));
            using var desk = SyntheticScenes.Desk(seed);
            var view = SyntheticScenes.RandomView(rng);
            using var frame = SyntheticScenes.Frame(desk, page, view, SyntheticScenes.RandomPhoto(rng), seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var sw = Stopwatch.StartNew();
            var found = rec.Detect(gray);
            DetectMs.Add(sw.Elapsed.TotalMilliseconds);
            ExtractMs.Add(rec.LastExtractMs); MatchMs.Add(rec.LastMatchMs); VerifyMs.Add(rec.LastVerifyMs);
            var band = view.HeightPixels >= 0.5 * SyntheticScenes.FrameHeight ? Large : Small;
            band.Frames++;
            if (found.Any(f => f.TargetIndex == target)) band.Right++;
            if (found.Any(f => f.TargetIndex != target)) band.Wrong++;
        }
        gray.Dispose();
    }

    /// <summary>Frames of clutter alone (even i) or with a page that is not in the book (odd i).</summary>
    public void RunNegatives(Recognizer rec, Set set, int frames)
    {
        var gray = new Mat();
        for (int i = 0; i < frames; i++)
        {
            int seed = FrameSeed(set, 50_000 + i);
            var rng = new Random(seed);
            using var desk = SyntheticScenes.Desk(seed);
            using var stranger = i % 2 == 1 ? SyntheticScenes.Page(20_000 + seed) : null;
            using var frame = SyntheticScenes.Frame(desk, stranger, SyntheticScenes.RandomView(rng), SyntheticScenes.RandomPhoto(rng), seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            NegativeFrames++;
            if (rec.Detect(gray).Count > 0) FalsePositiveFrames++;
        }
        gray.Dispose();
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToArray();
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}

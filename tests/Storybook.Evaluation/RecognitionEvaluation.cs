using System.Diagnostics;
using OpenCvSharp;

using Storybook.Platform.Tracking;

namespace Storybook.Evaluation;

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
    /// <summary>The page and view of every frame where the page was not found.</summary>
    public readonly List<(int Target, SyntheticScenes.View View)> Misses = new();
    public readonly List<string> MissNotes = new();
    /// <summary>What was reported on every frame with a wrong page.</summary>
    public readonly List<string> WrongNotes = new();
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
    public void RunPositives(Recognizer rec, Set set, int pages, int frames, Func<int, Mat>? pageImage = null)
    {
        var gray = new Mat();
        for (int i = 0; i < frames; i++)
        {
            int seed = FrameSeed(set, i);
            var rng = new Random(seed);
            int target = rng.Next(pages);
            using var page = pageImage != null ? pageImage(target) : SyntheticScenes.Page(PageSeed(set, target));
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
            else
            {
                Misses.Add((target, view));
                MissNotes.Add($"votes {rec.LastVotes.GetValueOrDefault(target)} (best other {rec.LastVotes.Where(kv => kv.Key != target).Select(kv => kv.Value).DefaultIfEmpty(0).Max()}), {rec.LastRejections.GetValueOrDefault(target, "not tried")}, frame features {rec.LastFrameFeatures.Count}");
            }
            if (found.Any(f => f.TargetIndex != target))
            {
                band.Wrong++;
                WrongNotes.Add($"frame {i}: page {target} seen as " + string.Join(", ", found.Select(f => $"{f.TargetIndex} ({f.Inliers}/{f.Matches})")) +
                               $"; height {view.HeightPixels:F0} turn {view.RotationDeg:F0} tilt {view.TiltDeg:F0}");
            }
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

    /// <summary>
    /// The page images of a folder (PNG or JPEG, in name order) scaled to at most 800 pixels tall, as a book and as
    /// a page source for <see cref="RunPositives"/>. Null when the folder holds no readable page.
    /// </summary>
    /// <param name="otherPages">Pages of other books (synthetic, of the tuning book's seeds) put on the shelf after the folder's.</param>
    public static (TargetDatabase Book, Func<int, Mat> Page)? Folder(string folder, float widthMm = 210f, int? sharedFeatureDistance = null, bool slantedViews = true,
        int otherPages = 0)
    {
        var files = Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(p => p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ||
                                                    p.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        var b = new TargetDatabaseBuilder();
        if (!slantedViews) b.Views = null;
        if (sharedFeatureDistance != null) b.SharedFeatureDistance = sharedFeatureDistance.Value;
        var images = new List<Mat>();
        foreach (var f in files)
        {
            using var full = Cv2.ImRead(f, ImreadModes.Color);
            if (full.Empty()) continue;
            var page = new Mat();
            double k = Math.Min(1.0, 800.0 / full.Rows);
            Cv2.Resize(full, page, new Size((int)Math.Round(full.Cols * k), (int)Math.Round(full.Rows * k)), 0, 0, InterpolationFlags.Area);
            b.Add(Path.GetFileNameWithoutExtension(f), page, widthMm);
            images.Add(page);
        }
        if (images.Count == 0) return null;
        for (int i = 0; i < otherPages; i++)
        {
            using var other = SyntheticScenes.Page(PageSeed(Set.Tuning, i));
            b.Add("other" + i, other, 148f);
        }
        return (b.Build(Path.GetFileName(folder)), i => images[i].Clone());
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToArray();
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}

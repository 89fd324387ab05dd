/*
 * Renders synthetic photos of known pages, extracts their features once, and runs those same
 * feature sets through a DescriptorIndex built over each of two page databases, printing results
 * to the console. Run prepares the data and steps the index through its settings; Measure times
 * the queries and, when asked, compares them with an exhaustive search. Measure sees the index
 * only through a delegate, so settings must be in place on the index before it is called. The
 * index is shared, mutable state: each sweep saves the settings it changes and puts them back
 * afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;

namespace Storybook.Bench;

/// <summary>
/// "tracker-index [frames] [checked]": the descriptor index alone, on the features of harder-evaluation tuning
/// frames, against 48 and 500 pages: its build time, its matching time a frame, and how often its ratio-tested
/// match agrees with brute force over every page feature (on <c>checked</c> features a frame). INDEX_FETCH
/// compares how many lines of a bucket are fetched ahead.
/// </summary>
public static class IndexBench
{
    /// <summary>
    /// Both arguments are positional and go through int.Parse, so text that is not a number throws.
    /// A second argument of 0 or less leaves out the brute-force comparison and keeps the timings.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 40;
        int check = args.Length > 1 ? int.Parse(args[1]) : 150;
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);
        // Reads a Linux path, so the run fails on systems without /proc. The first field is the
        // one-minute load average, printed so that timings taken on a busy machine can be
        // recognised.
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var book = HardTrackerBench.BookPages();
        var b48 = new TargetDatabaseBuilder();
        foreach (var p in book) b48.Add(p.Name, p.Image, 210f);
        // Fills the shelf up to 48 pages; with 48 or more book pages the loop adds nothing.
        for (int i = 0; i < 48 - book.Count; i++) b48.Add("other" + i, HardScenes.ForeignPage(61_000 + i), 148f);
        var db48 = b48.Build("shelf48");
        var db500 = TargetDatabase.Load(HardTrackerBench.Shelf500(book, db48))!;

        var sets = new List<FeatureSet>();
        using (var ex = new Features.FrameExtractor())
        using (var gray = new Mat())
            for (int i = 0; i < frames; i++)
            {
                // Page, scene and rendering all follow from this seed, so frame i is drawn from
                // the same inputs on each run and timings stay comparable.
                int seed = HardTrackerBench.TuneSeed + i;
                var page = book[HardScenes.Mix(seed * 3 + 1) % book.Count];
                var c = HardScenes.Draw(seed, (double)page.Image.Cols / page.Image.Rows);
                using var frame = HardScenes.Render(page.Image, c, seed);
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                var fs = ex.Extract(gray, new FeatureSet());
                // Coordinates are cut to Count but the descriptors are copied whole, so later
                // loops must stop at Count, not at the descriptor array's length. Feature i owns
                // the four ulongs from i * 4.
                sets.Add(new FeatureSet { X = fs.X[..fs.Count], Y = fs.Y[..fs.Count], Descriptors = fs.Descriptors.ToArray(), Count = fs.Count });
            }
        foreach (var (name, db) in new[] { ("48", db48), ("500", db500) })
        {
            var targets = db.Targets;
            var sw = Stopwatch.StartNew();
            var index = new DescriptorIndex(targets);
            Console.WriteLine($"index_build_ms_{name}: {sw.Elapsed.TotalMilliseconds:F0} ({index.Count} entries)");
            if (Environment.GetEnvironmentVariable("INDEX_FETCH") is { Length: > 0 } fetches)
            {
                // INDEX_FETCH=1,16,...: lines of a bucket fetched ahead. Each frame's features go through every
                // setting in turn, five times over, so that the machine's load falls alike on all of them.
                var q = new ulong[4];
                var lines = fetches.Split(',').Select(int.Parse).ToArray();
                // One list per setting, each receiving five samples a frame: 40 frames give 200
                // timings behind each median.
                var times = lines.Select(_ => new List<double>()).ToArray();
                int lines0 = index.FetchLines;
                for (int rep = 0; rep < 5; rep++)
                    foreach (var s in sets)
                        for (int c = 0; c < lines.Length; c++)
                        {
                            index.FetchLines = lines[c];
                            long t0 = Stopwatch.GetTimestamp();
                            for (int i = 0; i < s.Count; i++) { Array.Copy(s.Descriptors, i * 4, q, 0, 4); index.Query(q, 64); }
                            times[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                index.FetchLines = lines0;
                Console.WriteLine($"match_ms_median_{name} by lines fetched: " + string.Join(", ", lines.Select((l, k) => $"{l}: {RecognitionEvaluation.Percentile(times[k], 0.5):F2}")));
            }
            var (probe0, key0) = (index.CrowdedProbe, index.CrowdedKey);
            foreach (var (p, k) in new[] { (int.MaxValue, int.MaxValue), (16, 64), (8, 32), (4, 16), (0, 16), (0, 0) })
            {
                index.SetCrowding(p, k);
                // Zeroed for each setting so that the average printed after it leaves out the
                // queries of earlier ones.
                index.Visited = index.Queries = 0;
                Console.Write($"crowding {p}/{k}: ");
                // A check of 0 makes Measure stop after its timing line, which lands on the same
                // console line as the crowding label.
                Measure(name, targets, sets, 0, d => index.Query(d, 64));
                Console.WriteLine($"  visited {index.Visited / (double)Math.Max(1, index.Queries):F1}");
            }
            index.SetCrowding(probe0, key0);
            Measure(name, targets, sets, check, d => index.Query(d, 64));
            Console.WriteLine($"visited_per_query_{name}: {index.Visited / (double)Math.Max(1, index.Queries):F1}");
        }
        return 0;
    }

    /// <summary>
    /// Answers are stored as results[frame][feature], in the order of the sets, so the comparison
    /// reuses the timed answers instead of querying again. The time covers the descriptor copy and
    /// the delegate call as well as the lookup.
    /// </summary>
    static void Measure(string name, IReadOnlyList<TargetFeatures> targets, List<FeatureSet> sets, int check,
        Func<ulong[], DescriptorIndex.Nearest> query)
    {
        var ms = new List<double>();
        var results = new List<DescriptorIndex.Nearest[]>();
        foreach (var s in sets)
        {
            var r = new DescriptorIndex.Nearest[s.Count];
            var q = new ulong[4];
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < s.Count; i++)
            {
                Array.Copy(s.Descriptors, i * 4, q, 0, 4);
                r[i] = query(q);
            }
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            results.Add(r);
        }
        Console.WriteLine($"match_ms_median_{name}: {RecognitionEvaluation.Percentile(ms, 0.5):F2}");
        // Also protects the division by check further down.
        if (check <= 0) return;
        // brute force on a sample of each frame's features
        int n = targets.Sum(t => t.Count);
        // Flattens the features of all pages into one numbered list; tOf and fOf lead back to page
        // and feature. With pages of 3 and 5 features, entry 4 is feature 1 of page 1.
        var all = new ulong[n * 4];
        var tOf = new int[n]; var fOf = new int[n]; var xs = new float[n]; var ys = new float[n];
        int e = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            Array.Copy(targets[t].Descriptors, 0, all, e * 4, targets[t].Count * 4);
            for (int i = 0; i < targets[t].Count; i++, e++) { tOf[e] = t; fOf[e] = i; xs[e] = targets[t].X[i]; ys[e] = targets[t].Y[i]; }
        }
        int bfAccepted = 0, ixAccepted = 0, same = 0, nearSame = 0, queried = 0;
        var cand = new List<(int id, int d)>();
        for (int f = 0; f < sets.Count; f++)
        {
            var s = sets[f];
            // Integer division makes check a rough target: 400 features with check 150 give step 2
            // and 200 queries, while 100 features give step 1 and are all queried.
            int step = Math.Max(1, s.Count / check);
            for (int i = 0; i < s.Count; i += step)
            {
                queried++;
                ulong a0 = s.Descriptors[i * 4], a1 = s.Descriptors[i * 4 + 1], a2 = s.Descriptors[i * 4 + 2], a3 = s.Descriptors[i * 4 + 3];
                cand.Clear();
                int best = -1, bestD = int.MaxValue;
                for (int k = 0; k < n; k++)
                {
                    // Hamming distance over 256 bits. Entries beyond 64, the limit also passed to
                    // the index, can be neither best nor runner-up, and on a tie the earliest
                    // entry stays best.
                    int d = BitOperations.PopCount(a0 ^ all[k * 4]) + BitOperations.PopCount(a1 ^ all[k * 4 + 1]) +
                            BitOperations.PopCount(a2 ^ all[k * 4 + 2]) + BitOperations.PopCount(a3 ^ all[k * 4 + 3]);
                    if (d > 64) continue;
                    cand.Add((k, d));
                    if (d < bestD) { bestD = d; best = k; }
                }
                bool bfOk = false;
                if (best >= 0)
                {
                    int second = int.MaxValue;
                    foreach (var (id, d) in cand)
                    {
                        if (id == best || d >= second) continue;
                        // A candidate on the best match's own page within 12 units of it (144
                        // squared) is not a rival, as it marks nearly the same spot. Offsets of 10
                        // and 6 give 136 and are skipped; 10 and 7 give 149 and count.
                        if (tOf[id] == tOf[best] && (xs[id] - xs[best]) * (xs[id] - xs[best]) + (ys[id] - ys[best]) * (ys[id] - ys[best]) <= 144) continue;
                        second = d;
                    }
                    // With no rival the match stands. Otherwise a best of 40 passes against 50
                    // (limit 41) but fails against 48 (limit 39.36).
                    bfOk = second == int.MaxValue || bestD <= 0.82f * second;
                }
                var r = results[f][i];
                bool ixOk = r.Target >= 0 && (r.SecondDistance == int.MaxValue || r.Distance <= 0.82f * r.SecondDistance);
                if (bfOk) bfAccepted++;
                if (ixOk) ixAccepted++;
                if (bfOk && ixOk && r.Target == tOf[best])
                {
                    nearSame++;
                    // An equal distance counts as the same match, since tied entries may be picked
                    // in a different order by the two searches.
                    if (r.Feature == fOf[best] || r.Distance == bestD) same++;
                }
            }
        }
        Console.WriteLine($"checked_{name}: {queried} queries; brute force accepts {bfAccepted}, index accepts {ixAccepted}, both the same page {nearSame}, same match {same}");
    }
}

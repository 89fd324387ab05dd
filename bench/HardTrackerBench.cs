/*
 * Measures page recognition on rendered frames whose true page is known, and prints the figures as
 * lines of text. Run times two recognisers (48 and 500 pages) and the plain matcher on the same
 * frames, then on frames without a book page; given "--ab" it hands over to AB, which compares two
 * settings of the recogniser instead. Both loops go from a seed to HardScenes.Draw, Render, a grey
 * picture and Detect, and read the recogniser's Last... values before its next Detect. Book pages
 * are added to each shelf before the foreign ones, so a TargetIndex below book.Count is also a
 * position in the list from BookPages.
 */
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;

namespace Storybook.Bench;

/// <summary>
/// Page recognition on the harder evaluation (<see cref="HardScenes"/>): the book's own 18 pages on 640×480 frames
/// made independently of the tuning frames, our recogniser against 48 pages (the book and 30 pages of other books)
/// and against 500 (482 others), and the plain ORB + brute force + RANSAC pipeline against the same 48, all on the
/// same frames in the same run, one thread. Figures by the rows of the goals: page height, tilt, a hand, motion
/// blur, page kind; wrong pages; false positives on cluttered desks and on pages of other books.
/// </summary>
public static class HardTrackerBench
{
    /// <summary>
    /// Image is a native picture that stays with the caller of BookPages; Run releases the pictures
    /// at its end. Name is the page's target name, and Kind is "picture" or "verses", the two
    /// values BookPages lets through.
    /// </summary>
    public sealed record BookPage(string Name, string Kind, Mat Image);

    /// <summary>
    /// Returns the pages in the order of pages.json. That order becomes the target index on the
    /// shelves, since callers add the list from its start, and the index counts kept pages rather
    /// than entries of the file. A missing property throws instead of skipping the entry.
    /// </summary>
    public static List<BookPage> BookPages()
    {
        var assets = Storybook.Platform.Hosting.HeadlessHost.FindAssets();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "book/pages.json")));
        var list = new List<BookPage>();
        foreach (var p in doc.RootElement.GetProperty("pages").EnumerateArray())
        {
            var kind = p.GetProperty("kind").GetString()!;
            // Pages of another kind are passed over before their picture is read; the rows
            // "verse_pages" and "picture_pages" rest on these two texts.
            if (kind is not ("picture" or "verses")) continue;
            var image = Cv2.ImRead(Path.Combine(assets, p.GetProperty("image").GetString()!), ImreadModes.Color);
            // ImRead gives an empty picture rather than an exception when the file is missing or
            // unreadable. Leaving it out moves the later pages down by one index and, as each
            // shelf is filled up to a fixed size, adds one foreign page.
            if (image.Empty()) continue;
            list.Add(new BookPage(p.GetProperty("target").GetString()!, kind, image));
        }
        return list;
    }

    /// <summary>
    /// One line of the result table: a key to print and a test that sees a frame's conditions and
    /// its true page. The test runs on stored results after the frames are done.
    /// </summary>
    sealed class Row(string key, Func<HardScenes.Conditions, BookPage, bool> which)
    {
        public readonly string Key = key;
        public readonly Func<HardScenes.Conditions, BookPage, bool> Which = which;
    }

    /// <summary>
    /// The rows overlap and don't add up to "all": a frame at tilt 35 with a hand counts in both
    /// rows. The two height rows do split the frames, at the 0.5 where Draw's two ranges meet.
    /// "hand" reads HandShare after Render has replaced it by the share really covered, so a hand
    /// that covers no pixel of the page leaves that row. "partly_out" uses the lower limit Draw
    /// asks of a page pushed out of the frame, while the others are held to 0.02 except on the last
    /// attempt.
    /// </summary>
    static readonly Row[] Rows =
    [
        new("all", (_, _) => true),
        new("height_50_plus", (c, _) => c.HeightFraction >= 0.5),
        new("height_30_50", (c, _) => c.HeightFraction < 0.5),
        new("tilt_30_45", (c, _) => c.Tilt >= 30),
        new("hand", (c, _) => c.HandShare > 0),
        new("motion_blur_5_plus", (c, _) => c.MotionPx >= 5),
        new("verse_pages", (_, p) => p.Kind == "verses"),
        new("picture_pages", (_, p) => p.Kind == "picture"),
        new("glare", (c, _) => c.Glare),
        new("defocus", (c, _) => c.Defocus > 0),
        new("partly_out", (c, _) => c.OutShare >= 0.05),
        new("dark", (c, _) => c.Exposure < 0.75),
    ];

    /// <summary>
    /// Starting points of separate seed ranges, counted up from by the loops. They must not run
    /// into each other: positive and negative frames lie 600,000 apart, and the strangers of the
    /// reported and the tuning runs 10,000 apart, so 10,000 negatives is the most that keeps those
    /// two apart. ShelfSeed lies away from both stranger ranges, since a stranger that was also on
    /// the shelf would be a right find counted as a false one.
    /// </summary>
    internal const int TuneSeed = 3_100_000, TuneNegativeSeed = 3_700_000, TuneStrangerSeed = 830_000, PositiveSeed = 7_300_000, NegativeSeed = 7_900_000, ShelfSeed = 61_000, StrangerSeed = 820_000;

    /// <summary>
    /// Returns 0, or 1 when no book page could be read. The order matters: both shelves are ready
    /// before the frame loop, and the positive frames' figures are printed before the negative
    /// frames are made.
    /// </summary>
    public static int Run(string[] args, int frames, int negatives)
    {
        if (args.Contains("--ab")) return AB(frames, negatives);
        Storybook.Platform.Log.Echo = false;
        // Keeps OpenCV's own loops on one thread, so the times compare the methods and not how
        // well each spreads over the cores.
        Cv2.SetNumThreads(1);
        // The first field is the load over the last minute, printed so that times taken on a busy
        // machine can be recognised. The path exists on Linux; reading it elsewhere throws.
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var book = BookPages();
        if (book.Count == 0) { Console.WriteLine("no book pages"); return 1; }
        var sw = Stopwatch.StartNew();
        // Fills the shelf up to 48: with 18 book pages, 30 foreign ones from seeds 61,000 to
        // 61,029. Shelf500 starts from the same seed, so those pages have the same index on both
        // shelves. More than 48 book pages would make Range throw on a negative count.
        var others = Enumerable.Range(0, 48 - book.Count).Select(i => HardScenes.ForeignPage(ShelfSeed + i)).ToList();
        var b48 = new TargetDatabaseBuilder();
        // The book goes in first, which is what lets the loops below compare TargetIndex with a
        // position in the book list.
        foreach (var p in book) b48.Add(p.Name, p.Image, 210f);
        for (int i = 0; i < others.Count; i++) b48.Add("other" + i, others[i], 148f);
        var db48 = b48.Build("shelf48");
        Console.WriteLine($"shelf_build_s_48: {sw.Elapsed.TotalSeconds:F1}");
        var shelf = Shelf500(book, db48);
        // Restarted here so that making the 500-page shelf, which happens when no kept copy is
        // found, stays out of the load time.
        sw.Restart();
        var loaded = TargetDatabase.Load(shelf)!;
        // Built and dropped at once, so the load time holds both reading the file and setting up a
        // recogniser on it.
        using (new Recognizer(loaded.Targets)) { }
        Console.WriteLine($"load_ms_500: {sw.Elapsed.TotalMilliseconds:F0}");
        Console.WriteLine($"data_bytes_500: {new FileInfo(shelf).Length}");

        // Two recognisers rather than one used in turn: the stage times are read from each after
        // both have seen the frame.
        using var ours48 = new Recognizer(db48.Targets);
        using var ours500 = new Recognizer(loaded.Targets);
        // the plain pipeline knows the book's own pages only, as a plain app of this one book would
        using var plain = new PlainPageMatcher(book.Select(p => p.Image).ToList());

        // The o fields say the true page was found, the w fields that some other page was. Detect
        // can return several finds, so o48 and w48 can both be true for one frame. The plain
        // matcher gives a single index, so p48 and pw48 exclude each other. The 48 in their names
        // is not its shelf size: it knows the book's pages alone.
        var results = new List<(HardScenes.Conditions c, BookPage page, bool o48, bool w48, bool o500, bool w500, bool p48, bool pw48)>();
        var ms48 = new List<double>(); var ms500 = new List<double>(); var msPlain = new List<double>();
        // The three lists hold extract, match and verify times, in the order that Stages reads
        // them.
        var stages48 = new List<double>[3] { new(), new(), new() };
        var stages500 = new List<double>[3] { new(), new(), new() };
        // One picture reused for the frames: CvtColor fills it anew, and the timed calls below
        // read it through their lambdas.
        var gray = new Mat();
        for (int i = 0; i < frames; i++)
        {
            int seed = PositiveSeed + i;
            // Mix clears the sign bit, so the remainder is a valid index from 0 to book.Count - 1.
            // The seed is changed to seed * 3 + 1 so that the page isn't drawn from the same
            // number as the desk, which Render takes from Mix(seed). AB uses the same formula, so
            // a seed gives the same page and frame there.
            int target = HardScenes.Mix(seed * 3 + 1) % book.Count;
            var page = book[target];
            // The aspect must be that of the page rendered next, since Draw works out the corners
            // from it and Render stretches the picture onto them. Render also writes the measured
            // hand share back into c, so c is complete only after that call.
            var c = HardScenes.Draw(seed, (double)page.Image.Cols / page.Image.Rows);
            using var frame = HardScenes.Render(page.Image, c, seed);
            // An empty HARD_DUMP counts as unset. Otherwise its value is the folder that takes the
            // first 40 frames, as they were before the grey conversion.
            if (Environment.GetEnvironmentVariable("HARD_DUMP") is { Length: > 0 } dump && i < 40)
            {
                Directory.CreateDirectory(dump);
                Cv2.ImWrite(Path.Combine(dump, $"frame{i:000}-{page.Name}.jpg"), frame);
            }
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var (f48, t48) = Timed(() => ours48.Detect(gray));
            var (f500, t500) = Timed(() => ours500.Detect(gray));
            var (fp, tp) = Timed(() => plain.Detect(gray));
            ms48.Add(t48); ms500.Add(t500); msPlain.Add(tp);
            stages48[0].Add(ours48.LastExtractMs); stages48[1].Add(ours48.LastMatchMs); stages48[2].Add(ours48.LastVerifyMs);
            stages500[0].Add(ours500.LastExtractMs); stages500[1].Add(ours500.LastMatchMs); stages500[2].Add(ours500.LastVerifyMs);
            // "Right" and "wrong" are worked out separately from the whole list of finds. For the
            // plain matcher a negative index means no page, so fp >= 0 keeps a miss from being
            // counted as a wrong page.
            results.Add((c, page,
                f48.Any(d => d.TargetIndex == target), f48.Any(d => d.TargetIndex != target),
                f500.Any(d => d.TargetIndex == target), f500.Any(d => d.TargetIndex != target),
                fp == target, fp >= 0 && fp != target));
        }

        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"detect_ms_median_48: {RecognitionEvaluation.Percentile(ms48, 0.5):F2}");
        Console.WriteLine($"detect_ms_p95_48: {RecognitionEvaluation.Percentile(ms48, 0.95):F2}");
        Console.WriteLine($"detect_ms_median_500: {RecognitionEvaluation.Percentile(ms500, 0.5):F2}");
        Console.WriteLine($"detect_ms_p95_500: {RecognitionEvaluation.Percentile(ms500, 0.95):F2}");
        // Medians are taken stage by stage, so the three need not add up to the median of the
        // whole detection: they may come from different frames.
        string Stages(List<double>[] st) => $"extract {RecognitionEvaluation.Percentile(st[0], 0.5):F2}, match {RecognitionEvaluation.Percentile(st[1], 0.5):F2}, verify {RecognitionEvaluation.Percentile(st[2], 0.5):F2}";
        Console.WriteLine($"detect_stage_ms_median_48: {Stages(stages48)}");
        Console.WriteLine($"detect_stage_ms_median_500: {Stages(stages500)}");
        // The 18, 48 and 500 in the printed keys are fixed text and don't follow the real number
        // of pages.
        Console.WriteLine($"plain_detect_ms_median_18: {RecognitionEvaluation.Percentile(msPlain, 0.5):F2}");
        Console.WriteLine($"recognition_rate_48: {results.Count(r => r.o48) / (double)frames:F4}");
        Console.WriteLine($"recognition_rate_500: {results.Count(r => r.o500) / (double)frames:F4}");
        Console.WriteLine($"plain_recognition_rate_18: {results.Count(r => r.p48) / (double)frames:F4}");
        foreach (var row in Rows)
        {
            var sel = results.Where(r => row.Which(r.c, r.page)).ToList();
            // A short run may hold no frame of a row; without this the shares below would be 0
            // divided by 0.
            if (sel.Count == 0) continue;
            double o = sel.Count(r => r.o48) / (double)sel.Count, p = sel.Count(r => r.p48) / (double)sel.Count;
            double o5 = sel.Count(r => r.o500) / (double)sel.Count;
            // The ratio is our share over the plain one: 0.90 against 0.60 prints 1.50. It prints
            // 0 when the plain matcher found nothing, where the division has no finite value.
            Console.WriteLine($"right_page_{row.Key}: {o:F4} ({sel.Count(r => r.o48)}/{sel.Count}); at 500 pages {o5:F4}; plain {p:F4}; ratio {(p > 0 ? o / p : 0):F2}");
        }
        Console.WriteLine($"wrong_page_frames_48: {results.Count(r => r.w48)}");
        Console.WriteLine($"wrong_page_frames_500: {results.Count(r => r.w500)}");
        Console.WriteLine($"plain_wrong_page_frames_18: {results.Count(r => r.pw48)}");

        int fp48 = 0, fp500 = 0, fpPlain = 0;
        for (int i = 0; i < negatives; i++)
        {
            int seed = NegativeSeed + i;
            // Odd frames show a page of another book, even ones the bare desk. For a bare desk the
            // aspect of 0.707 only feeds Draw; it is close to the foreign pages' own 620 / 877.
            // Render then skips page, glare and hand, but light, blur, noise and JPEG still apply.
            using var stranger = i % 2 == 1 ? HardScenes.ForeignPage(StrangerSeed + i) : null;
            var c = HardScenes.Draw(seed, stranger == null ? 0.707 : (double)stranger.Cols / stranger.Rows);
            using var frame = HardScenes.Render(stranger, c, seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            // No index is compared here: neither the desk nor the stranger is on a shelf, so a
            // find of whichever page is false, also one of the shelf's foreign pages.
            if (ours48.Detect(gray).Count > 0) fp48++;
            if (ours500.Detect(gray).Count > 0) fp500++;
            if (plain.Detect(gray) >= 0) fpPlain++;
        }
        Console.WriteLine($"negative_frames: {negatives}");
        Console.WriteLine($"false_positives_48: {fp48}");
        Console.WriteLine($"false_positives_500: {fp500}");
        Console.WriteLine($"plain_false_positives_18: {fpPlain}");
        if (Environment.GetEnvironmentVariable("HARD_MISSES") is { Length: > 0 })
            foreach (var r in results.Where(r => !r.o48).Take(60))
                Console.WriteLine($"missed: {r.page.Name} h {r.c.HeightFraction:F2} tilt {r.c.Tilt:F0} hand {r.c.HandShare:F2} motion {r.c.MotionPx:F1} defocus {r.c.Defocus:F1} glare {r.c.Glare} out {r.c.OutShare:F2} exp {r.c.Exposure:F2} noise {r.c.Noise:F0} jpeg {r.c.Jpeg}");
        // The pictures hold native memory that the garbage collector doesn't see at its true size,
        // so they are released by hand. The stage lists and results need no pictures any more at
        // this point.
        gray.Dispose();
        foreach (var p in book) p.Image.Dispose();
        foreach (var o in others) o.Dispose();
        return 0;
    }

    /// <summary>
    /// The 500-page shelf's data: the book and 482 pages of other books. Its making takes minutes, so it is kept in
    /// the temporary folder under a name that changes with the features of the book's pages.
    /// </summary>
    internal static string Shelf500(List<BookPage> book, TargetDatabase db48, ReferenceViews? views = null)
    {
        // Without given views the larger shelf follows the smaller one: if some target there has
        // slanted data, the default views are used. A null that AB passes to mean "no views" stays
        // null as long as db48 carries no slanted data either.
        views ??= db48.Targets.Any(t => t.Slanted.Length > 0) ? ReferenceViews.Default : null;
        // Start value and multiplier of the 64-bit FNV-1a hash; each step mixes a value in by xor
        // and then multiplies, wrapping at 64 bits.
        ulong h = 14695981039346656037UL;
        // The format's version goes into the name, so a new version looks for a file of its own
        // instead of loading an older one.
        h = unchecked((h ^ TargetDatabase.Version) * 1099511628211UL);
        // the others' slanted views, which the book's descriptors below do not show
        foreach (char ch in views == null ? "" : $"{views.Squeeze}/{views.Directions}/{string.Join(",", views.Scales)}/{views.BudgetShare}")
            h = unchecked((h ^ ch) * 1099511628211UL);
        // Just the book's targets are hashed. The foreign pages come from fixed seeds, so a change
        // to how ForeignPage draws them, or to ShelfSeed, leaves the name as it is; delete the
        // kept file after such a change to have the shelf made again.
        foreach (var t in db48.Targets.Take(book.Count))
        {
            h = (h ^ (ulong)t.Count) * 1099511628211UL;
            // Reads one byte in 97, which keeps the hash cheap: 100,000 bytes take 1,031 steps. A
            // change that touches none of the sampled bytes, nor the count, gives the same name.
            for (int i = 0; i < t.Descriptors.Length; i += 97) h = (h ^ t.Descriptors[i]) * 1099511628211UL;
        }
        var path = Path.Combine(Path.GetTempPath(), $"storybook-shelf500-{h:x16}.dat");
        // The data and the .xml beside it belong together; if one of them is missing, the shelf is
        // made anew.
        if (File.Exists(path) && File.Exists(Path.ChangeExtension(path, ".xml"))) return path;
        var sw = Stopwatch.StartNew();
        var b = new TargetDatabaseBuilder { Views = views };
        foreach (var p in book) b.Add(p.Name, p.Image, 210f);
        // With 18 book pages this adds 482. Each picture is released before the next is drawn, so
        // the foreign pages are not in memory together.
        for (int i = 0; i < 500 - book.Count; i++)
        {
            using var page = HardScenes.ForeignPage(ShelfSeed + i);
            b.Add("other" + i, page, 148f);
        }
        b.Build("shelf500").Save(path);
        Console.WriteLine($"shelf_build_s_500: {sw.Elapsed.TotalSeconds:F1}");
        return path;
    }

    /// <summary>
    /// "tracker N M --ab": a change of the recogniser measured against the recogniser as it stands, on the same
    /// frames in the same run, 48 pages. The change is picked by HARD_AB (candidates, ratio, inliers); with HARD_TUNE
/// set, on tuning frames of their own seeds.
    /// </summary>
    static int AB(int frames, int negatives)
    {
        // Run branches here before its own setup, so the quiet log and the single thread have to
        // be set again.
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var book = BookPages();
        // The same seeds as in Run, so the 48-page shelf holds the same pages in the same order.
        var others = Enumerable.Range(0, 48 - book.Count).Select(i => HardScenes.ForeignPage(ShelfSeed + i)).ToList();
        // A variable that is unset or can't be read as a number gives the default without a
        // message, so a typing error measures the standard setting. F reads a decimal point
        // whatever the machine's language.
        static int E(string n, int v) => int.TryParse(Environment.GetEnvironmentVariable(n), out var x) ? x : v;
        static float F(string n, float v) => float.TryParse(Environment.GetEnvironmentVariable(n), System.Globalization.CultureInfo.InvariantCulture, out var x) ? x : v;
        // Picks a case of the switch below. "views" has no case there, as its difference lies in
        // the two databases; an unknown name changes nothing in the switch either, and the run
        // goes on.
        var change = Environment.GetEnvironmentVariable("HARD_AB") ?? "secondlook";
        // "views": the reference pages' slanted views (TRK_VSQUEEZE, TRK_VDIRS, TRK_VSCALES=1,2,3, TRK_VSHARE) against none
        ReferenceViews? viewsB = ReferenceViews.Default, viewsA = ReferenceViews.Default;
        if (change == "views")
        {
            // Null builds the "before" shelf without slanted views; TRK_VIEWS_A=1 sets the changed
            // views against the default ones instead.
            viewsA = E("TRK_VIEWS_A", 0) > 0 ? ReferenceViews.Default : null;
            // Settings not named in the environment keep the default views' values, so one can be
            // varied alone. A malformed entry in TRK_VSCALES throws, unlike the numbers read by E
            // and F.
            viewsB = new ReferenceViews
            {
                Squeeze = F("TRK_VSQUEEZE", viewsB.Squeeze), Directions = E("TRK_VDIRS", viewsB.Directions), BudgetShare = F("TRK_VSHARE", viewsB.BudgetShare),
                Scales = Environment.GetEnvironmentVariable("TRK_VSCALES") is { Length: > 0 } vs ? vs.Split(',').Select(int.Parse).ToArray() : viewsB.Scales,
            };
        }
        // Builds the 48-page shelf even when 500 pages are asked for, since Shelf500 takes its
        // file name from the book's features in it.
        TargetDatabase Shelf48(ReferenceViews? views)
        {
            var b48 = new TargetDatabaseBuilder { Views = views };
            foreach (var p in book) b48.Add(p.Name, p.Image, 210f);
            for (int i = 0; i < others.Count; i++) b48.Add("other" + i, others[i], 148f);
            var built = b48.Build("shelf48");
            // HARD_AB_PAGES=500: against the 500-page shelf
            return Environment.GetEnvironmentVariable("HARD_AB_PAGES") == "500" ? TargetDatabase.Load(Shelf500(book, built, views))! : built;
        }
        var db = Shelf48(viewsB);
        // Except for "views", both recognisers share one database, so a difference in the figures
        // can't come from the reference pages.
        var dbA = change == "views" ? Shelf48(viewsA) : db;
        Console.WriteLine($"reference_features_per_page: before {dbA.Targets.Average(t => t.Count):F0}, after {db.Targets.Average(t => t.Count):F0}");
        // Passing true collects garbage first, so the steps between the three readings are what
        // each recogniser keeps on the managed heap. Native memory isn't counted. Each constructor
        // has to stay between its two readings.
        long heap0 = GC.GetTotalMemory(true);
        using var a = change == "index"
            ? new Recognizer(db.Targets, E("TRK_FEATURES_A", 2500), 4, 3, E("TRK_LEVELS_A", 2))
            : new Recognizer(dbA.Targets);
        long heap1 = GC.GetTotalMemory(true);
        // From here on a is "before" and b is "after". For "index" both get explicit settings;
        // otherwise a has the constructor's defaults, and b can be given another number of
        // features by TRK_FEATURES.
        using var b = change == "index"
            ? new Recognizer(db.Targets, E("TRK_FEATURES", 2500), E("TRK_TABLES", 4), E("TRK_EXTRABITS", 3), E("TRK_LEVELS", 2))
            : new Recognizer(db.Targets, E("TRK_FEATURES", 3000));
        long heap2 = GC.GetTotalMemory(true);
        Console.WriteLine($"recognizer_heap_mb: before {(heap1 - heap0) / 1048576.0:F1}, after {(heap2 - heap1) / 1048576.0:F1}");
        // Set on b ahead of the switch, so these two variables take effect together with whichever
        // change is picked.
        b.GuidedSlanted = E("TRK_GSLANT", 0) > 0;
        b.RectifiedFromSlantedMinInliers = E("TRK_RSLANTMIN", b.RectifiedFromSlantedMinInliers);
        var viaA = new Dictionary<DetectionLook, int>(); var viaB = new Dictionary<DetectionLook, int>();
        // Each case makes a and b differ in one respect, either by switching a look off in a or by
        // giving b new values. Settings that a case doesn't touch stay as the constructor left
        // them.
        switch (change)
        {
            case "index":
                // the index's settings, from the environment, against those it has
                b.Index.SetCrowding(E("TRK_CROWD", b.Index.CrowdedProbe), E("TRK_CROWDKEY", b.Index.CrowdedKey));
                a.Index.SetCrowding(E("TRK_CROWD_A", a.Index.CrowdedProbe), E("TRK_CROWDKEY_A", a.Index.CrowdedKey));
                b.Index.ProbeBits = E("TRK_PROBES", int.MaxValue);
                break;
            // The agreeing votes and the computed look are off on both sides, which leaves the
            // second look as the one difference.
            case "secondlook": a.SecondLook = false; b.ConsistentVotes = a.ConsistentVotes = false; b.ComputedLook = a.ComputedLook = false; break;
            case "guided":
                // the second look's settings, from the environment, against those it has
                b.GuidedMinInliers = E("TRK_GMIN", b.GuidedMinInliers);
                b.GuidedRadius = E("TRK_GRAD", (int)b.GuidedRadius);
                b.GuidedDistance = E("TRK_GDIST", b.GuidedDistance);
                b.SecondLookFrom = E("TRK_GFROM", b.SecondLookFrom);
                break;
            case "candidates": b.MaxCandidates = 8; break;
            case "refine":
                // the computed look's refining passes against one look where the first homography puts the features
                a.ComputedPasses = E("TRK_CPASSES_A", 1);
                b.ComputedPasses = E("TRK_CPASSES", b.ComputedPasses);
                b.ComputedSearch = E("TRK_CSEARCH", b.ComputedSearch);
                b.ComputedFirstPass = E("TRK_CFIRST", b.ComputedFirstPass);
                break;
            case "agree":
            case "computed":
                // "agree": the agreeing votes and the computed look against neither; "computed": against the agreeing votes alone
                a.ComputedLook = false;
                if (change == "agree") a.ConsistentVotes = false;
                b.TurnBin = F("TRK_TURN", b.TurnBin);
                b.ScaleBin = F("TRK_SCALE", b.ScaleBin);
                b.PlaceBin = F("TRK_PLACE", b.PlaceBin);
                b.MinConsistentVotes = (int)F("TRK_MINAGREE", b.MinConsistentVotes);
                // TRK_GFROM sets this limit here, while under "guided" it sets SecondLookFrom.
                b.ConsistentSecondLookFrom = (int)F("TRK_GFROM", b.ConsistentSecondLookFrom);
                b.MaxCandidates = (int)F("TRK_CANDS", b.MaxCandidates);
                b.ConsistentRatio = F("TRK_RATIO", b.ConsistentRatio);
                b.ComputedLook = F("TRK_COMPUTED", 1) > 0;
                b.ComputedDistance = (int)F("TRK_CDIST", b.ComputedDistance);
                b.ComputedMinInliers = (int)F("TRK_CMIN", b.ComputedMinInliers);
                b.ComputedPasses = (int)F("TRK_CPASSES", b.ComputedPasses);
                b.ComputedFirstPass = (int)F("TRK_CFIRST", b.ComputedFirstPass);
                b.ComputedRivals = (int)F("TRK_CRIVALS", b.ComputedRivals);
                b.ComputedAgreeingShare = F("TRK_CSHARE", b.ComputedAgreeingShare);
                b.GuidedMinInliers = (int)F("TRK_GMIN", b.GuidedMinInliers);
                b.MinInliers = (int)F("TRK_MININL", b.MinInliers);
                b.MiddleShare = F("TRK_MIDDLE", b.MiddleShare);
                b.ComputedMiddleShare = F("TRK_CMIDDLE", b.ComputedMiddleShare);
                break;
            case "rectified":
                // the rectified look against none (TRK_RECT_A=1: against it with its own settings)
                a.RectifiedLook = E("TRK_RECT_A", 0) > 0;
                b.RectifiedFirstRadius = E("TRK_RRAD0", (int)b.RectifiedFirstRadius);
                b.RectifiedRadius = E("TRK_RRAD", (int)b.RectifiedRadius);
                b.RectifiedDistance = E("TRK_RDIST", b.RectifiedDistance);
                b.RectifiedMiddleEnough = E("TRK_RMID", b.RectifiedMiddleEnough);
                break;
            case "affine":
                // the rectified look from an affine fit when the first fit is implausible, against without
                a.RectifiedFromAffine = false;
                a.RectifiedMiddleEnough = E("TRK_RMID_A", a.RectifiedMiddleEnough);
                break;
            case "halfsize":
                // the half-size look at a smeared frame where nothing was found, against none (TRK_HALF_SHARP: its gate)
                a.HalfSizeLook = false;
                b.HalfSizeBelowSharpness = F("TRK_HALF_SHARP", (float)b.HalfSizeBelowSharpness);
                b.HalfSizeFeatures = E("TRK_HALF_FEATURES", b.HalfSizeFeatures);
                // TRK_HALF_A=1: against the look with its own settings
                a.HalfSizeLook = E("TRK_HALF_A", 0) > 0;
                break;
            case "rivalclose":
                // the rectified look's rival check by close pairs too, against by loose pairs alone (TRK_RCLOSE: bits)
                a.RectifiedCloseDistance = -1;
                b.RectifiedCloseDistance = E("TRK_RCLOSE", b.RectifiedCloseDistance);
                break;
            case "loose":
                // matches that failed the ratio test join a page's own when nothing was found, against never
                a.LooseLook = false;
                b.LooseRatio = F("TRK_LRATIO", b.LooseRatio);
                b.LooseMinInliers = E("TRK_LMIN", b.LooseMinInliers);
                b.LooseCandidates = E("TRK_LCANDS", b.LooseCandidates);
                b.LooseFromPages = E("TRK_LFROM", b.LooseFromPages);
                break;
            case "nomiddle":
                // a rectified find of this many inliers or more needs none in the page's middle, against always some
                a.RectifiedWithoutMiddleFrom = int.MaxValue;
                b.RectifiedWithoutMiddleFrom = E("TRK_RNOMID", b.RectifiedWithoutMiddleFrom);
                break;
            case "ratio": b.Ratio = 0.86f; break;
            case "inliers": b.MinInliers = 10; break;
        }
        // tuning frames lie apart from the reported ones
        int first = Environment.GetEnvironmentVariable("HARD_TUNE") != null ? TuneSeed + E("HARD_TUNE_SKIP", 0) : PositiveSeed;
        Console.WriteLine($"change: {change}; {db.Targets.Count} pages; frames from seed {first}");
        var msA = new List<double>(); var msB = new List<double>();
        var matchA = new List<double>(); var matchB = new List<double>(); var exA = new List<double>(); var exB = new List<double>();
        var whyMissed = new Dictionary<string, int>();
        var votesOnMiss = new List<double>();
        // Fields a and b say the true page was found before and after, wa and wb that another page
        // was; as Detect may return several finds, a frame can have both.
        var res = new List<(HardScenes.Conditions c, BookPage p, bool a, bool b, bool wa, bool wb)>();
        using var gray = new Mat();
        for (int i = 0; i < frames; i++)
        {
            // The seed alone fixes page, conditions and frame, so a line printed with its seed can
            // be reproduced. Started from PositiveSeed, these are the frames that Run reports on.
            int seed = first + i;
            int target = HardScenes.Mix(seed * 3 + 1) % book.Count;
            var c = HardScenes.Draw(seed, (double)book[target].Image.Cols / book[target].Image.Rows);
            using var frame = HardScenes.Render(book[target].Image, c, seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            // Both run on the same picture one after the other, frame by frame, so a slow spell of
            // the machine falls on both and not on one side's whole run.
            var (fa, ta) = Timed(() => a.Detect(gray));
            var (fb, tb) = Timed(() => b.Detect(gray));
            msA.Add(ta); msB.Add(tb);
            matchA.Add(a.LastMatchMs); matchB.Add(b.LastMatchMs); exA.Add(a.LastExtractMs); exB.Add(b.LastExtractMs);
            // Misses are explained for b alone. What follows reads b's votes, rejections and notes
            // of this frame, which must happen before b.Detect runs again.
            if (!fb.Any(d => d.TargetIndex == target))
            {
                int votes = b.LastVotes.GetValueOrDefault(target);
                // A recorded rejection comes first. Without one, too few votes explain the miss;
                // with enough votes the page was dropped at a later choice.
                string why = b.LastRejections.GetValueOrDefault(target, votes < b.MinVotes ? $"votes<{b.MinVotes}" : "verified, not reported (not among the most voted, or ambiguous)");
                // Folds the many "inliers n/m" texts into two groups, so that they add up in
                // whyMissed. "inliers 7/12" gives 7, which is compared with SecondLookFrom. This
                // reads the recogniser's own wording: a number has to follow the first space.
                if (why.StartsWith("inliers")) why = int.Parse(why.Split(' ')[1].Split('/')[0]) < b.SecondLookFrom ? "inliers<from" : "second look failed";
                // With agreeing votes on, a page without a recorded rejection is judged by them
                // instead. Its rank is the number of pages with strictly more agreement, so ties
                // share a rank: 6 against 9, 8 and 6 gives rank 2. A rank of MaxCandidates or more
                // means the page wasn't among those tried.
                if (b.ConsistentVotes)
                {
                    int ag = b.LastAgreeing.GetValueOrDefault(target);
                    int rank = b.LastAgreeing.Count(kv => kv.Value > ag);
                    if (!b.LastRejections.ContainsKey(target))
                        why = ag < b.MinConsistentVotes ? $"agree<{b.MinConsistentVotes}" : rank >= b.MaxCandidates ? "not among the most agreeing" : "ambiguous";
                    if (Environment.GetEnvironmentVariable("HARD_TRUTH") != null)
                    {
                        var im = book[target].Image;
                        // The true mapping from the full page picture to the frame. Render maps a
                        // reduced picture, but its corners go to the same Quad in the same order,
                        // so both describe the same placement.
                        using var th = Cv2.GetPerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(im.Cols, 0), new Point2f(im.Cols, im.Rows), new Point2f(0, im.Rows) }, c.Quad);
                        var H = Homography.FromMat(th);
                        var tf = db.Targets[target]; var fs = b.LastFrameFeatures;
                        var sb = new System.Text.StringBuilder();
                        int tru = 0;
                        foreach (var (fi, k) in b.LastMatches(target))
                        {
                            var p = H.Apply(tf.X[k], tf.Y[k]);
                            // Distance in pixels between where the page's feature truly lies and
                            // where its match was seen; beyond 8 the match is taken as false and
                            // left out.
                            double e = Math.Sqrt((p.X - fs.X[fi]) * (p.X - fs.X[fi]) + (p.Y - fs.Y[fi]) * (p.Y - fs.Y[fi]));
                            if (e > 8) continue;
                            tru++;
                            // local turn and scale from the truth: map a small step along the ref keypoint's direction
                            double ar = tf.Angle[k] * Math.PI / 180;
                            // A step of 10 pixels along the feature's direction is mapped too. Its
                            // direction in the frame gives the true local turn, and its length
                            // over 10 the true local scale, which differ from place to place on a
                            // tilted page.
                            var q = H.Apply(tf.X[k] + (float)(10 * Math.Cos(ar)), tf.Y[k] + (float)(10 * Math.Sin(ar)));
                            double turnTrue = Math.Atan2(q.Y - p.Y, q.X - p.X) * 180 / Math.PI - tf.Angle[k];
                            double scaleTrue = Math.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y)) / 10;
                            double turnSeen = fs.Angle[fi] - tf.Angle[k];
                            // Brings the error into -180 up to but not including 180. The added
                            // 540 is needed because the remainder keeps its sign in C#: -350 stays
                            // -350, becomes 190, and ends as 10.
                            double dt = ((turnSeen - turnTrue) % 360 + 540) % 360 - 180;
                            // The scale error is in doublings: 0 is right, 1 means the feature was
                            // seen twice as large as the true scale says.
                            sb.Append($" [{dt:F0}° {Math.Log2(fs.Size[fi] / tf.Size[k] / scaleTrue):F1}]");
                        }
                        Console.WriteLine($"truth {seed}: true {tru} of {votes}:{sb}");
                    }
                    if (Environment.GetEnvironmentVariable("HARD_MISSES") != null)
                    {
                        // true matches: those the page's true homography puts within 8 px of their frame keypoint
                        var im = book[target].Image;
                        using var th = Cv2.GetPerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(im.Cols, 0), new Point2f(im.Cols, im.Rows), new Point2f(0, im.Rows) }, c.Quad);
                        var H = Homography.FromMat(th);
                        var tf = db.Targets[target]; var fs = b.LastFrameFeatures;
                        // 64 is the square of 8 px, which saves the root.
                        int tru = b.LastMatches(target).Count(m => { var p = H.Apply(tf.X[m.feature], tf.Y[m.feature]); return (p.X - fs.X[m.frameIdx]) * (p.X - fs.X[m.frameIdx]) + (p.Y - fs.Y[m.frameIdx]) * (p.Y - fs.Y[m.frameIdx]) < 64; });
                        int onPage = 0;
                        // With false as its last argument the test gives just a sign: above 0 is
                        // inside, 0 is on the edge and not counted.
                        for (int q = 0; q < fs.Count; q++) if (Cv2.PointPolygonTest(c.Quad, new Point2f(fs.X[q], fs.Y[q]), false) > 0) onPage++;
                        // The area of the whole page, also the part beyond the frame, so the
                        // printed share can be larger than what is visible.
                        double quadArea = Math.Abs(Cv2.ContourArea(c.Quad));
                        Console.Write($"onpage {onPage} of {fs.Count} (area {quadArea / (640.0 * 480):F2}) ");
                        Console.WriteLine($"miss {seed}: {book[target].Name} h {c.HeightFraction:F2} tilt {c.Tilt:F0} motion {c.MotionPx:F1} hand {c.HandShare:F2} out {c.OutShare:F2} exp {c.Exposure:F2} votes {votes} true {tru} agree {ag} rank {rank} top {string.Join(",", b.LastAgreeing.OrderByDescending(kv => kv.Value).Take(4).Select(kv => kv.Value))} why {why}; {b.LastLookNotes.GetValueOrDefault(target, "")}");
                    }
                }
                if (Environment.GetEnvironmentVariable("HARD_DUMP_MISSES") is { Length: > 0 } missDir)
                {
                    Directory.CreateDirectory(missDir);
                    Cv2.ImWrite(Path.Combine(missDir, $"miss{seed}-{book[target].Name}.png"), frame);
                }
                // Counts by the text of the reason, so reasons that carry changing numbers would
                // each form a group of their own.
                whyMissed[why] = whyMissed.GetValueOrDefault(why) + 1;
                votesOnMiss.Add(votes);
            }
            foreach (var w in fb.Where(d => d.TargetIndex != target))
                Console.WriteLine($"wrong {seed}: t{w.TargetIndex} for t{target} via {w.Via}, {w.Inliers} of {w.Matches}; h {c.HeightFraction:F2} tilt {c.Tilt:F0}; {b.LastComputedNote}; votes {string.Join(",", b.LastVotes.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"t{kv.Key}:{kv.Value}"))}; agree {string.Join(",", b.LastAgreeing.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"t{kv.Key}:{kv.Value}"))}; found {string.Join(",", fb.Select(d => $"t{d.TargetIndex} {d.Via} {d.Inliers}"))}; true page {b.LastRejections.GetValueOrDefault(target, "-")}");
            if (Environment.GetEnvironmentVariable("HARD_LOOSE") != null && b.LastLooseLooks > 0)
                Console.WriteLine($"loose {seed}: {(fb.Any(d => d.TargetIndex == target) ? "right" : "WRONG")} t{target}:{b.LastLooseNote}");
            // Counts which look led to the right page; wrong finds are left out, as they have
            // their own lines and totals.
            foreach (var d in fa.Where(d => d.TargetIndex == target)) viaA[d.Via] = viaA.GetValueOrDefault(d.Via) + 1;
            foreach (var d in fb.Where(d => d.TargetIndex == target)) viaB[d.Via] = viaB.GetValueOrDefault(d.Via) + 1;
            if (Environment.GetEnvironmentVariable("HARD_VIA") != null)
                foreach (var d in fb.Where(d => d.Via != DetectionLook.Matches))
                    Console.WriteLine($"via {seed}: {d.Via} {(d.TargetIndex == target ? "right" : "WRONG")} inliers {d.Inliers} of {d.Matches}; first fit flat {b.LastFlatInliers.GetValueOrDefault(d.TargetIndex)}; h {c.HeightFraction:F2} tilt {c.Tilt:F0} motion {c.MotionPx:F1}; {b.LastLookNotes.GetValueOrDefault(d.TargetIndex, "")}");
            res.Add((c, book[target], fa.Any(d => d.TargetIndex == target), fb.Any(d => d.TargetIndex == target),
                fa.Any(d => d.TargetIndex != target), fb.Any(d => d.TargetIndex != target)));
        }
        Console.WriteLine($"detect_ms_median: before {RecognitionEvaluation.Percentile(msA, 0.5):F2}, after {RecognitionEvaluation.Percentile(msB, 0.5):F2}");
        Console.WriteLine($"detect_ms_p95: before {RecognitionEvaluation.Percentile(msA, 0.95):F2}, after {RecognitionEvaluation.Percentile(msB, 0.95):F2}; mean: before {msA.Average():F2}, after {msB.Average():F2}");
        Console.WriteLine($"extract_ms_median: before {RecognitionEvaluation.Percentile(exA, 0.5):F2}, after {RecognitionEvaluation.Percentile(exB, 0.5):F2}; match_ms_median: before {RecognitionEvaluation.Percentile(matchA, 0.5):F2}, after {RecognitionEvaluation.Percentile(matchB, 0.5):F2}");
        foreach (var row in Rows)
        {
            var sel = res.Where(r => row.Which(r.c, r.p)).ToList();
            if (sel.Count == 0) continue;
            Console.WriteLine($"right_page_{row.Key}: before {sel.Count(r => r.a) / (double)sel.Count:F4}, after {sel.Count(r => r.b) / (double)sel.Count:F4} of {sel.Count}");
        }
        Console.WriteLine($"wrong_page_frames: before {res.Count(r => r.wa)}, after {res.Count(r => r.wb)}");
        Console.WriteLine($"found_by: before {string.Join(", ", viaA.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}"))}; after {string.Join(", ", viaB.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}"))}");
        Console.WriteLine("missed_after_why: " + string.Join(", ", whyMissed.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        Console.WriteLine($"missed_after_votes_median: {RecognitionEvaluation.Percentile(votesOnMiss, 0.5)}");
        int fpa = 0, fpb = 0;
        var negA = new List<double>(); var negB = new List<double>();
        var looseMs = new List<double>(); var looseFits = new List<double>();
        bool tune = first == TuneSeed;
        for (int i = 0; i < negatives; i++)
        {
            int seed = (tune ? TuneNegativeSeed : NegativeSeed) + i;
            using var stranger = i % 2 == 1 ? HardScenes.ForeignPage((tune ? TuneStrangerSeed : StrangerSeed) + i) : null;
            var c = HardScenes.Draw(seed, stranger == null ? 0.707 : (double)stranger.Cols / stranger.Rows);
            using var frame = HardScenes.Render(stranger, c, seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var (fan, tna) = Timed(() => a.Detect(gray));
            if (fan.Count > 0) fpa++;
            var (fbn, tnb) = Timed(() => b.Detect(gray));
            // Kept apart from the positive frames' times, because looks that run when nothing was
            // found show their cost here.
            negA.Add(tna); negB.Add(tnb);
            looseMs.Add(b.LastLooseMs); looseFits.Add(b.LastLooseFits);
            if (Environment.GetEnvironmentVariable("HARD_LOOSE") != null && b.LastLooseFits > 0)
                Console.WriteLine($"negloose {seed}: {b.LastLooseMs:F2} ms,{b.LastLooseNote}");
            if (fbn.Count > 0) fpb++;
            foreach (var w in fbn) Console.WriteLine($"false {seed}: t{w.TargetIndex} via {w.Via}, {w.Inliers} of {w.Matches}; first fit flat {b.LastFlatInliers.GetValueOrDefault(w.TargetIndex)}");
            if (Environment.GetEnvironmentVariable("HARD_DUMP") is { Length: > 0 } dumpTo && fbn.Count > 0 && stranger != null)
            {
                Directory.CreateDirectory(dumpTo);
                Cv2.ImWrite(Path.Combine(dumpTo, $"neg{seed}-stranger.png"), stranger);
                Cv2.ImWrite(Path.Combine(dumpTo, $"neg{seed}-frame.jpg"), frame);
                // Foreign pages follow the book on the shelf, so with 18 book pages t25 is
                // others[7]. A negative number means a book page was found, and no picture of it
                // is written.
                int o = fbn[0].TargetIndex - book.Count;
                if (o >= 0) Cv2.ImWrite(Path.Combine(dumpTo, $"neg{seed}-t{fbn[0].TargetIndex}.png"), others[o]);
            }
        }
        Console.WriteLine($"false_positives: before {fpa}, after {fpb} of {negatives}");
        // Average throws on an empty list, so a run without negative frames skips these lines.
        if (negatives > 0)
            Console.WriteLine($"negative_loose_ms: mean {looseMs.Average():F2}, median {RecognitionEvaluation.Percentile(looseMs, 0.5):F2}; fits mean {looseFits.Average():F2}");
        if (negatives > 0)
            Console.WriteLine($"negative_detect_ms: median before {RecognitionEvaluation.Percentile(negA, 0.5):F2}, after {RecognitionEvaluation.Percentile(negB, 0.5):F2}; mean before {negA.Average():F2}, after {negB.Average():F2}");
        return 0;
    }

    /// <summary>
    /// Returns the result along with the elapsed milliseconds, so that the timed call is also the
    /// one whose finds are judged. Stopwatch's clock isn't moved by changes to the system time.
    /// </summary>
    static (T, double) Timed<T>(Func<T> f)
    {
        long t0 = Stopwatch.GetTimestamp();
        var r = f();
        return (r, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}

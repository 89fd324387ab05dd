/*
 * Measures QR decoding on generated frames and prints the results as "name: value" lines.
 * QrBench.Run first runs the harder evaluation, then builds one list of frames with codes and one
 * without, and hands the same lists to Report for each decoder setting, so their figures compare
 * directly. Frames are made before the stopwatch starts, and outcomes are kept by frame index so
 * that rates by size or angle can look back at the case. HardQrBench does the same with three
 * decoders side by side on frames drawn from numbered seeds, then lists slow or missed frames on
 * request. RunFiles stands apart and decodes the pictures of a folder.
 */
using System.Diagnostics;
using Storybook.Platform.Cameras;
using Storybook.Platform.Tests.Cameras;

namespace Storybook.Bench;

/// <summary>
/// QR decoding on generated 640×480 frames: cost per frame with and without a code, and how often a code of
/// 80–300 px at any rotation and a mild lean (up to 20°) is read, by size and by angle. "plain" figures are a
/// decoder without the extra attempts, for comparison. First the harder evaluation (<see cref="HardQrBench"/>).
/// Arguments: [codes per size = 150] [harder frames = 1000] [--hard-only] [--empties N (200)] [--variants] (also
/// ZXing with TryHarder, the decoder without flipped reading, and without its soft squares).
/// HARD_TUNE=1 draws the tuning frames; HARD_AB=smear puts the deblur by every direction in the second column,
/// HARD_AB=region the decoder without its search for smeared regions, HARD_AB=squares the decoder with the looser gates
/// on which dense squares of edges are deconvolved, HARD_AB=texture the decoder without reading a dense square by its texture,
/// HARD_AB=equalise the decoder equalising each grid as it is tried, HARD_AB=soft the decoder without reading the
/// densest squares sharpened harder and enlarged, HARD_AB=noise the decoder deconvolving smeared squares at the
/// Wiener constant 0.05, HARD_AB=squaresize the decoder
/// cropping every smeared square at one size, HARD_AB=compact the decoder reading the densest square as a soft code
/// whatever its plateau of density. QR_SLOW=N prints the N slowest frames' steps.
/// </summary>
public static class QrBench
{
    /// <summary>
    /// Nominal widths in pixels. MakeCases draws each code at 0.9 to 1.1 times its entry, so 80
    /// stands for about 72 to 88, while the success bands go by the nominal figure.
    /// </summary>
    static readonly int[] Sizes = [80, 100, 120, 160, 220, 300];

    /// <summary>
    /// Returns 0 whatever the success rates are, so a caller has to read the printed figures to
    /// notice a drop.
    /// </summary>
    public static int Run(string[] args)
    {
        // The two counts are taken by position, so flags belong after them. Text that is not a
        // number falls back to the default without a message.
        int perSize = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 150;
        int hard = args.Length > 1 && int.TryParse(args[1], out var h) ? h : 1000;
        int at = Array.IndexOf(args, "--empties");
        // The length check covers "--empties" given as the last argument; a missing or unreadable
        // number gives 200.
        int hardEmpties = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var e) ? e : 200;
        HardQrBench.Run(hard, hardEmpties);
        if (args.Contains("--hard-only")) return 0;
        var cases = MakeCases(perSize);
        // Only the last argument differs from frame to frame. ToArray renders the frames once,
        // here, so that each report gets the same pictures and no rendering falls inside a timing.
        var empties = Enumerable.Range(0, 100).Select(i => QrFrameMaker.EmptyFrame(0.8f, 5f, 50_000 + i)).ToArray();
        Report("qr", new QrDecoder(), cases, empties);
        Report("plain", new QrDecoder(QrDecoderOptions.Plain), cases, empties);
        if (args.Contains("--variants"))
        {
            // Each variant changes one option from the defaults, so its difference from the "qr"
            // figures comes from that option alone.
            Report("tryharder", new QrDecoder(new QrDecoderOptions { tryHarder = true }), cases, empties);
            Report("notinverted", new QrDecoder(new QrDecoderOptions { tryInverted = false }), cases, empties);
            Report("nosoft", new QrDecoder(new QrDecoderOptions { readSoftSquares = false }), cases, empties);
        }
        return 0;
    }

    /// <summary>
    /// The text is what a correct read must return, size is the nominal entry of Sizes rather than
    /// the drawn width, and angle is in degrees over the full turn.
    /// </summary>
    sealed record Case(string text, int size, float angle, byte[] frame);

    static List<Case> MakeCases(int perSize)
    {
        // The fixed seed makes runs with the same count per size use the same cases. All sizes
        // draw from this one sequence, so another count per size changes the cases of every size
        // after the first.
        var rng = new Random(2026);
        var cases = new List<Case>();
        foreach (var size in Sizes)
            for (int i = 0; i < perSize; i++)
            {
                // The order and number of draws in this loop are part of the test set: adding,
                // removing or moving one shifts the values of the cases that follow, and figures
                // no longer compare with earlier runs.
                int seed = rng.Next();
                float angle = (float)(rng.NextDouble() * 360), tilt = (float)(rng.NextDouble() * 20);
                // Blur runs from 0.5 to 1.2 while noise stays at 5, so noise plays no part in the
                // differences between cases.
                float blur = 0.5f + (float)rng.NextDouble() * 0.7f, noise = 5f;
                float s = size * (0.9f + (float)rng.NextDouble() * 0.2f);
                var text = QrFrameMaker.TextFor(seed);
                cases.Add(new Case(text, size, angle, QrFrameMaker.Frame(text, s, angle, tilt, blur, noise, seed)));
            }
        return cases;
    }

    /// <summary>Degrees away from the nearest upright position (0 to 45).</summary>
    static float OffAxis(float angle) => Math.Abs(((angle % 90) + 90) % 90 is var m && m > 45 ? 90 - m : m);

    static void Report(string prefix, QrDecoder decoder, List<Case> cases, byte[][] empties)
    {
        foreach (var c in cases.Take(20)) decoder.Decode(c.frame, QrFrameMaker.Width, QrFrameMaker.Height); // warm up
        var withTimes = new List<double>();
        // Entry i belongs to cases[i]; Rate depends on the two having the same order.
        var ok = new bool[cases.Count];
        var sw = new Stopwatch();
        for (int i = 0; i < cases.Count; i++)
        {
            sw.Restart();
            var text = decoder.Decode(cases[i].frame, QrFrameMaker.Width, QrFrameMaker.Height);
            // The time is taken before the comparison and the optional dump, so writing a picture
            // does not count as decoding.
            withTimes.Add(sw.Elapsed.TotalMilliseconds);
            // A wrong text counts as a failure just as no text does. It is not added to the false
            // reads, which come only from frames without a code.
            ok[i] = text == cases[i].text;
            // QR_DUMP names a folder for the frames that failed. The file name gives the decoder,
            // nominal size, degrees off axis and case index, so a picture can be matched to its
            // case.
            if (!ok[i] && Environment.GetEnvironmentVariable("QR_DUMP") is { Length: > 0 } dump)
                Dump(dump, $"{prefix}-{cases[i].size}-{OffAxis(cases[i].angle):00}-{i}.png", cases[i].frame);
        }
        var withoutTimes = new List<double>();
        int falseReads = 0;
        foreach (var e in empties)
        {
            sw.Restart();
            var text = decoder.Decode(e, QrFrameMaker.Width, QrFrameMaker.Height);
            withoutTimes.Add(sw.Elapsed.TotalMilliseconds);
            if (text != null) falseReads++;
        }
        string p = prefix;
        Console.WriteLine($"{p}_ms_with_code: {Median(withTimes):F2}");
        Console.WriteLine($"{p}_ms_without_code: {Median(withoutTimes):F2}");
        Console.WriteLine($"{p}_success_rate: {Rate(ok, _ => true, cases):F3}");
        // Both ends are included and compared with nominal sizes: the first band takes 80, 100 and
        // 120, the second 160 and 220, the last 300 alone.
        foreach (var (lo, hi) in new[] { (80, 120), (160, 220), (300, 300) })
            Console.WriteLine($"{p}_success_{lo}_{hi}px: {Rate(ok, c => c.size >= lo && c.size <= hi, cases):F3}");
        // The upper end is left out, so a code at exactly 15 degrees falls only in the second
        // band; 45.01 lets the last band include 45 itself. An angle of 350 leaves 80 after the
        // remainder by 90, which is 10 off axis and lands in the first band.
        foreach (var (lo, hi) in new[] { (0f, 15f), (15f, 30f), (30f, 40f), (40f, 45.01f) })
            Console.WriteLine($"{p}_success_{lo:0}_{hi:0}deg: {Rate(ok, c => OffAxis(c.angle) >= lo && OffAxis(c.angle) < hi, cases):F3}");
        Console.WriteLine($"{p}_false_reads: {falseReads}");
    }

    static void Dump(string folder, string file, byte[] rgba)
    {
        Directory.CreateDirectory(folder);
        using var m = FrameOps.WrapRgba(rgba, QrFrameMaker.Width, QrFrameMaker.Height);
        using var bgr = new OpenCvSharp.Mat();
        // ImWrite expects channels in blue, green, red order; without this step red and blue would
        // be swapped in the saved picture.
        OpenCvSharp.Cv2.CvtColor(m, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
        OpenCvSharp.Cv2.ImWrite(Path.Combine(folder, file), bgr);
    }

    /// <summary>
    /// Share of successful cases among those the filter accepts, or 0 when it accepts none, which
    /// avoids dividing by zero. With 150 per size the 80 to 120 band has 450 cases, so 441 reads
    /// give 0.980.
    /// </summary>
    static double Rate(bool[] ok, Func<Case, bool> which, List<Case> cases)
    {
        int n = 0, good = 0;
        for (int i = 0; i < cases.Count; i++) if (which(cases[i])) { n++; if (ok[i]) good++; }
        return n == 0 ? 0 : good / (double)n;
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives 3. The
    /// list must hold at least one value.
    /// </summary>
    static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }

    /// <summary>Reads a picture with OpenCV (quietly: the window library logs every load) and decodes it.</summary>
    static string? DecodeFile(QrDecoder decoder, string file)
    {
        using var bgr = OpenCvSharp.Cv2.ImRead(file, OpenCvSharp.ImreadModes.Color);
        // ImRead reports failure by an empty picture, not an exception. The message goes to the
        // error stream, and the null makes RunFiles print "none" for this file too.
        if (bgr.Empty()) { Console.Error.WriteLine($"{file}: could not be read"); return null; }
        // Four bytes per pixel with no padding between rows, the layout in which the view below
        // fills it and Decode reads it.
        var rgba = new byte[bgr.Width * bgr.Height * 4];
        // The conversion writes through the view into rgba. This works because the view already
        // has the size and type of the result, so OpenCV fills it instead of allocating another
        // buffer.
        using (var view = FrameOps.WrapRgba(rgba, bgr.Width, bgr.Height))
            OpenCvSharp.Cv2.CvtColor(bgr, view, OpenCvSharp.ColorConversionCodes.BGR2RGBA);
        return decoder.Decode(rgba, bgr.Width, bgr.Height);
    }

    /// <summary>Decodes every PNG or JPEG picture of a folder: "file: text" or "file: none".</summary>
    public static int RunFiles(string[] args)
    {
        // A missing folder gives the usage line and 2, apart from the 0 of a finished run.
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            Console.WriteLine("usage: qr-files <folder of PNG or JPEG frames>");
            return 2;
        }
        var decoder = new QrDecoder();
        // Only the folder itself is searched, not those below it. Ordinal order keeps the output
        // in the same sequence whatever the file system or culture, so two runs can be compared
        // line by line.
        foreach (var file in Directory.GetFiles(args[0]).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                     || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            var text = DecodeFile(decoder, file);
            Console.WriteLine($"{Path.GetFileName(file)}: {text ?? "none"}");
        }
        return 0;
    }
}

/// <summary>
/// QR reading on the harder evaluation (<see cref="HardQrScenes"/>): ours against ZXing.Net with TryHarder and
/// TryInverted on the same frames in the same run, by size, inversion, blur, tilt and surroundings.
/// </summary>
public static class HardQrBench
{
    /// <summary>
    /// Frame i is drawn from the base plus i, so the ranges stay apart only while the counts are
    /// smaller than the gaps: 400,000 between the reported bases for codes and empties, 500,000
    /// between the tuning ones. QrMotion draws from TuneSeed as well.
    /// </summary>
    public const int ReportSeed = 5_400_000, TuneSeed = 9_100_000;
    /// <summary>
    /// QrMotion writes the tuning value 9_600_000 out as a number, so the two must change together
    /// to keep looking at the same empty frames.
    /// </summary>
    const int ReportEmptySeed = 5_800_000, TuneEmptySeed = 9_600_000;
    /// <summary>HARD_TUNE=1 draws the tuning frames, apart from the reported ones.</summary>
    static bool Tune => Environment.GetEnvironmentVariable("HARD_TUNE") == "1";
    static int Seed => Tune ? TuneSeed : ReportSeed;
    static int EmptySeed => Tune ? TuneEmptySeed : ReportEmptySeed;

    /// <summary>
    /// Both counts must be at least 1, since the medians need a value in each list. The timing and
    /// rate lines are printed only after all three decoders have gone through all the frames.
    /// </summary>
    public static void Run(int frames, int empties)
    {
        // Timings are only comparable between runs on a similarly busy machine, so the one-minute
        // load is printed first. The path exists on Linux, and reading it elsewhere throws.
        Console.WriteLine($"hard_load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"hard_seeds: {(Tune ? "tuning" : "reported")} from {Seed}");
        // The same seed goes to Draw and Render, so an index is enough to reproduce a frame.
        // ToList renders everything now; left lazy, the work would be repeated at each pass.
        var cases = Enumerable.Range(0, frames).Select(i => { var c = HardQrScenes.Draw(Seed + i); return (c, frame: HardQrScenes.Render(c, Seed + i)); }).ToList();
        var empty = Enumerable.Range(0, empties).Select(i => HardQrScenes.Render(null, EmptySeed + i)).ToList();
        // the same frames without a code, smeared by motion: what a blur-gated step costs, and whether it misreads
        var smearedEmpty = Enumerable.Range(0, empties).Select(i => HardQrScenes.Render(null, EmptySeed + i, smeared: true)).ToList();
        if (Environment.GetEnvironmentVariable("QR_HARD_DUMP") is { Length: > 0 } dump)
        {
            Directory.CreateDirectory(dump);
            // At most the first 30 frames are written, read or not, since nothing has been decoded
            // yet.
            for (int i = 0; i < Math.Min(30, cases.Count); i++)
            {
                using var m = FrameOps.WrapRgba(cases[i].frame, HardQrScenes.Width, HardQrScenes.Height);
                using var bgr = new OpenCvSharp.Mat();
                OpenCvSharp.Cv2.CvtColor(m, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
                OpenCvSharp.Cv2.ImWrite(Path.Combine(dump, $"qr{i:000}-{(int)cases[i].c.Size}{(cases[i].c.Inverted ? "-inv" : "")}.png"), bgr);
            }
        }
        // QR_EQUALISED=n tries another number of grids equalised per frame (tuning only)
        var ours = int.TryParse(Environment.GetEnvironmentVariable("QR_EQUALISED"), out int equalised)
            ? new QrDecoder(new QrDecoderOptions { maxEqualised = equalised }) : new QrDecoder();
        // the second column: the decoder without its deblurring, or (HARD_AB=smear) deblurring by smears of every
        // direction instead of the one measured
        bool abSmear = Environment.GetEnvironmentVariable("HARD_AB") == "smear";
        // HARD_AB holds a single value, so at most one of these flags is true and the order of the
        // tests below does not matter.
        bool abRegion = Environment.GetEnvironmentVariable("HARD_AB") == "region";
        bool abSquares = Environment.GetEnvironmentVariable("HARD_AB") == "squares";
        bool abTexture = Environment.GetEnvironmentVariable("HARD_AB") == "texture";
        bool abEqualise = Environment.GetEnvironmentVariable("HARD_AB") == "equalise";
        bool abSoft = Environment.GetEnvironmentVariable("HARD_AB") == "soft";
        bool abNoise = Environment.GetEnvironmentVariable("HARD_AB") == "noise";
        bool abSize = Environment.GetEnvironmentVariable("HARD_AB") == "squaresize";
        bool abCompact = Environment.GetEnvironmentVariable("HARD_AB") == "compact";
        // This label and the options below are chosen by separate chains over the same flags, so a
        // new comparison needs a flag and an entry in both. An unset or unknown value falls
        // through to the decoder without deblurring.
        string without = abSmear ? "every direction" : abRegion ? "without smeared regions" : abSquares ? "looser square gates"
            : abNoise ? "squares deconvolved at 0.05" : abSize ? "squares of one size" : abCompact ? "soft squares of any plateau" : abTexture ? "without texture" : abSoft ? "without soft squares" : abEqualise ? "every grid equalised as tried" : "without deblur";
        // The variable and the "hard_nodeblur" keys keep their name whichever comparison is
        // chosen; only the label tells which one ran. The options start from the defaults, so
        // QR_EQUALISED changes the first column alone.
        var noDeblur = new QrDecoder(abSmear ? new QrDecoderOptions { measureSmear = false }
            : abNoise ? new QrDecoderOptions { smearedNoise = 0.05f }
            : abSize ? new QrDecoderOptions { sizeSmearedSquares = false }
            : abCompact ? new QrDecoderOptions { compactSoftSquares = false }
            : abTexture ? new QrDecoderOptions { readTexture = false }
            : abSoft ? new QrDecoderOptions { readSoftSquares = false }
            : abEqualise ? new QrDecoderOptions { maxEqualised = 0 }
            : abRegion ? new QrDecoderOptions { findSmeared = false }
            : abSquares ? new QrDecoderOptions { strictSmearedSquares = false } : new QrDecoderOptions { deblur = false });
        var plain = new PlainQrReader();
        var sw = new Stopwatch();
        // All three are indexed like cases, which lets the rows and the lists of slow and missed
        // frames pick results by frame number.
        var okOurs = new bool[frames]; var okPlain = new bool[frames]; var okNoDeblur = new bool[frames];
        var msNoDeblur = new List<double>();
        var msOurs = new List<double>(); var msPlain = new List<double>();
        // Untimed reads, so that loading and first compilation do not weigh on the first measured
        // frames.
        foreach (var (c, f) in cases.Take(10)) { ours.Decode(f, HardQrScenes.Width, HardQrScenes.Height); plain.Decode(f, HardQrScenes.Width, HardQrScenes.Height); }
        for (int i = 0; i < frames; i++)
        {
            var (c, f) = cases[i];
            // The three decoders take turns on each frame rather than running one after another
            // over the whole set, so a change in machine load during the run touches all of them
            // about equally.
            sw.Restart();
            okOurs[i] = ours.Decode(f, HardQrScenes.Width, HardQrScenes.Height) == c.Text;
            msOurs.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            okPlain[i] = plain.Decode(f, HardQrScenes.Width, HardQrScenes.Height) == c.Text;
            msPlain.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            okNoDeblur[i] = noDeblur.Decode(f, HardQrScenes.Width, HardQrScenes.Height) == c.Text;
            msNoDeblur.Add(sw.Elapsed.TotalMilliseconds);
        }
        var msEmptyOurs = new List<double>(); var msEmptyPlain = new List<double>();
        int falseOurs = 0, falsePlain = 0, falseNoDeblur = 0;
        var msEmptyNoDeblur = new List<double>();
        foreach (var e in empty)
        {
            sw.Restart();
            // There is no code in these frames, so any text at all is a misread.
            if (ours.Decode(e, HardQrScenes.Width, HardQrScenes.Height) != null) falseOurs++;
            msEmptyOurs.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            if (plain.Decode(e, HardQrScenes.Width, HardQrScenes.Height) != null) falsePlain++;
            msEmptyPlain.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            if (noDeblur.Decode(e, HardQrScenes.Width, HardQrScenes.Height) != null) falseNoDeblur++;
            msEmptyNoDeblur.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Slot 0 is ours, 1 the comparison decoder and 2 the plain one. The decoders array and the
        // printed lines rely on this order.
        var msSmeared = new[] { new List<double>(), new List<double>(), new List<double>() };
        var falseSmeared = new int[3];
        var decoders = new Func<byte[], string?>[]
        {
            f => ours.Decode(f, HardQrScenes.Width, HardQrScenes.Height),
            f => noDeblur.Decode(f, HardQrScenes.Width, HardQrScenes.Height),
            f => plain.Decode(f, HardQrScenes.Width, HardQrScenes.Height),
        };
        foreach (var e in smearedEmpty)
            for (int d = 0; d < decoders.Length; d++)
            {
                sw.Restart();
                if (decoders[d](e) != null) falseSmeared[d]++;
                msSmeared[d].Add(sw.Elapsed.TotalMilliseconds);
            }
        Console.WriteLine($"hard_frames: {frames}");
        Console.WriteLine($"hard_qr_ms_median_with_code: {Median(msOurs):F2}");
        // Picks an existing value without interpolating: for 1000 frames the index is 0.95 × 999 =
        // 949.05, cut to 949, the 950th fastest.
        Console.WriteLine($"hard_qr_ms_p95_with_code: {msOurs.Order().ElementAt((int)(0.95 * (msOurs.Count - 1))):F2}");
        Console.WriteLine($"hard_qr_ms_median_without_code: {Median(msEmptyOurs):F2}");
        Console.WriteLine($"hard_nodeblur_ms_median_with_code: {Median(msNoDeblur):F2}");
        Console.WriteLine($"hard_nodeblur_ms_p95_with_code: {msNoDeblur.Order().ElementAt((int)(0.95 * (msNoDeblur.Count - 1))):F2}");
        Console.WriteLine($"hard_nodeblur_ms_median_without_code: {Median(msEmptyNoDeblur):F2}");
        Console.WriteLine($"hard_qr_ms_median_without_code_smeared: {Median(msSmeared[0]):F2} (p95 {P95(msSmeared[0]):F2}); {without} {Median(msSmeared[1]):F2} (p95 {P95(msSmeared[1]):F2}); plain {Median(msSmeared[2]):F2}");
        Console.WriteLine($"hard_plain_ms_median_with_code: {Median(msPlain):F2}");
        Console.WriteLine($"hard_plain_ms_median_without_code: {Median(msEmptyPlain):F2}");
        // The rows overlap: a light code 100 px wide with 5 px of motion counts in "all",
        // "light_on_dark", "size_80_120" and "motion_blur_4_plus". The three size rows split the
        // frames without overlap, and a size of exactly 120 or 200 goes to the larger one.
        var rows = new (string key, Func<HardQrScenes.Conditions, bool> which)[]
        {
            ("all", _ => true),
            ("light_on_dark", c => c.Inverted),
            ("dark_on_light", c => !c.Inverted),
            ("size_80_120", c => c.Size < 120),
            ("size_120_200", c => c.Size >= 120 && c.Size < 200),
            ("size_200_300", c => c.Size >= 200),
            ("motion_blur_4_plus", c => c.MotionPx >= 4),
            ("defocus", c => c.Defocus > 0),
            ("tilt_30_45", c => c.Tilt >= 30),
            ("among_text", c => c.AmongText),
        };
        foreach (var (key, which) in rows)
        {
            var idx = Enumerable.Range(0, frames).Where(i => which(cases[i].c)).ToList();
            // A condition no frame met gives no line at all, which avoids dividing by zero; a
            // short run may therefore print fewer rows.
            if (idx.Count == 0) continue;
            double o = idx.Count(i => okOurs[i]) / (double)idx.Count, p = idx.Count(i => okPlain[i]) / (double)idx.Count;
            double nd = idx.Count(i => okNoDeblur[i]) / (double)idx.Count;
            // The ratio is ours over plain, so 0.9 against 0.6 gives 1.50. A printed 0 can also
            // mean that plain read nothing, where no ratio exists.
            Console.WriteLine($"hard_qr_read_{key}: {o:F4} ({idx.Count(i => okOurs[i])}/{idx.Count}); {without} {nd:F4}; plain {p:F4}; ratio {(p > 0 ? o / p : 0):F2}");
        }
        Console.WriteLine($"hard_false_reads: {falseOurs} of {empties}");
        Console.WriteLine($"hard_nodeblur_false_reads: {falseNoDeblur} of {empties}");
        Console.WriteLine($"hard_plain_false_reads: {falsePlain} of {empties}");
        Console.WriteLine($"hard_false_reads_smeared: {falseSmeared[0]} of {empties}; {without} {falseSmeared[1]}; plain {falseSmeared[2]}");
        // QR_SLOW=N: the N slowest frames with a code, each with the steps it went through (timed again)
        if (int.TryParse(Environment.GetEnvironmentVariable("QR_SLOW"), out int slow))
        {
            var totals = new Dictionary<string, (double ms, int n)>();
            // The ranking uses the times of the main pass, so a single slow moment of the machine
            // can bring a frame into this list.
            foreach (var i in Enumerable.Range(0, frames).OrderByDescending(i => msOurs[i]).Take(slow))
            {
                var c = cases[i].c;
                // LastSteps tells of the latest decode, by now that of another frame, so this
                // frame is decoded again. Its step times come from this second run and need not
                // add up to the time printed beside them.
                ours.Decode(cases[i].frame, HardQrScenes.Width, HardQrScenes.Height);
                var line = string.Join(" ", ours.LastSteps.Select(s => $"{s.step}={s.ms:F1}"));
                // A step not met before starts from zero time and zero count, the default of the
                // tuple.
                foreach (var s in ours.LastSteps) { var t = totals.GetValueOrDefault(s.step); totals[s.step] = (t.ms + s.ms, t.n + 1); }
                Console.WriteLine($"slow {i}: {msOurs[i]:F1} ms read {okOurs[i]} size {c.Size:F0} inv {c.Inverted} motion {c.MotionPx:F1} defocus {c.Defocus:F1} tilt {c.Tilt:F0} | {line}");
            }
            // These are sums over the listed frames, largest first, not averages: 12 ms in one
            // frame and 8 ms in another print as 20.0 ms over 2.
            foreach (var (step, t) in totals.OrderByDescending(t => t.Value.ms))
                Console.WriteLine($"slow_step {step}: {t.ms:F1} ms over {t.n} frames");
        }
        // Any non-empty value turns the list on. It holds the frames our decoder failed on, wrong
        // texts included, and ends each line with whether the plain reader managed the same frame.
        if (Environment.GetEnvironmentVariable("QR_HARD_MISSES") is { Length: > 0 })
            for (int i = 0; i < frames; i++)
                if (!okOurs[i])
                {
                    var c = cases[i].c;
                    Console.WriteLine($"missed {i}: size {c.Size:F0} inv {c.Inverted} text {c.AmongText} tilt {c.Tilt:F0} motion {c.MotionPx:F1} defocus {c.Defocus:F1} noise {c.Noise:F0} exp {c.Exposure:F2} jpeg {c.Jpeg} plain {okPlain[i]}");
                }
    }

    static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
    /// <summary>
    /// Uses the same rule as the p95 lines with a code, but gives 0 for an empty list: 200 times
    /// give index 189, the 190th smallest.
    /// </summary>
    static double P95(List<double> v) => v.Count == 0 ? 0 : v.Order().ElementAt((int)(0.95 * (v.Count - 1)));
}

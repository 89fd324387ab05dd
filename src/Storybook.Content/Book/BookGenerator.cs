using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Storybook.Content.Sounds;

namespace Storybook.Content.Book;

/// <summary>One page of the printed book: its target name, what kind it is, and how to paint it.</summary>
public sealed record BookSheet(string Target, string Kind, string Title, Action<SKCanvas> Paint);

/// <summary>
/// Writes the printed book: every page as an image (assets/book/pages), the picture pages' cut-outs
/// (assets/book/cutouts/&lt;page&gt;), the page list (assets/book/pages.json), the printable PDF
/// (assets/book/book.pdf), each picture page's spoken story (assets/audio/narration), each verse read aloud
/// (assets/audio/narration/verses) and each quiz question with its answers (assets/audio/narration/quiz). Pictures depend on
/// nothing but this code and the verse and product lists; the narration is spoken by espeak-ng, whose builds
/// differ, so it is made only when missing or when asked for with --narration.
/// </summary>
public sealed class BookGenerator : IContentGenerator
{
    public const string PagesFolder = "book/pages";
    public const string CutoutsFolder = "book/cutouts";
    public const string ListPath = "book/pages.json";
    public const string PdfPath = "book/book.pdf";
    public const string NarrationFolder = SoundCatalog.NarrationFolder;

    /// <summary>A bright female voice, a little slow and a little high for young listeners.</summary>
    public static readonly string[] VoiceArguments = ["-v", "en-us+f3", "-s", "140", "-p", "62"];

    /// <summary>PDF page: A4 in points. The page picture is scaled to fit inside a Letter sheet's margins as well.</summary>
    public const float PdfWidth = 595, PdfHeight = 842, PrintHeight = 720;

    bool speakAgain;

    public string Verb => "book";
    public string Summary => "paint the book (pages, cut-outs, pages.json, book.pdf); speak missing narration (--narration: all of it)";

    public bool TakeFlag(string flag)
    {
        if (flag != "--narration") return false;
        speakAgain = true;
        return true;
    }

    public static string PagePath(string target) => $"{PagesFolder}/{target}.png";
    public static string CutoutPath(string target, string name) => $"{CutoutsFolder}/{target}/{name}.png";
    public static string NarrationPath(string target) => $"{NarrationFolder}/{target}.wav";

    /// <summary>Every page in book order: the picture pages, the verse pages, then the QR page.</summary>
    public static IReadOnlyList<BookSheet> Sheets(IReadOnlyList<VersePage> versePages, IReadOnlyList<QrCode> codes)
    {
        var sheets = new List<BookSheet>();
        foreach (var p in PicturePages.All)
        {
            int n = sheets.Count + 1;
            sheets.Add(new BookSheet(p.Page.TargetName, "picture", p.Page.Title, c => PicturePages.Paint(c, p, n)));
        }
        foreach (var v in versePages)
        {
            int n = sheets.Count + 1;
            sheets.Add(new BookSheet(v.Target, "verses", VersePages.TitleOf(v), c => VersePages.Paint(c, v, n)));
        }
        int qr = sheets.Count + 1;
        sheets.Add(new BookSheet(QrPage.Target, "qr", QrPage.Title, c => QrPage.Paint(c, codes, qr)));
        return sheets;
    }

    public int Run(string assetsFolder, TextWriter output)
    {
        var catalogue = VersePages.ReadCatalogue(assetsFolder);
        var versePages = VersePages.Pages(catalogue);
        var codes = QrPage.ReadCodes(assetsFolder);
        var sheets = Sheets(versePages, codes);
        var written = new HashSet<string>(StringComparer.Ordinal);

        // Pages are independent of each other: paint them side by side, write them in order.
        var images = new byte[sheets.Count][];
        Parallel.For(0, sheets.Count, i => images[i] = Png(PageFrame.Width, PageFrame.Height, sheets[i].Paint));
        long total = 0;
        for (int i = 0; i < sheets.Count; i++)
        {
            Write(assetsFolder, PagePath(sheets[i].Target), images[i], written);
            total += images[i].Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{PagePath(sheets[i].Target),-44} {images[i].Length / 1024.0,8:0.0} KiB"));
        }
        var cutouts = PicturePages.All.SelectMany(p => p.Cutouts.Select(c => (Page: p, Cut: c))).ToArray();
        var cutoutImages = new byte[cutouts.Length][];
        Parallel.For(0, cutouts.Length, i =>
        {
            using var image = PicturePages.CutoutImage(cutouts[i].Cut);
            cutoutImages[i] = Encode(image);
        });
        for (int i = 0; i < cutouts.Length; i++)
        {
            Write(assetsFolder, CutoutPath(cutouts[i].Page.Page.TargetName, cutouts[i].Cut.Name), cutoutImages[i], written);
            total += cutoutImages[i].Length;
        }
        output.WriteLine($"{cutouts.Length} cut-outs");
        RemoveStale(assetsFolder, written, output);

        var list = Encoding.UTF8.GetBytes(PagesJson(sheets, versePages, codes));
        Write(assetsFolder, ListPath, list, written);

        var pdf = Pdf(sheets);
        Write(assetsFolder, PdfPath, pdf, written);
        total += pdf.Length;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{PdfPath,-44} {pdf.Length / 1024.0,8:0.0} KiB"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sheets.Count} pages, {total / (1024.0 * 1024.0):0.0} MiB in {Path.Combine(assetsFolder, "book")}"));

        bool spoken = Narrate(assetsFolder, output);
        spoken &= NarrateVerses(assetsFolder, catalogue, output);
        spoken &= NarrateQuiz(assetsFolder, output);
        return spoken ? 0 : 3;
    }

    static byte[] Png(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        return Encode(image);
    }

    static byte[] Encode(SKImage image)
    {
        using var pixmap = image.PeekPixels() ?? throw new InvalidOperationException("raster image without pixels");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// All pages drawn again as vectors onto A4 sheets. The picture is 720 points tall and centred, so a Letter
    /// printer that centres the sheet keeps half an inch all round; A4 keeps more.
    /// </summary>
    static byte[] Pdf(IReadOnlyList<BookSheet> sheets)
    {
        var metadata = new SKDocumentPdfMetadata
        {
            Title = "Storybook Companion: the printed book",
            Creator = "Storybook content tool",
            Producer = "Storybook content tool",
            // Fixed dates keep the file the same on every run.
            Creation = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Modified = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            RasterDpi = PageFrame.Dpi,
            EncodingQuality = 90,
        };
        using var stream = new MemoryStream();
        using (var document = SKDocument.CreatePdf(stream, metadata) ?? throw new InvalidOperationException("PDF writer unavailable"))
        {
            float scale = PrintHeight / PageFrame.Height;
            float w = PageFrame.Width * scale;
            foreach (var sheet in sheets)
            {
                var canvas = document.BeginPage(PdfWidth, PdfHeight);
                canvas.Translate((PdfWidth - w) / 2, (PdfHeight - PrintHeight) / 2);
                canvas.Scale(scale);
                canvas.ClipRect(new SKRect(0, 0, PageFrame.Width, PageFrame.Height));
                sheet.Paint(canvas);
                document.EndPage();
            }
            document.Close();
        }
        return stream.ToArray();
    }

    static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The page list, written by hand so its layout (and so its bytes) never changes. Every page has its target
    /// name, kind ("picture", "verses" or "qr"), number, title and image. A picture page adds its story, its
    /// narration file and its cut-outs in the order they stand up, each with its picture and its place on the
    /// page as shares of the page's width and height from the top left corner (a cut-out stands up about its
    /// bottom edge). A verse page adds its verse references in print order; the QR page its codes.
    /// </summary>
    public static string PagesJson(IReadOnlyList<BookSheet> sheets, IReadOnlyList<VersePage> versePages, IReadOnlyList<QrCode> codes)
    {
        static string N(float v) => Math.Round(v, 5).ToString("0.0####", CultureInfo.InvariantCulture);
        static string S(string s) => JsonSerializer.Serialize(s, Readable);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"width\": {PageFrame.Width},\n  \"height\": {PageFrame.Height},\n  \"dpi\": {PageFrame.Dpi},\n");
        sb.Append("  \"pdf\": ").Append(S(PdfPath)).Append(",\n");
        sb.Append("  \"pages\": [\n");
        for (int i = 0; i < sheets.Count; i++)
        {
            var sheet = sheets[i];
            sb.Append("    {\n");
            sb.Append("      \"target\": ").Append(S(sheet.Target)).Append(",\n");
            sb.Append("      \"kind\": ").Append(S(sheet.Kind)).Append(",\n");
            sb.Append("      \"number\": ").Append(i + 1).Append(",\n");
            sb.Append("      \"title\": ").Append(S(sheet.Title)).Append(",\n");
            sb.Append("      \"image\": ").Append(S(PagePath(sheet.Target)));
            switch (sheet.Kind)
            {
                case "picture":
                    var p = PicturePages.All.Single(x => x.Page.TargetName == sheet.Target);
                    sb.Append(",\n      \"story\": ").Append(S(p.Page.Story));
                    sb.Append(",\n      \"narration\": ").Append(S(NarrationPath(sheet.Target)));
                    sb.Append(",\n      \"cutouts\": [\n");
                    for (int k = 0; k < p.Cutouts.Length; k++)
                    {
                        var c = p.Cutouts[k];
                        var r = c.Place;
                        sb.Append("        { \"name\": ").Append(S(c.Name))
                          .Append(", \"image\": ").Append(S(CutoutPath(sheet.Target, c.Name)))
                          .Append(", \"x\": ").Append(N(r.Left / (float)PageFrame.Width))
                          .Append(", \"y\": ").Append(N(r.Top / (float)PageFrame.Height))
                          .Append(", \"width\": ").Append(N(r.Width / (float)PageFrame.Width))
                          .Append(", \"height\": ").Append(N(r.Height / (float)PageFrame.Height))
                          .Append(" }").Append(k + 1 < p.Cutouts.Length ? ",\n" : "\n");
                    }
                    sb.Append("      ]");
                    break;
                case "verses":
                    var v = versePages.Single(x => x.Target == sheet.Target);
                    sb.Append(",\n      \"verses\": [").Append(string.Join(", ", v.Verses.Select(x => S(x.Reference)))).Append(']');
                    break;
                case "qr":
                    sb.Append(",\n      \"codes\": [\n");
                    for (int k = 0; k < codes.Count; k++)
                        sb.Append("        { \"title\": ").Append(S(codes[k].Title)).Append(", \"address\": ").Append(S(codes[k].Address))
                          .Append(" }").Append(k + 1 < codes.Count ? ",\n" : "\n");
                    sb.Append("      ]");
                    break;
            }
            sb.Append("\n    }").Append(i + 1 < sheets.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Speaks each picture page's story into its narration file, when missing or when asked to.</summary>
    bool Narrate(string assetsFolder, TextWriter output)
    {
        bool ok = true;
        foreach (var p in PicturePages.All)
        {
            var path = Path.Combine(assetsFolder, NarrationPath(p.Page.TargetName));
            if (File.Exists(path) && !speakAgain) continue;
            var spoken = Speak(p.Page.Story, output);
            if (spoken == null) { ok = false; continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, spoken);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{NarrationPath(p.Page.TargetName),-44} {spoken.Length / 1024.0,8:0.0} KiB (spoken)"));
        }
        return ok;
    }

    /// <summary>Speaks each verse of the catalogue into its own narration file, when missing or when asked to; stale ones go.</summary>
    bool NarrateVerses(string assetsFolder, IReadOnlyList<Verse> catalogue, TextWriter output)
    {
        bool ok = true;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in catalogue.GroupBy(v => v.Reference, StringComparer.Ordinal).Select(g => g.First()))
        {
            var relative = SoundCatalog.VerseNarrationPath(v.Reference);
            var path = Path.GetFullPath(Path.Combine(assetsFolder, relative));
            wanted.Add(path);
            if (File.Exists(path) && !speakAgain) continue;
            if (v.Text.Trim().Length == 0) { output.WriteLine($"narration: \"{v.Reference}\" has no text to read"); ok = false; continue; }
            var spoken = Speak(SpeakableText(v.Text), output);
            if (spoken == null) { ok = false; continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, spoken);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{relative,-44} {spoken.Length / 1024.0,8:0.0} KiB (spoken)"));
        }
        RemoveStale(assetsFolder, SoundCatalog.VerseNarrationFolder, wanted, output);
        return ok;
    }

    /// <summary>
    /// Speaks each quiz question with its answers into its own cue's file, when missing or when asked to; files of
    /// questions that are gone are removed. Nothing is touched without a readable quiz document.
    /// </summary>
    bool NarrateQuiz(string assetsFolder, TextWriter output)
    {
        var lines = SoundCatalog.QuizLines(assetsFolder, output);
        if (lines.Count == 0) return true;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var todo = new List<(string relative, string path, string words)>();
        foreach (var (cue, words) in lines)
        {
            var relative = SoundCatalog.QuizNarrationPath(cue);
            var path = Path.GetFullPath(Path.Combine(assetsFolder, relative));
            wanted.Add(path);
            if (!File.Exists(path) || speakAgain) todo.Add((relative, path, words));
        }
        // Each question is its own espeak-ng run: side by side, written in order.
        var spoken = new byte[]?[todo.Count];
        var said = new StringWriter[todo.Count];
        Parallel.For(0, todo.Count, i =>
        {
            said[i] = new StringWriter();
            spoken[i] = Speak(SpeakableText(todo[i].words), said[i]);
        });
        bool ok = true;
        long total = 0;
        for (int i = 0; i < todo.Count; i++)
        {
            output.Write(said[i].ToString());
            if (spoken[i] is not { } bytes) { ok = false; continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(todo[i].path)!);
            File.WriteAllBytes(todo[i].path, bytes);
            total += bytes.Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{todo[i].relative,-44} {bytes.Length / 1024.0,8:0.0} KiB (spoken)"));
        }
        if (todo.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{todo.Count} quiz questions spoken, {total / (1024.0 * 1024.0):0.0} MiB"));
        RemoveStale(assetsFolder, SoundCatalog.QuizNarrationFolder, wanted, output);
        return ok;
    }

    /// <summary>Removes the spoken files of <paramref name="relativeFolder"/> that no line asks for any more.</summary>
    static void RemoveStale(string assetsFolder, string relativeFolder, HashSet<string> wanted, TextWriter output)
    {
        var folder = Path.Combine(assetsFolder, relativeFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var stale in Directory.GetFiles(folder, "*.wav"))
            if (!wanted.Contains(Path.GetFullPath(stale)))
            {
                File.Delete(stale);
                output.WriteLine($"removed stale {Path.GetRelativePath(assetsFolder, stale)}");
            }
    }

    // Capitals would be spelled out letter by letter ("L O R D").
    static string SpeakableText(string text) => text.Replace("LORD", "Lord", StringComparison.Ordinal);

    /// <summary>
    /// The text spoken by espeak-ng as 16-bit mono at its own 22050 Hz, with the silence around it trimmed, a
    /// short soft start and end, and the same peak level as every other sound. Null (reported) when espeak-ng
    /// cannot be run.
    /// </summary>
    static byte[]? Speak(string text, TextWriter output)
    {
        var temp = Path.Combine(Path.GetTempPath(), $"narration-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var start = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in VoiceArguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add("-w");
            start.ArgumentList.Add(temp);
            start.ArgumentList.Add(text);
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(temp))
            {
                output.WriteLine($"narration: espeak-ng failed ({process.ExitCode}): {errors.Trim()}");
                return null;
            }
            var (rate, samples) = WavFile.Decode(File.ReadAllBytes(temp));
            var signal = new Signal(rate, Trim(samples, rate));
            signal.RemoveDc();
            signal.FadeEdges(0.01, 0.04);
            signal.Normalize(SoundGenerator.PeakDb);
            return WavFile.Encode(signal);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output.WriteLine("narration: espeak-ng is not installed (apt-get install espeak-ng); the missing narration was not made");
            return null;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // Leading and trailing quiet cut down to a tenth of a second each.
    static double[] Trim(double[] s, int rate)
    {
        const double Quiet = 0.004;
        int first = Array.FindIndex(s, v => Math.Abs(v) > Quiet), last = Array.FindLastIndex(s, v => Math.Abs(v) > Quiet);
        if (first < 0) return s;
        int pad = rate / 10;
        int from = Math.Max(0, first - pad), to = Math.Min(s.Length, last + pad);
        return s[from..to];
    }

    static void Write(string assets, string relative, byte[] bytes, HashSet<string> written)
    {
        var path = Path.GetFullPath(Path.Combine(assets, relative));
        written.Add(path);
        // Unchanged files keep their timestamps, so a regeneration leaves the tree clean.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // Pages or cut-outs that are no longer in the book.
    static void RemoveStale(string assets, HashSet<string> written, TextWriter output)
    {
        foreach (var folder in new[] { PagesFolder, CutoutsFolder })
        {
            var dir = Path.Combine(assets, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories))
                if (!written.Contains(Path.GetFullPath(f)))
                {
                    File.Delete(f);
                    output.WriteLine($"removed stale {Path.GetRelativePath(assets, f)}");
                }
            foreach (var d in Directory.GetDirectories(dir))
                if (Directory.GetFileSystemEntries(d).Length == 0) Directory.Delete(d);
        }
    }
}

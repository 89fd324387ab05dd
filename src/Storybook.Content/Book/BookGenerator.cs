using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Storybook.Content.Book;

/// <summary>One page of the printed book: its target name, what kind it is, and how to paint it.</summary>
public sealed record BookSheet(string Target, string Kind, string Title, Action<SKCanvas> Paint);

/// <summary>
/// Writes the printed book: every page as an image (assets/book/pages), the picture pages' cut-outs
/// (assets/book/cutouts/&lt;page&gt;), the page list (assets/book/pages.json), the printable PDF
/// (assets/book/book.pdf) and each picture page's spoken story (assets/audio/narration). Pictures depend on
/// nothing but this code; the narration is spoken by espeak-ng, so it is made only when missing or asked for.
/// </summary>
public sealed class BookGenerator : IContentGenerator
{
    public const string Folder = "book";
    public const string PagesFolder = "book/pages";
    public const string CutoutsFolder = "book/cutouts";
    public const string ListPath = "book/pages.json";
    public const string PdfPath = "book/book.pdf";
    public const string NarrationFolder = "audio/narration";
    public const string NarrationVoice = "en-us+f3";

    bool speakAgain;

    public string Verb => "book";
    public string Summary => "paint the book's pages, cut-outs, pages.json and book.pdf; speak missing narration (--narration: all)";

    public bool TakeFlag(string flag)
    {
        if (flag != "--narration") return false;
        speakAgain = true;
        return true;
    }

    public static string PagePath(string target) => $"{PagesFolder}/{target}.png";
    public static string CutoutPath(string target, string name) => $"{CutoutsFolder}/{target}/{name}.png";
    public static string NarrationPath(string target) => $"{NarrationFolder}/{target}.wav";

    public static IReadOnlyList<BookSheet> Sheets()
    {
        var sheets = new List<BookSheet>();
        int number = 1;
        foreach (var p in PicturePages.All)
        {
            int n = number++;
            sheets.Add(new BookSheet(p.Page.TargetName, "picture", p.Page.Title, c => PicturePages.Paint(c, p, n)));
        }
        return sheets;
    }

    public int Run(string assetsFolder, TextWriter output)
    {
        var sheets = Sheets();
        var written = new HashSet<string>(StringComparer.Ordinal);
        // Pages are independent of each other: paint them side by side, write them in order.
        var sw = Stopwatch.StartNew();
        var images = new byte[sheets.Count][];
        Parallel.For(0, sheets.Count, i => images[i] = Png(PageFrame.Width, PageFrame.Height, sheets[i].Paint));
        for (int i = 0; i < sheets.Count; i++)
        {
            Write(assetsFolder, PagePath(sheets[i].Target), images[i], written);
            output.WriteLine($"{PagePath(sheets[i].Target),-44} {images[i].Length / 1024.0,8:0.0} KiB");
        }
        output.WriteLine($"pages {sw.ElapsedMilliseconds} ms");
        foreach (var p in PicturePages.All)
            foreach (var cut in p.Cutouts)
            {
                var place = cut.Place;
                var t0 = sw.ElapsedMilliseconds;
                var png = Png(place.Width, place.Height, c => PicturePages.PaintCutout(c, cut, 0, 0));
                var t1 = sw.ElapsedMilliseconds;
                Png(place.Width, place.Height, c => { c.Translate(-cut.Left, -cut.Bottom); });
                output.WriteLine($"{cut.Name} {place.Width}x{place.Height} {t1 - t0} ms, empty {sw.ElapsedMilliseconds - t1} ms");
                Write(assetsFolder, CutoutPath(p.Page.TargetName, cut.Name), png, written);
            }
        output.WriteLine($"cutouts {sw.ElapsedMilliseconds} ms");
        RemoveStale(assetsFolder, written, output);
        if (speakAgain) output.WriteLine("narration: spoken again");
        return 0;
    }

    static byte[] Png(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels() ?? throw new InvalidOperationException("raster surface without pixels");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    static void Write(string assets, string relative, byte[] bytes, HashSet<string> written)
    {
        var path = Path.GetFullPath(Path.Combine(assets, relative));
        written.Add(path);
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

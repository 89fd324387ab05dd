using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Scanning;

/// <summary>A cut-out of a picture page: its picture and its box on the page in fractions (from the top left).</summary>
public sealed record BookCutout(string name, string image, float x, float y, float width, float height);

/// <summary>A page of the printed book as the content tool laid it out.</summary>
public sealed record BookPageLayout(string target, string kind, int number, string title, string image,
    IReadOnlyList<BookCutout> cutouts, IReadOnlyList<string> verses);

/// <summary>The book's page list (book/pages.json): picture pages with their cut-outs, verse pages with their verses.</summary>
public sealed class BookLayout
{
    public const string FileName = "book/pages.json";
    public const string TrackerData = "Pagecam/StorybookPages.dat";

    /// <summary>Far above the book's list; a planted giant is refused before it is read.</summary>
    public const long MaxBytes = 16L << 20;

    public int width { get; init; } = 1240;
    public int height { get; init; } = 1754;
    public IReadOnlyList<BookPageLayout> pages { get; init; } = [];

    public IEnumerable<BookPageLayout> PicturePages => pages.Where(p => p.kind == "picture");
    public IEnumerable<BookPageLayout> VersePages => pages.Where(p => p.kind == "verses");

    /// <summary>The packaged layout; an empty book (logged) when it is missing or broken.</summary>
    public static BookLayout Load(string assetsPath)
    {
        var path = Path.Combine(assetsPath, FileName);
        if (!File.Exists(path)) { Log.Error($"The book's page list \"{path}\" is missing."); return new BookLayout(); }
        var text = SafeFile.ReadText(path, MaxBytes, out var error);
        if (text != null) return Parse(text, path);
        Log.Error($"The book's page list \"{path}\" cannot be read: {error}");
        return new BookLayout();
    }

    /// <summary>The layout in a page list's text; an empty book (logged) when it is broken. Never throws.</summary>
    public static BookLayout Parse(string text, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            var pages = new List<BookPageLayout>();
            foreach (var p in root.GetProperty("pages").EnumerateArray())
            {
                string S(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var cutouts = new List<BookCutout>();
                if (p.TryGetProperty("cutouts", out var cs))
                    foreach (var c in cs.EnumerateArray())
                        cutouts.Add(new BookCutout(S(c, "name"), S(c, "image"), c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle(),
                            c.GetProperty("width").GetSingle(), c.GetProperty("height").GetSingle()));
                var verses = new List<string>();
                if (p.TryGetProperty("verses", out var vs))
                    foreach (var v in vs.EnumerateArray()) if (v.GetString() is { } r) verses.Add(r);
                pages.Add(new BookPageLayout(S(p, "target"), S(p, "kind"), p.TryGetProperty("number", out var n) ? n.GetInt32() : 0,
                    S(p, "title"), S(p, "image"), cutouts, verses));
            }
            return new BookLayout
            {
                width = root.TryGetProperty("width", out var w) ? w.GetInt32() : 1240,
                height = root.TryGetProperty("height", out var h) ? h.GetInt32() : 1754,
                pages = pages,
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException
                                       or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"The book's page list \"{path}\" cannot be read: {ex.Message}");
            return new BookLayout();
        }
    }
}

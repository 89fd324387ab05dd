/*
 * Reads titles and addresses from a JSON list and paints them as a grid of labelled QR codes on
 * one page. ReadCodes supplies the list, falling back to built-in entries, and Paint takes it,
 * lays out two columns and hands each cell to Card, which sizes the code and its label. Draw turns
 * the address into modules and can be used without the rest of the page. Paper, border, banner and
 * number come from PageFrame, as on the picture pages.
 */
using System.Text.Json;
using SkiaSharp;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>A code on the QR page: the label printed under it and the address it holds.</summary>
public sealed record QrCode(string Title, string Address);

/// <summary>The page of QR codes that lead to the product pages, each labelled with what it opens.</summary>
public static class QrPage
{
    public const string Target = "QRCodes";
    public const string Title = "Scan and Visit";
    public const string ProductsPath = "resources/productPages.json";
    /// <summary>
    /// Motif 10 also dresses the fourth picture page, so the rhythm of -2 sets the borders apart:
    /// the top side is divided into 12 steps here and 17 there.
    /// </summary>
    static readonly Theme Theme = new(C.Navy.Shade(0.3f), C.Orange, C.Paper, 10, 2101, -2);

    static readonly QrCode[] Placeholders =
    [
        new("Storybook Bible", "https://example.org/storybook/storybook-bible"),
        new("Activity book", "https://example.org/storybook/activity-book"),
        new("Memory verse cards", "https://example.org/storybook/memory-verse-cards"),
    ];

    /// <summary>The product pages' titles and addresses; placeholders when the list is missing or unreadable.</summary>
    public static IReadOnlyList<QrCode> ReadCodes(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, ProductsPath);
        if (!File.Exists(path)) return Placeholders;
        try
        {
            // Expects an object whose "pages" property is an array of objects with string "title"
            // and "address".
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var codes = new List<QrCode>();
            foreach (var p in doc.RootElement.GetProperty("pages").EnumerateArray())
            {
                // A missing or null value only skips this entry. A value of another type, such as
                // a number, makes GetString throw, and the whole list then gives way to the
                // placeholders.
                var title = p.TryGetProperty("title", out var t) ? t.GetString() : null;
                var address = p.TryGetProperty("address", out var a) ? a.GetString() : null;
                if (!string.IsNullOrEmpty(title) && !string.IsNullOrEmpty(address)) codes.Add(new QrCode(title, address));
            }
            return codes.Count > 0 ? codes : Placeholders;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Reached for malformed JSON, a missing "pages" property or a value of the wrong kind.
            // Entries already read are dropped, so real codes and placeholders are never mixed.
            return Placeholders;
        }
    }

    public static void Paint(SKCanvas c, IReadOnlyList<QrCode> codes, int number)
    {
        PageFrame.Paper(c, Theme);
        PageFrame.Border(c, Theme);
        PageFrame.Banner(c, Theme, Title, 104, 150);

        Lettering.DrawCentred(c, "Show a code to the camera in the QR scanner", PageFrame.Width / 2f, 330, 28, C.Navy, 0.13f);

        // Rounds up: five codes give (5 + 1) / 2 = 3 rows.
        int columns = 2, rows = (codes.Count + columns - 1) / columns;
        float top = 370, bottom = 1600, left = 130, right = 1110;
        // Rows share the height from 370 to 1600, so more codes mean lower cards: 615 per row for
        // three codes, 307.5 for eight. Max avoids dividing by zero when the list is empty.
        float cellW = (right - left) / columns, cellH = (bottom - top) / Math.Max(rows, 1);
        for (int i = 0; i < codes.Count; i++)
        {
            int col = i % columns, row = i / columns;
            // A last code alone in its row sits in the middle.
            float cx = (i == codes.Count - 1 && codes.Count % columns == 1) ? PageFrame.Width / 2f : left + cellW * (col + 0.5f);
            Card(c, codes[i], new SKRect(cx - cellW / 2 + 16, top + row * cellH + 10, cx + cellW / 2 - 16, top + (row + 1) * cellH - 10), i);
        }
        PageFrame.Number(c, Theme, number);
    }

    static void Card(SKCanvas c, QrCode code, SKRect box, int index)
    {
        var colours = new[] { C.Sky, C.Pink, C.Green, C.Yellow, C.Purple, C.Orange };
        using (var card = Round(box.Left, box.Top, box.Right, box.Bottom, 28)) Sticker(c, card, colours[index % colours.Length].Shade(0.55f), 5);
        float labelH = 64;
        // The code takes the smaller of the free width and height. With three codes a card is 458
        // by 595, so the width decides and the side is 398; with eight the height decides and it
        // is 173.5.
        float side = Math.Min(box.Width - 60, box.Height - labelH - 50);
        var square = new SKRect(box.MidX - side / 2, box.Top + 24, box.MidX + side / 2, box.Top + 24 + side);
        using (var white = Round(square.Left - 12, square.Top - 12, square.Right + 12, square.Bottom + 12, 14)) Sticker(c, white, C.White, 3);
        Draw(c, code.Address, square);

        // Measure gives the width at letter size 10, hence the division. Long titles shrink to fit
        // instead of wrapping.
        float size = 30;
        while (Lettering.Measure(code.Title) * size / 10f > box.Width - 40) size -= 1;
        Lettering.DrawCentred(c, code.Title, box.MidX, square.Bottom + 30 + (labelH + size) / 2f - 10, size, C.Navy, 0.15f);
    }

    /// <summary>The code's modules as crisp squares filling the square, leaving at least two modules of quiet zone inside the square.</summary>
    public static void Draw(SKCanvas c, string text, SKRect square)
    {
        // With margin and requested size both 0 the writer returns one cell per module, so the
        // matrix width is the module count. The quiet zone is added below.
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.MARGIN] = 0,
        };
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0, hints);
        int n = matrix.Width;
        // Whole pixels per module, with four modules kept free. For 29 modules in 398 pixels, 398
        // / 33 gives 12, so the code is 348 wide with 25 pixels, just over two modules, on each
        // side. The square must be at least n + 4 wide, or the module size becomes 0.
        float module = MathF.Floor(square.Width / (n + 4));
        float size = module * n, x0 = MathF.Round(square.MidX - size / 2), y0 = MathF.Round(square.MidY - size / 2);
        // One path for all modules: a PDF viewer then shows no hairline seams between neighbouring squares.
        using var modules = new SKPathBuilder();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (matrix[x, y]) modules.AddRect(SKRect.Create(x0 + x * module, y0 + y * module, module, module), SKPathDirection.Clockwise);
        using var path = modules.Detach();
        // Without antialiasing, and with origin and module size in whole pixels, the edges stay
        // sharp for a scanner.
        using var ink = new SKPaint { Color = C.Navy.Shade(-0.5f), IsAntialias = false, Style = SKPaintStyle.Fill };
        c.DrawPath(path, ink);
    }
}

/*
 * Turns the verse catalogue into printed pages. ReadCatalogue parses the JSON into verses, Pages
 * drops repeats and splits them into pages with a theme each, and Paint draws one such page. Paint
 * lays down paper, ornaments, border and banner, then calls Card for each verse, and Card hands
 * the icon square to GameIcons. The random details come from generators seeded by the theme and
 * the card's position, so a page looks the same each time it is painted.
 */
using System.Text.Json;
using SkiaSharp;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>A verse of the catalogue as the book prints it.</summary>
public sealed record Verse(string Reference, string Text, string SceneName);

/// <summary>One verse page: its target name, its number among the verse pages, and its verses in print order.</summary>
public sealed record VersePage(string Target, int Index, Theme Theme, IReadOnlyList<Verse> Verses);

/// <summary>
/// The verse pages: every verse of the catalogue, six to a page in catalogue order, each printed with its
/// reference and a small picture of the game that plays it.
/// </summary>
public static class VersePages
{
    /// <summary>
    /// Sets both how the verses are split and how tall a card is, since Paint divides the page's
    /// height by it.
    /// </summary>
    public const int PerPage = 6;
    public const string CataloguePath = "resources/scriptures.json";

    /// <summary>
    /// Used in turn by page, so the ninth page takes the first theme again.
    /// </summary>
    static readonly Theme[] Themes =
    [
        new(C.Sky.Shade(-0.2f), C.Yellow, C.Paper, 0, 1301, 2),
        new(C.Orange, C.Purple, C.Cream, 4, 1402, 2),
        new(C.Purple, C.Green, C.Paper, 1, 1503, 2),
        new(C.Teal.Shade(-0.1f), C.Red, C.Cream, 11, 1604, 2),
        new(C.Red.Shade(0.1f), C.Sky, C.Paper, 9, 1705, 2),
        new(C.Green, C.Gold, C.Cream, 3, 1806, 2),
        new(C.Pink, C.Blue, C.Paper, 8, 1907, 2),
        new(C.Blue, C.Orange, C.Cream, 5, 2008, 2),
    ];

    /// <summary>Each verse page's own title, so that no two pages share their lettering.</summary>
    public static readonly string[] Titles =
    [
        "In the Beginning", "Sing and Praise", "Trust and Hope", "Light and Love", "Kind Hearts", "Strong in the Lord",
        "Joy Every Day", "Friends of God",
    ];

    /// <summary>
    /// Index counts from 1. Page 1 gets the first title, and with eight titles page 9 becomes
    /// "Memory Verses 9".
    /// </summary>
    public static string TitleOf(VersePage page) => page.Index <= Titles.Length ? Titles[page.Index - 1] : $"Memory Verses {page.Index}";

    /// <summary>
    /// Pads to two digits: 3 gives Verses03 and 12 gives Verses12.
    /// </summary>
    public static string TargetName(int index) => $"Verses{index:00}";

    /// <summary>The catalogue's verses in catalogue order, read as the program reads it (keys in any letter case).</summary>
    public static List<Verse> ReadCatalogue(string assetsFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(assetsFolder, CataloguePath)));
        var verses = new List<Verse>();
        // If the list is missing, the default enumerator is empty and so is the result; a missing
        // file or broken JSON throws.
        foreach (var record in Property(doc.RootElement, "scriptures")?.EnumerateArray() ?? default)
        {
            string Get(string key) => Property(record, key)?.GetString() ?? "";
            // A record without a reference is skipped. A missing text or scene is kept as an empty
            // string.
            if (Get("reference").Length > 0) verses.Add(new Verse(Get("reference"), Get("scrip"), Get("sceneName")));
        }
        return verses;
    }

    /// <summary>
    /// An exact key wins; only then does the first key that matches in another letter case count.
    /// Anything but an object yields null, which callers treat as missing.
    /// </summary>
    static JsonElement? Property(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (e.TryGetProperty(name, out var exact)) return exact;
        foreach (var p in e.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    public static List<VersePage> Pages(IReadOnlyList<Verse> catalogue)
    {
        var pages = new List<VersePage>();
        // A reference that the catalogue lists twice is printed once: the program always plays the first record.
        var distinct = catalogue.GroupBy(v => v.Reference, StringComparer.Ordinal).Select(g => g.First()).ToList();
        // Testing the start of the page rather than a page count lets the last page be short and
        // gives no page for an empty catalogue. 14 verses make pages of 6, 6 and 2.
        for (int i = 0; i * PerPage < distinct.Count; i++)
            pages.Add(new VersePage(TargetName(i + 1), i + 1, Themes[i % Themes.Length], distinct.Skip(i * PerPage).Take(PerPage).ToList()));
        // A last page with fewer than four verses borrows from the one before, so every page carries four to six.
        if (pages.Count > 1 && pages[^1].Verses.Count < 4)
        {
            var prev = pages[^2];
            var last = pages[^1];
            // With 6, 6 and 2 verses, two move across and the pages become 6, 4 and 4.
            int move = 4 - last.Verses.Count;
            pages[^2] = prev with { Verses = prev.Verses.Take(prev.Verses.Count - move).ToList() };
            // Still slices the old list held in prev, so the borrowed verses are the ones just cut
            // off. They go in front, which keeps catalogue order.
            pages[^1] = last with { Verses = prev.Verses.Skip(prev.Verses.Count - move).Concat(last.Verses).ToList() };
        }
        return pages;
    }

    /// <summary>The game's name as the child knows it.</summary>
    public static string GameName(string scene) => Storybook.Games.Kit.GameCatalog.Find(scene)?.Title ?? scene.Replace('_', ' ');

    public static void Paint(SKCanvas c, VersePage page, int number)
    {
        var t = page.Theme;
        PageFrame.Paper(c, t);
        // Must come before the cards, which cover the ornaments that fall beneath them and leave
        // the rest in the gaps.
        Scatter(c, t);
        PageFrame.Border(c, t);
        PageFrame.Banner(c, t, TitleOf(page), 104, 150);

        float top = 300, bottom = 1610, gap = 14;
        // Six cards and five gaps fill 1310, so a card is (1310 - 70) / 6, about 206.7 high. A
        // page with fewer verses keeps this height and leaves its lower slots empty.
        float h = (bottom - top - gap * (PerPage - 1)) / PerPage;
        var cardColours = new[] { C.White, C.Cream };
        for (int i = 0; i < page.Verses.Count; i++)
        {
            float y = top + i * (h + gap);
            // Each card has its own generator, so an extra draw inside one card doesn't disturb
            // the others. Pages with an even index carry the icon on the right.
            Card(c, t, page.Verses[i], new SKRect(104, y, 1136, y + h), cardColours[i % 2], page.Index % 2 == 0, new Seeded(t.Seed * 13 + (uint)i));
        }
        PageFrame.Number(c, t, number);
    }

    // Small ornaments sprinkled over the paper between the cards.
    static void Scatter(SKCanvas c, Theme t)
    {
        var r = new Seeded(t.Seed);
        for (int i = 0; i < 160; i++)
            PageFrame.Motif(c, t with { Motif = (t.Motif + 3 + i % 3) % PageFrame.MotifCount }, r.Range(80, PageFrame.Width - 80), r.Range(280, 1640), r.Range(8, 16), i);
    }

    // Every verse page has the same furniture; the icon's side, tilt and details differ from page to page so
    // that no two pages share shapes in the same places.
    static void Card(SKCanvas c, Theme t, Verse v, SKRect box, SKColor paper, bool iconRight, Seeded r)
    {
        using (var card = Round(box.Left, box.Top, box.Right, box.Bottom, 26)) Sticker(c, card, paper, 5);
        // 174 is the icon's 156 plus the same margin of 18 that the left side uses.
        float iconLeft = iconRight ? box.Right - 174 : box.Left + 18;
        var icon = new SKRect(iconLeft, box.MidY - 78, iconLeft + 156, box.MidY + 78);
        using (var tile = Round(icon.Left, icon.Top, icon.Right, icon.Bottom, 22)) Sticker(c, tile, t.Band.Shade(0.75f), 4);
        for (int i = 0; i < 6; i++)
            using (var dot = Circle(icon.Left + r.Range(14, 142), icon.Top + r.Range(14, 142), r.Range(3, 6))) Solid(c, dot, t.Accent.A(0.6f));
        // The icon continues with the generator the dots have already drawn from, so changing the
        // number of dots also changes the icon's tilt and details.
        GameIcons.Paint(c, v.SceneName, icon, r);

        // The text column is what the icon leaves free, with 28 on either side. It comes to 802
        // wide whichever side the icon is on.
        float x = iconRight ? box.Left + 28 : icon.Right + 28, right = iconRight ? icon.Left - 28 : box.Right - 28;
        Lettering.Draw(c, v.Reference, x, box.Top + 52, 34, C.Navy, 0.17f);
        string game = GameName(v.SceneName);
        float gw = Lettering.Measure(game) * 2.2f;
        // The pill is anchored at the column's right edge and grows leftwards with the name, with
        // 15 of padding at each end.
        using (var pill = Round(right - gw - 30, box.Top + 18, right, box.Top + 58, 20)) Sticker(c, pill, t.Accent, 3);
        Lettering.Draw(c, game, right - gw - 15, box.Top + 49, 22, C.Navy, 0.15f);

        float size = 32;
        List<string> lines;
        float textTop = box.Top + 76, room = box.Bottom - 14 - textTop;
        while ((lines = Lettering.Wrap(v.Text, size, right - x)).Count * size * 1.45f > room) size -= 1;
        float y = textTop + size;
        foreach (var line in lines)
        {
            Lettering.Draw(c, line, x, y, size, C.Navy.Shade(0.1f), 0.12f);
            y += size * 1.45f;
        }
    }
}

/// <summary>Little pictures of the six games, drawn into a square.</summary>
public static class GameIcons
{
    /// <summary>The game's picture in the square, tilted and varied by <paramref name="seed"/>.</summary>
    public static void Paint(SKCanvas c, string scene, SKRect r, Seeded seed)
    {
        // Save and Restore keep the shift, scale, tilt and any mirroring done by the icon methods
        // from reaching the rest of the page.
        c.Save();
        c.Translate(r.Left, r.Top);
        // Icons are drawn in a square of 100 units, so a 156 square scales by 1.56. Only the width
        // is used, so the rectangle has to be square.
        c.Scale(r.Width / 100f);
        c.RotateDegrees(seed.Range(-14, 14), 50, 50);
        if (scene == "Word_Search") WordSearch(c, seed);
        else if (scene == "JigSawGame") Jigsaw(c, seed);
        else if (scene == "CrossWord") Crossword(c, seed);
        else if (scene == "Quiz") Quiz(c, seed);
        else if (scene == "Breakout") Bricks(c, seed);
        else Marble(c, seed);
        c.Restore();
    }

    static void WordSearch(SKCanvas c, Seeded r)
    {
        using (var board = Round(12, 12, 88, 88, 8)) Sticker(c, board, C.White, 2.5f);
        // Q, X and Z are left out of the letters to draw from.
        const string letters = "ABCDEFGHIJKLMNOPRSTUVWY";
        int ringRow = r.Int(4);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Lettering.DrawCentred(c, letters[r.Int(letters.Length)].ToString(), 24 + col * 17.5f, 30 + row * 17.5f, 10, C.Navy, 0.16f);
        // The ring uses the same 17.5 step as the letters. For row 2 it runs from 57 to 73 around
        // letters set at 65, and it is drawn after them to lie on top.
        using var ring = Round(15, 22 + ringRow * 17.5f, 85, 38 + ringRow * 17.5f, 8);
        Stroke(c, ring, C.Red, 3);
    }

    static void Jigsaw(SKCanvas c, Seeded r)
    {
        // Half the time the picture is mirrored: x becomes 100 - x, so it stays within its square.
        if (r.Next() < 0.5f) { c.Translate(100, 0); c.Scale(-1, 1); }
        using var piece = Svg("M20 30 L40 30 C36 18 56 18 52 30 L72 30 L72 48 C84 44 84 64 72 60 L72 80 L20 80 L20 62 C30 66 30 46 20 50 Z");
        Sticker(c, piece, C.Orange, 3);
        using var shine = Svg("M28 40 L36 40");
        Stroke(c, shine, C.White, 4);
    }

    static void Crossword(SKCanvas c, Seeded r)
    {
        string[] words = ["LOVE", "HOPE", "JOY", "KIND", "GOOD", "PRAY", "SING"];
        var word = words[r.Int(words.Length)];
        // Picks the letter of the word that the downward column crosses.
        int down = r.Int(word.Length);
        var filled = new List<(int, int)>();
        for (int i = 0; i < word.Length; i++) filled.Add((i, 1));
        // Row 1 is left out because the word already fills that square. Four letters end at 86 of
        // 100, while a fifth square would run past the edge.
        foreach (var row in new[] { 0, 2, 3 }) filled.Add((down, row));
        foreach (var (col, row) in filled)
            using (var sq = Rect(14 + col * 18, 14 + row * 18, 32 + col * 18, 32 + row * 18)) Sticker(c, sq, C.White, 2.5f);
        for (int i = 0; i < word.Length; i++) Lettering.DrawCentred(c, word[i].ToString(), 23 + i * 18, 46, 11, C.Navy, 0.16f);
    }

    static void Quiz(SKCanvas c, Seeded r)
    {
        if (r.Next() < 0.5f) { c.Translate(100, 0); c.Scale(-1, 1); }
        using var bubble = Svg("M50 14 C76 14 88 28 88 46 C88 64 74 76 52 76 L36 88 L38 74 C22 70 12 60 12 46 C12 28 26 14 50 14 Z");
        Sticker(c, bubble, C.Purple, 3);
        // The tilt is at most 14 degrees, so ScaleX turns negative only through the mirroring
        // above. Applying the same flip again cancels it and leaves the middle at 50.
        if (c.TotalMatrix.ScaleX < 0) { c.Translate(100, 0); c.Scale(-1, 1); } // the mark itself is never mirrored
        Lettering.DrawCentred(c, "?", 50, 60, 30, C.White, 0.2f);
    }

    static void Marble(SKCanvas c, Seeded r)
    {
        // Adds to the tilt from Paint, so the marble can lean up to 54 degrees.
        c.RotateDegrees(r.Range(-40, 40), 50, 50);
        using var track = Svg("M10 76 Q50 96 90 76");
        Stroke(c, track, C.Navy, 6);
        using var ball = Circle(50, 50, 28);
        // The gradient's centre is off to the upper left, which makes the ball look round. Parts
        // more than 34 away from it take the plain blue.
        using (var p = Radial(new SKPoint(42, 40), 34, C.Sky.Shade(0.5f), C.Blue)) c.DrawPath(ball, p);
        Stroke(c, ball, C.Navy, 3);
        using var swirl = Svg("M34 52 C40 36 60 36 66 50");
        Stroke(c, swirl, C.White.A(0.8f), 4);
        using var shine = Circle(40, 38, 5);
        Solid(c, shine, C.White);
    }

    static void Bricks(SKCanvas c, Seeded r)
    {
        var colours = new[] { C.Red, C.Orange, C.Yellow, C.Green };
        int shift = r.Int(4);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                if (r.Next() < 0.85f)
                    using (var b = Round(12 + col * 26, 12 + row * 14, 36 + col * 26, 24 + row * 14, 3)) Sticker(c, b, colours[(row + col + shift) % 4], 2);
        // The paddle is 40 wide, so it stays between 20 and 80. The ball ends at 71, above the
        // paddle's top at 80.
        float bx = r.Range(30, 70), px = r.Range(20, 40);
        using (var ball = Circle(bx, 64, 7)) Sticker(c, ball, C.White, 2.5f);
        using (var paddle = Round(px, 80, px + 40, 88, 4)) Sticker(c, paddle, C.Blue, 2.5f);
    }
}

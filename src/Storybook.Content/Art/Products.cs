/*
 * Paints five button pictures onto a canvas the caller supplies, reached by name through a table
 * of delegates. Every painter first lays a tinted rounded tile and then works from back to front,
 * since later drawing covers earlier; the three books also share one routine for page block, cover
 * and spine. Coordinates are fixed numbers fitted to a tile from 16 to 284 across and 10 to 278
 * down, so moving the tile means moving everything on it. Any rotation or clip a painter sets is
 * undone before it returns.
 */
using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The pictures of the five product buttons: each thing on its own soft tile.</summary>
public static class Products
{
    public static readonly (string Name, Action<SKCanvas> Paint)[] Pictures =
    [
        ("book", Book),
        ("colouring_book", ColouringBook),
        ("calendar", Calendar),
        ("songbook", Songbook),
        ("poster", Poster),
    ];

    static void Tile(SKCanvas c, SKColor tint)
    {
        var tile = Round(16, 10, 284, 278, 56);
        Shadow(c, tile, 8, 7, 0.22f);
        using (var p = Vertical(10, 278, tint.Shade(0.55f), tint.Shade(0.35f))) c.DrawPath(tile, p);
        Stroke(c, tile, White, 6);
    }

    /// <summary>
    /// Callers pass the cover's own rectangle, but the pages stick out 10 beyond its right edge:
    /// Book's cover ends at 210 and its pages at 220. Leave that much room on the tile.
    /// </summary>
    static void Cover(SKCanvas c, SKRect r, SKColor colour)
    {
        // the page block peeks out on the right, the spine darkens the left
        var pages = Round(r.Left + 10, r.Top + 8, r.Right + 10, r.Bottom - 4, 10);
        Sticker(c, pages, Paper, 4, new SKColor(0xD8, 0xC6, 0xA4));
        for (int i = 1; i < 4; i++)
            Stroke(c, Polyline(new(r.Right + 2, r.Top + 20 + i * 4), new(r.Right + 2, r.Bottom - 18 - i * 2)), new SKColor(0xE6, 0xD6, 0xB8), 2);
        var cover = Round(r.Left, r.Top, r.Right, r.Bottom, 14);
        Shadow(c, cover, 6, 5, 0.25f);
        using (var p = Vertical(r.Top, r.Bottom, colour.Shade(0.12f), colour)) c.DrawPath(cover, p);
        Stroke(c, cover, colour.Shade(-0.35f), 5);
        Draw(c, Round(r.Left + 4, r.Top + 4, r.Left + 24, r.Bottom - 4, 8), colour.Shade(-0.2f));
    }

    static void Book(SKCanvas c)
    {
        Tile(c, Pink);
        var r = new SKRect(84, 52, 210, 236);
        Cover(c, r, new SKColor(0xE0, 0x3E, 0x5A));
        Stroke(c, Polyline(new(176, 232), new(176, 262)), Yellow, 12);
        Draw(c, Rounded(Poly(new(169, 258), new(183, 258), new(183, 270), new(176, 262), new(169, 270)), 2), Yellow);
        SKColor[] bands = [Yellow, Green, Palette.Sky];
        // Radii run 44, 33, 22: a step of 11 against a stroke of 10 leaves a gap of 1 between
        // bands. The clouds come afterwards to cover the feet.
        for (int i = 0; i < bands.Length; i++) Stroke(c, Arc(158, 160, 44 - i * 11, 180, 180), bands[i], 10);
        Draw(c, Cloud(118, 166, 46), White);
        Draw(c, Cloud(198, 166, 46), White);
        Draw(c, Ink.Star(156, 96, 18, 8, 5, 3), Yellow);
        Draw(c, Round(120, 196, 196, 206, 5), White.Alpha(0.8f));
    }

    static void ColouringBook(SKCanvas c)
    {
        Tile(c, Yellow);
        var r = new SKRect(70, 46, 206, 230);
        Cover(c, r, new SKColor(0x3D, 0x8B, 0xFF));
        var page = Round(r.Left + 34, r.Top + 26, r.Right - 14, r.Bottom - 30, 10);
        Draw(c, page, White);
        // a flower half coloured in, half still an outline
        float fx = 148, fy = 120;
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.PI * 2 * k / 6;
            var petal = Circle(fx + 22 * MathF.Cos(a), fy + 22 * MathF.Sin(a), 14);
            if (k < 3) Draw(c, petal, Pink);
            Stroke(c, petal, Navy, 3);
        }
        // Petals reach to within 8 of the centre (22 - 14), so this disc of radius 12 must come
        // after them to hide where they meet.
        Sticker(c, Circle(fx, fy, 12), Yellow, 3, Navy);
        Stroke(c, Polyline(new(fx, fy + 36), new(fx, fy + 62)), Navy, 3);
        Stroke(c, Arc(fx - 12, fy + 52, 12, 270, 90), Navy, 3);
        Crayon(c, 200, 206, -38, Red);
        Crayon(c, 214, 236, -30, Green);
    }

    static void Crayon(SKCanvas c, float x, float y, float degrees, SKColor colour)
    {
        c.Save();
        // Turning about (x, y) lets the rest be laid out as a level crayon pointing right; a
        // negative angle lifts the tip. Without the matching Restore the second crayon would
        // inherit the first one's turn.
        c.RotateDegrees(degrees, x, y);
        var body = Round(x - 50, y - 12, x + 40, y + 12, 6);
        var tip = Rounded(Poly(new(x + 38, y - 11), new(x + 64, y - 2), new(x + 64, y + 2), new(x + 38, y + 11)), 3);
        Shadow(c, body, 4, 3, 0.25f);
        Sticker(c, tip, colour.Shade(-0.1f), 3);
        Sticker(c, body, colour, 3);
        Draw(c, Round(x - 30, y - 12, x + 14, y + 12, 2), colour.Shade(0.35f));
        Stroke(c, Polyline(new(x - 24, y - 4), new(x + 8, y - 4)), colour.Shade(-0.2f), 3);
        Stroke(c, Polyline(new(x - 24, y + 4), new(x + 8, y + 4)), colour.Shade(-0.2f), 3);
        c.Restore();
    }

    static void Calendar(SKCanvas c)
    {
        Tile(c, Green);
        var body = Round(62, 62, 238, 238, 20);
        Shadow(c, body, 6, 5, 0.25f);
        Sticker(c, body, White, 5, new SKColor(0xB9, 0xC4, 0xD6));
        // The header band has square corners, so it is clipped to the rounded body. It also covers
        // the inner half of the body's outline, which is why that is stroked again once the clip
        // is gone.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        Draw(c, new SKPath(Round(62, 62, 238, 110, 0)), Red);
        c.Restore();
        Stroke(c, body, new SKColor(0xB9, 0xC4, 0xD6), 5);
        foreach (float x in new[] { 104f, 196f })
        {
            Draw(c, Circle(x, 82, 8), Red.Shade(-0.35f));
            Stroke(c, Polyline(new(x, 50), new(x, 82)), Metal, 9);
        }
        SKColor[] marks = [Palette.Sky, Yellow, Pink, Green];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                float x = 84 + col * 36, y = 124 + row * 36;
                // With four columns and four colours, i % 4 equals col, so each column keeps one
                // colour. Cell 6 (row 1, column 2) becomes a star and cell 9 (row 2, column 1) a
                // heart.
                int i = row * 4 + col;
                if (i == 6) Draw(c, Ink.Star(x + 14, y + 14, 19, 9, 5, 3), Gold);
                else if (i == 9) Draw(c, Heart(x + 14, y + 15, 13), Pink);
                else Draw(c, Round(x, y, x + 28, y + 28, 7), marks[i % marks.Length].Alpha(0.45f));
            }
    }

    static void Songbook(SKCanvas c)
    {
        Tile(c, Purple);
        var r = new SKRect(74, 92, 188, 250);
        Cover(c, r, new SKColor(0x8B, 0x5C, 0xE8));
        Note(c, 132, 190, 1.0f, White);
        Note(c, 196, 124, 0.85f, Pink);
        Note(c, 234, 82, 0.62f, Orange);
        Draw(c, Sparkle(236, 160, 12), Yellow);
        Draw(c, Sparkle(92, 62, 10), White);
    }

    /// <summary>Two beamed eighth notes.</summary>
    static void Note(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        var line = colour == White ? new SKColor(0x6A, 0x40, 0xC0) : colour.Shade(-0.35f);
        // All offsets scale with s around (x, y), where x lies midway between the heads and y is
        // the lower head's centre. The right head sits 10 * s higher, matching the beam's rise
        // from -52 to -62.
        var heads = Union(Turned(Oval(x - 22 * s, y, 14 * s, 10 * s), -20, x - 22 * s, y), Turned(Oval(x + 22 * s, y - 10 * s, 14 * s, 10 * s), -20, x + 22 * s, y - 10 * s));
        var stems = Union(Round(x - 13 * s, y - 52 * s, x - 7 * s, y - 2 * s, 3 * s), Round(x + 31 * s, y - 62 * s, x + 37 * s, y - 12 * s, 3 * s));
        var beam = Rounded(Poly(new(x - 13 * s, y - 52 * s), new(x + 37 * s, y - 62 * s), new(x + 37 * s, y - 48 * s), new(x - 13 * s, y - 38 * s)), 3 * s);
        // Merging into one silhouette keeps the outline from running across the joins.
        var note = Union(heads, stems, beam);
        Sticker(c, note, colour, 4 * s, line);
    }

    static void Poster(SKCanvas c)
    {
        Tile(c, Palette.Sky);
        c.Save();
        c.RotateDegrees(-4, 150, 146);
        var sheet = Round(60, 56, 240, 240, 8);
        Shadow(c, sheet, 7, 6, 0.28f);
        Draw(c, sheet, White);
        var pic = new SKRect(72, 68, 228, 228);
        // A second save holds just the clip, so the sheet's outline and the tape below are drawn
        // whole but still tilted.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(pic, 4), SKClipOperation.Intersect, true);
        using (var sky = Vertical(pic.Top, pic.Bottom, new SKColor(0x8E, 0xD6, 0xFF), new SKColor(0xE0, 0xF5, 0xFF))) c.DrawRect(pic, sky);
        SKColor[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
        // Bands are 10 apart but 10.5 wide, so neighbours overlap slightly and no sky shows
        // between them.
        for (int i = 0; i < bands.Length; i++) Stroke(c, Arc(150, 200, 70 - i * 10, 180, 180), bands[i], 10.5f);
        Draw(c, Oval(100, 236, 90, 34), Grass);
        Draw(c, Oval(210, 240, 70, 30), Green);
        Draw(c, Circle(202, 98, 15), Yellow);
        c.Restore();
        Stroke(c, sheet, new SKColor(0xC9, 0xD3, 0xE4), 3);
        // strips of tape hold the corners
        foreach (var (x, y, a) in new[] { (66f, 60f, -40f), (234f, 60f, 40f) })
            Draw(c, Turned(Round(x - 26, y - 10, x + 26, y + 10, 3), a, x, y), new SKColor(0xFF, 0xF0, 0xB0).Alpha(0.9f));
        c.Restore();
    }
}

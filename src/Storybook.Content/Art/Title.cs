/*
 * Paints the main menu picture in a fixed 900 by 600 coordinate space, without clearing the canvas
 * first. Paint works from back to front: glow, rainbow, clouds, book, stars and sparkles, then the
 * dove. Later shapes cover earlier ones, so the order of the calls is part of the picture. The
 * private helpers build their paths from Ink's shapes and draw on the canvas they are handed,
 * which is the one thing they share.
 */
using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The main menu's picture: an open storybook with a rainbow rising from its pages, stars and a dove.</summary>
public static class Title
{
    public static void Paint(SKCanvas c)
    {
        using (var glow = Radial(new SKPoint(450, 400), 430, White.Alpha(0.55f), White.Alpha(0)))
            c.DrawRect(0, 0, 900, 600, glow);

        SKColor[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
        // Radii run 300, 271, 242, 213, 184, 155. The step of 29 is less than the stroke width of
        // 31, so neighbours overlap by 2 and no gap shows between the colours.
        for (int i = 0; i < bands.Length; i++)
            Stroke(c, Arc(450, 480, 300 - i * 29, 180, 180), bands[i], 31);
        // A thin highlight along the red band's outer edge. It sweeps from 196 to 344 degrees, so
        // it stops 16 degrees short of the band at both ends.
        Stroke(c, Arc(450, 480, 314, 196, 148), White.Alpha(0.6f), 5);

        var line = new SKColor(0xA8, 0xBD, 0xDB);
        Sticker(c, Cloud(118, 478, 200), White, 5, line);
        Sticker(c, Cloud(786, 482, 210), White, 5, line);

        Book(c, 450);

        Star(c, 118, 218, 36, -0.1f);
        Star(c, 228, 112, 24, 0.15f);
        Star(c, 806, 300, 30, 0.05f);
        Star(c, 70, 360, 20, 0.2f);
        Star(c, 520, 64, 20, -0.2f);
        Draw(c, Sparkle(330, 64, 14), Yellow);
        Draw(c, Sparkle(160, 300, 11), White);
        Draw(c, Sparkle(850, 210, 13), Yellow);
        Draw(c, Sparkle(590, 150, 10), White);
        Draw(c, Sparkle(380, 250, 12), White);
        Draw(c, Sparkle(520, 300, 9), White);

        Dove(c, 0, 0);
    }

    static void Star(SKCanvas c, float x, float y, float r, float turn)
    {
        // Inner radius and corner rounding scale with r, so stars of different sizes keep one
        // shape. The Ink prefix is needed because this class's own Star hides the imported one.
        var s = Ink.Star(x, y, r, r * 0.48f, 5, r * 0.16f, turn);
        Shadow(c, s, 3, 3, 0.18f);
        using (var p = Vertical(y - r, y + r, new SKColor(0xFF, 0xE6, 0x6A), Gold)) c.DrawPath(s, p);
        // The width is 12 percent of r but at least 3: r 36 gives 4.32, while r 20 would give 2.4
        // and gets 3.
        Stroke(c, s, new SKColor(0xE8, 0x92, 0x10), Math.Max(3, r * 0.12f));
    }

    /// <summary>
    /// Builds a page outwards from the spine: dir 1 goes left, -1 mirrors it to the right. With the
    /// spine at 450 the left page's outer corners are at x 175 and 168.
    /// </summary>
    static SKPath Page(float spine, float dir)
    {
        var p = new SKPathBuilder();
        p.MoveTo(spine, 455);
        p.CubicTo(spine - dir * 70, 412, spine - dir * 190, 398, spine - dir * 275, 416);
        p.LineTo(spine - dir * 282, 556);
        p.CubicTo(spine - dir * 190, 542, spine - dir * 70, 548, spine, 578);
        p.Close();
        return Rounded(p.Detach(), 10);
    }

    static void Book(SKCanvas c, float spine)
    {
        var left = Page(spine, 1);
        var right = Page(spine, -1);
        var pages = Union(left, right);
        var cover = Moved(Union(pages, Outline(pages, 34)), 0, 14);
        Shadow(c, cover, 10, 10, 0.25f);
        Sticker(c, cover, new SKColor(0xE0, 0x3E, 0x5A), 5, new SKColor(0xA8, 0x24, 0x3E));
        Draw(c, Ink.Star(spine, 594, 10, 4.5f, 5, 1.5f), Yellow);

        // the page edges below the top sheets
        var edge = new SKColor(0xEF, 0xE2, 0xC8);
        // The lowest sheet goes first: offsets of 12, 6 and then 0 leave a strip of each sheet
        // showing below the next.
        Sticker(c, Moved(pages, 0, 12), edge, 3, new SKColor(0xD8, 0xC6, 0xA4));
        Sticker(c, Moved(pages, 0, 6), new SKColor(0xF7, 0xEE, 0xDC), 3, new SKColor(0xD8, 0xC6, 0xA4));

        foreach (var (page, dir) in new[] { (left, 1f), (right, -1f) })
        {
            // For the left page the gradient runs from x 170 to 450 and stays plain for 60
            // percent, so the darkening towards the spine starts at x 338.
            using var shade = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(spine - dir * 280, 0), new SKPoint(spine, 0),
                    [Paper, new SKColor(0xF1, 0xE6, 0xCF)], [0.6f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawPath(page, shade);
            Stroke(c, page, new SKColor(0xD8, 0xC6, 0xA4), 3);
        }
        Stroke(c, Polyline(new(spine, 458), new(spine, 576)), new SKColor(0xCF, 0xB8, 0x90), 3);

        // lines standing in for the verse, curving with the page
        var ink = new SKColor(0xC9, 0xD6, 0xEA);
        for (int i = 0; i < 3; i++)
        {
            float y = 478 + i * 24;
            Stroke(c, Polyline(new(spine - 235, y - 6 + i * 1.5f), new(spine - 62, y + 8 + i * 2)), ink, 9);
        }
        Draw(c, Heart(spine + 170, 500, 30), Pink);
        Stroke(c, Polyline(new(spine + 88, 546), new(spine + 240, 534)), ink, 9);
    }

    // a wing swept up and back, its lower edge scalloped into feathers
    static SKPath Wing() => Rounded(Poly(
        new(660, 162), new(670, 112), new(702, 68), new(750, 36), new(806, 20),
        new(796, 50), new(780, 58), new(784, 82), new(762, 90), new(760, 116), new(736, 122), new(732, 148), new(700, 172)), 12);

    static void Dove(SKCanvas c, float dx, float dy)
    {
        var line = new SKColor(0x9A, 0xB0, 0xD4);
        var pale = new SKColor(0xEE, 0xF3, 0xFB);
        c.Save();
        c.Translate(dx, dy);

        // olive branch held in the beak, behind the head
        Stroke(c, Polyline(new(604, 152), new(576, 176), new(552, 186)), new SKColor(0x7A, 0x5A, 0x30), 5);
        foreach (var (x, y, a) in new[] { (586f, 164f, -30f), (568f, 184f, 30f), (556f, 178f, -50f), (574f, 170f, 50f) })
            Sticker(c, Turned(Oval(x, y, 12, 6), a, x, y), Green, 2.5f);

        var back = Turned(Wing(), 16, 690, 160);
        // Wing() builds a new path on each call, so moving this far wing does not move the near
        // one drawn later.
        back.Offset(26, 4);
        Sticker(c, back, pale, 5, line);

        var tail = Rounded(Poly(new(742, 168), new(808, 140), new(822, 176), new(806, 212), new(744, 196)), 10);
        Sticker(c, tail, White, 5, line);
        var body = Turned(Oval(688, 170, 72, 34), -12, 688, 170);
        var head = Circle(626, 140, 27);
        // Merged before painting, so that no outline crosses the neck.
        var bird = Union(body, head);
        Sticker(c, bird, White, 5, line);

        var wing = Wing();
        Sticker(c, wing, White, 5, line);
        Stroke(c, Polyline(new(694, 146), new(738, 92)), line.Alpha(0.6f), 4);
        Stroke(c, Polyline(new(712, 150), new(756, 108)), line.Alpha(0.6f), 4);

        Sticker(c, Rounded(Poly(new(602, 134), new(580, 146), new(604, 152)), 3), Orange, 3);
        Draw(c, Circle(620, 134, 5), Navy);
        Draw(c, Circle(621.5f, 132.5f, 1.6f), White);
        Draw(c, Circle(632, 150, 6), Pink.Alpha(0.45f));
        c.Restore();
    }
}

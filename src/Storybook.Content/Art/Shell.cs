/*
 * Paints scalable backgrounds and panels, and controls of fixed size, onto a canvas the caller
 * supplies. The fixed coordinates of parts that belong together must agree with one another.
 * Button, icon and switch get one raised, glossy look through Jelly. Icon glyphs are built on
 * demand as a single path, because Icon draws the same shape twice, once as a shadow and once in
 * white. Backgrounds scatter their details with seeded generators, so the order in which random
 * values are taken is part of the picture.
 */
using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The pictures of the program's frame: backgrounds, buttons, icons, switches, stars, bars and panels.</summary>
public static class Shell
{
    // ---- backgrounds ----

    /// <summary>A calm sky with soft clouds and rolling hills; quiet enough that buttons read on top.</summary>
    public static void Sky(SKCanvas c, int w, int h, uint seed)
    {
        using (var sky = Vertical(0, h * 0.85f, new SKColor(0x86, 0xD3, 0xFF), new SKColor(0xE4, 0xF6, 0xFF)))
            c.DrawRect(0, 0, w, h, sky);
        // Sizes follow the shorter side and positions follow w and h, so the sun and clouds keep
        // their proportions in portrait and landscape.
        float u = Math.Min(w, h);
        using (var sun = Radial(new SKPoint(w * 0.86f, h * 0.08f), u * 0.42f, new SKColor(0xFF, 0xFB, 0xE6).Alpha(0.8f), new SKColor(0xFF, 0xFB, 0xE6).Alpha(0)))
            c.DrawRect(0, 0, w, h, sun);
        Draw(c, Circle(w * 0.86f, h * 0.08f, u * 0.1f), new SKColor(0xFF, 0xF1, 0xA6));
        Draw(c, Circle(w * 0.86f, h * 0.08f, u * 0.08f), new SKColor(0xFF, 0xE0, 0x5C));

        // Clouds and sparkles take values from this one generator in turn, so an extra cloud or an
        // extra draw moves everything that follows. Hills and flowers have their own seeds and
        // stay put.
        var rnd = new Seeded(seed);
        int clouds = w > h ? 5 : 6;
        for (int i = 0; i < clouds; i++)
        {
            // spread by the golden ratio across, stepping down the sky, so clouds neither clump nor line up
            float x = w * (0.12f + 0.76f * ((i * 0.618f + 0.2f) % 1f));
            float y = h * (0.12f + 0.5f * i / clouds) + rnd.Range(-0.02f, 0.02f) * h;
            float cw = u * rnd.Range(0.2f, 0.28f);
            Draw(c, Cloud(x, y, cw), White.Alpha(rnd.Range(0.7f, 0.9f)));
        }
        for (int i = 0; i < 14; i++)
            Draw(c, Sparkle(w * rnd.Next(), h * rnd.Range(0.05f, 0.6f), u * rnd.Range(0.008f, 0.016f)), White.Alpha(0.8f));

        Hill(c, w, h, h * 0.80f, 0.7f, new SKColor(0xB8, 0xE8, 0x9C), seed + 1);
        Hill(c, w, h, h * 0.87f, 1.0f, new SKColor(0x90, 0xD8, 0x6E), seed + 2);
        var f = new Seeded(seed + 3);
        SKColor[] petals = [White, Pink, Yellow, new SKColor(0xFF, 0xB0, 0x7A)];
        // Flowers start at 0.91 of the height, below the front ridge, which dips no lower than
        // about 0.88, so they stand on grass.
        for (int i = 0; i < (w > h ? 26 : 18); i++)
        {
            float x = w * f.Next(), y = h * f.Range(0.91f, 0.99f), r = u * 0.009f;
            Flower(c, x, y, r, petals[i % petals.Length]);
        }
    }

    /// <summary>
    /// Fills everything from a wavy ridge down to the bottom edge. Each hump is one cubic whose two
    /// control points sit lift above top, so it peaks at about three quarters of lift: at h = 1000,
    /// wave 1 and a draw of 1, lift is 50 and the crest about 37 above top.
    /// </summary>
    static void Hill(SKCanvas c, int w, int h, float top, float wave, SKColor colour, uint seed)
    {
        var rnd = new Seeded(seed);
        var p = new SKPathBuilder();
        p.MoveTo(0, h);
        p.LineTo(0, top);
        int humps = w > h ? 3 : 2;
        // The cast keeps the division fractional; with whole numbers, w = 1000 and three humps
        // would end the ridge at 999.
        float seg = w / (float)humps;
        for (int i = 0; i < humps; i++)
        {
            float x0 = i * seg, lift = h * 0.05f * wave * rnd.Range(0.6f, 1.2f);
            p.CubicTo(x0 + seg * 0.3f, top - lift, x0 + seg * 0.7f, top - lift, x0 + seg, top + h * 0.01f * rnd.Range(-1, 1));
        }
        p.LineTo(w, h);
        p.Close();
        Draw(c, p.Detach(), colour);
    }

    public static void Flower(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.PI * 2 * k / 5;
            Draw(c, Circle(x + r * MathF.Cos(a), y + r * MathF.Sin(a), r * 0.75f), petal);
        }
        Draw(c, Circle(x, y, r * 0.6f), Gold);
    }

    /// <summary>Warm paper with faint confetti: for reading screens and panels behind text.</summary>
    public static void PaperSheet(SKCanvas c, int w, int h, uint seed)
    {
        using (var bg = Vertical(0, h, new SKColor(0xFF, 0xFA, 0xEE), new SKColor(0xFF, 0xF0, 0xD8)))
            c.DrawRect(0, 0, w, h, bg);
        var rnd = new Seeded(seed);
        SKColor[] tints = [Palette.Sky, Pink, Yellow, Green, Purple, Orange];
        float u = Math.Min(w, h);
        // One piece of confetti per 26000 square units: 1000 by 1300 gives 50, and a sheet smaller
        // than 26000 gets none.
        int n = (int)(w * h / 26000f);
        for (int i = 0; i < n; i++)
        {
            float x = w * rnd.Next(), y = h * rnd.Next(), s = u * rnd.Range(0.008f, 0.016f);
            // Six tints and three shapes both cycle on i, so a tint keeps its shape: Pink falls at
            // 1, 7, 13, where i % 3 is 1, and comes out as a star.
            var tint = tints[i % tints.Length].Alpha(0.22f);
            switch (i % 3)
            {
                case 0: Draw(c, Circle(x, y, s * 0.7f), tint); break;
                case 1: Draw(c, Star(x, y, s * 1.2f, s * 0.55f, 5, s * 0.15f, rnd.Range(0, 1)), tint); break;
                default: Draw(c, Heart(x, y, s), tint); break;
            }
        }
    }

    // ---- buttons and icons ----

    /// <summary>A soft "jelly" button: a darker base beneath, a bright face, a gloss on top, a soft shadow.</summary>
    public static void Jelly(SKCanvas c, SKPath face, SKColor colour, float depth)
    {
        var b = face.Bounds;
        // The shadow drops 5 further than the base, which itself hangs depth below the face, so it
        // shows beneath both. Callers must leave that room under the path they pass.
        Shadow(c, face, depth + 5, 6, 0.28f);
        Draw(c, Moved(face, 0, depth), colour.Shade(-0.28f));
        using (var p = Vertical(b.Top, b.Bottom, colour.Shade(0.18f), colour)) c.DrawPath(face, p);
        // The gloss is a rounded bar that could poke past a round or narrow face, so it is
        // clipped; the outline waits until the clip is lifted, or its outer half would be lost.
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        float inset = Math.Min(b.Width, b.Height) * 0.09f;
        float gh = b.Height * 0.42f;
        using (var g = Vertical(b.Top, b.Top + gh + inset, White.Alpha(0.5f), White.Alpha(0.08f)))
            c.DrawRoundRect(new SKRect(b.Left + inset * 1.4f, b.Top + inset * 0.6f, b.Right - inset * 1.4f, b.Top + inset * 0.6f + gh), gh / 2, gh / 2, g);
        c.Restore();
        Stroke(c, face, colour.Shade(-0.12f), 2.5f);
    }

    public static void Button(SKCanvas c, SKColor colour)
    {
        Jelly(c, Round(14, 10, 586, 152, 71), colour, 12);
        // two small sparkles at the left end: friendly without competing with the label
        Draw(c, Sparkle(62, 52, 14), White.Alpha(0.85f));
        Draw(c, Circle(86, 40, 4.5f), White.Alpha(0.7f));
    }

    /// <summary>
    /// Glyphs are laid out around (128, 116), the disc's centre, and must stay within its radius of
    /// 106. The darkened copy goes 5 lower and first, so the white glyph looks raised.
    /// </summary>
    public static void Icon(SKCanvas c, SKColor colour, SKPath glyph)
    {
        Jelly(c, Circle(128, 116, 106), colour, 11);
        Draw(c, Moved(glyph, 0, 5), colour.Shade(-0.38f).Alpha(0.55f));
        Draw(c, glyph, White);
    }

    /// <summary>
    /// Glyph holds a function rather than a path, so each call builds a fresh shape and loading
    /// this class builds none.
    /// </summary>
    public static readonly (string Name, SKColor Colour, Func<SKPath> Glyph)[] Icons =
    [
        ("back", Blue, BackGlyph),
        ("close", Red, CloseGlyph),
        ("play", Green, PlayGlyph),
        ("star", Orange, () => Star(128, 120, 68, 31, 5, 9)),
        ("settings", Purple, GearGlyph),
        ("progress", Gold, TrophyGlyph),
        ("scan", Teal, CameraGlyph),
        ("reset", Pink, ResetGlyph),
        ("help", Blue, HelpGlyph),
        ("info", Teal, InfoGlyph),
        ("website", Green, GlobeGlyph),
        ("book", Purple, BookGlyph),
        ("pause", Purple, PauseGlyph),
        ("wordsearch", Blue, WordSearchGlyph),
        ("jigsaw", Red, JigsawGlyph),
        ("crossword", Purple, CrosswordGlyph),
        ("quiz", Orange, QuizGlyph),
        ("breakout", Green, BreakoutGlyph),
        ("marble", Teal, MarbleGlyph),
        ("speaker", Orange, SpeakerGlyph),
    ];

    // a loudspeaker with two sound waves
    static SKPath SpeakerGlyph() => Union(
        Rounded(Poly(new(66, 94), new(96, 94), new(134, 62), new(134, 170), new(96, 138), new(66, 138)), 8),
        Outline(Arc(136, 116, 26, -50, 100), 14),
        Outline(Arc(136, 116, 50, -50, 100), 14));

    static SKPath PauseGlyph() => Union(Round(84, 64, 116, 168, 12), Round(140, 64, 172, 168, 12));

    // a magnifying glass over the letters
    static SKPath WordSearchGlyph() => Union(
        Minus(Circle(114, 102, 44), Circle(114, 102, 26)),
        Outline(Polyline(new(146, 134), new(178, 166)), 24, SKStrokeCap.Round));

    static SKPath JigsawGlyph() => Minus(Union(Round(78, 78, 162, 162, 10), Circle(120, 70, 20), Circle(170, 120, 20)), Circle(78, 120, 18));

    static SKPath CrosswordGlyph() => Union(
        Round(70, 60, 122, 112, 8), Round(130, 60, 182, 112, 8), Round(130, 120, 182, 172, 8), Round(70, 120, 122, 172, 8));

    static SKPath QuizGlyph() => Outline(Polyline(new(80, 118), new(114, 152), new(176, 82)), 30, SKStrokeCap.Round);

    static SKPath BreakoutGlyph() => Union(
        Round(64, 56, 124, 84, 6), Round(132, 56, 192, 84, 6), Round(96, 92, 156, 120, 6), Circle(128, 152, 16), Round(92, 174, 164, 186, 6));

    static SKPath MarbleGlyph() => Minus(Circle(128, 116, 50), Circle(110, 98, 14));

    static SKPath BackGlyph() => Union(
        Outline(Polyline(new(176, 116), new(90, 116)), 30),
        Outline(Polyline(new(128, 74), new(86, 116), new(128, 158)), 30));

    static SKPath CloseGlyph() => Union(
        Outline(Polyline(new(88, 76), new(168, 156)), 32),
        Outline(Polyline(new(168, 76), new(88, 156)), 32));

    static SKPath PlayGlyph() => Rounded(Poly(new(102, 62), new(102, 170), new(188, 116)), 16);

    static SKPath GearGlyph()
    {
        var gear = Circle(128, 116, 50);
        // Each tooth starts 36 from the centre, inside the body's radius of 50, so it merges
        // without a seam, and ends 70 out. Eight steps of 45 degrees close the circle.
        for (int i = 0; i < 8; i++)
            gear = Union(gear, Turned(Round(114, 46, 142, 80, 8), i * 45, 128, 116));
        return Minus(gear, Circle(128, 116, 21));
    }

    static SKPath TrophyGlyph()
    {
        var cup = new SKPathBuilder();
        cup.MoveTo(82, 60);
        cup.LineTo(174, 60);
        cup.LineTo(170, 98);
        cup.CubicTo(166, 132, 148, 146, 128, 146);
        cup.CubicTo(108, 146, 90, 132, 86, 98);
        cup.Close();
        var handles = Union(Outline(Arc(84, 90, 22, 95, 170), 12), Outline(Arc(172, 90, 22, 275, 170), 12));
        var body = Union(cup.Detach(), handles, Round(116, 140, 140, 170, 4), Round(88, 166, 168, 184, 9));
        return Minus(body, Star(128, 98, 22, 10, 5, 3));
    }

    static SKPath CameraGlyph()
    {
        var body = Union(Round(66, 78, 190, 164, 20), Round(98, 60, 150, 92, 10));
        // The order matters: the lens hole of radius 32 is cut first and the disc of 20 put back
        // last, leaving a ring 12 wide. Merged earlier, the disc would be cut away too.
        body = Minus(body, Circle(128, 122, 32));
        body = Minus(body, Circle(168, 98, 8));
        return Union(body, Circle(128, 122, 20));
    }

    static SKPath ResetGlyph()
    {
        // an open ring turning anticlockwise, the arrow head rising on its right
        const float cx = 128, cy = 124, r = 50, start = -105, sweep = -255;
        var arc = Outline(Arc(cx, cy, r, start, sweep), 26, SKStrokeCap.Round);
        // The angles sum to -360, so the arc ends at its rightmost point, (178, 124).
        float a = (start + sweep) * MathF.PI / 180;
        var end = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        // travel direction at the end of an anticlockwise sweep
        var t = new SKPoint(MathF.Sin(a), -MathF.Cos(a));
        var n = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        // There the travel direction t is (0, -1) and the outward n is (1, 0), giving a tip at
        // (178, 92) and a base from (146, 128) to (210, 128). The base lies 4 behind the end so it
        // overlaps the arc.
        var head = Rounded(Poly(
            new SKPoint(end.X + t.X * 32, end.Y + t.Y * 32),
            new SKPoint(end.X + n.X * 32 - t.X * 4, end.Y + n.Y * 32 - t.Y * 4),
            new SKPoint(end.X - n.X * 32 - t.X * 4, end.Y - n.Y * 32 - t.Y * 4)), 6);
        return Union(arc, head);
    }

    static SKPath HelpGlyph()
    {
        var hook = new SKPathBuilder();
        hook.AddArc(new SKRect(96, 56, 160, 120), 180, 250);
        hook.LineTo(128, 132);
        hook.LineTo(128, 140);
        return Union(Outline(hook.Detach(), 26), Circle(128, 172, 15));
    }

    static SKPath InfoGlyph() => Union(Circle(128, 68, 17), Round(113, 96, 143, 170, 13), Round(104, 96, 130, 112, 6));

    static SKPath GlobeGlyph()
    {
        var g = Outline(Circle(128, 116, 58), 12);
        g = Union(g, Outline(Oval(128, 116, 24, 58), 10));
        g = Union(g, Outline(Polyline(new(74, 116), new(182, 116)), 10, SKStrokeCap.Butt));
        // Half the chord 30 above or below the centre of a circle of radius 58: the root of 3364 -
        // 900, about 49.6. Both parallels therefore end on the ring's centre line; change the
        // radius or the 86 and 146 and this must follow.
        float half = MathF.Sqrt(58 * 58 - 30 * 30);
        g = Union(g, Outline(Polyline(new(128 - half, 86), new(128 + half, 86)), 9, SKStrokeCap.Butt));
        g = Union(g, Outline(Polyline(new(128 - half, 146), new(128 + half, 146)), 9, SKStrokeCap.Butt));
        return g;
    }

    static SKPath BookGlyph()
    {
        // dir mirrors the page about x = 128: 1 gives the left page from 58 to 122, -1 the right
        // one from 134 to 198, with a gutter of 12 between.
        static SKPath Page(float dir)
        {
            var p = new SKPathBuilder();
            p.MoveTo(128 - dir * 6, 80);
            p.CubicTo(128 - dir * 26, 66, 128 - dir * 50, 64, 128 - dir * 70, 72);
            p.LineTo(128 - dir * 70, 162);
            p.CubicTo(128 - dir * 50, 154, 128 - dir * 26, 156, 128 - dir * 6, 170);
            p.Close();
            return Rounded(p.Detach(), 6);
        }
        return Union(Page(1), Page(-1));
    }

    // ---- the introduction switch ----

    public static void Switch(SKCanvas c, bool on)
    {
        var track = Round(12, 16, 288, 126, 55);
        Jelly(c, track, on ? Green : new SKColor(0xA9, 0xB4, 0xC8), 8);
        // Both positions leave the knob, radius 45, 12 clear of the track's end: 288 - 231 - 45
        // and 69 - 12 - 45. The decoration goes on the side the knob has left free.
        float kx = on ? 231 : 69;
        if (on)
        {
            Draw(c, Sparkle(70, 56, 12), White.Alpha(0.9f));
            Draw(c, Sparkle(112, 90, 8), White.Alpha(0.8f));
        }
        else
        {
            Draw(c, Circle(220, 71, 18), White.Alpha(0.35f));
        }
        var knob = Circle(kx, 71, 45);
        Shadow(c, knob, 5, 5, 0.3f);
        using (var p = Vertical(26, 116, White, new SKColor(0xEE, 0xF2, 0xF8))) c.DrawPath(knob, p);
        Stroke(c, knob, new SKColor(0xD5, 0xDC, 0xE8), 2.5f);
        if (on) Stroke(c, Polyline(new(kx - 19, 72), new(kx - 5, 86), new(kx + 20, 57)), Green.Shade(-0.1f), 12);
    }

    // ---- progress pictures ----

    public static void ProgressStar(SKCanvas c, bool earned)
    {
        var star = Star(64, 68, 58, 27, 5, 8);
        Shadow(c, star, 4, 3.5f, earned ? 0.3f : 0.18f);
        if (earned)
        {
            using (var p = Vertical(10, 120, new SKColor(0xFF, 0xE3, 0x5C), Gold)) c.DrawPath(star, p);
            Stroke(c, star, new SKColor(0xE0, 0x8A, 0x00), 5);
            Draw(c, Oval(50, 48, 11, 7), White.Alpha(0.75f));
            Draw(c, Sparkle(98, 26, 10), White);
        }
        else
        {
            Draw(c, star, White);
            Stroke(c, star, new SKColor(0xA9, 0xBC, 0xDC), 6);
        }
    }

    public static void ProgressFrame(SKCanvas c)
    {
        var outer = Round(2, 2, 458, 88, 43);
        Draw(c, outer, White);
        Stroke(c, outer, Navy.Alpha(0.22f), 3);
        // The trough measures 442 by 74 with radius 37, the same as the pill in ProgressFill,
        // which therefore fits when placed at (9, 8). Change both together.
        var trough = Round(9, 8, 451, 82, 37);
        Draw(c, trough, new SKColor(0xD9, 0xE4, 0xF2));
        c.Save();
        c.ClipPath(trough, SKClipOperation.Intersect, true);
        // The trough's outline, moved down 5 and clipped to the trough, survives along the top as
        // an inner shadow; at the bottom it falls outside the clip.
        using (var inner = Line(Navy.Alpha(0.16f), 8)) c.DrawPath(Moved(trough, 0, 5), inner);
        c.Restore();
    }

    public static void ProgressFill(SKCanvas c)
    {
        var pill = Round(0, 0, 442, 74, 37);
        using (var p = Vertical(0, 74, new SKColor(0xFF, 0xD8, 0x4A), Orange)) c.DrawPath(pill, p);
        c.Save();
        c.ClipPath(pill, SKClipOperation.Intersect, true);
        // Stripes lean 40 to the right over the height of 74, are 20 wide and repeat every 44.
        // Starting at -60 and running past 442 keeps both ends covered, and the clip trims the
        // excess.
        for (float x = -60; x < 480; x += 44)
            Draw(c, Poly(new(x, 74), new(x + 20, 74), new(x + 60, 0), new(x + 40, 0)), White.Alpha(0.16f));
        using (var g = Vertical(4, 32, White.Alpha(0.6f), White.Alpha(0.1f))) c.DrawRoundRect(new SKRect(20, 6, 422, 30), 12, 12, g);
        c.Restore();
        Stroke(c, pill, new SKColor(0xE5, 0x74, 0x10).Alpha(0.6f), 2);
    }

    // ---- panels ----

    public static void Panel(SKCanvas c, int w, int h)
    {
        // The bottom margin is twice the top one, 32 against 16, leaving room for the shadow. The
        // dashed line runs 28 inside the card on all sides, so w and h must both exceed 104.
        var card = Round(24, 16, w - 24, h - 32, 64);
        Shadow(c, card, 12, 12, 0.25f);
        Draw(c, card, Paper);
        Stroke(c, card, new SKColor(0x9F, 0xD8, 0xFF), 10);
        var inner = Round(52, 44, w - 52, h - 60, 40);
        using var dash = Line(new SKColor(0x9F, 0xD8, 0xFF).Alpha(0.7f), 5);
        dash.PathEffect = SKPathEffect.CreateDash([22, 18], 0);
        c.DrawPath(inner, dash);
    }

    // ---- the scanning viewfinder ----

    public static void ScanFrame(SKCanvas c)
    {
        const float l = 70, t = 70, r = 830, b = 1130, rad = 90, leg = 150;
        var guide = Round(l, t, r, b, rad);
        using (var dash = Line(White.Alpha(0.55f), 5))
        {
            dash.PathEffect = SKPathEffect.CreateDash([18, 22], 0);
            c.DrawPath(guide, dash);
        }
        var builder = new SKPathBuilder();
        // sx and sy are 1 or -1 and point inward from the corner. For the top left the bracket
        // runs from (70, 310) to (70, 160), curves to (160, 70) and ends at (310, 70). It only
        // adds to builder, so the four brackets later share one shadow and one fill.
        void Corner(float x, float y, float sx, float sy)
        {
            var p = new SKPathBuilder();
            p.MoveTo(x, y + sy * (rad + leg));
            p.LineTo(x, y + sy * rad);
            p.QuadTo(x, y, x + sx * rad, y);
            p.LineTo(x + sx * (rad + leg), y);
            builder.AddPath(Outline(p.Detach(), 26));
        }
        Corner(l, t, 1, 1);
        Corner(r, t, -1, 1);
        Corner(l, b, 1, -1);
        Corner(r, b, -1, -1);
        var corners = builder.Detach();
        Shadow(c, corners, 3, 5, 0.45f);
        Draw(c, corners, White);
        // a twinkle at each corner, the program's signature
        Draw(c, Sparkle(l + 60, t + 60, 24), Yellow);
        Draw(c, Sparkle(r - 60, t + 60, 24), Yellow);
        Draw(c, Sparkle(l + 60, b - 60, 24), Yellow);
        Draw(c, Sparkle(r - 60, b - 60, 24), Yellow);
    }
}

using SkiaSharp;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>Each page's own dress: colours, border motif and the seed of its scattered decorations.</summary>
/// <remarks><paramref name="Rhythm"/> adds ornaments along each side, so pages of one kind differ in the layout of their borders too.</remarks>
public sealed record Theme(SKColor Band, SKColor Accent, SKColor Paper, int Motif, uint Seed, int Rhythm = 0);

/// <summary>
/// What every page shares: the paper, an ornamental border whose motif and colours differ per page, the title
/// banner and the page-number badge. Busy borders and lettering give the tracker corners to hold on to.
/// </summary>
public static class PageFrame
{
    public const int Width = 1240, Height = 1754, Dpi = 150;
    public const float Band = 64;
    public const int MotifCount = 12;

    public static void Paper(SKCanvas c, Theme t)
    {
        using (var p = Fill(t.Paper)) c.DrawRect(0, 0, Width, Height, p);
        // Fine paper speckle.
        var r = new Seeded(t.Seed * 7919 + 3);
        using var dot = Fill(t.Band.A(0.18f));
        for (int i = 0; i < 900; i++) c.DrawCircle(r.Range(0, Width), r.Range(0, Height), r.Range(1.5f, 4f), dot);
    }

    public static void Border(SKCanvas c, Theme t)
    {
        using (var band = Line(t.Band, Band)) c.DrawRect(Band / 2, Band / 2, Width - Band, Height - Band, band);
        using (var inner = Line(C.Navy, 5)) c.DrawRect(Band + 6, Band + 6, Width - 2 * Band - 12, Height - 2 * Band - 12, inner);
        using (var outer = Line(C.Navy, 5)) c.DrawRect(8, 8, Width - 16, Height - 16, outer);

        // Motifs walk around the band at a spacing that fits each side exactly.
        float m = Band / 2;
        void Side(float x0, float y0, float x1, float y1, int count, ref int k)
        {
            for (int i = 1; i < count; i++)
            {
                float f = i / (float)count;
                Motif(c, t, x0 + (x1 - x0) * f, y0 + (y1 - y0) * f, 19, k++);
            }
        }
        int k = 0;
        // The seed moves the ornaments along too, so no two pages have them in the same places.
        int rhythm = t.Rhythm + (int)(t.Seed % 5) - 2;
        int across = 15 + rhythm, down = 21 + rhythm * 3 / 2 + (int)(t.Seed / 5 % 2);
        Side(m, m, Width - m, m, across, ref k);
        Side(Width - m, m, Width - m, Height - m, down, ref k);
        Side(Width - m, Height - m, m, Height - m, across, ref k);
        Side(m, Height - m, m, m, down, ref k);

        float medal = 38 + t.Seed % 7 * 2;
        foreach (var (x, y) in new[] { (m, m), (Width - m, m), (Width - m, Height - m), (m, Height - m) })
        {
            using (var disc = Circle(x, y, medal)) Sticker(c, disc, t.Accent, 5);
            using (var ring = Circle(x, y, medal - 14)) Stroke(c, ring, C.White, 5);
            Motif(c, t with { Motif = (t.Motif + 5) % MotifCount }, x, y, 20, 0, C.White);
        }
    }

    /// <summary>One border ornament; neighbours alternate between white and the accent colour.</summary>
    public static void Motif(SKCanvas c, Theme t, float x, float y, float s, int index, SKColor? colour = null)
    {
        var fill = colour ?? (index % 2 == 0 ? C.White : t.Accent);
        float turn = index * 0.35f;
        SKPath path = t.Motif switch
        {
            0 => Star(x, y, s, s * 0.45f, 5),
            1 => Heart(x, y + 2, s * 0.95f),
            2 => Union(Circle(x, y, s * 0.7f), Circle(x + s * 0.7f, y, s * 0.3f)),
            3 => Poly(P(x, y - s), P(x + s * 0.7f, y), P(x, y + s), P(x - s * 0.7f, y)),
            4 => Flower(x, y, s),
            5 => Poly(P(x, y - s), P(x + s * 0.9f, y + s * 0.7f), P(x - s * 0.9f, y + s * 0.7f)),
            6 => Svg("M-1 0.3 C-0.6 -0.7 -0.2 -0.7 0 0 C0.2 0.7 0.6 0.7 1 -0.3 L1 0.5 L-1 0.5 Z", x, y, s),
            7 => Union(Rect(x - s * 0.25f, y - s, x + s * 0.25f, y + s), Rect(x - s * 0.75f, y - s * 0.45f, x + s * 0.75f, y + s * 0.05f)),
            8 => Minus(Circle(x, y, s * 0.9f), Circle(x + s * 0.45f, y - s * 0.25f, s * 0.75f)),
            9 => Svg("M0 -1 C0.8 -0.4 0.7 0.6 0 1 C-0.7 0.6 -0.8 -0.4 0 -1 Z", x, y, s),
            10 => Turned(Round(x - s * 0.7f, y - s * 0.7f, x + s * 0.7f, y + s * 0.7f, s * 0.2f), 45 * (index % 2), x, y),
            _ => Sparkle(x, y, s * 1.1f),
        };
        if (t.Motif == 9) path = Turned(path, turn * 57.3f % 360, x, y);
        Sticker(c, path, fill, 3.5f);
        path.Dispose();
    }

    static SKPath Turned(SKPath p, float degrees, float px, float py)
    {
        using var b = new SKPathBuilder();
        var m = SKMatrix.CreateRotationDegrees(degrees, px, py);
        b.AddPath(p, in m);
        p.Dispose();
        return b.Detach();
    }

    static SKPath Flower(float x, float y, float s)
    {
        var parts = new SKPath[6];
        for (int i = 0; i < 5; i++)
            parts[i] = Circle(x + s * 0.55f * MathF.Cos(i * MathF.Tau / 5), y + s * 0.55f * MathF.Sin(i * MathF.Tau / 5), s * 0.42f);
        parts[5] = Circle(x, y, s * 0.4f);
        return Union(parts);
    }

    /// <summary>
    /// Per-page variations of the shared furniture (banner, story card, number badge): a tracker that sees the
    /// same shapes in the same places on every page would find a little of every page in any of them.
    /// </summary>
    public readonly record struct Layout(float BannerShift, float BannerCurve, float TailDepth, float[] Dash, float DashPhase,
        float BadgeX, int BadgePoints, float BoxShift)
    {
        public static Layout Of(Theme t)
        {
            var r = new Seeded(t.Seed * 31 + 17);
            return new Layout(r.Range(-26, 26), r.Range(14, 46), r.Range(10, 60), [r.Range(8, 26), r.Range(7, 15)], r.Range(0, 20),
                Width / 2f + r.Range(-330, 330), 7 + r.Int(8), r.Range(-40, 40));
        }
    }

    /// <summary>A ribbon banner across the top with the title in bubble letters.</summary>
    public static void Banner(SKCanvas c, Theme t, string title, float top = 110, float height = 170)
    {
        var k = Layout.Of(t);
        top += k.BannerShift * 0.5f;
        float l = 120, r = Width - 120, b = top + height, curve = k.BannerCurve;
        float notch = k.TailDepth;
        using (var tailL = Poly(P(l - 40, top + 40), P(l + 60, top + 40), P(l + 60, b + 30), P(l - 40, b + 30), P(l - 40 + notch, (top + b) / 2 + 35)))
            Sticker(c, tailL, t.Accent.Shade(-0.2f), 5);
        using (var tailR = Poly(P(r + 40, top + 40), P(r - 60, top + 40), P(r - 60, b + 30), P(r + 40, b + 30), P(r + 40 - notch, (top + b) / 2 + 35)))
            Sticker(c, tailR, t.Accent.Shade(-0.2f), 5);
        using (var ribbon = Svg($"M{l} {top} Q{Width / 2f} {top - curve} {r} {top} L{r} {b} Q{Width / 2f} {b - curve} {l} {b} Z"))
        {
            Sticker(c, ribbon, t.Accent, 6);
            c.Save(); c.ClipPath(ribbon);
            using (var stitch = new SKPaint { Color = C.White.A(0.85f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, PathEffect = SKPathEffect.CreateDash(k.Dash, k.DashPhase) })
            {
                using var s1 = Svg($"M{l} {top + 16} Q{Width / 2f} {top + 16 - curve} {r} {top + 16}");
                using var s2 = Svg($"M{l} {b - 16} Q{Width / 2f} {b - 16 - curve} {r} {b - 16}");
                c.DrawPath(s1, stitch); c.DrawPath(s2, stitch);
            }
            c.Restore();
        }
        float size = 78;
        while (Lettering.Measure(title) * size / 10f > r - l - 90) size -= 2;
        Lettering.DrawBubble(c, title, Width / 2f, top + height / 2f + size / 2f - 14 - curve * 0.25f, size, C.Yellow, C.Navy);
    }

    /// <summary>A dashed inner line whose dashes differ per page.</summary>
    public static void DashedFrame(SKCanvas c, Theme t, SKRect box, float radius)
    {
        var k = Layout.Of(t);
        using var dash = new SKPaint { Color = t.Band, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, PathEffect = SKPathEffect.CreateDash(k.Dash, k.DashPhase) };
        c.DrawRoundRect(box, radius, radius, dash);
    }

    /// <summary>The page number in a round badge at the bottom, somewhere along the bottom edge.</summary>
    public static void Number(SKCanvas c, Theme t, int number)
    {
        var k = Layout.Of(t);
        float cx = k.BadgeX, cy = Height - Band - 46;
        using (var badge = Star(cx, cy, 58, 44, k.BadgePoints)) Sticker(c, badge, t.Band, 5);
        using (var disc = Circle(cx, cy, 38)) Sticker(c, disc, C.White, 4);
        Lettering.DrawCentred(c, number.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy + 16, 32, C.Navy, 0.16f);
    }
}

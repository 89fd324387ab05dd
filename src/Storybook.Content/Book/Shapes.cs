/*
 * Supplies the palette, the path and paint helpers and the repeatable number source that the
 * pictures are drawn with. The shape builders return an SKPath and the paint builders an SKPaint,
 * which the caller owns and disposes. Sticker, Solid and Stroke take a finished path, make and
 * dispose their own paint, and leave the path to the caller. Figures such as the cloud, the star
 * and the face are put together from these same pieces. Coordinates are canvas units with y
 * growing downwards. Only Seeded holds changing state.
 */
using SkiaSharp;

namespace Storybook.Content.Book;

/// <summary>The book's colours: bright and warm, with one deep navy for outlines.</summary>
public static class Colours
{
    public static readonly SKColor Navy = new(0x2B, 0x3A, 0x67);
    public static readonly SKColor Sky = new(0x5B, 0xC0, 0xF8);
    public static readonly SKColor SkyPale = new(0xDD, 0xF3, 0xFF);
    public static readonly SKColor Blue = new(0x3D, 0x8B, 0xFF);
    public static readonly SKColor Night = new(0x1E, 0x2A, 0x5C);
    public static readonly SKColor Green = new(0x4C, 0xC3, 0x5E);
    public static readonly SKColor Grass = new(0x8B, 0xD8, 0x6A);
    public static readonly SKColor Teal = new(0x1F, 0xC1, 0xB4);
    public static readonly SKColor Yellow = new(0xFF, 0xD2, 0x3F);
    public static readonly SKColor Gold = new(0xFF, 0xB7, 0x1B);
    public static readonly SKColor Orange = new(0xFF, 0x8A, 0x2B);
    public static readonly SKColor Red = new(0xF2, 0x4D, 0x5B);
    public static readonly SKColor Pink = new(0xFF, 0x7E, 0xB3);
    public static readonly SKColor Purple = new(0x9B, 0x6B, 0xF2);
    public static readonly SKColor Cream = new(0xFF, 0xF8, 0xE8);
    public static readonly SKColor Paper = new(0xFF, 0xFD, 0xF6);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Wood = new(0xC9, 0x85, 0x4A);
    public static readonly SKColor Sand = new(0xF3, 0xD3, 0x8C);
    public static readonly SKColor Stone = new(0xB9, 0xB2, 0xA8);
    public static readonly SKColor Skin = new(0xF6, 0xC6, 0x9B);
    public static readonly SKColor SkinDark = new(0xC6, 0x8C, 0x5E);
    public static readonly SKColor Hair = new(0x6A, 0x3B, 0x22);
    public static readonly SKColor Grey = new(0x9A, 0xA6, 0xB8);

    /// <summary>Mixes toward black (negative) or white (positive) by the given share.</summary>
    public static SKColor Shade(this SKColor c, float amount)
    {
        // Moves one channel the share t of the way to the target, then rounds and clamps. Navy's
        // red, 43, at +0.2 becomes 43 + 212 × 0.2 = 85.4, so 85.
        static byte Mix(byte v, float target, float t) => (byte)Math.Clamp((int)MathF.Round(v + (target - v) * t), 0, 255);
        // The sign picks black or white and the size is the share; 0 gives the colour back. Shares
        // beyond 1 are caught by the clamp, and the alpha is kept.
        float t = Math.Abs(amount), target = amount < 0 ? 0 : 255;
        return new SKColor(Mix(c.Red, target, t), Mix(c.Green, target, t), Mix(c.Blue, target, t), c.Alpha);
    }

    /// <summary>
    /// Sets the alpha outright rather than multiplying it, so a second call replaces the first. A
    /// share of 0.75 gives 191.
    /// </summary>
    public static SKColor A(this SKColor c, float share) => c.WithAlpha((byte)Math.Clamp((int)MathF.Round(share * 255), 0, 255));
}

/// <summary>Drawing helpers, so each picture reads as a list of shapes.</summary>
public static class Shapes
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke is centred on its path, so half the width falls on either side. Round caps and
    /// joins keep line ends and sharp corners soft.
    /// </summary>
    public static SKPaint Line(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The gradient is fixed to canvas heights, not to the shape, so pass the shape's own top and
    /// bottom. Clamp carries the end colours on beyond them.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colours) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Beyond the radius the outer colour continues unchanged.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A filled shape with a navy outline: the sticker look of the figures.</summary>
    public static void Sticker(SKCanvas c, SKPath path, SKColor fill, float outline = 5)
    {
        // The fill goes first so that the line covers its edge. An outline of 5 adds 2.5 outside
        // the path, which counts when shapes must fit tightly.
        using (var p = Fill(fill)) c.DrawPath(path, p);
        // The test is needed because Skia draws a stroke of width 0 as a hairline instead of
        // leaving it out.
        if (outline > 0) using (var l = Line(Colours.Navy, outline)) c.DrawPath(path, l);
    }

    public static void Solid(SKCanvas c, SKPath path, SKColor fill)
    {
        using var p = Fill(fill);
        c.DrawPath(path, p);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var l = Line(colour, width);
        c.DrawPath(path, l);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        using var p = new SKPathBuilder();
        p.AddCircle(x, y, r, SKPathDirection.Clockwise);
        return p.Detach();
    }

    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        using var p = new SKPathBuilder();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry), SKPathDirection.Clockwise);
        return p.Detach();
    }

    public static SKPath Rect(float l, float t, float r, float b)
    {
        using var p = new SKPathBuilder();
        p.AddRect(new SKRect(l, t, r, b), SKPathDirection.Clockwise);
        return p.Detach();
    }

    public static SKPath Round(float l, float t, float r, float b, float radius)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius, SKPathDirection.Clockwise);
        return p.Detach();
    }

    public static SKPath Poly(params SKPoint[] pts)
    {
        using var p = new SKPathBuilder();
        p.AddPoly(pts, true);
        return p.Detach();
    }

    /// <summary>
    /// Left open, so a stroke draws no edge from the last point back to the first, unlike Poly.
    /// </summary>
    public static SKPath Polyline(params SKPoint[] pts)
    {
        using var p = new SKPathBuilder();
        p.AddPoly(pts, false);
        return p.Detach();
    }

    public static SKPoint P(float x, float y) => new(x, y);

    /// <summary>Path data in SVG syntax, offset and scaled: lets a figure be written as one line.</summary>
    public static SKPath Svg(string data, float x = 0, float y = 0, float scale = 1)
    {
        // Data that can't be parsed comes back as null and is turned into an exception carrying
        // the text, so a typing slip in a figure shows up at once.
        var raw = SKPath.ParseSvgPathData(data) ?? throw new ArgumentException(data);
        if (x == 0 && y == 0 && scale == 1) return raw;
        using var b = new SKPathBuilder();
        // Scaling comes first and the move second, so x and y are not scaled. With a scale of 10
        // and x at 100, the point 1 lands on 110.
        var m = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(x, y));
        b.AddPath(raw, in m);
        // The builder holds its own copy of the outline by now, so the parsed path can go.
        raw.Dispose();
        return b.Detach();
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 0)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // The vertices are spaced evenly, 36 degrees apart for five points. The quarter turn
            // back puts the first one straight above the centre; turn is in radians.
            float a = turn + MathF.PI * i / points - MathF.PI / 2;
            // Even vertices are the tips, odd ones the notches between them.
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(pts);
    }

    /// <summary>
    /// Needs at least one part. It starts from a copy, so the result is not the caller's first
    /// path. If a merge fails, that part is left out and the rest is kept.
    /// </summary>
    public static SKPath Union(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++) acc = acc.Op(parts[i], SKPathOp.Union) ?? acc;
        return acc;
    }

    /// <summary>
    /// If the operation fails, the result is a itself and not a new path.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    /// <summary>
    /// Drawn around the origin at unit size, then scaled, so s is roughly half the width and the
    /// lower tip lies 0.9 s below cy.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s) =>
        Svg($"M0 0.9 C-1.3 0.05 -0.9 -0.95 0 -0.35 C0.9 -0.95 1.3 0.05 0 0.9 Z", cx, cy, s);

    /// <summary>A fluffy cloud: a flat base with bumps on top.</summary>
    public static SKPath Cloud(float cx, float cy, float w)
    {
        // All heights follow from the width. With w at 200, h is 64: the slab ends 32 below cy and
        // the middle bump rises about 67 above it. No circle reaches below the slab, which keeps
        // the base flat.
        float h = w * 0.32f;
        return Union(
            Round(cx - w / 2, cy - h * 0.2f, cx + w / 2, cy + h * 0.5f, h * 0.35f),
            Circle(cx - w * 0.22f, cy - h * 0.05f, h * 0.5f),
            Circle(cx + w * 0.02f, cy - h * 0.35f, h * 0.7f),
            Circle(cx + w * 0.25f, cy - h * 0.08f, h * 0.48f));
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r) =>
        Svg("M0 -1 Q0.12 -0.12 1 0 Q0.12 0.12 0 1 Q-0.12 0.12 -1 0 Q-0.12 -0.12 0 -1 Z", cx, cy, r);

    /// <summary>A simple face: two eyes with a shine and a smile, centred on (cx, cy) for a head of radius r.</summary>
    public static void Face(SKCanvas c, float cx, float cy, float r, bool cheeks = true)
    {
        // Offsets are shares of the head's radius, and a negative one lies above the centre. For r
        // at 100 the eyes sit 36 to each side and 8 up, with a radius of 11.
        float ex = r * 0.36f, ey = -r * 0.08f, er = r * 0.11f;
        foreach (var sx in new[] { -1f, 1f })
        {
            using (var e = Circle(cx + sx * ex, cy + ey, er)) Solid(c, e, Colours.Navy);
            // The shift is not mirrored by sx, so both eyes have their shine at the upper right,
            // as if lit by one lamp.
            using (var s = Circle(cx + sx * ex + er * 0.35f, cy + ey - er * 0.35f, er * 0.35f)) Solid(c, s, Colours.White);
            if (cheeks) using (var ch = Oval(cx + sx * r * 0.55f, cy + r * 0.28f, r * 0.15f, r * 0.1f)) Solid(c, ch, Colours.Pink.A(0.7f));
        }
        using var smile = Svg($"M{-r * 0.28f} {r * 0.26f} Q0 {r * 0.55f} {r * 0.28f} {r * 0.26f}", cx, cy);
        // The lower limit of 2 takes over for heads of radius below 25, where the smile would
        // otherwise grow too thin.
        Stroke(c, smile, Colours.Navy, Math.Max(2f, r * 0.08f));
    }
}

/// <summary>A tiny fixed generator, so scattered decorations land in the same places on every run.</summary>
public sealed class Seeded(uint seed)
{
    /// <summary>
    /// Shifts and exclusive-ors can never leave zero, so a zero seed is swapped for a fixed
    /// non-zero number; otherwise each draw would return 0.
    /// </summary>
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// A 32-bit xorshift step. The three shifts and their order fix the sequence, so changing one
    /// moves the decorations in all the pictures that use it.
    /// </summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // The upper 24 bits fit a float exactly, so the result runs from 0 to just below 1.
        return (_state >> 8) / (float)(1 << 24);
    }

    /// <summary>
    /// Takes one number from the sequence even when both bounds are equal. Reversed bounds work
    /// too.
    /// </summary>
    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    /// <summary>
    /// A count of 4 maps 0.999 to 3. The Min guards against the product rounding up to count. A
    /// count of 0 gives -1, so Pick throws on an empty list.
    /// </summary>
    public int Int(int count) => Math.Min(count - 1, (int)(Next() * count));

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];
}

/*
 * Gives the picture painters their colours, paints, shapes and repeatable random numbers. Shape
 * methods such as Star, Union or Cloud build a path and draw nothing; Draw, Stroke, Sticker and
 * Shadow then put a path on the canvas with a paint they dispose themselves. Fill, Line, Vertical
 * and Radial hand a new paint to the caller, who disposes it. Coordinates are canvas pixels with y
 * growing downwards, so a smaller y is higher up.
 */
using SkiaSharp;

namespace Storybook.Content.Art;

/// <summary>The program's colours: bright, warm and friendly, with one deep navy for lines.</summary>
public static class Palette
{
    public static readonly SKColor Navy = new(0x2B, 0x3A, 0x67);
    public static readonly SKColor Sky = new(0x5B, 0xC0, 0xF8);
    public static readonly SKColor SkyPale = new(0xDD, 0xF3, 0xFF);
    public static readonly SKColor Blue = new(0x3D, 0x8B, 0xFF);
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
    public static readonly SKColor Wood = new(0xE8, 0xA8, 0x62);
    public static readonly SKColor Skin = new(0xF6, 0xC6, 0x9B);
    public static readonly SKColor Hair = new(0x8A, 0x4B, 0x2A);
    public static readonly SKColor Grey = new(0xB9, 0xC4, 0xD6);
    public static readonly SKColor Metal = new(0x7C, 0x8A, 0xA5);

    /// <summary>Mixes toward black (negative) or white (positive) by the given share.</summary>
    public static SKColor Shade(this SKColor c, float amount)
    {
        // Moves a channel the share t of the way to the target: Blue's red of 61 at -0.35 becomes
        // 61 - 21.35 = 39.65, stored as 40.
        static byte Mix(byte v, float target, float t) => (byte)Math.Clamp((int)MathF.Round(v + (target - v) * t), 0, 255);
        float t = Math.Abs(amount), target = amount < 0 ? 0 : 255;
        return new SKColor(Mix(c.Red, target, t), Mix(c.Green, target, t), Mix(c.Blue, target, t), c.Alpha);
    }

    /// <summary>
    /// Replaces the old alpha rather than scaling it; a share of 0.45 gives 114.75, rounded to 115.
    /// </summary>
    public static SKColor Alpha(this SKColor c, float share) => c.WithAlpha((byte)Math.Clamp((int)MathF.Round(share * 255), 0, 255));
}

/// <summary>Small drawing helpers so each picture reads as a list of shapes.</summary>
public static class Ink
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width past both ends of an open path.
    /// </summary>
    public static SKPaint Line(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// top and bottom are canvas positions, not relative to the shape painted; beyond them the
    /// clamp keeps the end colours.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, SKColor a, SKColor b) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A soft blurred shadow of a shape, offset downwards.</summary>
    public static void Shadow(SKCanvas c, SKPath shape, float dy, float blur, float opacity, float dx = 0)
    {
        using var p = Fill(Palette.Navy.Alpha(opacity));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        // The shift applies to the shadow alone; without the restore, later shapes would move too.
        // Callers draw the shadow before the shape so that it lies beneath.
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(shape, p);
        c.Restore();
    }

    public static void Draw(SKCanvas c, SKPath path, SKColor fill)
    {
        using var p = Fill(fill);
        c.DrawPath(path, p);
    }

    /// <summary>A filled shape with a rounded outline: the sticker look of the illustrations.</summary>
    public static void Sticker(SKCanvas c, SKPath path, SKColor fill, float outline = 6, SKColor? line = null)
    {
        using (var p = Fill(fill)) c.DrawPath(path, p);
        // The outline straddles the edge, so half its width lies outside the shape. Zero must skip
        // this step, because Skia draws a stroke of width zero as a hairline.
        if (outline > 0)
            using (var l = Line(line ?? fill.Shade(-0.35f), outline)) c.DrawPath(path, l);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor color, float width)
    {
        using var l = Line(color, width);
        c.DrawPath(path, l);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPathBuilder();
        p.AddCircle(x, y, r);
        return p.Detach();
    }

    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        var p = new SKPathBuilder();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return p.Detach();
    }

    public static SKPath Round(float l, float t, float r, float b, float radius)
    {
        var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p.Detach();
    }

    /// <summary>
    /// Needs at least one point, since pts[0] is read unchecked; the last point is joined back to
    /// the first.
    /// </summary>
    public static SKPath Poly(params SKPoint[] pts)
    {
        var p = new SKPathBuilder();
        p.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
        p.Close();
        return p.Detach();
    }

    /// <summary>A polygon whose corners are rounded by the given radius.</summary>
    public static SKPath Rounded(SKPath sharp, float radius)
    {
        using var p = new SKPaint { PathEffect = SKPathEffect.CreateCorner(radius), Style = SKPaintStyle.Fill };
        // When no path comes back, the unrounded input itself is returned, not a copy.
        return p.GetFillPath(sharp) ?? sharp;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float corner = 0, float turn = 0)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Corners alternate between the outer and inner radius, and minus a quarter turn puts
            // the first at the top. Five points make ten corners 36 degrees apart. turn is in
            // radians, unlike the degrees of Turned and Arc.
            float a = turn + MathF.PI * i / points - MathF.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        var sharp = Poly(pts);
        return corner > 0 ? Rounded(sharp, corner) : sharp;
    }

    /// <summary>A stroke turned into a filled outline, so it can be merged with other shapes.</summary>
    public static SKPath Outline(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var p = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        return p.GetFillPath(path) ?? new SKPath();
    }

    public static SKPath Union(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        // A union that fails gives null and that part is left out, keeping the shape gathered so
        // far.
        for (int i = 1; i < parts.Length; i++) acc = acc.Op(parts[i], SKPathOp.Union) ?? acc;
        return acc;
    }

    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Offset(dx, dy);
        return q;
    }

    public static SKPath Turned(SKPath p, float degrees, float px, float py)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateRotationDegrees(degrees, px, py));
        return q;
    }

    /// <summary>A fluffy cloud: a flat base with bumps on top.</summary>
    public static SKPath Cloud(float cx, float cy, float w)
    {
        // For w = 100 the height unit is 32: the base runs from 6.4 above cy to 16 below it and
        // the middle bump tops out 33.6 above. The bumps stay within the base's width, so w is the
        // full width.
        float h = w * 0.32f;
        return Union(
            Round(cx - w / 2, cy - h * 0.2f, cx + w / 2, cy + h * 0.5f, h * 0.35f),
            Circle(cx - w * 0.22f, cy - h * 0.05f, h * 0.5f),
            Circle(cx + w * 0.02f, cy - h * 0.35f, h * 0.7f),
            Circle(cx + w * 0.25f, cy - h * 0.08f, h * 0.48f));
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPathBuilder();
        // Starts at the lower tip, climbs the left lobe to the notch at cy - 0.35 s and mirrors it
        // back. The curves do not touch their control points: each lobe reaches about 0.83 s
        // sideways, not 1.3 s.
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.3f, cy + s * 0.05f, cx - s * 0.9f, cy - s * 0.95f, cx, cy - s * 0.35f);
        p.CubicTo(cx + s * 0.9f, cy - s * 0.95f, cx + s * 1.3f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p.Detach();
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r)
    {
        var p = new SKPathBuilder();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * 0.12f, cy - r * 0.12f, cx + r, cy);
        p.QuadTo(cx + r * 0.12f, cy + r * 0.12f, cx, cy + r);
        p.QuadTo(cx - r * 0.12f, cy + r * 0.12f, cx - r, cy);
        p.QuadTo(cx - r * 0.12f, cy - r * 0.12f, cx, cy - r);
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Leaves the path open, unlike Poly, so a stroke draws no closing edge.
    /// </summary>
    public static SKPath Polyline(params SKPoint[] pts)
    {
        var p = new SKPathBuilder();
        p.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
        return p.Detach();
    }

    /// <summary>
    /// Angles start at the right and grow clockwise on screen, so 180 and 180 give the upper half
    /// circle.
    /// </summary>
    public static SKPath Arc(float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        var p = new SKPathBuilder();
        p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg);
        return p.Detach();
    }
}

/// <summary>A tiny fixed generator, so scattered decorations land in the same places on every run.</summary>
public sealed class Seeded(uint seed)
{
    /// <summary>
    /// Zero would stay zero through each shift and xor, giving the same number for ever, so it is
    /// swapped for another seed.
    /// </summary>
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // The top 24 bits fit a float exactly, so the result runs from 0 up to but not including
        // 1.
        return (_state >> 8) / (float)(1 << 24);
    }

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();
}

using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>
/// Something drawn on a canvas: a coloured rectangle, a picture or a label. Its rectangle is its object's
/// <see cref="RectTransform"/>; it takes pointer hits while <see cref="raycastTarget"/> is set, even when transparent.
/// </summary>
public abstract class Graphic : Component, IGraphicColor
{
    Color color_ = Color.White;
    Color tintFrom = Color.White, tintTo = Color.White;
    float tintStart, tintDuration;

    public virtual Color color { get => color_; set => color_ = value; }

    public bool raycastTarget = true;

    /// <summary>The multiplier a control's state puts on the colour (pressed, disabled…), fading as asked.</summary>
    public Color tintColor
    {
        get
        {
            if (tintDuration <= 0) return tintTo;
            float t = (Now - tintStart) / tintDuration;
            return t >= 1 ? tintTo : Color.Lerp(tintFrom, tintTo, Math.Max(0, t));
        }
    }

    /// <summary>Fades the state tint to <paramref name="target"/> over <paramref name="duration"/> real seconds.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (target == tintTo && (duration > 0 || tintDuration <= 0)) return;
        tintFrom = tintColor;
        tintTo = target;
        tintStart = Now;
        tintDuration = Math.Max(0, duration);
    }

    static float Now => Engine.Current?.Time.realtimeSinceStartup ?? 0f;

    /// <summary>The rectangle in the object's local frame (pivot at 0, 0), canvas units.</summary>
    public Rect rect => rectTransform?.rect ?? default;

    /// <summary>The size the graphic would like (a picture's pixel size, a label's text extent).</summary>
    public virtual Vector2 preferredSize => rect.size;

    /// <summary>Whether a point in the local frame, already inside the rectangle, counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>Draws the graphic through the context's transform.</summary>
    internal abstract void Paint(in PaintContext ctx);

    internal Color FinalColor(float groupAlpha)
    {
        var c = color * tintColor;
        c.a *= groupAlpha;
        return c;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        tintFrom = tintTo = Color.White; tintDuration = 0;
    }
}

/// <summary>A painter with the transform from a graphic's local frame (canvas units, y up) to window pixels.</summary>
internal readonly struct PaintContext
{
    public readonly IPainter2D painter;
    public readonly Matrix4x4 toScreen;
    public readonly float alpha;

    /// <summary>The graphic's rectangle in its local frame, as laid out for this frame.</summary>
    public readonly Rect rect;

    public PaintContext(IPainter2D painter, Matrix4x4 toScreen, Rect rect, float alpha)
    {
        this.painter = painter; this.toScreen = toScreen; this.rect = rect; this.alpha = alpha;
    }

    public Vector2 Point(float x, float y)
    {
        var p = Vector4.Transform(new Vector4(x, y, 0, 1), toScreen);
        // a perspective draw matrix leaves w other than 1
        return p.W == 1f || MathF.Abs(p.W) < 1e-9f ? new Vector2(p.X, p.Y) : new Vector2(p.X / p.W, p.Y / p.W);
    }

    /// <summary>Window pixels per local unit along the local y axis (what a font size scales by).</summary>
    public float VerticalScale
    {
        get { var a = Point(0, 0); var b = Point(0, 1); return Vector2.Distance(a, b); }
    }

    /// <summary>Angle in degrees of the local x axis on the window (clockwise, as y points down).</summary>
    public float Rotation
    {
        get
        {
            var d = Point(1, 0) - Point(0, 0);
            return MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Draws a local rectangle; uv is in texture fractions with (0, 0) at the picture's top left.</summary>
    public void Quad(Rect local, Color c, Texture2D? texture, Rect uv)
    {
        if (c.a <= 0 || local.width == 0 || local.height == 0) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Point(local.x, local.yMax);     // top left
        corners[1] = Point(local.xMax, local.yMax);  // top right
        corners[2] = Point(local.xMax, local.y);     // bottom right
        corners[3] = Point(local.x, local.y);        // bottom left
        painter.DrawQuad(corners, c, texture, uv);
    }
}

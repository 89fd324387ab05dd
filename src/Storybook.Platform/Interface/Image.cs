using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A picture (or a plain coloured rectangle without one) stretched over the object's rectangle and tinted by
/// its colour. A filled image shows only <see cref="fillAmount"/> of itself, from the side <see cref="fillOrigin"/> names.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? sprite;

    /// <summary>Part of the picture to show, in pixels from its top left; the whole picture when null.</summary>
    public Rect? spriteRect;

    /// <summary>A picture that takes the place of <see cref="sprite"/> while set (a button's pressed look).</summary>
    public Texture2D? overrideSprite;

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;

    float fill = 1f;
    public float fillAmount { get => fill; set => fill = MathUtil.Clamp01(value); }

    public Texture2D? activeSprite => overrideSprite ?? sprite;

    /// <summary>The source rectangle in pixels.</summary>
    Rect SourceRect(Texture2D tex) => spriteRect ?? new Rect(0, 0, tex.width, tex.height);

    public override Vector2 preferredSize
    {
        get { var t = activeSprite; return t == null ? Vector2.Zero : SourceRect(t).size; }
    }

    /// <summary>Sizes the rectangle to the picture's pixels.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform; var t = activeSprite;
        if (rt == null || t == null) return;
        var s = SourceRect(t).size;
        rt.SetSizeWithCurrentAnchors(true, s.X);
        rt.SetSizeWithCurrentAnchors(false, s.Y);
    }

    /// <summary>The rectangle that is drawn, after aspect keeping and filling, and its texture coordinates.</summary>
    internal (Rect local, Rect uv) Geometry(Rect r)
    {
        var tex = activeSprite;
        var uv = new Rect(0, 0, 1, 1);
        if (tex != null)
        {
            var src = SourceRect(tex);
            uv = new Rect(src.x / tex.width, src.y / tex.height, src.width / tex.width, src.height / tex.height);
            if (preserveAspect && src.width > 0 && src.height > 0 && r.width > 0 && r.height > 0)
            {
                float aspect = src.width / src.height;
                if (r.width / r.height > aspect)
                {
                    float w = r.height * aspect;
                    r = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
                }
                else
                {
                    float h = r.width / aspect;
                    r = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
                }
            }
        }
        if (type == ImageType.Filled && fill < 1)
        {
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * fill, uw = uv.width * fill;
                r = fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                uv = fillOrigin == 1 ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
            }
            else
            {
                // Canvas y grows upwards, picture rows downwards.
                float h = r.height * fill, uh = uv.height * fill;
                r = fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                uv = fillOrigin == 1 ? new Rect(uv.x, uv.y, uv.width, uh) : new Rect(uv.x, uv.yMax - uh, uv.width, uh);
            }
        }
        return (r, uv);
    }

    internal override void Paint(in PaintContext ctx)
    {
        if (type == ImageType.Filled && fill <= 0) return;
        var (local, uv) = Geometry(ctx.rect);
        ctx.Quad(local, FinalColor(ctx.alpha), activeSprite, uv);
    }
}

/// <summary>A texture drawn as it is (the live camera picture), showing the part <see cref="uvRect"/> names.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>Part of the texture in fractions, (0, 0) at its top left; a negative size flips it.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override Vector2 preferredSize => texture == null ? Vector2.Zero : new Vector2(texture.width, texture.height);

    internal override void Paint(in PaintContext ctx) => ctx.Quad(ctx.rect, FinalColor(ctx.alpha), texture, uvRect);
}

using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle, in canvas units (y up, origin at the
/// parent's lower left). Anchors are fractions of the parent; the anchored position places the pivot relative to
/// the anchor point; the size adds <see cref="sizeDelta"/> to the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent's rectangle in canvas units; a root interface object fills the canvas.</summary>
    public Rect ParentRect =>
        parent is RectTransform p ? p.CanvasRect : RootRect;

    /// <summary>Rectangle of a root interface object (the canvas sets it to its reference resolution).</summary>
    public Rect RootRect { get; set; } = new(0, 0, 1080, 1920);

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return (anchorMax - anchorMin) * new Vector2(pr.width, pr.height) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the local frame of the pivot (the pivot is at 0,0).</summary>
    public Rect rect
    {
        get { var s = Size; return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>Position of the pivot in the parent's canvas rectangle, before this object's scale and rotation.</summary>
    public Vector2 PivotInCanvas
    {
        get
        {
            var pr = ParentRect;
            var ps = new Vector2(pr.width, pr.height);
            var aMin = new Vector2(pr.x, pr.y) + anchorMin * ps;
            var aMax = new Vector2(pr.x, pr.y) + anchorMax * ps;
            var anchorRef = aMin + (aMax - aMin) * pivot;
            return anchorRef + anchoredPosition;
        }
    }

    /// <summary>Unrotated, unscaled rectangle in canvas units (for layout of children).</summary>
    public Rect CanvasRect
    {
        get
        {
            var p = PivotInCanvas; var s = Size;
            return new Rect(p.X - pivot.X * s.X, p.Y - pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var pr = ParentRect;
        if (horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * pr.width;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * pr.height;
    }

    internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
            anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta; RootRect = r.RootRect;
        }
    }
}

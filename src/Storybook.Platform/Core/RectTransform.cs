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

    /// <summary>
    /// When set, drawing takes this matrix from the object's pivot frame (x, y and z) into its parent's instead of
    /// scale, rotation and offset; it may carry perspective (a w column), as for a picture laid onto a camera view.
    /// Layout and pointer hits are unchanged.
    /// </summary>
    public Matrix4x4? drawMatrix;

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

    /// <summary>The canvas rectangle and pivot point this rectangle would have in a parent rectangle (one step of layout).</summary>
    internal (Rect canvasRect, Vector2 pivotPoint) LayoutIn(Rect pr)
    {
        var ps = new Vector2(pr.width, pr.height);
        var aMin = new Vector2(pr.x, pr.y) + anchorMin * ps;
        var aMax = new Vector2(pr.x, pr.y) + anchorMax * ps;
        var s = (anchorMax - anchorMin) * ps + sizeDelta;
        var p = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return (new Rect(p.X - pivot.X * s.X, p.Y - pivot.Y * s.Y, s.X, s.Y), p);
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

    /// <summary>
    /// The pivot relative to the parent's pivot in canvas units (z kept as set). Setting it moves
    /// <see cref="anchoredPosition"/> by the same amount, so tweens and scripts can move interface objects freely.
    /// </summary>
    public override Vector3 localPosition
    {
        get
        {
            var p = PivotInCanvas - (parent is RectTransform pr ? pr.PivotInCanvas : Vector2.Zero);
            return new Vector3(p, base.localPosition.Z);
        }
        set
        {
            var cur = localPosition;
            anchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
            base.localPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>The z of <see cref="localPosition"/> without working out the layout up the parents.</summary>
    internal float LocalZ => base.localPosition.Z;

    /// <summary>Scale and rotation turn the rectangle about its pivot.</summary>
    public override Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// The four corners in the space of the topmost interface ancestor (canvas units), with every rotation and
    /// scale applied: lower left, upper left, upper right, lower right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = InterfaceMatrix;
        var r = rect;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>Local (pivot) frame to canvas units, stopping at the topmost interface ancestor.</summary>
    public Matrix4x4 InterfaceMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var t = parent as RectTransform; t != null; t = t.parent as RectTransform) m *= t.LocalMatrix;
            return m;
        }
    }

    /// <summary>Maps a point in canvas units into this rectangle's local frame; false when the rectangle is flat (scale 0).</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(InterfaceMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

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

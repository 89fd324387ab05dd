using System.Numerics;

namespace Storybook.Platform.Interface;

/// <summary>Space kept free inside a layout group's rectangle, canvas units.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>
/// Arranges the active interface children of its object (entries cloned into a list, keys of a keyboard).
/// It takes over their anchors (top left) and positions; sizes are the children's own unless the group says
/// otherwise. Laid out when enabled, on <see cref="Apply"/>, and after every frame's updates.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in transform.Children)
            if (c is RectTransform rt && c.gameObject.activeSelf && !c.gameObject.IsDestroyed) list.Add(rt);
        return list;
    }

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 preferredSize { get; }

    public abstract void Apply();

    /// <summary>Puts a child's rectangle with its top left at (x, y) below the group's top-left inner corner.</summary>
    protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(x + child.pivot.X * size.X, -y - (1 - child.pivot.Y) * size.Y);
    }

    /// <summary>Offset of content of length <paramref name="used"/> in <paramref name="room"/>: 0 start, 1 centre, 2 end.</summary>
    protected static float Align(int where, float room, float used) => where switch { 1 => (room - used) / 2, 2 => room - used, _ => 0 };
}

/// <summary>Stacks children in a row or a column with <see cref="spacing"/> between them.</summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Stretches every child across the group (full width of a column, full height of a row).</summary>
    public bool childControlAcross;

    protected abstract bool vertical { get; }

    public override Vector2 preferredSize
    {
        get
        {
            var kids = LaidOutChildren();
            float along = kids.Sum(k => vertical ? k.Size.Y : k.Size.X) + spacing * Math.Max(0, kids.Count - 1);
            float across = kids.Count == 0 ? 0 : kids.Max(k => vertical ? k.Size.X : k.Size.Y);
            return vertical
                ? new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom)
                : new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom);
        }
    }

    public override void Apply()
    {
        if (rectTransform is not { } rt) return;
        var kids = LaidOutChildren();
        var size = rt.Size;
        float innerW = size.X - padding.left - padding.right, innerH = size.Y - padding.top - padding.bottom;
        var sizes = kids.Select(k =>
        {
            var s = k.Size;
            if (childControlAcross) { if (vertical) s.X = innerW; else s.Y = innerH; }
            return s;
        }).ToList();
        float used = sizes.Sum(s => vertical ? s.Y : s.X) + spacing * Math.Max(0, kids.Count - 1);
        int h = (int)childAlignment % 3, v = (int)childAlignment / 3;
        float cursor = vertical ? Align(v, innerH, used) : Align(h, innerW, used);
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            if (vertical)
            {
                PlaceTopLeft(kids[i], padding.left + Align(h, innerW, s.X), padding.top + cursor, s);
                cursor += s.Y + spacing;
            }
            else
            {
                PlaceTopLeft(kids[i], padding.left + cursor, padding.top + Align(v, innerH, s.Y), s);
                cursor += s.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : StackLayoutGroup { protected override bool vertical => true; }
public sealed class HorizontalLayoutGroup : StackLayoutGroup { protected override bool vertical => false; }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int columns;

    int Columns(float innerW, int count)
    {
        if (columns > 0) return columns;
        int fit = (int)MathF.Floor((innerW + spacing.X) / Math.Max(1e-3f, cellSize.X + spacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, count));
    }

    public override Vector2 preferredSize
    {
        get
        {
            int n = LaidOutChildren().Count;
            int cols = columns > 0 ? columns : Math.Max(1, n);
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            cols = Math.Min(cols, Math.Max(n, 1));
            return new Vector2(cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X + padding.left + padding.right,
                rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + padding.top + padding.bottom);
        }
    }

    public override void Apply()
    {
        if (rectTransform is not { } rt) return;
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var size = rt.Size;
        float innerW = size.X - padding.left - padding.right, innerH = size.Y - padding.top - padding.bottom;
        int cols = Columns(innerW, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        int h = (int)childAlignment % 3, v = (int)childAlignment / 3;
        float usedW = Math.Min(cols, kids.Count) * cellSize.X + (Math.Min(cols, kids.Count) - 1) * spacing.X;
        float usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + Align(h, innerW, usedW), y0 = padding.top + Align(v, innerH, usedH);
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            PlaceTopLeft(kids[i], x0 + c * (cellSize.X + spacing.X), y0 + r * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

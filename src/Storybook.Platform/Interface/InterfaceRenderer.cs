using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>A clipping rectangle in the local frame of its mask, chained to the masks above it.</summary>
internal sealed record ClipNode(Matrix4x4 toCanvas, Rect rect, ClipNode? parent)
{
    public bool Contains(Vector2 canvasPoint)
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (!Matrix4x4.Invert(n.toCanvas, out var inv)) return false;
            var p = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
            if (!n.rect.Contains(new Vector2(p.X, p.Y))) return false;
        }
        return true;
    }
}

internal enum OpKind { Graphic, PushClip, PopClip }

/// <summary>One step of drawing an interface frame: a graphic with its full transform, or a change of clipping.</summary>
internal readonly record struct InterfaceOp(OpKind kind, Canvas canvas, Graphic? graphic, Matrix4x4 toCanvas, Rect rect, float alpha,
    bool blocksRaycasts, bool visible, ClipNode? clip);

/// <summary>The interface of a scene in drawing order: canvases by sorting order, each tree parents first, siblings in order.</summary>
internal static class InterfaceTree
{
    public static List<Canvas> RootCanvases(Engine engine)
    {
        var list = new List<Canvas>();
        foreach (var c in engine.FindObjectsOfType<Canvas>(includeInactive: false))
            if (c.enabled && c.isRootCanvas) list.Add(c);
        return list.OrderBy(c => c.sortingOrder).ToList(); // stable: equal orders keep creation order
    }

    public static List<InterfaceOp> Collect(Engine engine)
    {
        var ops = new List<InterfaceOp>();
        foreach (var canvas in RootCanvases(engine))
        {
            canvas.Sync();
            var root = (RectTransform)canvas.transform;
            Visit(root, Matrix4x4.Identity, root.RootRect, Vector2.Zero, 1f, true, null, canvas, ops);
        }
        return ops;
    }

    // Layout is worked out top-down here, once per node, instead of each node walking up to the canvas.
    static void Visit(RectTransform rt, Matrix4x4 parent, Rect parentRect, Vector2 parentPivot, float alpha, bool blocks, ClipNode? clip,
        Canvas canvas, List<InterfaceOp> ops)
    {
        var go = rt.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var s = rt.localScale;
        if (s.X == 0 || s.Y == 0) return; // scaled to nothing: hidden, and takes no hits
        var (canvasRect, pivotPoint) = rt.LayoutIn(parentRect);
        var local = pivotPoint - parentPivot;
        var m = (rt.drawMatrix ?? Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rt.localRotation)
                * Matrix4x4.CreateTranslation(local.X, local.Y, rt.localPosition.Z)) * parent;
        var rect = new Rect(canvasRect.x - pivotPoint.X, canvasRect.y - pivotPoint.Y, canvasRect.width, canvasRect.height);
        Mask? mask = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Mask { enabled: true } mk:
                    mask ??= mk;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true, IsDestroyed: false } g)
                ops.Add(new InterfaceOp(OpKind.Graphic, canvas, g, m, rect, alpha, blocks, mask == null || mask.showMaskGraphic, clip));
        if (mask != null)
        {
            clip = new ClipNode(m, rect, clip);
            ops.Add(new InterfaceOp(OpKind.PushClip, canvas, null, m, rect, alpha, blocks, true, clip));
        }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Visit(child, m, canvasRect, pivotPoint, alpha, blocks, clip, canvas, ops);
        if (mask != null) ops.Add(new InterfaceOp(OpKind.PopClip, canvas, null, m, rect, alpha, blocks, true, clip));
    }
}

/// <summary>
/// Draws every canvas of the scene, in sorting order, with a painter. Quads get their corners in window pixels
/// (top left, top right, bottom right, bottom left of the graphic as it stands, so rotated or mirrored graphics
/// arrive rotated or mirrored) and texture coordinates as fractions with (0, 0) at the picture's top left; corner
/// i takes the uv corner in the same order. Text runs are placed by their top left and turned clockwise by degrees.
/// </summary>
public static class InterfaceRenderer
{
    /// <summary>Measures text with the painter's font from now on (drawing does this too).</summary>
    public static void UseTextMeasurer(Engine engine, IPainter2D painter) => InterfaceContext.For(engine).Use(painter);

    public static void Draw(Engine engine, IPainter2D painter)
    {
        var context = InterfaceContext.For(engine);
        context.Use(painter);
        List<InterfaceOp> ops;
        try { ops = InterfaceTree.Collect(engine); }
        catch (Exception ex)
        {
            if (!context.collectFailureLogged) { context.collectFailureLogged = true; Log.Error($"Laying out the interface failed: {ex}"); }
            return;
        }
        var fits = new Dictionary<Canvas, CanvasFit>();
        var clips = new Stack<Rect>();
        foreach (var op in ops)
        {
            if (!fits.TryGetValue(op.canvas, out var fit))
                fits[op.canvas] = fit = CanvasFit.For(op.canvas.ReferenceSize, painter.Width, painter.Height);
            switch (op.kind)
            {
                case OpKind.Graphic when op.visible && op.alpha > 0:
                    try { op.graphic!.Paint(new PaintContext(painter, op.toCanvas * fit.Matrix, op.rect, op.alpha)); }
                    catch (Exception ex)
                    {
                        if (context.failedGraphics.Add(op.graphic!)) Log.Error($"Drawing {op.graphic!.GetType().Name} on \"{op.graphic.name}\" failed: {ex}");
                    }
                    break;
                case OpKind.PushClip:
                    var r = ScreenBounds(op.clip!, op.toCanvas * fit.Matrix);
                    if (clips.Count > 0) r = Intersect(r, clips.Peek());
                    clips.Push(r);
                    painter.PushClip(r);
                    break;
                case OpKind.PopClip:
                    clips.Pop();
                    painter.PopClip();
                    break;
            }
        }
    }

    static Rect ScreenBounds(ClipNode clip, Matrix4x4 toScreen)
    {
        var r = clip.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.xMax, r.yMax), new Vector2(r.x, r.yMax) })
        {
            var p = Vector2.Transform(c, toScreen);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>A clipping rectangle in the local frame of its mask, chained to the masks above it.</summary>
internal sealed class ClipNode
{
    public readonly Matrix4x4 toCanvas;
    public readonly Rect rect;
    public readonly ClipNode? parent;
    readonly bool invertible;
    readonly Matrix4x4 inverse;

    public ClipNode(Matrix4x4 toCanvas, Rect rect, ClipNode? parent)
    {
        this.toCanvas = toCanvas; this.rect = rect; this.parent = parent;
        invertible = Matrix4x4.Invert(toCanvas, out inverse); // once per mask and frame, not once per hit test
    }

    public bool Contains(Vector2 canvasPoint)
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (!n.invertible) return false;
            var p = Vector3.Transform(new Vector3(canvasPoint, 0), n.inverse);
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
    /// <summary>The enabled root canvases of active objects, by sorting order; equal orders keep creation order.</summary>
    public static List<Canvas> RootCanvases(Engine engine)
    {
        var context = InterfaceContext.For(engine);
        var all = context.Canvases(engine);
        var list = context.rootScratch;
        list.Clear();
        foreach (var c in all)
        {
            if (c.IsDestroyed || c.gameObject.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy || !c.isRootCanvas) continue;
            // Insertion keeps equal orders in creation order, as a stable sort would.
            int at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > c.sortingOrder) at--;
            list.Insert(at, c);
        }
        return list;
    }

    public static List<InterfaceOp> Collect(Engine engine) => Collect(engine, new List<InterfaceOp>());

    /// <summary>Fills <paramref name="ops"/> (cleared first) so callers can keep one list from frame to frame.</summary>
    public static List<InterfaceOp> Collect(Engine engine, List<InterfaceOp> ops)
    {
        ops.Clear();
        var roots = RootCanvases(engine);
        if (roots.Count == 0) return ops;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            canvas.Sync();
            var root = (RectTransform)canvas.transform;
            Visit(root, Matrix4x4.Identity, root.RootRect, Vector2.Zero, 1f, true, null, canvas, ops);
        }
        return ops;
    }

    /// <summary>One node as the walk reaches it: its transform to canvas units, rectangles, group state and mask.</summary>
    struct Node
    {
        public Matrix4x4 toCanvas;
        public Rect canvasRect, rect;
        public Vector2 pivotPoint;
        public float alpha;
        public bool blocks;
        public Mask? mask;
    }

    // Layout is worked out top-down, once per node, instead of each node walking up to the canvas.
    static bool Enter(RectTransform rt, in Matrix4x4 parent, Rect parentRect, Vector2 parentPivot, float alpha, bool blocks, out Node n)
    {
        n = default;
        var go = rt.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return false;
        var s = rt.localScale;
        if (s.X == 0 || s.Y == 0) return false; // scaled to nothing: hidden, and takes no hits
        var (canvasRect, pivotPoint) = rt.LayoutIn(parentRect);
        var local = pivotPoint - parentPivot;
        var q = rt.localRotation;
        var t = Matrix4x4.CreateTranslation(local.X, local.Y, rt.LocalZ);
        // Unit scale and no turn make the first two factors exactly the identity: skip them.
        n.toCanvas = s == Vector3.One && q == Quaternion.Identity
            ? t * parent
            : Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * t * parent;
        n.canvasRect = canvasRect;
        n.pivotPoint = pivotPoint;
        n.rect = new Rect(canvasRect.x - pivotPoint.X, canvasRect.y - pivotPoint.Y, canvasRect.width, canvasRect.height);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Mask { enabled: true } mk:
                    n.mask ??= mk;
                    break;
            }
        }
        n.alpha = alpha;
        n.blocks = blocks;
        return true;
    }

    static void Visit(RectTransform rt, in Matrix4x4 parent, Rect parentRect, Vector2 parentPivot, float alpha, bool blocks, ClipNode? clip,
        Canvas canvas, List<InterfaceOp> ops)
    {
        if (!Enter(rt, parent, parentRect, parentPivot, alpha, blocks, out var n)) return;
        var mask = n.mask;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true, IsDestroyed: false } g)
                ops.Add(new InterfaceOp(OpKind.Graphic, canvas, g, n.toCanvas, n.rect, n.alpha, n.blocks, mask == null || mask.showMaskGraphic, clip));
        if (mask != null)
        {
            clip = new ClipNode(n.toCanvas, n.rect, clip);
            ops.Add(new InterfaceOp(OpKind.PushClip, canvas, null, n.toCanvas, n.rect, n.alpha, n.blocks, true, clip));
        }
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Visit(child, in n.toCanvas, n.canvasRect, n.pivotPoint, n.alpha, n.blocks, clip, canvas, ops);
        if (mask != null) ops.Add(new InterfaceOp(OpKind.PopClip, canvas, null, n.toCanvas, n.rect, n.alpha, n.blocks, true, clip));
    }

    /// <summary>What a hit test is looking for and what it has found so far.</summary>
    internal sealed class HitQuery
    {
        public Vector2 screen, canvasPoint;
        public Canvas canvas = null!;
        public List<RaycastResult>? all; // null: the first hit is enough
        public RaycastResult first;
        public bool any;
    }

    /// <summary>
    /// Hit-tests every root canvas top-most first: the reverse of drawing order, without building the drawing
    /// steps, skipping whatever a mask keeps the point out of.
    /// </summary>
    public static void Hit(Engine engine, HitQuery q)
    {
        var roots = RootCanvases(engine);
        if (roots.Count == 0) return;
        var s = engine.Screen;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            canvas.Sync();
            var root = (RectTransform)canvas.transform;
            q.canvas = canvas;
            q.canvasPoint = CanvasFit.For(canvas.ReferenceSize, s.width, s.height).ToCanvas(q.screen);
            if (Hit(root, Matrix4x4.Identity, root.RootRect, Vector2.Zero, 1f, true, q)) return;
        }
    }

    static bool Hit(RectTransform rt, in Matrix4x4 parent, Rect parentRect, Vector2 parentPivot, float alpha, bool blocks, HitQuery q)
    {
        if (!Enter(rt, parent, parentRect, parentPivot, alpha, blocks, out var n)) return false;
        var cp = q.canvasPoint;
        bool inside = true;
        if (n.mask != null)
        {
            // Children are clipped to the mask: where the point is outside it none of them can be hit.
            inside = Matrix4x4.Invert(n.toCanvas, out var inv);
            if (inside)
            {
                var p = Vector3.Transform(new Vector3(cp, 0), inv);
                inside = n.rect.Contains(new Vector2(p.X, p.Y));
            }
        }
        var children = rt.children;
        if (inside)
            for (int i = children.Count - 1; i >= 0; i--)
                if (i < children.Count && children[i] is RectTransform child && Hit(child, in n.toCanvas, n.canvasRect, n.pivotPoint, n.alpha, n.blocks, q))
                    return true;
        if (!n.blocks) return false;
        var r = n.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        var comps = rt.gameObject.components;
        bool located = false;
        Vector2 lp = default;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (i >= comps.Count || comps[i] is not Graphic { enabled: true, IsDestroyed: false, raycastTarget: true } g) continue;
            if (!located)
            {
                if (!ToLocal(n.toCanvas, cp, out lp) || !r.Contains(lp)) return false;
                located = true;
            }
            if (!g.IsRaycastLocationValid(lp)) continue;
            var hit = new RaycastResult(g.gameObject, q.screen) { canvas = q.canvas, worldPosition = new Vector3(cp, 0) };
            if (!q.any) { q.first = hit; q.any = true; }
            if (q.all == null) return true;
            q.all.Add(hit);
        }
        return false;
    }

    /// <summary>A canvas point in a graphic's local frame; false when the graphic is flat.</summary>
    static bool ToLocal(in Matrix4x4 m, Vector2 cp, out Vector2 local)
    {
        // Flat on the canvas (no tilt out of it): a 2 × 2 solve instead of a full inverse.
        if (m.M13 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0 && m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1)
        {
            float det = m.M11 * m.M22 - m.M12 * m.M21;
            if (MathF.Abs(det * m.M33) < float.Epsilon) { local = default; return false; }
            float x = cp.X - m.M41, y = cp.Y - m.M42;
            local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
            return true;
        }
        if (!Matrix4x4.Invert(m, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(cp, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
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
        bool shared = !context.drawOpsBusy;
        List<InterfaceOp> ops;
        try { ops = InterfaceTree.Collect(engine, shared ? context.drawOps : new List<InterfaceOp>()); }
        catch (Exception ex)
        {
            if (!context.collectFailureLogged) { context.collectFailureLogged = true; Log.Error($"Laying out the interface failed: {ex}"); }
            return;
        }
        if (ops.Count == 0) return;
        if (shared) context.drawOpsBusy = true;
        try { DrawOps(context, painter, ops, shared ? context.clipStack : new Stack<Rect>()); }
        finally { if (shared) context.drawOpsBusy = false; }
    }

    static void DrawOps(InterfaceContext context, IPainter2D painter, List<InterfaceOp> ops, Stack<Rect> clips)
    {
        clips.Clear();
        Canvas? fitCanvas = null;
        Matrix4x4 fitMatrix = default;
        var span = CollectionsMarshal.AsSpan(ops);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var op = ref span[i];
            if (!ReferenceEquals(op.canvas, fitCanvas))
            {
                fitCanvas = op.canvas;
                fitMatrix = CanvasFit.For(op.canvas.ReferenceSize, painter.Width, painter.Height).Matrix;
            }
            switch (op.kind)
            {
                case OpKind.Graphic when op.visible && op.alpha > 0:
                    try { op.graphic!.Paint(new PaintContext(painter, op.toCanvas * fitMatrix, op.rect, op.alpha)); }
                    catch (Exception ex)
                    {
                        if (context.failedGraphics.Add(op.graphic!)) Log.Error($"Drawing {op.graphic!.GetType().Name} on \"{op.graphic.name}\" failed: {ex}");
                    }
                    break;
                case OpKind.PushClip:
                    var r = ScreenBounds(op.clip!, op.toCanvas * fitMatrix);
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
        Span<Vector2> corners = stackalloc Vector2[] { new(r.x, r.y), new(r.xMax, r.y), new(r.xMax, r.yMax), new(r.x, r.yMax) };
        foreach (var c in corners)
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

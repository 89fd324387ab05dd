using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>
/// The interface of a scene, walked in drawing order (canvases by sorting order, each tree parents first,
/// siblings in order) to draw it, or in reverse to find what the pointer is over. Layout is worked out on the
/// way down, once per node, instead of each node walking up to its canvas.
/// </summary>
internal static class InterfaceTree
{
    /// <summary>The enabled root canvases of active objects, by sorting order; equal orders keep creation order.</summary>
    public static List<Canvas> RootCanvases(Engine engine, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in InterfaceContext.For(engine).Canvases(engine))
        {
            if (c.IsDestroyed || c.gameObject.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy || !c.isRootCanvas) continue;
            // Insertion keeps equal orders in creation order, as a stable sort would.
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
        return into;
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
        n.toCanvas = rt.drawMatrix is { } drawn ? drawn * parent
            : s == Vector3.One && q == Quaternion.Identity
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

    /// <summary>What a hit test is looking for and what it has found so far.</summary>
    internal sealed class HitQuery
    {
        public readonly List<Canvas> roots = new();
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
        var roots = RootCanvases(engine, q.roots);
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

    /// <summary>One drawing of the interface: the painter, the canvas being drawn and the clips pushed so far.</summary>
    internal sealed class DrawPass
    {
        public readonly List<Canvas> roots = new();
        public readonly Stack<Rect> clips = new();
        public IPainter2D painter = null!;
        public InterfaceContext context = null!;
        public Matrix4x4 fit;
    }

    /// <summary>Paints every root canvas in sorting order, straight from the walk.</summary>
    public static void Draw(Engine engine, DrawPass d)
    {
        var roots = RootCanvases(engine, d.roots);
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            canvas.Sync();
            var root = (RectTransform)canvas.transform;
            d.fit = CanvasFit.For(canvas.ReferenceSize, d.painter.Width, d.painter.Height).Matrix;
            Draw(root, Matrix4x4.Identity, root.RootRect, Vector2.Zero, 1f, true, d);
        }
    }

    static void Draw(RectTransform rt, in Matrix4x4 parent, Rect parentRect, Vector2 parentPivot, float alpha, bool blocks, DrawPass d)
    {
        if (!Enter(rt, parent, parentRect, parentPivot, alpha, blocks, out var n)) return;
        var mask = n.mask;
        if ((mask == null || mask.showMaskGraphic) && n.alpha > 0)
        {
            var comps = rt.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { enabled: true, IsDestroyed: false } g) continue;
                try { g.Paint(new PaintContext(d.painter, n.toCanvas * d.fit, n.rect, n.alpha)); }
                catch (Exception ex)
                {
                    if (d.context.failedGraphics.Add(g)) Log.Error($"Drawing {g.GetType().Name} on \"{g.name}\" failed: {ex}");
                }
            }
        }
        if (mask != null)
        {
            var r = ScreenBounds(n.rect, n.toCanvas * d.fit);
            if (d.clips.Count > 0) r = Intersect(r, d.clips.Peek());
            d.painter.PushClip(r);
            d.clips.Push(r); // only what the painter took is popped again after a failure
        }
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Draw(child, in n.toCanvas, n.canvasRect, n.pivotPoint, n.alpha, n.blocks, d);
        if (mask != null)
        {
            d.clips.Pop();
            d.painter.PopClip();
        }
    }

    static Rect ScreenBounds(Rect r, Matrix4x4 toScreen)
    {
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
        var d = context.TakeDrawPass();
        d.painter = painter;
        d.context = context;
        d.clips.Clear();
        try { InterfaceTree.Draw(engine, d); }
        catch (Exception ex)
        {
            if (!context.collectFailureLogged) { context.collectFailureLogged = true; Log.Error($"Laying out the interface failed: {ex}"); }
            while (d.clips.Count > 0) { d.clips.Pop(); painter.PopClip(); } // leave the painter as it was
        }
        finally { context.ReturnDrawPass(d); }
    }
}

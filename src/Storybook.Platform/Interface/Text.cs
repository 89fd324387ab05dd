using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A label: text in its rectangle, wrapped to the width, aligned nine ways. Sizes are canvas units. With rich
/// text, &lt;b&gt;…&lt;/b&gt; draws bold and &lt;color=#RRGGBB&gt;…&lt;/color&gt; colours a part.
/// </summary>
public sealed class Text : Graphic
{
    string text_ = "";
    // A label is asked for a few layouts in turn (unwrapped for a fitter's width, wrapped for its height and
    // drawing): keep each of them, not just the last one asked for.
    const int CacheSlots = 4;
    (LayoutKey key, TextLayout layout)?[] cache = new (LayoutKey, TextLayout)?[CacheSlots];
    int nextSlot;
    (BestFitKey key, int size)? bestFit;

    readonly record struct LayoutKey(string text, float size, float spacing, bool rich, bool bold, float? width, int measurer);
    readonly record struct BestFitKey(LayoutKey layout, float rectWidth, float rectHeight, float min, float max);

    public string text
    {
        get => text_;
        set
        {
            value ??= "";
            if (value == text_) return;
            text_ = value;
            GetComponent<ContentSizeFitter>()?.SetLayoutDirty();
        }
    }

    public float fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;

    public bool supportRichText = true;

    /// <summary>Shrinks the text (down to <see cref="resizeTextMinSize"/>) until it fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public float resizeTextMinSize = 10;
    public float resizeTextMaxSize = 40;

    /// <summary>Keeps <see cref="fontSize"/> where the text fits and shrinks it (to half at most) where it would run out of its rectangle.</summary>
    public bool shrinkToFit;

    /// <summary>Width of the widest line when nothing wraps, in canvas units.</summary>
    public float preferredWidth => LayoutAt(fontSize, null).width;

    /// <summary>Height of the text wrapped to the current width, in canvas units.</summary>
    public float preferredHeight => LayoutAt(fontSize, WrapWidth).height;

    public override Vector2 preferredSize => new(preferredWidth, preferredHeight);

    /// <summary>Width and height of the text as drawn in its rectangle (after wrapping and best fit), in canvas units.</summary>
    public Vector2 drawnSize
    {
        get
        {
            var l = CurrentLayout(rect);
            return new Vector2(l.width, l.height);
        }
    }

    /// <summary>The font size used for drawing (smaller than <see cref="fontSize"/> under best fit).</summary>
    public float effectiveFontSize => CurrentLayout(rect).fontSize;

    /// <summary>The text as it would be drawn: its lines, each the concatenated runs.</summary>
    public IReadOnlyList<string> Lines => CurrentLayout(rect).lines.Select(l => string.Concat(l.runs.Select(r => r.text))).ToList();

    float? WrapWidth => WrapWidthIn(rect);
    float? WrapWidthIn(Rect r) => horizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0, r.width) : null;

    LayoutKey KeyAt(float size, float? width, int measurer) =>
        new(text_, size, lineSpacing, supportRichText, fontStyle == FontStyle.Bold, width, measurer);

    internal TextLayout LayoutAt(float size, float? width)
    {
        var ctx = InterfaceContext.For(Engine.Current);
        var key = KeyAt(size, width, ctx.measurerVersion);
        foreach (var slot in cache)
            if (slot is { } e && e.key == key) return e.layout;
        var runs = TextLayout.Parse(text_, supportRichText, fontStyle == FontStyle.Bold);
        var layout = TextLayout.Build(runs, size, lineSpacing, width, ctx.measure);
        cache[nextSlot] = (key, layout);
        nextSlot = (nextSlot + 1) % CacheSlots;
        return layout;
    }

    /// <summary>
    /// Every label's size as a share of its own (larger text: more than 1). A label that would then run out of its
    /// rectangle shrinks as far as it must (to half its own size at most), so a larger text is never cut or spilled.
    /// </summary>
    public static float scale
    {
        get => InterfaceContext.For(Engine.Current).textScale;
        set
        {
            var ctx = InterfaceContext.For(Engine.Current);
            float s = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (s == ctx.textScale) return;
            ctx.textScale = s;
            ctx.measurerVersion++; // every layout is made again
        }
    }

    internal TextLayout CurrentLayout(Rect r)
    {
        var width = WrapWidthIn(r);
        float k = InterfaceContext.For(Engine.Current).textScale;
        float min = resizeTextMinSize * k, max = resizeTextMaxSize * k;
        if (!resizeTextForBestFit)
        {
            float scaled = fontSize * k;
            if (!shrinkToFit && k == 1f) return LayoutAt(scaled, width);
            var at = LayoutAt(scaled, width);
            if (at.height <= r.height + 0.01f && at.width <= r.width + 0.01f) return at;
            // A label that overflowed at its own size does no worse when larger.
            if (!shrinkToFit && LayoutAt(fontSize, width) is var own && (own.height > r.height + 0.01f || own.width > r.width + 0.01f))
                return own;
            (min, max) = (MathF.Floor(fontSize / 2), scaled);
        }
        // The search tries several sizes: remember what it found until text, rectangle, limits or font change.
        var fitKey = new BestFitKey(KeyAt(0, width, InterfaceContext.For(Engine.Current).measurerVersion), r.width, r.height, min, max);
        if (bestFit is { } b && b.key == fitKey) return LayoutAt(b.size, width);
        int size = BestFitSize(r, width, min, max);
        bestFit = (fitKey, size);
        return LayoutAt(size, width);
    }

    int BestFitSize(Rect r, float? width, float min, float max)
    {
        int lo = (int)MathF.Ceiling(Math.Max(1, min)), hi = (int)MathF.Floor(Math.Max(lo, max));
        bool Fits(int s)
        {
            var l = LayoutAt(s, width);
            // a word longer than the width does not wrap: it must shrink as well
            return l.height <= r.height + 0.01f && l.width <= r.width + 0.01f;
        }
        if (Fits(hi)) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Lines shown, the top of the block, the gap above each line's glyphs and the horizontal alignment.</summary>
    (int count, float top, float inset, int h) Placement(TextLayout layout, Rect r)
    {
        int count = layout.lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && layout.lineHeight > 0)
            count = Math.Min(count, (int)MathF.Floor(r.height / layout.lineHeight + 1e-3f));
        float blockH = count * layout.lineHeight;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - blockH) / 2,
            _ => r.y + blockH,
        };
        return (count, top, (layout.lineHeight - layout.glyphHeight) / 2, h);
    }

    static float LineLeft(int h, Rect r, TextLine line) => h switch
    {
        0 => r.x,
        1 => r.x + (r.width - line.width) / 2,
        _ => r.xMax - line.width,
    };

    /// <summary>Each run's top left in the local frame, with its text and style, as drawn.</summary>
    internal IEnumerable<(PlacedRun run, Vector2 topLeft)> PlacedRuns(TextLayout layout, Rect r)
    {
        var (count, top, inset, h) = Placement(layout, r);
        for (int i = 0; i < count; i++)
        {
            var line = layout.lines[i];
            float x0 = LineLeft(h, r, line);
            float y = top - i * layout.lineHeight - inset;
            foreach (var run in line.runs)
                yield return (run, new Vector2(x0 + run.x, y));
        }
    }

    internal override void Paint(in PaintContext ctx)
    {
        if (text_.Length == 0) return;
        var baseColor = FinalColor(ctx.alpha);
        if (baseColor.a <= 0) return;
        var layout = CurrentLayout(ctx.rect);
        float px = layout.fontSize * ctx.VerticalScale;
        if (px < 0.5f) return;
        float rot = ctx.Rotation;
        if (MathF.Abs(rot) < 0.01f) rot = 0;
        var tint = tintColor;
        // The same walk as PlacedRuns, without an enumerator per label per frame.
        var (count, top, inset, h) = Placement(layout, ctx.rect);
        for (int i = 0; i < count; i++)
        {
            var line = layout.lines[i];
            float x0 = LineLeft(h, ctx.rect, line);
            float y = top - i * layout.lineHeight - inset;
            var runs = line.runs;
            for (int j = 0; j < runs.Count; j++)
            {
                var run = runs[j];
                if (string.IsNullOrWhiteSpace(run.text)) continue;
                var c = baseColor;
                if (run.color is Color rc) c = new Color(rc.r * tint.r, rc.g * tint.g, rc.b * tint.b, rc.a * baseColor.a);
                if (c.a <= 0) continue;
                ctx.painter.DrawText(run.text, ctx.Point(x0 + run.x, y), px, c, run.bold, rot);
            }
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        cache = new (LayoutKey, TextLayout)?[CacheSlots]; // a copy must not share its original's cache
        nextSlot = 0;
        bestFit = null;
    }
}

/// <summary>Per-engine interface state: how text is measured (the window's painter once it is known).</summary>
internal sealed class InterfaceContext
{
    static readonly InterfaceContext detached = new();
    IPainter2D? painter;

    public TextLayout.Measure measure = TextLayout.ApproximateMeasure;
    public int measurerVersion;
    public float textScale = 1f;

    /// <summary>Graphics whose drawing failed once (logged once, not every frame).</summary>
    public readonly HashSet<Graphic> failedGraphics = new(ReferenceEqualityComparer.Instance);
    public bool collectFailureLogged;

    public static InterfaceContext For(Engine? engine) => engine?.Service(_ => new InterfaceContext()) ?? detached;

    // Canvases and cameras found among the engine's components, looked for again only when components come or go.
    int foundVersion = -1;
    readonly List<Canvas> canvases = new();
    readonly List<Camera> cameras = new();
    // Kept from frame to frame; a drawing or hit test inside another (not expected) gets one of its own.
    InterfaceTree.DrawPass? spareDraw = new();
    InterfaceTree.HitQuery? spareHit = new();

    public InterfaceTree.DrawPass TakeDrawPass() { var d = spareDraw ?? new(); spareDraw = null; return d; }
    public void ReturnDrawPass(InterfaceTree.DrawPass d) { d.painter = null!; spareDraw = d; }
    public InterfaceTree.HitQuery TakeHitQuery() { var q = spareHit ?? new(); spareHit = null; return q; }
    public void ReturnHitQuery(InterfaceTree.HitQuery q) { q.all = null; q.first = default; q.canvas = null!; spareHit = q; }

    void Find(Engine engine)
    {
        if (foundVersion == engine.ComponentsVersion) return;
        canvases.Clear();
        cameras.Clear();
        foreach (var c in engine.Components)
        {
            if (c is Canvas canvas) canvases.Add(canvas);
            else if (c is Camera cam) cameras.Add(cam);
        }
        foundVersion = engine.ComponentsVersion;
    }

    /// <summary>Every canvas of the engine in creation order, inactive and destroyed ones included.</summary>
    public List<Canvas> Canvases(Engine engine) { Find(engine); return canvases; }

    /// <summary>Every camera of the engine in creation order, inactive and destroyed ones included.</summary>
    public List<Camera> Cameras(Engine engine) { Find(engine); return cameras; }

    /// <summary>Lets go of the left scene's canvases, cameras and graphics, held from its last frame until the next one.</summary>
    public void ForgetDestroyed()
    {
        canvases.Clear();
        cameras.Clear();
        foundVersion = -1;
        spareDraw?.roots.Clear();
        spareHit?.roots.Clear();
        failedGraphics.RemoveWhere(g => g.IsDestroyed);
    }

    public void Use(IPainter2D p)
    {
        if (ReferenceEquals(p, painter)) return;
        painter = p;
        measure = (t, s, b) => p.MeasureText(t, s, b);
        measurerVersion++;
    }
}

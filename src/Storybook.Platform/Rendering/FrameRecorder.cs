using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Takes down the interface's drawing steps instead of drawing them, so a frame that would look exactly like the
/// last one drawn can be left out, and otherwise plays them into the real painter. Pictures are compared by
/// identity and version, so a changed camera picture counts as a change.
/// </summary>
internal sealed class FrameRecorder : IPainter2D
{
    enum Kind : byte { Quad, Text, PushClip, PopClip }

    struct Step
    {
        public Kind kind;
        public Vector2 a, b, c, d;
        public Color color;
        public Texture2D? texture;
        public int version;
        public Rect rect;
        public string? text;
        public float size, rotation;
        public bool bold;

        public readonly bool Same(in Step o) =>
            kind == o.kind && a == o.a && b == o.b && c == o.c && d == o.d && color.Equals(o.color)
            && ReferenceEquals(texture, o.texture) && version == o.version && rect.Equals(o.rect)
            && string.Equals(text, o.text, StringComparison.Ordinal) && size == o.size && rotation == o.rotation && bold == o.bold;
    }

    readonly IPainter2D measurer;
    List<Step> steps = new(), previous = new();

    public FrameRecorder(IPainter2D measurer) { this.measurer = measurer; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts taking down a frame of this size; the last frame's steps are kept to compare with.</summary>
    public void Begin(int width, int height)
    {
        (steps, previous) = (previous, steps);
        steps.Clear();
        Width = width;
        Height = height;
    }

    /// <summary>Whether the steps taken down differ from the frame before.</summary>
    public bool Changed()
    {
        if (steps.Count != previous.Count) return true;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps);
        var then = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(previous);
        for (int i = 0; i < now.Length; i++) if (!now[i].Same(then[i])) return true;
        return false;
    }

    /// <summary>
    /// The window area where this frame's steps differ from the last frame's (where the old and the new of each
    /// changed step lie), empty when none does; null when the frames differ in make-up (another number of steps,
    /// a changed clip, a turned text), to be drawn whole.
    /// </summary>
    public Rect? ChangedArea()
    {
        if (steps.Count != previous.Count) return null;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps);
        var then = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(previous);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i].Same(then[i])) continue;
            if (Extent(now[i]) is not { } a || Extent(then[i]) is not { } b) return null;
            x0 = Math.Min(x0, Math.Min(a.x, b.x)); y0 = Math.Min(y0, Math.Min(a.y, b.y));
            x1 = Math.Max(x1, Math.Max(a.xMax, b.xMax)); y1 = Math.Max(y1, Math.Max(a.yMax, b.yMax));
        }
        return x0 > x1 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Where a step may draw: a quad's corners' box, a text's measured box with room for its glyphs.</summary>
    Rect? Extent(in Step s)
    {
        switch (s.kind)
        {
            case Kind.Quad:
                float x0 = Math.Min(Math.Min(s.a.X, s.b.X), Math.Min(s.c.X, s.d.X)), x1 = Math.Max(Math.Max(s.a.X, s.b.X), Math.Max(s.c.X, s.d.X));
                float y0 = Math.Min(Math.Min(s.a.Y, s.b.Y), Math.Min(s.c.Y, s.d.Y)), y1 = Math.Max(Math.Max(s.a.Y, s.b.Y), Math.Max(s.c.Y, s.d.Y));
                return new Rect(x0, y0, x1 - x0, y1 - y0);
            case Kind.Text when s.rotation == 0:
                var size = measurer.MeasureText(s.text!, s.size, s.bold);
                float room = 2 + s.size * 0.5f;
                return new Rect(s.a.X - room, s.a.Y - room, size.X + 2 * room, size.Y + 2 * room);
            default:
                return null;
        }
    }

    /// <summary>Forgets the frames taken down, and the pictures they hold, so the next one counts as changed.</summary>
    public void Forget()
    {
        steps.Clear();
        previous.Clear();
    }

    public void Replay(IPainter2D painter)
    {
        CoveredAreaLeftOut = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (ref readonly var s in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps))
            Play(painter, s, corners);
    }

    static void Play(IPainter2D painter, in Step s, Span<Vector2> corners)
    {
        switch (s.kind)
        {
            case Kind.Quad:
                corners[0] = s.a; corners[1] = s.b; corners[2] = s.c; corners[3] = s.d;
                painter.DrawQuad(corners, s.color, s.texture, s.rect);
                break;
            case Kind.Text: painter.DrawText(s.text!, s.a, s.size, s.color, s.bold, s.rotation); break;
            case Kind.PushClip: painter.PushClip(s.rect); break;
            case Kind.PopClip: painter.PopClip(); break;
        }
    }

    // ---- leaving out what a later opaque picture covers ----

    // On a software drawing library every pixel of every layer costs; an opaque picture (the camera picture, a
    // card's inside) hides whatever was drawn under it, so those parts of earlier steps are left out: an earlier
    // axis-aligned quad is cut into the bands around the cover, other steps are left out when wholly under it.
    const float SmallestCover = 1024; // px²: smaller covers save less than they cost to cut around
    const int MostCovers = 16, MostPieces = 24;

    readonly List<(int index, Rect rect)> covers = new();
    readonly List<Rect> pieces = new(), cut = new();
    readonly Stack<Rect> clipsSeen = new();

    /// <summary>Window pixels left out of the last frame because a later opaque picture covered them.</summary>
    public double CoveredAreaLeftOut { get; private set; }

    /// <summary>
    /// Plays the steps leaving out what is covered: <paramref name="opaqueUv"/> gives the part of a picture (in
    /// texture fractions) that is opaque wherever it is sampled, or null; a quad with no picture is opaque.
    /// </summary>
    public void Replay(IPainter2D painter, Func<Texture2D, Rect?> opaqueUv)
    {
        FindCovers(opaqueUv);
        CoveredAreaLeftOut = 0;
        if (covers.Count == 0) { Replay(painter); return; }
        Span<Vector2> corners = stackalloc Vector2[4];
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps);
        int firstLater = 0; // covers[firstLater..] come after the step at hand
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var s = ref all[i];
            while (firstLater < covers.Count && covers[firstLater].index <= i) firstLater++;
            if (firstLater == covers.Count || s.kind is Kind.PushClip or Kind.PopClip) { Play(painter, s, corners); continue; }
            var bounds = Bounds(s);
            if (bounds is not { } b) { Play(painter, s, corners); continue; }
            bool hidden = false, overlaps = false;
            for (int k = firstLater; k < covers.Count && !hidden; k++)
            {
                var c = covers[k].rect;
                if (Inside(b, c)) hidden = true;
                else if (Overlap(b, c)) overlaps = true;
            }
            if (hidden) { CoveredAreaLeftOut += b.width * b.height; continue; }
            if (!overlaps || s.kind != Kind.Quad || !AxisAligned(s)) { Play(painter, s, corners); continue; }
            pieces.Clear();
            pieces.Add(b);
            for (int k = firstLater; k < covers.Count && pieces.Count <= MostPieces; k++) Subtract(pieces, covers[k].rect);
            float area = 0;
            foreach (var p in pieces) area += p.width * p.height;
            CoveredAreaLeftOut += b.width * b.height - area;
            foreach (var p in pieces) PlayPiece(painter, s, p, corners);
        }
    }

    void FindCovers(Func<Texture2D, Rect?> opaqueUv)
    {
        covers.Clear();
        clipsSeen.Clear();
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps);
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var s = ref all[i];
            switch (s.kind)
            {
                case Kind.PushClip:
                    clipsSeen.Push(clipsSeen.Count > 0 ? Intersect(clipsSeen.Peek(), s.rect) : s.rect);
                    continue;
                case Kind.PopClip:
                    if (clipsSeen.Count > 0) clipsSeen.Pop();
                    continue;
                case Kind.Text:
                    continue;
            }
            if (s.color.ToBytes().a != 255 || !AxisAligned(s)) continue;
            var b = Bounds(s)!.Value;
            if (b.width * b.height < SmallestCover) continue;
            Rect uvOpaque = new(0, 0, 1, 1);
            if (s.texture != null)
            {
                if (opaqueUv(s.texture) is not { } u) continue;
                uvOpaque = u;
            }
            // the opaque part of the picture, in window pixels
            float u0 = s.rect.x, u1 = s.rect.xMax, v0 = s.rect.y, v1 = s.rect.yMax;
            if (u0 == u1 || v0 == v1) continue;
            float ua = Math.Max(Math.Min(u0, u1), uvOpaque.x), ub = Math.Min(Math.Max(u0, u1), uvOpaque.xMax);
            float va = Math.Max(Math.Min(v0, v1), uvOpaque.y), vb = Math.Min(Math.Max(v0, v1), uvOpaque.yMax);
            if (ua >= ub || va >= vb) continue;
            float xa = s.a.X + (ua - u0) / (u1 - u0) * (s.b.X - s.a.X), xb = s.a.X + (ub - u0) / (u1 - u0) * (s.b.X - s.a.X);
            float ya = s.a.Y + (va - v0) / (v1 - v0) * (s.d.Y - s.a.Y), yb = s.a.Y + (vb - v0) / (v1 - v0) * (s.d.Y - s.a.Y);
            var r = new Rect(Math.Min(xa, xb), Math.Min(ya, yb), Math.Abs(xb - xa), Math.Abs(yb - ya));
            // exactly the quad's own edges where the whole picture is opaque, so the bands meet it without a seam
            if (ua == Math.Min(u0, u1) && ub == Math.Max(u0, u1) && va == Math.Min(v0, v1) && vb == Math.Max(v0, v1)) r = b;
            if (clipsSeen.Count > 0) r = Intersect(r, Scissor(clipsSeen.Peek()));
            if (r.width * r.height < SmallestCover) continue;
            covers.Add((i, r));
        }
        if (covers.Count > MostCovers)
        {
            covers.Sort((p, q) => (q.rect.width * q.rect.height).CompareTo(p.rect.width * p.rect.height));
            covers.RemoveRange(MostCovers, covers.Count - MostCovers);
        }
        covers.Sort((p, q) => p.index.CompareTo(q.index));
    }

    static bool AxisAligned(in Step s) =>
        s.a.Y == s.b.Y && s.d.Y == s.c.Y && s.a.X == s.d.X && s.b.X == s.c.X && s.a.X != s.b.X && s.a.Y != s.d.Y;

    Rect? Bounds(in Step s)
    {
        switch (s.kind)
        {
            case Kind.Quad:
                return Extent(s);
            case Kind.Text when s.rotation == 0:
                bool near = false;
                foreach (var (_, c) in covers) near |= c.Contains(s.a);
                return near ? Extent(s) : null; // measured only where it may be covered
            default:
                return null;
        }
    }

    static bool Inside(Rect b, Rect c) => b.x >= c.x && b.y >= c.y && b.xMax <= c.xMax && b.yMax <= c.yMax;
    static bool Overlap(Rect b, Rect c) => b.x < c.xMax && c.x < b.xMax && b.y < c.yMax && c.y < b.yMax;

    /// <summary>Replaces each piece that meets the cover by the up to four bands of it around the cover.</summary>
    void Subtract(List<Rect> list, Rect c)
    {
        cut.Clear();
        foreach (var p in list)
        {
            if (!Overlap(p, c)) { cut.Add(p); continue; }
            float top = Math.Max(p.y, c.y), bottom = Math.Min(p.yMax, c.yMax);
            if (c.y > p.y) cut.Add(new Rect(p.x, p.y, p.width, c.y - p.y));
            if (c.yMax < p.yMax) cut.Add(new Rect(p.x, c.yMax, p.width, p.yMax - c.yMax));
            if (c.x > p.x) cut.Add(new Rect(p.x, top, c.x - p.x, bottom - top));
            if (c.xMax < p.xMax) cut.Add(new Rect(c.xMax, top, p.xMax - c.xMax, bottom - top));
        }
        list.Clear();
        list.AddRange(cut);
    }

    /// <summary>The part of an axis-aligned quad inside <paramref name="p"/>, with the picture where it was.</summary>
    static void PlayPiece(IPainter2D painter, in Step s, Rect p, Span<Vector2> corners)
    {
        bool leftFirst = s.a.X < s.b.X, topFirst = s.a.Y < s.d.Y;
        float ax = leftFirst ? p.x : p.xMax, bx = leftFirst ? p.xMax : p.x;
        float ay = topFirst ? p.y : p.yMax, dy = topFirst ? p.yMax : p.y;
        float x0 = s.a.X, xs = s.b.X - s.a.X, y0 = s.a.Y, ys = s.d.Y - s.a.Y;
        var uv = s.rect;
        float ua = uv.x + (ax - x0) / xs * uv.width, ub = uv.x + (bx - x0) / xs * uv.width;
        float va = uv.y + (ay - y0) / ys * uv.height, vd = uv.y + (dy - y0) / ys * uv.height;
        corners[0] = new Vector2(ax, ay); corners[1] = new Vector2(bx, ay);
        corners[2] = new Vector2(bx, dy); corners[3] = new Vector2(ax, dy);
        painter.DrawQuad(corners, s.color, s.texture, new Rect(ua, va, ub - ua, vd - va));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixels a clip lets through: the painter's scissor takes whole pixels.</summary>
    static Rect Scissor(Rect r)
    {
        float x = MathF.Floor(r.x), y = MathF.Floor(r.y);
        return new Rect(x, y, MathF.Ceiling(r.xMax) - x, MathF.Ceiling(r.yMax) - y);
    }

    public void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv)
    {
        if (corners.Length < 4 || color.a <= 0) return;
        steps.Add(new Step
        {
            kind = Kind.Quad, a = corners[0], b = corners[1], c = corners[2], d = corners[3],
            color = color, texture = texture, version = texture?.Version ?? 0, rect = uv,
        });
    }

    public void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0 || color.a <= 0) return;
        steps.Add(new Step { kind = Kind.Text, text = text, a = position, size = sizePx, color = color, bold = bold, rotation = rotationDegrees });
    }

    public Vector2 MeasureText(string text, float sizePx, bool bold) => measurer.MeasureText(text, sizePx, bold);

    public void PushClip(Rect screenRect) => steps.Add(new Step { kind = Kind.PushClip, rect = screenRect });

    public void PopClip() => steps.Add(new Step { kind = Kind.PopClip });
}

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

    /// <summary>Forgets the last frame, so the next one counts as changed.</summary>
    public void Forget() => previous.Clear();

    public void Replay(IPainter2D painter)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (ref readonly var s in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(steps))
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

/*
 * Supplies the doubles that the interface tests draw into and listen with. RecordingPainter keeps
 * the painter calls it gets in one list, in the order made, and Quads and Texts filter that list
 * by record type. EventLog is added to an object as a component, and its handlers funnel into Add,
 * which writes a short string and remembers the event. Px turns canvas points into the window
 * pixels the host's pointer calls take.
 */
using System.Numerics;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Tests.Interface;

/// <summary>Records what the interface asks a painter to draw. Text is 0.5 of its size wide per letter, 0.6 when bold.</summary>
sealed class RecordingPainter(int width, int height) : IPainter2D
{
    public sealed record QuadCall(Vector2[] corners, Color color, Texture2D? texture, Rect uv);
    public sealed record TextCall(string text, Vector2 position, float size, Color color, bool bold, float rotation);

    /// <summary>
    /// Clips go into the same list as a tuple or a plain string, so their order among the quads and
    /// texts survives while the typed views skip them.
    /// </summary>
    public readonly List<object> calls = new();
    public int Width => width;
    public int Height => height;

    public IEnumerable<QuadCall> Quads => calls.OfType<QuadCall>();
    public IEnumerable<TextCall> Texts => calls.OfType<TextCall>();

    /// <summary>
    /// The corners are copied because a span cannot be kept in a record and its memory may be
    /// reused after the call.
    /// </summary>
    public void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv) =>
        calls.Add(new QuadCall(corners.ToArray(), color, texture, uv));

    public void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0) =>
        calls.Add(new TextCall(text, position, sizePx, color, bold, rotationDegrees));

    public Vector2 MeasureText(string text, float sizePx, bool bold) => new(text.Length * sizePx * (bold ? 0.6f : 0.5f), sizePx);

    public void PushClip(Rect screenRect) => calls.Add(("push", screenRect));
    public void PopClip() => calls.Add("pop");
}

/// <summary>Writes every pointer event it gets as "kind:button".</summary>
sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> events = new();
    public PointerEventData? last;

    /// <summary>
    /// The event is kept by reference, so a test reading last sees its fields as they stand then.
    /// </summary>
    void Add(string kind, PointerEventData e) { events.Add($"{kind}:{e.button}"); last = e; }
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    /// <summary>The events without hovering, runs of drags written once.</summary>
    public string Presses
    {
        get
        {
            var list = new List<string>();
            foreach (var e in events)
            {
                if (e.StartsWith("enter") || e.StartsWith("exit")) continue;
                // Only a drag equal to the entry just kept is dropped: "drag:0 drag:0 up:0" gives
                // "drag:0 up:0", while drag:0 followed by drag:1 stays as two.
                if (e.StartsWith("drag") && list.Count > 0 && list[^1] == e) continue;
                list.Add(e);
            }
            return string.Join(" ", list);
        }
    }
}

/// <summary>
/// Canvas y counts up and window y counts down, so (500, 1000) becomes (500, 920). At another
/// window size or scale the result is wrong.
/// </summary>
static class Px
{
    /// <summary>A canvas point in window pixels for a 1080×1920 window showing a portrait canvas (scale 1).</summary>
    public static Vector2 S(float cx, float cy) => new(cx, 1920 - cy);
}

/*
 * Keeps a number within two bounds and maps it both ways: to anchors for a fill and a handle, and
 * back from the pointer's place on a track. Writes from code, a drag or a changed bound all end in
 * the private Set, which limits the value, redraws, then notifies if asked. A press stores the
 * grip offset that the drags after it use.
 */
using System.Numerics;

namespace Storybook.Platform.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle.
/// Pressing the track jumps to the pointer, dragging moves it; a press on the handle keeps the grip offset.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min, max = 1f, value_;
    bool whole;
    Vector2 grabOffset;

    /// <summary>Stretched along the axis up to the value (its anchors are set).</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value along the axis; its parent is the area the pointer maps onto.</summary>
    public RectTransform? handleRect;

    public SliderDirection direction = SliderDirection.LeftToRight;

    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Each bound takes effect at once, so the order of assignments shows: from the default 0 to 1
    /// with value 0, setting minValue to 5 moves the value to 1, and maxValue to 10 then moves it
    /// to 5, notifying both times.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(value_, true); } }
    public float maxValue { get => max; set { max = value; Set(value_, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(value_, true); } }

    public float value { get => value_; set => Set(value, true); }

    public float normalizedValue
    {
        // Bounds in descending order work too: min 10, max 0 and value 8 give -2 / -10 = 0.2.
        // Equal bounds give 0 instead of a division by zero.
        get => MathF.Abs(max - min) < 1e-9f ? 0 : MathUtil.Clamp01((value_ - min) / (max - min));
        set => this.value = MathUtil.Lerp(min, max, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit is above its upper one, so the bounds are ordered
        // first.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (whole) v = MathF.Round(v);
        bool changed = v != value_;
        value_ = v;
        UpdateVisuals();
        // Comes last, so listeners already see the new value and anchors.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    /// <summary>
    /// Picks up changes to direction, fillRect and handleRect, which are plain fields and redraw
    /// nothing themselves.
    /// </summary>
    protected internal override void LateUpdate() => UpdateVisuals();

    /// <summary>Sets the anchors of the fill and the handle from the value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) Set(ref aMin, axis, 1 - n); else Set(ref aMax, axis, n);
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
            if (fillRect.gameObject.GetComponent<Image>() is { type: ImageType.Filled } img) img.fillAmount = n;
        }
        if (handleRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref aMin, axis, at); Set(ref aMax, axis, at);
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    RectTransform? Track => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        e.useDragThreshold = false; // the value follows the pointer from the first movement
        grabOffset = Vector2.Zero;
        if (handleRect != null && Ui.ScreenToLocal(handleRect, e.position, out var inHandle) && handleRect.rect.Contains(inHandle)
            && Track is { } track && Ui.ScreenToLocal(track, e.position, out var p))
        {
            var centre = Vector3.Transform(Vector3.Zero, handleRect.InterfaceMatrix);
            // Gripped 6 units past its centre, the handle stays 6 units behind the pointer instead
            // of jumping to it.
            if (track.CanvasToLocal(new Vector2(centre.X, centre.Y), out var c)) grabOffset = p - c;
        }
        else UpdateDrag(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Asked again on each drag, so a control disabled while held stops following.
        if (e.button != PointerEventData.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null || !Ui.ScreenToLocal(track, e.position, out var p)) return;
        var r = track.rect;
        p -= grabOffset;
        float n = Horizontal
            ? (r.width > 0 ? (p.X - r.x) / r.width : 0)
            : (r.height > 0 ? (p.Y - r.y) / r.height : 0);
        // Positions beyond the track's ends need no check here, as the setter clamps to 0 and 1.
        normalizedValue = Reversed ? 1 - n : n;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        onValueChanged = onValueChanged.CloneFor(map);
    }
}

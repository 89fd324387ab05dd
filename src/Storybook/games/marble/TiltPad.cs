using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.Marble;

/// <summary>
/// A round pad for steering with the mouse: held down inside it, the device tilts towards the pointer, as far as
/// <see cref="MaxAngle"/> at the pad's rim; let go, and it is flat again. The knob shows the tilt.
/// </summary>
public sealed class TiltPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float MaxAngle = 45f;
    public RectTransform? knob;

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    public void OnPointerDown(PointerEventData eventData) => Steer(eventData.position);
    public void OnDrag(PointerEventData eventData) => Steer(eventData.position);
    public void OnPointerUp(PointerEventData eventData) => Release();

    void Steer(Vector2 screen)
    {
        if (rectTransform is not { } rt || !Ui.ScreenToLocal(rt, screen, out var local)) return;
        float radius = rt.rect.width / 2;
        var offset = (local - rt.rect.center) / radius;
        if (offset.Length() > 1) offset = Vector2.Normalize(offset);
        Engine.Require().Input.tiltOverride = TiltEmulator.GravityFor(offset.X * MaxAngle, offset.Y * MaxAngle);
        if (knob != null) knob.anchoredPosition = offset * radius * 0.6f;
    }

    void Release()
    {
        if (Engine.Current is { } e) e.Input.tiltOverride = null;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
    }
}

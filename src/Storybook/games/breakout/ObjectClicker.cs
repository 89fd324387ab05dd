using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// On a camera: when the primary pointer goes down on a collider this camera sees, sends <see cref="clickMethodName"/>
/// to the collider's object. It takes the pointer's hit of the frame, so a press on the interface over the board
/// reaches nothing below it.
/// </summary>
public sealed class ObjectClicker : Component
{
    public string clickMethodName = "OnClick";

    Camera? own;

    protected override void Start() => own = GetComponent<Camera>();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || EventSystem.current is not { } events) return;
        var hit = events.currentRaycast;
        if (!hit.isValid || !hit.is3D || (own != null && hit.camera != own)) return;
        if (own != null && hit.distance > own.farClipPlane) return;
        hit.gameObject.SendMessage(clickMethodName, requireReceiver: false);
    }
}

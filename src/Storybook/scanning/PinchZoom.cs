using System.Numerics;
using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>
/// Two fingers zoom the camera: spreading zooms in, pinching out. On a desktop the mouse wheel stands for the two
/// fingers (one notch is 20 pixels of spread) while no finger is on the screen.
/// </summary>
public sealed class PinchZoom : Component
{
    public float CameraZoomSpeed = 0.05f;
    public float CurrentCameraZoom;
    public Vector2 touchZeroPrevPos, touchOnePrevPos;
    public float prevTouchDeltaMag, touchDeltaMag, deltaMagnitudediff;

    /// <summary>Whose camera is zoomed; found in the scene when not set.</summary>
    public ImageTargetManager? imageTargetManager;

    protected override void Start() => imageTargetManager ??= GameObject.FindObjectOfType<ImageTargetManager>();

    protected override void Update()
    {
        if (Input.touchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            touchZeroPrevPos = t0.position - t0.deltaPosition;
            touchOnePrevPos = t1.position - t1.deltaPosition;
            prevTouchDeltaMag = Vector2.Distance(touchZeroPrevPos, touchOnePrevPos);
            touchDeltaMag = Vector2.Distance(t0.position, t1.position);
            deltaMagnitudediff = touchDeltaMag - prevTouchDeltaMag;
        }
        else if (Input.touchCount == 0 && Input.pinchDelta != 0) deltaMagnitudediff = Input.pinchDelta;
        else return;
        if (deltaMagnitudediff == 0) return;
        Zoom(deltaMagnitudediff);
    }

    void Zoom(float spread)
    {
        var tracker = imageTargetManager?.tracker;
        float max = tracker?.GetMaxZoomValue() ?? 0f;
        CurrentCameraZoom = Math.Clamp(CurrentCameraZoom + spread * CameraZoomSpeed, 0f, max);
        tracker?.SetZoom(MathF.Truncate(CurrentCameraZoom));
    }
}

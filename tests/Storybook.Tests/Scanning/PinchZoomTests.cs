using System.Numerics;
using Storybook.Platform;
using Storybook.Scanning;
using Xunit;

namespace Storybook.Tests.Scanning;

public sealed class PinchZoomTests
{
    /// <summary>Two fingers moved apart (positive) or together (negative) by a spread, from a zoom the pinch starts at.</summary>
    [Theory]
    [InlineData(0f, 20f, 1f, 1)]       // 20 pixels of spread raise the zoom by 1
    [InlineData(0f, 50f, 2.5f, 2)]     // the camera gets whole steps
    [InlineData(0f, -40f, 0f, 0)]      // pinching at 0 stays at 0
    [InlineData(9f, 200f, 10f, 10)]    // spreading past the camera's maximum stays at it
    [InlineData(4f, -30f, 2.5f, 2)]
    public void Two_fingers_zoom_the_camera_within_its_range(float start, float spread, float expected, int cameraZoom)
    {
        using var desk = new TrackingDesk(["Page02_Noah"]);
        desk.host.Step();
        var zoom = desk.manager.gameObject.AddComponent<PinchZoom>();
        zoom.imageTargetManager = desk.manager;
        zoom.CurrentCameraZoom = start;
        var c = new Vector2(540, 900);
        desk.host.SetTouches(c - new Vector2(100, 0), c + new Vector2(100, 0));
        desk.host.Step(2);
        desk.host.SetTouches(c - new Vector2(100 + spread / 2, 0), c + new Vector2(100 + spread / 2, 0));
        desk.host.Step();
        desk.host.SetTouches();
        desk.host.Step();

        Assert.Equal(expected, zoom.CurrentCameraZoom, 3);
        Assert.Equal(cameraZoom, desk.camera.zoom);
        Assert.Equal(spread, zoom.deltaMagnitudediff, 3);
    }

    [Fact]
    public void A_third_finger_stops_the_zoom_while_it_is_down_and_the_wheel_stands_for_two_fingers()
    {
        using var desk = new TrackingDesk(["Page02_Noah"]);
        desk.host.Step();
        var zoom = desk.manager.gameObject.AddComponent<PinchZoom>();
        var a = new Vector2(300, 900); var b = new Vector2(700, 900); var third = new Vector2(500, 500);
        desk.host.SetTouches(a, b, third);
        desk.host.Step();
        desk.host.SetTouches(a - new Vector2(100, 0), b + new Vector2(100, 0), third);
        desk.host.Step();
        Assert.Equal(0f, zoom.CurrentCameraZoom);

        desk.host.SetTouches();
        desk.host.Wheel(3); // three notches: 60 pixels of spread
        Assert.Equal(3f, zoom.CurrentCameraZoom, 3);
        Assert.Equal(3f, desk.camera.zoom);
    }
}

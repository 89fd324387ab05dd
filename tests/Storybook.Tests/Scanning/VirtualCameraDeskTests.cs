/*
 * Works the desk on which a user moves a drawn page in front of a virtual camera, and checks the
 * resulting pose and page. Most tests get a desk, camera and thumbnail strip from the Desk helper,
 * send pointer, wheel or key input through a HeadlessHost, and then read camera.pose or
 * camera.page. Pointer distances are turned into frame pixels by the scale at which the picture is
 * shown, so the expected numbers depend on the preview's size. The test of an empty start wires
 * its own desk, because its settings must be in place before the desk is enabled.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scanning;
using Xunit;

namespace Storybook.Tests.Scanning;

public class VirtualCameraDeskTests
{
    static Texture2D Page(Color c) { var t = new Texture2D(70, 100); t.Fill(c); return t; }

    /// <summary>A portrait screen (canvas units are pixels) with the camera picture over its top 1200 and the strip below.</summary>
    static (VirtualCameraDesk desk, VirtualCamera camera, RectTransform strip) Desk(HeadlessHost host, int pages = 3)
    {
        var canvas = Ui.Canvas();
        // At 1080 by 810 the picture shows the 640-pixel frame at 1080 / 640 = 1.6875 screen
        // pixels per frame pixel; the drag tests count on this scale.
        var preview = Ui.Rect(canvas.transform, "Preview").Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(1080, 810));
        preview.gameObject.AddComponent<RawImage>();
        var strip = Ui.Rect(canvas.transform, "Strip").Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 220));
        var camera = new VirtualCamera(Enumerable.Range(0, pages).Select(i => Page(new Color(i / 3f, 0.5f, 0.5f))).ToList());
        var desk = new GameObject("Desk").AddComponent<VirtualCameraDesk>();
        desk.preview = preview; desk.strip = strip; desk.camera = camera;
        // The desk gets its preview, strip and camera before this first step, so callers receive
        // one that is already running with them.
        host.Step();
        return (desk, camera, strip);
    }

    [Fact]
    public void Dragging_the_picture_moves_the_page_with_the_pointer()
    {
        using var host = new HeadlessHost();
        var (_, camera, _) = Desk(host);
        // The 640-pixel frame is shown 1080 wide: 108 screen pixels are 64 frame pixels.
        host.Drag(new Vector2(540, 400), new Vector2(648, 454));
        // Across, 108 / 1.6875 = 64; down, 54 / 1.6875 = 32. Both pose axes grow with the
        // screen's, so down is positive.
        Assert.Equal(64, camera.pose.x, 1);
        Assert.Equal(32, camera.pose.y, 1);
        // At zoom 5 the picture is twice as large, so the same drag moves the page half as far.
        camera.zoom = 5;
        host.Drag(new Vector2(540, 400), new Vector2(648, 400));
        // Drags add up: the 64 from before plus 108 / 3.375 = 32 makes 96.
        Assert.Equal(96, camera.pose.x, 1);
        // A drag that starts off the picture does nothing.
        host.Drag(new Vector2(540, 1500), new Vector2(700, 1500));
        // The picture ends at 810 from the top, so a press at 1500 lies below it and the pose
        // stays at 96.
        Assert.Equal(96, camera.pose.x, 1);
    }

    [Fact]
    public void Right_drag_turns_and_tips_the_page_and_the_wheel_brings_it_nearer()
    {
        using var host = new HeadlessHost();
        var (_, camera, _) = Desk(host);
        host.Drag(new Vector2(540, 400), new Vector2(540 + 135, 400), button: 1);
        // The turn is counted in frame pixels, not screen pixels: 135 / 1.6875 = 80. The next
        // check shows that a right drag leaves the position alone.
        Assert.Equal(80 * VirtualCameraDesk.TurnPerPixel, camera.pose.turn, 1);
        Assert.Equal(0, camera.pose.x);
        host.Drag(new Vector2(540, 400), new Vector2(540, 400 - 54), button: 1);
        Assert.Equal(32 * VirtualCameraDesk.TiltPerPixel, camera.pose.tiltX, 1); // pushing up tips the top away

        float size = camera.pose.size;
        host.Wheel(2);
        // Each wheel notch multiplies the size by 1.1, so two give 1.21.
        Assert.Equal(size * 1.21f, camera.pose.size, 3);
        host.Wheel(-50);
        // Fifty notches back would shrink the page almost to nothing; the size stops at MinSize
        // instead.
        Assert.Equal(VirtualPagePose.MinSize, camera.pose.size, 3);
    }

    [Fact]
    public void Keys_move_turn_and_tip_and_R_puts_the_page_back()
    {
        using var host = new HeadlessHost();
        var (_, camera, _) = Desk(host);
        // Three keys are held together to show that turning, moving and tipping run side by side
        // without slowing one another.
        host.KeyDown(Key.E); host.KeyDown(Key.Right); host.KeyDown(Key.W);
        host.StepSeconds(1f);
        host.KeyUp(Key.E); host.KeyUp(Key.Right); host.KeyUp(Key.W);
        host.Step();
        // The speeds are per second, and the 5 percent either way leaves room for time advancing
        // in whole frames.
        Assert.InRange(camera.pose.turn, VirtualCameraDesk.TurnPerSecond * 0.95f, VirtualCameraDesk.TurnPerSecond * 1.05f);
        Assert.InRange(camera.pose.x, VirtualCameraDesk.MovePerSecond * 0.95f, VirtualCameraDesk.MovePerSecond * 1.05f);
        Assert.InRange(camera.pose.tiltX, VirtualCameraDesk.TiltPerSecond * 0.95f, VirtualCameraDesk.TiltPerSecond * 1.05f);
        host.Press(Key.R);
        Assert.Equal(VirtualPagePose.Default, camera.pose);
    }

    /// <summary>
    /// Each case holds one arrow, with dx and dy giving the direction in which the pose should run.
    /// The other axis is expected to stay at 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.Down, 0, 1)]
    [InlineData(Key.Up, 0, -1)]
    public void A_held_arrow_key_moves_the_page_gently_and_never_out_of_the_picture(Key key, int dx, int dy)
    {
        using var host = new HeadlessHost();
        var (desk, camera, _) = Desk(host);
        host.KeyDown(key);
        host.StepSeconds(0.5f);
        // half a second moves the page less than a fifth of the picture
        Assert.InRange(Math.Abs(camera.pose.x) + Math.Abs(camera.pose.y), 1, VirtualCamera.Width / 5f);
        // Ten seconds more are ample to reach the limit, where the pose stops at half the frame's
        // width or height from the middle.
        host.StepSeconds(10f);
        host.KeyUp(key);
        host.Step();
        Assert.Equal(dx * VirtualCamera.Width / 2f, camera.pose.x, 1);
        Assert.Equal(dy * VirtualCamera.Height / 2f, camera.pose.y, 1);
        desk.PutBack();
        Assert.Equal(VirtualPagePose.Default, camera.pose);
    }

    [Fact]
    public void A_desk_that_starts_empty_shows_no_page_until_one_is_picked_and_tells_when_the_same_page_is_picked_again()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var strip = Ui.Rect(canvas.transform, "Strip").Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 220));
        using var camera = new VirtualCamera([Page(Color.Red), Page(Color.Blue)]);
        var desk = new GameObject("Desk").AddComponent<VirtualCameraDesk>();
        // Disabled while it is being set up, so that startsEmpty and the camera are already known
        // when the desk is enabled.
        desk.enabled = false;
        desk.strip = strip;
        desk.startsEmpty = true;
        desk.camera = camera;
        desk.enabled = true;
        int again = 0;
        desk.pickedAgain += () => again++;
        host.Step();
        Assert.False(camera.showsPage);
        var bare = camera.Render();
        // With no page on the desk, no thumbnail may carry the selected colour either.
        Assert.DoesNotContain(strip.gameObject.GetComponentsInChildren<Button>(), b => ((Image)b.targetGraphic!).color == desk.selectedColor);

        desk.Pick(1);
        Assert.True(camera.showsPage);
        Assert.NotEqual(Centre(bare), Centre(camera.Render()));
        desk.Pick(1);
        desk.Pick(0);
        // The first Pick(1) chooses a page, the second repeats it and raises the event, and
        // Pick(0) changes the page: one repeat in three picks.
        Assert.Equal(1, again);
    }

    /// <summary>
    /// Takes the middle pixel, at four bytes a pixel, and divides each channel by 32. That leaves
    /// eight coarse steps, 0 to 7, so the comparison is of plainly different colours rather than
    /// exact shades.
    /// </summary>
    static (int, int, int) Centre(byte[] rgba)
    {
        int i = (VirtualCamera.Height / 2 * VirtualCamera.Width + VirtualCamera.Width / 2) * 4;
        return (rgba[i] / 32, rgba[i + 1] / 32, rgba[i + 2] / 32);
    }

    [Fact]
    public void The_strip_shows_every_page_and_a_tap_puts_that_page_on_the_desk()
    {
        using var host = new HeadlessHost();
        var (desk, camera, strip) = Desk(host, pages: 12);
        var buttons = strip.gameObject.GetComponentsInChildren<Button>();
        Assert.Equal(12, buttons.Length);
        foreach (var b in buttons)
        {
            var rt = b.rectTransform!;
            // The strip is 1000 wide and positions count from its middle, so a button's far edge
            // may lie at most 500 out, with 1 to spare for rounding.
            Assert.True(Math.Abs(rt.anchoredPosition.X) + rt.sizeDelta.X / 2 <= 500 + 1, "every page fits on the strip");
            Assert.NotNull(b.transform.GetChild(0).GetComponent<Image>()!.sprite);
        }
        // Moves the page away from its default pose first; otherwise the reset that comes with
        // picking a page could not be seen.
        camera.pose = new VirtualPagePose(50, 50, 0.5f, 30, 10, 0);
        var seventh = buttons[6].rectTransform!;
        host.Click(Ui.LocalToScreen(seventh, Vector2.Zero));
        // Pages count from 0, so the seventh button stands for page 6.
        Assert.Equal(6, camera.page);
        Assert.Equal(VirtualPagePose.Default, camera.pose);
        Assert.Equal(desk.selectedColor, ((Image)buttons[6].targetGraphic!).color);
        Assert.Equal(desk.thumbnailColor, ((Image)buttons[0].targetGraphic!).color);
    }
}

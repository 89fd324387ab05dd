/*
 * Runs the whole path from camera picture to page events: BookFrames draws pages on a desk,
 * TrackingDesk feeds the picture to the manager's tracker, and the page handlers write "found" and
 * "lost" into one ordered list. Most tests set what the camera shows, step the engine's clock,
 * then compare that list exactly, so a repeated or missing event fails them. Others read the draw
 * matrix to see where a page is laid on the view, or the log and the running state of tracker and
 * camera. Tests that use a worker thread or the virtual camera sleep between steps, because those
 * run in real time.
 */
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Scanning;
using Xunit;

namespace Storybook.Tests.Scanning;

public sealed class TrackingTests
{
    const string Noah = "Page02_Noah", Moses = "Page05_Moses", Jonah = "Page08_Jonah";

    /// <summary>
    /// The log is shared by all tests and xUnit builds a new instance for each, so clearing it here
    /// keeps messages of an earlier test out of the checks, above all the one that expects a single
    /// warning.
    /// </summary>
    public TrackingTests() => Log.Clear();

    [Fact]
    public void A_page_that_enters_stays_leaves_and_comes_back_is_found_and_lost_once_per_change()
    {
        using var desk = new TrackingDesk([Noah, Moses]);
        desk.Show(BookFrames.Empty());
        Assert.True(Log.Contains("Trackable add: " + Noah) && Log.Contains("Trackable add: " + Moses));
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        Assert.True(desk.Tracked(Noah));
        desk.Show(BookFrames.Frame((Noah, 330, 250, 380, 8)), 1.5f); // held, moved a little
        desk.Show(BookFrames.Empty(), 1.5f);
        desk.Show(BookFrames.Centred(Noah), 1.5f);

        // The bare desk was shown for 1.5 s, longer than the 0.6 s grace, so the page counts as
        // lost in between; the small move before it adds no event.
        Assert.Equal(["found " + Noah, "lost " + Noah, "found " + Noah], desk.events);
        Assert.False(desk.Tracked(Moses));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(10)]
    public void A_page_held_close_to_the_zoomed_camera_is_found_once_and_never_flickers(int zoom)
    {
        const string creation = "Page01_Creation";
        using var desk = new TrackingDesk([creation]);
        desk.handlers[creation].lostGraceSeconds = 0; // the tracker alone, without the events' grace
        var picture = Platform.Rendering.Texture2D.Load(Path.Combine(BookFrames.AssetsPath, "book/pages", creation + ".png"))!;
        using var virtualCamera = new VirtualCamera([picture]) { zoom = zoom };
        int missed = 0;
        // Five seconds of a page held still and close (from zoom 5 it fills the frame's height), each camera
        // frame with its own sensor noise.
        for (int i = 0; i < 150; i++)
        {
            // A new texture for each pass, because the desk camera hands out the very object in
            // showing; rendering into one texture would overwrite a frame already given to it.
            var frame = new Platform.Rendering.Texture2D(VirtualCamera.Width, VirtualCamera.Height);
            virtualCamera.Render(frame.pixels);
            desk.showing = frame;
            // One step of 1/30 s matches the desk camera's 30 frames a second, so 150 passes make
            // the five seconds.
            desk.host.StepSeconds(1f / 30);
            // The first 31 passes, about a second, are left for finding the page; after that each
            // pass without it counts as a miss.
            if (i > 30 && !desk.Tracked(creation)) missed++;
        }
        Assert.Equal(["found " + creation], desk.events);
        Assert.Equal(0, missed);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, true)]
    public void A_page_unseen_for_a_moment_is_held_and_lost_only_after_the_grace(float unseen, bool lost)
    {
        using var desk = new TrackingDesk([Noah]);
        // Pins the grace that the cases are chosen around: 0.3 and 0.5 s fall short of 0.6, and
        // 1.0 s goes past it.
        Assert.Equal(0.6f, desk.manager.lostGraceSeconds);
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        desk.Show(BookFrames.Empty(), unseen);
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        Assert.Equal(lost ? ["found " + Noah, "lost " + Noah, "found " + Noah] : ["found " + Noah], desk.events);
    }

    [Fact]
    public void On_its_worker_thread_the_tracker_finds_and_loses_a_page_the_same_way()
    {
        using var desk = new TrackingDesk([Noah]);
        // Undoes the frame-loop tracking that TrackingDesk switches on, before any page is shown.
        desk.manager.trackOnFrameLoop = false;
        // Sleeps 5 ms before each step to give the worker time, for at least 2 s in all before
        // giving up. The condition is asked once more at the end, so a success on the last step
        // still counts.
        bool StepFor(Func<bool> done)
        {
            for (int i = 0; i < 400 && !done(); i++) { Thread.Sleep(5); desk.host.Step(); }
            return done();
        }
        desk.showing = BookFrames.Centred(Noah);
        Assert.True(StepFor(() => desk.Tracked(Noah)), "not found");
        desk.showing = BookFrames.Empty();
        Assert.True(StepFor(() => !desk.Tracked(Noah)), "not lost");
        Assert.Equal(["found " + Noah, "lost " + Noah], desk.events);
    }

    [Fact]
    public void Two_pages_in_one_frame_are_both_found_and_the_others_are_not()
    {
        using var desk = new TrackingDesk([Noah, Moses, Jonah]);
        // Before tilt and turn, a page 420 high is about 297 wide, so the two span roughly 17 to
        // 314 and 332 to 628 of the 640 pixels and do not overlap.
        desk.Show(BookFrames.Frame((Noah, 165, 240, 420, -4), (Moses, 480, 240, 420, 5)), 2f);

        Assert.True(desk.Tracked(Noah));
        Assert.True(desk.Tracked(Moses));
        Assert.False(desk.Tracked(Jonah));
        // Sorted, because the two pages may be found in either order.
        Assert.Equal(["found " + Noah, "found " + Moses], desk.events.Order());
    }

    [Fact]
    public void Frames_without_a_tracking_state_change_nothing()
    {
        using var desk = new TrackingDesk([Noah]);
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        Assert.True(desk.Tracked(Noah));
        var placed = desk.handlers[Noah].rectTransform!.drawMatrix;

        // The camera delivers nothing new: the tracker gives no state, so no page hears anything.
        desk.cameraPaused = true;
        // The paused camera returns null and must not deliver this bare desk. If it did, the 2 s
        // that follow would outlast the grace and the page would be lost.
        desk.showing = BookFrames.Empty();
        desk.host.StepSeconds(2f);

        Assert.True(desk.Tracked(Noah));
        Assert.Equal(["found " + Noah], desk.events);
        Assert.Equal(placed, desk.handlers[Noah].rectTransform!.drawMatrix);
    }

    [Fact]
    public void A_found_page_is_laid_onto_the_camera_view_where_the_camera_sees_it()
    {
        using var desk = new TrackingDesk([Noah]);
        desk.Show(BookFrames.Frame((Noah, 200, 260, 400, 0)), 1.5f);
        var m = desk.handlers[Noah].rectTransform!.drawMatrix!.Value;

        // The page's centre lands where the frame shows it (where the diagonals of its corners cross), in a 960×720 view.
        var q = BookFrames.Quad(Noah, 200, 260, 400, 0);
        // Corners 0 and 2, and 1 and 3, are opposite each other. Under perspective the page's
        // centre lies where these diagonals cross, not at the average of the corners.
        var (cx, cy) = Crossing(q[0].X, q[0].Y, q[2].X, q[2].Y, q[1].X, q[1].Y, q[3].X, q[3].Y);
        var centre = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(0, 0, 0, 1), m);
        // Turns camera pixels into view units measured from the middle, with y upwards: a crossing
        // at (200, 260) would give (-180, -30). Dividing by W undoes the perspective of the
        // matrix. The tolerance of 4.5 units is 3 camera pixels, as one pixel is 1.5 units.
        Assert.Equal((cx / 640 - 0.5f) * 960, centre.X / centre.W, 4.5f);
        Assert.Equal((0.5f - cy / 480) * 720, centre.Y / centre.W, 4.5f);
    }

    /// <summary>
    /// Where the line through points 1 and 2 meets the line through points 3 and 4, by
    /// determinants. For (0,0)-(2,2) and (2,0)-(0,2), d is 8, a is 0 and b is 4, which gives (1,
    /// 1). Parallel lines make d zero and have no answer, but the diagonals of a page's outline do
    /// cross.
    /// </summary>
    static (float, float) Crossing(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
    {
        float d = (x1 - x2) * (y3 - y4) - (y1 - y2) * (x3 - x4);
        float a = x1 * y2 - y1 * x2, b = x3 * y4 - y3 * x4;
        return ((a * (x3 - x4) - (x1 - x2) * b) / d, (a * (y3 - y4) - (y1 - y2) * b) / d);
    }

    [Fact]
    public void A_page_in_a_mirrored_camera_picture_is_drawn_mirrored_where_the_picture_shows_it()
    {
        using var desk = new TrackingDesk([Jonah]);
        var frame = BookFrames.Frame((Jonah, 220, 240, 420, 0));
        var mirrored = new Platform.Rendering.Texture2D(frame.width, frame.height);
        // Copies each pixel's four bytes to the opposite column of its row, so x = 0 goes to 639
        // and the page's centre moves from 220 to 419.
        for (int y = 0; y < frame.height; y++)
            for (int x = 0; x < frame.width; x++)
                Buffer.BlockCopy(frame.pixels, (y * frame.width + x) * 4, mirrored.pixels, (y * frame.width + frame.width - 1 - x) * 4, 4);
        desk.showing = mirrored;
        Assert.True(desk.host.StepUntil(() => desk.Tracked(Jonah), 10f), "the mirrored page was not found");
        desk.host.StepSeconds(0.5f);

        Assert.True(desk.handlers[Jonah].GetComponent<ImageTrackableBehaviour>()!.mirrored);
        var m = desk.handlers[Jonah].rectTransform!.drawMatrix!.Value;
        // Two points inside the page, whose half width is 500, on either side of its centre.
        var left = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(-400, 0, 0, 1), m);
        var right = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(400, 0, 0, 1), m);
        var centre = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(0, 0, 0, 1), m);
        // 419 lies at 148.5 in view units, and 12 either way is 8 camera pixels.
        Assert.InRange(centre.X / centre.W, (419f / 640 - 0.5f) * 960 - 12, (419f / 640 - 0.5f) * 960 + 12);
        Assert.True(left.X / left.W > right.X / right.W, "the page's left edge shows on the right, as in a mirror");
    }

    [Fact]
    public void Turning_every_page_off_raises_lost_for_the_tracked_ones()
    {
        using var desk = new TrackingDesk([Noah, Moses]);
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        desk.cameraPaused = true;
        desk.manager.DisableAllTrackables();
        // The second call finds nothing tracked and must add no second "lost". No step comes
        // before the check, so the event has to be raised within the call itself, without waiting
        // for the grace; Moses was never found and stays silent.
        desk.manager.DisableAllTrackables();
        Assert.Equal(["found " + Noah, "lost " + Noah], desk.events);
    }

    [Fact]
    public void Pause_stops_tracker_and_camera_resume_starts_them_again_and_leaving_ends_them()
    {
        using var desk = new TrackingDesk([Noah]);
        desk.host.Step(2);
        // Kept in a local so that the tracker can still be examined after the manager is
        // destroyed.
        var tracker = desk.manager.tracker!;
        Assert.True(tracker.isTrackerRunning);
        Assert.True(desk.camera.isPlaying);

        desk.host.Engine.SetApplicationPaused(true);
        Assert.False(tracker.isTrackerRunning);
        Assert.False(desk.camera.isPlaying);
        desk.host.Engine.SetApplicationPaused(false);
        Assert.True(tracker.isTrackerRunning);
        Assert.True(desk.camera.isPlaying);

        // Moves the option away from normal first, so the check after the destroy shows that
        // leaving the scene puts it back.
        desk.manager.SetMultiMode();
        Assert.Equal(PageTracker.TrackingOptionMulti, tracker.trackingOption);
        GameObject.Destroy(desk.manager.gameObject);
        desk.host.Step();
        Assert.Equal(PageTracker.TrackingOptionNormal, tracker.trackingOption);
        Assert.False(tracker.isTrackerRunning);
        Assert.False(desk.camera.isPlaying);
        Assert.Empty(desk.manager.imageTrackablesMap);
    }

    [Fact]
    public void A_scene_without_a_camera_background_logs_it_and_tracks_nothing()
    {
        using var desk = new TrackingDesk([Noah], withBackground: false);
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        Assert.True(Log.Contains("Can't find CameraBackgroundBehaviour.", LogLevel.Error));
        Assert.Empty(desk.events);
    }

    [Fact]
    public void Missing_tracker_data_is_logged_once_and_no_page_is_found()
    {
        using var desk = new TrackingDesk([Noah, Moses], dataFile: "/nowhere/Missing.dat");
        desk.Show(BookFrames.Centred(Noah), 1.5f);
        // Both pages name the same file, yet only one warning may appear, while the error below
        // lists each page.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Missing.dat"));
        Assert.True(Log.Contains("These pages cannot be recognised (no tracker data): Page02_Noah, Page05_Moses.", LogLevel.Error));
        Assert.Empty(desk.events);
    }

    [Fact]
    public void Without_a_camera_the_note_offers_the_virtual_camera_which_then_shows_a_page()
    {
        Environment.SetEnvironmentVariable("STORYBOOK_CAMERA", "virtual");
        using var desk = new TrackingDesk([Noah], withCamera: false);
        var note = new GameObject("NoCameraPanel");
        desk.manager.noCameraPanel = note;
        // Holds only Noah's page, the one this desk has a target for.
        desk.manager.virtualCameraFactory = () => new VirtualCamera([Platform.Rendering.Texture2D.Load(
            Path.Combine(BookFrames.AssetsPath, "book/pages", Noah + ".png"))!]);
        desk.host.Step(2);
        Assert.True(note.activeSelf);
        Assert.False(desk.manager.tracker!.hasCamera);

        desk.manager.UseVirtualCamera();
        Assert.False(note.activeSelf);
        // The virtual camera makes its frames in real time on its own thread.
        for (int i = 0; i < 300 && !desk.Tracked(Noah); i++) { Thread.Sleep(10); desk.host.Step(); }
        // The loop above sleeps 10 ms up to 300 times, so the page has at least 3 s of real time
        // before this fails.
        Assert.True(desk.Tracked(Noah), "the virtual camera's page was not found");
    }
}

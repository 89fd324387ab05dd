/*
 * Runs the image tracker over synthetic frames of the shared book and compares what it reports
 * with the quad each page was drawn at. Most tests feed a sequence to one tracker, because its
 * answer depends on earlier frames: finding, losing, holding a pose and noticing a mirrored camera
 * all build on what came before. Others cover the pose's geometry, raw buffers and the corner
 * search within a page's box. The worker tests drive the same tracker through submit and poll,
 * where results arrive later than the frames.
 */
using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

public class ImageTrackerTests
{
    /// <summary>
    /// Draws a book page on the desk as the view says. The seed varies the picture's disturbance,
    /// so callers pass a new one for each frame. The page index counts from 0 while target names
    /// count from 1: index 5 is "page06".
    /// </summary>
    static Mat Frame(Mat desk, int page, SyntheticScenes.View view, int seed)
    {
        using var p = Book.Page(page);
        return SyntheticScenes.Frame(desk, p, view, Book.Mild, seed);
    }

    /// <summary>
    /// Corner i is compared with true corner i, so a page reported with the right outline but
    /// turned by a quarter fails too.
    /// </summary>
    static float WorstCornerError(TrackedTarget t, Point2f[] truth) =>
        Enumerable.Range(0, 4).Max(i => Vector2.Distance(t.Corners[i], new Vector2(truth[i].X, truth[i].Y)));

    [Fact]
    public void A_page_that_enters_stays_leaves_and_comes_back_is_found_and_lost_once_per_change()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(11);
        // Slides in from the left, rests, slides out to the right, is away, then comes back and rests.
        var xs = new List<double>();
        // Frames 0 to 19: x runs from -200 to 237 in steps of 23.
        for (int i = 0; i < 20; i++) xs.Add(-200 + i * 23);      // entering
        for (int i = 0; i < 25; i++) xs.Add(260 + Math.Sin(i * 0.3) * 3); // held, a little shaky
        // Frames 45 to 64: x runs from 260 to 830, past the right edge of the 640-pixel frame.
        for (int i = 0; i < 20; i++) xs.Add(260 + i * 30);       // leaving
        for (int i = 0; i < 15; i++) xs.Add(1000);               // away
        // Frames 80 to 109: x is capped at 330, reached at the 19th of them (-200 + 18 · 30 =
        // 340), so the page rests from frame 98.
        for (int i = 0; i < 30; i++) xs.Add(Math.Min(330, -200 + i * 30));
        var changes = new List<(int frame, bool found)>();
        bool was = false;
        int frames = 0, restingTracked = 0;
        float worst = 0;
        foreach (var x in xs)
        {
            var view = Book.Upright(x, 240, 300, rotation: 12, tilt: 20);
            using var frame = Frame(desk, 5, view, 500 + frames);
            var state = tracker.Process(frame);
            bool now = state.IsTracked("page06");
            Assert.All(state.Targets, t => Assert.Equal("page06", t.Name));
            // Only changes are recorded, so a single dropped frame would add two entries and break
            // the expected found, lost, found.
            if (now != was) changes.Add((frames, now));
            was = now;
            // The last 15 of the 25 held frames. Each must be tracked, hence the count of 15
            // asserted below.
            if (frames >= 30 && frames < 45)
            {
                if (now) { restingTracked++; worst = Math.Max(worst, WorstCornerError(state.Targets[0], SyntheticScenes.Quad(view))); }
            }
            frames++;
        }
        Assert.Equal([true, false, true], changes.Select(c => c.found));
        Assert.InRange(changes[0].frame, 5, 20);   // found while coming in
        // Leaving starts at frame 45 and the page is wholly away from 65, so the loss may come at
        // the latest one frame after that.
        Assert.InRange(changes[1].frame, 46, 66);  // lost while leaving
        Assert.InRange(changes[2].frame, 80, 110); // found again
        Assert.Equal(15, restingTracked);
        Assert.True(worst < 2f, $"corners off by {worst:F1} px");
    }

    /// <summary>
    /// The cover starts at frame 8 and, whatever its length, 12 clear frames follow it. Three
    /// covered frames must leave no gap; twelve must give a loss and a new find within those clear
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { true })]
    [InlineData(12, new[] { true, false, true })]
    public void A_page_covered_for_a_moment_stays_found_and_one_covered_for_long_is_lost(int coveredFrames, bool[] expected)
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(17);
        var view = Book.Upright(320, 240, 320, rotation: 35, tilt: 15);
        var changes = new List<bool>();
        bool was = false;
        for (int i = 0; i < 20 + coveredFrames; i++)
        {
            using var frame = Frame(desk, 22, view, 300 + i);
            if (i >= 8 && i < 8 + coveredFrames)
                Cv2.Rectangle(frame, new OpenCvSharp.Rect(150, 40, 340, 400), new Scalar(90, 120, 170), -1); // a hand over the page
            bool now = tracker.Process(frame).IsTracked("page23");
            if (now != was) changes.Add(now);
            was = now;
        }
        Assert.Equal(expected, changes);
    }

    [Fact]
    public void A_page_held_still_keeps_exactly_the_same_pose_despite_sensor_noise()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(12);
        var view = Book.Upright(320, 240, 330, rotation: 200, tilt: 30);
        var poses = new List<Matrix4x4>();
        for (int i = 0; i < 40; i++)
        {
            using var frame = Frame(desk, 17, view, 900 + i);
            var state = tracker.Process(frame);
            // The first five frames are left for the tracker to find the page and settle; the
            // other 35 must each report it.
            if (i >= 5)
            {
                Assert.Single(state.Targets);
                poses.Add(state.Targets[0].Pose);
            }
        }
        // Exact equality, with no tolerance: each frame has its own noise, so a pose computed
        // afresh and passed on would differ in the last digits.
        Assert.All(poses, p => Assert.Equal(poses[0], p));
    }

    [Fact]
    public void Two_pages_in_one_frame_are_both_tracked()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(13);
        using var left = Book.Page(3);
        using var right = Book.Page(40);
        var qa = SyntheticScenes.Quad(Book.Upright(165, 240, 280, rotation: -8, tilt: 15));
        var qb = SyntheticScenes.Quad(Book.Upright(480, 250, 260, rotation: 10, tilt: 25));
        TrackingState? state = null;
        for (int i = 0; i < 12; i++)
        {
            // The second page is drawn onto the result of the first, and the camera's effects are
            // applied once, over both.
            using var both = SyntheticScenes.Compose(desk, left, qa);
            using var frame = SyntheticScenes.Compose(both, right, qb);
            SyntheticScenes.Develop(frame, Book.Mild, 40 + i);
            state = tracker.Process(frame);
        }
        // Names are sorted before comparing, so the order in which the tracker lists its targets
        // does not matter.
        Assert.Equal(["page04", "page41"], state!.Targets.Select(t => t.Name).Order());
        Assert.True(WorstCornerError(state.Targets.Single(t => t.Name == "page04"), qa) < 2f);
        Assert.True(WorstCornerError(state.Targets.Single(t => t.Name == "page41"), qb) < 2f);
    }

    [Fact]
    public void Frames_from_a_mirrored_camera_are_noticed_and_pages_reported_where_they_are_in_the_frame()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(14);
        var view = Book.Upright(300, 230, 320, rotation: 25, tilt: 10);
        TrackingState? state = null;
        Point2f[]? truth = null;
        for (int i = 0; i < 12; i++)
        {
            using var straight = Frame(desk, 9, view, 70 + i);
            using var mirrored = new Mat();
            Cv2.Flip(straight, mirrored, FlipMode.Y);
            state = tracker.Process(mirrored);
            // Flipping a 640-pixel row moves x to 639 - x. The corners keep their order, so the
            // first is still the page's own first corner, now on the other side.
            truth = SyntheticScenes.Quad(view).Select(p => new Point2f(639 - p.X, p.Y)).ToArray();
        }
        // The tracker was never told of the mirroring; it must have set this itself within the 12
        // frames.
        Assert.True(tracker.FlipHorizontally);
        var t = Assert.Single(state!.Targets);
        Assert.Equal("page10", t.Name);
        Assert.True(t.Mirrored);
        Assert.True(WorstCornerError(t, truth!) < 2f);
    }

    [Fact]
    public void The_pose_places_an_upright_page_in_front_of_the_nominal_camera()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(15);
        var view = Book.Upright(320, 240, 360);
        TrackingState? state = null;
        for (int i = 0; i < 3; i++)
        {
            using var frame = Frame(desk, 30, view, i);
            state = tracker.Process(frame);
        }
        var t = Assert.Single(state!.Targets);
        Assert.Equal(31, t.Id);
        // Similar triangles: height in pixels = f · height / distance. HeightMm / 1000 gives
        // metres, so with f = 600 a page of 210 mm would lie at 600 · 0.21 / 360 = 0.35 m.
        var info = Book.Database.Targets[30].Info;
        // A page of known height, 360 px tall in the middle of the frame, lies straight ahead at f·h/360.
        double expected = ImageTracker.NominalFocal(640) * info.HeightMm / 1000 / 360;
        Assert.Equal(0, t.Pose.M41, 0.01);
        Assert.Equal(0, t.Pose.M42, 0.01);
        // The camera looks along negative z, so a page in front of it has a negative M43.
        Assert.Equal(-expected, t.Pose.M43, 0.02);
        // Facing the camera: page x along camera x, page y up, its face toward the camera.
        Assert.True(Vector3.Dot(new Vector3(t.Pose.M11, t.Pose.M12, t.Pose.M13), Vector3.UnitX) > 0.99f);
        Assert.True(Vector3.Dot(new Vector3(t.Pose.M21, t.Pose.M22, t.Pose.M23), Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Dot(new Vector3(t.Pose.M31, t.Pose.M32, t.Pose.M33), Vector3.UnitZ) > 0.99f);
    }

    [Theory]
    [InlineData(FrameFormat.Rgba)]
    [InlineData(FrameFormat.Bgr)]
    [InlineData(FrameFormat.Gray)]
    public void Raw_pixel_buffers_of_each_layout_are_read(FrameFormat format)
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(16);
        using var bgr = Frame(desk, 2, Book.Upright(320, 240, 380, rotation: 90), 3);
        using var raw = new Mat();
        switch (format)
        {
            case FrameFormat.Rgba: Cv2.CvtColor(bgr, raw, ColorConversionCodes.BGR2RGBA); break;
            case FrameFormat.Gray: Cv2.CvtColor(bgr, raw, ColorConversionCodes.BGR2GRAY); break;
            default: bgr.CopyTo(raw); break;
        }
        // Pixels times bytes per pixel: 640 · 480 · 4 = 1,228,800 for Rgba, three quarters of that
        // for Bgr and a quarter for Gray.
        var bytes = new byte[raw.Total() * raw.ElemSize()];
        System.Runtime.InteropServices.Marshal.Copy(raw.Data, bytes, 0, bytes.Length);
        var state = tracker.Process(bytes, 640, 480, format);
        Assert.Equal(["page03"], state.Targets.Select(t => t.Name));
        // A hundred bytes are too few for any of the layouts, and must be refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => tracker.Process(bytes.AsSpan(0, 100), 640, 480, format));
    }

    /// <summary>Polygons as x, y pairs: a page in the middle, one running out at the left and bottom, a sliver in a corner.</summary>
    public static TheoryData<int[]> Polygons => new()
    {
        new[] { 200, 120, 460, 140, 440, 380, 190, 350 },
        new[] { -40, 300, 180, 280, 200, 520, -60, 500 },
        new[] { 590, 10, 660, -5, 650, 60, 585, 70 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Corners_to_follow_looked_for_in_a_pages_box_are_those_of_a_look_at_the_whole_frame(int[] xy)
    {
        using var desk = SyntheticScenes.Desk(12);
        using var frame = Frame(desk, 17, Book.Upright(320, 240, 330, rotation: 200, tilt: 30), 901);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var poly = Enumerable.Range(0, 4).Select(i => new Point(xy[2 * i], xy[2 * i + 1])).ToArray();
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, poly, Scalar.All(255));
        // The reference: the whole frame searched under a mask of the polygon. Its limits (200
        // corners, quality 0.01, 7 pixels apart, block of 3) have to match those CornersInside
        // uses, so change them together.
        var whole = Cv2.GoodFeaturesToTrack(gray, 200, 0.01, 7, mask, 3, false, 0.04);
        // Without this, two empty results would count as agreement.
        Assert.NotEmpty(whole);
        // Compared in order and exactly, so a shifted coordinate or a different ranking at the
        // box's edge fails.
        Assert.Equal(whole, ImageTracker.CornersInside(gray, poly));
    }
}

public class TrackerWorkerTests
{
    [Fact]
    public void Frames_submitted_from_the_main_thread_come_back_as_polled_results()
    {
        using var tracker = Book.Tracker();
        using var desk = SyntheticScenes.Desk(21);
        using var page = Book.Page(12);
        using var frame = SyntheticScenes.Frame(desk, page, Book.Upright(320, 240, 350, rotation: 45, tilt: 20), Book.Mild, 1);
        using var worker = new TrackerWorker(tracker);
        Assert.Null(worker.TryTake());
        TrackingState? state = null;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The frame is submitted again until a page is reported, as results come from another
        // thread and the first may be empty or not ready. A poll that brings nothing keeps the
        // last state; the deadline turns a stalled worker into a failure.
        while (state == null || state.Targets.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no result from the worker");
            worker.Submit(frame);
            Thread.Sleep(20);
            state = worker.TryTake() ?? state;
        }
        Assert.Equal("page13", state.Targets[0].Name);

        // a frame whose bytes are not of its stated format is refused on the worker, logged; the next one is tracked
        Log.Clear();
        // The frame has three bytes per pixel, but Rgba states four.
        worker.Submit(frame, FrameFormat.Rgba);
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Log.Contains("Tracker: frame failed", LogLevel.Error))
        {
            Assert.True(DateTime.UtcNow < deadline, "the misstated frame was not refused");
            Thread.Sleep(10);
        }
        // Drops a result still waiting from the earlier frames, so that the one awaited below
        // shows the worker going on after the refusal.
        worker.TryTake();
        state = null;
        while (state == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no result after the refused frame");
            worker.Submit(frame, FrameFormat.Bgr);
            Thread.Sleep(20);
            state = worker.TryTake();
        }
        Assert.Equal("page13", Assert.Single(state.Targets).Name);
        worker.Dispose();
        // Takes whatever the last submissions left behind; the next take must then find nothing.
        worker.TryTake();
        Assert.Null(worker.TryTake()); // a result is taken once
    }
}

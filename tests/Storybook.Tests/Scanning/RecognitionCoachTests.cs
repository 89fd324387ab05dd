using OpenCvSharp;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tracking;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Tests.Scanning;

/// <summary>
/// The recognition coach: its rules on pretend-camera frames of a book page that show each cause, with the book's
/// own tracker data, and the coach's line in the picture-page scene.
/// </summary>
public sealed class RecognitionCoachTests(ITestOutputHelper output)
{
    static readonly Lazy<Texture2D> page = new(() => Texture2D.Load(Path.Combine(HeadlessHost.FindAssets(), "book/pages/Page05_Moses.png"))!);

    /// <summary>What the tracker makes of a few frames of the pretend camera, each spoilt in place by <paramref name="spoil"/>.</summary>
    static TrackingState Track(VirtualPagePose pose, float zoom, Action<Mat>? spoil)
    {
        using var camera = new VirtualCamera([page.Value]) { pose = pose, zoom = zoom };
        using var tracker = new ImageTracker { DetectMirroring = false };
        Assert.True(tracker.LoadDatabase(Path.Combine(HeadlessHost.FindAssets(), "Pagecam/StorybookPages.dat")));
        TrackingState? state = null;
        for (int i = 0; i < 6; i++)
        {
            var px = camera.Render();
            using var rgba = FrameOps.WrapRgba(px, VirtualCamera.Width, VirtualCamera.Height);
            if (spoil != null)
            {
                spoil(rgba);
                Grain(rgba, i);
            }
            state = tracker.Process(rgba, FrameFormat.Rgba);
        }
        return state!;
    }

    /// <summary>Sensor noise, which a spoilt frame always carries and which ends what little detail is left.</summary>
    static void Grain(Mat m, int seed)
    {
        using var n = new Mat(m.Size(), MatType.CV_16SC4);
        Cv2.SetTheRNG((ulong)seed + 1);
        Cv2.Randn(n, Scalar.All(0), new Scalar(8, 8, 8, 0));
        using var wide = new Mat();
        m.ConvertTo(wide, MatType.CV_16SC4);
        Cv2.Add(wide, n, wide);
        wide.ConvertTo(m, MatType.CV_8UC4);
    }

    static void Dark(Mat m) => m.ConvertTo(m, -1, 0.04, 0);

    static void Blurred(Mat m)
    {
        // a 61 px sweep across, as a page waved while the shutter was open
        using var k = new Mat(1, 61, MatType.CV_32FC1, Scalar.All(1 / 61.0));
        Cv2.Filter2D(m, m, -1, k);
    }

    static void Glare(Mat m)
    {
        using var spot = new Mat(m.Size(), m.Type(), Scalar.All(0));
        // a lamp on glossy paper washes out much of the page
        Cv2.Ellipse(spot, new RotatedRect(new Point2f(320, 250), new Size2f(380, 330), 20), Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(spot, spot, new OpenCvSharp.Size(0, 0), 6);
        Cv2.Add(m, spot, m);
    }

    public static TheoryData<string, VirtualPagePose, float, string?> Causes => new()
    {
        { "in plain view", new VirtualPagePose(0, 0, 0.7f, 5, 10, 0), 0, null },
        { "too dark", new VirtualPagePose(0, 0, 0.7f, 5, 10, 0), 0, CoachRules.TooDark },
        { "glare", new VirtualPagePose(0, 0, 0.7f, 5, 10, 0), 0, CoachRules.Glare },
        { "blurred", new VirtualPagePose(0, 0, 0.7f, 5, 10, 0), 0, CoachRules.HoldStill },
        { "far away", new VirtualPagePose(40, -20, 0.13f, 5, 10, 0), 0, CoachRules.TooSmall },
        { "too close", new VirtualPagePose(0, 40, 1.3f, 0, 0, 0), 10, CoachRules.TooClose },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_advice_names_what_the_frame_shows(string cause, VirtualPagePose pose, float zoom, string? advice)
    {
        Action<Mat>? spoil = cause switch { "too dark" => Dark, "glare" => Glare, "blurred" => Blurred, _ => null };
        var state = Track(pose, zoom, spoil);
        var look = state.Look;
        output.WriteLine($"{cause}: tracked {state.Targets.Count}, {look}");
        if (advice == null)
        {
            // a page in plain view is found: nothing to advise
            Assert.Single(state.Targets);
            Assert.Null(look);
            return;
        }
        Assert.Empty(state.Targets);
        Assert.NotNull(look);
        Assert.Equal(advice, CoachRules.Advice(look));
    }

    /// <summary>Steps in real time: the pretend camera makes its frames on its own thread.</summary>
    static bool StepUntil(SceneDriver d, Func<bool> done, int milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < milliseconds) { Thread.Sleep(10); d.Host.Step(); }
        return done();
    }

    [Fact]
    public void A_page_held_too_far_away_brings_the_line_after_a_while_and_finding_it_takes_the_line_away()
    {
        using var d = new SceneDriver();
        var manager = ScanScenes.WithVirtualCamera(d.Host, PagecamScene.Name);
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        camera.pose = new VirtualPagePose(40, -20, 0.13f, 5, 10, 0);
        var coach = d.Host.Engine.AllObjects().Select(g => g.GetComponent<RecognitionCoach>()).Single(c => c != null)!;
        Assert.False(StepUntil(d, () => d.IsShown("CoachPanel"), 1200), "advice came before the child had a moment to try");
        Assert.True(StepUntil(d, () => d.IsShown("CoachPanel"), 4000), "no advice for a page held far away");
        Assert.Equal(CoachRules.TooSmall, d.Shown("CoachLine").GetComponent<Text>()!.text);
        Assert.Equal(CoachRules.TooSmall, coach.advice);

        camera.pose = new VirtualPagePose(0, 0, 0.75f, 5, 10, 0);
        var events = d.Host.Engine.AllObjects().Single(g => g.name == "Page01_Creation").GetComponent<TrackableEventHandler>()!;
        Assert.True(StepUntil(d, () => events.isTracked, 4000), "the page brought closer was not found");
        d.Host.Step();
        Assert.False(d.IsShown("CoachPanel"));
    }
}

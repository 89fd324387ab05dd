using System.Numerics;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Storybook.Platform.Tests.Rendering;
using Xunit;

namespace Storybook.Tests.Marble;

/// <summary>A marble course in a real window (under Xvfb): the start panel, the ball mid-course, the end screen.</summary>
public sealed class MarbleScreenshots
{
    [SkippableFact]
    public void Start_panel_mid_course_and_end_screen_are_drawn()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        const string scene = "Marble_Madness_1";
        SceneCatalog.Register(d.Host.Engine);
        d.Host.Load(scene);
        d.Host.StepSeconds(1);
        Shoot(backend, scene, "start");

        d.Tap("Start Button");
        var course = MarbleCourseTests.CourseOf(scene);
        var manager = GameObject.Find("MANAGER")!.GetComponent<MarbleMadnessManager>()!;
        // half the words, then a look
        int half = manager.totalWords / 2;
        DriveUntil(d, course, () => manager.foundWords.Count >= half);
        d.Host.StepSeconds(0.5f);
        Shoot(backend, scene, "mid-course");
        DriveUntil(d, course, () => manager.foundWords.Count >= manager.totalWords);
        d.Host.StepSeconds(8);
        Shoot(backend, scene, "end");
        Assert.True(d.IsShown("End Buttons"));
    }

    /// <summary>Rolls the ball gem to gem by setting it down at each in turn (driving it by tilt takes minutes of software-drawn frames).</summary>
    static void DriveUntil(SceneDriver d, MarbleCourse course, Func<bool> done)
    {
        var body = GameObject.Find("Ball")!.GetComponent<Storybook.Platform.Physics.Rigidbody>()!;
        foreach (var gem in course.Gems)
        {
            if (done()) return;
            if (GameObject.Find("Gem " + gem.EntryName)?.transform.childCount == 0) continue;
            body.position = gem.Position with { Y = gem.Position.Y - 0.4f };
            body.velocity = new Vector3(0, 0, -1.5f);
            d.Host.Step(6);
        }
    }

    static void Shoot(RaylibBackend backend, string scene, string moment)
    {
        var path = Artifacts.ScreenshotPath(scene, moment);
        Assert.NotNull(backend.CaptureFrame(path));
    }
}

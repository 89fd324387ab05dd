/*
 * Walks the scanning scenes as a user would and keeps pictures of them, checking the texts and
 * objects on screen along the way. Each test opens a window session, takes its backend for
 * captures and its driver for taps and steps, then lets ScanScenes load a scene with the virtual
 * camera. It poses the page through the camera found behind the manager's tracker. Two clocks
 * matter: StepSeconds moves the engine's time for fades and animations, while StepUntilReal waits
 * in real time for the camera and the tracker to recognise the page.
 */
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The scanning scenes in a real window (under Xvfb) with the virtual camera holding a book page up.</summary>
public sealed class ScanScreenshots
{
    const int Width = WindowSession.Width, Height = WindowSession.Height;

    static VirtualCamera Camera(string page, VirtualPagePose pose)
    {
        var picture = Texture2D.Load(Path.Combine(Storybook.Platform.Hosting.HeadlessHost.FindAssets(), "book/pages", page + ".png"))!;
        var camera = new VirtualCamera([picture]) { pose = pose };
        return camera;
    }

    [SkippableFact]
    public void A_picture_page_held_up_stands_its_cut_outs_over_the_camera_picture()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);

        d.Host.Load(PagecamAboutScene.Name);
        d.Host.StepSeconds(1.3f);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath("Pagecam-1-About", "start")));
        d.Tap("StartButton");
        d.Host.Step(2);
        Assert.Equal(PagecamScene.Name, d.Scene);

        // WithVirtualCamera loads the scene again, although the tap has just led there, so the
        // camera and the page targets are looked up after this call. Its default pick of 0 lays
        // out the first page, which is why Page01_Creation is awaited below.
        var manager = ScanScenes.WithVirtualCamera(d.Host, PagecamScene.Name);
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        camera.pose = new VirtualPagePose(0, 30, 1.0f, 6, 42, -8);
        var target = d.Host.Engine.AllObjects().Single(g => g.name == "Page01_Creation").GetComponent<TrackableEventHandler>()!;
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => target.isTracked, 30), "the page was not found");
        // The pauses add up from the moment the page is found: the star is caught at 0.4 s, the
        // title and count at 3 s, and the narration is awaited from 6 s.
        d.Host.StepSeconds(0.4f);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath("Pagecam-2-Loading", "star-flying")));
        d.Host.StepSeconds(2.6f);
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath("Pagecam-2-Loading", "page-found"));
        Assert.NotNull(shot);
        Assert.Equal("God Makes the World", d.Shown("PageTitle").GetComponent<Storybook.Platform.Interface.Text>()!.text);
        Assert.Equal("1/12", d.Shown("Count").GetComponent<Storybook.Platform.Interface.Text>()!.text);
        d.Host.StepSeconds(3f);
        // The page's story is spoken once its pictures stand, and written under the camera picture as it is,
        // once: not again on the run-wide caption card over the desk's help.
        Assert.True(d.Host.StepUntil(() => d.Host.Engine.Audio.GetDuck(Storybook.Platform.Audio.AudioItem.MusicCategory) < 1f, 10f),
            "the page's narration was not heard");
        Assert.Equal(BookPages.All[0].Story, d.Shown("Hint").GetComponent<Storybook.Platform.Interface.Text>()!.text);
        Assert.False(d.IsShown("CaptionCard"));
        d.Host.Step(2);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath("Pagecam-2-Loading", "all-standing")));
    }

    [SkippableFact]
    public void A_page_held_too_far_away_brings_the_coach_line_over_the_camera_picture()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        var manager = ScanScenes.WithVirtualCamera(d.Host, PagecamScene.Name);
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        // The third number sets how large the page appears: 0.13 here against 1.0 in the test
        // above, too small to be recognised, so the coach speaks up instead of a page being found.
        camera.pose = new VirtualPagePose(40, -20, 0.13f, 5, 10, 0);
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => d.IsShown("CoachPanel"), 30), "no advice for a page held far away");
        d.Host.Step(3);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath("Pagecam-2-Loading", "coach-too-far")));
        Assert.Equal(Storybook.Scanning.CoachRules.TooSmall, d.Shown("CoachLine").GetComponent<Storybook.Platform.Interface.Text>()!.text);
    }

    [SkippableFact]
    public void A_verse_page_held_up_lists_its_verses_under_the_camera_picture()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        // The flag is static and outlives a scene, so a true left by an earlier test would end the
        // wait below before this page was seen.
        VerseTarget.currentlySelected = false;

        var manager = ScanScenes.WithVirtualCamera(d.Host, TextScanScene.Name);
        Storybook.Scriptures.ScriptureManager.instance!.instructionPanelControl();
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        camera.pose = new VirtualPagePose(-10, 10, 0.95f, -7, 20, 8);
        d.Host.StepSeconds(1.2f); // the scene's fade-in
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => VerseTarget.currentlySelected, 30), "the verse page was not found");
        d.Host.StepSeconds(0.5f);
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath("AR_Text", "verse-page-found"));
        Assert.NotNull(shot);

        d.Tap("CloseList");
        d.Host.Step(3);
        shot = backend.CaptureFrame(Artifacts.ScreenshotPath("AR_Text", "virtual-camera"));
        Assert.NotNull(shot);

        // The last verse page, with the longest references, picked on the desk: its list, every title in its box.
        manager.virtualDesk!.Pick(5);
        // the pretend camera and the tracker work on real time: wait on it, not on stepped frames
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => VerseTarget.currentlySelected, 30),
            "the sixth verse page was not found; tracked: " + string.Join(", ", d.Host.Engine.AllObjects()
                .Select(g => g.GetComponent<TrackableEventHandler>()).Where(h => h is { isTracked: true }).Select(h => h!.name)));
        d.Host.Step(3);
        shot = backend.CaptureFrame(Artifacts.ScreenshotPath("AR_Text", "verse-page6-list"));
        Assert.NotNull(shot);
        // Takes only titles that are really on show: activeInHierarchy drops those under a hidden
        // parent, and the parent's name keeps out Title objects that belong to other panels.
        var titles = d.Host.Engine.AllObjects().Where(g => g.name == "Title" && g.activeInHierarchy && g.transform.parent?.name == "VerseEntry(Clone)")
            .Select(g => g.GetComponent<Storybook.Platform.Interface.Text>()!).ToList();
        // Also proves that the list is not empty, since the check of all titles below would pass
        // on an empty one.
        Assert.Contains(titles, t => t.text.Contains("1 Thessalonians 5:11"));
        // Compares the drawn text with its box in both directions and allows one unit over: in a
        // box 300 wide, a text of 301 passes and one of 302 fails.
        Assert.All(titles, t => Assert.True(t.drawnSize.X <= t.rectTransform!.rect.width + 1 && t.drawnSize.Y <= t.rectTransform.rect.height + 1,
            $"\"{t.text}\" is {t.drawnSize} in {t.rectTransform.rect.width}×{t.rectTransform.rect.height}"));
    }
}

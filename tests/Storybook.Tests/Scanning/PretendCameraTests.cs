/*
 * Exercises the picture and verse scanning scenes end to end with a virtual camera standing where
 * a webcam would be. A test has ScanScenes set up the scene and hand back its manager, picks a
 * page on the manager's virtual desk, and then uses StepUntil to alternate short sleeps with
 * engine steps until that page's TrackableEventHandler reports it tracked. What the child would
 * see is then checked through the SceneDriver by object name. Recognition needs wall-clock time,
 * whereas animations such as the flying star are run forward with StepSeconds.
 */
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The scanning scenes on a machine without a webcam, with the pretend camera a child picks pages on.</summary>
public sealed class PretendCameraTests
{
    /// <summary>
    /// Single throws when no object, or more than one, has the page's name, so a renamed or doubled
    /// page stops the test here rather than reading as untracked.
    /// </summary>
    static TrackableEventHandler Events(SceneDriver d, string page) =>
        d.Host.Engine.AllObjects().Single(g => g.name == page).GetComponent<TrackableEventHandler>()!;

    /// <summary>Steps in real time: the pretend camera makes its frames on its own thread.</summary>
    static bool StepUntil(SceneDriver d, Func<bool> done, int milliseconds = 4000)
    {
        // The limit is wall-clock time, not engine time. The condition is asked once more after
        // the loop, so a page found by the very last step still counts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < milliseconds) { Thread.Sleep(10); d.Host.Step(); }
        return done();
    }

    [Theory]
    [InlineData(PagecamScene.Name, "Page01_Creation")]
    [InlineData(TextScanScene.Name, "Verses01")]
    public void The_pretend_camera_shows_no_page_until_one_is_picked_and_is_remembered_for_the_next_visit(string scene, string firstPage)
    {
        using var d = new SceneDriver();
        Settings.SetInt("textARInstrucions", 0);
        var manager = ScanScenes.WithVirtualCamera(d.Host, scene, pick: null);
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        Assert.False(camera.showsPage);
        // Proving that nothing is found means waiting out the whole limit, so a passing run spends
        // 1.5 seconds here.
        Assert.False(StepUntil(d, () => Events(d, firstPage).isTracked, 1500), "a page was found before the child picked one");
        Assert.False(File.Exists(d.Host.DataPath + "/Badges.json"));
        d.Shown("PutPageBack");

        // The next visit starts with the pretend camera at once: no note to answer, the page strip in view.
        d.Host.Load(scene);
        GameObject.FindObjectOfType<ImageTargetManager>()!.trackOnFrameLoop = true;
        d.Host.Step(2);
        Assert.False(d.IsShown("NoCameraPanel"));
        d.Shown("VirtualDeskPanel");
        // Loading the scene again builds a new manager; the variable still held the one from the
        // first visit.
        manager = GameObject.FindObjectOfType<ImageTargetManager>()!;
        Assert.IsType<VirtualCamera>(manager.tracker!.cameraTexture!.source);
        manager.virtualDesk!.Pick(0);
        Assert.True(StepUntil(d, () => Events(d, firstPage).isTracked), "the picked page was not found");
    }

    [Fact]
    public void A_page_brought_to_life_shows_its_title_and_story_and_its_first_find_flies_a_star_to_the_counter()
    {
        using var d = new SceneDriver();
        var manager = ScanScenes.WithVirtualCamera(d.Host, PagecamScene.Name, pick: null);
        Assert.Equal("0/12", d.Shown("Count").GetComponent<Text>()!.text);
        Assert.False(d.IsShown("FoundBanner"));
        // The same Hint text carries the story while a page is found, so the idle wording is kept
        // now for the comparison at the end.
        var hint = d.Shown("Hint").GetComponent<Text>()!.text;

        manager.virtualDesk!.Pick(0);
        Assert.True(StepUntil(d, () => Events(d, "Page01_Creation").isTracked), "the picked page was not found");
        Assert.Equal("God Makes the World", d.Shown("PageTitle").GetComponent<Text>()!.text);
        Assert.StartsWith("In the beginning God made", d.Shown("Hint").GetComponent<Text>()!.text);
        d.Shown("FlyingStar");
        d.Host.StepSeconds(1.2f);
        Assert.False(d.IsShown("FlyingStar"));
        Assert.Equal("1/12", d.Shown("Count").GetComponent<Text>()!.text);

        // Another page: its own title and story; the first page's star is not counted twice when it comes back.
        manager.virtualDesk.Pick(1);
        // Both halves matter: the old page may still be tracked for a moment after the pick, and
        // the title is checked only once the new page stands alone.
        Assert.True(StepUntil(d, () => Events(d, "Page02_Noah").isTracked && !Events(d, "Page01_Creation").isTracked), "the second page was not found");
        Assert.Equal("Noah's Big Boat", d.Shown("PageTitle").GetComponent<Text>()!.text);
        manager.virtualDesk.Pick(0);
        Assert.True(StepUntil(d, () => Events(d, "Page01_Creation").isTracked && !Events(d, "Page02_Noah").isTracked), "the first page did not come back");
        d.Host.StepSeconds(1.2f);
        // Two different pages were found in three finds; counting the first page again would give
        // 3/12.
        Assert.Equal("2/12", d.Shown("Count").GetComponent<Text>()!.text);

        // The page taken away: the caption is the hint again.
        var camera = (VirtualCamera)manager.tracker!.cameraTexture!.source;
        camera.showsPage = false;
        Assert.True(StepUntil(d, () => !Events(d, "Page01_Creation").isTracked), "the page was not lost");
        Assert.False(d.IsShown("FoundBanner"));
        Assert.Equal(hint, d.Shown("Hint").GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_closed_verse_list_comes_back_when_the_same_page_is_picked_again()
    {
        using var d = new SceneDriver();
        Settings.SetInt("textARInstrucions", 0);
        // This flag is static and outlives a scene, so a value left by another test must be
        // cleared before the page is found.
        VerseTarget.currentlySelected = false;
        var manager = ScanScenes.WithVirtualCamera(d.Host, TextScanScene.Name, pick: 0);
        d.Host.StepSeconds(1.2f);
        Assert.True(StepUntil(d, () => d.IsShown("VerseListPanel")), "the page's list did not open");
        d.Tap("CloseList");
        Assert.False(d.IsShown("VerseListPanel"));
        // The page is still tracked with its list closed, so the list's return below comes from
        // the pick and not from a fresh find.
        Assert.True(Events(d, "Verses01").isTracked);

        manager.virtualDesk!.Pick(0);
        d.Host.Step();
        d.Shown("VerseListPanel");
        Assert.Equal(6, d.Host.Engine.AllObjects().Count(g => g.name == "VerseEntry(Clone)" && g.activeInHierarchy));
    }
}

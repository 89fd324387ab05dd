/*
 * Checks how a verse page, once found, fills the list of verses, and how that list is closed or
 * starts a game. VerseListTests loads the scene anew for each test and reports finds and losses
 * straight to a page's tracking handler, while VersePageCameraTests puts a camera frame in front
 * of the scene and waits for the find. VerseTarget.currentlySelected is static and blocks new
 * finds while it is true, so it is reset before a scene is loaded. Each report is followed by a
 * frame step, after which Entries reads what is listed.
 */
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The verse scene's verse pages, as the camera finds and loses them (their real event components).</summary>
public sealed class VerseListTests : IDisposable
{
    readonly SceneDriver d;

    /// <summary>
    /// xUnit makes a new instance for each test, so this setup runs before each one. The camera
    /// choice and the statics are set before the scene loads. After 1.2 seconds the fade-in is
    /// over, and the instruction panel is dealt with before a page is reported.
    /// </summary>
    public VerseListTests()
    {
        Environment.SetEnvironmentVariable("STORYBOOK_CAMERA", "virtual");
        Log.Clear();
        VerseTarget.currentlySelected = false;
        ScriptureManager.foundScripture = null;
        d = new SceneDriver();
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        ScriptureManager.instance!.instructionPanelControl();
        d.Host.Step();
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Single throws when no object, or more than one, bears the name, so a renamed page stops a
    /// test here.
    /// </summary>
    VerseTarget Page(string name) => d.Host.Engine.AllObjects().Single(g => g.name == name).GetComponent<VerseTarget>()!;
    void Found(string page) { Page(page).trackableHandler!.OnTrackingChanged(true); d.Host.Step(); }
    // gone for good: past the grace a page gets before it counts as lost
    void Lost(string page) { Page(page).trackableHandler!.lostGraceSeconds = 0; Page(page).trackableHandler!.OnTrackingChanged(false); d.Host.Step(); }
    /// <summary>
    /// Reads the holder through Verses01 but serves the other pages too: the tests that find
    /// Verses02 or Verses05 rely on the pages sharing one holder. Destroyed entries are filtered
    /// out, so one still hanging among the children does not count as listed.
    /// </summary>
    List<PlayVerse> Entries() => Page("Verses01").verseHolder!.Children.Select(c => c.GetComponent<PlayVerse>()!).Where(p => !p.IsDestroyed).ToList();
    GameObject ListPanel => Page("Verses01").verseHolder!.parent!.gameObject;

    [Fact]
    public void A_found_page_lists_its_verses_in_order_with_game_and_reference_as_heading()
    {
        var page = Page("Verses01");
        Found("Verses01");

        var entries = Entries();
        Assert.True(ListPanel.activeInHierarchy);
        Assert.True(VerseTarget.currentlySelected);
        Assert.Equal(page.verses, entries.Select(e => e.referenceName));
        var first = ScriptureManager.instance!.GetScripture("Genesis 1:1")!;
        Assert.Equal("Word_Search", first.sceneName);
        Assert.Equal("<b>Word Search</b> - Genesis 1:1", entries[0].title!.text);
        Assert.Equal(first.scrip, entries[0].body!.text);
        Assert.Same(first, entries[0].scripture);
        // The first entry was compared with literal text; this holds the rest to the same heading
        // form, each with the title of its own game.
        Assert.All(entries, e => Assert.StartsWith("<b>" + ScriptureManager.GameTitle(e.scripture!.sceneName) + "</b> - ", e.title!.text));
    }

    /// <summary>
    /// Verses01 sets currentlySelected, which blocks Verses02 and even a second find of Verses01.
    /// The close control clears the flag, but a page must be lost and found again before it opens a
    /// list.
    /// </summary>
    [Fact]
    public void While_a_list_is_shown_other_finds_are_ignored_until_the_close_control_empties_it()
    {
        Found("Verses01");
        var shown = Entries();
        Found("Verses02");
        Lost("Verses01");
        Found("Verses01");
        Assert.Equal(shown, Entries()); // not rebuilt
        Assert.True(Log.Contains("Verses01LOST"));

        d.Tap("CloseList");
        Assert.False(ListPanel.activeSelf);
        Assert.Empty(Entries()); // every entry gone in that one frame
        Assert.False(VerseTarget.currentlySelected);

        Found("Verses02"); // still tracked: no new find, so nothing
        Assert.Empty(Entries());
        Lost("Verses02");
        Found("Verses02");
        Assert.Equal(Page("Verses02").verses, Entries().Select(e => e.referenceName));
    }

    [Fact]
    public void The_back_key_closes_the_list_before_it_leaves_the_scene()
    {
        Found("Verses03");
        d.Back();
        Assert.False(ListPanel.activeSelf);
        Assert.False(VerseTarget.currentlySelected);
        Assert.Equal(TextScanScene.Name, d.Scene);
    }

    [Fact]
    public void A_tap_on_an_entry_records_the_verse_and_starts_its_game()
    {
        Found("Verses01");
        d.Host.Step();
        var entry = Entries()[0];
        var rt = entry.rectTransform!;
        // Click takes screen coordinates, so the centre of the entry's own rect is converted
        // first.
        d.Host.Click(Ui.LocalToScreen(rt, rt.rect.center));
        d.Host.Step();

        Assert.Equal("Genesis 1:1", ScriptureManager.foundScripture?.reference);
        Assert.Contains("Genesis 1:1", File.ReadAllText(d.Host.DataPath + "/BadgesText.json"));
        Assert.Equal("Word_Search", d.Scene);
        Assert.False(VerseTarget.currentlySelected); // the entries went with the scene
    }

    [Fact]
    public void A_verse_missing_from_the_catalogue_shows_its_reference_alone_and_starts_nothing()
    {
        // The list is built from verses at the moment of the find, so the array is replaced before
        // Found. The unknown reference still takes its place in the list, ahead of the known one.
        Page("Verses01").verses = ["Hezekiah 1:1", "Genesis 1:1"];
        Found("Verses01");
        var entries = Entries();
        Assert.Equal(2, entries.Count);
        Assert.Equal("Hezekiah 1:1", entries[0].title!.text);
        Assert.Null(entries[0].scripture);
        Assert.True(Log.Contains("Hezekiah 1:1", LogLevel.Warning));

        entries[0].Play();
        d.Host.Step();
        Assert.Equal(TextScanScene.Name, d.Scene);
        Assert.Null(ScriptureManager.foundScripture);
    }

    /// <summary>
    /// The flag has to stay false for an empty page: were it set, Verses05 would be ignored like a
    /// find made while a list is shown.
    /// </summary>
    [Fact]
    public void A_page_without_verses_opens_no_panel_and_leaves_the_next_page_free()
    {
        Page("Verses04").verses = [];
        Found("Verses04");
        Assert.False(ListPanel.activeSelf);
        Assert.False(VerseTarget.currentlySelected);
        Found("Verses05");
        Assert.Equal(Page("Verses05").verses, Entries().Select(e => e.referenceName));
    }

    [Fact]
    public void Verse_objects_that_show_their_verse_when_enabled_or_tapped()
    {
        var box = ScriptureManager.instance!.scriptureImageBox!;
        var go = new GameObject("RefData");
        // Kept inactive until referenceName is set, because enabling the object is what shows the
        // verse.
        go.SetActive(false);
        go.AddComponent<RefData>().referenceName = "John 3:16";
        go.SetActive(true);
        Assert.True(box.activeSelf);
        Assert.Equal("John 3:16", ScriptureManager.foundScripture?.reference);
        go.SetActive(false);
        Assert.False(box.activeSelf);

        var tap = new GameObject("Tap").AddComponent<Clickability>();
        tap.referenceName = "Psalm 23:1";
        // The box was closed just above, so its being open after this call comes from the tap
        // alone.
        tap.OnPointerClick(new PointerEventData(PointerEventData.Left));
        Assert.True(box.activeSelf);
        Assert.Equal("Psalm 23:1", ScriptureManager.foundScripture?.reference);
    }
}

/// <summary>The whole road: a verse page in front of the camera fills the list.</summary>
public sealed class VersePageCameraTests
{
    [Fact]
    public void A_verse_page_shown_to_the_camera_lists_that_pages_verses()
    {
        // Left true by an earlier scene, the flag would end StepUntil at once, before the camera
        // had shown a page.
        VerseTarget.currentlySelected = false;
        using var d = new SceneDriver();
        var frame = BookFrames.Frame(("Verses03", 330, 240, 430, 6));
        // The camera hands out the same frame each time and takes its clock from the engine that
        // the host steps.
        var camera = new SyntheticCamera(_ => frame, 30, () => d.Host.Engine.Time.realtimeSinceStartup);
        ScanScenes.WithCamera(d.Host, TextScanScene.Name, camera);
        Assert.True(d.Host.StepUntil(() => VerseTarget.currentlySelected, 5f), "the verse page was not found");

        var page = d.Host.Engine.AllObjects().Single(g => g.name == "Verses03").GetComponent<VerseTarget>()!;
        d.Host.Step();
        var listed = page.verseHolder!.Children.Select(c => c.GetComponent<PlayVerse>()!.referenceName).ToList();
        Assert.Equal(page.verses, listed);
        // Two empty lists would be equal as well, so the count is pinned too.
        Assert.Equal(6, listed.Count);
    }
}

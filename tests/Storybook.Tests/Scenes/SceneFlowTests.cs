/*
 * Plays the scenes headless through SceneDriver. Each test builds its own driver, puts the
 * settings it needs in place, loads a scene, then mixes taps and back presses with steps of the
 * host's clock and asserts on shown objects, settings, the log or the badge files. Settings, Log
 * and ScriptureManager.foundScripture are static, so a test sets or clears them before the steps
 * that depend on them. After a load, WaitFor or about 1.2 seconds of steps must pass before the
 * first tap, because taps reach a scene only once its fade-in has cleared.
 */
using System.Text.Json;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>A child's road through the program, from start-up to a launched verse, tapping what the scenes show.</summary>
public class SceneFlowTests
{
    [Fact]
    public void Start_up_to_a_picked_verse_shows_its_game_and_whether_it_can_be_played()
    {
        using var d = new SceneDriver();
        Log.Clear();
        // The field is static and can hold a verse from an earlier test; cleared, it can pass the
        // reference check below only if the tap fills it.
        ScriptureManager.foundScripture = null;
        d.Host.Load(SceneCatalog.FirstScene);
        Assert.Equal(StartupScene.Name, d.Scene);

        // Nothing to copy yet: the introduction follows in the first frame, with its pages and no skip panel.
        d.WaitFor(IntroductionScene.Name);
        // Shown and IsShown look at active objects only, so the switched-off panel is found among
        // all objects; Single also fails if it is absent or doubled.
        Assert.False(d.Host.Engine.AllObjects().Single(g => g.name == "SkipCanvas").activeSelf);
        Assert.Equal("Page1", d.Shown("Page1").name);
        // The taps go through pages 1, 2, 3, 2, 3, 4, so both directions are tried before the last
        // page, which offers no next button.
        d.Tap("NextButton");
        d.Tap("NextButton");
        d.Tap("PreviousButton");
        d.Tap("NextButton");
        d.Tap("NextButton");
        d.Shown("Page4");
        Assert.False(d.IsShown("NextButton"));
        d.Tap("StartButton");

        d.WaitFor(MainMenuScene.Name);
        // The setting is stored as text, not as a boolean; the start-up test further down writes
        // "false" to take the other road.
        Assert.Equal("true", Settings.GetString("enableTutorial"));
        Assert.Equal("0/12", d.Shown("ProgBarText").GetComponent<Text>()!.text);
        d.Tap("GameButton");

        // First visit: the instructions are open; closing them is remembered.
        d.WaitFor(TextScanScene.Name);
        d.Shown("InstructionsPanel");
        d.Tap("GotItButton");
        // Later tests write 0 under this same key to begin with the instructions closed.
        Assert.True(Settings.HasKey("textARInstrucions"));
        Assert.False(d.IsShown("InstructionsPanel"));

        // The first verse page of the list; its second verse is the jigsaw's.
        Assert.Equal("Verse page 1 of 6", d.Shown("PageLabel").GetComponent<Text>()!.text);
        d.Tap("Verse2");
        Assert.Equal("Genesis 1:27", ScriptureManager.foundScripture?.reference);
        Assert.Equal("Jigsaw Puzzle", d.Shown("GameTitle").GetComponent<Text>()!.text);
        Assert.StartsWith("God created man", d.Shown("ScriptureText").GetComponent<Text>()!.text);

        // The button is compared with the catalogue rather than with true, so the check holds
        // whether or not the jigsaw is playable.
        Assert.Equal(GameCatalog.IsPlayable("JigSawGame"), d.Shown("PlayButton").GetComponent<Button>()!.interactable);

        // Another verse from a later page.
        d.Back();
        // The back key has closed the verse panel but not left the scene, so the list's page
        // button can be tapped.
        d.Tap("NextPage");
        Assert.Equal("Verse page 2 of 6", d.Shown("PageLabel").GetComponent<Text>()!.text);
        d.Tap("Verse1");
        Assert.Equal("Psalm 56:3", ScriptureManager.foundScripture?.reference);
        Assert.Equal("Psalm 56:3", d.Shown("ReferenceText").GetComponent<Text>()!.text);
        Assert.Equal("Marble Roll", d.Shown("GameTitle").GetComponent<Text>()!.text);
        Assert.False(File.Exists(d.Host.DataPath + "/Badges.json"));
    }

    [Fact]
    public void Until_the_program_has_a_verse_s_game_its_button_says_so_and_asks_for_nothing()
    {
        using var d = new SceneDriver();
        Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        // Clearing after the load limits the final no-error check to what the panel and the tap
        // cause.
        Log.Clear();
        // The verse names a game scene the program does not have. It is put in the static field
        // and the panel is switched on by hand, so the list plays no part; the step then lets the
        // scene update its button.
        ScriptureManager.foundScripture = new Scripture { reference = "John 3:16", scrip = "For God so loved the world", sceneName = "Not_Built_Yet" };
        GameObject.FindObjectOfType<ScriptureManager>()!.scriptureImageBox!.SetActive(true);
        d.Host.Step();
        var play = d.Shown("PlayButton").GetComponent<Button>()!;
        Assert.False(play.interactable);
        Assert.Equal(GameLauncher.ComingSoon, play.GetComponentInChildren<Text>()!.text);
        d.Tap("PlayButton");
        // A launch would need time to show, so the clock runs on before the scene and the loading
        // box are checked.
        d.Host.StepSeconds(1.5f);
        Assert.Equal(TextScanScene.Name, d.Scene);
        Assert.False(d.IsShown("LoadingBox"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        // a verse of a game the program has makes it live again
        GameObject.FindObjectOfType<ScriptureManager>()!.LoadFoundScripture("Genesis 1:1");
        // The button object fetched earlier is kept: one step after the new verse is loaded, that
        // same object must have turned live.
        d.Host.Step();
        Assert.True(play.interactable);
        Assert.Equal("Play!", play.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_verse_of_a_game_the_program_has_opens_that_game_with_the_verse()
    {
        using var d = new SceneDriver();
        Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("Verse1");
        Assert.Equal("Word Search", d.Shown("GameTitle").GetComponent<Text>()!.text);
        d.Tap("PlayButton");
        Assert.True(d.Host.StepUntil(() => d.Scene == WordSearchScene.SceneName, 1f));
        Assert.Equal("Genesis 1:1", ScriptureManager.foundScripture?.reference);
        // Tapping play records the verse's reference in the text badge file, and the list must
        // hold just this one entry.
        Assert.Equal(["Genesis 1:1"], BadgeFile(d, "/BadgesText.json"));
    }

    [Fact]
    public void With_the_introduction_off_start_up_fades_through_it_to_the_menu_under_the_skip_panel()
    {
        using var d = new SceneDriver();
        Settings.SetString("enableTutorial", "false");
        Settings.SetString("currentBook", "Page01_Creation");
        d.Host.Load(SceneCatalog.FirstScene);
        // StepUntil stops on the frame the scene becomes active. WaitFor would run 1.2 seconds
        // more, by which time the introduction could already have given way to the menu, due here
        // within 1.3 seconds.
        Assert.True(d.Host.StepUntil(() => d.Scene == IntroductionScene.Name, 1f));
        // The book name set before start-up must be emptied by the time the introduction is
        // active.
        Assert.Equal("", Settings.GetString("currentBook"));
        d.Shown("SkipCanvas");
        Assert.True(d.Host.StepUntil(() => d.Scene == MainMenuScene.Name, 1.3f));
    }

    [Fact]
    public void The_back_key_closes_what_is_open_first_then_goes_back()
    {
        using var d = new SceneDriver();
        // The count of menu loads further down relies on a log that starts empty.
        Log.Clear();
        Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        Assert.False(d.IsShown("InstructionsPanel"));

        d.Tap("HelpButton");
        d.Shown("InstructionsPanel");
        d.Back();
        Assert.False(d.IsShown("InstructionsPanel"));

        d.Tap("Verse1");
        d.Shown("ScriptureImageBox");
        d.Back();
        Assert.False(d.IsShown("ScriptureImageBox"));
        d.Back();
        d.Back(); // a second press during the fade starts no second change
        d.WaitFor(MainMenuScene.Name);
        Assert.Equal(1, Log.Entries.Count(e => e.Message == $"Scene \"{MainMenuScene.Name}\" loaded."));

        // The menu's way back asks before leaving; the back key answers the question with "no".
        d.Back();
        d.Shown("LeaveQuestion");
        d.Back();
        Assert.False(d.IsShown("LeaveQuestion"));
        // The on-screen button raises the same question as the key did; only "yes" requests the
        // quit.
        d.Tap("BackButton");
        d.Tap("YesButton", "LeaveQuestion");
        Assert.True(d.Host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(PagecamAboutScene.Name)]
    [InlineData(ProgressScene.Name)]
    [InlineData(TextScanScene.Name)]
    [InlineData(PagecamScene.Name)]
    public void The_back_key_leads_to_the_menu_and_never_quits_from_a_screen_below_it(string scene)
    {
        using var d = new SceneDriver();
        // With the instructions closed, the single back press below acts on the scene itself and
        // not on an open panel.
        Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(scene);
        d.Host.StepSeconds(1.2f);
        d.Back();
        // Checked right after the press and again once the menu is active, so a quit requested
        // during the change is caught too.
        Assert.False(d.Host.Engine.QuitRequested);
        d.WaitFor(MainMenuScene.Name);
        Assert.False(d.Host.Engine.QuitRequested);
    }

    [Fact]
    public void A_visit_keeps_its_diagnostics_at_debug_level_and_prints_only_a_few_lines()
    {
        using var d = new SceneDriver();
        Log.Clear();
        d.Host.Load(SceneCatalog.FirstScene);
        d.WaitFor(IntroductionScene.Name);
        d.Tap("SkipButton");
        d.WaitFor(MainMenuScene.Name);
        d.Tap("GameButton");
        d.WaitFor(TextScanScene.Name);
        d.Tap("GotItButton");
        d.Tap("Verse1");
        // The first press closes the verse panel, the second leaves for the menu.
        d.Back();
        d.Back();
        d.WaitFor(MainMenuScene.Name);

        foreach (var line in new[] { "ANDROID", "word search hit", "Scene \"MainMenu\" loaded." })
            Assert.True(Log.Contains(line, LogLevel.Debug), $"\"{line}\" is kept at debug level");
        // Entries at any level other than debug count towards the limit of three, warnings and
        // errors included; a failure lists them.
        var shown = Log.Entries.Where(e => e.Level != LogLevel.Debug).Select(e => e.Message).ToList();
        Assert.True(shown.Count <= 3, "lines a normal run prints:\n" + string.Join("\n", shown));
    }

    [Fact]
    public void The_introduction_back_key_turns_pages_back_and_leaves_from_the_first()
    {
        using var d = new SceneDriver();
        d.Host.Load(IntroductionScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("NextButton");
        d.Shown("Page2");
        // On page 2 the key turns back to page 1; pressed again there, it leaves for the menu.
        d.Back();
        d.Shown("Page1");
        Assert.False(d.IsShown("PreviousButton"));
        d.Back();
        d.WaitFor(MainMenuScene.Name);
    }

    [Fact]
    public void Without_its_packaged_files_the_verse_scene_says_so_and_still_leads_back()
    {
        // The folder exists but is empty, so the scene finds no packaged files; the random name
        // keeps runs apart.
        var empty = Path.Combine(Path.GetTempPath(), "storybook-no-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Declared inside the try, the driver is disposed before the finally block deletes the
            // folder it was given.
            using var d = new SceneDriver(assetsPath: empty);
            Log.Clear();
            d.Host.Load(TextScanScene.Name);
            d.Host.StepSeconds(1.2f);
            d.Shown("NoVerses");
            Assert.False(d.IsShown("Verse1"));
            Assert.False(d.IsShown("NextPage"));
            Assert.True(Log.Contains("missing"), "the missing pictures are logged");
            // The instructions setting is not written in this test, so the first press closes the
            // open panel and the second goes back.
            d.Back();
            d.Back();
            d.WaitFor(MainMenuScene.Name);
            d.Shown("GameButton");
        }
        finally { Directory.Delete(empty, recursive: true); }
    }

    /// <summary>
    /// Reads the "Badge" array of a JSON file in the host's data folder. ToList takes the strings
    /// out before the document is disposed; a missing file or property throws and fails the test.
    /// </summary>
    static List<string> BadgeFile(SceneDriver d, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(d.Host.DataPath + file));
        return doc.RootElement.GetProperty("Badge").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}

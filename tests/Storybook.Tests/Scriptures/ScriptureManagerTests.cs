/*
 * Drives ScriptureManager through a verse-scanning scene built in a headless host, from reading
 * the catalogue to launching a verse's game. ScanningHost registers the scene and stub game
 * scenes, and its builder fills a Scanner with the live objects on each load. Tests then call the
 * manager as the interface would and step the host where a scene change should take effect. The
 * chosen verse lives in the static foundScripture, which carries it from the scanning scene into
 * the game. TempAssets supplies catalogues made for a single test, while the other tests read the
 * packaged one.
 */
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Scriptures;

public sealed class ScriptureManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the static verse is cleared both before and
    /// after it. Without this, a verse chosen in one test would still be set in the next.
    /// </summary>
    public ScriptureManagerTests() => ScriptureManager.foundScripture = null;
    public void Dispose() => ScriptureManager.foundScripture = null;

    /// <summary>
    /// Filled by the scene's builder rather than by the test, so the fields are null until the
    /// first load and point to the new objects after a second load of the same scene.
    /// </summary>
    sealed class Scanner
    {
        public ScriptureManager manager = null!;
        public Text verse = null!, title = null!;
        public GameObject box = null!, loading = null!, instructions = null!;
    }

    /// <summary>A verse-scanning scene with the manager's panels, plus stub game scenes that the loader can take.</summary>
    static HeadlessHost ScanningHost(Scanner s, string? assetsPath = null, int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(assetsPath: assetsPath, screenWidth: width, screenHeight: height);
        // The builder runs when the scene is loaded, not when it is registered. It assigns the
        // manager's text and panel fields only after AddComponent has returned, so they are not
        // yet set while the component is being created.
        host.Engine.Scenes.Register("AR_Text", () =>
        {
            new GameObject("Badges").AddComponent<LoadBadgesText>();
            var go = new GameObject("ScriptureManager");
            s.manager = go.AddComponent<ScriptureManager>();
            s.verse = new GameObject("verse", isInterface: true).AddComponent<Text>();
            s.title = new GameObject("title", isInterface: true).AddComponent<Text>();
            s.box = new GameObject("scripture box");
            s.box.SetActive(false);
            s.loading = new GameObject("loading");
            s.instructions = new GameObject("instructions");
            s.manager.scriptureText = s.verse;
            s.manager.gameTitle = s.title;
            s.manager.scriptureImageBox = s.box;
            s.manager.loadingBox = s.loading;
            s.manager.instructionsPanel = s.instructions;
        });
        // Only these names can be loaded as games. Marble_Madness_1 is the single marble scene
        // here, so a launch test has to pick a verse that names it.
        foreach (var game in new[] { "Word_Search", "JigSawGame", "CrossWord", "Quiz", "Breakout", "Marble_Madness_1" })
            host.Engine.Scenes.Register(game, () => new GameObject(game + " board"));
        return host;
    }

    [Fact]
    public void The_catalogue_loads_when_the_scene_starts_and_lookups_are_exact_with_the_first_record_winning()
    {
        var s = new Scanner();
        // Four records cover an unknown key, keys in another letter case, a repeated reference and
        // a record with no reference at all.
        using var assets = new TempAssets("""
            { "scriptures": [
              { "reference": "Genesis 1:27", "scrip": "first", "sceneName": "JigSawGame", "extra": 1 },
              { "Reference": "Psalm 23:1", "SCRIP": "any case", "gameScrip": "g", "sceneName": "Breakout" },
              { "reference": "Genesis 1:27", "scrip": "second", "sceneName": "Quiz" },
              { "scrip": "no reference", "sceneName": "Quiz" }
            ] }
            """);
        // The screen is wider than it is tall, so the Portrait orientation checked below cannot
        // simply follow from its shape. The host is declared after the assets and is therefore
        // disposed before their folder is deleted.
        using var host = ScanningHost(s, assets.Path, width: 1920, height: 1080);
        host.Load("AR_Text");

        Assert.Same(s.manager, ScriptureManager.instance);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // The repeated record and the one without a reference stay in the list. Lookup stops at
        // the first match, which is why Genesis 1:27 gives "first" and not "second".
        Assert.Equal(4, s.manager.myScriptures.scriptures.Count);
        Assert.Equal("first", s.manager.GetScripture("Genesis 1:27")!.scrip);
        Assert.Null(s.manager.GetScripture("Genesis 1:27")!.gameScrip); // a missing key leaves it empty
        Assert.Equal("any case", s.manager.GetScripture("Psalm 23:1")!.scrip);
        // Letter case and a trailing space both count, so the caller must pass the reference
        // exactly as stored. A miss or a null gives null and does not throw.
        Assert.Null(s.manager.GetScripture("genesis 1:27"));
        Assert.Null(s.manager.GetScripture("Genesis 1:27 "));
        Assert.Null(s.manager.GetScripture("John 3:16"));
        Assert.Null(s.manager.GetScripture(null!));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData(null)]
    public void A_missing_or_broken_catalogue_gives_an_empty_one_with_an_error(string? content)
    {
        var s = new Scanner();
        using var assets = new TempAssets(content);
        using var host = ScanningHost(s, assets.Path);
        // Cleared before the load, because the catalogue is read and its error logged while the
        // scene starts.
        Log.Clear();
        host.Load("AR_Text");
        Assert.Empty(s.manager.myScriptures.scriptures);
        Assert.True(Log.Contains("scriptures", LogLevel.Error));
        // With no records the lookup finds nothing, so LoadGame has no verse to launch. The step
        // gives a wrongly requested scene change time to show.
        s.manager.LoadFoundScripture("Genesis 1:1");
        s.manager.LoadGame();
        host.Step();
        Assert.Equal("AR_Text", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// A marble scene is recognised by a part of its name, wherever that part stands. The other
    /// titles need the exact name in the exact case, so "JigSawGame2" and "word_search" come back
    /// unchanged. The log line tells which branch ran: CrossWord and Breakout have titles of their
    /// own but still log "else hit".
    /// </summary>
    [Theory]
    [InlineData("JigSawGame", "Jigsaw Puzzle", "Jigsaw hit")]
    [InlineData("Word_Search", "Word Search", "word search hit")]
    [InlineData("Marble_Madness_3", "Marble Roll", "Marble hit")]
    [InlineData("The_Marble_Madness", "Marble Roll", "Marble hit")]
    [InlineData("JigSawGame2", "JigSawGame2", "else hit")]
    [InlineData("word_search", "word_search", "else hit")]
    [InlineData("Quiz", "Quiz", "else hit")]
    [InlineData("CrossWord", "Crossword", "else hit")]
    [InlineData("Breakout", "Brick Breaker", "else hit")]
    public void Game_titles_follow_the_scene_name(string sceneName, string title, string logLine)
    {
        Log.Clear();
        Assert.Equal(title, ScriptureManager.GameTitle(sceneName));
        Assert.True(Log.Contains(logLine));
    }

    [Fact]
    public void A_found_verse_is_shown_with_its_title_and_an_unknown_one_changes_nothing()
    {
        var s = new Scanner();
        using var host = ScanningHost(s);
        host.Load("AR_Text");

        s.manager.LoadFoundScripture("Genesis 1:1");
        Assert.Equal("In the beginning, God created the heavens and the earth.", s.verse.text);
        Assert.Equal("Word Search", s.title.text);
        Assert.True(s.box.activeSelf);
        Assert.Equal("Genesis 1:1", ScriptureManager.foundScripture!.reference);

        // A failed lookup clears the static verse but leaves the panel alone, so the box still
        // shows the earlier title while LoadGame would have nothing to launch.
        s.manager.LoadFoundScripture("Genesis 99:1");
        Assert.Null(ScriptureManager.foundScripture);
        Assert.Equal("Word Search", s.title.text);
        Assert.True(s.box.activeSelf);

        s.manager.DisableLoadGameUI();
        Assert.False(s.box.activeSelf);
        Assert.False(s.loading.activeSelf);
    }

    [Fact]
    public void Launching_a_verse_records_its_reference_once_and_loads_its_game_keeping_the_verse()
    {
        var s = new Scanner();
        using var host = ScanningHost(s);
        host.Load("AR_Text");
        s.manager.LoadGame(); // nothing chosen yet: nothing happens
        host.Step();
        Assert.Equal("AR_Text", SceneManager.ActiveSceneName);
        Assert.False(File.Exists(host.DataPath + "/BadgesText.json"));

        var verse = s.manager.GetScripture("Psalm 46:1")!;
        // The verse is chosen directly here, without the panel being filled, which shows that
        // LoadGame depends only on the chosen verse.
        s.manager.setScripture(verse);
        s.manager.LoadGame();
        Assert.True(LoadBadgesText.instance!.BadgeCheck("Psalm 46:1")); // written before the load
        host.Step();
        Assert.Equal("Marble_Madness_1", SceneManager.ActiveSceneName);
        // The static verse outlives the scanning scene so that the game can read it, whereas the
        // manager's instance is cleared when its scene goes.
        Assert.Same(verse, ScriptureManager.foundScripture);
        Assert.Null(ScriptureManager.instance);

        host.Load("AR_Text");
        s.manager.LoadFoundScripture("Psalm 46:1");
        s.manager.LoadGame();
        host.Step();
        // The second launch of the same verse adds no second entry. Comparing the whole text also
        // fixes the file's layout, its two-space indent and its plain newline endings.
        Assert.Equal("{\n  \"Badge\": [\n    \"Psalm 46:1\"\n  ]\n}", File.ReadAllText(host.DataPath + "/BadgesText.json"));
    }

    [Fact]
    public void A_game_the_program_does_not_have_keeps_the_scanning_scene_without_an_error_but_the_badge_is_recorded()
    {
        var s = new Scanner();
        // NoSuchGame is not among the registered scenes, so the launch has a verse but no scene to
        // go to.
        using var assets = new TempAssets("""{ "scriptures": [ { "reference": "John 3:16", "scrip": "x", "sceneName": "NoSuchGame" } ] }""");
        using var host = ScanningHost(s, assets.Path);
        host.Load("AR_Text");
        s.manager.LoadFoundScripture("John 3:16");
        Log.Clear();
        s.manager.LoadGame();
        host.Step();
        Assert.Equal("AR_Text", SceneManager.ActiveSceneName);
        Assert.False(Log.Contains("NoSuchGame", LogLevel.Error));
        Assert.True(LoadBadgesText.instance!.BadgeCheck("John 3:16"));
    }

    [Fact]
    public void The_instructions_start_open_once_and_closed_on_every_later_visit()
    {
        var s = new Scanner();
        using var host = ScanningHost(s);
        host.Load("AR_Text");
        Assert.True(s.instructions.activeSelf);
        Assert.True(s.manager.isInstructionsPanelOpen);
        // The key is written when the panel is toggled, not when the scene opens. Its absence is
        // what marks a first visit.
        Assert.False(Settings.HasKey("textARInstrucions"));

        s.manager.instructionPanelControl();
        Assert.False(s.instructions.activeSelf);
        Assert.True(Settings.HasKey("textARInstrucions"));
        Assert.Equal(0, Settings.GetInt("textARInstrucions"));

        host.Load("AR_Text");
        Assert.False(s.instructions.activeSelf); // stored 0 still counts as present
        Assert.False(s.manager.isInstructionsPanelOpen);
        // The same call opens a closed panel and closes an open one, and the flag must change
        // together with the panel.
        s.manager.instructionPanelControl();
        Assert.True(s.instructions.activeSelf);
        Assert.True(s.manager.isInstructionsPanelOpen);
    }

    /// <summary>An assets folder whose only resource is the given catalogue (none for null).</summary>
    sealed class TempAssets : IDisposable
    {
        /// <summary>
        /// The random part of the name gives each test its own folder, so tests running side by
        /// side do not meet.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storybook-assets-" + Guid.NewGuid().ToString("N"));

        public TempAssets(string? catalogue)
        {
            var resources = System.IO.Path.Combine(Path, "resources");
            Directory.CreateDirectory(resources);
            // For null the resources folder is still made but stays empty, which is the
            // missing-catalogue case.
            if (catalogue != null) File.WriteAllText(System.IO.Path.Combine(resources, "scriptures.json"), catalogue);
        }

        public void Dispose()
        {
            // A file that cannot be deleted leaves the folder behind instead of failing a test
            // that has otherwise passed.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}

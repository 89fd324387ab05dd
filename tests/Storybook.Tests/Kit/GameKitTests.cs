/*
 * Drives the shared game kit in a headless host and checks the catalogue against the source tree,
 * the verses and the registered scenes. KitScene builds a game from kit parts alone, and the tests
 * then move GameFlow.Current through its phases by calls or the back key. No real game is there to
 * advance the flow, so a test must call Play, Finish and ShowEnd itself. GameFlow.Current is
 * static and belongs to the loaded scene, so it is read only after KitScene returns.
 */
using System.Text.RegularExpressions;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Xunit;

namespace Storybook.Tests.Kit;

public class GameKitTests
{
    /// <summary>A scene of a catalogue game made of the kit's pieces only, and the verse scene it leaves for.</summary>
    static HeadlessHost KitScene(string sceneName)
    {
        // The host starts upright, so a landscape game passes the width check only if opening its
        // scene turns the screen. The caller owns the returned host and must dispose it.
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        // Leaving a game loads this scene by name; a bare object is enough for the tests to see
        // that it became active.
        host.Engine.Scenes.Register(TextScanScene.Name, () => new GameObject("Verses"));
        // The builder runs when the scene is loaded, not here, so every load gets fresh objects.
        host.Engine.Scenes.Register(sceneName, () =>
        {
            var g = GameKit.Open(sceneName);
            g.PauseButton();
            g.HelpButton();
            g.StartPanel("Play it.");
            g.PausePanel();
            g.HelpPanel("Like this.");
            // The end card test reads and writes its record under this same key, so the two must
            // stay equal.
            g.EndCard(EndCard.Kind.Score, "KitTestBest", default);
        });
        host.Load(sceneName);
        host.Step();
        return host;
    }

    static void Escape(HeadlessHost host) => host.Press(Key.Escape);

    [Theory]
    [InlineData("Word_Search", ScreenOrientation.Portrait)]
    [InlineData("JigSawGame", ScreenOrientation.Landscape)]
    public void The_back_key_closes_the_help_panel_then_pauses_then_leaves_for_the_verses(string scene, ScreenOrientation orientation)
    {
        using var host = KitScene(scene);
        Assert.Equal(orientation, Screen.orientation);
        Assert.Equal(orientation == ScreenOrientation.Landscape, Screen.width > Screen.height);
        var flow = GameFlow.Current!;
        var start = GameObject.Find("Start Button")!;
        host.Click(Ui.LocalToScreen(start.rectTransform!, default));
        Assert.Equal(GamePhase.Opening, flow.phase);
        // The click only reaches Opening; Play stands in for the game's own end of its opening,
        // and help is asked for after that.
        flow.Play();
        flow.Help();
        Assert.NotNull(GameObject.Find("Help Panel"));

        Escape(host);
        Assert.Null(GameObject.Find("Help Panel"));
        // The first back press is spent on the help panel alone: the game goes on playing, and
        // only the next press pauses it.
        Assert.Equal(GamePhase.Playing, flow.phase);

        Escape(host);
        Assert.Equal(GamePhase.Paused, flow.phase);
        Assert.NotNull(GameObject.Find("Pause Panel"));

        Escape(host);
        Escape(host); // a second press during the fade starts nothing more
        Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == TextScanScene.Name, 3));
    }

    [Fact]
    public void The_back_key_pauses_during_the_opening_and_leaves_from_the_start_panel()
    {
        // Each host is disposed before the next is built, so GameFlow.Current refers to the scene
        // under test in both halves.
        using (var host = KitScene("Word_Search"))
        {
            GameFlow.Current!.Begin();
            Escape(host);
            Assert.Equal(GamePhase.Paused, GameFlow.Current!.phase);
            // Resuming a pause made during the opening must still let Play reach Playing.
            GameFlow.Current.Resume();
            GameFlow.Current.Play();
            Assert.Equal(GamePhase.Playing, GameFlow.Current.phase);
        }
        using (var host = KitScene("Word_Search"))
        {
            // Begin has not been called, so the start panel is still up and one back press leaves
            // without pausing first.
            Escape(host);
            Assert.True(host.StepUntil(() => SceneManager.ActiveSceneName == TextScanScene.Name, 3));
        }
    }

    /// <summary>
    /// An equal result is not a new best, for times and scores alike. The last row has no record
    /// and a score of 0, which must still count as new, so a missing record cannot be treated as a
    /// stored 0.
    /// </summary>
    [Theory]
    // kind, stored best (-1: none), result -> best shown, new best
    [InlineData(EndCard.Kind.Time, -1, 70, "01:10", true)]
    [InlineData(EndCard.Kind.Time, 80, 70, "01:10", true)]
    [InlineData(EndCard.Kind.Time, 60, 70, "01:00", false)]
    [InlineData(EndCard.Kind.Time, 70, 70, "01:10", false)]
    [InlineData(EndCard.Kind.Score, -1, 300, "300", true)]
    [InlineData(EndCard.Kind.Score, 200, 300, "300", true)]
    [InlineData(EndCard.Kind.Score, 400, 300, "400", false)]
    [InlineData(EndCard.Kind.Score, 300, 300, "300", false)]
    [InlineData(EndCard.Kind.Score, -1, 0, "0", true)]
    public void The_end_card_keeps_the_lowest_time_or_the_highest_score(EndCard.Kind kind, int stored, int result, string best, bool isNew)
    {
        using var host = KitScene("Word_Search");
        const string key = "KitTestBest";
        // A negative value leaves the key unwritten, which stands for a first play.
        if (stored >= 0) Settings.SetInt(key, stored);
        var card = GameFlow.Current!.endCard!.GetComponent<EndCard>()!;
        // KitScene builds a Score card, so the kind is replaced before Show compares the result
        // with the record.
        card.kind = kind;
        GameFlow.Current.Begin();
        GameFlow.Current.Play();
        GameFlow.Current.Finish();
        card.Show(result);
        GameFlow.Current.ShowEnd();
        Assert.False(GameFlow.Current.chrome!.activeSelf);
        Assert.Equal(best, card.bestText!.text);
        Assert.Equal(kind == EndCard.Kind.Time ? Records.Time(result) : result.ToString(), card.resultText!.text);
        Assert.Equal(isNew, card.newBest!.activeSelf);
        // The stored value is read back as well as the label: for a time of 70 against a record of
        // 60, the store must still hold 60, shown as 01:00.
        Assert.Equal(best, kind == EndCard.Kind.Time ? Records.Time(Settings.GetInt(key)) : Settings.GetInt(key).ToString());
    }

    [Fact]
    public void Help_opens_once_per_game_and_pausing_at_the_end_does_nothing()
    {
        using var host = KitScene("Word_Search");
        var flow = GameFlow.Current!;
        flow.Begin();
        flow.Play();
        flow.Help();
        flow.CloseHelp();
        flow.Help();
        // The second call to Help must leave the game running, since its one use is spent.
        Assert.Equal(GamePhase.Playing, flow.phase);
        flow.Finish();
        flow.Pause();
        // Finish moves the flow to Closing, and a pause there must neither change the phase nor
        // bring up a panel.
        Assert.Equal(GamePhase.Closing, flow.phase);
        Assert.Null(GameObject.Find("Pause Panel"));
    }

    /// <summary>Every title a child reads is written once, in the catalogue; everything else asks it.</summary>
    [Fact]
    public void No_game_title_is_spelled_outside_the_catalogue()
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        // Walks up from the test binaries to the folder holding the solution, so the depth of the
        // output folder does not matter. The fixed climb of five levels above is kept only when no
        // solution file is found.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Storybook.sln"))) { root = d.FullName; break; }
        var catalogue = Path.Combine(root, "src", "Storybook", "games", "kit", "GameCatalog.cs");
        // a title that is also its game's scene name (the quiz) cannot be told from the scene name
        var titles = GameCatalog.Games.Where(g => g.Title != g.Scene).Select(g => g.Title).ToList();
        // With no titles the scan below would find nothing and pass without checking anything.
        Assert.NotEmpty(titles);
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (Path.GetFullPath(file) == catalogue || file.Contains("/obj/") || file.Contains("/bin/")) continue;
            var text = File.ReadAllText(file);
            // A title counts only as whole words between double quotes on one line: "Play Word
            // Search now" is caught, while "Word Searches" is not. Escaping keeps any punctuation
            // in a title literal.
            foreach (var title in titles)
                if (Regex.IsMatch(text, "\"[^\"\\n]*\\b" + Regex.Escape(title) + "\\b[^\"\\n]*\""))
                    offenders.Add($"{Path.GetRelativePath(root, file)}: \"{title}\"");
        }
        // Offenders are gathered over the whole tree first, so one failing run names all of them.
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_catalogue_names_every_game_of_the_verses_and_registers_only_the_built_ones()
    {
        using var host = new HeadlessHost();
        SceneCatalog.Register(host.Engine);
        // A verse whose scene name the catalogue cannot find would have no game to open.
        foreach (var verse in Storybook.Scriptures.ScriptureManager.LoadCatalogue().scriptures)
            Assert.NotNull(GameCatalog.Find(verse.sceneName));
        // The equality works both ways: a built game must have all its scene names registered, and
        // an unbuilt one none.
        foreach (var game in GameCatalog.Games)
            Assert.All(game.SceneNames, n => Assert.Equal(game.IsBuilt, host.Engine.Scenes.Contains(n)));
        // The order is compared too, so moving a game within the catalogue fails here.
        Assert.Equal(["Word Search", "Jigsaw Puzzle", "Crossword", "Quiz", "Brick Breaker", "Marble Roll"], GameCatalog.Games.Select(g => g.Title));
    }
}

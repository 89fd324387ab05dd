using Storybook.Platform;
using Storybook.Scenes;

namespace Storybook.Games.Kit;

/// <summary>
/// One game of the program: the scene it is played in (or, for a game with several levels, the part every level's
/// scene name contains), the title a child reads, its colour and icon, the orientation it is played in and the
/// builder of its scene, with the templates it registers. A game whose builder is still null is "coming soon": its
/// verses are listed, its star is kept, but nothing tries to open it.
/// </summary>
public sealed record GameInfo(string Scene, string Title, Color Colour, string Icon, ScreenOrientation Orientation, SceneBuild? Build,
    Action<Engine>? Templates = null, string[]? Levels = null)
{
    /// <summary>Whether the scene name is one of this game's (the name itself, or a level's name containing it).</summary>
    public bool Matches(string? sceneName) =>
        sceneName != null && (Levels == null ? sceneName == Scene : sceneName.Contains(Scene, StringComparison.Ordinal));

    /// <summary>The scene names registered for this game.</summary>
    public IEnumerable<string> SceneNames => Levels ?? [Scene];

    /// <summary>Whether the program has this game yet.</summary>
    public bool IsBuilt => Build != null;
}

/// <summary>
/// The program's games, in the order the verse list and the stars panel show them. Every place that names a game
/// reads it here: scene registration, the verse list and panel, the stars panel, the menu and the book's verse pages.
/// </summary>
public static class GameCatalog
{
    public static readonly IReadOnlyList<GameInfo> Games =
    [
        new("Word_Search", "Word Search", Palette.Ocean, "wordsearch", ScreenOrientation.Portrait, WordSearchScene.Build, WordSearchScene.Register),
        new("JigSawGame", "Jigsaw Puzzle", Palette.Coral, "jigsaw", ScreenOrientation.Landscape, JigsawScene.Build),
        new("CrossWord", "Crossword", Palette.Berry, "crossword", ScreenOrientation.Portrait, CrosswordScene.Build),
        new("Quiz", "Quiz", Palette.Orange, "quiz", ScreenOrientation.Portrait, QuizScene.Build),
        new("Breakout", "Brick Breaker", Palette.Grass, "breakout", ScreenOrientation.Portrait, BreakoutScene.Build),
        new("Marble_Madness", "Marble Roll", Palette.Teal, "marble", ScreenOrientation.Portrait, MarbleScene.Build,
            Levels: ["Marble_Madness_1", "Marble_Madness_2", "Marble_Madness_3", "Marble_Madness_4", "Marble_Madness_5", "Marble_Madness_6"]),
    ];

    /// <summary>The game a scene belongs to, or null.</summary>
    public static GameInfo? Find(string? sceneName)
    {
        foreach (var g in Games)
            if (g.Matches(sceneName)) return g;
        return null;
    }

    /// <summary>The game's title for a scene name; a scene of no game stands for itself.</summary>
    public static string Title(string? sceneName) => Find(sceneName)?.Title ?? sceneName ?? "";

    /// <summary>The game's place in the catalogue (scenes of no game come last).</summary>
    public static int Order(string? sceneName)
    {
        for (int i = 0; i < Games.Count; i++)
            if (Games[i].Matches(sceneName)) return i;
        return Games.Count;
    }

    /// <summary>Whether a verse's game can be opened now: its scene is one the program has.</summary>
    public static bool IsPlayable(string? sceneName) =>
        !string.IsNullOrEmpty(sceneName) && Engine.Current is { } e && e.Scenes.Contains(sceneName);

    /// <summary>Registers the scene (and the templates) of every game that has a builder.</summary>
    public static void Register(Engine engine)
    {
        foreach (var g in Games)
        {
            if (g.Build == null) continue;
            g.Templates?.Invoke(engine);
            foreach (var name in g.SceneNames) engine.Scenes.Register(name, g.Build);
        }
    }
}

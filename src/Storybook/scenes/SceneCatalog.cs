/*
 * Pairs scene names with their builder methods on the engine passed in, with templates handed over
 * before them and the games after; FirstScene reuses StartupScene's own name constant, so the
 * opening scene and its registration cannot drift apart.
 */
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>Every scene and template of the program, registered with the engine at start.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = StartupScene.Name;

    public static void Register(Engine engine)
    {
        AppTemplates.Register(engine);
        // Build is passed as a delegate, not called, so these lines construct no scene themselves.
        engine.Scenes.Register(StartupScene.Name, StartupScene.Build);
        engine.Scenes.Register(IntroductionScene.Name, IntroductionScene.Build);
        engine.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        engine.Scenes.Register(ProgressScene.Name, ProgressScene.Build);
        engine.Scenes.Register(TextScanScene.Name, TextScanScene.Build);
        engine.Scenes.Register(PagecamAboutScene.Name, PagecamAboutScene.Build);
        engine.Scenes.Register(PagecamScene.Name, PagecamScene.Build);
        engine.Scenes.Register(QrScanScene.Name, QrScanScene.Build);
        GameCatalog.Register(engine);
    }
}

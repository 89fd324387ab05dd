using Storybook.Platform.Data;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Hosting;

/// <summary>
/// The program's run loop in a real window: makes the window backend and the engine, loads the first scene and
/// steps one frame per window frame at the engine's target frame rate until the program quits or the window is
/// closed, then shuts down cleanly.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Runs until quit. <paramref name="makeEngine"/> builds the engine around the backend it is given (and
    /// registers the scenes). Returns the process exit code: 0, or 1 when no window could be opened.
    /// </summary>
    public static int Run(Func<RaylibBackend, Engine> makeEngine, string firstScene, RaylibBackend? backend = null)
    {
        backend ??= new RaylibBackend();
        Engine engine;
        try { engine = makeEngine(backend); }
        catch
        {
            backend.Dispose();
            throw;
        }
        using (engine)
        {
            if (!backend.IsOpen)
            {
                Log.Error("Storybook Companion needs a window and could not open one.");
                return 1;
            }
            engine.LoadSceneNow(firstScene);
            int fps = -1;
            while (!engine.QuitRequested)
            {
                if (engine.TargetFrameRate != fps)
                {
                    fps = engine.TargetFrameRate;
                    Raylib_cs.Raylib.SetTargetFPS(fps);
                }
                engine.Step(Raylib_cs.Raylib.GetFrameTime());
            }
            Log.Info("Storybook Companion closing.");
        }
        return 0;
    }

    /// <summary>Runs with the usual folders: the user's data folder and the packaged assets beside the program.</summary>
    public static int Run(Action<Engine> setUp, string firstScene) =>
        Run(backend =>
        {
            var engine = new Engine(new EngineOptions
            {
                PersistentDataPath = Folders.DefaultPersistentDataPath(),
                AssetsPath = HeadlessHost.FindAssets(),
                Backend = backend,
                ScreenWidth = 1080,
                ScreenHeight = 1920,
            });
            setUp(engine);
            return engine;
        }, firstScene);
}

using Storybook.Platform.Data;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Hosting;

/// <summary>
/// The program's run loop in a real window: makes the window backend and the engine, loads the first scene and
/// runs <see cref="WindowLoop"/> until the program quits or the window is closed, then shuts down cleanly.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Runs until quit. <paramref name="makeEngine"/> builds the engine around the backend it is given (and
    /// registers the scenes). Returns the process exit code: 0, or 1 when no window could be opened.
    /// </summary>
    public static int Run(Func<RaylibBackend, Engine> makeEngine, string firstScene, RaylibBackend? backend = null,
        InstanceLock? instance = null, string name = "The program")
    {
        backend ??= new RaylibBackend { Title = name };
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
                Log.Error($"{name} needs a window and could not open one.");
                return 1;
            }
            engine.LoadSceneNow(firstScene);
            var loop = new WindowLoop(engine, backend);
            if (instance != null)
                loop.ComeForwardAsked = () =>
                {
                    if (!instance.ComeForwardAsked()) return;
                    if (Raylib_cs.Raylib.IsWindowMinimized()) Raylib_cs.Raylib.RestoreWindow();
                    Raylib_cs.Raylib.SetWindowFocused();
                };
            loop.Run();
            Log.Info($"{name} closing.");
        }
        return 0;
    }

    /// <summary>The engine with the usual folders: the given data folder and the packaged assets beside the program.</summary>
    public static Engine MakeEngine(RaylibBackend backend, string dataPath) => new(new EngineOptions
    {
        PersistentDataPath = dataPath,
        AssetsPath = HeadlessHost.FindAssets(),
        Backend = backend,
        ScreenWidth = 1080,
        ScreenHeight = 1920,
    });

    /// <summary>
    /// Runs with the usual folders: the user's data folder and the packaged assets beside the program; keeps a log
    /// file in the state folder. Only one program runs per data folder: a second start asks the first to come
    /// forward and ends at once.
    /// </summary>
    public static int Run(AppIdentity app, Action<Engine> setUp, string firstScene)
    {
        NativeHeap.Configure();
        using var logFile = LogFile.Open(Folders.StatePath(app.FolderName));
        var dataPath = Folders.DefaultPersistentDataPath(app.FolderName, out var temporary);
        using var instance = InstanceLock.TryAcquire(dataPath, out var busy);
        if (instance == null && busy)
        {
            InstanceLock.AskToComeForward(dataPath);
            Log.Info($"{app.Name} is already open; its window was asked to come forward.");
            return 0;
        }
        return Run(backend =>
        {
            var engine = MakeEngine(backend, dataPath);
            setUp(engine);
            if (temporary) StorageTrouble.Report(StorageProblem.TemporaryFolder);
            return engine;
        }, firstScene, instance: instance, name: app.Name);
    }
}

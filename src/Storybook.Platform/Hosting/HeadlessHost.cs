using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Hosting;

/// <summary>
/// Runs an engine without a window for tests and tools: steps frames at a fixed frame time and plays a
/// simulated pointer, keyboard and tilt. Gives the engine temporary data folders unless told otherwise.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly string? ownedDataDir;

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }

    /// <summary>Real seconds per stepped frame.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, string? assetsPath = null, string? dataPath = null,
        int screenWidth = 1080, int screenHeight = 1920, IRenderBackend? backend = null)
    {
        FrameTime = frameTime;
        if (dataPath == null)
        {
            ownedDataDir = Path.Combine(Path.GetTempPath(), "storybook-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownedDataDir);
            dataPath = ownedDataDir;
        }
        Backend = backend as HeadlessBackend ?? new HeadlessBackend();
        Engine = new Engine(new EngineOptions
        {
            PersistentDataPath = dataPath,
            AssetsPath = assetsPath ?? FindAssets(),
            Backend = backend ?? Backend,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
    }

    /// <summary>The packaged assets folder beside the program, or the repository's one when run from a build tree.</summary>
    public static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Storybook.sln"))) return candidate;
        }
        return beside;
    }

    public string DataPath => Engine.Options.PersistentDataPath;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Loads a scene at once (as the end of a frame would).</summary>
    public void Load(string scene) => Engine.LoadSceneNow(scene);

    // ---- simulated input: each change applies at the start of the next stepped frame ----

    public void PointerMove(Vector2 position) => Backend.Enqueue(s => s.SetPointer(position));

    public void PointerDown(Vector2 position, int button = 0) =>
        Backend.Enqueue(s => { s.SetPointer(position); s.SetButton(button, true); });

    public void PointerUp(Vector2 position, int button = 0) =>
        Backend.Enqueue(s => { s.SetPointer(position); s.SetButton(button, false); });

    /// <summary>Presses and releases at a point, one frame each.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerDown(position, button); Step();
        PointerUp(position, button); Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int button = 0)
    {
        PointerDown(from, button); Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps)); Step();
        }
        PointerUp(to, button); Step();
    }

    public void KeyDown(Key key) => Backend.Enqueue(s => s.SetKey(key, true));
    public void KeyUp(Key key) => Backend.Enqueue(s => s.SetKey(key, false));

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void Press(Key key) { KeyDown(key); Step(); KeyUp(key); Step(); }

    public void Type(string text) { Backend.Enqueue(s => s.typed += text); Step(); }

    public void Wheel(float notches) { Backend.Enqueue(s => s.wheel += notches); Step(); }

    /// <summary>Puts fingers on the screen (none lifts them all); applies at the start of the next frame.</summary>
    public void SetTouches(params Vector2[] positions) => Backend.Enqueue(s => s.SetTouches(positions));

    public void SetTilt(Vector3 accelerationInG) => Backend.Enqueue(s => s.acceleration = accelerationInG);

    public void Dispose()
    {
        Engine.Dispose();
        if (ownedDataDir != null)
        {
            try { Directory.Delete(ownedDataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

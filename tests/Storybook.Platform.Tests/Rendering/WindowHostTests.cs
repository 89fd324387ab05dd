/*
 * Runs the engine against real windows to check its life cycle and its shape. The first test hands
 * the run loop a factory that builds an engine whose only scene counts frames and then quits, and
 * afterwards inspects the exit code, the engine and the window. The second steps a host by hand
 * and compares width with height after each change of orientation.
 */
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>The real run loop and window shape, under Xvfb.</summary>
public sealed class WindowHostTests
{
    sealed class QuitAfterFrames : Component
    {
        public int frames;
        /// <summary>
        /// Static so that the test can read the count once the loop has ended; it outlives a run,
        /// so it must be zeroed before each one.
        /// </summary>
        public static int seen;
        protected internal override void Update()
        {
            seen++;
            if (seen == 2) Application.targetFrameRate = 240; // a scene may ask for another rate
            if (seen >= frames) Application.Quit();
        }
    }

    [SkippableFact]
    public void Run_loads_the_first_scene_steps_until_quit_and_closes_the_window()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        Log.Echo = false;
        QuitAfterFrames.seen = 0;
        Engine? made = null;
        var data = Path.Combine(Path.GetTempPath(), "storybook-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            int code = WindowHost.Run(backend =>
            {
                made = new Engine(new EngineOptions { PersistentDataPath = data, AssetsPath = data, Backend = backend });
                // The scene must be registered before the engine is returned, because the loop is
                // told to start "First" by name. The frame limit is set right after the component
                // is added.
                made.Scenes.Register("First", () => new GameObject("Quitter").AddComponent<QuitAfterFrames>().frames = 5);
                return made;
            }, "First", new RaylibBackend(320, 240));
            Assert.Equal(0, code);
            Assert.Equal(5, QuitAfterFrames.seen);
            // The engine was captured by the factory, so the rate asked for in the second frame
            // can still be read after the run.
            Assert.Equal(240, made!.TargetFrameRate);
            Assert.False(Raylib_cs.Raylib.IsWindowReady());
            Assert.Null(Engine.Current);
        }
        finally { Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void Asking_for_the_other_orientation_reshapes_the_window()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        using var host = new HeadlessHost(backend: new RaylibBackend());
        var screen = host.Engine.Screen;
        Assert.Equal(ScreenOrientation.Portrait, screen.orientation);
        Assert.True(screen.height > screen.width);

        Screen.orientation = ScreenOrientation.Landscape;
        host.Step(3);
        Assert.True(screen.width > screen.height, $"{screen.width}x{screen.height}");
        // Compared to one decimal: 16/9 is 1.778, which rounds to 1.8, so whole-pixel sizes near
        // that shape pass.
        Assert.Equal(16f / 9f, screen.width / (float)screen.height, 1);

        Screen.orientation = ScreenOrientation.Portrait;
        host.Step(3);
        Assert.True(screen.height > screen.width, $"{screen.width}x{screen.height}");
    }
}

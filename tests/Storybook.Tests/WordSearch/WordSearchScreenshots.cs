using System.Diagnostics;
using System.Runtime.InteropServices;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.WordSearch;

/// <summary>
/// Pictures of the game in a real window (under Xvfb) at three moments, saved to artifacts/screenshots. Without a
/// display or Xvfb the test only logs why and passes.
/// </summary>
public class WordSearchScreenshots
{
    [Fact]
    public void Start_panel_mid_game_and_end_screen_are_drawn_in_a_portrait_window()
    {
        using var display = Display.Acquire();
        if (display == null) { Log.Warning("No display for the word search screenshots."); return; }

        ScriptureManager.foundScripture = new Scripture { reference = "Psalm 118:24", sceneName = WordSearchScene.SceneName };
        var backend = new RaylibBackend(540, 960);
        var window = new SimulatedInputWindow(backend);
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960, backend: window);
        window.Input = host.Backend;
        if (!backend.IsOpen) { Log.Warning("The window could not be opened."); return; }
        Storybook.Shell.AppTemplates.Register(host.Engine);
        WordSearchScene.Register(host.Engine);
        host.Load(WordSearchScene.SceneName);
        host.Step(10);
        Shot(backend, "start");

        var s = new Driver(host);
        s.StartGame();
        var words = s.Game.wordList.ToList();
        for (int i = 0; i < 2; i++)
        {
            var at = s.Locate(words[i])!.Value;
            s.DragCells(at.first, at.last);
        }
        host.StepSeconds(1.5f);
        s.ClickButton("Hint Button");
        host.StepSeconds(1.2f);
        Shot(backend, "midgame");

        foreach (var w in words.Skip(2))
        {
            var at = s.Locate(w)!.Value;
            s.DragCells(at.first, at.last);
        }
        Assert.True(host.StepUntil(() => GameObject.Find("Play Again Button") != null, 15f));
        host.StepSeconds(1.2f);
        Shot(backend, "end");

        // with the window's own font, every verse's bank stays inside its panel
        foreach (var reference in new[] { "Genesis 1:1", "Psalm 118:24", "Proverbs 17:17", "John 1:5", "Ephesians 6:1", "1 Peter 5:7" })
        {
            ScriptureManager.foundScripture = new Scripture { reference = reference, sceneName = WordSearchScene.SceneName };
            host.Load(WordSearchScene.SceneName);
            host.Step(3);
            var bank = GameObject.Find("GUIWords")!;
            var panel = bank.transform.parent!.gameObject.rectTransform!;
            foreach (var e in bank.transform.Children.Select(t => t.gameObject.rectTransform!))
            {
                var right = (e.localPosition.X + e.sizeDelta.X) * bank.transform.localScale.X + bank.rectTransform!.anchoredPosition.X;
                var bottom = (e.localPosition.Y - e.sizeDelta.Y) * bank.transform.localScale.Y + bank.rectTransform.anchoredPosition.Y;
                Assert.True(right < panel.sizeDelta.X, $"{reference}: \"{e.gameObject.name}\" runs out of the bank on the right");
                Assert.True(bottom > -panel.sizeDelta.Y + 70, $"{reference}: \"{e.gameObject.name}\" runs into the reference");
            }
        }
    }

    static void Shot(RaylibBackend backend, string moment)
    {
        var path = ScreenshotPath(moment);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.NotNull(backend.CaptureFrame(path));
        Assert.True(File.Exists(path));
    }

    static string ScreenshotPath(string moment)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Storybook.sln")))
                return Path.Combine(d.FullName, "artifacts", "screenshots", $"Word_Search-{moment}.png");
        return Path.Combine(Path.GetTempPath(), "storybook-screenshots", $"Word_Search-{moment}.png");
    }

    /// <summary>The real window's drawing with the simulated pointer's input.</summary>
    sealed class SimulatedInputWindow(RaylibBackend window) : IRenderBackend
    {
        public HeadlessBackend? Input;
        public bool CloseRequested => window.CloseRequested;
        public void Open(Engine engine) => window.Open(engine);
        public void PollInput(InputState input) { if (Input != null) Input.PollInput(input); else input.BeginFrame(); }
        public void Render(Engine engine) => window.Render(engine);
        public void Dispose() => window.Dispose();
    }

    /// <summary>Drives a scene that is already loaded.</summary>
    sealed class Driver(HeadlessHost host) : IDisposable
    {
        readonly SceneFixtureCore core = new(host);
        public Storybook.Games.WordSearchGame.WordSearch Game => core.Game;
        public void StartGame() => core.StartGame();
        public ((int r, int c) first, (int r, int c) last)? Locate(string w) => core.Locate(w);
        public void DragCells((int r, int c) a, (int r, int c) b) => core.DragCells(a, b);
        public void ClickButton(string name) => core.ClickButton(name);
        public void Dispose() { }
    }

    /// <summary>The display of the session, or a private Xvfb started for this test.</summary>
    sealed class Display : IDisposable
    {
        Process? server;

        public static Display? Acquire()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new Display();
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
            if (xvfb == null) return null;
            for (int n = 150; n < 190; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi);
                if (p == null) continue;
                p.BeginErrorReadLine(); p.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
                    continue;
                }
                SetDisplay($":{n}");
                return new Display { server = p };
            }
            return null;
        }

        public void Dispose()
        {
            if (server == null) return;
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
            server.Dispose();
            SetDisplay(null);
        }

        [DllImport("libc", EntryPoint = "setenv")] static extern int setenv(string name, string value, int overwrite);
        [DllImport("libc", EntryPoint = "unsetenv")] static extern int unsetenv(string name);

        static void SetDisplay(string? value)
        {
            Environment.SetEnvironmentVariable("DISPLAY", value);
            if (value == null) unsetenv("DISPLAY"); else setenv("DISPLAY", value, 1);
        }
    }
}

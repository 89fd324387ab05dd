using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>
/// A display for window tests: the one in DISPLAY when there is one, else a private Xvfb on a free display number
/// that is stopped again on dispose.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    readonly Process? server;
    readonly string? previousDisplay;

    XvfbDisplay(Process? server, string? previousDisplay)
    {
        this.server = server;
        this.previousDisplay = previousDisplay;
    }

    /// <summary>A display to open windows on, or null with the reason there is none.</summary>
    public static XvfbDisplay? Acquire(out string reason)
    {
        reason = "";
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new XvfbDisplay(null, current);

        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { reason = "Xvfb is not installed (apt-get install xvfb), and no DISPLAY is set."; return null; }

        for (int n = 97; n < 140; n++)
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
                p.Dispose();
                continue;
            }
            SetDisplay($":{n}");
            return new XvfbDisplay(p, null);
        }
        reason = "No Xvfb display could be started.";
        return null;
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
        SetDisplay(previousDisplay);
    }

    // the window library reads the C environment, which Environment.SetEnvironmentVariable does not change
    [DllImport("libc", EntryPoint = "setenv")] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int unsetenv(string name);

    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) unsetenv("DISPLAY"); else setenv("DISPLAY", value, 1);
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>
/// A display for window tests: the one in DISPLAY when there is one, else a private Xvfb on a display number it
/// picks itself (reported through -displayfd once it is ready), stopped again on dispose.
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

        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) { reason = "Xvfb could not be started."; return null; }
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
        {
            Stop(p);
            reason = "Xvfb started but reported no display.";
            return null;
        }
        SetDisplay($":{n}");
        return new XvfbDisplay(p, null);
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [DllImport("libc", EntryPoint = "kill")] static extern int kill(int pid, int signal);

    /// <summary>Asks the server to end (it then removes its lock and socket); kills it only if it will not.</summary>
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(2000); }
        }
        catch (InvalidOperationException) { }
        finally { p.Dispose(); }
    }

    public void Dispose()
    {
        if (server == null) return;
        Stop(server);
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

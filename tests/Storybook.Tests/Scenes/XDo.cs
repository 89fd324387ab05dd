using System.Diagnostics;
using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Tests.Scenes;

/// <summary>The real pointer and keys of the private display, through xdotool, for games played in a real window.</summary>
internal sealed class XDo(string path)
{
    Vector2 origin;

    /// <summary>Where the window lies on the display (without a window manager it may be anywhere).</summary>
    public void FindWindow()
    {
        var m = System.Text.RegularExpressions.Regex.Match(Out("search", "--name", RaylibBackend.DefaultTitle, "getwindowgeometry"), @"Position: (\d+),(\d+)");
        if (m.Success) origin = new Vector2(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    public void Move(Vector2 p) => Run("mousemove", ((int)(origin.X + p.X)).ToString(), ((int)(origin.Y + p.Y)).ToString());
    /// <summary>A press held over a few frames, as a finger's is.</summary>
    public void Click(Storybook.Platform.Hosting.HeadlessHost host)
    {
        Run("mousedown", "1");
        host.Step(3);
        Run("mouseup", "1");
    }
    public void Key(string key, Storybook.Platform.Hosting.HeadlessHost host)
    {
        Run("keydown", key);
        host.Step(3);
        Run("keyup", key);
    }
    public void KeyDown(string key) => Run("keydown", key);
    public void KeyUp(string key) => Run("keyup", key);

    public string Out(params string[] args)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(5000);
        return o;
    }

    public void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    /// <summary>xdotool's path, or null when it is not installed.</summary>
    public static string? Find() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
}

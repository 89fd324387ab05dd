/*
 * Sends pointer, button, wheel and key events from an outside process to a real window, then steps
 * the host and reads what each frame's input reports. Events arrive asynchronously, so the tests
 * either poll for a bounded number of frames or wait before stepping. Positions are sent in screen
 * coordinates and read back relative to the window, which is why each test first fetches the
 * window's origin.
 */
using System.Diagnostics;
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>Real X input events (sent with xdotool) reach the frame's input through the window.</summary>
public sealed class WindowInputTests
{
    /// <summary>
    /// Runs one xdotool command and reports whether it exited with code zero; a program that cannot
    /// be started counts as false. Each argument is passed separately, so none needs quoting.
    /// </summary>
    static bool Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public void A_click_within_one_frame_and_a_press_after_a_pointer_jump_are_each_seen_where_they_happened()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        using var host = new HeadlessHost(backend: new RaylibBackend(400, 300));
        var input = host.Engine.Input;
        host.Step(3);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        Assert.True(Xdo("mousemove", $"{(int)origin.X + 60}", $"{(int)origin.Y + 50}"));
        // Parks the pointer away from both targets, giving up after 30 frames. The 1.5 pixel
        // tolerance allows for rounding between screen and window positions.
        for (int i = 0; i < 30 && Vector2.Distance(input.pointerPosition, new Vector2(60, 50)) > 1.5f; i++) host.Step();

        // The jump, the press and the release all land between two frames, as a touchpad tap does.
        foreach (var (x, y) in new[] { (300, 220), (120, 90) })
        {
            Assert.True(Xdo("mousemove", $"{(int)origin.X + x}", $"{(int)origin.Y + y}", "click", "1"));
            // Gives the events time to reach the window while no frame is stepped, so that move,
            // press and release are all waiting for the next one.
            Thread.Sleep(100);
            var downs = new List<Vector2>();
            int ups = 0;
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                // The position is taken in the very frame that reports the press, so a press
                // reported before the pointer's jump was applied would show the old place.
                if (input.GetButtonDown(0)) downs.Add(input.pointerPosition);
                if (input.GetButtonUp(0)) ups++;
            }
            var at = Assert.Single(downs);
            Assert.True(Vector2.Distance(at, new Vector2(x, y)) < 1.5f, $"pressed at {at}, not ({x}, {y})");
            // Ten frames were watched, so one press and one release also means that neither was
            // lost nor repeated.
            Assert.Equal(1, ups);
            Assert.False(input.GetButton(0));
        }
    }

    [SkippableFact]
    public void Mouse_wheel_keys_typing_and_tilt_keys_arrive_in_the_frame_input()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install xdotool).");
        using var host = new HeadlessHost(backend: new RaylibBackend(400, 300));
        var input = host.Engine.Input;
        host.Step(3);
        var origin = Raylib_cs.Raylib.GetWindowPosition();

        // Steps before it checks, so a condition is judged on a fresh frame, and stops at the
        // first match, leaving the input as that frame had it.
        bool Until(Func<bool> seen, int frames = 30)
        {
            for (int i = 0; i < frames; i++) { host.Step(); if (seen()) return true; }
            return false;
        }

        Assert.True(Xdo("mousemove", $"{(int)origin.X + 120}", $"{(int)origin.Y + 80}"));
        Assert.True(Until(() => Vector2.Distance(input.pointerPosition, new Vector2(120, 80)) < 1.5f), $"pointer at {input.pointerPosition}");

        Assert.True(Xdo("mousedown", "1"));
        Assert.True(Until(() => input.GetButton(0)));
        Assert.True(Xdo("mouseup", "1"));
        Assert.True(Until(() => !input.GetButton(0)));
        // X numbers the right button 3, while the frame input has it at index 1; the left button
        // is 1 there and 0 here.
        Assert.True(Xdo("mousedown", "3"));
        Assert.True(Until(() => input.GetButton(1)));
        Assert.True(Xdo("mouseup", "3"));

        Assert.True(Xdo("click", "4")); // wheel away from the user
        Assert.True(Until(() => input.wheel > 0));

        var typed = "";
        Assert.True(Xdo("type", "Ab"));
        // The letters may arrive in different frames, so they are gathered until they match. A
        // doubled or wrong letter would never match and fails after 30 frames.
        Assert.True(Until(() => (typed += input.typed) == "Ab"), $"typed \"{typed}\"");

        bool back = false;
        Assert.True(Xdo("key", "Escape"));
        Assert.True(Until(() => back |= input.backPressed));
        host.Step(2);
        Assert.False(host.Engine.QuitRequested); // Escape is the back key, not a close

        Assert.True(Xdo("keydown", "Right"));
        Assert.True(Until(() => input.GetKey(Key.Right)));
        host.Step(40); // well past half a second of tilting
        // At the full 45 degrees X is about 0.707; 0.65 corresponds to a roll of about 40.5, so
        // the tilt must be nearly at its limit.
        Assert.True(input.acceleration.X > 0.65f, $"tilt {input.acceleration}");
        Assert.True(Xdo("keyup", "Right"));
        host.Step(60);
        // Exact equality holds only if the tilt has come fully back to level, not merely close to
        // it.
        Assert.Equal(new Vector3(0, 0, -1), input.acceleration);
    }
}

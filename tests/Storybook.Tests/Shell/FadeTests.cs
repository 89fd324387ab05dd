/*
 * Checks, on a headless host with a fixed frame time, when a fade covers the screen, when the next
 * scene loads and when the panel clears again. Host registers scenes A and B with the same
 * builder, loads A and returns the record of loads that follow. A switch builds a new scene, so
 * Fader and Panel look their objects up at each use and give the current scene's. Most tests step
 * 1.5 seconds first, so that A's own fade-in cannot mix with the fade they start.
 */
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Shell;

public class FadeTests
{
    /// <summary>Two scenes, each with a fade panel, and a record of every load.</summary>
    static (HeadlessHost host, List<string> loads) Host(float frameTime, bool fadeInOnStart = true)
    {
        var host = new HeadlessHost(frameTime);
        var loads = new List<string>();
        foreach (var scene in new[] { "A", "B" })
        {
            var sceneName = scene;
            // The builder runs again at each load, so one name is added per load and the scene
            // gets its own fader. Both navigation components share that one FadeManager.
            host.Engine.Scenes.Register(scene, () =>
            {
                loads.Add(sceneName);
                var canvas = Ui.Canvas("Canvas");
                var panel = Ui.Panel(canvas.transform, "FadePanel", Color.White);
                var fader = new GameObject("Fader");
                var fm = fader.AddComponent<FadeManager>();
                fm.fadePanel = panel.gameObject;
                fm.FadeInOnStart = fadeInOnStart;
                fader.AddComponent<SceneNavigation>().fadeManager = fm;
                fader.AddComponent<bookNavigation>().fadeManager = fm;
            });
        }
        host.Load("A");
        // Drops the load of A made just above, so that tests can compare the whole list with what
        // they caused.
        loads.Clear();
        return (host, loads);
    }

    static FadeManager Fader => GameObject.Find("Fader")!.GetComponent<FadeManager>()!;
    static Image Panel => Fader.fadePanel!.GetComponent<Image>()!;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 24f)]
    public void A_fading_switch_loads_after_one_second_and_a_tenth_whatever_the_frame_rate(float frameTime)
    {
        var (host, loads) = Host(frameTime);
        using var _ = host;
        host.StepSeconds(1.5f); // the scene's own fade-in is over
        Assert.False(Fader.fadePanel!.activeSelf);

        GameObject.Find("Fader")!.GetComponent<SceneNavigation>()!.GoToScene("B");
        Assert.True(Fader.fadePanel!.activeSelf);
        float t = 0;
        // Time is counted in whole frames, and the limit of 3 seconds ends the loop if no load
        // comes.
        while (loads.Count == 0 && t < 3f) { host.Step(); t += frameTime; }
        Assert.Equal(new[] { "B" }, loads);
        // The load may come up to one frame late: at 1/24 s, 26 frames make 1.083 s and 27 make
        // 1.125 s, within the upper limit of about 1.142 s. The 1e-4 allows for rounding in the
        // sum.
        Assert.InRange(t, 1.1f - 1e-4f, 1.1f + frameTime + 1e-4f);
        // The new scene starts behind an opaque panel and clears it.
        Assert.Equal(1f, Panel.color.a, 3);
        host.StepSeconds(1.05f);
        Assert.True(Panel.color.a < 0.06f);
    }

    [Fact]
    public void A_switch_darkens_at_once_and_shows_black_only_for_the_moment_of_the_change()
    {
        var (host, loads) = Host(1f / 60f);
        using var _ = host;
        host.StepSeconds(1.5f);
        GameObject.Find("Fader")!.GetComponent<SceneNavigation>()!.GoToScene("B");
        host.Step();
        Assert.True(Panel.color.a > 0, "the fade starts in the frame of the press");
        float dark = 0, t = 0;
        float? loadedAt = null;
        while (t < 2.5f)
        {
            host.Step();
            t += 1f / 60f;
            if (loads.Count > 0 && loadedAt == null) loadedAt = t;
            // Panel is looked up anew, so this adds the dark frames of the old scene before the
            // load and of the new scene after it.
            if (Fader.fadePanel!.activeInHierarchy && Panel.color.a >= 0.8f) dark += 1f / 60f;
            // At 1/60 s, 0.3 s is 18 frames; half a frame either side picks that one frame despite
            // rounding.
            if (loadedAt is { } at && Math.Abs(t - at - 0.3f) < 0.5f / 60f)
                Assert.True(Panel.color.a < 0.55f, $"0.3 s after the change the new scene shows (alpha {Panel.color.a})");
        }
        Assert.NotNull(loadedAt);
        // This is about 6 to 21 frames: the change must be covered, but without a long black
        // pause.
        Assert.InRange(dark, 0.1f, 0.35f);
    }

    [Fact]
    public void The_alpha_reaches_one_after_a_second_and_two_fade_outs_give_two_loads()
    {
        var (host, loads) = Host(0.02f);
        using var _ = host;
        host.StepSeconds(0.5f); // the fade-in is still running
        Fader.FadeOut("B");
        // No frame passes between the two calls, yet the second neither cancels nor replaces the
        // first; the loads keep the order of the calls.
        Fader.FadeOut("A");
        host.StepSeconds(1.0f);
        Assert.Equal(1f, Panel.color.a, 3);
        Assert.Empty(loads);
        // The 50 frames before brought full alpha but no load. These 6 bring the time since the
        // calls to 1.12 s, just past the 1.1 s at which loads are due.
        host.StepSeconds(0.12f);
        Assert.Equal(new[] { "B", "A" }, loads);
    }

    [Fact]
    public void Without_fade_in_on_start_the_panel_stays_opaque_black_until_asked()
    {
        var (host, _) = Host(0.02f, fadeInOnStart: false);
        using var __ = host;
        host.StepSeconds(2f);
        Assert.True(Fader.fadePanel!.activeSelf);
        // Host made the panel white, so this black was set by the FadeManager.
        Assert.Equal(new Color(0, 0, 0, 1), Panel.color);
        Fader.FadeIn();
        host.StepSeconds(1.2f);
        Assert.False(Fader.fadePanel!.activeSelf);
    }

    [Fact]
    public void A_fade_to_a_name_that_is_no_scene_is_refused_and_the_screen_is_uncovered_again()
    {
        var (host, loads) = Host(0.02f);
        using var _ = host;
        host.StepSeconds(1.5f);
        var nav = GameObject.Find("Fader")!.GetComponent<bookNavigation>()!;
        nav.gotoCurrentBook(); // "currentBook" is absent: the empty name
        nav.setCurrentBook("B"); // read at the call: this later write changes nothing
        host.StepSeconds(1.15f);
        Assert.Empty(loads);
        Assert.True(Log.Contains("Scene \"\" couldn't be loaded", LogLevel.Error));
        // The refused load leaves the panel dark, and only a fade back in can switch it off within
        // this time.
        host.StepSeconds(1.2f);
        Assert.False(Fader.fadePanel!.activeSelf);

        // This call reads the "B" stored above and has no fade to wait for, so a single step is
        // enough.
        nav.gotoCurrentBookNoFade();
        host.Step();
        Assert.Equal(new[] { "B" }, loads);
        Assert.Equal("B", Settings.GetString("currentBook"));
    }
}

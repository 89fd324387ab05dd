/*
 * Draws the shell and a game in a real window, keeps pictures of them and checks what can be
 * measured there. Each test opens a WindowSession, drives the scenes through its driver and calls
 * Shoot once the screen has settled. Pixels are read only for the focus ring; the other moments
 * are checked through the objects and their text sizes. The text scale and the found verse are
 * static and outlive a scene, so the tests put them back at the end.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>The grown-ups' settings and the keys' focus ring drawn in a real window (under Xvfb).</summary>
public sealed class ComfortScreenshotTests
{
    [SkippableFact]
    public void The_focus_ring_the_settings_page_and_the_menu_at_larger_text_are_drawn()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.3f);

        // The ring around the games button, walked to downwards (a window reads the real keys: the move is asked directly).
        var keys = KeyNavigation.Current;
        Assert.NotNull(keys);
        // Stops as soon as the button has the focus and gives up after 8 moves, so a broken path
        // fails at the next check instead of looping for ever.
        for (int i = 0; i < 8 && keys.focused?.gameObject.name != "GameButton"; i++) keys.Move(new Vector2(0, 1));
        Assert.Equal("GameButton", KeyNavigation.Current!.focused!.gameObject.name);
        d.Host.Step(2);
        var shot = Shoot(backend, "MainMenu", "focus-ring");
        // just outside the button's top edge, in its middle, the ring's dark frame shows over the sky
        var button = d.Shown("GameButton").rectTransform!;
        var r = button.rect;
        var top = Ui.LocalToScreen(button, new Vector2(r.center.X, r.yMax));
        // Looks up to 16 pixels above the button's top edge. The three channels add up to 3 for
        // white, so a sum under 1.2 means an average below 0.4.
        bool dark = Enumerable.Range(1, 16).Any(dy =>
        {
            var c = shot.GetPixel((int)top.X, (int)top.Y - dy);
            return c.r + c.g + c.b < 1.2f;
        });
        Assert.True(dark, $"no ring above the games button at {top}");

        d.Tap("ProductsButton");
        d.Tap("SettingsButton");
        d.Host.Step(2);
        Shoot(backend, "MainMenu", "settings");
        d.Tap("LargerTextSwitch", SettingsPage.ObjectName);
        Assert.Equal(Comfort.LargerTextScale, Text.scale);
        d.Host.Step(2);
        Shoot(backend, "MainMenu", "settings-larger-text");

        // The menu is loaded again so that it is built with the larger scale already in force.
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.3f);
        shot = Shoot(backend, "MainMenu", "larger-text");
        // measured with the window's own font: the menu's labels are larger and none runs out of its box
        var label = d.Shown("Text", "GameButton").GetComponent<Text>()!;
        // A label of nominal size 40, for example, must be drawn at more than 44.
        Assert.True(label.effectiveFontSize > label.fontSize * 1.1f, $"{label.effectiveFontSize} against {label.fontSize}");
        // Only labels in view that have text are measured, with one unit allowed for rounding.
        foreach (var t in GameObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0))
            Assert.True(t.drawnSize.X <= t.rectTransform!.rect.width + 1 && t.drawnSize.Y <= t.rectTransform.rect.height + 1,
                $"{t.gameObject.name} \"{t.text}\" is {t.drawnSize} in {t.rectTransform.rect.width}×{t.rectTransform.rect.height}");
        // The stored value is cleared before Apply, which brings the running scale back in line
        // with it.
        Settings.SetInt(Comfort.LargerTextKey, 0);
        Comfort.Apply();
    }

    [SkippableFact]
    public void A_game_reads_its_verse_with_a_caption_and_waits_paused_when_the_program_is_left()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        // The verse is chosen before the scene loads, since the game reads it on its start panel.
        // First throws if the catalogue has no verse for the quiz.
        Storybook.Scriptures.ScriptureManager.foundScripture =
            Storybook.Scriptures.ScriptureManager.LoadCatalogue().scriptures.First(s => s.sceneName == "Quiz");
        try
        {
            d.Host.Load("Quiz");
            d.Host.StepSeconds(1.3f);
            d.Tap("Read Verse Button", "Start Panel");
            d.Host.Step(2);
            Assert.True(d.IsShown("CaptionCard"));
            Shoot(backend, "Quiz", "read-to-me");

            d.Tap("Start Button");
            d.Host.StepSeconds(3f);
            // The program is left for a second during play and then returned to. The pause panel
            // must still be up a second after the return: coming back does not resume the game.
            d.Host.Engine.SetAway(true);
            d.Host.StepSeconds(1f);
            d.Host.Engine.SetAway(false);
            d.Host.StepSeconds(1f);
            Assert.True(d.IsShown("Pause Panel"));
            Shoot(backend, "Quiz", "paused-on-return");
        }
        finally { Storybook.Scriptures.ScriptureManager.foundScripture = null; }
    }

    /// <summary>
    /// Captures the frame under a path made of scene and moment, so two shots in one scene need
    /// different moments. A missing picture fails the test here.
    /// </summary>
    static Texture2D Shoot(RaylibBackend backend, string scene, string moment)
    {
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath(scene, moment));
        Assert.NotNull(shot);
        return shot!;
    }
}

using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>Menus and panels by keys alone: arrows move a visible ring, Enter presses, Escape goes back.</summary>
public sealed class KeyNavigationTests : IDisposable
{
    public void Dispose() => ScriptureManager.foundScripture = null;

    static string? FocusName => KeyNavigation.Current?.focused?.gameObject.name;

    [Fact]
    public void The_menu_is_walked_with_the_arrows_and_a_panel_keeps_the_focus_among_its_own_buttons()
    {
        using var d = new SceneDriver();
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        Assert.Null(FocusName);
        Assert.False(d.IsShown("FocusRing"));

        d.Host.Press(Key.Down);
        Assert.NotNull(FocusName);
        Assert.True(d.IsShown("FocusRing"));
        // Down from the top walks the big buttons in order.
        var order = new List<string>();
        for (int i = 0; i < 8 && FocusName != "ProductsButton"; i++) { d.Host.Press(Key.Down); order.Add(FocusName!); }
        Assert.Equal(["GameButton", "PagesButton", "StarsButton", "ProductsButton"], order.SkipWhile(n => n != "GameButton").ToList());
        // The ring stands around the focused button.
        var ring = d.Shown("FocusRing").rectTransform!;
        var button = d.Shown("ProductsButton").rectTransform!;
        var ringMiddle = Ui.LocalToScreen(ring, ring.rect.center);
        var buttonMiddle = Ui.LocalToScreen(button, button.rect.center);
        Assert.True(System.Numerics.Vector2.Distance(ringMiddle, buttonMiddle) < 3, $"ring at {ringMiddle}, button at {buttonMiddle}");

        // Enter opens the grown-ups' page; the menu under it is out of reach.
        d.Host.Press(Key.Enter);
        Assert.True(d.IsShown("ProductPage"));
        d.Host.Press(Key.Down);
        var page = d.Shown("ProductPage");
        Assert.All(KeyNavigation.Reachable(), c => Assert.True(c.transform.IsChildOf(page.transform), c.gameObject.name));
        Assert.True(KeyNavigation.Current!.focused!.transform.IsChildOf(page.transform));

        // Escape closes the page; the ring leaves the hidden button.
        d.Host.Press(Key.Escape);
        Assert.False(d.IsShown("ProductPage"));
        Assert.Null(FocusName);
    }

    [Fact]
    public void A_slider_in_focus_steps_with_left_and_right_and_the_step_is_stored()
    {
        using var d = new SceneDriver();
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("ProductsButton");
        d.Tap("SettingsButton");
        var slider = d.Shown("MusicVolumeSlider").GetComponent<Slider>()!;
        KeyNavigation.Current!.Focus(slider);
        d.Host.Press(Key.Left);
        d.Host.Press(Key.Left);
        Assert.Equal(SettingsPage.VolumeSteps - 2, slider.value);
        Assert.Equal(0.8f, Comfort.musicVolume, 3);
        d.Host.Press(Key.Down);
        Assert.Equal("EffectsVolumeSlider", FocusName);
    }

    [Fact]
    public void In_a_game_the_arrows_are_the_game_s_and_on_its_pause_panel_Enter_presses_the_button_in_focus()
    {
        using var d = new SceneDriver();
        ScriptureManager.foundScripture = ScriptureManager.LoadCatalogue().scriptures.First(s => s.sceneName == "Quiz");
        d.Host.Load("Quiz");
        d.Host.StepSeconds(1.3f);
        d.Host.Press(Key.Enter); // the start panel's main button, with nothing in focus
        var flow = GameFlow.Current!;
        Assert.True(flow.IsPlaying);
        d.Host.Press(Key.Down);
        Assert.Null(FocusName); // in play: no ring

        flow.Pause();
        d.Host.StepSeconds(1f); // the panel has popped up
        d.Host.Press(Key.Right);
        d.Host.Press(Key.Right);
        Assert.Equal("Leave Button", FocusName);
        d.Host.Press(Key.Left);
        Assert.Equal("Resume Button", FocusName);
        d.Host.Press(Key.Enter);
        Assert.True(flow.IsPlaying);
        Assert.Null(FocusName);
    }
}

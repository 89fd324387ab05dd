/*
 * Plays real scenes to check what happens when the program is left and how the comfort settings
 * act. SetAway on the engine should pause a running game and fade the sound, and only the child's
 * tap on the resume button should start play again. Comfort holds static settings that reach into
 * the screen effects, tween lengths, text size and listener volumes. The last test changes them on
 * the settings page, then starts a second driver on the same data folder to see them restored.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Shell;
using Storybook.Tests.Breakout;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Shell;

/// <summary>A program that minds the child: it pauses when it is left, and keeps the grown-ups' comfort settings.</summary>
public sealed class ComfortAndAwayTests : IDisposable
{
    /// <summary>
    /// The chosen verse is static, so it is cleared after each test to keep it out of the next.
    /// </summary>
    public void Dispose() => ScriptureManager.foundScripture = null;

    [Theory]
    [InlineData("Word_Search")]
    [InlineData("JigSawGame")]
    [InlineData("CrossWord")]
    [InlineData("Quiz")]
    [InlineData("Breakout")]
    [InlineData("Marble_Madness_1")]
    public void Going_away_pauses_a_running_game_and_coming_back_waits_on_its_pause_panel_for_the_child(string scene)
    {
        using var d = new SceneDriver();
        // A game scene takes its verse from this static, so it must be set before the load. First
        // throws if the catalogue has no verse for the scene, which fails the case at once.
        ScriptureManager.foundScripture = ScriptureManager.LoadCatalogue().scriptures.First(s => s.sceneName == scene);
        d.Host.Load(scene);
        d.Host.StepSeconds(1.3f);
        d.Tap("Start Button");
        var flow = GameFlow.Current!;
        // Running: playing, or in its opening (the brick breaker waits there for the first launch).
        d.Host.StepSeconds(4f);
        Assert.True(flow.IsPlaying, $"{scene}: play did not begin ({flow.phase})");
        // Remembered because the running phase differs between games; resuming must return to this
        // one and not simply to a fixed playing phase.
        var running = flow.phase;
        var audio = d.Host.Engine.Audio;
        Assert.Equal(1f, audio.AwayGain);

        d.Host.Engine.SetAway(true);
        Assert.Equal(GamePhase.Paused, flow.phase);
        Assert.True(d.IsShown("Pause Panel"));
        // Half the fade time must give a gain strictly between silence and full. The full fade
        // time that follows makes one and a half in all, well past the end, so the gain is then
        // exactly 0.
        d.Host.StepSeconds(AudioSystem.AwayFadeSeconds / 2);
        Assert.InRange(audio.AwayGain, 0.01f, 0.99f); // fading, not cut
        d.Host.StepSeconds(AudioSystem.AwayFadeSeconds);
        Assert.Equal(0f, audio.AwayGain);

        // Back: the sound fades in, and the game waits on its pause panel however long it is left.
        d.Host.Engine.SetAway(false);
        // Three seconds are enough for the sound to return in full, yet the phase must not change,
        // since coming back does not resume play.
        d.Host.StepSeconds(3f);
        Assert.Equal(1f, audio.AwayGain);
        Assert.Equal(GamePhase.Paused, flow.phase);
        Assert.True(d.IsShown("Pause Panel"));

        d.Tap("Resume Button");
        Assert.Equal(running, flow.phase);
        Assert.False(d.IsShown("Pause Panel"));
    }

    [Fact]
    public void Before_play_begins_going_away_leaves_the_start_panel_as_it_is()
    {
        using var d = new SceneDriver();
        ScriptureManager.foundScripture = ScriptureManager.LoadCatalogue().scriptures.First(s => s.sceneName == "Quiz");
        d.Host.Load("Quiz");
        d.Host.StepSeconds(1.3f);
        // Left and returned to with no frame between, while the game is still Ready. Pausing
        // applies only to a game that has begun, so no pause panel may cover the start panel.
        d.Host.Engine.SetAway(true);
        d.Host.Engine.SetAway(false);
        Assert.Equal(GamePhase.Ready, GameFlow.Current!.phase);
        Assert.True(d.IsShown("Start Panel"));
        Assert.False(d.IsShown("Pause Panel"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_stills_the_brick_breaker_s_shake_and_flash(bool reduced)
    {
        // The fixture is built before the setting is changed, so the shaker and the flash have to
        // respect a change made after the scene has started.
        using var f = new BreakoutFixture(BreakoutFixture.Verse("Psalm 23:1", "The LORD is my shepherd; I shall lack nothing."));
        Comfort.reducedMotion = reduced;
        var shaker = GameObject.FindObjectOfType<ScreenShaker>()!;
        var flash = GameObject.FindObjectOfType<ScreenFlash>()!;
        var cam = shaker.GetComponent<Camera>()!;
        // The resting position and colour are taken before the effects begin, to measure both the
        // movement and the return.
        var rest = shaker.transform.position;
        var background = cam.backgroundColor;

        shaker.Shake(new Vector3(40, 0, 40));
        flash.Flash();
        // Two frames are enough for either effect to show, and few enough that it has not yet died
        // away.
        f.Host.Step(2);
        bool moved = Vector3.Distance(rest, shaker.transform.position) > 0.01f;
        bool flashed = cam.backgroundColor != background;
        // One assertion serves both cases: with full motion the camera must have moved, with
        // reduced motion it must not.
        Assert.Equal(!reduced, moved);
        Assert.Equal(!reduced, flashed);
        // In both cases the colour must be back exactly and the camera within 0.05 of its resting
        // place, so an effect leaves no lasting offset.
        f.Host.StepSeconds(3f);
        Assert.Equal(background, cam.backgroundColor);
        Assert.True(Vector3.Distance(rest, shaker.transform.position) < 0.05f);
    }

    [Fact]
    public void Reduced_motion_halves_the_short_tweens_and_leaves_the_long_ones()
    {
        using var host = new Storybook.Platform.Hosting.HeadlessHost();
        var go = new GameObject("Mover");
        Comfort.reducedMotion = true;
        Assert.Equal(Comfort.ReducedMotionTweens, host.Engine.Tweens.motionScale);
        // The scale is applied to a tween's length when it is made: 0.6 s becomes 0.3 s, while the
        // 10 s tween keeps its full length.
        var pop = Tween.Value(go, 0f, 1f, 0.6f, _ => { });
        var slow = Tween.Value(go, 0f, 1f, 10f, _ => { });
        Assert.Equal(0.3f, pop.time, 3);
        Assert.Equal(10f, slow.time, 3);
        // Switching the setting off restores the full length for the tweens made afterwards.
        Comfort.reducedMotion = false;
        Assert.Equal(0.6f, Tween.Value(go, 0f, 1f, 0.6f, _ => { }).time, 3);
    }

    [Fact]
    public void The_comfort_settings_are_stored_with_the_others_and_applied_at_the_next_start()
    {
        // Both drivers use this folder, so the second finds the settings the first stored. It is
        // deleted in the finally block even when a check fails.
        var folder = Directory.CreateTempSubdirectory("comfort-").FullName;
        try
        {
            using (var d = new SceneDriver(dataPath: folder))
            {
                d.Host.Load(MainMenuScene.Name);
                d.Host.StepSeconds(1.2f);
                // Without an audio controller the value is 0, so the next check also fails if the
                // menu never made one.
                float full = AudioManager.Controller == null ? 0 : d.Host.Engine.Audio.GetListenerVolume(AudioItem.MusicCategory);
                Assert.Equal(1f, full);
                d.Tap("ProductsButton");
                d.Tap("SettingsButton");
                // The switches toggle what is already set. Reading aloud starts switched on, so
                // this round of taps turns it off but turns larger text and reduced motion on.
                d.Tap("LargerTextSwitch", SettingsPage.ObjectName);
                d.Tap("ReducedMotionSwitch", SettingsPage.ObjectName);
                d.Tap("ReadToMeSwitch", SettingsPage.ObjectName);
                // Slider steps are tenths of full volume: 3 becomes 0.3 and 6 becomes 0.6. The
                // change reaches the audio system at once, with no step of the host.
                d.Shown("MusicVolumeSlider").GetComponent<Slider>()!.value = 3;
                d.Shown("EffectsVolumeSlider").GetComponent<Slider>()!.value = 6;
                Assert.Equal(Comfort.LargerTextScale, Text.scale);
                Assert.Equal(0.3f, d.Host.Engine.Audio.GetListenerVolume(AudioItem.MusicCategory), 3);
                Assert.Equal(0.6f, d.Host.Engine.Audio.GetListenerVolume(AudioItem.EffectsCategory), 3);
            }
            // The first driver has been disposed by now, so this one stands for a new start of the
            // program.
            using (var d = new SceneDriver(dataPath: folder))
            {
                d.Host.Load(MainMenuScene.Name);
                d.Host.StepSeconds(1.2f);
                Assert.False(Comfort.readToMe);
                Assert.True(Comfort.reducedMotion);
                Assert.Equal(Comfort.LargerTextScale, Text.scale);
                Assert.Equal(Comfort.ReducedMotionTweens, d.Host.Engine.Tweens.motionScale);
                Assert.Equal(0.3f, d.Host.Engine.Audio.GetListenerVolume(AudioItem.MusicCategory), 3);
                // the music is heard at its listener's share
                Assert.True(d.Host.StepUntil(() => AudioManager.IsPlaying("MenuMusic"), 2f));
                var item = AudioManager.Controller!.Find("MenuMusic")!;
                // Loudness is the cue's own volume times the listener's share times the category
                // volume. With the other two at 1, for example, it would be 0.3.
                Assert.Equal(item.volume * 0.3f * AudioManager.GetCategoryVolume(AudioItem.MusicCategory),
                    d.Host.Engine.Audio.Loudness("MenuMusic"), 2);
                d.Tap("ProductsButton");
                d.Tap("SettingsButton");
                // The page must show the stored value when it opens, or the slider would disagree
                // with what is heard.
                Assert.Equal(3, d.Shown("MusicVolumeSlider").GetComponent<Slider>()!.value);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

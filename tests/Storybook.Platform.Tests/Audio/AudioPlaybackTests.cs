/*
 * Tests cue playback through the static AudioManager on an engine that is stepped by hand and has
 * no sound device. AudioRig builds the clips, the host and, if wanted, a controller with a fixed
 * set of cues; a test then plays cues, runs an exact number of frames and asks what is still
 * playing. Ends are checked from both sides: still playing one frame before, finished on the frame
 * itself. Since the log and the manager are static, each test makes its own rig and disposes it
 * before the next one starts.
 */
using System.Collections;
using Storybook.Platform.Audio;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Audio;

/// <summary>An engine stepping 1/64 s frames (exact in binary, so a 1 s clip is exactly 64 frames) over a folder of clips.</summary>
sealed class AudioRig : IDisposable
{
    public const float Frame = 1f / 64f;
    public readonly string Assets = Path.Combine(Path.GetTempPath(), "storybook-audio-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    /// <summary>
    /// Null when the rig was made without a manager.
    /// </summary>
    public readonly AudioController? Controller;

    public AudioRig(bool withManager = true)
    {
        Directory.CreateDirectory(Path.Combine(Assets, "audio"));
        AudioFiles.Wav(Path.Combine(Assets, "audio/one.wav"), 1.0);
        AudioFiles.Wav(Path.Combine(Assets, "audio/half.wav"), 0.5);
        // 88200 samples at the default 44100 Hz make a clip of 2 s.
        AudioFiles.Ogg(Path.Combine(Assets, "audio/tune.ogg"), 2 * 44100);
        Log.Echo = false;
        Log.Clear();
        Host = new HeadlessHost(Frame, assetsPath: Assets);
        if (!withManager) return;
        Controller = new GameObject("AudioControllerMain(Clone)").AddComponent<AudioController>();
        // An empty path keeps a bank out of it: the cues are just those added here.
        Controller.bankPath = "";
        // The last two cues are unplayable on purpose: "audio/gone.wav" is never written, and
        // "../one.wav" leads out of the assets folder.
        Controller.items.AddRange([
            new AudioItem("Pop", "audio/one.wav", volume: 0.5f),
            new AudioItem("Short", "audio/half.wav"),
            new AudioItem("Loop", "audio/half.wav", loop: true),
            new AudioItem("ThemeA", "audio/tune.ogg", AudioItem.MusicCategory, loop: true),
            new AudioItem("ThemeB", "audio/one.wav", AudioItem.MusicCategory),
            new AudioItem("Missing", "audio/gone.wav"),
            new AudioItem("Outside", "../one.wav"),
        ]);
    }

    /// <summary>Steps a whole number of frames worth <paramref name="seconds"/> (a multiple of 1/64).</summary>
    public void Run(double seconds) => Host.Step((int)Math.Round(seconds / Frame));

    /// <summary>
    /// The constructor clears the log, so the count covers this rig's life only. It matches part of
    /// a message and ignores entries of other levels.
    /// </summary>
    public int Warnings(string text) => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text));

    public void Dispose()
    {
        // The host goes first, so that no engine is still running over the folder when it is
        // deleted.
        Host.Dispose();
        Directory.Delete(Assets, recursive: true);
    }
}

public class AudioPlaybackTests
{
    [Fact]
    public void A_cue_plays_for_exactly_its_clip_length_and_a_sequence_can_wait_for_its_end()
    {
        using var rig = new AudioRig();
        // "silent" follows from STORYBOOK_AUDIO=off, which AudioFiles sets when the test assembly
        // loads.
        Assert.Equal("silent", rig.Host.Engine.Audio.OutputState);
        Assert.Equal(1f, AudioManager.GetClipLength("Pop"));
        Assert.Equal(2f, AudioManager.GetClipLength("ThemeA"));

        double endedAt = -1;
        IEnumerator PlayAndWait()
        {
            AudioManager.Play("Pop");
            yield return AudioManager.WaitUntilEnd("Pop");
            endedAt = Time.realtimeSinceStartup;
        }
        double startedAt = rig.Host.Engine.Time.realtimeSinceStartup;
        // The coroutine runs up to its first yield inside this call, which is why "Pop" already
        // plays before any frame is stepped.
        rig.Controller!.StartCoroutine(PlayAndWait());
        Assert.True(AudioManager.IsPlaying("Pop"));
        // 63 of the clip's 64 frames; the next one ends it.
        rig.Run(1 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Pop"));
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Pop"));
        // The waiting coroutine must resume in the same frame in which the cue ends, not one
        // later.
        Assert.Equal(1.0, endedAt - startedAt, 6);
    }

    [Theory]
    [InlineData(0.5f, 0f, 1.5)]    // delay: counts as playing from the call
    [InlineData(0f, 0.25f, 0.75)]  // start time shortens
    [InlineData(0.25f, 0.5f, 0.75)]
    public void Delay_and_start_time_move_the_end(float delay, float startTime, double end)
    {
        using var rig = new AudioRig();
        // The end is delay + (1 s clip - start time): the third row gives 0.25 + (1 - 0.5) = 0.75
        // s.
        Assert.True(AudioManager.Play("Pop", 1f, delay, startTime));
        rig.Run(end - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Pop"));
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Pop"));
    }

    [Fact]
    public void A_start_time_past_the_end_plays_nothing()
    {
        using var rig = new AudioRig();
        // The boundary case: a start time equal to the 1 s length already leaves nothing to play.
        Assert.False(AudioManager.Play("Pop", startTime: 1f));
        Assert.False(AudioManager.IsPlaying("Pop"));
    }

    [Fact]
    public void Audio_runs_on_real_time_whatever_the_time_scale()
    {
        using var rig = new AudioRig();
        Time.timeScale = 0f;
        AudioManager.Play("Short");
        // Scaled time stands still here, yet 32 frames of real time use up the 0.5 s clip.
        rig.Run(0.5);
        Assert.False(AudioManager.IsPlaying("Short"));
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_a_fade_ends_it_after_the_fade()
    {
        using var rig = new AudioRig();
        AudioManager.Play("Loop", startTime: 0.25f);
        rig.Run(3);
        Assert.True(AudioManager.IsPlaying("Loop"));
        Assert.Equal(1f, rig.Host.Engine.Audio.Loudness("Loop"));

        AudioManager.Stop("Loop", fadeSeconds: 0.5f);
        rig.Run(0.25);
        // Halfway through the 0.5 s fade the loudness has fallen in a straight line from 1 to 0.5.
        Assert.Equal(0.5f, rig.Host.Engine.Audio.Loudness("Loop"), 3);
        AudioManager.Stop("Loop", fadeSeconds: 2f); // a longer fade doesn't prolong it
        // 16 + 15 frames of the first fade's 32 have passed; the second Stop has not moved the
        // end.
        rig.Run(0.25 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Loop"));
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Loop"));

        AudioManager.Play("Loop");
        AudioManager.Stop("Loop");
        // Without a fade the cue is gone at once, before any step.
        Assert.False(AudioManager.IsPlaying("Loop"));
    }

    [Fact]
    public void One_music_cue_at_a_time_and_the_same_cue_restarts()
    {
        using var rig = new AudioRig();
        AudioManager.PlayMusic("ThemeA");
        AudioManager.Play("Pop");
        AudioManager.PlayMusic("ThemeB");
        Assert.False(AudioManager.IsPlaying("ThemeA"));
        Assert.True(AudioManager.IsPlaying("ThemeB"));
        Assert.True(AudioManager.IsPlaying("Pop")); // effects are not music

        AudioManager.Play("ThemeA"); // a cue of the Music category takes the music slot too
        Assert.False(AudioManager.IsPlaying("ThemeB"));

        AudioManager.PlayMusic("Short"); // any cue played as music does
        Assert.False(AudioManager.IsPlaying("ThemeA"));
        rig.Run(0.25);
        // "Short" had 0.25 s left here; the restart gives it its full 0.5 s again.
        AudioManager.PlayMusic("Short");
        rig.Run(0.5 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Short")); // restarted: 0.75 s after the first play
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Short"));
    }

    [Fact]
    public void Stop_all_ends_everything_including_delayed_plays()
    {
        using var rig = new AudioRig();
        AudioManager.PlayMusic("ThemeA");
        AudioManager.Play("Pop", delay: 2f);
        AudioManager.Play("Loop");
        AudioManager.StopAll();
        // Runs past the 2 s delay: a "Pop" that had survived StopAll would be 0.25 s into its clip
        // now, and the two loops would still be going.
        rig.Run(2.25);
        Assert.False(AudioManager.IsPlaying("ThemeA") || AudioManager.IsPlaying("Pop") || AudioManager.IsPlaying("Loop"));
    }

    [Fact]
    public void Pause_all_freezes_the_remaining_time_and_resume_continues_it()
    {
        using var rig = new AudioRig();
        AudioManager.Play("Pop");
        AudioManager.Play("Short", delay: 0.75f);
        AudioManager.Play("Loop");
        AudioManager.Stop("Loop", fadeSeconds: 0.5f);
        // Left after this quarter second: "Pop" 0.75 s, "Short" 0.5 s of delay plus its 0.5 s
        // clip, "Loop" 0.25 s of fade. The 5 s pause must not use up any of it.
        rig.Run(0.25);
        AudioManager.PauseAll();
        AudioManager.Play("ThemeB"); // played while paused: runs on
        rig.Run(5);
        Assert.True(AudioManager.IsPlaying("Pop") && AudioManager.IsPlaying("Short") && AudioManager.IsPlaying("Loop"));
        Assert.False(AudioManager.IsPlaying("ThemeB"));

        AudioManager.ResumeAll();
        rig.Run(0.25);
        Assert.False(AudioManager.IsPlaying("Loop")); // its fade had 0.25 s left
        rig.Run(0.5 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Pop"));
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Pop"));
        rig.Run(0.25 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Short")); // 0.5 s of delay + 0.5 s of clip were left
        rig.Run(AudioRig.Frame);
        Assert.False(AudioManager.IsPlaying("Short"));
    }

    [Fact]
    public void Volume_is_item_times_play_times_category()
    {
        using var rig = new AudioRig();
        var audio = rig.Host.Engine.Audio;
        AudioManager.Play("Pop", 0.5f);
        AudioManager.PlayMusic("ThemeA", 0.8f);
        // Set after both cues have started: a category volume also reaches what is already
        // playing.
        AudioManager.SetCategoryVolume("Music", 0.25f);
        AudioManager.SetCategoryVolume("SFX", 3f);
        Assert.Equal(0.25f, AudioManager.GetCategoryVolume("Music"));
        // 3 is clamped to 1, and "Voice", never set, reads as 1 too.
        Assert.Equal(1f, AudioManager.GetCategoryVolume("SFX"));
        Assert.Equal(1f, AudioManager.GetCategoryVolume("Voice"));
        // Item 0.5 × play 0.5 × SFX 1 = 0.25; for "ThemeA" it is 1 × 0.8 × 0.25 = 0.2.
        Assert.Equal(0.25f, audio.Loudness("Pop"), 4);
        Assert.Equal(0.2f, audio.Loudness("ThemeA"), 4);
    }

    [Fact]
    public void Unplayable_and_unknown_cues_warn_once_and_stay_silent()
    {
        using var rig = new AudioRig();
        // Three rounds with frames between them show that a warning is given once per problem, not
        // once per call or per frame.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(AudioManager.Play("Missing"));
            Assert.False(AudioManager.Play("Outside"));
            Assert.False(AudioManager.Play("Nobody"));
            AudioManager.Stop("Nobody", 1f);
            rig.Host.Step();
        }
        Assert.False(AudioManager.IsPlaying("Missing") || AudioManager.IsPlaying("Nobody"));
        Assert.Equal(0f, AudioManager.GetClipLength("Missing"));
        Assert.Equal(1, rig.Warnings("\"audio/gone.wav\" can't be played (file not found)"));
        Assert.Equal(1, rig.Warnings("outside the assets folder"));
        Assert.Equal(1, rig.Warnings("\"Nobody\" is not in the audio manager"));

        // A cue with one bad clip among several plays one of the good ones.
        rig.Controller!.AddItem(new AudioItem { name = "Mixed", clips = ["audio/gone.wav", "audio/one.wav", "audio/half.wav"] });
        var lengths = new HashSet<float>();
        // Either good clip may be picked, so it takes repeated plays to see both lengths; picking
        // the missing file would fail the Play check.
        for (int i = 0; i < 40; i++)
        {
            Assert.True(AudioManager.Play("Mixed"));
            lengths.Add(AudioManager.GetClipLength("Mixed"));
            AudioManager.Stop("Mixed");
        }
        Assert.Equal([0.5f, 1f], lengths.Order());
    }

    [Fact]
    public void Without_a_manager_calls_warn_once_per_cue_and_do_nothing()
    {
        using var rig = new AudioRig(withManager: false);
        for (int i = 0; i < 2; i++)
        {
            Assert.False(AudioManager.Play("Pop"));
            AudioManager.PlayMusic("Theme");
            Assert.False(AudioManager.IsPlaying("Pop"));
            AudioManager.Stop("Pop", 1f);
            AudioManager.SetCategoryVolume("Music", 0.3f);
            AudioManager.StopAll();
            AudioManager.PauseAll();
            AudioManager.ResumeAll();
        }
        // Play, IsPlaying and Stop all name "Pop" in both rounds, yet they share one warning.
        Assert.Equal(1, rig.Warnings("Audio \"Pop\" ignored: there is no audio manager"));
        Assert.Equal(1, rig.Warnings("Audio \"Theme\" ignored"));
        Assert.Equal(1, rig.Warnings("\"category Music\" ignored"));
        Assert.Equal("closed", rig.Host.Engine.Audio.OutputState); // nothing asked for a device
    }
}

/*
 * Checks that scenes which each carry AudioControllerInit end up sharing one audio manager, and
 * that music continues or changes correctly between them. Host writes two short tunes and a cue
 * bank, registers the app's templates and builds one scene for each name and tune given. Tests
 * load scenes in turn, step the clock and look at AudioManager and at the managers found among the
 * engine's objects.
 */
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Hosting;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Shell;

public class AudioStartupTests
{
    /// <summary>Scenes that each carry the audio start-up and name their music; "X" and "Y" are 2 s tunes.</summary>
    static HeadlessHost Host(TempFolder assets, params (string scene, string music)[] scenes)
    {
        assets.Wav("audio/x.wav", 2.0);
        assets.Wav("audio/y.wav", 2.0);
        assets.Write("audio/bank.json", """
            { "cues": {
                "X": { "clip": "audio/x.wav", "category": "Music" },
                "Y": { "clip": "audio/y.wav", "category": "Music" } } }
            """);
        var host = new HeadlessHost(assetsPath: assets.Path);
        // The audio manager is made from a template registered here. If this call is left out, the
        // start-up makes nothing and logs an error.
        AppTemplates.Register(host.Engine);
        foreach (var (scene, music) in scenes)
            host.Engine.Scenes.Register(scene, () =>
            {
                var go = new GameObject("Audio");
                go.AddComponent<AudioControllerInit>();
                go.AddComponent<PlayBackgroundMusic>().musicName = music;
            });
        return host;
    }

    /// <summary>
    /// An object made from the template has "(Clone)" added to its name, so this counts the
    /// managers made and not the template.
    /// </summary>
    static GameObject[] Managers(HeadlessHost host) =>
        host.Engine.AllObjects().Where(o => o.name == "AudioControllerMain(Clone)").ToArray();

    [Fact]
    public void Scenes_in_a_row_share_one_audio_manager()
    {
        using var assets = new TempFolder();
        using var host = Host(assets, ("A", "X"), ("B", "X"));
        host.Load("A");
        host.Step();
        var first = Assert.Single(Managers(host));
        host.Load("B");
        host.Step();
        host.Load("A");
        host.Step();
        // After three loads the manager is the same object as at first, so it survived the scene
        // changes and neither B nor the second A made another.
        Assert.Same(first, Assert.Single(Managers(host)));
        Assert.Same(first.GetComponent<AudioController>(), AudioManager.Controller);
    }

    [Fact]
    public void The_same_music_runs_on_across_a_scene_change_and_other_music_takes_over()
    {
        using var assets = new TempFolder();
        using var host = Host(assets, ("A", "X"), ("B", "X"), ("C", "Y"));
        host.Load("A");
        // The tune has run 1.5 s of its 2 s. In B it is still heard at 1.8 s and over at 2.2 s,
        // while a tune restarted in B would be only 0.7 s in.
        host.StepSeconds(1.5f);
        Assert.True(AudioManager.IsPlaying("X"));

        host.Load("B");
        host.StepSeconds(0.3f);
        Assert.True(AudioManager.IsPlaying("X"));
        host.StepSeconds(0.4f);
        // 2.2 s after it began: a restart in B would still be playing.
        Assert.False(AudioManager.IsPlaying("X"));

        host.Load("A");
        host.Step();
        Assert.True(AudioManager.IsPlaying("X"));
        host.Load("C");
        host.Step();
        Assert.True(AudioManager.IsPlaying("Y"));
        Assert.False(AudioManager.IsPlaying("X"));
    }

    [Fact]
    public void The_packaged_manager_reads_the_app_bank_with_its_music()
    {
        using var host = new HeadlessHost();
        AppTemplates.Register(host.Engine);
        // Added outside any scene and checked without a step, so the manager has to exist as soon
        // as the component is added.
        new GameObject("Audio").AddComponent<AudioControllerInit>();
        var controller = Assert.Single(Managers(host)).GetComponent<AudioController>()!;
        controller.Find("");
        Assert.Contains(controller.items, i => i.category == AudioItem.MusicCategory);
    }

    [Fact]
    public void Without_the_template_nothing_is_made()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", () => new GameObject("Audio").AddComponent<AudioControllerInit>());
        host.Load("A");
        host.Step();
        Assert.Empty(Managers(host));
        Assert.True(Log.Contains("\"AudioControllerMain\" not found", LogLevel.Error));
    }
}

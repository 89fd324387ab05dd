/*
 * Follows an audio manager through its whole life: cloned from a registered template, kept across
 * a scene change, displaced by a second manager and finally destroyed. AudioManager is the static
 * front that passes calls to the controller currently registered, so the checks watch which
 * controller that is and whether the "theme" cue is still heard through it.
 */
using Storybook.Platform.Audio;
using Xunit;

namespace Storybook.Platform.Tests.Audio;

public class AudioManagerLifecycleTests
{
    [Fact]
    public void The_manager_cloned_from_its_template_reads_the_bank_plays_across_scenes_and_unregisters_when_destroyed()
    {
        using var rig = new AudioRig(withManager: false);
        // The controller below keeps its default bankPath, so the bank has to lie at this place
        // before the manager is made.
        File.WriteAllText(Path.Combine(rig.Assets, "audio/bank.json"), """
            { "categories": { "Music": 0.5 },
              "cues": { "theme": { "clip": "audio/tune.ogg", "category": "Music", "loop": true }, "Pop": "audio/one.wav" } }
            """);
        var engine = rig.Host.Engine;
        engine.RegisterTemplate("AudioControllerMain", () =>
        {
            var go = new GameObject("AudioControllerMain");
            // This cue comes from code and the others from the bank; both kinds must be playable
            // on the clone.
            go.AddComponent<AudioController>().items.Add(new AudioItem("Coded", "audio/half.wav"));
            return go;
        });
        engine.Scenes.Register("One", () => { });
        engine.Scenes.Register("Two", () => { });
        rig.Host.Load("One");

        var template = engine.LoadTemplate("AudioControllerMain")!;
        var manager = GameObject.Instantiate(template);
        var controller = manager.GetComponent<AudioController>()!;
        // The clone is the one registered, not the template it was copied from.
        Assert.Same(controller, AudioManager.Controller);
        Assert.Equal("AudioControllerMain(Clone)", manager.name);

        Assert.True(AudioManager.PlayMusic("theme"));
        Assert.True(AudioManager.Play("Coded"));
        Assert.Equal(0.5f, AudioManager.GetCategoryVolume("Music"));
        Assert.Single(template.GetComponent<AudioController>()!.items); // the clone's cues are its own

        rig.Host.Load("Two");
        // Three seconds outlast the 2 s clip, so "theme" is still playing only because it loops
        // and its manager survived the load.
        rig.Run(3);
        Assert.False(manager.IsDestroyed);
        Assert.True(AudioManager.IsPlaying("theme"));

        // A second manager takes over while it lives; the first comes back when it goes.
        var second = new GameObject("spare").AddComponent<AudioController>();
        second.bankPath = "";
        Assert.Same(second, AudioManager.Controller);
        Assert.False(AudioManager.IsPlaying("theme")); // the spare holds no such cue
        GameObject.Destroy(second.gameObject);
        // The checks come after a step, which gives the destruction a frame to be carried out.
        rig.Host.Step();
        Assert.Same(controller, AudioManager.Controller);
        Assert.True(AudioManager.IsPlaying("theme"));

        GameObject.Destroy(manager);
        rig.Host.Step();
        Assert.Null(AudioManager.Controller);
        Assert.False(AudioManager.IsPlaying("theme"));
        // The count covers the whole test: no call made while a manager was registered may have
        // warned.
        Assert.Equal(1, rig.Warnings("there is no audio manager"));
    }
}

using Storybook.Platform;
using Storybook.Platform.Audio;

namespace Storybook.Shell;

/// <summary>The packaged template objects of the app, registered with the engine by name.</summary>
public static class AppTemplates
{
    public const string AudioControllerMain = "AudioControllerMain";

    public static void Register(Engine engine)
    {
        engine.RegisterTemplate(AudioControllerMain, BuildAudioControllerMain);
    }

    // The one audio manager: every cue of the app comes from its bank, and its clone outlives scene loads.
    static GameObject BuildAudioControllerMain()
    {
        var go = new GameObject(AudioControllerMain);
        var controller = go.AddComponent<AudioController>();
        controller.bankPath = "audio/bank.json";
        controller.persistAcrossScenes = true;
        return go;
    }
}

using Storybook.Platform;
using Storybook.Platform.Audio;

namespace Storybook.Shell;

/// <summary>Starts the scene's music, unless that music already runs on from the scene before.</summary>
public sealed class PlayBackgroundMusic : Component
{
    public string musicName = "";

    protected override void Start()
    {
        if (AudioManager.IsPlaying(musicName)) return;
        AudioManager.PlayMusic(musicName, 1f, 0f, 0f);
    }
}

using Storybook.Platform;
using Storybook.Platform.Audio;

namespace Storybook.Games.Marble;

/// <summary>Loops its music from the first frame, its pitch following the game's time scale.</summary>
public sealed class PlayMusic : Component
{
    public string BackgroundMusic = "";

    protected override void Start()
    {
        if (BackgroundMusic.Length > 0) AudioManager.PlayMusic(BackgroundMusic);
    }

    protected override void Update()
    {
        if (BackgroundMusic.Length > 0) MarbleAudio.FollowTimeScale(BackgroundMusic);
    }
}

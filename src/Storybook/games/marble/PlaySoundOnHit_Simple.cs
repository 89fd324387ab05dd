using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;

namespace Storybook.Games.Marble;

/// <summary>Plays its sound once on a hit, slowed or sped up with the game's time scale.</summary>
public sealed class PlaySoundOnHit_Simple : Component, ICollisionHandler
{
    public string Sound = "";

    public void OnCollisionEnter(Collision collision)
    {
        if (Sound.Length > 0) MarbleAudio.PlayAtTimeScale(Sound);
    }

    public void OnCollisionExit(Collision collision) { }
}

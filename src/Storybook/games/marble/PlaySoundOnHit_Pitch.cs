using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;

namespace Storybook.Games.Marble;

/// <summary>Plays an audio cue when something hits this object.</summary>
public sealed class PlaySoundOnHit_Pitch : Component, ICollisionHandler
{
    public string Sound = "";

    public void OnCollisionEnter(Collision collision)
    {
        if (Sound.Length > 0) AudioManager.Play(Sound);
    }

    public void OnCollisionExit(Collision collision) { }
}

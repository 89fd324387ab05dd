/*
 * Turns the start of each collision into one cue, looked up by name through AudioManager; the end
 * of contact does nothing.
 */
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;

namespace Storybook.Games.Marble;

/// <summary>Plays an audio cue when something hits this object.</summary>
public sealed class PlayAudioOnHit : Component, ICollisionHandler
{
    /// <summary>
    /// While this is empty, hits stay silent.
    /// </summary>
    public string myAudioClip = "";

    public void OnCollisionEnter(Collision collision)
    {
        if (myAudioClip.Length > 0) AudioManager.Play(myAudioClip);
    }

    public void OnCollisionExit(Collision collision) { }
}

using Storybook.Platform;
using Storybook.Platform.Audio;

namespace Storybook.Games.Marble;

/// <summary>Sounds whose pitch follows the time scale, so they slow down with a slowed game.</summary>
static class MarbleAudio
{
    public static void PlayAtTimeScale(string cue) => AudioManager.Play(cue, pitch: Time.timeScale);

    public static void FollowTimeScale(string cue) => AudioManager.SetPitch(cue, Time.timeScale);
}

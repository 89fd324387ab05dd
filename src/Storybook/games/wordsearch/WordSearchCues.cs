using Storybook.Platform.Audio;

namespace Storybook.Games.WordSearchGame;

/// <summary>Plays the game's audio cues and tells listeners which were asked for (the sound itself may be off).</summary>
public static class WordSearchCues
{
    public static event Action<string>? Played;

    public static void Play(string cue)
    {
        AudioManager.Play(cue);
        Played?.Invoke(cue);
    }
}

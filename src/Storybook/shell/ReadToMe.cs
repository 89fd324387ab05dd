using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Scriptures;

namespace Storybook.Shell;

/// <summary>
/// Reads a verse aloud: its narration cue is named after the verse's resource name ("Genesis 1_1"). The program
/// reads by itself (a verse chosen from a list, the reveal at a game's end) only while "Read to me" is on; a
/// speaker button is the child asking, so it reads either way. One verse is read at a time.
/// </summary>
public static class ReadToMe
{
    /// <summary>The narration cue of a verse; empty for none.</summary>
    public static string CueOf(string? reference) => string.IsNullOrWhiteSpace(reference) ? "" : Scripture.ResourceName(reference.Trim());

    /// <summary>The verse being read now (its cue), or null.</summary>
    public static string? reading { get; private set; }

    /// <summary>Reads the verse when "Read to me" is on (or <paramref name="asked"/>); true when it sounds.</summary>
    public static bool Verse(string? reference, bool asked = false)
    {
        if (!asked && !Comfort.readToMe) return false;
        var cue = CueOf(reference);
        if (cue.Length == 0) return false;
        if (reading == cue && AudioManager.IsPlaying(cue)) return true; // a second press does not start it over
        return Start(cue, $"No narration for \"{Log.Escape(reference)}\".");
    }

    /// <summary>Reads the found scripture (the verse the game plays).</summary>
    public static bool FoundVerse(bool asked = false) => Verse(ScriptureManager.foundScripture?.reference, asked);

    /// <summary>
    /// A speaker button's press for a line that has its own cue (a quiz question): reads it, or stops it when it is
    /// the one being read. True when it sounds after the press.
    /// </summary>
    public static bool Toggle(string cue)
    {
        if (string.IsNullOrEmpty(cue)) return false;
        if (reading == cue && AudioManager.IsPlaying(cue))
        {
            Hush();
            return false;
        }
        return Start(cue, $"No narration \"{Log.Escape(cue)}\".");
    }

    /// <summary>Hushes what is being read and starts <paramref name="cue"/>; <paramref name="missing"/> is logged when it has no sound.</summary>
    static bool Start(string cue, string missing)
    {
        Hush();
        if (!AudioManager.Play(cue))
        {
            Log.Debug(missing);
            return false;
        }
        reading = cue;
        return true;
    }

    /// <summary>Stops <paramref name="cue"/> if it is the one being read; another voice reads on.</summary>
    public static void Hush(string? cue)
    {
        if (cue != null && reading == cue) Hush();
    }

    /// <summary>Stops the verse being read.</summary>
    public static void Hush()
    {
        if (reading != null && AudioManager.IsPlaying(reading)) AudioManager.Stop(reading, 0.15f);
        reading = null;
    }
}

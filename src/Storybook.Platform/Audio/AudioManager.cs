namespace Storybook.Platform.Audio;

/// <summary>
/// Plays cues by name through the active <see cref="AudioController"/>. Audio runs on real time, not the game's
/// time scale. Without a manager, or for a cue it doesn't hold, a call logs a warning (once per cue) and does
/// nothing; no call throws.
/// </summary>
public static class AudioManager
{
    static readonly HashSet<string> warnedNoEngine = new(StringComparer.Ordinal);

    static AudioSystem? System(string what)
    {
        var e = Engine.Current;
        if (e != null) return e.Audio;
        lock (warnedNoEngine)
            if (warnedNoEngine.Add(what)) Log.Warning($"Audio \"{what}\" ignored: no engine is running.");
        return null;
    }

    /// <summary>The manager that plays cues now, or null.</summary>
    public static AudioController? Controller => Engine.Current?.Audio.Active;

    /// <summary>
    /// Plays a cue: at <paramref name="volume"/> (0..1, times the cue's and its category's volume), after
    /// <paramref name="delay"/> real seconds, from <paramref name="startTime"/> seconds into the clip. A cue of the
    /// "Music" category takes the music slot as <see cref="PlayMusic"/> does. At a <paramref name="pitch"/> other than 1
    /// the clip plays that much faster (higher) or slower (lower), and lasts that much shorter or longer. True when
    /// something will sound.
    /// </summary>
    public static bool Play(string cue, float volume = 1f, float delay = 0f, float startTime = 0f, float pitch = 1f) =>
        SafePlay(cue, volume, delay, startTime, asMusic: false, pitch);

    /// <summary>Plays a cue as the one music: the music playing now stops, even when it is this same cue.</summary>
    public static bool PlayMusic(string cue, float volume = 1f, float delay = 0f, float startTime = 0f) =>
        SafePlay(cue, volume, delay, startTime, asMusic: true);

    // A cue's clips come from a document: whatever they hold, a play never throws at its caller.
    static bool SafePlay(string cue, float volume, float delay, float startTime, bool asMusic, float pitch = 1f)
    {
        try { return System(cue)?.Play(cue ?? "", volume, delay, startTime, asMusic, pitch) ?? false; }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"Audio cue \"{Log.Escape(cue)}\" could not be played: {ex.Message}");
            return false;
        }
    }

    /// <summary>Sets the pitch of the cue where it plays now, from where it is heard (no effect when it is not playing).</summary>
    public static void SetPitch(string cue, float pitch) => System(cue)?.SetPitch(cue ?? "", pitch);

    /// <summary>True from the play call, through its delay, until its clip ends or it is stopped.</summary>
    public static bool IsPlaying(string cue) => System(cue)?.IsPlaying(cue ?? "") ?? false;

    /// <summary>Stops every play of the cue; with a fade, the volume ramps to silence over that many real seconds first.</summary>
    public static void Stop(string cue, float fadeSeconds = 0f) => System(cue)?.Stop(cue ?? "", fadeSeconds);

    public static void StopAll() => System("stop all")?.StopAll();

    /// <summary>Freezes every cue playing now where it is; cues played afterwards are not affected.</summary>
    public static void PauseAll() => System("pause all")?.PauseAll();

    /// <summary>Continues the paused cues with the time they had left.</summary>
    public static void ResumeAll() => System("resume all")?.ResumeAll();

    public static void SetCategoryVolume(string category, float volume) =>
        System(category)?.SetCategoryVolume(category ?? "", volume);

    /// <summary>The category's volume (1 unless set).</summary>
    public static float GetCategoryVolume(string category) =>
        System(category)?.GetCategoryVolume(category ?? "") ?? 1f;

    /// <summary>Seconds of the cue's clip (the one playing now, when it plays); 0 when there is none.</summary>
    public static float GetClipLength(string cue) => System(cue)?.GetClipLength(cue ?? "") ?? 0f;

    /// <summary>A wait for a timed sequence that ends when the cue no longer plays.</summary>
    public static Wait WaitUntilEnd(string cue) => Wait.While(() => IsPlaying(cue));
}

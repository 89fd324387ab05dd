namespace Storybook.Platform.Audio;

/// <summary>
/// The engine's sound output. It keeps every playing cue on the real-time clock, so "is playing" and "wait until
/// it ends" give the same answers with or without a sound card; a device, when one opens, only makes the cues
/// heard. The device is opened on a background thread when the first audio manager registers (or at the first
/// play), so start-up never waits for it; cues that start before it is ready keep time silently, and long ones
/// (music) are joined in at their current position once it is. STORYBOOK_AUDIO=off keeps it silent.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    const double Epsilon = 1e-6;

    readonly Engine engine;
    readonly List<AudioController> controllers = new();
    readonly List<Voice> voices = new();
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly Random random = new();
    RaylibAudioOutput? output;
    Task<bool>? opening;
    bool silent, disposed;

    internal AudioSystem(Engine engine) { this.engine = engine; }

    /// <summary>The manager that plays cues now: the last one created that still lives.</summary>
    public AudioController? Active => controllers.Count > 0 ? controllers[^1] : null;

    /// <summary>"device", "opening", "silent" or "closed" (before anything asked for sound).</summary>
    public string OutputState =>
        output != null ? "device" : silent ? "silent" : opening != null ? "opening" : "closed";

    double Now => engine.Time.realTimeExact;

    // ---- managers ----

    internal void Register(AudioController c)
    {
        if (disposed || controllers.Contains(c)) return;
        if (Active != null) Log.Warning($"A second audio manager \"{c.name}\" took over from \"{Active.name}\".");
        controllers.Add(c);
        BeginOpening();
    }

    internal void Unregister(AudioController c)
    {
        if (!controllers.Remove(c)) return;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].owner == c) RemoveAt(i);
    }

    // ---- cues ----

    /// <summary>Raised for every cue a play call asks for, with its name, whether or not anything is heard (tests listen here).</summary>
    public event Action<string>? CuePlayed;

    /// <summary>Slowest and fastest playback; a pitch of 0 would never end.</summary>
    internal const float MinPitch = 0.05f, MaxPitch = 4f;

    internal bool Play(string cue, float volume, float delay, float startTime, bool asMusic, float pitch = 1f)
    {
        CuePlayed?.Invoke(cue);
        var ctl = Manager(cue);
        var item = ctl == null ? null : Item(ctl, cue);
        if (ctl == null || item == null) return false;
        var clip = PickClip(item);
        if (clip == null) return false;

        bool music = asMusic || item.category == AudioItem.MusicCategory;
        if (music)
            for (int i = voices.Count - 1; i >= 0; i--)
                if (voices[i].music) RemoveAt(i);

        bool loop = item.loop && clip.Length > 0;
        double offset = Math.Max(0, float.IsNaN(startTime) ? 0 : startTime);
        if (loop) offset %= clip.Length;
        else if (offset >= clip.Length - Epsilon) return false; // starts past its end: nothing to hear

        var v = new Voice(ctl, item, clip, cue, Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f), music, loop)
        {
            pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f,
            startAt = Now + Math.Max(0, float.IsNaN(delay) ? 0 : delay),
            offset = offset,
        };
        voices.Add(v);
        BeginOpening();
        Sync(v, Now);
        return true;
    }

    /// <summary>True from the play call, through its delay, until the clip ends or it is stopped.</summary>
    internal bool IsPlaying(string cue)
    {
        var ctl = Manager(cue);
        if (ctl == null || Item(ctl, cue) == null) return false;
        double now = Now;
        foreach (var v in voices)
            if (v.cue == cue && v.owner == ctl && !v.Ended(now)) return true;
        return false;
    }

    /// <summary>The loudest output volume of the cue's plays now (0..1), for checks; 0 when it doesn't play.</summary>
    public float Loudness(string cue)
    {
        double now = Now;
        float loudest = 0f;
        foreach (var v in voices)
            if (v.cue == cue && !v.Ended(now) && !v.InDelay(now)) loudest = Math.Max(loudest, Volume(v, now));
        return loudest;
    }

    internal void Stop(string cue, float fadeSeconds)
    {
        var ctl = Manager(cue);
        if (ctl == null || Item(ctl, cue) == null) return;
        double now = Now;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.cue != cue || v.owner != ctl) continue;
            if (!(fadeSeconds > 0) || v.InDelay(now)) { RemoveAt(i); continue; }
            double clock = v.Clock(now);
            // A second, longer fade doesn't prolong one already running.
            if (v.fadeStart >= 0 && v.fadeStart + v.fadeSeconds <= clock + fadeSeconds) continue;
            v.fadeFrom = v.Fade(now);
            v.fadeStart = clock;
            v.fadeSeconds = fadeSeconds;
        }
    }

    internal void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    internal void PauseAll()
    {
        double now = Now;
        foreach (var v in voices)
        {
            if (v.paused) continue;
            v.paused = true;
            v.pausedAt = now;
            Sync(v, now);
        }
    }

    readonly List<Voice> suspended = new();

    /// <summary>Pauses what is playing while the program is in the background; what was paused already stays so after.</summary>
    internal void SuspendForBackground()
    {
        foreach (var v in voices) if (!v.paused) suspended.Add(v);
        double now = Now;
        foreach (var v in suspended)
        {
            v.paused = true;
            v.pausedAt = now;
            Sync(v, now);
        }
    }

    internal void ResumeFromBackground()
    {
        double now = Now;
        foreach (var v in suspended)
        {
            if (!v.paused || !voices.Contains(v)) continue;
            Resume(v, now);
        }
        suspended.Clear();
    }

    void Resume(Voice v, double now)
    {
        double gap = now - v.pausedAt;
        v.startAt += gap;
        if (v.fadeStart >= 0) v.fadeStart += gap;
        v.paused = false;
        Sync(v, now);
    }

    internal void ResumeAll()
    {
        double now = Now;
        foreach (var v in voices)
        {
            if (!v.paused) continue;
            Resume(v, now);
        }
    }

    // ---- the listener's own levels, over what the cues and categories ask for ----

    readonly Dictionary<string, float> listenerVolumes = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> ducks = new(StringComparer.Ordinal);

    /// <summary>
    /// The listener's volume of a category (a comfort setting: music, effects), 0..1, on top of the category
    /// volume the program's own parts set and tween; it survives scenes and managers.
    /// </summary>
    public void SetListenerVolume(string category, float volume) =>
        listenerVolumes[category ?? ""] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    public float GetListenerVolume(string category) => listenerVolumes.GetValueOrDefault(category ?? "", 1f);

    /// <summary>Lowers a category for a while (music under a voice), 0..1; 1 puts it back.</summary>
    public void SetDuck(string category, float share) =>
        ducks[category ?? ""] = float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 1f;

    public float GetDuck(string category) => ducks.GetValueOrDefault(category ?? "", 1f);

    float Trim(string category) => GetListenerVolume(category) * GetDuck(category);

    // ---- away: everything fades out while the program is not in front, and back in on return ----

    /// <summary>How long sound takes to fade out when the program goes away, and back in on return.</summary>
    public const float AwayFadeSeconds = 0.4f;

    float awayGain = 1f, awayFrom = 1f, awayTo = 1f;
    double awayStart;
    float awaySeconds;
    bool awaySuspended;

    /// <summary>The share of sound heard now (0 away, 1 in front), for checks.</summary>
    public float AwayGain => awayGain;

    /// <summary>
    /// The program lost the listener (its window lost focus or was hidden): sound fades out over
    /// <paramref name="fadeSeconds"/> real seconds and then pauses where it is; 0 pauses at once.
    /// </summary>
    internal void GoAway(float fadeSeconds)
    {
        awayFrom = awayGain;
        awayTo = 0f;
        awayStart = Now;
        awaySeconds = Math.Max(0f, fadeSeconds);
        if (awaySeconds <= 0f) Suspend();
    }

    /// <summary>The program is in front again: paused sound continues and fades back in.</summary>
    internal void ComeBack(float fadeSeconds)
    {
        if (awaySuspended)
        {
            ResumeFromBackground();
            awaySuspended = false;
        }
        awayFrom = awayGain;
        awayTo = 1f;
        awayStart = Now;
        awaySeconds = Math.Max(0f, fadeSeconds);
        if (awaySeconds <= 0f) awayGain = 1f;
    }

    void Suspend()
    {
        awayGain = 0f;
        if (awaySuspended) return;
        awaySuspended = true;
        SuspendForBackground();
    }

    void StepAway(double now)
    {
        if (awayGain == awayTo) return;
        float t = awaySeconds <= 0 ? 1f : (float)Math.Clamp((now - awayStart) / awaySeconds, 0, 1);
        awayGain = awayFrom + (awayTo - awayFrom) * t;
        if (t >= 1f) awayGain = awayTo;
        if (awayTo == 0f && awayGain == 0f) Suspend();
    }

    internal void SetCategoryVolume(string category, float volume)
    {
        var ctl = Manager("category " + category);
        ctl?.SetCategoryVolume(category, volume);
    }

    internal float GetCategoryVolume(string category) =>
        Manager("category " + category)?.GetCategoryVolume(category) ?? 1f;

    /// <summary>
    /// Changes the pitch of the cue's voices that are playing now: each goes on from where it is heard, at the new
    /// speed (music that slows down with a slowed game).
    /// </summary>
    internal void SetPitch(string cue, float pitch)
    {
        var ctl = Manager(cue);
        if (ctl == null) return;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        double now = Now;
        foreach (var v in voices)
        {
            if (v.cue != cue || v.owner != ctl || v.Ended(now) || v.pitch == pitch) continue;
            if (!v.InDelay(now))
            {
                v.offset = v.Position(now);
                v.startAt = v.Clock(now);
            }
            v.pitch = pitch;
            v.sink?.SetPitch(pitch);
        }
    }

    /// <summary>Seconds of the cue's clip (as recorded, whatever its pitch): the one playing now, else its first readable clip; 0 when none.</summary>
    internal float GetClipLength(string cue)
    {
        var ctl = Manager(cue);
        var item = ctl == null ? null : Item(ctl, cue);
        if (item == null) return 0f;
        double now = Now;
        foreach (var v in voices)
            if (v.cue == cue && v.owner == ctl && !v.Ended(now)) return v.clip.Length;
        foreach (var path in item.clips)
        {
            var clip = Clip(path);
            if (clip != null) return clip.Length;
        }
        return 0f;
    }

    AudioController? Manager(string what)
    {
        var ctl = Active;
        if (ctl == null) WarnOnce("manager:" + what, $"Audio \"{what}\" ignored: there is no audio manager.");
        return ctl;
    }

    AudioItem? Item(AudioController ctl, string cue)
    {
        var item = ctl.Find(cue);
        if (item == null) WarnOnce("cue:" + cue, $"Audio cue \"{cue}\" is not in the audio manager; it stays silent.");
        return item;
    }

    AudioClip? PickClip(AudioItem item)
    {
        int n = item.clips.Count;
        if (n == 0) { WarnOnce("cue:" + item.name, $"Audio cue \"{item.name}\" has no clip; it stays silent."); return null; }
        int first = n == 1 ? 0 : random.Next(n);
        for (int k = 0; k < n; k++)
        {
            var clip = Clip(item.clips[(first + k) % n]);
            if (clip != null) return clip;
        }
        return null;
    }

    /// <summary>The clip at a path relative to the assets folder, read once; null (logged once) when unusable.</summary>
    AudioClip? Clip(string relativePath)
    {
        if (!clips.TryGetValue(relativePath, out var clip))
        {
            var full = ResolveAsset(engine, relativePath);
            clip = full == null ? null : AudioClip.Probe(full);
            if (clip is { IsValid: false })
                Log.Warning($"Audio clip \"{relativePath}\" can't be played ({clip.Problem}); its cue stays silent.");
            clips[relativePath] = clip;
        }
        return clip is { IsValid: true } ? clip : null;
    }

    /// <summary>A path inside the assets folder, or null (logged) for one that would leave it.</summary>
    internal static string? ResolveAsset(Engine engine, string relativePath)
    {
        var root = Path.GetFullPath(engine.Options.AssetsPath);
        string full;
        try
        {
            if (relativePath.Any(char.IsControl)) throw new ArgumentException("control character in the name");
            full = Path.GetFullPath(Path.Combine(root, relativePath));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Audio file \"{Log.Escape(relativePath)}\" refused: {ex.Message}.");
            return null;
        }
        var rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Warning($"Audio file \"{relativePath}\" refused: it lies outside the assets folder.");
            return null;
        }
        // A missing file is the clip's own problem ("file not found"); one that is there must really lie inside.
        if (Data.SafeFile.KindOf(full) == Data.SafeFile.Kind.Missing) return full;
        return Data.Assets.Resolve(root, relativePath, "Audio file");
    }

    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    // ---- the frame ----

    /// <summary>Once per frame with real seconds: streams music, ends finished sounds, runs fades.</summary>
    internal void Update(float realDelta)
    {
        if (disposed) return;
        PollOpening();
        double now = Now;
        StepAway(now);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Ended(now) || v.owner.IsDestroyed) RemoveAt(i);
            else Sync(v, now);
        }
    }

    void RemoveAt(int i)
    {
        voices[i].sink?.Stop();
        voices[i].sink = null;
        voices.RemoveAt(i);
    }

    /// <summary>Brings the device's copy of a voice in line with its clock: start, pause, loop, volume.</summary>
    void Sync(Voice v, double now)
    {
        if (output == null || v.InDelay(now)) return;
        double pos = v.Position(now);
        double len = v.clip.Length;
        if (v.sink == null)
        {
            if (v.sinkTried) return;
            v.sinkTried = true;
            bool stream = v.music || v.loop || v.offset > 0 || len > 10;
            // A short sound that began before the device opened is let go rather than heard late.
            if (!stream && pos - v.offset > 0.1) return;
            double at = v.loop && len > 0 ? pos % len : pos;
            v.sink = output.Start(v.clip, stream, v.loop, at, Volume(v, now));
            if (v.sink == null) return;
            if (v.pitch != 1f) v.sink.SetPitch(v.pitch);
            v.loopIndex = v.loop && len > 0 ? (long)(pos / len) : 0;
        }
        v.sink.SetPaused(v.paused);
        if (v.loop && len > 0 && !v.sink.LoopsItself)
        {
            long index = (long)(pos / len);
            if (index != v.loopIndex) { v.loopIndex = index; v.sink.Restart(); }
        }
        v.sink.SetVolume(Volume(v, now));
        v.sink.Update();
    }

    float Volume(Voice v, double now) =>
        Math.Clamp(v.item.volume * v.playVolume * v.owner.GetCategoryVolume(v.item.category) * Trim(v.item.category) * awayGain * v.Fade(now), 0f, 1f);

    // ---- the device ----

    void BeginOpening()
    {
        if (disposed || silent || opening != null || output != null) return;
        if (string.Equals(Environment.GetEnvironmentVariable("STORYBOOK_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            silent = true;
            Log.Info("Audio is off (STORYBOOK_AUDIO=off); cues keep time silently.");
            return;
        }
        opening = Task.Run(RaylibAudioOutput.TryOpenDevice);
    }

    void PollOpening()
    {
        if (opening == null || !opening.IsCompleted) return;
        bool ok = opening.IsCompletedSuccessfully && opening.Result;
        opening = null;
        if (ok)
        {
            output = new RaylibAudioOutput();
            Log.Info("Audio device opened.");
        }
        else
        {
            silent = true;
            Log.Warning("No audio device could be opened; cues keep time silently.");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopAll();
        controllers.Clear();
        if (opening != null)
        {
            // The device thread must finish before the device can be closed.
            try
            {
                if (opening.Wait(TimeSpan.FromSeconds(5)) && opening.Result) RaylibAudioOutput.CloseDevice();
            }
            catch (AggregateException) { }
            opening = null;
        }
        output?.Dispose();
        output = null;
    }

    internal sealed class Voice(AudioController owner, AudioItem item, AudioClip clip, string cue, float playVolume, bool music, bool loop)
    {
        public readonly AudioController owner = owner;
        public readonly AudioItem item = item;
        public readonly AudioClip clip = clip;
        public readonly string cue = cue;
        public readonly float playVolume = playVolume;
        public readonly bool music = music;
        public readonly bool loop = loop;

        /// <summary>Real time at which the clip is heard from <see cref="offset"/> (later than the call by the delay).</summary>
        public double startAt;
        public double offset;
        public bool paused;
        public double pausedAt;
        public double fadeStart = -1, fadeSeconds;
        public float fadeFrom = 1f;
        public RaylibAudioOutput.Sink? sink;
        public bool sinkTried;
        public long loopIndex;
        /// <summary>Clip seconds per real second.</summary>
        public float pitch = 1f;

        /// <summary>The voice's own clock: real time, held still while paused.</summary>
        public double Clock(double now) => paused ? pausedAt : now;

        public bool InDelay(double now) => Clock(now) < startAt;

        public double Position(double now) => offset + Math.Max(0, Clock(now) - startAt) * pitch;

        public float Fade(double now) =>
            fadeStart < 0 ? 1f : fadeFrom * (float)Math.Clamp(1 - (Clock(now) - fadeStart) / fadeSeconds, 0, 1);

        public bool Ended(double now)
        {
            if (fadeStart >= 0 && Clock(now) - fadeStart >= fadeSeconds - Epsilon) return true;
            return !loop && !InDelay(now) && Position(now) >= clip.Length - Epsilon;
        }
    }
}

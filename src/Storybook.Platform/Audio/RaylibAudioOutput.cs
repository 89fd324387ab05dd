using Raylib_cs;

namespace Storybook.Platform.Audio;

/// <summary>
/// Sound through the Raylib audio device. Short effects are decoded once into memory and played through
/// aliases (so one effect can overlap itself); music, loops, long clips and plays that start part-way are
/// streamed from the file.
/// </summary>
internal sealed class RaylibAudioOutput : IDisposable
{
    readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly List<Sink> live = new();

    /// <summary>Runs on a worker thread: nothing else touches the audio module until it has returned.</summary>
    internal static bool TryOpenDevice()
    {
        try
        {
            QuietSoundSystem();
            // a machine without a sound card is no fault: the program says so in one line of its own
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The audio library couldn't be loaded ({ex.Message}).");
            return false;
        }
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate int SetAlsaErrorHandler(AlsaErrorHandler handler);
    static AlsaErrorHandler? alsaQuiet; // kept alive: the sound system may call it at any time

    /// <summary>
    /// The Linux sound system writes a dozen lines of its own to the terminal when it finds no sound card; its
    /// complaints go nowhere instead (whether a device opened is reported by the program).
    /// </summary>
    static void QuietSoundSystem()
    {
        if (!OperatingSystem.IsLinux() || alsaQuiet != null) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        alsaQuiet = (_, _, _, _, _) => { };
        System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<SetAlsaErrorHandler>(set)(alsaQuiet);
    }

    internal static void CloseDevice()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>Starts a clip at a position (seconds); null when the file can't be loaded (logged once).</summary>
    internal Sink? Start(AudioClip clip, bool stream, bool loop, double position, float volume)
    {
        if (failed.Contains(clip.Path)) return null;
        Sink sink;
        if (stream)
        {
            var music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(music)) { Fail(clip); return null; }
            music.Looping = loop;
            sink = new Sink(this, music);
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            if (position > 0.001) Raylib.SeekMusicStream(music, (float)position);
        }
        else
        {
            if (!sounds.TryGetValue(clip.Path, out var source))
            {
                source = Raylib.LoadSound(clip.Path);
                if (!Raylib.IsSoundValid(source)) { Fail(clip); return null; }
                sounds[clip.Path] = source;
            }
            var alias = Raylib.LoadSoundAlias(source);
            sink = new Sink(this, alias);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }
        sink.volume = volume;
        live.Add(sink);
        return sink;
    }

    void Fail(AudioClip clip)
    {
        failed.Add(clip.Path);
        Log.Warning($"Audio clip \"{clip.Path}\" couldn't be loaded by the audio device; it stays silent.");
    }

    public void Dispose()
    {
        foreach (var s in live.ToArray()) s.Stop();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        CloseDevice();
    }

    /// <summary>One playing clip on the device.</summary>
    internal sealed class Sink
    {
        readonly RaylibAudioOutput owner;
        readonly bool isMusic;
        Music music;
        Sound sound;
        bool paused, stopped;
        internal float volume = -1;

        internal Sink(RaylibAudioOutput owner, Music music) { this.owner = owner; this.music = music; isMusic = true; }
        internal Sink(RaylibAudioOutput owner, Sound sound) { this.owner = owner; this.sound = sound; }

        /// <summary>Streams loop on their own, without a gap; aliases are restarted by the voice's clock.</summary>
        internal bool LoopsItself => isMusic;

        internal void SetVolume(float v)
        {
            if (stopped || Math.Abs(v - volume) < 1e-4f) return;
            volume = v;
            if (isMusic) Raylib.SetMusicVolume(music, v); else Raylib.SetSoundVolume(sound, v);
        }

        internal void SetPitch(float p)
        {
            if (stopped) return;
            if (isMusic) Raylib.SetMusicPitch(music, p); else Raylib.SetSoundPitch(sound, p);
        }

        internal void SetPaused(bool p)
        {
            if (stopped || p == paused) return;
            paused = p;
            if (isMusic) { if (p) Raylib.PauseMusicStream(music); else Raylib.ResumeMusicStream(music); }
            else { if (p) Raylib.PauseSound(sound); else Raylib.ResumeSound(sound); }
        }

        internal void Restart()
        {
            if (stopped) return;
            if (isMusic) { Raylib.StopMusicStream(music); Raylib.PlayMusicStream(music); }
            else { Raylib.StopSound(sound); Raylib.PlaySound(sound); }
        }

        /// <summary>Feeds the stream its next buffers; a no-op for in-memory sounds.</summary>
        internal void Update()
        {
            if (!stopped && isMusic && !paused) Raylib.UpdateMusicStream(music);
        }

        internal void Stop()
        {
            if (stopped) return;
            stopped = true;
            owner.live.Remove(this);
            if (isMusic) { Raylib.StopMusicStream(music); Raylib.UnloadMusicStream(music); }
            else { Raylib.StopSound(sound); Raylib.UnloadSoundAlias(sound); }
        }
    }
}

using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>A value at a time of a clip.</summary>
public readonly record struct Keyframe(float time, Vector3 value);

/// <summary>
/// A named stretch of time, optionally moving its object: keyed local position, scale and Euler angles (degrees),
/// each interpolated linearly between its keys and held before the first and after the last.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public Keyframe[]? position, scale, eulerAngles;

    public AnimationClip(string name, float length) { this.name = name; this.length = Math.Max(0, length); }

    public static Vector3 Sample(Keyframe[] keys, float t)
    {
        if (keys.Length == 0) return Vector3.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float span = b.time - a.time;
            return span <= 1e-6f ? b.value : Vector3.Lerp(a.value, b.value, (t - a.time) / span);
        }
        return keys[^1].value;
    }

    internal void Apply(Transform t, float time)
    {
        if (position is { Length: > 0 }) t.localPosition = Sample(position, time);
        if (scale is { Length: > 0 }) t.localScale = Sample(scale, time);
        if (eulerAngles is { Length: > 0 }) t.localEulerAngles = Sample(eulerAngles, time);
    }
}

/// <summary>
/// Plays named clips on its object, one at a time, on game time. <see cref="clip"/> is the default clip that
/// <see cref="Play()"/> plays; with <see cref="playAutomatically"/> it starts when the object starts.
/// </summary>
public sealed class Animation : Component
{
    List<AnimationClip> clips = new();
    AnimationClip? playingClip;

    public AnimationClip? clip;
    public bool playAutomatically;
    public float speed = 1f;

    public bool isPlaying => playingClip != null;

    /// <summary>The name of the clip that is playing, or "".</summary>
    public string playingClipName => playingClip?.name ?? "";

    /// <summary>Seconds into the playing clip.</summary>
    public float time { get; private set; }

    public IReadOnlyList<AnimationClip> Clips => clips;

    public void AddClip(AnimationClip c)
    {
        clips.RemoveAll(x => x.name == c.name);
        clips.Add(c);
        clip ??= c;
    }

    public AnimationClip? GetClip(string name) => clips.FirstOrDefault(c => c.name == name);

    /// <summary>Length in seconds of the named clip (0, logged, when there is none).</summary>
    public float GetClipLength(string name)
    {
        var c = GetClip(name);
        if (c == null) { Log.Warning($"Animation on \"{gameObject.name}\" has no clip \"{name}\"."); return 0; }
        return c.length;
    }

    public bool Play() => clip != null ? Begin(clip) : NoClip("(default)");

    public bool Play(string name)
    {
        var c = GetClip(name);
        return c != null ? Begin(c) : NoClip(name);
    }

    public bool IsPlaying(string name) => playingClip?.name == name;

    public void Stop() { playingClip = null; time = 0; }

    bool Begin(AnimationClip c)
    {
        playingClip = c;
        time = 0;
        c.Apply(transform, 0);
        return true;
    }

    bool NoClip(string name)
    {
        Log.Warning($"Animation on \"{gameObject.name}\" has no clip \"{name}\" to play.");
        return false;
    }

    protected internal override void Start()
    {
        if (playAutomatically && clip != null && playingClip == null) Begin(clip);
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    internal void Advance(float dt)
    {
        var c = playingClip;
        if (c == null) return;
        time += dt * speed;
        if (time < c.length) { c.Apply(transform, time); return; }
        if (c.loop && c.length > 0)
        {
            time %= c.length;
            c.Apply(transform, time);
            return;
        }
        c.Apply(transform, c.length);
        playingClip = null;
        time = c.length;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        clips = new List<AnimationClip>(clips);
    }
}

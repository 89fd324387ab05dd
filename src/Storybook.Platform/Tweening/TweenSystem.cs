using System.Numerics;
using Storybook.Platform.Interface;

namespace Storybook.Platform.Tweening;

/// <summary>
/// Runs the engine's tweens. A tween made before the frame's advance takes its first step in that advance; one
/// made during the advance (from a callback) takes its first step in the next frame's.
/// </summary>
public sealed class TweenSystem
{
    readonly List<TweenHandle> running = new();
    readonly List<TweenHandle> added = new();
    readonly Dictionary<int, TweenHandle> byId = new();
    int nextId = 1;
    bool advancing;

    internal TweenSystem(Engine engine) { _ = engine; }

    /// <summary>Tweens that have not ended (delayed and paused ones included).</summary>
    public int Count => byId.Count;

    /// <summary>Tweens this long or shorter are motion (a pop, a slide, a fade) that <see cref="motionScale"/> shortens.</summary>
    public const float MotionSeconds = 1.5f;

    /// <summary>
    /// The share of its time a motion tween takes (reduced motion: less than 1). Longer tweens keep their time:
    /// they pace play (a count-down, a slow dip of the music) rather than move things.
    /// </summary>
    public float motionScale = 1f;

    internal TweenHandle Add(TweenKind kind, GameObject? target, float time, Vector4 to, int axes = 7, IGraphicColor? graphic = null)
    {
        if (target != null && target.isTemplate)
            Log.Warning($"Tweening template \"{target.name}\", which is not in the scene.");
        if (motionScale is > 0f and < 1f && time <= MotionSeconds) time *= motionScale;
        var t = new TweenHandle(nextId++, kind, target, time, to, axes, graphic) { system = this };
        added.Add(t);
        byId[t.id] = t;
        return t;
    }

    /// <summary>Advances every running tween; game-time tweens by <paramref name="dt"/>, real-time ones by <paramref name="unscaledDt"/>.</summary>
    internal void Advance(float dt, float unscaledDt)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        if (running.Count == 0) return;
        advancing = true;
        try
        {
            // Tweens added by callbacks go to `added`, so this pass sees a fixed list.
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = running[i];
                try { t.Advance(t.realTime ? unscaledDt : dt); }
                catch (Exception ex)
                {
                    Log.Error($"{t} failed and was stopped: {ex}");
                    t.finished = true;
                }
            }
        }
        finally { advancing = false; }
        Compact();
    }

    /// <summary>Drops ended tweens in one pass, keeping the order of the rest.</summary>
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.finished) { Forget(t); continue; }
            running[w++] = t;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    void Forget(TweenHandle t)
    {
        if (byId.TryGetValue(t.id, out var known) && known == t) byId.Remove(t.id);
        t.system = null;
    }

    /// <summary>Drops tweens whose objects went with the old scene.</summary>
    internal void OnSceneUnloaded()
    {
        foreach (var t in running) if (t.target != null && t.target.destroyed) t.finished = true;
        foreach (var t in added) if (t.target != null && t.target.destroyed) t.finished = true;
        if (!advancing) Compact();
        CompactAdded();
    }

    void CompactAdded()
    {
        for (int i = added.Count - 1; i >= 0; i--)
            if (added[i].finished) { Forget(added[i]); added.RemoveAt(i); }
    }

    // ---- queries and control ----

    public TweenHandle? Find(int id) => byId.TryGetValue(id, out var t) && !t.finished ? t : null;

    public bool IsTweening(int id) => Find(id) != null;

    /// <summary>True when a tween changes this object (or, with <paramref name="includeChildren"/>, one of its descendants).</summary>
    public bool IsTweening(GameObject go, bool includeChildren = false)
    {
        foreach (var t in byId.Values)
            if (!t.finished && Targets(t, go, includeChildren)) return true;
        return false;
    }

    static bool Targets(TweenHandle t, GameObject go, bool includeChildren)
    {
        var target = t.target;
        if (target == null) return false;
        if (target == go) return true;
        return includeChildren && target.transform.IsChildOf(go.transform);
    }

    /// <summary>Stops a tween where it is; its completion callback runs only when <paramref name="callOnComplete"/> is set.</summary>
    public void Cancel(TweenHandle? t, bool callOnComplete = false)
    {
        if (t == null || t.finished) return;
        t.finished = true;
        if (callOnComplete) t.ForceComplete();
        if (!advancing) { Forget(t); running.Remove(t); added.Remove(t); }
    }

    public void Cancel(int id, bool callOnComplete = false) => Cancel(Find(id), callOnComplete);

    /// <summary>Stops every tween of the object (and its descendants with <paramref name="includeChildren"/>).</summary>
    public void Cancel(GameObject? go, bool includeChildren = false)
    {
        if (go == null) return;
        foreach (var t in running) if (Targets(t, go, includeChildren)) t.finished = true;
        foreach (var t in added) if (Targets(t, go, includeChildren)) t.finished = true;
        if (!advancing) Compact();
        CompactAdded();
    }

    /// <summary>Stops every tween of the app.</summary>
    public void CancelAll()
    {
        foreach (var t in running) t.finished = true;
        foreach (var t in added) t.finished = true;
        if (!advancing) Compact();
        CompactAdded();
    }

    public void Pause(int id) { var t = Find(id); if (t != null) t.paused = true; }
    public void Resume(int id) { var t = Find(id); if (t != null) t.paused = false; }

    public void Pause(GameObject go) { foreach (var t in byId.Values) if (t.target == go) t.paused = true; }
    public void Resume(GameObject go) { foreach (var t in byId.Values) if (t.target == go) t.paused = false; }

    public void PauseAll() { foreach (var t in byId.Values) t.paused = true; }
    public void ResumeAll() { foreach (var t in byId.Values) t.paused = false; }
}

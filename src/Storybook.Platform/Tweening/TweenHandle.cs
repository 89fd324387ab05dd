using System.Numerics;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Tweening;

/// <summary>What a tween changes.</summary>
internal enum TweenKind
{
    Position, LocalPosition, AnchoredPosition, Scale,
    Rotation, LocalRotation, TurnLocal, TurnWorld,
    Color, Alpha, GraphicColor, GraphicAlpha,
    Float, Vector2, Vector3, ColorValue,
    PunchScale, PunchPosition, PunchRotation,
}

/// <summary>
/// A running tween and its handle. The setters return the handle so that they chain; they take effect at once,
/// also on a tween that is already running.
/// </summary>
public sealed class TweenHandle
{
    internal readonly TweenKind kind;
    internal readonly GameObject? target;
    internal readonly IGraphicColor? graphic;
    internal TweenSystem? system;

    // Every value is kept as four floats: a colour as r, g, b, a; a vector in its first components.
    internal Vector4 from, to;
    internal bool hasFrom;
    /// <summary>Which of x, y, z a move or scale sets (bits 1, 2, 4); the others are left as they are.</summary>
    internal readonly int axes;
    internal Vector3 axis;
    Quaternion startRotation;

    float duration, delayLeft;
    double elapsed;
    Ease ease = Easing.Default;
    bool easeSet;
    bool pingPong;
    int legsLeft = 1; // -1: for ever
    bool reverse;
    bool begun;

    internal bool realTime, paused, finished;

    Action? onComplete;
    string? completeMessage;
    GameObject? completeReceiver;
    object? completeArg;
    Action<float>? onUpdate;
    Action<Vector2>? onVector2;
    Action<Vector3>? onVector3;
    Action<Color>? onColor;

    // The renderers a colour or alpha tween changes, with their colours when it began.
    List<IRendererColor>? renderers;
    List<Color>? rendererStarts;
    IGraphicColor? alphaGraphic;

    internal TweenHandle(int id, TweenKind kind, GameObject? target, float duration, Vector4 to, int axes = 7,
        IGraphicColor? graphic = null)
    {
        this.id = id;
        this.kind = kind;
        this.target = target;
        this.graphic = graphic;
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.to = to;
        this.axes = axes;
        if (kind is TweenKind.PunchScale or TweenKind.PunchPosition or TweenKind.PunchRotation) ease = Ease.Linear;
    }

    /// <summary>Unique number of this tween in the engine.</summary>
    public int id { get; }

    /// <summary>The object whose values the tween changes (or that owns a value tween), if any.</summary>
    public GameObject? gameObject => target;

    public float time => duration;

    /// <summary>True until the tween completed, was cancelled or lost its object.</summary>
    public bool IsActive => !finished;

    public bool IsPaused => paused;

    /// <summary>True once the delay is over and the start values were read.</summary>
    public bool HasStarted => begun;

    // ---- fluent setters ----

    /// <summary>The curve from start to end. A punch follows its own swell; an ease on it reshapes the time.</summary>
    public TweenHandle SetEase(Ease value) { ease = value; easeSet = true; return this; }

    /// <summary>The curve by name ("easeOutBack", "ease-out-back", "OutBack"); an unknown name is logged and the curve stays.</summary>
    public TweenHandle SetEase(string name)
    {
        if (Easing.TryParse(name, out var e)) return SetEase(e);
        Log.Warning($"Tween {id}: unknown easing \"{name}\"; keeping {ease}.");
        return this;
    }

    /// <summary>Seconds to wait before starting; the start values are read when it is over.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (!begun) delayLeft = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Goes to the end and back <paramref name="count"/> times (-1: for ever) before it completes.</summary>
    public TweenHandle SetPingPong(int count = -1)
    {
        pingPong = true;
        legsLeft = count < 0 ? -1 : Math.Max(1, count) * 2;
        return this;
    }

    /// <summary>Plays from start to end <paramref name="count"/> times (-1: for ever) before it completes.</summary>
    public TweenHandle SetRepeat(int count = -1)
    {
        pingPong = false;
        legsLeft = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>Runs on real time, whatever the engine's time scale.</summary>
    public TweenHandle SetRealTime(bool value = true) { realTime = value; return this; }

    /// <summary>Starts from this value instead of the one the target has when the tween starts.</summary>
    public TweenHandle SetFrom(float value) => SetFrom(new Vector4(value, value, value, value));
    public TweenHandle SetFrom(Vector2 value) => SetFrom(new Vector4(value, 0, 0));
    public TweenHandle SetFrom(Vector3 value) => SetFrom(new Vector4(value, 0));
    public TweenHandle SetFrom(Color value) => SetFrom(new Vector4(value.r, value.g, value.b, value.a));

    TweenHandle SetFrom(Vector4 value) { from = value; hasFrom = true; return this; }

    /// <summary>Called once when the tween has played to its end (not when cancelled or when its object went).</summary>
    public TweenHandle OnComplete(Action? action) { onComplete = action; return this; }

    /// <summary>
    /// At the end, sends the named message <paramref name="methodName"/> to <paramref name="receiver"/> (the
    /// tween's own object when null), with <paramref name="arg"/> when given. A missing receiver is no error.
    /// </summary>
    public TweenHandle OnComplete(string methodName, GameObject? receiver = null, object? arg = null)
    {
        completeMessage = methodName;
        completeReceiver = receiver;
        completeArg = arg;
        return this;
    }

    /// <summary>
    /// Called after every step with the tween's value: a float tween's value, otherwise the eased fraction of the way
    /// from start to end (punches: the swell, a multiple of the amount).
    /// </summary>
    public TweenHandle OnUpdate(Action<float>? action) { onUpdate = action; return this; }
    public TweenHandle OnUpdate(Action<Vector2>? action) { onVector2 = action; return this; }
    public TweenHandle OnUpdate(Action<Vector3>? action) { onVector3 = action; return this; }
    public TweenHandle OnUpdate(Action<Color>? action) { onColor = action; return this; }

    // ---- control ----

    public void Cancel() => system?.Cancel(this);
    public void Pause() => paused = true;
    public void Resume() => paused = false;

    // ---- stepping ----

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (finished) return false;
        if (target != null && target.destroyed) { finished = true; return false; }
        if (paused) return true;
        if (!begun)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            delayLeft = 0f;
            begun = true;
            Begin();
        }
        elapsed += dt;
        while (true)
        {
            bool legDone = elapsed >= duration - 1e-5;
            float p = duration <= 0f || legDone ? 1f : (float)(elapsed / duration);
            Apply(reverse ? 1f - p : p);
            if (finished) return false; // cancelled from a callback
            if (!legDone) return true;
            if (legsLeft > 0 && --legsLeft == 0)
            {
                finished = true;
                Complete();
                return false;
            }
            elapsed = duration <= 0f ? 0 : Math.Max(0, elapsed - duration);
            if (pingPong) reverse = !reverse;
            if (elapsed <= 0) return true; // the next leg starts next frame
        }
    }

    /// <summary>Reads the start values.</summary>
    void Begin()
    {
        var tr = target?.transform;
        switch (kind)
        {
            case TweenKind.Position: StartFrom(tr!.position); break;
            case TweenKind.LocalPosition: StartFrom(tr!.localPosition); break;
            case TweenKind.AnchoredPosition:
                if (!hasFrom && tr is RectTransform rt) from = new Vector4(rt.anchoredPosition, 0, 0);
                break;
            case TweenKind.Scale: StartFrom(tr!.localScale); break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var cur = kind == TweenKind.Rotation ? tr!.eulerAngles : tr!.localEulerAngles;
                if (!hasFrom) from = new Vector4(cur, 0);
                // Each angle takes the short way round.
                to.X = from.X + DeltaAngle(from.X, to.X);
                to.Y = from.Y + DeltaAngle(from.Y, to.Y);
                to.Z = from.Z + DeltaAngle(from.Z, to.Z);
                break;
            }
            case TweenKind.TurnLocal: startRotation = tr!.localRotation; break;
            case TweenKind.TurnWorld: startRotation = tr!.rotation; break;
            case TweenKind.PunchScale: from = new Vector4(tr!.localScale, 0); break;
            case TweenKind.PunchPosition: from = new Vector4(tr!.localPosition, 0); break;
            case TweenKind.PunchRotation: startRotation = tr!.localRotation; break;
            case TweenKind.GraphicColor:
            case TweenKind.GraphicAlpha:
                if (!hasFrom && graphic != null) from = ToV(graphic.color);
                break;
            case TweenKind.Alpha:
                alphaGraphic = target!.GetComponent<IGraphicColor>();
                if (alphaGraphic != null)
                {
                    if (!hasFrom) from = ToV(alphaGraphic.color);
                    break;
                }
                CollectRenderers();
                break;
            case TweenKind.Color: CollectRenderers(); break;
        }
    }

    void StartFrom(Vector3 current)
    {
        if (hasFrom)
        {
            // Axes the tween does not set keep their current values.
            if ((axes & 1) == 0) from.X = current.X;
            if ((axes & 2) == 0) from.Y = current.Y;
            if ((axes & 4) == 0) from.Z = current.Z;
        }
        else from = new Vector4(current, 0);
    }

    void CollectRenderers()
    {
        renderers = new List<IRendererColor>();
        rendererStarts = new List<Color>();
        foreach (var go in target!.SelfAndDescendants(includeInactive: false))
            foreach (var c in go.components)
                if (c is IRendererColor r && !c.destroyed)
                {
                    renderers.Add(r);
                    rendererStarts.Add(hasFrom ? FromColor(from, kind == TweenKind.Alpha, r.color) : r.color);
                }
    }

    static Color FromColor(Vector4 from, bool alphaOnly, Color current) =>
        alphaOnly ? current.WithAlpha(from.W) : new Color(from.X, from.Y, from.Z, from.W);

    static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    static Vector4 ToV(Color c) => new(c.r, c.g, c.b, c.a);
    static Color ToC(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Sets the target to its value at progress <paramref name="p"/> (0..1) and calls the step callbacks.</summary>
    void Apply(float p)
    {
        bool punch = kind is TweenKind.PunchScale or TweenKind.PunchPosition or TweenKind.PunchRotation;
        float e = punch
            ? Easing.Punch(easeSet ? Easing.Evaluate(ease, p) : p)
            : Easing.Evaluate(ease, p);
        // The end is exact, whatever rounding the curve did.
        if (!punch && p >= 1f) e = 1f;
        else if (!punch && p <= 0f) e = 0f;
        var v = from + (to - from) * e;
        var tr = target?.transform;
        switch (kind)
        {
            case TweenKind.Position: tr!.position = Masked(tr.position, v); break;
            case TweenKind.LocalPosition: tr!.localPosition = Masked(tr.localPosition, v); break;
            case TweenKind.Scale: tr!.localScale = Masked(tr.localScale, v); break;
            case TweenKind.AnchoredPosition:
                if (tr is RectTransform rt)
                {
                    if ((axes & 1) != 0) rt.anchoredPosition.X = v.X;
                    if ((axes & 2) != 0) rt.anchoredPosition.Y = v.Y;
                }
                break;
            case TweenKind.Rotation: tr!.eulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalRotation: tr!.localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.TurnLocal:
                tr!.localRotation = startRotation * Quaternion.CreateFromAxisAngle(axis, to.X * e * MathUtil.Deg2Rad);
                break;
            case TweenKind.TurnWorld:
                tr!.rotation = Quaternion.CreateFromAxisAngle(axis, to.X * e * MathUtil.Deg2Rad) * startRotation;
                break;
            case TweenKind.PunchScale: tr!.localScale = new Vector3(from.X, from.Y, from.Z) + new Vector3(to.X, to.Y, to.Z) * e; break;
            case TweenKind.PunchPosition: tr!.localPosition = new Vector3(from.X, from.Y, from.Z) + new Vector3(to.X, to.Y, to.Z) * e; break;
            case TweenKind.PunchRotation:
                tr!.localRotation = startRotation * MathUtil.FromEuler(new Vector3(to.X, to.Y, to.Z) * e);
                break;
            case TweenKind.GraphicColor:
                if (graphic != null) graphic.color = ToC(v);
                break;
            case TweenKind.GraphicAlpha:
                if (graphic != null) graphic.color = graphic.color.WithAlpha(from.W + (to.W - from.W) * e);
                break;
            case TweenKind.Alpha:
                if (alphaGraphic != null) alphaGraphic.color = alphaGraphic.color.WithAlpha(from.W + (to.W - from.W) * e);
                else ApplyRenderers(e, alphaOnly: true);
                break;
            case TweenKind.Color: ApplyRenderers(e, alphaOnly: false); break;
        }

        if (onUpdate != null) Call(onUpdate, kind == TweenKind.Float ? v.X : e);
        if (onVector2 != null) Call(onVector2, new Vector2(v.X, v.Y));
        if (onVector3 != null) Call(onVector3, new Vector3(v.X, v.Y, v.Z));
        if (onColor != null) Call(onColor, ToC(v));
    }

    Vector3 Masked(Vector3 current, Vector4 v)
    {
        if (axes == 7) return new Vector3(v.X, v.Y, v.Z);
        if ((axes & 1) != 0) current.X = v.X;
        if ((axes & 2) != 0) current.Y = v.Y;
        if ((axes & 4) != 0) current.Z = v.Z;
        return current;
    }

    void ApplyRenderers(float e, bool alphaOnly)
    {
        if (renderers == null || rendererStarts == null) return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is Component c && c.IsDestroyed) continue;
            var s = rendererStarts[i];
            if (alphaOnly) r.color = r.color.WithAlpha(s.a + (to.W - s.a) * e);
            else r.color = new Color(s.r + (to.X - s.r) * e, s.g + (to.Y - s.g) * e, s.b + (to.Z - s.b) * e, s.a + (to.W - s.a) * e);
        }
    }

    void Call<T>(Action<T> action, T value)
    {
        try { action(value); }
        catch (Exception ex) { Log.Error($"Tween {id} update callback failed: {ex}"); }
    }

    internal void ForceComplete() => Complete();

    void Complete()
    {
        if (onComplete != null)
        {
            try { onComplete(); }
            catch (Exception ex) { Log.Error($"Tween {id} completion callback failed: {ex}"); }
        }
        if (completeMessage != null)
        {
            var receiver = completeReceiver ?? target;
            if (receiver == null || receiver.destroyed) return;
            try { receiver.SendMessage(completeMessage, completeArg, requireReceiver: false); }
            catch (Exception ex) { Log.Error($"Tween {id} completion message \"{completeMessage}\" failed: {ex}"); }
        }
    }

    public override string ToString() => $"Tween {id} ({kind} of {target?.name ?? "nothing"})";
}

using System.Collections;

namespace Storybook.Platform;

/// <summary>
/// Behaviour attached to an object. The engine calls, in order: <see cref="Awake"/> when created (for an object
/// that is active), <see cref="OnEnable"/>, <see cref="Start"/> once before the first <see cref="Update"/>, then
/// every frame <see cref="Update"/>, zero or more <see cref="FixedUpdate"/> steps and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when it stops being active, and <see cref="OnDestroy"/> at the end of the frame in which it
/// was destroyed.
/// </summary>
public abstract class Component
{
    bool enabled_ = true;
    internal bool awoken, enabledCalled, started, destroyed;
    internal List<PendingInvoke>? invokes;
    internal readonly FrameCalls frameCalls;

    protected Component() { frameCalls = FrameCallsOf(GetType()); }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCalls> frameCallCache = new();

    /// <summary>Which per-frame calls a type overrides, so the loop skips the others.</summary>
    static FrameCalls FrameCallsOf(Type t) => frameCallCache.GetOrAdd(t, type =>
    {
        const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Overrides(string name) => type.GetMethod(name, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var calls = FrameCalls.None;
        if (Overrides(nameof(Update))) calls |= FrameCalls.Update;
        if (Overrides(nameof(FixedUpdate))) calls |= FrameCalls.FixedUpdate;
        if (Overrides(nameof(LateUpdate))) calls |= FrameCalls.LateUpdate;
        return calls;
    });

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public RectTransform? rectTransform => gameObject.transform as RectTransform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>A disabled component gets no frame calls; its object can still be active.</summary>
    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            Engine.Current?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy;

    public bool IsDestroyed => destroyed || gameObject.destroyed;

    // ---- lifecycle ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The program went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on the copy after a clone, with the map from original objects to their copies.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = true) => gameObject.SendMessage(methodName, value, requireReceiver);
    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = true, bool includeInactive = false) =>
        gameObject.BroadcastMessage(methodName, value, requireReceiver, includeInactive);

    // ---- timed sequences ----

    /// <summary>Runs a sequence bound to this component: it ends when the object is destroyed or deactivated.</summary>
    public Sequence StartCoroutine(IEnumerator routine) => Engine.Require().Sequences.Start(routine, this);

    public void StopCoroutine(Sequence? sequence) => sequence?.Stop();

    public void StopAllCoroutines() => Engine.Require().Sequences.StopOwnedBy(this);

    // ---- delayed named calls ----

    /// <summary>Calls the method named <paramref name="methodName"/> on this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => AddInvoke(methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0) { Log.Error($"InvokeRepeating \"{methodName}\" needs a rate above 0; called once."); rate = -1; }
        AddInvoke(methodName, delay, rate);
    }

    void AddInvoke(string methodName, float delay, float rate)
    {
        var engine = Engine.Require();
        invokes ??= new();
        invokes.Add(new PendingInvoke(methodName, engine.Time.timeExact + Math.Max(0, delay), rate));
        engine.TrackInvokes(this);
    }

    public void CancelInvoke() => invokes?.Clear();
    public void CancelInvoke(string methodName) => invokes?.RemoveAll(i => i.Method == methodName);
    public bool IsInvoking() => invokes is { Count: > 0 };
    public bool IsInvoking(string methodName) => invokes?.Any(i => i.Method == methodName) ?? false;

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

[Flags]
internal enum FrameCalls { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

internal sealed class PendingInvoke(string method, double due, float rate)
{
    public string Method { get; } = method;
    public double Due { get; set; } = due;
    public float Rate { get; } = rate;
}

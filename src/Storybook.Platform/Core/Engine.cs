using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;

namespace Storybook.Platform;

public sealed class EngineOptions
{
    /// <summary>Writable folder of the player's data (settings, badge files).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Read-only packaged data: the assets folder next to the program.</summary>
    public required string AssetsPath { get; init; }

    /// <summary>Draws frames and supplies input; the headless backend when null.</summary>
    public IRenderBackend? Backend { get; init; }

    /// <summary>Window size in pixels that the headless backend reports.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}

/// <summary>
/// The runtime: objects and their components, the frame loop, scenes, sequences, delayed calls and the
/// subsystems (physics, tweens, audio, input, interface events, rendering). One engine runs at a time.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? current;
    [ThreadStatic] static int templateDepth;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    Component[] frameBuffer = Array.Empty<Component>();
    readonly List<Component> pendingAwake = new();
    readonly List<Component> invokers = new();
    readonly List<(GameObject go, Component? c)> destroyQueue = new();
    readonly List<(GameObject go, Component? c, double due)> delayedDestroys = new();
    readonly Dictionary<Type, object> services = new();
    readonly Dictionary<string, Func<GameObject>> templateBuilders = new(StringComparer.Ordinal);
    readonly List<Func<string, Func<GameObject>?>> templateSources = new();
    readonly Dictionary<string, GameObject> templateCache = new(StringComparer.Ordinal);
    int deferDepth;
    bool componentsDirty;

    /// <summary>Changes whenever a component is added or destroyed (lets caches of found components stay valid).</summary>
    internal int ComponentsVersion { get; private set; }
    bool disposed;

    public EngineOptions Options { get; }
    public GameClock Time { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public SequenceRunner Sequences { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; }
    public TweenSystem Tweens { get; }
    public PhysicsSystem Physics { get; }
    public AudioSystem Audio { get; }
    public EventSystem Events { get; }
    public IRenderBackend Backend { get; }

    /// <summary>Frame rate the loop runs at; a scene may ask for another.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How many scenes were loaded so far (lets the window free what a left scene used).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Called when a scene's objects are gone and before the next scene is built (the window host frees memory here).</summary>
    public Action? BetweenScenes { get; set; }

    /// <summary>Set by <see cref="Application.Quit"/> or a closed window.</summary>
    public bool QuitRequested { get; internal set; }

    public static Engine? Current => current;

    public static Engine Require() =>
        current ?? throw new InvalidOperationException("No engine is running.");

    public Engine(EngineOptions options)
    {
        if (current != null && !current.disposed)
            throw new InvalidOperationException("An engine is already running; dispose it first.");
        Options = options;
        current = this;
        Sequences = new SequenceRunner(this);
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Backend = options.Backend ?? new HeadlessBackend();
        Tweens = new TweenSystem(this);
        Physics = new PhysicsSystem(this);
        Audio = new AudioSystem(this);
        Events = new EventSystem(this);
        Backend.Open(this);
    }

    // ---- services: per-engine singletons made on first use ----

    public T Service<T>(Func<Engine, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    // ---- templates ----

    /// <summary>Registers a template object by name; it is built the first time it is loaded.</summary>
    public void RegisterTemplate(string name, Func<GameObject> build)
    {
        templateBuilders[name] = build;
        templateCache.Remove(name);
    }

    /// <summary>
    /// Adds a source of templates built from packaged data (a puzzle per verse, say): asked, in the order added, for
    /// a name no template was registered under, it gives the builder of that name, or null when it has no such data.
    /// </summary>
    public void RegisterTemplateSource(Func<string, Func<GameObject>?> source) => templateSources.Add(source);

    /// <summary>
    /// The template object of that name (not part of the scene), or null with an error logged: for an unknown name,
    /// or a builder that fails on its data.
    /// </summary>
    public GameObject? LoadTemplate(string name)
    {
        if (templateCache.TryGetValue(name, out var cached)) return cached;
        if (!templateBuilders.TryGetValue(name, out var build))
        {
            build = templateSources.Select(source => source(name)).FirstOrDefault(b => b != null);
            if (build == null)
            {
                Log.Error($"Template \"{name}\" not found.");
                return null;
            }
            templateBuilders[name] = build;
        }
        templateDepth++;
        GameObject root;
        try { root = build(); }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException or System.Text.Json.JsonException or ArgumentException)
        {
            Log.Error($"Template \"{name}\" could not be built: {ex.Message}");
            return null;
        }
        finally { templateDepth--; }
        templateCache[name] = root;
        return root;
    }

    // ---- registration ----

    internal static void Register(GameObject go)
    {
        if (templateDepth > 0 || current == null || current.disposed) { go.isTemplate = true; return; }
        go.engine = current;
        current.objects.Add(go);
    }

    internal static void OnComponentAdded(GameObject go, Component c)
    {
        var e = go.engine;
        if (go.isTemplate || e == null) return;
        e.components.Add(c);
        e.componentsDirty = true;
        e.ComponentsVersion++;
        if (e.deferDepth > 0) e.pendingAwake.Add(c);
        else e.Awaken(c);
    }

    /// <summary>Holds back the created calls of new components until the batch is complete (scene builds, clones).</summary>
    internal void BeginBatch() => deferDepth++;

    internal void EndBatch()
    {
        if (--deferDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch) Awaken(c);
        }
    }

    void Awaken(Component c)
    {
        if (c.destroyed || c.gameObject.destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, c.Awake, "Awake");
        }
        if (c.enabled && !c.enabledCalled && !c.destroyed && c.gameObject.activeInHierarchy)
        {
            c.enabledCalled = true;
            Safe(c, c.OnEnable, "OnEnable");
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (go.isTemplate) return;
        if (nowActive)
        {
            foreach (var g in go.SelfAndDescendants(includeInactive: false).ToArray())
                foreach (var c in g.components.ToArray())
                {
                    if (deferDepth > 0 && !c.awoken) continue; // the batch will wake it
                    Awaken(c);
                }
        }
        else
        {
            foreach (var g in ActiveSubtree(go))
            {
                foreach (var c in g.components.ToArray())
                    if (c.enabledCalled) { c.enabledCalled = false; Safe(c, c.OnDisable, "OnDisable"); }
                Sequences.StopOwnedByObject(g);
            }
        }
    }

    /// <summary>The object and the descendants that are active by themselves (those a deactivation reaches).</summary>
    static List<GameObject> ActiveSubtree(GameObject go)
    {
        var list = new List<GameObject>();
        var stack = new Stack<Transform>();
        stack.Push(go.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            list.Add(t.gameObject);
            for (int i = t.children.Count - 1; i >= 0; i--)
                if (t.children[i].gameObject.activeSelf) stack.Push(t.children[i]);
        }
        return list;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.gameObject.isTemplate || c.destroyed || !c.awoken) return;
        if (c.enabled && !c.enabledCalled && c.gameObject.activeInHierarchy)
        {
            c.enabledCalled = true;
            Safe(c, c.OnEnable, "OnEnable");
        }
        else if (!c.enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            Safe(c, c.OnDisable, "OnDisable");
        }
    }

    internal void TrackInvokes(Component c)
    {
        if (!invokers.Contains(c)) invokers.Add(c);
    }

    // ---- finding ----

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var go in objects) if (!go.destroyed) yield return go;
    }

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var root in objects)
            {
                if (root.destroyed || root.name != parts[0]) continue;
                var t = root.transform.Find(parts[1]);
                if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            return null;
        }
        foreach (var go in objects)
            if (!go.destroyed && go.name == name && (includeInactive || go.activeInHierarchy)) return go;
        return null;
    }

    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in components.ToArray())
            if (c is T t && !c.destroyed && !c.gameObject.destroyed && (includeInactive || c.gameObject.activeInHierarchy))
                yield return t;
    }

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components => components;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        if (disposed) return;
        Time.BeginFrame(realDelta);
        Backend.PollInput(Input);
        RunStarts();

        while (Time.TakeFixedStep())
        {
            Time.inFixedStep = true;
            try
            {
                ForEachComponent(static c => c.FixedUpdate(), FrameCalls.FixedUpdate);
                Physics.Step(GameClock.FixedStep);
            }
            finally { Time.inFixedStep = false; }
        }

        RunStarts();
        Events.Process();
        ForEachComponent(static c => c.Update(), FrameCalls.Update);
        RunInvokes();
        Sequences.Tick(endOfFrame: false);
        Tweens.Advance(Time.deltaTime, Time.unscaledDeltaTime);
        Audio.Update(Time.unscaledDeltaTime);
        ForEachComponent(static c => c.LateUpdate(), FrameCalls.LateUpdate);
        Backend.Render(this);
        Sequences.Tick(endOfFrame: true);
        ProcessDestroys();
        ProcessSceneLoads();
        if (Backend.CloseRequested) QuitRequested = true;
    }

    void RunStarts()
    {
        SnapshotComponents();
        foreach (var c in frameBuffer)
        {
            if (c.started || !c.awoken || !c.isActiveAndEnabled) continue;
            c.started = true;
            Safe(c, c.Start, "Start");
        }
    }

    void SnapshotComponents()
    {
        if (componentsDirty)
        {
            components.RemoveAll(c => c.destroyed);
            componentsDirty = false;
        }
        if (frameBuffer.Length != components.Count) frameBuffer = new Component[components.Count];
        components.CopyTo(frameBuffer);
    }

    void ForEachComponent(Action<Component> call, FrameCalls which)
    {
        SnapshotComponents();
        foreach (var c in frameBuffer)
        {
            if ((c.frameCalls & which) == 0 || !c.started || !c.isActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.{which} on \"{c.gameObject.name}\" failed: {ex}"); }
        }
    }

    static void Safe(Component c, Action call, string what)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on \"{c.gameObject.name}\" failed: {ex}"); }
    }

    /// <summary>Whether the program is away from the child: its window lost focus or is hidden.</summary>
    public bool IsAway { get; private set; }

    /// <summary>
    /// The program went away (its window lost focus or was hidden) or came back: sound fades out over
    /// <paramref name="fadeSeconds"/> real seconds and pauses (0: at once), every component hears it
    /// (OnApplicationPause: a game pauses, a camera is let go); on return the paused sound continues, fading in.
    /// </summary>
    public void SetAway(bool away, float fadeSeconds = AudioSystem.AwayFadeSeconds)
    {
        if (away == IsAway)
        {
            // Hidden while still fading out: nothing more will be stepped, so the sound stops now.
            if (away && fadeSeconds <= 0) Audio.GoAway(0);
            return;
        }
        IsAway = away;
        Log.Debug(away ? "The program is away: it pauses." : "The program is back.");
        if (away) Audio.GoAway(fadeSeconds);
        SetApplicationPaused(away);
        if (!away) Audio.ComeBack(fadeSeconds);
    }

    /// <summary>Tells every component that the program went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        SnapshotComponents();
        foreach (var c in frameBuffer)
            if (c.awoken && !c.destroyed && c.gameObject.activeInHierarchy)
                Safe(c, () => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    void RunInvokes()
    {
        if (invokers.Count == 0) return;
        foreach (var c in invokers.ToArray())
        {
            if (c.IsDestroyed || c.invokes == null || c.invokes.Count == 0) { invokers.Remove(c); continue; }
            foreach (var inv in c.invokes.ToArray())
            {
                if (Time.timeExact + 1e-6 < inv.Due) continue;
                if (!c.invokes.Contains(inv)) continue; // cancelled by an earlier call
                if (inv.Rate > 0) inv.Due += inv.Rate; else c.invokes.Remove(inv);
                if (c.gameObject.activeInHierarchy) Messages.CallByName(c, inv.Method);
            }
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject go, Component? c, float delay)
    {
        if (go.isTemplate) { Log.Warning($"Destroy of template \"{go.name}\" ignored."); return; }
        if (delay > 0) { delayedDestroys.Add((go, c, Time.timeExact + delay)); return; }
        if (c == null) go.destroyQueued = true;
        destroyQueue.Add((go, c));
    }

    void ProcessDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = delayedDestroys[i];
            if (Time.timeExact + 1e-6 < d.due) continue;
            delayedDestroys.RemoveAt(i);
            destroyQueue.Add((d.go, d.c));
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var (go, c) in batch)
            {
                if (c != null) DestroyComponentNow(c);
                else DestroyObjectNow(go);
            }
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) { c.enabledCalled = false; Safe(c, c.OnDisable, "OnDisable"); }
        if (c.awoken) Safe(c, c.OnDestroy, "OnDestroy");
        c.destroyed = true;
        c.invokes = null;
        c.gameObject.components.Remove(c);
        Sequences.StopOwnedBy(c);
        componentsDirty = true;
        ComponentsVersion++;
    }

    void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        var all = go.SelfAndDescendants(includeInactive: true).ToList();
        foreach (var g in all)
            foreach (var c in g.components.ToArray())
                if (c.enabledCalled) { c.enabledCalled = false; Safe(c, c.OnDisable, "OnDisable"); }
        foreach (var g in all)
            foreach (var c in g.components.ToArray())
                if (c.awoken && !c.destroyed) Safe(c, c.OnDestroy, "OnDestroy");
        foreach (var g in all)
        {
            g.destroyed = true;
            foreach (var c in g.components) { c.destroyed = true; c.invokes = null; }
            Sequences.StopOwnedByObject(g);
        }
        go.transform.parentTransform?.children.Remove(go.transform);
        go.transform.parentTransform = null;
        objects.RemoveAll(o => o.destroyed);
        componentsDirty = true;
        ComponentsVersion++;
    }

    // ---- scenes ----

    void ProcessSceneLoads()
    {
        int n = Scenes.PendingCount;
        for (int i = 0; i < n && Scenes.TryTake(out var name); i++) LoadSceneNow(name);
    }

    /// <summary>Replaces the whole scene now (the loop does this at the end of the frame that asked).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Scenes.TryGet(name, out var build))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded: it is not a scene of this program.");
            return;
        }
        UnloadScene();
        BetweenScenes?.Invoke();
        Scenes.ActiveSceneName = name;
        SceneLoads++;
        Log.Debug($"Scene \"{name}\" loaded.");
        BeginBatch();
        try { build(); }
        catch (Exception ex) { Log.Error($"Building scene \"{name}\" failed: {ex}"); }
        finally { EndBatch(); }
    }

    // A method of its own: its list of the left scene's objects is gone once it returns.
    void UnloadScene()
    {
        foreach (var root in objects.Where(o => !o.destroyed && o.transform.parent == null && !o.persistent).ToList())
            DestroyObjectNow(root);
        ProcessDestroys();
        foreach (var s in Sequences.Unowned()) s.Stop();
        Tweens.OnSceneUnloaded();
        // the lists that let go of destroyed parts lazily hold the whole left scene until then
        components.RemoveAll(c => c.destroyed);
        componentsDirty = false;
        frameBuffer = Array.Empty<Component>();
        invokers.RemoveAll(c => c.IsDestroyed);
        delayedDestroys.RemoveAll(d => d.go.destroyed);
        Events.ForgetDestroyed();
        Interface.InterfaceContext.For(this).ForgetDestroyed();
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var root in objects.Where(o => !o.destroyed && o.transform.parent == null).ToList())
            DestroyObjectNow(root);
        Audio.Dispose();
        Physics.Dispose();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
        Backend.Dispose();
        disposed = true;
        if (current == this) current = null;
    }
}

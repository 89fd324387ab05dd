using System.Numerics;
using Storybook.Platform.Rendering;
using PhysicsQuery = Storybook.Platform.Physics.Physics;

namespace Storybook.Platform.Interface;

/// <summary>
/// Turns the frame's pointer input into pointer events on interface objects and 3D colliders. The interface is
/// tested first, top-most first; only where no interface graphic is hit do the cameras' rays look for colliders.
/// An event goes to the nearest object, from the hit one up its parents, that has an enabled component handling
/// it; drag and release events go to the objects that took the press.
/// </summary>
public sealed class EventSystem
{
    readonly Engine engine;
    readonly PointerEventData[] buttons = { new(0), new(1), new(2) };
    readonly GameObject?[] lastClicked = new GameObject?[InputState.ButtonCount];
    GameObject? hovered;
    bool raycastFailureLogged;

    internal EventSystem(Engine engine) { this.engine = engine; }

    public static EventSystem? current => Engine.Current?.Events;

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public float dragThreshold = 8f;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float multiClickTime = 0.3f;

    /// <summary>What was under the pointer this frame.</summary>
    public RaycastResult currentRaycast { get; private set; }

    /// <summary>The object the pointer is over (interface or 3D).</summary>
    public GameObject? hoveredObject => hovered;

    /// <summary>Whether an interface graphic lies under the pointer (3D clicks there should be ignored).</summary>
    public bool IsPointerOverInterface() => currentRaycast.isValid && !currentRaycast.is3D;

    /// <summary>The state of one pointer button (0 left, 1 right, 2 middle).</summary>
    public PointerEventData Pointer(int button) => buttons[Math.Clamp(button, 0, buttons.Length - 1)];

    /// <summary>Interface graphics under a window point, top-most first.</summary>
    public List<RaycastResult> RaycastInterface(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        HitInterface(screen, hits, out _);
        return hits;
    }

    /// <summary>Tests the interface top-most first; with no list it stops at the first hit.</summary>
    bool HitInterface(Vector2 screen, List<RaycastResult>? hits, out RaycastResult first)
    {
        var context = InterfaceContext.For(engine);
        var q = context.TakeHitQuery();
        try
        {
            q.screen = screen;
            q.all = hits;
            q.first = default;
            q.any = false;
            InterfaceTree.Hit(engine, q);
            first = q.first;
            return q.any;
        }
        finally { context.ReturnHitQuery(q); }
    }

    /// <summary>The first 3D collider under a window point: through the main camera first, then the others, top-most first.</summary>
    public RaycastResult Raycast3D(Vector2 screen)
    {
        var all = InterfaceContext.For(engine).Cameras(engine);
        if (all.Count == 0) return default;
        // The main camera is the enabled one tagged so with the lowest depth; the rest go deepest first,
        // equal depths in creation order.
        Camera? main = null;
        var cams = new List<Camera>();
        foreach (var c in all)
        {
            if (c.IsDestroyed || c.gameObject.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            if (c.CompareTag("MainCamera") && (main == null || c.depth < main.depth)) main = c;
            int at = cams.Count;
            while (at > 0 && cams[at - 1].depth < c.depth) at--;
            cams.Insert(at, c);
        }
        if (main != null) { cams.Remove(main); cams.Insert(0, main); }
        foreach (var cam in cams)
        {
            if (!cam.isActiveAndEnabled || !cam.pixelRect.Contains(screen)) continue;
            try
            {
                var ray = cam.ScreenPointToRay(screen);
                if (!float.IsFinite(ray.direction.X)) continue;
                if (PhysicsQuery.Raycast(ray, out var hit, cam.farClipPlane, cam.cullingMask) && hit.collider != null)
                    return new RaycastResult(hit.gameObject, screen)
                    {
                        camera = cam, worldPosition = hit.point, worldNormal = hit.normal, distance = hit.distance,
                    };
            }
            catch (Exception ex)
            {
                if (!raycastFailureLogged) { raycastFailureLogged = true; Log.Error($"Pointer ray cast failed: {ex}"); }
            }
        }
        return default;
    }

    /// <summary>The top-most thing under a window point: an interface graphic, else a 3D collider.</summary>
    public RaycastResult Raycast(Vector2 screen) => HitInterface(screen, null, out var ui) ? ui : Raycast3D(screen);

    /// <summary>
    /// Lets go of the left scene's objects (what was hovered, pressed, dragged or hit last): held here until the
    /// next frame's pointer pass, they kept the whole left scene, its camera frames and pictures, alive through
    /// the release at the scene change and under the next scene as it was built.
    /// </summary>
    internal void ForgetDestroyed()
    {
        static GameObject? Kept(GameObject? go) => go != null && !go.IsDestroyed ? go : null;
        static RaycastResult KeptHit(RaycastResult hit) =>
            hit.gameObject != null && !hit.gameObject.IsDestroyed && hit.canvas?.gameObject.IsDestroyed != true && hit.camera?.gameObject.IsDestroyed != true ? hit : default;
        currentRaycast = KeptHit(currentRaycast);
        hovered = Kept(hovered);
        for (int i = 0; i < lastClicked.Length; i++) lastClicked[i] = Kept(lastClicked[i]);
        foreach (var d in buttons)
        {
            d.pointerPress = Kept(d.pointerPress);
            d.rawPointerPress = Kept(d.rawPointerPress);
            d.pointerEnter = Kept(d.pointerEnter);
            d.pointerDrag = Kept(d.pointerDrag);
            if (d.pointerDrag == null) d.dragging = false;
            d.pointerCurrentRaycast = KeptHit(d.pointerCurrentRaycast);
            d.pointerPressRaycast = KeptHit(d.pointerPressRaycast);
        }
    }

    /// <summary>Runs before the components' per-frame calls.</summary>
    internal void Process()
    {
        try { ProcessPointer(); }
        catch (Exception ex) { Log.Error($"Pointer events failed this frame: {ex}"); }
    }

    void ProcessPointer()
    {
        var input = engine.Input;
        var pos = input.pointerPosition;
        var hit = input.pointerPresent ? Raycast(pos) : default;
        currentRaycast = hit;
        var target = hit.isValid ? hit.gameObject : null;
        float now = engine.Time.realtimeSinceStartup;

        foreach (var d in buttons)
        {
            d.Reset();
            d.position = pos;
            d.delta = input.pointerDelta;
            d.pointerCurrentRaycast = hit;
        }
        UpdateHover(target, buttons[0]);
        foreach (var d in buttons) d.pointerEnter = hovered;

        for (int b = 0; b < buttons.Length; b++)
        {
            var d = buttons[b];
            bool down = input.GetButtonDown(b), up = input.GetButtonUp(b), held = input.GetButton(b);
            if (down) Press(d, b, hit, target, now);
            if (d.pointerDrag != null && (held || down)) Drag(d);
            bool busy = d.pointerPress != null || d.pointerDrag != null || d.rawPointerPress != null;
            if (up || (busy && !held && !down)) Release(d, target);
        }
    }

    void Press(PointerEventData d, int b, RaycastResult hit, GameObject? target, float now)
    {
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.delta = Vector2.Zero;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;

        var handler = ExecuteHierarchy<IPointerDownHandler>(target, d, static (h, e) => h.OnPointerDown(e), "OnPointerDown")
                      ?? FindHandler<IPointerClickHandler>(target);
        if (handler != null && handler == lastClicked[b] && now - d.clickTime < multiClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        lastClicked[b] = handler;

        d.pointerPress = handler;
        d.rawPointerPress = target;
        d.pointerDrag = FindHandler<IDragHandler>(target) ?? FindHandler<IBeginDragHandler>(target);
    }

    void Drag(PointerEventData d)
    {
        var dragObj = d.pointerDrag;
        if (dragObj == null || !dragObj.IsAlive || !dragObj.activeInHierarchy) { d.pointerDrag = null; d.dragging = false; return; }
        if (!d.dragging)
        {
            float moved = Vector2.Distance(d.position, d.pressPosition);
            if (!(moved >= dragThreshold || (!d.useDragThreshold && moved > 0))) return;
            Execute<IBeginDragHandler>(dragObj, d, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            d.dragging = true;
            if (d.pointerPress != null && d.pointerPress != dragObj)
            {
                // Something else took the drag (a list behind a button): the press is over, and no click follows.
                Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (d.delta != Vector2.Zero && d.pointerDrag != null)
            Execute<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag(e), "OnDrag");
    }

    void Release(PointerEventData d, GameObject? target)
    {
        var press = d.pointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        var clickHandler = FindHandler<IPointerClickHandler>(target);
        if (press != null && press == clickHandler && d.eligibleForClick)
            Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        if (d.dragging)
        {
            ExecuteHierarchy<IDropHandler>(target, d, static (h, e) => h.OnDrop(e), "OnDrop");
            if (d.pointerDrag != null) Execute<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        }
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }

    void UpdateHover(GameObject? target, PointerEventData d)
    {
        if (hovered != null && !hovered.IsAlive) hovered = null; // destroyed: nothing left to tell
        if (target == hovered) return;
        var oldChain = Chain(hovered);
        var newChain = Chain(target);
        var common = oldChain.FirstOrDefault(newChain.Contains);
        hovered = target;
        foreach (var go in oldChain)
        {
            if (go == common) break;
            Execute<IPointerExitHandler>(go, d, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        }
        foreach (var go in newChain)
        {
            if (go == common) break;
            Execute<IPointerEnterHandler>(go, d, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
        }
    }

    static List<GameObject> Chain(GameObject? go)
    {
        var list = new List<GameObject>();
        for (var t = go?.transform; t != null; t = t.parent)
            if (!t.gameObject.IsDestroyed) list.Add(t.gameObject);
        return list;
    }

    // ---- delivery ----

    static bool Handles<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && c.enabled && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>The nearest object, from <paramref name="go"/> up its parents, with an enabled handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && !t.gameObject.IsDestroyed && Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData d, Action<T, PointerEventData> call, string what) where T : class, IEventSystemHandler
    {
        var h = FindHandler<T>(go);
        if (h != null) Execute(h, d, call, what);
        return h;
    }

    /// <summary>Delivers an event to every enabled handler of T on the object itself.</summary>
    static bool Execute<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call, string what) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive || !go.activeInHierarchy) return false;
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || !c.enabled || c.IsDestroyed) continue;
            any = true;
            try { call(handler, d); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on \"{go.name}\" failed: {ex}"); }
        }
        return any;
    }
}

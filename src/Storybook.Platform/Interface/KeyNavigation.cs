using System.Numerics;

namespace Storybook.Platform.Interface;

/// <summary>
/// Moving between the shown controls with the arrow keys (a gamepad's pad or stick), pressing the one in focus
/// with Enter or Space (A): a ring is drawn around it. Only controls a tap would reach are offered (a panel over a
/// screen hides the screen's buttons). A slider in focus takes left and right as steps. The focus goes when the
/// pointer is used, and while <see cref="held"/> (a game in play uses the arrows itself) nothing moves.
/// </summary>
public sealed class KeyNavigation : Component
{
    /// <summary>The ring drawn around the control in focus; on a canvas over everything, its size set here.</summary>
    public RectTransform? ring;

    /// <summary>How far beyond the control's edges the ring is drawn, in the ring canvas's units.</summary>
    public float ringMargin = 14f;

    /// <summary>A stick pushed further than this counts as an arrow, once per push.</summary>
    public const float StickPush = 0.6f;

    /// <summary>While true the arrows and Enter are left to the scene (a game in play).</summary>
    public bool held;

    public Selectable? focused { get; private set; }

    [ThreadStatic] static KeyNavigation? current;

    /// <summary>The run's navigation, or null.</summary>
    public static KeyNavigation? Current => current != null && !current.IsDestroyed && Engine.Current != null ? current : null;

    /// <summary>The control in focus that the keys press now, or null (the scene's own key handling then).</summary>
    public static Selectable? Focused => Current is { held: false } n ? n.focused : null;

    bool stickOut;

    protected internal override void Awake() => current = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    protected internal override void Update()
    {
        if (focused != null && !Reachable(focused)) focused = null;
        if (held || Input.GetMouseButtonDown(0)) focused = null;
        if (!held)
        {
            var dir = Direction();
            if (dir != Vector2.Zero)
            {
                if (focused is Slider s && dir.Y == 0) Step(s, dir.X);
                else Move(dir);
            }
            if (focused is Button b && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) KeyPress.Press(b);
        }
        PlaceRing();
    }

    /// <summary>This frame's move in window pixels (y down): an arrow pressed, or the stick pushed out.</summary>
    Vector2 Direction()
    {
        if (Input.GetKeyDown(Key.Up)) return new Vector2(0, -1);
        if (Input.GetKeyDown(Key.Down)) return new Vector2(0, 1);
        if (Input.GetKeyDown(Key.Left)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(Key.Right)) return new Vector2(1, 0);
        var stick = Engine.Require().Input.stick;
        bool out_ = stick.Length() > StickPush;
        bool pushed = out_ && !stickOut;
        stickOut = out_;
        if (!pushed) return Vector2.Zero;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y)); // the stick's y is away
    }

    /// <summary>Moves the focus to the nearest reachable control that way (the first one, when none has it).</summary>
    public void Move(Vector2 direction)
    {
        var all = Reachable().ToList();
        if (all.Count == 0) { focused = null; return; }
        if (focused == null)
        {
            // First press: the top-left control, in reading order.
            focused = all.OrderBy(c => MathF.Round(Centre(c).Y / 40)).ThenBy(c => Centre(c).X).First();
            return;
        }
        var from = Centre(focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in all)
        {
            if (c == focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // nearer along the way first; sideways distance counts double
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) focused = best;
    }

    /// <summary>Puts the focus on a control (a scene's first choice); null takes it away.</summary>
    public void Focus(Selectable? control) => focused = control != null && Reachable(control) ? control : null;

    static void Step(Slider s, float sign)
    {
        float step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 10f;
        s.value = Math.Clamp(s.value + sign * step, s.minValue, s.maxValue);
    }

    /// <summary>Every shown control a tap at its middle would reach.</summary>
    public static IEnumerable<Selectable> Reachable() =>
        GameObject.FindObjectsOfType<Selectable>().Where(Reachable);

    public static bool Reachable(Selectable c)
    {
        if (c.IsDestroyed || !c.isActiveAndEnabled || !c.IsInteractable() || c.rectTransform == null) return false;
        var events = EventSystem.current;
        if (events == null) return false;
        var middle = Centre(c);
        var screen = Engine.Require().Screen;
        if (middle.X < 0 || middle.Y < 0 || middle.X > screen.width || middle.Y > screen.height) return false; // slid away
        var hits = events.RaycastInterface(middle);
        if (hits.Count == 0) return false;
        for (var t = hits[0].gameObject.transform; t != null; t = t.parent)
            if (t.gameObject == c.gameObject) return true;
        return false;
    }

    /// <summary>The control's middle in window pixels.</summary>
    static Vector2 Centre(Selectable c) => Ui.LocalToScreen(c.rectTransform!, c.rectTransform!.rect.center);

    void PlaceRing()
    {
        if (ring == null) return;
        bool show = focused != null && !held;
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;
        var rt = focused!.rectTransform!;
        var r = rt.rect;
        var parent = ring.parent as RectTransform;
        if (parent == null) return;
        // The control's corners in window pixels, then in the ring canvas's units.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.x, r.yMax), new Vector2(r.xMax, r.yMax) })
        {
            if (!Ui.ScreenToLocal(parent, Ui.LocalToScreen(rt, corner), out var local)) return;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        ring.anchorMin = ring.anchorMax = parent.pivot;
        ring.pivot = new Vector2(0.5f, 0.5f);
        ring.anchoredPosition = (min + max) / 2;
        ring.sizeDelta = max - min + new Vector2(2 * ringMargin);
    }
}

using System.Numerics;

namespace Storybook.Platform.Interface;

/// <summary>
/// How a canvas of a reference size sits in a window: scaled uniformly to fit and centred, with bars on the
/// sides that do not fill. Canvas units have y up from the lower left; window pixels y down from the top left.
/// </summary>
public readonly record struct CanvasFit(float scale, Vector2 offset, Vector2 size)
{
    public static CanvasFit For(Vector2 reference, float windowWidth, float windowHeight)
    {
        float rw = Math.Max(1, reference.X), rh = Math.Max(1, reference.Y);
        float s = Math.Max(1e-6f, Math.Min(Math.Max(1, windowWidth) / rw, Math.Max(1, windowHeight) / rh));
        return new CanvasFit(s, new Vector2((windowWidth - rw * s) / 2, (windowHeight - rh * s) / 2), new Vector2(rw, rh));
    }

    public Vector2 ToScreen(Vector2 canvas) => new(offset.X + canvas.X * scale, offset.Y + (size.Y - canvas.Y) * scale);

    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - offset.X) / scale, size.Y - (screen.Y - offset.Y) / scale);

    /// <summary>Canvas units to window pixels as a matrix.</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateScale(scale, -scale, 1) * Matrix4x4.CreateTranslation(offset.X, offset.Y + size.Y * scale, 0);

    /// <summary>The canvas area in window pixels.</summary>
    public Rect ScreenRect => new(offset.X, offset.Y, size.X * scale, size.Y * scale);
}

/// <summary>
/// The root of an interface tree: its object's rectangle is the whole reference area (1080×1920 in portrait,
/// 1920×1080 in landscape, following the asked screen orientation, unless <see cref="referenceResolution"/> is
/// set). Canvases draw in <see cref="sortingOrder"/>, higher ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 PortraitResolution = new(1080, 1920);
    public static readonly Vector2 LandscapeResolution = new(1920, 1080);

    public int sortingOrder;

    /// <summary>A fixed reference size; null follows the screen orientation.</summary>
    public Vector2? referenceResolution;

    public Vector2 ReferenceSize => ReferenceFor(referenceResolution);

    /// <summary>A fixed reference size, or with none the one of the screen orientation asked for now.</summary>
    public static Vector2 ReferenceFor(Vector2? fixedSize) =>
        fixedSize ?? ((Engine.Current?.Screen.orientation ?? ScreenOrientation.Portrait) == ScreenOrientation.Landscape
            ? LandscapeResolution : PortraitResolution);

    /// <summary>The fit in the current window.</summary>
    public CanvasFit Fit
    {
        get
        {
            var s = Engine.Current?.Screen;
            return CanvasFit.For(ReferenceSize, s?.width ?? 1080, s?.height ?? 1920);
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor => Fit.scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => Fit.ToCanvas(screen);
    public Vector2 CanvasToScreen(Vector2 canvas) => Fit.ToScreen(canvas);

    /// <summary>A canvas whose object has no interface parent draws its tree; one nested in another tree is part of that tree.</summary>
    public bool isRootCanvas => transform is RectTransform && transform.parent is not RectTransform;

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Log.Warning($"Canvas on \"{name}\" draws nothing: its object was not made as an interface object.");
        Sync();
    }
    protected internal override void OnEnable() => Sync();

    /// <summary>Makes the object's rectangle the reference area (called every frame before events and drawing).</summary>
    internal void Sync() => Sync(ReferenceSize);

    internal void Sync(Vector2 size)
    {
        if (transform is not RectTransform rt) return;
        var want = new Rect(0, 0, size.X, size.Y);
        if (rt.RootRect != want) rt.RootRect = want;
        if (!isRootCanvas) return;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The root canvas that an interface object belongs to, or null.</summary>
    public static Canvas? Of(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform as RectTransform; t != null; t = t.parent as RectTransform)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found is { isRootCanvas: true } ? found : null;
    }
}

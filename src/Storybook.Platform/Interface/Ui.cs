using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>
/// Short hands for scene builders. Positions and sizes are canvas units; an element made without anchors is
/// centred on its parent at <c>position</c> with <c>size</c>; a panel or label without a size fills its parent.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Sets the text of an object's label or 3D text (with <paramref name="inChildren"/>, the first one on it or
    /// below it, inactive ones included); false when it has neither.
    /// </summary>
    public static bool SetText(GameObject? go, string text, bool inChildren = false)
    {
        if (Label(go, inChildren) is { } label) label.text = text;
        else if (Mesh(go, inChildren) is { } mesh) mesh.text = text;
        else return false;
        return true;
    }

    /// <summary>Sets the colour of an object's label or 3D text, as <see cref="SetText"/> finds it.</summary>
    public static bool SetTextColor(GameObject? go, Color color, bool inChildren = false)
    {
        if (Label(go, inChildren) is { } label) label.color = color;
        else if (Mesh(go, inChildren) is { } mesh) mesh.color = color;
        else return false;
        return true;
    }

    static Text? Label(GameObject? go, bool inChildren) =>
        inChildren ? go?.GetComponentInChildren<Text>(includeInactive: true) : go?.GetComponent<Text>();

    static TextMesh? Mesh(GameObject? go, bool inChildren) =>
        inChildren ? go?.GetComponentInChildren<TextMesh>(includeInactive: true) : go?.GetComponent<TextMesh>();

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name, isInterface: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.referenceResolution = referenceResolution;
        c.Sync();
        return c;
    }

    /// <summary>An empty interface object under <paramref name="parent"/>, stretched over it.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, isInterface: true);
        go.transform.SetParent(parent, false);
        var rt = go.rectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>Places a rectangle by a single anchor (0..1 of the parent, pivot at the same point), an offset and a size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Stretches between two anchors with the given insets (left, bottom) and (right, top).</summary>
    public static RectTransform Span(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 insetMin = default, Vector2 insetMax = default)
    {
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = -(insetMin + insetMax);
        rt.anchoredPosition = (insetMin - insetMax) / 2;
        return rt;
    }

    /// <summary>A coloured (or pictured) rectangle; fills its parent unless anchors are given.</summary>
    public static Image Panel(Transform parent, string name, Color color, Vector2? anchorMin = null, Vector2? anchorMax = null, Texture2D? sprite = null)
    {
        var rt = Rect(parent, name);
        if (anchorMin.HasValue || anchorMax.HasValue) rt.Span(anchorMin ?? Vector2.Zero, anchorMax ?? Vector2.One);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A picture of a given size centred at a position on its parent.</summary>
    public static Image Picture(Transform parent, string name, Texture2D? sprite, Vector2 position, Vector2 size, bool preserveAspect = true)
    {
        var rt = Rect(parent, name).Place(new Vector2(0.5f, 0.5f), position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        return img;
    }

    /// <summary>A label filling its parent (place it afterwards to change that).</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool raycastTarget = false)
    {
        var rt = Rect(parent, name);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = raycastTarget;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Action? onClick = null,
        Color? color = null, Color? labelColor = null, float fontSize = 48)
    {
        var rt = Rect(parent, name).Place(new Vector2(0.5f, 0.5f), position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        if (label.Length > 0) Label(rt, "Text", label, fontSize, labelColor ?? Color.Black);
        return b;
    }

    /// <summary>A horizontal slider: a background track, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0, float max = 1,
        Color? track = null, Color? fill = null, Color? handle = null)
    {
        var rt = Rect(parent, name).Place(new Vector2(0.5f, 0.5f), position, size);
        Panel(rt, "Background", track ?? Color.Grey);
        var fillArea = Rect(rt, "Fill Area");
        var fillImg = Panel(fillArea, "Fill", fill ?? Color.Green);
        var handleArea = Rect(rt, "Handle Slide Area");
        var handleImg = Panel(handleArea, "Handle", handle ?? Color.White);
        handleImg.rectTransform!.sizeDelta = new Vector2(size.Y, 0);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fillImg.rectTransform;
        s.handleRect = handleImg.rectTransform;
        s.targetGraphic = handleImg;
        s.minValue = min; s.maxValue = max;
        s.value = min;
        return s;
    }

    /// <summary>Maps a window point into a rectangle's local frame (pivot at 0, 0, canvas units); false off a canvas or when flat.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Interface.Canvas.Of(rt.gameObject);
        return canvas != null && rt.CanvasToLocal(canvas.Fit.ToCanvas(screen), out local);
    }

    /// <summary>Whether a window point lies on the rectangle as it stands (rotated, scaled).</summary>
    public static bool ContainsScreenPoint(RectTransform rt, Vector2 screen) =>
        ScreenToLocal(rt, screen, out var p) && rt.rect.Contains(p);

    /// <summary>A point of the rectangle's local frame in window pixels.</summary>
    public static Vector2 LocalToScreen(RectTransform rt, Vector2 local)
    {
        var canvas = Interface.Canvas.Of(rt.gameObject);
        var p = Vector3.Transform(new Vector3(local, 0), rt.InterfaceMatrix);
        return canvas == null ? new Vector2(p.X, p.Y) : canvas.Fit.ToScreen(new Vector2(p.X, p.Y));
    }
}

using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Scenes;

/// <summary>The run-wide keyboard and gamepad navigation with its focus ring: a dark frame lined with sunshine.</summary>
public static class FocusRingOverlay
{
    public const string ObjectName = "KeyNavigation";
    const float Outer = 14, Inner = 7;

    /// <summary>Makes the navigation the first time a scene asks; later asks find it.</summary>
    public static void Ensure()
    {
        if (GameObject.FindObjectOfType<KeyNavigation>(includeInactive: true) != null) return;
        var canvas = Ui.Canvas(ObjectName, 140);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var nav = canvas.gameObject.AddComponent<KeyNavigation>();
        var ring = Ui.Rect(canvas.transform, "FocusRing");
        Frame(ring, "Outer", Palette.Ink, Outer, 0);
        Frame(ring, "Inner", Palette.Sun, Inner, Outer - Inner - 2);
        ring.gameObject.SetActive(false);
        nav.ring = ring;
        nav.ringMargin = Outer + 4;
    }

    // Four bars along the inside of the ring's rectangle, <paramref name="inset"/> in from its edge.
    static void Frame(RectTransform ring, string name, Color colour, float thickness, float inset)
    {
        void Bar(string side, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
        {
            var bar = Ui.Panel(ring, name + side, colour);
            bar.raycastTarget = false;
            bar.rectTransform!.Span(min, max, offMin, offMax);
        }
        float a = inset, b = inset + thickness;
        // Span(anchorMin, anchorMax, inset from min corner, inset from max corner)
        Bar("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(a, -b), new Vector2(a, a));
        Bar("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(a, a), new Vector2(a, -b));
        Bar("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(a, b), new Vector2(-b, b));
        Bar("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-b, b), new Vector2(a, b));
    }
}

using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The run-wide caption: a dark card along the bottom of the window, in either orientation, above every scene.</summary>
public static class CaptionOverlay
{
    public static readonly Vector2 Size = new(1000, 200);

    /// <summary>Makes the caption the first time a scene asks; later asks find it.</summary>
    public static void Ensure()
    {
        if (GameObject.FindObjectOfType<SpokenLine>(includeInactive: true) != null) return;
        // No fixed size: the canvas follows the scene's orientation, so the card stays at the bottom edge.
        var canvas = Ui.Canvas(SpokenLine.ObjectName, 150);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var spoken = canvas.gameObject.AddComponent<SpokenLine>();

        var card = SceneKit.Card(canvas.transform, "CaptionCard", default, Size, new Color(0.08f, 0.1f, 0.22f, 0.86f), 36);
        card.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, Size.Y / 2 + 24), Size);
        card.raycastTarget = false;
        var text = SceneKit.Label(card.transform, "CaptionText", "", 42, default, Size - new Vector2(60, 30), Color.White, bold: true);
        text.raycastTarget = false;
        // a quiz question read with its four answers is longer than a verse
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = text.fontSize;
        text.resizeTextMinSize = 28;
        spoken.line = text;
        spoken.panel = card.gameObject;
        card.gameObject.SetActive(false);
    }
}

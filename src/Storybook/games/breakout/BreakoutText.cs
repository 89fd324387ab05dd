using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>Reads and writes the text an object shows, whether it is an interface label or a 3D text.</summary>
internal static class BreakoutText
{
    /// <summary>The text component on the object or the first one below it.</summary>
    public static void Set(GameObject? go, string text) => Ui.SetText(go, text, inChildren: true);

    public static string Get(GameObject? go)
    {
        if (go == null) return "";
        if (go.GetComponentInChildren<Text>(includeInactive: true) is { } label) return label.text;
        return go.GetComponentInChildren<TextMesh>(includeInactive: true)?.text ?? "";
    }
}

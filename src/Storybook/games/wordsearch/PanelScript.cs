using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.WordSearchGame;

/// <summary>Shows one character on a letter tile: material 0 carries the letter picture and its tint, material 1 the tile.</summary>
public sealed class PanelScript : Component
{
    public Texture2D[] letters = Array.Empty<Texture2D>();
    public int index;

    /// <summary>Texture index of a character, or -1 for one without a picture.</summary>
    public static int IndexOf(char c)
    {
        if (c >= 'A' && c <= 'Z') return c - 'A';
        if (c >= 'a' && c <= 'z') return c - 'a';
        if (c >= '0' && c <= '9') return 34 + (c - '0');
        return c switch
        {
            ' ' => 26, '*' => 27, '#' => 28, '%' => 29, '!' => 30, '^' => 31, '@' => 32, '$' => 33, '-' => 44,
            _ => -1,
        };
    }

    public void SetLetter(char c)
    {
        int i = IndexOf(c);
        if (i >= 0) index = i;
        var r = GetComponent<Renderer>();
        if (r == null) return;
        if ((uint)index < (uint)letters.Length) r.materials[0].mainTexture = letters[index];
        else Log.Warning($"{name}: no letter picture {index} (the tile has {letters.Length}).");
    }

    public void SetColor(Color c)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.materials[0].color = c;
    }

    public void SetBackgroundTexture(string what)
    {
        if (what != "Blank") return;
        var r = GetComponent<Renderer>();
        if (r != null && r.materials.Length > 1) r.materials[1].mainTexture = null;
    }
}

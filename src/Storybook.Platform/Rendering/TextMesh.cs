using Storybook.Platform.Interface;

namespace Storybook.Platform.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn flat in its object's x-y plane, readable from the +z side (like a quad). A line is
/// <see cref="characterSize"/> × <see cref="fontSize"/> / 10 world units tall, so the defaults give lines one unit
/// tall. Its colour is the first material's colour: setting either changes both.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public float characterSize = 1f;

    /// <summary>0 stands for 10.</summary>
    public int fontSize;
    /// <summary>The point of the text block that sits at the object's origin.</summary>
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    public float lineSpacing = 1f;
    public bool bold;

    public TextMesh() { material.lit = false; }

    /// <summary>World height of one line.</summary>
    public float LineHeight => characterSize * (fontSize <= 0 ? 10 : fontSize) / 10f;

    /// <summary>Fraction of the text block's size to shift left and down so the anchor lands on the origin.</summary>
    internal static (float x, float y) AnchorFraction(TextAnchor a)
    {
        int i = (int)a;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }
}

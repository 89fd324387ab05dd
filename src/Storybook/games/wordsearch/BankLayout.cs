using System.Numerics;

namespace Storybook.Games.WordSearchGame;

/// <summary>
/// Lays the word bank's entries out in reading order: each at the pen, the pen moving right by the entry's width and
/// a gap, and down a line (back to the left edge) once it has passed the line width.
/// </summary>
public sealed class BankLayout(float lineWidth, float gap = 5)
{
    public float x, y;

    /// <summary>Where the next entry of this size goes.</summary>
    public Vector2 Next(float width, float height)
    {
        var at = new Vector2(x, y);
        x += width + gap;
        if (x > lineWidth)
        {
            x = 0;
            y -= height;
        }
        return at;
    }
}

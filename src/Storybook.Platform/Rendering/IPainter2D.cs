using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>Flat drawing in window pixels (origin top left, y down), used to draw the interface.</summary>
public interface IPainter2D
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// A quad given by its corners (top left, top right, bottom right, bottom left), tinted, optionally textured;
    /// <paramref name="uv"/> is in fractions of the picture with (0, 0) at its top left.
    /// </summary>
    void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv);

    /// <summary>One line of text whose top left is at <paramref name="position"/>, turned by degrees about it.</summary>
    void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0);

    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float sizePx, bool bold);

    /// <summary>Limits drawing to a window rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>A 3D renderer whose material colour a colour tween changes.</summary>
public interface IRendererColor
{
    Color color { get; set; }
}

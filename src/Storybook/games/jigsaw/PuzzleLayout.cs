using System.Numerics;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// Where the puzzle lies on the landscape board, in board units (one unit is one canvas unit of the 1920 × 1080
/// landscape canvas, the board's origin at the canvas centre, y up). The content tool cuts the pictures for it.
/// </summary>
public static class PuzzleLayout
{
    /// <summary>A child's grid: four rows of six.</summary>
    public const int Rows = 4, Columns = 6;

    /// <summary>Distance between neighbouring solved centres.</summary>
    public const float Cell = 120;

    /// <summary>Room around a cell for the tabs of its neighbours' edges.</summary>
    public const float Margin = 36;

    public const float PieceSize = Cell + 2 * Margin;

    /// <summary>Picture pixels per board unit, so pieces stay sharp in a full-screen window.</summary>
    public const float PixelsPerUnit = 1.5f;

    /// <summary>Centre of the solved picture: in the middle of the scatter area, clear of the left panel.</summary>
    public static readonly Vector2 PictureCentre = new(80, -50);

    /// <summary>The board's left and right edges (the limiters' x).</summary>
    public const float LeftLimiterX = -500, RightLimiterX = 860;

    public static float PictureWidth => Columns * Cell;
    public static float PictureHeight => Rows * Cell;

    /// <summary>The solved centre of cell (row, column); row 1 is the top row.</summary>
    public static Vector2 CellCentre(int row, int column) => new(
        PictureCentre.X - PictureWidth / 2 + (column - 0.5f) * Cell,
        PictureCentre.Y + PictureHeight / 2 - (row - 0.5f) * Cell);
}

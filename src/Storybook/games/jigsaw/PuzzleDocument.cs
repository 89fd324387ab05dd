using System.Text.Json;
using System.Text.Json.Serialization;

namespace Storybook.Games.Jigsaw;

/// <summary>One piece of a packaged puzzle: its cell name, its solved place on the board and its picture.</summary>
public sealed class PuzzlePieceEntry
{
    public string name { get; set; } = "";
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>Resource name of the piece's picture (the cell with its tabs and a margin around it).</summary>
    public string image { get; set; } = "";
}

/// <summary>
/// A puzzle template as packaged data: the verse's picture cut into a grid of pieces, each placed at its solved
/// position in board units. The pieces are listed row by row, so the template's children come in that order.
/// </summary>
public sealed class PuzzleDocument
{
    public string reference { get; set; } = "";
    public int rows { get; set; }
    public int columns { get; set; }
    /// <summary>Side of one cell in board units (the distance between neighbouring solved centres).</summary>
    public float cell { get; set; }
    /// <summary>Side of a piece's square picture in board units: the cell and room for its tabs.</summary>
    public float pieceSize { get; set; }
    /// <summary>Resource name of the whole solved picture.</summary>
    public string picture { get; set; } = "";
    public float pictureX { get; set; }
    public float pictureY { get; set; }
    public float pictureWidth { get; set; }
    public float pictureHeight { get; set; }
    public List<PuzzlePieceEntry> pieces { get; set; } = new();

    public static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The reference of a verse as the name of its per-verse resources.</summary>
    public static string ResourceName(string reference) => reference.Replace(":", "_");

    /// <summary>Why the document cannot make a whole puzzle, or null when it can.</summary>
    public string? Problem()
    {
        if (rows < 1 || columns < 1 || rows * columns < 2) return $"a grid of {rows} × {columns}";
        if (!(cell > 0) || !(pieceSize >= cell)) return $"cell {cell} and piece size {pieceSize}";
        if (pieces == null || pieces.Count != rows * columns) return $"{pieces?.Count ?? 0} pieces for a grid of {rows} × {columns}";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pieces)
        {
            if (p == null || !PuzzleGrid.TryParseCell(p.name, out int r, out int c) || r > rows || c > columns)
                return $"a piece named \"{p?.name}\"";
            if (!seen.Add(p.name)) return $"piece \"{p.name}\" twice";
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return $"piece \"{p.name}\" at no place";
            if (string.IsNullOrWhiteSpace(p.image)) return $"piece \"{p.name}\" without a picture";
        }
        return null;
    }
}

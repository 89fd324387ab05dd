using System.Globalization;

namespace Storybook.Games.Jigsaw;

/// <summary>Cell names and grid neighbours of a puzzle: "row-column", both counted from 1.</summary>
public static class PuzzleGrid
{
    public static string CellName(int row, int column) =>
        string.Create(CultureInfo.InvariantCulture, $"{row}-{column}");

    /// <summary>Reads "row-column"; false for anything else (no numbers, zero, signs, spaces).</summary>
    public static bool TryParseCell(string? name, out int row, out int column)
    {
        row = column = 0;
        if (name == null) return false;
        int dash = name.IndexOf('-');
        if (dash <= 0 || dash == name.Length - 1) return false;
        return Digits(name.AsSpan(0, dash), out row) && Digits(name.AsSpan(dash + 1), out column);
    }

    static bool Digits(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        foreach (var ch in s) if (ch is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
    }

    /// <summary>
    /// The grid neighbours of (r, c) on an R × C grid in the game's order: the vertical ones (previous row, next
    /// row), then the horizontal ones (next column, previous column); on an edge only the one that exists.
    /// </summary>
    public static List<(int row, int column)> Neighbours(int r, int c, int rows, int columns)
    {
        var list = new List<(int, int)>(4);
        if (rows > 1)
        {
            if (r == 1) list.Add((2, c));
            else if (r == rows) list.Add((r - 1, c));
            else { list.Add((r - 1, c)); list.Add((r + 1, c)); }
        }
        if (columns > 1)
        {
            if (c == 1) list.Add((r, 2));
            else if (c == columns) list.Add((r, c - 1));
            else { list.Add((r, c + 1)); list.Add((r, c - 1)); }
        }
        return list;
    }
}

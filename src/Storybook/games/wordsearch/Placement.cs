namespace Storybook.Games.WordSearchGame;

/// <summary>
/// Hides words in a square grid, to the right, down or down to the right, sharing only equal letters, and fills the
/// free cells with random capitals. Plain code: a benchmark or a test needs no engine.
/// </summary>
public static class Placement
{
    /// <summary>Attempts per pass and passes.</summary>
    public const int Attempts = 1000, Passes = 1000;

    public const char Free = '*';

    /// <summary>
    /// Fills <paramref name="grid"/> (made <paramref name="size"/> square) and gives the first cell (row, column) of each
    /// word placed in the last pass, in the order placed. A pass that cannot place every word within its attempts
    /// starts again from an empty grid; after the last pass the words placed so far stay.
    /// </summary>
    public static List<(int row, int column)> Place(List<List<char>> grid, IReadOnlyList<string> words, int size, Random random)
    {
        var starts = new List<(int, int)>();
        var work = new List<string>();
        for (int pass = 0; pass < Passes; pass++)
        {
            grid.Clear();
            for (int r = 0; r < size; r++) grid.Add(Enumerable.Repeat(Free, size).ToList());
            starts.Clear();
            work.Clear();
            foreach (var w in words) work.Add(w.ToUpperInvariant());
            for (int attempt = 0; attempt < Attempts && work.Count > 0; attempt++)
            {
                int k = (int)Math.Floor(work.Count * random.NextDouble());
                string word = work[k];
                int row0 = (int)Math.Floor(size * random.NextDouble());
                int col0 = (int)Math.Floor(size * random.NextDouble());
                int dRow = (int)Math.Floor(2 * random.NextDouble());
                int dCol = (int)Math.Floor(2 * random.NextDouble());
                if (dRow == 0 && dCol == 0) continue;
                if (word.Length > size) continue;
                if (!Fits(grid, word, row0, col0, dRow, dCol, size)) continue;
                for (int i = 0; i < word.Length; i++) grid[row0 + i * dRow][col0 + i * dCol] = word[i];
                starts.Add((row0, col0));
                work.RemoveAt(k);
            }
            if (work.Count == 0) break;
        }
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
                if (grid[r][c] == Free) grid[r][c] = (char)(65 + (int)Math.Floor(26 * random.NextDouble()));
        return starts;
    }

    static bool Fits(List<List<char>> grid, string word, int row0, int col0, int dRow, int dCol, int size)
    {
        for (int i = 0; i < word.Length; i++)
        {
            int r = row0 + i * dRow, c = col0 + i * dCol;
            if (r >= size || c >= size || (grid[r][c] != Free && grid[r][c] != word[i])) return false;
        }
        return true;
    }
}

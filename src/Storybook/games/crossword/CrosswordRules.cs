using System.Globalization;

namespace Storybook.Games.Crossword;

/// <summary>
/// What makes a crossword document right: the grids agree on their solid cells, every numbered cell has a clue
/// and every clue's word starts at its number with the given length, every run of two or more letters is a clued
/// word, numbers go up in reading order, and every letter belongs to a word. Used by the generator on what it
/// writes and by the tests on what ships.
/// </summary>
public static class CrosswordRules
{
    const int N = CrosswordDocument.GridSize;

    /// <summary>Every rule the document breaks, in words; empty when it is right.</summary>
    public static List<string> Problems(PuzzleData data)
    {
        var problems = new List<string>();
        if (data.puzzle.Count != N || data.solution.Count != N
            || data.puzzle.Any(r => r.puzzleRow.Count != N) || data.solution.Any(r => r.puzzleRow.Count != N))
        {
            problems.Add($"the grids are not {N} × {N}");
            return problems;
        }
        string P(int r, int c) => data.puzzle[r].puzzleRow[c];
        string S(int r, int c) => data.solution[r].puzzleRow[c];
        bool Letter(int r, int c) => r >= 0 && r < N && c >= 0 && c < N && P(r, c) != "#";

        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
        {
            if ((P(r, c) == "#") != (S(r, c) == "#")) problems.Add($"cell ({r}, {c}): \"#\" in one grid only");
            else if (P(r, c) != "#" && (S(r, c).Length != 1 || !char.IsLetter(S(r, c)[0])))
                problems.Add($"cell ({r}, {c}): the answer \"{S(r, c)}\" is not one letter");
        }

        // the runs the grid holds, as crosswords number them
        var expected = new Dictionary<(int r, int c), int>();
        var runs = new List<(int r, int c, bool across, int length)>();
        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
        {
            if (!Letter(r, c)) continue;
            bool startsAcross = !Letter(r, c - 1) && Letter(r, c + 1);
            bool startsDown = !Letter(r - 1, c) && Letter(r + 1, c);
            if (!Letter(r, c - 1) && !Letter(r, c + 1) && !Letter(r - 1, c) && !Letter(r + 1, c))
                problems.Add($"cell ({r}, {c}) belongs to no word");
            if (startsAcross || startsDown) expected[(r, c)] = expected.Count + 1;
            if (startsAcross) runs.Add((r, c, true, RunLength(r, c, 0, 1)));
            if (startsDown) runs.Add((r, c, false, RunLength(r, c, 1, 0)));
        }
        int RunLength(int r, int c, int dr, int dc)
        {
            int n = 0;
            while (Letter(r + dr * n, c + dc * n)) n++;
            return n;
        }

        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
        {
            var cell = P(r, c);
            if (cell == "#") continue;
            var want = expected.TryGetValue((r, c), out var n) ? n.ToString(CultureInfo.InvariantCulture) : "0";
            if (cell != want) problems.Add($"cell ({r}, {c}) is numbered \"{cell}\", should be \"{want}\"");
        }

        var across = data.clues.Across.Select(a => (a.number, a.clue, a.enumeration)).ToList();
        var down = data.clues.Down.Select(d => (d.number, d.clue, d.enumeration)).ToList();
        foreach (var (r, c, isAcross, length) in runs)
        {
            var number = P(r, c);
            var dir = isAcross ? "across" : "down";
            var matching = (isAcross ? across : down).Where(k => k.number == number).ToList();
            if (matching.Count != 1) { problems.Add($"{number} {dir}: {matching.Count} clues for one word"); continue; }
            var (_, clue, enumeration) = matching[0];
            if (string.IsNullOrWhiteSpace(clue)) problems.Add($"{number} {dir}: the clue is empty");
            if (enumeration != length.ToString(CultureInfo.InvariantCulture))
                problems.Add($"{number} {dir}: the length is \"{enumeration}\", the word in the grid has {length} letters");
        }
        foreach (var (list, isAcross) in new[] { (across, true), (down, false) })
        foreach (var (number, _, _) in list)
            if (!runs.Any(w => w.across == isAcross && P(w.r, w.c) == number))
                problems.Add($"{number} {(isAcross ? "across" : "down")}: no word of the grid starts at this number");
        return problems;
    }

    /// <summary>The answer of the word that starts at a cell, read from the solution.</summary>
    public static string Answer(PuzzleData data, int row, int column, bool across, int length) =>
        string.Concat(Enumerable.Range(0, length).Select(k =>
            data.solution[across ? row : row + k].puzzleRow[across ? column + k : column]));
}

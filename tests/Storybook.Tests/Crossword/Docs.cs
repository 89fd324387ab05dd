using System.Globalization;
using Storybook.Games.Crossword;

namespace Storybook.Tests.Crossword;

/// <summary>Small hand-made crosswords: rows of letters ('.' or '#' solid), numbered as crosswords are.</summary>
static class Docs
{
    /// <summary>
    /// CAT across and CUP down from (0, 0), TON down from (0, 2), PEN across from (2, 0), SUN across from (4, 0),
    /// DOG down from (0, 6). Numbers: 1 (0,0), 2 (0,2), 3 (0,6), 4 (2,0), 5 (4,0).
    /// Unsolved order: 1 down, 2 down, 3 down, 1 across, 4 across, 5 across.
    /// </summary>
    public static readonly string[] Small =
    [
        "CAT...D",
        "U.O...O",
        "PEN...G",
        ".......",
        "SUN....",
    ];

    public static PuzzleData Make(string[] rows, Action<PuzzleData>? change = null)
    {
        const int n = 13;
        char At(int r, int c) => r >= 0 && r < rows.Length && c >= 0 && c < rows[r].Length && char.IsLetter(rows[r][c]) ? rows[r][c] : '#';
        var data = new PuzzleData();
        int next = 1;
        for (int r = 0; r < n; r++)
        {
            var puzzle = new Puzzle();
            var solution = new Solution();
            for (int c = 0; c < n; c++)
            {
                char ch = At(r, c);
                solution.puzzleRow.Add(ch.ToString());
                if (ch == '#') { puzzle.puzzleRow.Add("#"); continue; }
                bool across = At(r, c - 1) == '#' && At(r, c + 1) != '#';
                bool down = At(r - 1, c) == '#' && At(r + 1, c) != '#';
                if (!across && !down) { puzzle.puzzleRow.Add("0"); continue; }
                var number = (next++).ToString(CultureInfo.InvariantCulture);
                puzzle.puzzleRow.Add(number);
                if (across) data.clues.Across.Add(new Across { number = number, clue = $"{number} across", enumeration = Run(r, c, 0, 1) });
                if (down) data.clues.Down.Add(new Down { number = number, clue = $"{number} down", enumeration = Run(r, c, 1, 0), solvedStatus = "false" });
            }
            data.puzzle.Add(puzzle);
            data.solution.Add(solution);
        }
        string Run(int r, int c, int dr, int dc)
        {
            int k = 0;
            while (At(r + dr * k, c + dc * k) != '#') k++;
            return k.ToString(CultureInfo.InvariantCulture);
        }
        change?.Invoke(data);
        return data;
    }

    /// <summary>A board set up from rows; with <paramref name="blank"/> every letter of the head start is taken away again.</summary>
    public static CrosswordBoard Board(string[] rows, bool blank = true, int seed = 1, Action<PuzzleData>? change = null)
    {
        var board = new CrosswordBoard();
        board.setupPuzzle(Make(rows, change), new Random(seed));
        if (blank)
            foreach (var b in board.puzzleBlocks.Where(b => !b.isSolidBlock))
            {
                b.letter = "";
                b.isCorrect = false;
            }
        return board;
    }

    public static CrosswordCell At(this CrosswordBoard board, int r, int c) => board.puzzleBlocks[r * 13 + c];

    /// <summary>The unsolved list as "number direction" entries, e.g. "1d", "4a".</summary>
    public static string Unsolved(this CrosswordBoard board) =>
        string.Join(" ", board.unsolvedWords.Select((b, i) => b.numberText + board.unsolvedWordsDirection[i][0]));

    /// <summary>Where the cursor is and which way the word runs, e.g. "(0,1) across".</summary>
    public static string Cursor(this CrosswordBoard board) =>
        $"({board.selectedBlock!.Row},{board.selectedBlock.Column}) {board.currentWordDirection}";

    public static void Type(this CrosswordBoard board, string letters)
    {
        foreach (var ch in letters) board.keyPressed(ch.ToString());
    }
}

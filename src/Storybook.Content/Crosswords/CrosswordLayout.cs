using System.Globalization;
using Storybook.Games.Crossword;

namespace Storybook.Content.Crosswords;

/// <summary>A word placed in the grid: its first cell and direction.</summary>
public readonly record struct Placement(ClueWord Word, int Row, int Column, bool Across);

/// <summary>
/// Fills a 13 × 13 grid from a word list. Words go in one at a time, each where it crosses the most letters
/// already there; a word never lies flush beside another (which would spell a word nobody clued), never touches
/// another end to end, and stays inside the grid. Many orders are tried from one seed and the fullest grid wins,
/// so the same list and seed always give the same crossword.
/// </summary>
public static class CrosswordLayout
{
    const int N = CrosswordDocument.GridSize;
    public const int Attempts = 160;

    /// <summary>The best layout found for the words, from a seed.</summary>
    public static List<Placement> Build(IReadOnlyList<ClueWord> words, ulong seed)
    {
        var usable = words.Where(w => w.Answer.Length is >= 2 and <= N && w.Answer.All(char.IsAsciiLetterUpper))
            .DistinctBy(w => w.Answer).ToList();
        var random = new SplitMix(seed);
        List<Placement> best = new();
        long bestScore = long.MinValue;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            // verse words first, longer ones earlier, shuffled a little so each attempt differs
            var order = usable.Select(w => (w, key: (w.FromVerse ? 100 : 0) + w.Answer.Length * 3 + random.Next(attempt == 0 ? 1 : 12)))
                .OrderByDescending(t => t.key).Select(t => t.w).ToList();
            var layout = Attempt(order, random);
            long score = Score(layout);
            if (score > bestScore) { bestScore = score; best = layout; }
        }
        return best;
    }

    /// <summary>Verse words count most, then every word, then crossings, then filled cells.</summary>
    static long Score(List<Placement> layout)
    {
        var grid = new Grid();
        int crossings = 0;
        foreach (var p in layout) crossings += grid.Place(p);
        return layout.Count(p => p.Word.FromVerse) * 1_000_000L + layout.Count * 10_000L + crossings * 100L + grid.Filled;
    }

    static List<Placement> Attempt(List<ClueWord> order, SplitMix random)
    {
        var grid = new Grid();
        var placed = new List<Placement>();
        var first = order[0];
        // the first word lies across the middle row, somewhere along it
        int startColumn = random.Next(N - first.Answer.Length + 1);
        var opening = new Placement(first, N / 2, startColumn, true);
        grid.Place(opening);
        placed.Add(opening);
        var waiting = order.Skip(1).ToList();
        // a word that found no place may fit once more words are in, so the list is walked until nothing moves
        for (bool moved = true; moved && waiting.Count > 0;)
        {
            moved = false;
            foreach (var word in waiting.ToList())
            {
                Placement? choice = null;
                int bestCrossings = 0, bestTie = int.MaxValue;
                for (int r = 0; r < N; r++)
                for (int c = 0; c < N; c++)
                foreach (var across in new[] { true, false })
                {
                    var p = new Placement(word, r, c, across);
                    int crossings = grid.Crossings(p);
                    if (crossings <= 0) continue;
                    // among equal crossings, the place nearer the middle keeps room for the words after it
                    int tie = Math.Abs(r - N / 2) + Math.Abs(c - N / 2) + random.Next(4);
                    if (crossings > bestCrossings || (crossings == bestCrossings && tie < bestTie))
                    {
                        choice = p;
                        bestCrossings = crossings;
                        bestTie = tie;
                    }
                }
                if (choice is { } chosen)
                {
                    grid.Place(chosen);
                    placed.Add(chosen);
                    waiting.Remove(word);
                    moved = true;
                }
            }
        }
        return placed;
    }

    /// <summary>The document of a layout: both grids, numbered as crosswords are, and the clues in number order.</summary>
    public static PuzzleData Document(IReadOnlyList<Placement> layout)
    {
        var grid = new Grid();
        foreach (var p in layout) grid.Place(p);
        var data = new PuzzleData();
        var numbers = new Dictionary<(int, int), string>();
        int next = 1;
        for (int r = 0; r < N; r++)
        {
            var puzzle = new Puzzle();
            var solution = new Solution();
            for (int c = 0; c < N; c++)
            {
                char ch = grid.At(r, c);
                if (ch == '\0')
                {
                    puzzle.puzzleRow.Add("#");
                    solution.puzzleRow.Add("#");
                    continue;
                }
                solution.puzzleRow.Add(ch.ToString());
                bool starts = layout.Any(p => p.Row == r && p.Column == c);
                if (starts) numbers[(r, c)] = (next++).ToString(CultureInfo.InvariantCulture);
                puzzle.puzzleRow.Add(starts ? numbers[(r, c)] : "0");
            }
            data.puzzle.Add(puzzle);
            data.solution.Add(solution);
        }
        foreach (var p in layout.OrderBy(p => p.Row * N + p.Column))
        {
            var number = numbers[(p.Row, p.Column)];
            var length = p.Word.Answer.Length.ToString(CultureInfo.InvariantCulture);
            if (p.Across) data.clues.Across.Add(new Across { number = number, clue = p.Word.Clue, enumeration = length });
            else data.clues.Down.Add(new Down { number = number, clue = p.Word.Clue, enumeration = length, solvedStatus = "false" });
        }
        return data;
    }

    /// <summary>Letters and which directions run through each cell.</summary>
    sealed class Grid
    {
        readonly char[,] letters = new char[N, N];
        readonly bool[,] acrossHere = new bool[N, N], downHere = new bool[N, N];
        public int Filled { get; private set; }

        public char At(int r, int c) => letters[r, c];

        bool Empty(int r, int c) => r < 0 || r >= N || c < 0 || c >= N || letters[r, c] == '\0';

        /// <summary>How many letters the word would cross there; 0 for none, -1 where it may not go.</summary>
        public int Crossings(Placement p)
        {
            var word = p.Word.Answer;
            int dr = p.Across ? 0 : 1, dc = p.Across ? 1 : 0;
            int endR = p.Row + dr * (word.Length - 1), endC = p.Column + dc * (word.Length - 1);
            if (endR >= N || endC >= N) return -1;
            // nothing touches either end, or the word would run on into another
            if (!Empty(p.Row - dr, p.Column - dc) || !Empty(endR + dr, endC + dc)) return -1;
            int crossings = 0;
            for (int k = 0; k < word.Length; k++)
            {
                int r = p.Row + dr * k, c = p.Column + dc * k;
                if (letters[r, c] != '\0')
                {
                    if (letters[r, c] != word[k] || (p.Across ? acrossHere[r, c] : downHere[r, c])) return -1;
                    crossings++;
                }
                // a new letter beside another would spell an unclued word across the two
                else if (!Empty(r - dc, c - dr) || !Empty(r + dc, c + dr)) return -1;
            }
            return crossings == word.Length ? -1 : crossings;
        }

        /// <summary>Writes the word in; returns how many letters it crossed.</summary>
        public int Place(Placement p)
        {
            int dr = p.Across ? 0 : 1, dc = p.Across ? 1 : 0, crossings = 0;
            for (int k = 0; k < p.Word.Answer.Length; k++)
            {
                int r = p.Row + dr * k, c = p.Column + dc * k;
                if (letters[r, c] == '\0') Filled++;
                else crossings++;
                letters[r, c] = p.Word.Answer[k];
                if (p.Across) acrossHere[r, c] = true;
                else downHere[r, c] = true;
            }
            return crossings;
        }
    }
}

/// <summary>A small seeded random source whose sequence never changes between runtimes.</summary>
public sealed class SplitMix(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 up to, not including, <paramref name="max"/>.</summary>
    public int Next(int max) => max <= 1 ? 0 : (int)(NextULong() % (ulong)max);

    /// <summary>A seed from text that is the same on every run (unlike string hash codes).</summary>
    public static ulong Seed(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in text) h = (h ^ ch) * 1099511628211UL;
        return h;
    }
}

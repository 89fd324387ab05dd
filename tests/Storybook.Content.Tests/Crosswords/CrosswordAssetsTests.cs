/*
 * Tests the shipped crossword documents and the rules that judge them. For each verse from
 * CrosswordGenerator, the committed document is read, passed through CrosswordRules, traced from
 * clue to grid to word list, and compared with a fresh generation. The rules are tested separately
 * on Small, a tiny valid puzzle that BrokenDocuments spoils in one way per case.
 */
using Storybook.Content.Crosswords;
using Storybook.Games.Crossword;
using Xunit;

namespace Storybook.Content.Tests.Crosswords;

public sealed class CrosswordAssetsTests
{
    public static TheoryData<string> Verses() => new(CrosswordGenerator.CrosswordVerses(Repository.Assets));

    [Theory]
    [MemberData(nameof(Verses))]
    public void Every_crossword_verse_ships_a_right_document_that_the_generator_reproduces(string reference)
    {
        var path = Path.Combine(Repository.Assets, CrosswordGenerator.DocumentPath(reference));
        Assert.True(File.Exists(path), $"{path} is missing");
        var committed = File.ReadAllText(path);
        // Read returns null for a document it cannot accept and gives the reason in problem, which
        // becomes the failure message.
        var data = CrosswordDocument.Read(committed, out var problem);
        Assert.True(data != null, problem);
        Assert.Empty(CrosswordRules.Problems(data!));

        // every clue's word, read from the solution where its number stands, is the word of the list with that clue
        var list = CrosswordWords.ByReference[reference];
        var answers = new List<string>();
        // Both clue lists are joined into one, with a flag for the direction, so across and down
        // words go through the same checks.
        foreach (var (number, clue, length, across) in data!.clues.Across.Select(a => (a.number, a.clue, a.enumeration, true))
                     .Concat(data.clues.Down.Select(d => (d.number, d.clue, d.enumeration, false))))
        {
            // The 13 by 13 grid has 169 cells, and n counts them row by row: 30 is row 2, column
            // 4. Single throws when a clue's number is missing from the grid or stands in it
            // twice.
            var (r, c) = Enumerable.Range(0, 169).Select(n => (n / 13, n % 13)).Single(p => data.puzzle[p.Item1].puzzleRow[p.Item2] == number);
            var answer = CrosswordRules.Answer(data, r, c, across, int.Parse(length));
            // Answer and clue must match in the same entry, so a clue attached to another word of
            // the list fails.
            Assert.Contains(list, w => w.Answer == answer && w.Clue == clue);
            answers.Add(answer);
        }
        // Words marked FromVerse must all be placed; the other words of the list may be left out.
        Assert.All(list.Where(w => w.FromVerse), w => Assert.Contains(w.Answer, answers));
        // the two forms of the solved flag are both written
        Assert.Contains("\"solvedStatus\": false", committed);
        Assert.Contains("\"solvedStatus\": \"false\"", committed);

        Assert.Equal(committed, CrosswordGenerator.Generate(reference, out var generated));
        Assert.Empty(generated);
    }

    [Fact]
    public void The_generator_writes_a_document_for_every_crossword_verse_and_nothing_else()
    {
        var folder = Path.Combine(Repository.Assets, "resources", CrosswordDocument.ResourceFolder);
        var expected = CrosswordGenerator.CrosswordVerses(Repository.Assets).Select(CrosswordDocument.ResourceName).Order();
        // Comparing the sorted names catches a missing document and also one left behind by a
        // verse that no longer has a crossword.
        Assert.Equal(expected, Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order());
    }


    /// <summary>A document with CAT across at the top left and CUP down from its C, as a list of 13 rows per grid.</summary>
    static PuzzleData Small(Action<string[,], string[,]>? change = null, string acrossLength = "3")
    {
        var puzzle = new string[13, 13];
        var solution = new string[13, 13];
        // "#" marks a blocked cell in both grids; in the puzzle grid "0" is an open cell without a
        // number.
        for (int r = 0; r < 13; r++)
        for (int c = 0; c < 13; c++) puzzle[r, c] = solution[r, c] = "#";
        (puzzle[0, 0], puzzle[0, 1], puzzle[0, 2], puzzle[1, 0], puzzle[2, 0]) = ("1", "0", "0", "0", "0");
        (solution[0, 0], solution[0, 1], solution[0, 2], solution[1, 0], solution[2, 0]) = ("C", "A", "T", "U", "P");
        // The change is applied before the rows are copied into lists, since later edits to the
        // arrays would not reach the document.
        change?.Invoke(puzzle, solution);
        var data = new PuzzleData();
        for (int r = 0; r < 13; r++)
        {
            data.puzzle.Add(new Puzzle { puzzleRow = Enumerable.Range(0, 13).Select(c => puzzle[r, c]).ToList() });
            data.solution.Add(new Solution { puzzleRow = Enumerable.Range(0, 13).Select(c => solution[r, c]).ToList() });
        }
        data.clues.Across.Add(new Across { number = "1", clue = "A pet that purrs", enumeration = acrossLength });
        data.clues.Down.Add(new Down { number = "1", clue = "You drink from it", enumeration = "3" });
        return data;
    }

    /// <summary>
    /// Each case pairs a piece of the expected message with a document spoiled in one place; with
    /// acrossLength "4", for example, the clue claims four letters while CAT has three.
    /// </summary>
    public static TheoryData<string, PuzzleData> BrokenDocuments() => new()
    {
        { "\"#\" in one grid only", Small((p, s) => s[5, 5] = "A") },
        { "is not one letter", Small((p, s) => s[0, 1] = "AB") },
        // a letter flush against CAT makes CATS, which no clue names
        { "the word in the grid has 4 letters", Small((p, s) => (p[0, 3], s[0, 3]) = ("0", "S")) },
        { "belongs to no word", Small((p, s) => (p[6, 6], s[6, 6]) = ("0", "X")) },
        { "the word in the grid has 3 letters", Small(acrossLength: "4") },
        { "is numbered \"2\", should be \"1\"", Small((p, s) => p[0, 0] = "2") },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void The_rules_find_what_is_wrong_with_a_document(string fault, PuzzleData data)
    {
        // The unspoiled document must pass first; otherwise a reported fault might come from Small
        // itself.
        Assert.Empty(CrosswordRules.Problems(Small()));
        // One matching message is enough, as a single change may break several rules at once.
        Assert.Contains(CrosswordRules.Problems(data), p => p.Contains(fault, StringComparison.Ordinal));
    }
}

/*
 * Checks how crossword documents are read and written, using the small grid of Docs. A good
 * document must come back with its content, and a broken one must give null together with a
 * reason. Broken pairs each faulty text with a fragment that its reason has to contain.
 */
using Storybook.Games.Crossword;
using Xunit;

namespace Storybook.Tests.Crossword;

public sealed class DocumentTests
{
    [Fact]
    public void A_document_reads_with_both_forms_of_the_solved_flag_and_round_trips()
    {
        var data = Docs.Make(Docs.Small);
        // Across clues write the flag as a bare false and down clues as the string "false". The
        // two replacements swap the forms and set both to true, so each side must read the form it
        // does not write itself.
        var text = CrosswordDocument.Write(data)
            .Replace("\"solvedStatus\": false", "\"solvedStatus\": \"true\"")
            .Replace("\"solvedStatus\": \"false\"", "\"solvedStatus\": true");
        var read = CrosswordDocument.Read(text, out var problem);
        Assert.True(read != null, problem);
        Assert.True(read!.clues.Across[0].solvedStatus);
        Assert.Equal("true", read.clues.Down[0].solvedStatus);
        Assert.Equal(CrosswordDocument.Write(data), CrosswordDocument.Write(Docs.Make(Docs.Small)));
        Assert.Equal(data.solution.Select(r => string.Concat(r.puzzleRow)), read.solution.Select(r => string.Concat(r.puzzleRow)));
        Assert.Equal("Genesis 1_27", CrosswordDocument.ResourceName("Genesis 1:27"));
        Assert.Equal("Psalm 23", CrosswordDocument.ResourceName("Psalm 23"));
    }

    public static TheoryData<string, string> Broken()
    {
        // Each call and each variable below builds a fresh document, so one defect cannot leak
        // into another case.
        string Good() => CrosswordDocument.Write(Docs.Make(Docs.Small));
        var fewRows = Docs.Make(Docs.Small);
        fewRows.puzzle.RemoveAt(12);
        var shortRow = Docs.Make(Docs.Small);
        // Index 3 is reported as row 4, because the message counts rows from 1.
        shortRow.solution[3].puzzleRow.RemoveAt(0);
        var offGrid = Docs.Make(Docs.Small);
        // The word starts in column 0 of a 13-wide grid, so a length of 20 cannot fit.
        offGrid.clues.Across[0].enumeration = "20";
        return new()
        {
            { "", "not a crossword document" },
            { "{ \"puzzle\": ", "not a crossword document" },
            { "[1, 2]", "not a crossword document" },
            { "null", "empty" },
            { "{}", "\"puzzle\" has 0 rows" },
            { CrosswordDocument.Write(fewRows), "\"puzzle\" has 12 rows" },
            { CrosswordDocument.Write(shortRow), "\"solution\" row 4 has 12 cells" },
            { Good().Replace("\"enumeration\": \"3\"", "\"enumeration\": \"three\""), "not a whole number" },
            { CrosswordDocument.Write(offGrid), "runs off the grid" },
            { Good().Replace("\"C\"", "null"), "is empty" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_document_is_refused_whole_with_the_reason(string text, string reason)
    {
        Assert.Null(CrosswordDocument.Read(text, out var problem));
        Assert.Contains(reason, problem);
    }
}

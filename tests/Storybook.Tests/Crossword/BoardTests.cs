/*
 * Checks the rules of the crossword board on its own, without loading a scene. Docs turns small
 * text grids into boards; the tests then tap, type, delete and use the arrow operations, and
 * compare short texts such as "(0,2) across" for the cursor and "1d 2d 3d 1a 4a 5a" for the
 * unsolved words. That list keeps downs before acrosses, and moving to the next or previous word
 * follows its order and wraps round. Boards start without letters unless a test passes blank:
 * false to keep the head start.
 */
using Storybook.Games.Crossword;
using Storybook.Platform;
using Xunit;

namespace Storybook.Tests.Crossword;

public sealed class BoardTests
{
    /// <summary>
    /// Six words: 1 down (CUP) and 1 across (CAT) start at (0,0), 2 down at (0,2), 3 down (DOG) at
    /// (0,6), 4 across at (2,0) and 5 across (SUN) at (4,0). Many expected values below rest on
    /// this layout.
    /// </summary>
    static CrosswordBoard Small() => Docs.Board(Docs.Small);

    /// <summary>The cursor is green, the rest of its word blue, every other letter block white.</summary>
    static void AssertPainted(CrosswordBoard board)
    {
        foreach (var b in board.puzzleBlocks.Where(b => !b.isSolidBlock))
        {
            // The cursor is tested first because its block also belongs to the current word and
            // would otherwise be expected in the word's shade.
            var want = b == board.selectedBlock ? BlockShade.Cursor : board.currentWord.Contains(b) ? BlockShade.Word : BlockShade.White;
            Assert.True(want == b.shade, $"{b} is {b.shade}, should be {want}");
        }
        Assert.Contains(board.selectedBlock!, board.currentWord);
    }

    [Fact]
    public void Set_up_classifies_blocks_links_words_and_orders_downs_before_acrosses()
    {
        // Puts a 9 on the second block of 5 across, a number that has no clue.
        var board = Docs.Board(Docs.Small, change: d => d.puzzle[4].puzzleRow[1] = "9");
        var start = board.At(0, 0);
        // The corner starts two words, yet its direction reads "down"; that it starts both shows
        // in the two start names checked next.
        Assert.Equal(("1", true, "down"), (start.numberText, start.isStartBlock, start.wordDirection));
        Assert.Equal((start.name, start.name), (start.startBlockAcross, start.startBlockDown));
        // Positions count from 1: (2,2) is the third block of 4 across and also the third of 2
        // down.
        Assert.Equal(("both", 3, 3), (board.At(2, 2).wordDirection, board.At(2, 2).blockPositionAcross, board.At(2, 2).blockPositionDown));
        Assert.Equal((start, 2, "1 across"), (board.At(0, 1).startAcrossBlock, board.At(0, 1).blockPositionAcross, board.At(0, 1).wordClueAcross));
        Assert.Equal("", board.At(0, 1).startBlockDown);
        var solid = board.At(3, 0);
        // A solid block counts as correct from the start, which lets the win check ask for every
        // block of the grid.
        Assert.Equal((true, true, false, BlockShade.Solid, "#"), (solid.isSolidBlock, solid.isCorrect, solid.interactable, solid.shade, solid.blockAnswer));
        // a number no clue names is shown and marks a start block, but starts no word
        var stray = board.At(4, 1);
        Assert.Equal(("9", true, board.At(4, 0).name), (stray.numberText, stray.isStartBlock, stray.startBlockAcross));
        Assert.Equal("1d 2d 3d 1a 4a 5a", board.Unsolved());
        Assert.Equal(6, board.totalWords);
        // The comparison includes the order, so at set-up the unsolved list matches the full word
        // list entry by entry.
        Assert.Equal(board.unsolvedWords, board.words);
        // the first word's block is selected as a tap would: its across word first
        Assert.Equal("(0,0) across", board.Cursor());
        Assert.Equal("1 across", board.currentClue);
        Assert.Equal(3, board.currentWord.Count);
        AssertPainted(board);
    }

    [Fact]
    public void The_head_start_reveals_ten_right_letters_or_every_letter_when_there_are_fewer()
    {
        // The fixed seed makes the choice of letters repeat from run to run.
        var board = Docs.Board(Docs.Small, blank: false, seed: 7);
        var revealed = board.puzzleBlocks.Where(b => b.letter.Length > 0).ToList();
        Assert.Equal(10, revealed.Count);
        Assert.All(revealed, b => Assert.True(b.isCorrect && b.letter == b.blockAnswer));
        Assert.Empty(board.unsolvedBlocks);
        // the wrong-letter marking runs in the same frame, so the revealed letters are drawn black at once
        Assert.All(revealed, b => Assert.Equal(LetterShade.Black, b.ink));

        int wins = 0;
        var few = new CrosswordBoard();
        // The handler is attached before set-up because this win is raised during set-up itself.
        few.Won += () => wins++;
        // CAT, U and P make five letters, fewer than ten, so the head start fills the whole grid
        // and wins it at once.
        few.setupPuzzle(Docs.Make(["CAT", "U..", "P.."]), new Random(1));
        Assert.All(few.puzzleBlocks, b => Assert.True(b.isCorrect));
        Assert.Equal(1, wins);
        // The text must match the logged message letter for letter, spelling included.
        Assert.True(Log.Contains("Win Contitions Meet", LogLevel.Error));
    }

    [Fact]
    public void The_win_needs_all_169_blocks_right()
    {
        // Three letters are fewer than ten, so the board is complete as soon as it is built.
        var board = Docs.Board(["CAT"], blank: false);
        Assert.True(board.checkWin());
        board.At(0, 1).letter = "X";
        board.At(0, 1).isCorrect = false;
        Assert.False(board.checkWin());

        // One block short of 169. Every block present is correct, so only the count can make the
        // win check fail.
        var shortGrid = new CrosswordBoard(Enumerable.Range(0, 168).Select(CrosswordBoard.BlockName).ToList());
        shortGrid.setupPuzzle(Docs.Make(["CAT"]), new Random(1));
        Assert.All(shortGrid.puzzleBlocks, b => Assert.True(b.isCorrect));
        Assert.False(shortGrid.checkWin());
    }

    [Fact]
    public void A_second_tap_on_the_cursor_switches_a_crossing_between_its_words_and_keeps_a_lone_word()
    {
        var board = Small();
        // Set-up already left the cursor here on the across word, so this single tap counts as the
        // second one.
        board.blockSelected(board.At(0, 0));
        Assert.Equal(("(0,0) down", "1 down"), (board.Cursor(), board.currentClue));
        AssertPainted(board);
        board.blockSelected(board.At(0, 0));
        Assert.Equal("(0,0) across", board.Cursor());

        board.blockSelected(board.At(0, 1));
        board.blockSelected(board.At(0, 1));
        Assert.Equal("(0,1) across", board.Cursor());
        // (0,6) lies only in a down word, as (0,1) lies only in an across word; the second tap
        // finds nothing to switch to.
        board.blockSelected(board.At(0, 6));
        board.blockSelected(board.At(0, 6));
        Assert.Equal("(0,6) down", board.Cursor());
        AssertPainted(board);
        // solid blocks take no taps
        board.blockSelected(board.At(3, 3));
        Assert.Equal("(0,6) down", board.Cursor());
    }

    /// <summary>
    /// Cases start from the small grid with (0,0) across selected. Two taps on a crossing choose
    /// its down word, and "fill r,c" writes the right letter without a tap. In the second case 4
    /// across follows 1 across, and since (2,0) is filled the cursor lands on (2,1). Note that
    /// "downBtn" moves along a down word while "down" only selects one.
    /// </summary>
    public static TheoryData<string, string[], string, string> Arrows() => new()
    {
        // case, taps (r,c) before the arrow, arrow, cursor after
        { "right moves along an across word", ["0,1"], "right", "(0,2) across" },
        { "right on the last block goes to the next word's first empty block", ["0,2", "fill 2,0"], "right", "(2,1) across" },
        { "right in a down word switches to the across word", ["0,0"], "right", "(0,0) across" },
        { "left moves back along an across word", ["0,2"], "left", "(0,1) across" },
        { "left on the first block goes to the previous word", [], "left", "(0,6) down" },
        { "left in a down word switches to the across word", ["0,2", "0,2"], "left", "(0,2) across" },
        { "downBtn moves along a down word", ["0,2", "0,2"], "downBtn", "(1,2) down" },
        { "downBtn on the last block goes to the next word", ["2,2", "2,2"], "downBtn", "(0,6) down" },
        { "downBtn in an across word switches to the down word", [], "downBtn", "(0,0) down" },
        { "downBtn where there is no down word keeps the across word", ["0,1"], "downBtn", "(0,1) across" },
        { "up moves back along a down word", ["2,2", "2,2"], "up", "(1,2) down" },
        { "up on the first block goes to the previous word", ["0,2", "0,2"], "up", "(0,0) down" },
        { "up in an across word switches to the down word", ["0,2"], "up", "(0,2) down" },
        { "down switches to the down word", [], "down", "(0,0) down" },
        { "down re-selects a down word already selected", ["0,0"], "down", "(0,0) down" },
        { "anything else only repaints the cursor", [], "sideways", "(0,0) across" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Arrow_buttons(string name, string[] taps, string arrow, string expected)
    {
        var board = Small();
        foreach (var tap in taps)
        {
            var fill = tap.StartsWith("fill ", StringComparison.Ordinal);
            // The first five characters are the "fill " prefix; what is left is row and column.
            var rc = (fill ? tap[5..] : tap).Split(',').Select(int.Parse).ToArray();
            var block = board.At(rc[0], rc[1]);
            // Writing the letter directly moves no cursor and takes no word off the list, unlike
            // typing.
            if (fill) block.letter = block.blockAnswer;
            else board.blockSelected(block);
        }
        board.switchSelection(arrow);
        Assert.True(expected == board.Cursor(), $"{name}: {board.Cursor()}");
        AssertPainted(board);
    }

    [Fact]
    public void Next_and_previous_word_wrap_around_the_unsolved_list_in_each_word_s_direction()
    {
        var board = Small();
        // From 1 across the next entry in the list is 4 across.
        board.gotoNextWord();
        Assert.Equal("(2,0) across", board.Cursor());
        // 5 across is the last entry, so the next word wraps to the first, 1 down, and the cursor
        // must take on that word's direction.
        board.blockSelected(board.At(4, 0));
        board.gotoNextWord();
        Assert.Equal(("(0,0) down", "1 down"), (board.Cursor(), board.currentClue));
        board.gotoPreviousWord();
        Assert.Equal("(4,0) across", board.Cursor());
        // Two taps pick 2 down, as the first one chooses the across word through this block.
        board.blockSelected(board.At(0, 2));
        board.blockSelected(board.At(0, 2));
        board.gotoPreviousWord();
        Assert.Equal("(0,0) down", board.Cursor());
        AssertPainted(board);
    }

    [Fact]
    public void Typing_moves_on_through_the_word_and_a_filled_word_leaves_the_list()
    {
        var board = Small();
        board.Type("CA");
        Assert.Equal("(0,2) across", board.Cursor());
        // The T lands on the last block of a full word, so 1 across leaves the list and the cursor
        // goes to the word after it.
        board.Type("T");
        Assert.Equal("1d 2d 3d 4a 5a", board.Unsolved());
        Assert.Equal(("(2,0) across", "4 across"), (board.Cursor(), board.currentClue));

        // the last block typed while the word still has a gap: on to the next word, the word stays
        board = Small();
        board.blockSelected(board.At(0, 2));
        board.Type("T");
        Assert.Equal(("(2,0) across", "1d 2d 3d 1a 4a 5a"), (board.Cursor(), board.Unsolved()));

        // the last missing letter typed before the end only moves along
        board = Small();
        board.At(0, 0).letter = "C";
        board.At(0, 2).letter = "T";
        board.blockSelected(board.At(0, 1));
        board.Type("A");
        Assert.Equal(("(0,2) across", "1d 2d 3d 1a 4a 5a"), (board.Cursor(), board.Unsolved()));

        // the only word left: it is selected, then removed, and next word has nothing to go to
        board = Docs.Board(["CAT"]);
        board.Type("CAT");
        // With one entry the next word is the same word, so the cursor returns to its first block
        // although the list is now empty.
        Assert.Equal(("", "(0,0) across"), (board.Unsolved(), board.Cursor()));
        board.gotoNextWord();
        board.gotoPreviousWord();
        Assert.Equal("(0,0) across", board.Cursor());
    }

    [Fact]
    public void A_wrong_letter_is_red_its_word_still_leaves_the_list_and_the_grid_is_won_only_once_it_is_mended()
    {
        var board = Small();
        int wins = 0;
        board.Won += () => wins++;
        // Fills every letter except the three of CAT. Both the letter and its correct flag are set
        // by hand, because writing the letter alone would not count towards the win.
        foreach (var b in board.puzzleBlocks.Where(b => !b.isSolidBlock && (b.Row > 0 || b.Column > 2)))
            (b.letter, b.isCorrect) = (b.blockAnswer, true);
        board.Type("CAX");
        // A word leaves the list when it is full, not when it is right, so the list cannot be used
        // to tell whether the grid is solved.
        Assert.DoesNotContain("1a", board.Unsolved());
        Assert.Equal((LetterShade.Red, false), (board.At(0, 2).ink, board.At(0, 2).isCorrect));
        Assert.Equal(LetterShade.Black, board.At(0, 1).ink);
        Assert.Equal(0, wins);
        board.blockSelected(board.At(0, 2));
        // Typing over the wrong letter replaces it, and that one correction completes the grid.
        board.Type("T");
        Assert.Equal(1, wins);
        Assert.Equal(LetterShade.Black, board.At(0, 2).ink);
    }

    [Fact]
    public void Delete_clears_moves_back_and_puts_a_completed_word_back_in_grid_order()
    {
        var board = Small();
        board.Type("CAT");
        // The completed word can still be selected by a tap, and deleting from it is what brings
        // it back.
        board.blockSelected(board.At(0, 1));
        board.deleteKey();
        Assert.Equal(("", false), (board.At(0, 1).letter, board.At(0, 1).isCorrect));
        Assert.Equal("(0,0) across", board.Cursor());
        Assert.Equal("1d 2d 3d 1a 4a 5a", board.Unsolved());
        // 1 across is back in the unsolved list, yet acrossRemaining holds only the starts of 4
        // and 5 across. Don't read it as the current list of across words.
        Assert.Equal([board.At(2, 0), board.At(4, 0)], board.acrossRemaining);
        Assert.Equal([board.At(0, 0), board.At(0, 2), board.At(0, 6)], board.downRemaining);

        // a word still unsolved puts nothing back; delete on a word's first block goes to the previous word
        board.At(0, 0).letter = "C";
        // The cursor is on the first block of 1 across, so after clearing it the board goes to the
        // entry before that word, 3 down at (0,6).
        board.deleteKey();
        Assert.Equal(("", "(0,6) down", "1d 2d 3d 1a 4a 5a"), (board.At(0, 0).letter, board.Cursor(), board.Unsolved()));

        // both words through a crossing come back, each into its own group
        board = Small();
        board.Type("CAT");
        board.blockSelected(board.At(0, 0));
        // The tap chose the across word, so the direction is changed before CUP is typed; its C
        // goes over the C of CAT.
        board.switchSelection("down");
        board.Type("CUP");
        Assert.Equal("2d 3d 4a 5a", board.Unsolved());
        board.blockSelected(board.At(0, 0));
        // The cleared block belongs to both words, so 1 down has to return before 2 down and 1
        // across before 4 across.
        board.deleteKey();
        Assert.Equal("1d 2d 3d 1a 4a 5a", board.Unsolved());
    }

    /// <summary>
    /// Covers putting a word back when no unsolved word of its direction comes after it. DOG must
    /// land between 2 down and 1 across, not at the end of the whole list.
    /// </summary>
    [Theory]
    [InlineData(4, 0, "SUN", 4, 1)] // the last across word comes back at the end of the list
    [InlineData(0, 6, "DOG", 1, 6)] // the last down word comes back at the end of the downs
    public void A_completed_word_after_every_unsolved_word_of_its_direction_goes_back_at_the_end_of_its_group(
        int r, int c, string answer, int deleteRow, int deleteColumn)
    {
        var board = Small();
        // One tap is enough to choose the word, because neither start block is a crossing.
        board.blockSelected(board.At(r, c));
        board.Type(answer);
        Assert.Equal(5, board.unsolvedWords.Count);
        // Deletes from the middle of the word, so its return does not depend on clearing its first
        // or last block.
        board.blockSelected(board.At(deleteRow, deleteColumn));
        board.deleteKey();
        Assert.Equal("1d 2d 3d 1a 4a 5a", board.Unsolved());
    }

    [Fact]
    public void The_developer_buttons_show_from_the_seventh_tap_and_solve_fills_the_word_and_moves_on()
    {
        var board = Small();
        // The board counts the calls itself, so these six must come before the one that returns
        // true.
        Assert.All(Enumerable.Range(0, 6), _ => Assert.False(board.showDevButtons()));
        Assert.True(board.showDevButtons());

        board.solveCurrentWord();
        Assert.Equal("CAT", string.Concat(Enumerable.Range(0, 3).Select(c => board.At(0, c).letter)));
        // Solving ends as typing the last letter does: the word leaves the list and the cursor
        // goes to 4 across.
        Assert.Equal(("1d 2d 3d 4a 5a", "(2,0) across"), (board.Unsolved(), board.Cursor()));
    }

    [Fact]
    public void With_no_cursor_the_operations_log_and_next_or_previous_word_select_the_first_unsolved_word()
    {
        var board = Small();
        // Two steps are needed to be without a cursor: the word is deselected, then the selected
        // block is cleared.
        board.deselectWord();
        board.selectedBlock = null;
        board.keyPressed("C");
        board.deleteKey();
        board.solveCurrentWord();
        // None of the three operations above may write a letter or throw; they only leave their
        // log lines.
        Assert.All(board.puzzleBlocks, b => Assert.Equal("", b.letter));
        Assert.True(Log.Contains("No Block Selected") && Log.Contains("No Word Selected"));
        board.switchSelection("right");
        Assert.Null(board.selectedBlock);

        // With no current word to step back from, the board falls back to the first unsolved
        // entry. That is 1 down, but its block is selected as by a tap, so the cursor reads
        // across.
        board.gotoPreviousWord();
        Assert.True(Log.Contains("PreviousWord failsafe hit"));
        Assert.Equal("(0,0) across", board.Cursor());
        board.deselectWord();
        board.selectedBlock = null;
        board.gotoNextWord(0);
        Assert.True(Log.Contains("NextWord failsafe hit"));
        // The fallback only selects, so all six words are still on the list.
        Assert.Equal(("(0,0) across", 6), (board.Cursor(), board.unsolvedWords.Count));
    }
}

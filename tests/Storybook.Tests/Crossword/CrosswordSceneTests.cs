/*
 * Plays the crossword scene end to end through a CrosswordFixture, which each test opens for one
 * verse reference and disposes at its end. Input goes in through f.Host (keys, stepped time) and
 * f.Driver (taps on named objects), and results are read from f.Board (cells and cursor),
 * f.Manager (the scene's side of the same grid), f.Flow (the phase) and f.Cues (sounds asked for).
 * Tests that play call f.Start() first, because the fixture opens on the start panel. Cells and
 * scene blocks share one index, row * 13 + column, so a cell's blockNumber also finds its block.
 */
using Storybook.Games.Crossword;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Crossword;

public sealed class CrosswordSceneTests
{
    [Fact]
    public void A_shipped_crossword_is_solved_by_typing_every_answer_and_reaches_the_win_panel()
    {
        using var f = new CrosswordFixture("Genesis 9:13");
        Assert.Contains(puzzleManager.MusicCue, f.Cues);
        f.Start();
        Assert.True(f.Driver.IsShown("Clock"));
        foreach (var (start, direction, answer) in f.Words())
        {
            // Checked before each word, so the end screen must stay away until the last listed
            // word is typed.
            Assert.False(f.Driver.IsShown("End Screen"));
            f.SelectWord(start, direction);
            // Typed in lower case although the answers are upper case, so the way from key to cell
            // has to raise the case.
            f.Host.Type(answer.ToLowerInvariant());
        }
        Assert.All(f.Board.puzzleBlocks, b => Assert.True(b.isCorrect, $"{b} holds \"{b.letter}\", not \"{b.blockAnswer}\""));
        Assert.True(f.Host.StepUntil(() => f.Driver.IsShown("Play Again Button"), 3f), "no win panel");
        Assert.Contains(puzzleManager.WinCue, f.Cues);
        Assert.Equal(GamePhase.Ended, f.Flow.phase);
        Assert.False(f.Driver.IsShown("Key A"));
        // the end card shows the time the clock stopped at
        Assert.Matches(@"^\d\d:\d\d$", f.Driver.Shown("Result").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Every_crossword_verse_of_the_catalogue_opens_with_its_whole_grid()
    {
        List<Scripture> verses;
        // The catalogue is loaded under a host of its own, gone before the first fixture opens;
        // ToList runs the query while that host is still alive.
        using (new Storybook.Platform.Hosting.HeadlessHost())
            verses = ScriptureManager.LoadCatalogue().scriptures.Where(s => s.sceneName == CrosswordScene.SceneName).ToList();
        Assert.NotEmpty(verses);
        Assert.Equal("Crossword", GameCatalog.Title(CrosswordScene.SceneName));
        foreach (var verse in verses)
        {
            using var f = new CrosswordFixture(verse.reference!);
            var data = f.Manager.puzzleJson;
            Assert.True(f.Manager.isLoaded && data != null, verse.reference);
            Assert.True(GameCatalog.IsPlayable(verse.sceneName));
            Assert.Equal(data!.clues.Across.Count + data.clues.Down.Count, f.Manager.totalWords);
            Assert.Equal(CrosswordDocument.BlockCount, f.Manager.puzzleBlocks.Count);
            // A fresh puzzle opens with exactly ten letters already in place, the head start.
            Assert.Equal(10, f.Board.puzzleBlocks.Count(b => b.letter.Length > 0));
            Assert.True(f.Driver.IsShown("Start Panel"));
            Assert.False(f.Driver.IsShown("Cannot Open Panel"));
            // the first word is chosen and its clue shown
            Assert.NotNull(f.Manager.selectedBlock);
            Assert.Contains(f.Board.currentClue, f.Manager.currentClue!.text);
            // every number of the document is on its block
            for (int n = 0; n < CrosswordDocument.BlockCount; n++)
            {
                // The block index is split into row and column: n = 30 gives row 2, column 4.
                var cell = data.puzzle[n / 13].puzzleRow[n % 13];
                var block = f.Manager.puzzleBlocks[n].gameObject.GetComponent<blockControl>()!;
                // Both "#" (solid) and "0" (open but unnumbered) show no number, so the next check
                // on isSolidBlock is what tells them apart.
                Assert.Equal(cell is "#" or "0" ? "" : cell, block.numberText!.text);
                Assert.Equal(cell == "#", block.isSolidBlock);
            }
        }
    }

    [Fact]
    public void A_missing_or_broken_document_says_the_game_could_not_open_and_leads_back()
    {
        // The random name keeps runs from sharing a folder, and the finally block below removes it
        // even when an assertion fails.
        var assets = Path.Combine(Path.GetTempPath(), "crossword-assets-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(assets, "resources", CrosswordDocument.ResourceFolder);
        Directory.CreateDirectory(folder);
        // The name uses "_" because that is how the ":" of "Broken 1:1" is written in a resource
        // name; the single one-cell row parses as JSON but is no full grid.
        File.WriteAllText(Path.Combine(folder, "Broken 1_1.json"), "{ \"puzzle\": [ { \"puzzleRow\": [\"#\"] } ] }");
        try
        {
            // Three ways to fail that must all end in the same panel: no document, a malformed
            // document, and a reference shaped like a relative path.
            foreach (var reference in new[] { "Nowhere 1:1", "Broken 1:1", "../../audio/bank" })
            {
                using var f = new CrosswordFixture(reference, assetsPath: assets);
                Assert.False(f.Manager.isLoaded, reference);
                Assert.True(f.Driver.IsShown("Cannot Open Panel"), reference);
                Assert.Equal(GameScene.CannotOpenLine, f.Driver.Shown("Message", "Cannot Open Panel").GetComponent<Text>()!.text);
                Assert.False(f.Driver.IsShown("Start Panel"));
                Assert.DoesNotContain(puzzleManager.MusicCue, f.Cues);
                Assert.True(Log.Contains("Loaded Json File"));
                // no key, tap or clock does anything over the empty grid
                f.Host.Type("abc");
                f.Host.StepSeconds(2f);
                Assert.Equal("00:00", f.Driver.Shown("Clock").GetComponent<Text>()!.text);
                Assert.All(f.Board.puzzleBlocks, b => Assert.Equal("", b.letter));
                f.Driver.Tap("Back Button", "Cannot Open Panel");
                f.Driver.WaitFor(GameKit.VerseScene);
            }
        }
        finally { Directory.Delete(assets, recursive: true); }
    }

    [Fact]
    public void The_desktop_keyboard_moves_types_deletes_and_goes_between_words_and_rests_while_paused()
    {
        using var f = new CrosswordFixture("Genesis 9:13");
        f.Start();
        var b = f.Board;
        // The head start letters are cleared so that the comparisons below see only what this test
        // types.
        foreach (var cell in b.puzzleBlocks.Where(c => !c.isSolidBlock)) cell.letter = "";
        // Three letters or more, so that after typing two the cursor still has a third block of
        // the word to stand on.
        var (start, _, answer) = f.Words().First(w => w.direction == CrosswordBoard.AcrossWord && w.answer.Length >= 3);
        f.SelectWord(start, CrosswordBoard.AcrossWord);

        f.Host.Press(Key.Right);
        // blockPositionAcross counts from 1: the start block is 1, one step right is 2, and two
        // typed letters from the start lead to 3.
        Assert.Equal(2, b.selectedBlock!.blockPositionAcross);
        f.Host.Press(Key.Left);
        Assert.Equal(start, b.selectedBlock);
        f.Host.Type(answer[..2].ToLowerInvariant());
        Assert.Equal(answer[..2], start.letter + f.Board.puzzleBlocks[start.blockNumber + 1].letter);
        Assert.Equal(3, b.selectedBlock!.blockPositionAcross);
        // Backspace clears the block under the cursor, here the empty third one, and then steps
        // back to the second, whose letter stays.
        f.Host.Press(Key.Backspace);
        Assert.Equal("", f.Board.puzzleBlocks[start.blockNumber + 2].letter);
        Assert.Equal(2, b.selectedBlock!.blockPositionAcross);

        int at = b.LocateCurrentWord();
        f.Host.Press(Key.Tab);
        // The list wraps after its last word. It holds first blocks, while the cursor may stand
        // further along, so the start of the cursor's word in the current direction is compared.
        Assert.Equal(b.unsolvedWords[(at + 1) % b.unsolvedWords.Count], b.currentWordDirection == CrosswordBoard.AcrossWord
            ? b.selectedBlock!.startAcrossBlock : b.selectedBlock!.startDownBlock);
        f.Host.KeyDown(Key.LeftShift);
        f.Host.Press(Key.Tab);
        f.Host.KeyUp(Key.LeftShift);
        f.Host.Step();
        Assert.Equal(at, b.LocateCurrentWord());

        // the on-screen keys type too, and the press sound plays
        f.Cues.Clear();
        // Kept before the tap, because typing moves selectedBlock on from the block that receives
        // the letter.
        var cursor = b.selectedBlock;
        f.Driver.Tap("Key Q");
        Assert.Equal("Q", cursor!.letter);
        Assert.Contains(GameKit.PressCue, f.Cues);

        // Escape pauses, and nothing types while the pause panel is up
        f.Driver.Back();
        Assert.Equal(GamePhase.Paused, f.Flow.phase);
        var before = string.Concat(b.puzzleBlocks.Select(c => c.letter));
        f.Host.Type("zzz");
        f.Host.Press(Key.Backspace);
        Assert.Equal(before, string.Concat(b.puzzleBlocks.Select(c => c.letter)));
    }

    [Fact]
    public void Seven_taps_on_the_hidden_corner_show_the_developer_buttons_and_solve_fills_the_word()
    {
        using var f = new CrosswordFixture("Psalm 136:1");
        f.Start();
        for (int i = 0; i < 6; i++) f.Driver.Tap("Developer Area");
        Assert.False(f.Driver.IsShown("Solve Button"));
        f.Driver.Tap("Developer Area");
        Assert.True(f.Driver.IsShown("Solve Button") && f.Driver.IsShown("Reset Button"));
        // A copy, so that the check still looks at the solved word if the board moves currentWord
        // on.
        var word = f.Board.currentWord.ToList();
        int unsolved = f.Board.unsolvedWords.Count;
        f.Driver.Tap("Solve Button");
        Assert.All(word, c => Assert.Equal(c.blockAnswer, c.letter));
        Assert.Equal(unsolved - 1, f.Board.unsolvedWords.Count);
        f.Driver.Tap("Reset Button");
        // The manager is looked up afresh on each step, since the reset may replace it; while none
        // exists the comparison is null == 0, which is false, so the wait goes on.
        Assert.True(f.Host.StepUntil(() => GameObject.FindObjectOfType<puzzleManager>()?.devClicks == 0 && f.Driver.IsShown("Start Panel"), 5f));
    }
}

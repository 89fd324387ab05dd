/*
 * Tests play on the board: reading a dragged line, finding and missing words, ending the game,
 * taking hints, and the lines left over found words. CueLog listens to the engine's audio and
 * keeps each cue with its time, which lets the tests tell a hit, a miss and silence apart and
 * measure delays. The tests of finding start a game through SceneFixture, look words up with
 * Locate, drag across the cells and step the host. They make the log after StartGame, so the cues
 * of the opening do not count.
 */
using System.Numerics;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.WordSearch;

/// <summary>Records the cues the game asks for, with the game time of each.</summary>
internal sealed class CueLog : IDisposable
{
    public readonly List<(string cue, float time)> Played = new();
    /// <summary>
    /// Make it after the host or fixture, because it listens to the engine that is current at this
    /// moment.
    /// </summary>
    public CueLog() => Engine.Require().Audio.CuePlayed += Add;
    void Add(string cue) => Played.Add((cue, Time.time));
    public int Count(string cue) => Played.Count(p => p.cue == cue);
    /// <summary>
    /// A log declared after its fixture is disposed before it, while the engine is still there; if
    /// the engine has already gone, nothing is left to unsubscribe from.
    /// </summary>
    public void Dispose() => Engine.Current?.Audio.CuePlayed -= Add;
}

public class PlayTests
{
    [Theory]
    [InlineData(0, 1)] [InlineData(1, 1)] [InlineData(1, 0)] [InlineData(1, -1)]
    [InlineData(0, -1)] [InlineData(-1, -1)] [InlineData(-1, 0)] [InlineData(-1, 1)]
    public void A_line_is_read_in_the_direction_of_the_drag(int dRow, int dCol)
    {
        using var s = new SceneFixture();
        var ws = s.Game;
        // Reads the same four cells straight from the grid. From row 5, column 5 three steps lead
        // no further than index 2 or 8, so all eight directions stay inside the grid.
        var expected = string.Concat(Enumerable.Range(0, 4).Select(i => ws.grid[5 + i * dRow][5 + i * dCol]));
        // Points and steps put the column first, unlike the arguments of the test: dRow 1 with
        // dCol -1 runs from Point(5, 5) to Point(2, 8).
        Assert.Equal(expected, ws.GetWordOutOfPuzzle(new Point(5, 5), new Point(5 + 3 * dCol, 5 + 3 * dRow), dCol, dRow));
        // Start and end on one tile give no direction, and the answer is a mark instead of a
        // one-letter word.
        Assert.Equal("*", ws.GetWordOutOfPuzzle(new Point(5, 5), new Point(5, 5), 0, 0));
    }

    [Fact]
    public void A_found_word_swells_bursts_strikes_out_and_leaves_the_list_on_time_and_leaves_a_line()
    {
        using var s = new SceneFixture();
        s.StartGame();
        using var cues = new CueLog();
        var ws = s.Game;
        var word = ws.wordList[0];
        int bank = ws.wordBankCount;
        var at = s.Locate(word)!.Value;
        string firstTile = Storybook.Games.WordSearchGame.WordSearch.TileName(at.first.r, at.first.c);
        // Two words may start on one tile: the find takes away one entry of it, not every one.
        int startsThere = ws.lettersInPuzzle.Count(t => t.name == firstTile);
        s.DragCells(at.first, at.last);
        float found = cues.Played.Single(p => p.cue == "Correct").time;
        var entry = GameObject.Find(word)!;
        Assert.Equal(bank - 1, ws.wordBankCount);
        Assert.Single(ws.highlightLines);
        // Max keeps the expected count at 0 where no entry named that tile to begin with.
        Assert.Equal(Math.Max(0, startsThere - 1), ws.lettersInPuzzle.Count(t => t.name == firstTile));
        // Being found does not take the word off the list at once; that comes a second later, as
        // the last of the steps below.
        Assert.Contains(word, ws.wordList);
        Assert.NotEqual(Vector3.One, entry.transform.localScale); // swelling

        // The steps are timed from the Correct cue: the burst after about half a second, the
        // strike-out after three quarters, and the removal from wordList after a full second. The
        // upper bounds allow for a few frames.
        s.Host.StepUntil(() => cues.Count("Twinkle") > 0, 2);
        Assert.InRange(Time.time - found, 0.49f, 0.55f);
        Assert.NotNull(GameObject.Find("Word Burst(Clone)"));
        Assert.Equal(Layers.NameToLayer("UI"), GameObject.Find("Word Burst(Clone)")!.layer);
        s.Host.StepUntil(() => entry.transform.GetChild(0).gameObject.activeSelf, 2);
        Assert.InRange(Time.time - found, 0.74f, 0.8f);
        Assert.Equal(ws.foundColor, entry.GetComponent<Text>()!.color);
        Assert.Equal(0, cues.Count("Strikeout")); // the found word's strike-out is silent
        s.Host.StepUntil(() => !ws.wordList.Contains(word), 2);
        Assert.InRange(Time.time - found, 0.99f, 1.05f);

        var line = ws.highlightLines[0].GetComponent<LineRenderer>()!;
        Assert.Equal(WordSearchScene.LineColours[0], line.material.color);
        var pts = line.WorldPositions();
        var a = s.Tile(at.first.r, at.first.c).transform.position;
        // The line may begin up to half a unit to the side of the tile's centre, with 0.001 for
        // rounding.
        Assert.True(MathF.Abs(pts[0].X - a.X) <= 0.5f + 1e-3f && pts[0].Z > a.Z, "the line starts over the first letter, in front of it");
        // About 2.6 seconds after the find the swelling must be over and the scale exactly one
        // again.
        s.Host.StepSeconds(1.6f);
        Assert.Equal(Vector3.One, entry.transform.localScale);
    }

    [Fact]
    public void Misses_play_wrong_and_change_nothing_while_repeats_and_stray_presses_are_silent()
    {
        using var s = new SceneFixture();
        s.StartGame();
        using var cues = new CueLog();
        var ws = s.Game;
        // Copied, because wordList loses the first word later in the test and its indexes would
        // shift.
        var words = ws.wordList.ToList();
        int bank = ws.wordBankCount;

        var at = s.Locate(words[0])!.Value;
        s.DragCells(at.last, at.first); // backwards
        Assert.Equal(1, cues.Count("Wrong"));
        s.DragCells((2, 1), (5, 3)); // three rows, two columns
        Assert.Equal(2, cues.Count("Wrong"));
        Assert.Equal(bank, ws.wordBankCount);
        Assert.Empty(ws.highlightLines);

        s.DragCells(at.first, at.first); // released where it began
        Assert.Equal(2, cues.Count("Wrong"));

        // a press beside the board, released on a tile, checks nothing
        var outside = new Vector2(5, s.ScreenOf(0, 0).Y - 200);
        s.Host.Drag(outside, s.ScreenOf(at.last.r, at.last.c), steps: 4);
        Assert.Equal(2, cues.Count("Wrong"));

        s.DragCells(at.first, at.last);
        Assert.Equal(1, cues.Count("Correct"));
        int before = cues.Played.Count;
        s.DragCells(at.first, at.last); // the word found last: nothing at all
        Assert.Equal(before, cues.Played.Count);

        var second = s.Locate(words[1])!.Value;
        s.DragCells(second.first, second.last);
        // Gives the first word time to leave the list. It is then neither in play nor the word
        // found last, so dragging it again counts as a third miss instead of passing in silence.
        s.Host.StepSeconds(1.1f);
        s.DragCells(at.first, at.last); // an earlier word, after its second
        Assert.Equal(3, cues.Count("Wrong"));
    }

    [Fact]
    public void The_last_two_words_found_within_a_second_still_end_the_game()
    {
        using var s = new SceneFixture();
        s.StartGame();
        using var cues = new CueLog();
        var ws = s.Game;
        var words = ws.wordList.ToList();
        foreach (var w in words.Take(words.Count - 2))
        {
            var at = s.Locate(w)!.Value;
            s.DragCells(at.first, at.last);
        }
        // Lets the words found so far leave the list, so that only the last two are on it when
        // they are dragged.
        s.Host.StepSeconds(1.2f);
        foreach (var w in words.Skip(words.Count - 2))
        {
            var at = s.Locate(w)!.Value;
            s.DragCells(at.first, at.last); // the two come well within a second
        }
        // Both are still listed, since each leaves a second after its find. The end of the game
        // therefore cannot wait for the list to be empty at the moment of the last find.
        Assert.Equal(2, ws.wordList.Count);
        Assert.NotNull(GameObject.Find("End Blocker"));
        Assert.False(GameObject.Find("Hint Button")!.GetComponent<Button>()!.enabled);
        var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
        Assert.True(clock.timerActive); // it runs on through the delay
        Assert.True(s.Host.StepUntil(() => cues.Count("win") == 1, 2));
        Assert.False(clock.timerActive);
        Assert.Null(Camera.main);
        Assert.True(s.Host.StepUntil(() => GameObject.Find("End Screen") != null, 8));
    }

    [Fact]
    public void A_hint_tints_a_first_letter_costs_five_seconds_and_the_next_comes_after_the_delay()
    {
        using var s = new SceneFixture();
        s.StartGame();
        var ws = s.Game;
        var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
        s.ClickButton("Hint Button");
        // Comes before the next hint is allowed and must cost nothing: five seconds are added, not
        // ten.
        s.ClickButton("Hint Button");
        Assert.Equal(5, clock.addedTime);
        Assert.False(ws.canGiveHint);
        s.Host.StepSeconds(1.2f);
        var tinted = ws.lettersInPuzzle.Where(t => t.GetComponent<Renderer>()!.color == ws.hintColor).ToList();
        Assert.Single(tinted);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), GameObject.Find("Hint Button")!.GetComponent<Image>()!.color);
        // This makes 5.2 seconds since the click, enough for the next hint to be allowed. The
        // letter and the button get their own colours back a little later and are checked at 6.3
        // seconds.
        s.Host.StepSeconds(4f);
        Assert.True(ws.canGiveHint);
        s.Host.StepSeconds(1.1f);
        Assert.Equal(Color.Black, tinted[0].GetComponent<Renderer>()!.color);
        Assert.Equal(Color.White, GameObject.Find("Hint Button")!.GetComponent<Image>()!.color);
        s.ClickButton("Hint Button");
        Assert.Equal(10, clock.addedTime);
        s.Host.StepSeconds(2f);
        // The two penalties alone make ten; the seconds played come on top.
        Assert.True(clock.currentTime >= 10, "the clock shows the penalty");
    }

    [Fact]
    public void With_every_word_found_a_hint_does_nothing()
    {
        using var s = new SceneFixture();
        s.StartGame();
        var ws = s.Game;
        // Hints choose from these first tiles, so emptying the list leaves nothing to point at
        // without having to play the game through.
        ws.lettersInPuzzle.Clear();
        ws.activateHint();
        Assert.True(ws.canGiveHint);
        Assert.Equal(0, GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!.addedTime);
    }

    [Fact]
    public void Found_word_lines_take_the_palette_colours_in_turn()
    {
        using var s = new SceneFixture();
        var palette = new[] { Color.Red, Color.Green, Color.Blue };
        var lines = new List<LineRenderer>();
        // Five lines against three colours, so the fourth has to begin again with red.
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("line");
            lines.Add(go.AddComponent<LineRenderer>());
            // The palette is set before the step, so it is in place when the host first runs the
            // script.
            go.AddComponent<HighlightLineScript>().highlightColor = palette;
            s.Host.Step();
        }
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue, Color.Red, Color.Green }, lines.Select(l => l.material.color));
        // The line that follows the drag keeps its own half-transparent blue and takes no turn in
        // the palette.
        Assert.Equal(new Color(0, 0, 1, 0.5f), GameObject.Find("HighlightSelector")!.GetComponent<LineRenderer>()!.material.color);
    }
}

/*
 * Follows a word search game from its start panel through the opening, pausing, help and playing
 * again. Each test builds a SceneFixture, clicks buttons by name or calls StartGame, then moves
 * the host's time on and checks scene objects, cues and the GameTimer. Where the opening is timed,
 * a CueLog is made before the start button is clicked, so that it catches the cues from the first
 * one on. The accepted ranges reach a little past the nominal delays, because a change can only be
 * seen at a whole frame.
 */
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.WordSearch;

public class FlowTests
{
    [Fact]
    public void Before_the_start_the_board_is_hidden_and_the_controls_are_off()
    {
        using var s = new SceneFixture();
        Assert.Null(Camera.main);
        Assert.Null(GameObject.Find("Board"));
        Assert.All(new[] { "Pause Button", "Help Button", "Hint Button" }, n => Assert.False(GameObject.Find(n)!.GetComponent<Button>()!.enabled));
        Assert.Equal("00:00", GameObject.Find("Clock")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.Find("Start Blocker"));
    }

    [Fact]
    public void The_opening_strikes_out_the_words_that_are_not_hidden_then_pops_the_letters_in_one_per_frame()
    {
        using var s = new SceneFixture("Psalm 118:24");
        using var cues = new CueLog();
        var ws = s.Game;
        s.ClickButton("Start Button");
        Assert.Null(GameObject.Find("Start Panel"));
        var unused = ws.unusedWords.Select(e => e.name).ToList();
        // short words, the second "the" and the words left out for the word limit
        var expected = GameObject.Find("GUIWords")!.transform.Children.Select(t => t.gameObject.name).ToList();
        // Remove takes out the first match only, so of two entries named THE one stays in the
        // expected list, as the entry that is struck out.
        foreach (var w in ws.wordList) expected.Remove(w);
        Assert.Equal(expected, unused);
        Assert.Contains("THE", unused);
        Assert.Contains("IS", unused);
        Assert.All(ws.initialWordsToReveal, w => Assert.Contains(w, unused));
        Assert.Equal(ws.wordList.Count, ws.wordBankCount);
        Assert.All(ws.wordList, w => Assert.Equal(ws.startColor, GameObject.Find(w)!.GetComponent<Text>()!.color));

        Assert.True(s.Host.StepUntil(() => cues.Count("Pop") == 144, 10));
        var strikes = cues.Played.Where(p => p.cue == "Strikeout").Select(p => p.time).ToList();
        Assert.Equal(unused.Count + 1, strikes.Count); // the entries, then the reference
        // Strike-outs come a quarter of a second apart, with 0.02 either way for the frame they
        // fall in.
        for (int k = 1; k < strikes.Count; k++) Assert.InRange(strikes[k] - strikes[k - 1], 0.23f, 0.27f);
        var pops = cues.Played.Where(p => p.cue == "Pop").Select(p => p.time).ToList();
        // The last strike-out is followed by a quarter of a second and then three quarters before
        // the first letter; the extra 0.04 allows for whole frames.
        Assert.InRange(pops[0] - strikes[^1], 0.25f + 0.75f, 0.25f + 0.75f + 0.04f);
        // With one letter a frame the gap is the length of a frame; two letters in the same frame
        // would give 0 and fail.
        for (int k = 1; k < pops.Count; k++) Assert.InRange(pops[k] - pops[k - 1], 0.01f, 0.02f);
        // The last pop is not yet the end of the opening: the blocker goes and the clock starts by
        // the following frame.
        s.Host.Step();
        Assert.Null(GameObject.Find("Start Blocker"));
        Assert.True(GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!.timerActive);
    }

    [Fact]
    public void With_nothing_to_strike_out_the_reference_goes_first_and_the_letters_follow_on_time()
    {
        using var s = new SceneFixture();
        using var cues = new CueLog();
        var ws = s.Game;
        // Emptied before the click, so the opening finds no entry to strike out and turns to the
        // reference at once.
        ws.verseWords.Clear();
        var reference = GameObject.Find("Reference")!;
        s.ClickButton("Start Button");
        Assert.Empty(ws.unusedWords);
        // All three ranges below count from here: the reference is struck out at about 0.26
        // seconds, the board appears a quarter of a second later, and the first letter follows
        // about three quarters after that.
        float t0 = Time.time;
        s.Host.StepUntil(() => reference.transform.GetChild(0).gameObject.activeSelf, 2);
        Assert.InRange(Time.time - t0, 0.26f, 0.30f);
        s.Host.StepUntil(() => Camera.main != null, 2);
        Assert.InRange(Time.time - t0, 0.51f, 0.55f);
        Assert.NotNull(GameObject.Find("Board"));
        // The board is up, but its letters are still switched off; they become visible only as
        // they pop in.
        Assert.All(GameObject.Find("GUIObject")!.transform.Children, t => Assert.False(t.gameObject.GetComponent<Renderer>()!.enabled));
        s.Host.StepUntil(() => cues.Count("Pop") > 0, 2);
        Assert.InRange(Time.time - t0, 1.275f, 1.275f + 0.035f);
        Assert.Equal(1, cues.Count("Strikeout"));
    }

    [Fact]
    public void Pausing_stops_the_clock_and_hides_the_board_and_resuming_goes_on_from_the_same_time()
    {
        using var s = new SceneFixture();
        s.StartGame();
        var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
        // Repeated so that time gained or lost in one pause adds up and shows in the total at the
        // end.
        for (int round = 0; round < 3; round++)
        {
            s.Host.StepSeconds(2.05f);
            s.ClickButton("Pause Button");
            float at = clock.timer!.timeActive;
            Assert.False(clock.timerActive);
            Assert.Null(Camera.main); // presses on the board are ignored behind the panel
            Assert.NotNull(GameObject.Find("Pause Panel"));
            s.Host.StepSeconds(3f);
            Assert.Equal(at, clock.timer.timeActive);
            s.ClickButton("Resume Button");
            Assert.True(clock.timerActive);
            Assert.NotNull(Camera.main);
            Assert.Null(GameObject.Find("Pause Panel"));
        }
        s.Host.StepSeconds(1.1f);
        // Three rounds of 2.05 seconds and a last 1.1 make 7.25 seconds of play. The pauses add 9
        // seconds more, so the range is met only if they are not counted.
        Assert.InRange(clock.currentTime, 6, 8);
    }

    [Fact]
    public void Help_opens_once_per_game()
    {
        using var s = new SceneFixture();
        s.StartGame();
        var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
        s.ClickButton("Help Button");
        var help = GameObject.Find("Help Panel")!;
        Assert.False(clock.timerActive);
        // The panel is still growing here; it reaches full size within the next 0.8 seconds.
        Assert.True(help.transform.localScale.X < 1);
        s.Host.StepSeconds(0.8f);
        Assert.Equal(1, help.transform.localScale.X, 3);
        s.ClickButton("Help Resume Button");
        Assert.True(clock.timerActive);
        Assert.Null(GameObject.Find("Help Panel"));
        // Help is used up by now, so this click must neither show the panel nor stop the clock.
        s.ClickButton("Help Button");
        Assert.Null(GameObject.Find("Help Panel"));
        Assert.True(clock.timerActive);
    }

    [Fact]
    public void Play_again_loads_the_word_search_again()
    {
        using var s = new SceneFixture();
        // The end screen has not been shown at this point, so the search has to include inactive
        // children.
        var end = GameObject.Find("Panels Canvas")!.GetComponentInChildren<WordSearchEndGameScreen>(includeInactive: true)!;
        Assert.Equal("Word_Search", end.sceneName);
        // Kept to prove that the scene was built anew and not merely reset in place.
        var first = s.Game;
        end.PlayAgain();
        s.Host.Step(2);
        Assert.NotSame(first, s.Game);
        Assert.Equal(144, GameObject.Find("GUIObject")!.transform.childCount);
    }
}

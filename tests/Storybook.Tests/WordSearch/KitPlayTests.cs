/*
 * Plays the word search with an eye to the awkward moments: Escape, a pause before the letters are
 * all in, the time after the last word, and the same word found twice. FindWord does the playing
 * by asking the fixture where a word lies and dragging over its cells, so going through wordList
 * finishes a game. Clock tells whether time is running, and a CueLog tells which sounds were asked
 * for. Later states are awaited with StepUntil, whose time limit turns a game that never gets
 * there into a failed test.
 */
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.WordSearch;

/// <summary>The word search in the game kit's frame: the back key, pausing in the opening, a whole closing, fair counting.</summary>
public class KitPlayTests
{
    /// <summary>
    /// Looked up at each use, so the word search scene with its MANAGER object must be loaded.
    /// </summary>
    static GameTimer Clock => GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;

    /// <summary>
    /// The word has to be in the grid: Locate has no value for one it cannot find, and reading
    /// Value then throws. No time is waited out after the drag, so calls in a row come within a
    /// second of each other.
    /// </summary>
    static void FindWord(SceneFixture s, string word)
    {
        var at = s.Locate(word)!.Value;
        s.DragCells(at.first, at.last);
    }

    [Fact]
    public void Escape_pauses_the_game_and_a_second_one_leaves_for_the_verses()
    {
        using var s = new SceneFixture();
        // Leaving loads the scene of this name, so it has to be registered with this host; a
        // single object is enough for the check.
        s.Host.Engine.Scenes.Register(TextScanScene.Name, () => new GameObject("Verses"));
        s.StartGame();
        s.Host.Press(Key.Escape);
        Assert.NotNull(GameObject.Find("Pause Panel"));
        Assert.False(Clock.timerActive);
        Assert.Null(Camera.main);
        // With the pause panel open the same key no longer pauses but leaves.
        s.Host.Press(Key.Escape);
        Assert.True(s.Host.StepUntil(() => SceneManager.ActiveSceneName == TextScanScene.Name, 3));
    }

    [Fact]
    public void A_pause_while_the_letters_pop_in_holds_them_and_the_clock_starts_only_after_the_last()
    {
        using var s = new SceneFixture();
        using var cues = new CueLog();
        s.ClickButton("Start Button");
        Assert.True(s.Game.pauseButton!.GetComponent<Button>()!.enabled, "pause answers from the start of the opening");
        // Twenty of the 144 letters are in, so the pause falls in the middle of the opening.
        Assert.True(s.Host.StepUntil(() => cues.Count("Pop") >= 20, 10));
        s.ClickButton("Pause Button");
        Assert.NotNull(GameObject.Find("Pause Panel"));
        // Counted after the click, since more letters may pop in while the click is carried out.
        int popped = cues.Count("Pop");
        s.Host.StepSeconds(2);
        Assert.Equal(popped, cues.Count("Pop"));
        Assert.False(Clock.timerActive);
        s.ClickButton("Resume Button");
        Assert.False(Clock.timerActive); // not during the opening
        Assert.True(s.Host.StepUntil(() => GameObject.Find("Start Blocker") == null, 10));
        s.Host.Step();
        // The total shows that the pause neither lost a letter nor popped one twice.
        Assert.Equal(144, cues.Count("Pop"));
        Assert.True(Clock.timerActive);
        Assert.NotNull(Camera.main);
    }

    [Fact]
    public void After_the_last_word_the_controls_stay_whole_until_they_go_together()
    {
        using var s = new SceneFixture();
        s.StartGame();
        var buttons = new[] { "Pause Button", "Help Button", "Hint Button" }.Select(n => GameObject.Find(n)!.GetComponent<Image>()!).ToList();
        // Taken during play, as the colours the buttons must keep for as long as the controls are
        // showing.
        var faces = buttons.Select(b => b.color).ToList();
        var controls = GameObject.Find("Game Controls")!;
        // Copied because a found word leaves wordList about a second after its find, and changing
        // a list while looping over it throws.
        foreach (var w in s.Game.wordList.ToList()) FindWord(s, w);
        s.Host.Press(Key.Escape); // no pausing once play is over
        Assert.Null(GameObject.Find("Pause Panel"));
        bool gone = false;
        // The condition is also the check. Each time it is asked it notes whether the controls
        // have gone, fails if they come back or if a button has changed colour while they show,
        // and it ends the wait once the end screen is there.
        Assert.True(s.Host.StepUntil(() =>
        {
            if (!controls.activeInHierarchy) gone = true;
            else
            {
                Assert.False(gone, "the controls came back");
                Assert.Equal(faces, buttons.Select(b => b.color)); // no button fades on its own, leaving its label
            }
            return GameObject.Find("End Screen") != null;
        }, 15));
        Assert.True(gone || !controls.activeInHierarchy);
    }

    [Fact]
    public void A_word_found_a_moment_ago_never_counts_again_and_the_game_still_ends()
    {
        using var s = new SceneFixture();
        s.StartGame();
        using var cues = new CueLog();
        var ws = s.Game;
        var words = ws.wordList.ToList();
        int bank = ws.wordBankCount;
        // No time passes between the three, so the first word is still in wordList when it is
        // dragged again, and being listed cannot be what makes a find count. The second word in
        // between matters, because a repeat of the word found last is ignored anyway.
        FindWord(s, words[0]);
        FindWord(s, words[1]);
        FindWord(s, words[0]); // again, within its first second
        Assert.Equal(bank - 2, ws.wordBankCount);
        Assert.Equal(2, cues.Count("Correct"));
        Assert.Equal(2, ws.highlightLines.Count);
        foreach (var w in words.Skip(2)) FindWord(s, w);
        Assert.Equal(0, ws.wordBankCount);
        Assert.True(s.Host.StepUntil(() => GameObject.Find("End Screen") != null, 15), "the game never ended");
    }

    [Fact]
    public void After_a_hint_the_hint_button_s_white_label_stands_out_from_its_face()
    {
        using var s = new SceneFixture();
        s.StartGame();
        s.ClickButton("Hint Button");
        // A second beyond the delay, so the button has time to get its usual colour back.
        s.Host.StepSeconds(s.Game.hintDelayTime + 1);
        Assert.True(s.Game.canGiveHint);
        var hint = GameObject.Find("Hint Button")!;
        var img = hint.GetComponent<Image>()!;
        var label = hint.GetComponentInChildren<Text>()!;
        var face = img.color;
        if (img.sprite is { } art)
        {
            // Looks at one point of the art, four fifths across and halfway up, and multiplies it
            // by the button's tint channel by channel. A white tint leaves the art's colour as it
            // is; a grey of 0.5 halves it.
            var p = art.GetPixel(art.width * 4 / 5, art.height / 2);
            face = new Color(face.r * p.r, face.g * p.g, face.b * p.b, face.a * p.a);
        }
        // Adds up the differences in red, green and blue, from 0 for equal colours to 3 for black
        // on white. White on a grey of 0.9 gives about 0.3 and fails.
        float contrast = MathF.Abs(face.r - label.color.r) + MathF.Abs(face.g - label.color.g) + MathF.Abs(face.b - label.color.b);
        Assert.True(contrast > 0.6f, $"the label {label.color} on a face of {face}");
    }

    [Fact]
    public void The_panels_say_what_the_mouse_does_and_the_title_comes_from_the_catalogue()
    {
        using var s = new SceneFixture();
        var texts = s.Host.Engine.AllObjects().Select(g => g.GetComponent<Text>()).OfType<Text>().Select(t => t.text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("finger", StringComparison.OrdinalIgnoreCase));
        // The help panel has not been opened, so its texts are reached only by including inactive
        // children.
        var help = GameFlow.Current!.helpPanel!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text);
        Assert.Contains(help, t => t.Contains("mouse", StringComparison.Ordinal));
        Assert.Contains(GameCatalog.Title(WordSearchScene.SceneName), texts);
    }
}

/*
 * Plays whole rounds of the brick game in a headless host and checks what the player sees and
 * hears on the way. A test builds a BreakoutFixture around a verse, which loads the scene; a full
 * round then goes through the start, play and go buttons, and the fixture's PlayUntil steers the
 * paddle frame by frame. Results are read from the manager's state, the flow's phase, the recorded
 * cues and the end card. The chosen verse and the effect flag are static, so a fixture has to be
 * disposed before the next one is built, which the using declarations see to.
 */
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Breakout;

public class ScenePlayTests
{
    [Fact]
    public void Playing_the_paddle_under_the_ball_breaks_every_block_and_ends_with_the_verse_and_the_end_card()
    {
        // Eight words, split at the spaces, so the round needs at least eight blocks broken.
        using var s = new BreakoutFixture(BreakoutFixture.Verse("1 John 4:19", "We love him, because he first loved us."));
        s.StartPlay();
        // Arguments are evaluated in order, so the message counts the blocks left after the play
        // has stopped, not before it. The limit of 300 seconds ends a round that never finishes.
        Assert.True(s.PlayUntil(() => s.Manager.currentState != GameState.Playing, 300), $"{s.Manager.allBlocks.Count(b => !b.BlockIsDestroyed)} blocks left");
        Assert.Equal(GameState.Completed, s.Manager.currentState);
        Assert.Contains("win", s.Cues);

        // the verse comes back word by word, then the end card with the time, kept as the best
        var reveal = s.Manager.wordsObject!.GetComponent<RevealWords>()!;
        // The reveal begins some time after the win, so the test steps until the first word is out
        // instead of checking at once.
        Assert.True(s.Host.StepUntil(() => reveal.wordCount > 0, 5));
        Assert.True(s.Manager.wordsObject.activeInHierarchy);
        Assert.True(s.Host.StepUntil(() => s.Flow.phase == GamePhase.Ended, 10));
        Assert.Contains("VictoryFanfare", s.Cues);
        Assert.Contains("GoodJob", s.Cues);
        var end = GameObject.FindObjectOfType<EndCard>()!;
        Assert.True(end.gameObject.activeInHierarchy);
        Assert.Equal(s.Manager.GameTimerText!.text, end.resultText!.text);
        // The best time equals this run's time only if no faster one was stored before; the badge
        // checked next depends on the same thing.
        Assert.Equal(end.resultText.text, end.bestText!.text);
        Assert.True(end.newBest!.activeSelf);
        Assert.Equal("Well done!", end.transform.Find("Title")!.gameObject.GetComponent<Storybook.Platform.Interface.Text>()!.text);
        Assert.Equal("Time: " + s.Manager.GameTimerText.text, s.Manager.FinalTimerText!.text);
        // The click aims at the button's place on screen, so the card must have stopped growing
        // first.
        s.Host.StepSeconds(1); // the card grows in

        s.ClickButton("Play Again Button");
        // The finished round left the state at Completed and had removed the play button, so
        // NotStarted together with that button shows a game set up afresh.
        Assert.True(s.Host.StepUntil(() => GameObject.FindObjectOfType<GameManager>() is { currentState: GameState.NotStarted } m && m != null
            && GameObject.Find("Play Button") != null, 3));
    }

    [Fact]
    public void Missing_every_ball_loses_three_lives_and_ends_with_the_verse_but_no_fanfare_and_no_best_time()
    {
        using var s = new BreakoutFixture(BreakoutFixture.Verse("Luke 6:31", "As you would like people to do to you, do exactly so to them."));
        s.StartPlay();
        // With miss set, the paddle aims 8 units from the crossing point, towards the centre: a
        // ball due at x = 5 sends it to -3.
        Assert.True(s.PlayUntil(() => s.Manager.currentState != GameState.Playing, 60, miss: true));
        Assert.Equal(GameState.Failed, s.Manager.currentState);
        Assert.Equal(0, s.Manager.playerLives);
        Assert.All(s.Manager.PlayerLivesArray, i => Assert.False(i.activeSelf));
        Assert.Contains("BreakoutFailed", s.Cues);

        Assert.True(s.Host.StepUntil(() => s.Flow.phase == GamePhase.Ended, 12));
        s.Host.StepSeconds(1); // the card grows in
        Assert.DoesNotContain("VictoryFanfare", s.Cues);
        Assert.DoesNotContain("GoodJob", s.Cues);
        var end = GameObject.FindObjectOfType<EndCard>()!;
        Assert.Equal("Good try!", end.transform.Find("Title")!.gameObject.GetComponent<Storybook.Platform.Interface.Text>()!.text);
        Assert.Equal("--:--", end.bestText!.text);
        // A lost round must not write the key at all; the dashes on the card alone would not prove
        // that.
        Assert.False(Storybook.Platform.Data.Settings.HasKey(BreakoutScene.BestTimeKey));
        s.ClickButton("Back Button");
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.ActiveSceneName == GameKit.VerseScene, 3));
    }

    [Fact]
    public void With_the_keyboard_alone_the_game_starts_steers_pauses_and_goes_back()
    {
        using var s = new BreakoutFixture(BreakoutFixture.Verse("Matthew 5:14", "You are the light of the world. A city located on a hill can't be hidden."));
        // each press presses one button: Start!, then PLAY, then GO!
        s.Host.Press(Key.Enter);
        // Two checks that one press did not run on into the next button: the panel is still
        // opening and PLAY has not been taken.
        Assert.Equal(GamePhase.Opening, s.Flow.phase);
        Assert.False(s.Manager.canStartGame);
        // The start panel needs these frames to fade before the next key can reach the play
        // button.
        s.Host.Step(45);
        s.Host.Press(Key.Space);
        Assert.Null(GameObject.Find("Play Button"));
        // PLAY only removes its button; the state changes with the third press, on GO!.
        Assert.Equal(GameState.NotStarted, s.Manager.currentState);
        s.Host.Press(Key.Enter);
        Assert.Equal(GameState.Playing, s.Manager.currentState);
        Assert.Equal(3, s.Cues.Count(c => c == GameKit.PressCue)); // Start!, PLAY and GO! sound as pressed
        Assert.Equal(GamePhase.Playing, s.Flow.phase);

        // The key is held over many frames, since steering reads a held key. The check after it
        // asks only that the paddle left the centre, not how far it went.
        s.Host.KeyDown(Key.Left);
        s.Host.StepSeconds(0.3f);
        s.Host.KeyUp(Key.Left);
        Assert.NotEqual(0, s.Paddle.transform.position.X);

        // Escape pauses: time stops, the clock with it; Escape again leaves for the verses
        s.Host.Press(Key.Escape);
        Assert.Equal(GamePhase.Paused, s.Flow.phase);
        Assert.Equal(0, Time.timeScale);
        // The position is a value, so this copy stays put while the ball moves and can be compared
        // later.
        var ball = s.Manager.Ball!.transform.position;
        s.Host.StepSeconds(1);
        Assert.Equal(ball, s.Manager.Ball!.transform.position);
        // the panel grows in all the same
        Assert.Equal(1, GameObject.Find("Pause Panel")!.transform.localScale.X, 3);
        s.Host.Press(Key.Space);
        Assert.Equal(GamePhase.Playing, s.Flow.phase);
        Assert.Equal(1, Time.timeScale);
        // A few frames after resuming are enough to show that the ball really moves again and not
        // only that the phase changed.
        s.Host.Step(3);
        Assert.NotEqual(ball, s.Manager.Ball!.transform.position);
        s.Host.Press(Key.Escape);
        s.Host.Press(Key.Escape);
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.ActiveSceneName == GameKit.VerseScene, 3));
        // Leaving from the pause has to restore the time scale, or the next scene would open with
        // its time stopped.
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void Every_brick_breaker_verse_of_the_catalogue_opens_with_its_own_words_on_its_blocks()
    {
        List<Scripture> verses;
        // The catalogue is read under a short-lived host, which is gone before the loop builds a
        // host for the first verse.
        using (new HeadlessHost()) verses = ScriptureManager.LoadCatalogue().scriptures.Where(v => v.sceneName == BreakoutScene.SceneName).ToList();
        // Without this the loop would pass on an empty list.
        Assert.True(verses.Count >= 6);
        foreach (var verse in verses)
        {
            using var s = new BreakoutFixture(verse, new HeadlessHost());
            // the verse list, the verse panel and the stars read the game from the catalogue: playable, one title
            Assert.True(GameCatalog.IsPlayable(verse.sceneName));
            Assert.Equal("Brick Breaker", GameCatalog.Title(verse.sceneName));
            var words = verse.scrip!.Split(' ');
            var blocks = s.Manager.allBlocks;
            // There may be more blocks than words, so the comparison below takes only the first
            // blocks, in array order.
            Assert.True(blocks.Length >= words.Length, verse.reference);
            Assert.Equal(words, blocks.Take(words.Length).Select(b => b.GetComponentInChildren<TextMesh>()!.text));
            var card = s.Manager.wordsObject!;
            Assert.Equal(words, card.transform.Children.Select(c => c.gameObject.GetComponent<TextMesh>()!.text));
            Assert.Equal("- " + verse.reference, s.Manager.referenceObject!.GetComponent<TextMesh>()!.text);
            Assert.Equal(verse.scrip, s.Manager.ScriptureUsed);
            // Centre distance plus half the width gives the outer edge: a block 2 wide at x = -6
            // reaches 7, which must not pass the side wall.
            Assert.All(blocks, b => Assert.InRange(MathF.Abs(b.transform.position.X) + b.transform.localScale.X / 2, 0, BreakoutBoard.InnerHalfWidth));
        }
    }

    [Fact]
    public void A_verse_without_text_says_the_game_cannot_be_opened_and_offers_the_way_back()
    {
        // A lone space is text without a word, so no manager and no ball are created and the card
        // is shown instead.
        using var s = new BreakoutFixture(BreakoutFixture.Verse("Luke 6:31", " "));
        Assert.Null(GameObject.FindObjectOfType<GameManager>());
        Assert.Null(GameObject.FindObjectOfType<Ball>());
        var line = GameObject.Find("Cannot Open Card")!.transform.Find("Message")!.gameObject.GetComponent<Storybook.Platform.Interface.Text>()!;
        Assert.Equal(GameScene.CannotOpenLine, line.text);
        s.Host.Step(60);
        s.ClickButton("Back Button");
        Assert.True(s.Host.StepUntil(() => s.Host.Engine.Scenes.ActiveSceneName == GameKit.VerseScene, 3));
    }

    [Fact]
    public void Opened_without_a_verse_it_plays_the_default_one()
    {
        using var s = new BreakoutFixture(null);
        Assert.Equal(GameManager.DefaultScripture, s.Manager.ScriptureUsed);
        // Index 21 is the last of the 22 blocks, so the check after this one shows that the words
        // reach the end of the array.
        Assert.Equal(22, s.Manager.allBlocks.Length);
        Assert.Equal("them.", s.Manager.allBlocks[21].GetComponentInChildren<TextMesh>()!.text);
    }
}

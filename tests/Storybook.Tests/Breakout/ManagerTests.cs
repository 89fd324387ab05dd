/*
 * Checks the manager's rules: how the verse is laid on the blocks, how a game starts, how lives
 * are lost, and how it is won, lost or restarted. Ready adds what the bare field lacks (life
 * icons, texts, a probe for the reveal), Start clicks through to Playing, and LoseEveryBall
 * empties the field. Clicks and flags set by a test are mostly picked up by the manager in a later
 * frame, so host steps stand between an action and its check.
 */
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Rendering;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Breakout;

/// <summary>Answers the verse reveal's message, to see what the game sent.</summary>
internal sealed class RevealProbe : Component
{
    public readonly List<bool> Sent = new();
    /// <summary>
    /// No interface or event ties this method to the manager, so it is reached by its name;
    /// renaming it would leave Sent empty.
    /// </summary>
    public void breakoutEndGame(bool isWin) => Sent.Add(isWin);
}

public class ManagerTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, or its static state leaks into the
    /// next test.
    /// </summary>
    static (BoardFixture f, GameObject[] icons, RevealProbe probe) Ready(string verse = "Let all that you do be done in love.")
    {
        var f = new BoardFixture(verse);
        var icons = Enumerable.Range(0, 3).Select(i => new GameObject($"Life {i}")).ToArray();
        f.Manager.PlayerLivesArray = icons;
        f.Manager.GameNotStartedText = "ready";
        f.Manager.GameCompletedText = "won";
        f.Manager.GameFailedText = "lost";
        f.Manager.FailedSound = "BreakoutFailed";
        // Comes after the icons and texts, so that the state is entered with them in place.
        f.Manager.SwitchTo(GameState.NotStarted);
        // The probe must sit on the words object, as that is where the manager sends the result.
        var probe = f.Manager.wordsObject!.AddComponent<RevealProbe>();
        return (f, icons, probe);
    }

    /// <summary>
    /// The order matters: the start object ignores a click until PLAY has been pressed. The step
    /// after the second click is what brings the state to Playing.
    /// </summary>
    static void Start(BoardFixture f)
    {
        f.Parts.PlayButton.OnClick();
        f.Host.Step();
        f.Parts.StartObject.OnClick();
        f.Host.Step();
        Assert.Equal(GameState.Playing, f.Manager.currentState);
    }

    /// <summary>
    /// Destroyed objects go at the end of the frame, so this step removes the balls and the manager
    /// notices on the next one. Callers therefore step once more before they check lives.
    /// </summary>
    static void LoseEveryBall(BoardFixture f)
    {
        foreach (var b in GameObject.FindObjectsOfType<Ball>()) GameObject.Destroy(b.gameObject);
        f.Host.Step();
    }

    [Fact]
    public void The_verse_goes_on_the_blocks_in_reading_order_and_the_blocks_beyond_it_stay_blank()
    {
        // The double space yields an empty word that takes a block of its own, so five written
        // words fill six blocks.
        using var f = new BoardFixture("Let all  that you do");
        Assert.Equal(new[] { "Let", "all", "", "that", "you", "do" }, f.Manager.Words);
        var texts = f.Manager.allBlocks.Select(b => b.GetComponentInChildren<TextMesh>()!.text).ToArray();
        Assert.Equal(new[] { "Let", "all", "", "that", "you", "do" }, texts.Take(6));
        Assert.All(texts.Skip(6), t => Assert.Equal("", t));
        Assert.Equal(BreakoutBoard.MinBlocks, texts.Length);
        // reading order: left to right on the screen, row under row
        var cam = f.Parts.Camera;
        var screen = f.Manager.allBlocks.Select(b => cam.WorldToScreenPoint(b.transform.position)).ToArray();
        // Screen Y grows downwards. A block must lie more than a pixel lower than the one before
        // it, or within a pixel of the same height and further right.
        for (int i = 1; i < screen.Length; i++)
            Assert.True(screen[i].Y > screen[i - 1].Y + 1 || (MathF.Abs(screen[i].Y - screen[i - 1].Y) < 1 && screen[i].X > screen[i - 1].X), $"block {i}");
    }

    [Fact]
    public void A_long_verse_puts_its_first_thirty_words_on_thirty_blocks()
    {
        var verse = string.Join(" ", Enumerable.Range(1, 40).Select(i => "w" + i));
        using var f = new BoardFixture(verse);
        Assert.Equal(30, f.Manager.allBlocks.Length);
        // Index 29 is the thirtieth block; w31 to w40 get none.
        Assert.Equal("w30", f.Manager.allBlocks[29].GetComponentInChildren<TextMesh>()!.text);
        // The centre's distance from the middle plus half the width is the block's outer edge,
        // which must stay inside the side walls.
        Assert.All(f.Manager.allBlocks, b => Assert.InRange(MathF.Abs(b.transform.position.X) + b.transform.localScale.X / 2, 0, BreakoutBoard.InnerHalfWidth));
    }

    [Fact]
    public void The_start_object_waits_for_the_play_button_and_then_starts_the_balls_and_the_clock()
    {
        var (f, _, _) = Ready();
        using (f)
        {
            var clock = f.Parts.Timer.GetComponent<GameTimer>()!;
            // Clicked too early on purpose; three steps show that the click is ignored and not
            // merely delayed.
            f.Parts.StartObject.OnClick();
            f.Host.Step(3);
            Assert.Equal(GameState.NotStarted, f.Manager.currentState);
            Assert.False(f.Parts.Ball.hasBeenLaunched);
            Assert.False(clock.timerActive);

            f.Parts.PlayButton.OnClick();
            // Checked without a step, because PLAY hides the verse and shows the feedback within
            // the call. The stand is looked up after a step, since a destroyed object stays until
            // the frame ends.
            Assert.False(f.Manager.wordsObject!.activeSelf);
            Assert.False(f.Manager.referenceObject!.activeSelf);
            Assert.True(f.Manager.FeedbackText!.activeSelf);
            Assert.Equal(new Color(0, 0, 0, 0.3f), f.Parts.Cover.GetComponent<Renderer>()!.material.color);
            f.Host.Step();
            Assert.Null(GameObject.Find("Play Stand"));
            Assert.Equal("ready", f.Parts.Status.GetComponentInChildren<TextMesh>()!.text);

            f.Parts.StartObject.OnClick();
            // Hiding the object and starting the clock happen in the click itself, while the
            // state, the launch and the paddle are checked a frame later.
            Assert.False(f.Parts.StartObject.gameObject.activeSelf);
            Assert.True(clock.timerActive);
            f.Host.Step();
            Assert.Equal(GameState.Playing, f.Manager.currentState);
            Assert.True(f.Parts.Ball.hasBeenLaunched);
            Assert.True(f.Parts.Paddle.usePaddle);
            Assert.False(f.Manager.canStartGame);
            Assert.Equal("", f.Parts.Status.GetComponentInChildren<TextMesh>()!.text);
        }
    }

    [Fact]
    public void Each_lost_ball_hides_a_life_icon_from_the_last_and_sends_a_new_one_until_the_third_ends_the_game()
    {
        var (f, icons, probe) = Ready();
        using (f)
        {
            Start(f);
            var first = f.Manager.Ball;
            LoseEveryBall(f);
            f.Host.Step();
            Assert.Equal(2, f.Manager.playerLives);
            // Three lives less one leaves the first two icons, so icons go out from the end of the
            // array.
            Assert.Equal(new[] { true, true, false }, icons.Select(i => i.activeSelf));
            Assert.NotSame(first, f.Manager.Ball);
            Assert.True(f.Manager.Ball!.GetComponent<Ball>()!.hasBeenLaunched);
            Assert.Same(f.Manager.canvasTransform, f.Manager.Ball.transform.parent);

            LoseEveryBall(f);
            f.Host.Step();
            Assert.Equal(new[] { true, false, false }, icons.Select(i => i.activeSelf));
            Assert.Equal(GameState.Playing, f.Manager.currentState);

            LoseEveryBall(f);
            f.Host.Step();
            Assert.Equal(0, f.Manager.playerLives);
            Assert.All(icons, i => Assert.False(i.activeSelf));
            Assert.Equal(GameState.Failed, f.Manager.currentState);
            Assert.True(f.Manager.gameOver);
            Assert.False(f.Parts.Paddle.usePaddle);
            // The click component itself is gone, so even a reactivated start object could not
            // start the game again.
            Assert.Null(f.Parts.StartObject.gameObject.GetComponent<ClickToStartBreakOutGame>());
            Assert.False(f.Parts.Timer.GetComponent<GameTimer>()!.timerActive);
            Assert.StartsWith("Time: ", f.Manager.FinalTimerText?.text ?? "Time: ");
            Assert.Equal("lost", f.Parts.Status.GetComponentInChildren<TextMesh>()!.text);

            // Called by hand here. It sends the result to the probe and shows again the words and
            // reference that PLAY had hidden.
            f.Manager.RevealVerse();
            Assert.Equal(new[] { false }, probe.Sent);
            Assert.True(f.Manager.wordsObject!.activeSelf);
            Assert.True(f.Manager.referenceObject!.activeSelf);
        }
    }

    [Fact]
    public void An_extra_ball_in_play_keeps_the_life_when_the_first_is_lost()
    {
        var (f, icons, _) = Ready();
        using (f)
        {
            Start(f);
            var extra = GameObject.Instantiate(f.Manager.BallPrefab!);
            extra.GetComponent<Ball>()!.Launch();
            // Takes away the manager's own ball but leaves the extra one, so the life must depend
            // on any ball being in play and not on this reference.
            GameObject.Destroy(f.Manager.Ball!);
            f.Host.Step(3);
            Assert.Equal(3, f.Manager.playerLives);
            Assert.All(icons, i => Assert.True(i.activeSelf));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_block_ends_the_game_won_even_with_the_last_ball_in_the_same_frame(bool lastBallToo)
    {
        var (f, _, probe) = Ready();
        using (f)
        {
            var ends = new List<bool>();
            // Subscribed before the start, so the list holds the results in the order they were
            // raised.
            f.Manager.Ended += ends.Add;
            Start(f);
            if (lastBallToo)
            {
                // On the last life, losing the balls is a final failure and not just a lost life.
                f.Manager.playerLives = 1;
                foreach (var b in GameObject.FindObjectsOfType<Ball>()) GameObject.Destroy(b.gameObject);
                f.Host.Step(); // the ball is gone at the end of this frame
            }
            // Set after the balls have gone, so in the next step the manager finds no ball and no
            // block left, and the win must have the last word.
            foreach (var b in f.Manager.allBlocks) b.BlockIsDestroyed = true;
            f.Host.Step();
            Assert.Equal(GameState.Completed, f.Manager.currentState);
            // the failure's texts and sound come first, the win's after them
            Assert.Equal(lastBallToo ? new[] { false, true } : new[] { true }, ends);
            Assert.False(f.Manager.gameOver);
            Assert.Equal("won", f.Parts.Status.GetComponentInChildren<TextMesh>()!.text);
            Assert.False(f.Manager.Ball!.activeSelf);
            f.Manager.RevealVerse();
            // Even when a failure was raised first, the reveal gets a single message, and it says
            // won.
            Assert.Equal(new[] { true }, probe.Sent);
        }
    }

    [Fact]
    public void Restart_loads_the_scene_again_and_clears_the_status_line()
    {
        var (f, _, _) = Ready();
        using (f)
        {
            // Must be the name the fixture registered, as Restart loads the scene by it.
            f.Manager.SceneName = "Board";
            f.Parts.PlayButton.OnClick();
            f.Host.Step();
            f.Manager.Restart();
            // The line is cleared within the call, while the reload shows only after the next
            // step.
            Assert.Equal("", f.Parts.Status.GetComponentInChildren<TextMesh>()!.text);
            f.Host.Step();
            // PLAY had removed the button, so finding it again proves that the scene was rebuilt.
            Assert.NotNull(GameObject.Find("Play Button"));
            Assert.Equal(GameState.NotStarted, GameObject.FindObjectOfType<GameManager>()!.currentState);
        }
    }
}

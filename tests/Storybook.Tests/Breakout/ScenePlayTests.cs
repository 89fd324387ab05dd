using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Tests.Breakout;

public class ScenePlayTests(ITestOutputHelper output)
{
    [Fact]
    public void Playing_the_paddle_under_the_ball_breaks_every_block_and_ends_with_the_verse_and_the_end_card()
    {
        using var s = new BreakoutFixture(BreakoutFixture.Verse("1 John 4:19", "We love him, because he first loved us."));
        s.StartPlay();
        int k = 0;
        bool won = s.PlayUntil(() =>
        {
            if (k++ % 120 == 0)
                foreach (var b in GameObject.FindObjectsOfType<Ball>())
                    output.WriteLine($"t={Time.time:0.0} ball {b.transform.position} v={b.GetComponent<Storybook.Platform.Physics.Rigidbody>()!.velocity} paddle {s.Paddle.transform.position} left {s.Manager.allBlocks.Count(x => !x.BlockIsDestroyed)}");
            return s.Manager.currentState != GameState.Playing;
        }, 60);
        output.WriteLine($"state {s.Manager.currentState} lives {s.Manager.playerLives} t={Time.time} left {s.Manager.allBlocks.Count(b => !b.BlockIsDestroyed)}");
        Assert.True(won);
        Assert.Equal(GameState.Completed, s.Manager.currentState);
        Assert.True(s.Host.StepUntil(() => s.Flow.phase == GamePhase.Ended, 15));
    }
}

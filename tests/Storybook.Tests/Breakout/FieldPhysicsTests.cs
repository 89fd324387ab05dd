/*
 * Checks how balls, blocks and the bottom trigger move by stepping the real physics world through
 * BoardFixture. FixedRandom pins the number a block draws for its push, which makes the flight
 * computable, and ContactLog sits beside a game object's own components to record its contacts. A
 * test places and shoots a ball, steps until an outcome or a time limit, and compares the result
 * with the recorded collision or the board's limits.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Tests.Breakout;

/// <summary>A random source that always gives the same number.</summary>
internal sealed class FixedRandom(double value) : Random
{
    /// <summary>
    /// Pins NextDouble alone; other draws, such as Next, still come from the base class.
    /// </summary>
    public override double NextDouble() => value;
}

/// <summary>Records the contacts an object has.</summary>
internal sealed class ContactLog : Component, ICollisionHandler
{
    /// <summary>
    /// Keeps the Collision objects themselves in order of arrival, so a test can check that enter
    /// and exit handed over the same one.
    /// </summary>
    public readonly List<Collision> Enters = new(), Exits = new();
    public void OnCollisionEnter(Collision c) => Enters.Add(c);
    public void OnCollisionExit(Collision c) => Exits.Add(c);
}

public class FieldPhysicsTests
{
    [Fact]
    public void A_launched_ball_bounces_off_walls_and_paddle_in_its_plane_at_a_speed_kept_in_range()
    {
        using var f = new BoardFixture();
        // no blocks in the way: the ball meets only walls and the paddle
        foreach (var b in f.Parts.Blocks) b.gameObject.SetActive(false);
        GameObject.Destroy(GameObject.Find("Play Stand"));
        var ball = f.Parts.Ball;
        var body = f.BallBody(ball);
        // The paddle is logged with the walls, so the closing checks prove the ball met all four.
        var walls = new[] { "Wall Left", "Wall Right", "Wall Top", "Paddle" }.Select(n => GameObject.Find(n)!.AddComponent<ContactLog>()).ToArray();
        // The length is about 24.4, inside the range checked below from the first frame on.
        body.velocity = new Vector3(14, 0, 20);
        ball.hasBeenLaunched = true;
        f.Host.Step();

        // 720 frames, which is 12 seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            // the paddle waits under the ball
            var p = ball.transform.position;
            // Uses the ball's place before this step, so the paddle trails it by a frame, and the
            // clamp keeps it within its own limit near the side walls.
            f.Parts.Paddle.transform.position = new Vector3(Math.Clamp(p.X, -Paddle.Limit, Paddle.Limit), 0, BreakoutBoard.PaddleZ);
            f.Host.Step();
            Assert.False(ball.IsDestroyed, $"lost at frame {frame}");
            p = ball.transform.position;
            float speed = body.velocity.Length();
            Assert.InRange(p.Y, -1e-3f, 1e-3f);
            Assert.InRange(MathF.Abs(p.X), 0, BreakoutBoard.InnerHalfWidth);
            Assert.InRange(p.Z, BreakoutBoard.PaddleZ, BreakoutBoard.InnerTop);
            // The lower bound works out at 18.5.
            Assert.InRange(speed, 25 * 0.74f, 30.01f); // a frame's turn from the flat may leave it slower until the next
        }
        Assert.All(walls, w => Assert.NotEmpty(w.Enters));
        // A contact still open when the loop ends has an enter without an exit, so the counts may
        // differ by one.
        Assert.All(walls, w => Assert.InRange(w.Enters.Count - w.Exits.Count, 0, 1));
        // a bounce off a side wall keeps the speed along the wall and turns the speed across it
        var side = walls[0].Enters[0];
        Assert.True(MathF.Abs(side.relativeVelocity.X) > 5, $"{side.relativeVelocity}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_leaving_a_block_wobbles_it_then_it_vanishes_or_flies_off_with_the_push(bool fallDown)
    {
        using var f = new BoardFixture();
        var block = f.Parts.Blocks[9]; // second row, in the middle
        block.FallDown = fallDown;
        block.random = new FixedRandom(0.5); // a factor of 1.5
        var log = block.gameObject.AddComponent<ContactLog>();
        var target = block.transform.position;
        // Aimed at the block's centre: covering 10 up the field at 22.7 takes about 0.44 s, in
        // which 10 a second sideways makes up the 4.4.
        var ball = f.Shoot(target + new Vector3(-4.4f, 0, -10f), new Vector3(10, 0, 22.7f));

        Assert.True(f.Host.StepUntil(() => log.Exits.Count > 0, 2));
        var hit = log.Exits[0];
        Assert.Same(ball.gameObject, hit.gameObject);
        // The exit carries the object from the enter, so its relative velocity still describes the
        // impact although the ball has turned back by now.
        Assert.Same(log.Enters[0], hit);
        Assert.True(hit.relativeVelocity.Z > 20, $"{hit.relativeVelocity}"); // the ball's speed into the block
        f.Host.Step();
        Assert.False(block.GetComponent<Collider>()!.enabled);
        Assert.Equal(Block.WobbleClip, block.GetComponent<Animation>()!.playingClipName);
        Assert.False(block.BlockIsDestroyed);
        Assert.True(f.BallBody(ball).velocity.Z < 0, "the ball came back down");

        // Long enough for the wobble to end, after which the two cases part.
        f.Host.StepSeconds(0.32f);
        if (!fallDown)
        {
            Assert.All(block.GetComponentsInChildren<Renderer>(), r => Assert.False(r.enabled));
            f.Host.Step();
            Assert.True(block.BlockIsDestroyed);
            return;
        }
        // The push is scaled by 1.5 and then loses 30 down the field: an impact of 22 along Z
        // leaves 22 * 1.5 - 30 = 3, so the block still drifts upwards.
        var expected = hit.relativeVelocity * 1.5f + new Vector3(0, 0, -30);
        Assert.Equal(expected.X, block.velocity.X, 3);
        Assert.Equal(expected.Z, block.velocity.Z, 3);
        Assert.True(block.GetComponent<Renderer>()!.enabled);
        Assert.True(f.Host.StepUntil(() => block.IsDestroyed, 5));
        Assert.True(block.BlockIsDestroyed);
    }

    [Fact]
    public void A_push_that_would_leave_a_flying_block_hanging_still_sends_it_off()
    {
        using var f = new BoardFixture();
        var block = f.Parts.Blocks[9];
        block.FallDown = true;
        block.random = new FixedRandom(0); // factor 1: a ball at 30 up the field cancels the drop of 30
        var ball = f.Shoot(block.transform.position + new Vector3(0, 0, -6), new Vector3(0, 0, 30));
        // With both limits at 30 the ball's speed control cannot alter the impact, which must be
        // 30 for 30 * 1 - 30 to come to zero.
        ball.MinimumSpeed = ball.MaximumSpeed = 30;
        Assert.True(f.Host.StepUntil(() => block.velocity != Vector3.Zero, 2));
        Assert.True(block.velocity.Length() >= Block.MinimumFlySpeed - 1e-3f, $"{block.velocity}");
        Assert.True(f.Host.StepUntil(() => block.BlockIsDestroyed, 4));
    }

    [Fact]
    public void The_bottom_trigger_takes_a_ball_out_of_play_and_lets_everything_else_through()
    {
        using var f = new BoardFixture();
        // The ball and the power-up start on opposite sides, 24 apart, so they cannot meet on the
        // way down.
        var ball = f.Shoot(new Vector3(-12, 0, -12), new Vector3(0, 0, -25));
        var template = Storybook.Platform.Data.Resources.Load<GameObject>(BreakoutBoard.SlowTemplate)!;
        var drop = GameObject.Instantiate(template, new Vector3(12, 0, -20), Quaternion.Identity);
        Assert.True(f.Host.StepUntil(() => ball.IsDestroyed, 2));
        Assert.InRange(ball.transform.position.Z, BreakoutBoard.BottomZ - 3, BreakoutBoard.PaddleZ);
        // Gives the power-up time to pass well below the trigger, so that surviving it means
        // something.
        f.Host.StepSeconds(1.5f);
        Assert.False(drop.IsDestroyed);
        Assert.True(drop.transform.position.Z < BreakoutBoard.BottomZ - 2);
    }
}

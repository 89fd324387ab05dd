using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Xunit;

namespace Storybook.Tests.Breakout;

public class BallAndPaddleTests
{
    [Theory]
    // speed outside 25..30 is clamped, the direction kept
    [InlineData(0, 40, 1, 0, 30)]
    [InlineData(0, 10, 1, 0, 25)]
    [InlineData(-24, -18, 1, -24, -18)]
    // a direction flatter than m = 0.3 (x 0.99, z 0.1) is turned to (±0.7, ±0.3) of the speed it had
    [InlineData(0.99f, 0.1f, 27, 18.9f, 8.1f)]
    [InlineData(-0.99f, -0.1f, 27, -18.9f, -8.1f)]
    [InlineData(0.99f, -0.1f, 27, 18.9f, -8.1f)]
    // turned and too slow: the turned direction at the lowest speed
    [InlineData(0.99f, 0.1f, 10, 17.5f, 7.5f)]
    public void Steering_keeps_the_ball_off_the_flat_and_within_its_speeds(float x, float z, float speed, float ex, float ez)
    {
        var v = new Vector3(x, 0, z);
        if (speed != 1) v = Vector3.Normalize(v) * speed;
        var steered = Ball.Steer(v, 0.3f, 25, 30);
        Assert.Equal(ex, steered.X, 3);
        Assert.Equal(ez, steered.Z, 3);
        Assert.Equal(0, steered.Y);
    }

    [Fact]
    public void A_ball_at_rest_is_left_alone() => Assert.Equal(Vector3.Zero, Ball.Steer(Vector3.Zero, 0.3f, 25, 30));

    [Fact]
    public void The_paddle_follows_the_pointer_and_the_keys_only_while_in_use_and_stops_at_its_limit()
    {
        using var f = new BoardFixture();
        var paddle = f.Parts.Paddle;
        var cam = f.Parts.Camera;
        Vector2 Screen(float worldX)
        {
            var p = cam.WorldToScreenPoint(new Vector3(worldX, 0, BreakoutBoard.PaddleZ));
            return new Vector2(p.X, p.Y);
        }

        f.Host.PointerMove(Screen(3));
        f.Host.Step(2);
        Assert.Equal(0, paddle.transform.position.X); // not in use yet

        paddle.setUsePaddle(true);
        f.Host.PointerMove(Screen(8));
        f.Host.Step();
        Assert.Equal(8, paddle.transform.position.X, 2);
        f.Host.PointerDown(Screen(-5));
        f.Host.Step(3);
        Assert.Equal(-5, paddle.transform.position.X, 2);
        // however far the finger goes, the paddle stops at the wall
        f.Host.PointerMove(new Vector2(-4000, Screen(0).Y));
        f.Host.Step();
        Assert.Equal(Paddle.Limit, MathF.Abs(paddle.transform.position.X), 3);
        f.Host.PointerMove(new Vector2(9000, Screen(0).Y));
        f.Host.Step();
        Assert.Equal(Paddle.Limit, MathF.Abs(paddle.transform.position.X), 3);
        f.Host.PointerUp(new Vector2(9000, Screen(0).Y));
        f.Host.Step();

        // the right arrow moves it to the right of the screen, whichever way the world's x runs
        f.Host.PointerMove(Screen(0));
        f.Host.Step();
        float before = cam.WorldToScreenPoint(paddle.transform.position).X;
        f.Host.KeyDown(Key.Right);
        f.Host.StepSeconds(0.25f);
        f.Host.KeyUp(Key.Right);
        f.Host.Step();
        float after = cam.WorldToScreenPoint(paddle.transform.position).X;
        Assert.True(after > before + 50, $"paddle went from {before} to {after} px");
        f.Host.KeyDown(Key.A);
        f.Host.StepSeconds(3);
        Assert.Equal(Paddle.Limit, MathF.Abs(paddle.transform.position.X), 3);
        Assert.True(cam.WorldToScreenPoint(paddle.transform.position).X < before);

        paddle.setUsePaddle(false);
        f.Host.KeyUp(Key.A);
        f.Host.PointerMove(Screen(3));
        f.Host.Step(2);
        Assert.Equal(Paddle.Limit, MathF.Abs(paddle.transform.position.X), 3);
    }

    [Fact]
    public void A_gamepad_stick_tilts_the_virtual_device_and_the_paddle_slides_that_way()
    {
        using var f = new BoardFixture();
        var paddle = f.Parts.Paddle;
        paddle.setUsePaddle(true);
        float before = f.Parts.Camera.WorldToScreenPoint(paddle.transform.position).X;
        // a stick pushed right, as the window reports it: gravity in the device's frame, tilted 30° to the right
        f.Host.SetTilt(TiltEmulator.GravityFor(30, 0));
        f.Host.StepSeconds(0.3f);
        float after = f.Parts.Camera.WorldToScreenPoint(paddle.transform.position).X;
        Assert.True(after > before + 40, $"paddle went from {before} to {after} px");
        // a stick barely off centre does nothing
        f.Host.SetTilt(TiltEmulator.GravityFor(3, 0));
        f.Host.Step();
        float x = paddle.transform.position.X;
        f.Host.StepSeconds(0.3f);
        Assert.Equal(x, paddle.transform.position.X);
    }

    [Fact]
    public void A_launch_aims_at_the_pointer_and_always_up_the_field()
    {
        using var f = new BoardFixture();
        var ball = f.Parts.Ball;
        var start = ball.transform.position;
        var cam = f.Parts.Camera;
        // the pointer up and to one side: the ball flies at it at the lowest speed
        var aim = new Vector3(10, 0, start.Z + 10);
        var p = cam.WorldToScreenPoint(aim);
        f.Host.PointerMove(new Vector2(p.X, p.Y));
        f.Host.Step();
        ball.Launch();
        var v = f.BallBody(ball).velocity;
        Assert.True(ball.hasBeenLaunched);
        Assert.Equal(25, v.Length(), 2);
        Assert.Equal(1, Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(aim - start)), 3);
        // the pointer below the ball: still up the field
        p = cam.WorldToScreenPoint(new Vector3(-6, 0, start.Z - 1));
        f.Host.PointerMove(new Vector2(p.X, p.Y));
        f.Host.Step();
        ball.Launch();
        v = f.BallBody(ball).velocity;
        Assert.True(v.Z > 0);
        Assert.True(v.X < 0);
    }
}

/*
 * Tests the marble's motion with real physics steps in a headless host. Table builds a small
 * scene, starts the ball and hands back the parts a test needs; the test then sets a tilt,
 * velocity or position and steps frames to see the outcome. Within a frame the physics steps run
 * before the update that reads the tilt, so a new tilt first pushes the ball in the following
 * frame. The caller owns the host and must dispose it.
 */
using System.Numerics;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;
using Xunit;

namespace Storybook.Tests.Marble;

public class BallRulesTests
{
    /// <summary>A ball on a wide floor with its camera and an obstacle off to the side; the ball already rolling.</summary>
    static (HeadlessHost host, BallControl ball, Rigidbody body, SmoothFollow follow) Table(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime);
        host.Engine.Scenes.Register("Table", () =>
        {
            new GameObject("MANAGER").AddComponent<MarbleMadnessManager>();
            var floor = GameObject.CreatePrimitive(PrimitiveType.Cube);
            // The floor is 1 thick and centred at -0.5, so its top lies at 0, where a ball of
            // radius 0.5 centred at 0.5 just rests.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.transform.localScale = new Vector3(200, 1, 200);
            var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            ball.name = "Ball";
            ball.transform.position = new Vector3(0, 0.5f, 0);
            ball.AddComponent<Rigidbody>().drag = 0.4f;
            var control = ball.AddComponent<BallControl>();
            var cam = new GameObject("Main Camera");
            cam.AddComponent<Storybook.Platform.Rendering.Camera>();
            cam.transform.position = new Vector3(0, 8.5f, 3);
            cam.AddComponent<SmoothFollow>().target = ball.transform;
            control.camera = cam;
            var obstacle = new GameObject("Obstacle") { tag = "Obstacle" };
            obstacle.transform.position = new Vector3(6, 0.5f, 0);
            // A trigger reports the touch without blocking the ball, so any return to the start
            // comes from the game's own code, not from a bounce.
            obstacle.AddComponent<BoxCollider>().isTrigger = true;
        });
        host.Load("Table");
        host.Step();
        var b = GameObject.Find("Ball")!;
        // The method is called by its name in a string, so renaming StartGame would not show up
        // when compiling.
        b.SendMessage("StartGame");
        return (host, b.GetComponent<BallControl>()!, b.GetComponent<Rigidbody>()!, GameObject.Find("Main Camera")!.GetComponent<SmoothFollow>()!);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]            // flat, screen up: no push
    [InlineData(45f, 0f, 0.3f, 0f)]         // 45° right gives x ≈ 0.71, held to 0.3
    [InlineData(-10f, 0f, -0.1736f, 0f)]    // a small tilt passes as it is
    [InlineData(0f, 45f, 0f, -0.3f)]        // top away: forward, along -z
    [InlineData(0f, -5f, 0f, 0.0872f)]
    public void Tilt_is_clamped_per_axis_and_turned_into_a_push_on_the_floor(float roll, float pitch, float x, float z)
    {
        var (host, ball, _, _) = Table();
        // A variable made by taking a tuple apart cannot carry using itself, so a second name
        // disposes the host.
        using var _h = host;
        host.SetTilt(TiltEmulator.GravityFor(roll, pitch));
        // physics steps come before the frame's update: the tilt read waits for the next frame's step
        host.Step();
        // The push follows the sine of the angle up to 0.3: sin 10° is 0.1736 and passes, sin 45°
        // is 0.707 and is cut.
        Assert.Equal(x, ball.ballDirection.X, 3);
        Assert.Equal(0, ball.ballDirection.Y);
        Assert.Equal(z, ball.ballDirection.Z, 3);
    }

    [Fact]
    public void A_frame_of_several_physics_steps_pushes_only_in_the_first()
    {
        // frames of 0.1 s hold five steps each; the push is worth 3 × 0.02 = 0.06 units a second per step
        var (host, _, body, _) = Table(frameTime: 0.1f);
        using var _h = host;
        host.SetTilt(TiltEmulator.GravityFor(45, 0));
        // The first frame's physics runs before the tilt is read, so only the second frame pushes.
        // One push gives about 0.06 less a little drag; pushing in all five steps would give
        // nearly 0.3, far outside the range.
        host.Step();
        host.Step();
        float once = body.velocity.X;
        Assert.InRange(once, 0.03f, 0.07f);
    }

    [Fact]
    public void Speed_is_capped_in_all_three_directions()
    {
        var (host, _, body, _) = Table();
        using var _h = host;
        // The fall is almost wholly vertical, so a cap on the floor directions alone would let it
        // through.
        body.velocity = new Vector3(0, -20, 0.1f);
        host.Step();
        Assert.InRange(body.velocity.Length(), 0, 7.001f);
        body.velocity = new Vector3(9, 0, 9);
        host.Step();
        // (9, 0, 9) has a length of about 12.7. The lower bound shows that the speed is trimmed to
        // the cap rather than stopped, and the extra 0.001 allows for float rounding.
        Assert.InRange(body.velocity.Length(), 6.5f, 7.001f);
    }

    [Fact]
    public void An_obstacle_sends_the_ball_back_frozen_for_two_seconds_while_the_camera_glides_back()
    {
        var (host, ball, body, follow) = Table();
        using var _h = host;
        // The effect is an inactive template; the ball gets a copy as its child, which is why the
        // name looked for later ends in (Clone).
        ball.spawnFX = new GameObject("Spawn");
        ball.spawnFX.SetActive(false);
        var heard = new List<string>();
        host.Engine.Audio.CuePlayed += c => heard.Add(c);
        // Both places are noted before the ball is moved, as they are what the return is measured
        // against.
        var start = ball.transform.position;
        var cameraStart = follow.transform.position;
        // The ball is put 0.8 short of the obstacle's centre at x = 6 and sent towards it at 3
        // units a second, so the touch comes well within the 2 second limit.
        body.position = new Vector3(5.2f, 0.5f, 0);
        body.velocity = new Vector3(3, 0, 0);
        host.StepUntil(() => heard.Contains("wrongBall"), 2);
        Assert.Contains("wrongBall", heard);
        Assert.False(ball.canMove);
        Assert.False(follow.followTarget);
        host.StepSeconds(1f);
        Assert.Equal(start.X, ball.transform.position.X, 2);
        Assert.Equal(start.Z, ball.transform.position.Z, 2);
        Assert.NotNull(ball.transform.Find("Spawn(Clone)"));
        // Together with the second already stepped this makes 2.1 s, just past the freeze, so the
        // release and the removal of the effect must both have happened.
        host.StepSeconds(1.1f);
        Assert.True(ball.canMove);
        Assert.Null(ball.transform.Find("Spawn(Clone)"));
        Assert.True(follow.followTarget);
        Assert.Equal(cameraStart.X, follow.transform.position.X, 1);
        // The mask looks at the position bits only, so a constraint on rotation would not fail the
        // check.
        Assert.Equal(RigidbodyConstraints.None, body.constraints & RigidbodyConstraints.FreezePosition);
    }
}

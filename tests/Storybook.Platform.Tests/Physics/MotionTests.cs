/*
 * Checks how rigid bodies move under drag, forces, frozen axes, placement by code, kinematic
 * motion and refused values. Each test opens a host from Make.Host before it creates any object;
 * that host runs one physics step per frame, so host.Step(n) advances n × 0.02 s and the expected
 * numbers can be worked out by hand. The bodies are then read back through the Rigidbody or the
 * transform, which have to agree after a step.
 */
using System.Numerics;
using Storybook.Platform.Physics;
using Xunit;

namespace Storybook.Platform.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// Drag divides the velocity by 1 + drag × step. With drag 5 that is 1 + 5 × 0.02 = 1.1, so one
    /// step gives 10 / 1.1 = 9.0909. Multiplying by 1 - 0.1 instead would give 9 and fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 10f)]
    [InlineData(5f, 10, 3.8554f)]   // 10 / 1.1^10
    [InlineData(5f, 1, 9.0909f)]
    public void DragSlowsByItsFactorPerStep(float drag, int steps, float expected)
    {
        using var host = Make.Host();
        var (ball, rb) = Make.Ball(Vector3.Zero, gravity: false);
        rb.drag = drag;
        rb.velocity = new Vector3(10f, 0f, 0f);
        var start = ball.transform.position.X;
        host.Step(steps);
        Assert.Equal(expected, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 4);
        // Only the row without drag has a constant speed, so distance is plain speed × time: 10 ×
        // 10 × 0.02 = 2.
        if (drag == 0f) Assert.Equal(10f * steps * GameClock.FixedStep, ball.transform.position.X - start, 2);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass; Force and Acceleration are scaled by the step.
    /// With 2 applied to a mass of 2, Acceleration gives 2 × 0.02 = 0.04, Impulse 2 / 2 = 1 and
    /// VelocityChange 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]          // F / m × step = 2 / 2 × 0.02
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceModesChangeVelocity(ForceMode mode, float expected)
    {
        using var host = Make.Host();
        var (_, rb) = Make.Ball(Vector3.Zero, gravity: false);
        rb.mass = 2f;
        rb.AddForce(new Vector3(2f, 0f, 0f), mode);
        host.Step();
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void ContinuousForceAccumulatesEveryStep()
    {
        using var host = Make.Host();
        var (ball, rb) = Make.Ball(Vector3.Zero, gravity: false);
        rb.mass = 2f;
        var push = ball.AddComponent<PushEachStep>();
        var constant = new GameObject("Pushed");
        var rb2 = constant.AddComponent<Rigidbody>();
        rb2.useGravity = false;
        rb2.mass = 2f;
        var cf = constant.AddComponent<ConstantForce>();
        cf.force = new Vector3(0f, 0f, 4f);

        host.Step(51);

        // 4 / 2 per second, over the steps that followed a push.
        Assert.Equal(push.Pushes * 0.04f, rb.velocity.X, 3);
        // The exact count depends on when the new component gets its first FixedUpdate, so up to
        // two of the 51 steps may pass without a push.
        Assert.InRange(push.Pushes, 49, 51);
        // ConstantForce keeps no count, so its speed is bounded by 49 to 51 steps of 4 / 2 × 0.02
        // = 0.04, that is 1.96 to 2.04.
        Assert.InRange(rb2.velocity.Z, 0.04f * 49, 0.04f * 51 + 1e-3f);
    }

    [Fact]
    public void FrozenAxisStaysPutWhileTheOthersMove()
    {
        using var host = Make.Host();
        var (ball, rb) = Make.Ball(new Vector3(0f, 5f, 0f));
        // Gravity is left on here, so the constraint alone holds y at 5. In 25 steps, or 0.5 s, a
        // speed of 2 moves x by 1.
        rb.constraints = RigidbodyConstraints.FreezePositionY;
        rb.velocity = new Vector3(2f, 0f, 0f);
        host.Step(25);
        Assert.Equal(5f, ball.transform.position.Y, 4);
        Assert.Equal(1f, ball.transform.position.X, 2);

        rb.constraints = RigidbodyConstraints.None;
        host.Step(25);
        Assert.True(ball.transform.position.Y < 4f);
    }

    [Fact]
    public void TransformMovedByCodeCarriesTheDynamicBody()
    {
        using var host = Make.Host();
        var (ball, rb) = Make.Ball(new Vector3(0f, 5f, 0f), gravity: false);
        rb.velocity = new Vector3(1f, 0f, 0f);
        host.Step(5);
        ball.transform.position = new Vector3(-10f, 2f, 0f); // back to the start, as a respawn does
        host.Step();
        // The step must start from the assigned place and keep the velocity: -10 + 1 × 0.02 =
        // -9.98. A body that ignored the transform would be near 0.12.
        Assert.Equal(-10f + 0.02f, ball.transform.position.X, 3);
        Assert.Equal(2f, ball.transform.position.Y, 4);
        Assert.Equal(-9.98f, rb.position.X, 3);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushes()
    {
        using var host = Make.Host();
        var paddle = GameObject.CreatePrimitive(PrimitiveType.Cube);
        paddle.name = "Paddle";
        var kin = paddle.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        var (ball, rb) = Make.Ball(new Vector3(2f, 0f, 0f), gravity: false);

        // Cube and ball each reach 0.5 from their centres, so they touch when the paddle's x is 1,
        // after about ten steps. The other twenty push the ball along.
        for (int i = 0; i < 30; i++)
        {
            paddle.transform.position += new Vector3(0.1f, 0f, 0f);
            host.Step();
            Assert.Equal(0.1f * (i + 1), paddle.transform.position.X, 3);
        }
        // Nobody sets this velocity; it comes from how far the transform moved in the step, 0.1 /
        // 0.02 = 5.
        Assert.Equal(5f, kin.velocity.X, 2);           // 0.1 per 0.02 s step
        Assert.Equal(paddle.transform.position, kin.position);
        Assert.True(rb.velocity.X > 4f, $"the ball should be pushed along, v = {rb.velocity}");
        Assert.True(ball.transform.position.X > paddle.transform.position.X + 0.9f);
    }

    [Fact]
    public void MovePositionSweepsAKinematicBodyThere()
    {
        using var host = Make.Host();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var kin = go.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        kin.MovePosition(new Vector3(0f, 0f, 1f));
        host.Step();
        Assert.Equal(new Vector3(0f, 0f, 1f), go.transform.position);
        // The whole distance is covered in one step, so the speed is 1 / 0.02 = 50.
        Assert.Equal(50f, kin.velocity.Z, 2);
    }

    [Fact]
    public void VelocitySetBeforeTheBodyJoinsIsKept()
    {
        using var host = Make.Host();
        var go = new GameObject("Late");
        // While the object is inactive its body can be given a velocity before it takes part in
        // the simulation. Activation must keep it: 3 × 10 × 0.02 = 0.6 travelled.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, 3f);
        go.AddComponent<SphereCollider>();
        go.SetActive(true);
        host.Step(10);
        Assert.Equal(3f, rb.velocity.Z, 3);
        Assert.Equal(0.6f, go.transform.position.Z, 3);
    }

    [Fact]
    public void BadValuesAreRefusedWithALogLine()
    {
        using var host = Make.Host();
        Log.Clear();
        var (ball, rb) = Make.Ball(Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(float.NaN, 0f, 0f);
        rb.mass = -1f;
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.position = new Vector3(5f, 0f, 0f);
        // The wall gets one step at a valid place first, so the NaN arrives as a move of a known
        // collider and not as its starting position.
        host.Step();
        wall.transform.position = new Vector3(float.NaN, 0f, 0f);
        host.Step(3);

        // A refused value leaves the earlier one in place, here the starting velocity of zero and
        // mass of 1.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(1f, rb.mass);
        Assert.True(Log.Contains("velocity", LogLevel.Warning));
        Assert.True(Log.Contains("mass", LogLevel.Warning));
        Assert.True(Log.Contains("not a number", LogLevel.Warning));
        Assert.True(float.IsFinite(ball.transform.position.X));
    }

    /// <summary>
    /// Counts its own pushes, so the test can compute the exact speed without assuming which step
    /// was the first to call FixedUpdate.
    /// </summary>
    sealed class PushEachStep : Component
    {
        public int Pushes;
        protected internal override void FixedUpdate()
        {
            GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 0f));
            Pushes++;
        }
    }
}

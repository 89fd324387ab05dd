/*
 * Checks that trigger volumes report entering and leaving once per visit, to both objects, however
 * the movement comes about. Each test places a trigger box and a visitor, adds Recorders, steps
 * the host and then counts the logged calls. The later tests end a visit without movement, by
 * destroying the visitor or disabling the trigger's collider, and look at which side still gets an
 * exit call.
 */
using System.Numerics;
using Storybook.Platform.Physics;
using Xunit;

namespace Storybook.Platform.Tests.Physics;

public class TriggerTests
{
    public enum Mover { DynamicBall, KinematicBall, TriggerMovedByCode }

    /// <summary>
    /// One pass through a trigger volume: a dynamic ball, a kinematic one moved by code, and a trigger without a
    /// rigid body moved by code over a plain static collider (a falling pickup over a paddle).
    /// </summary>
    [Theory]
    [InlineData(Mover.DynamicBall)]
    [InlineData(Mover.KinematicBall)]
    [InlineData(Mover.TriggerMovedByCode)]
    public void PassingThroughATriggerEntersAndExitsOnce(Mover mover)
    {
        using var host = Make.Host();
        GameObject trigger, visitor;
        Transform moving;
        if (mover == Mover.TriggerMovedByCode)
        {
            visitor = GameObject.CreatePrimitive(PrimitiveType.Cube);
            visitor.name = "Paddle";
            // Here the roles are swapped: the trigger travels and the cube at the origin stands
            // still, with no rigid body on either.
            trigger = Make.TriggerBox(new Vector3(-3f, 0f, 0f), Vector3.One, "PowerUp");
            moving = trigger.transform;
        }
        else
        {
            trigger = Make.TriggerBox(Vector3.Zero, new Vector3(1f, 2f, 2f));
            var (ball, rb) = Make.Ball(new Vector3(-3f, 0f, 0f), gravity: false);
            visitor = ball;
            visitor.tag = "Player";
            if (mover == Mover.KinematicBall) rb.isKinematic = true;
            else rb.velocity = new Vector3(5f, 0f, 0f);
            moving = ball.transform;
        }
        var triggerLog = trigger.AddComponent<Recorder>();
        var visitorLog = visitor.AddComponent<Recorder>();

        // 70 steps of 0.1 carry the mover 7 units, from -3 to about 4. The two shapes overlap only
        // while their centres are less than 1 apart, so the pass is over well before the end.
        for (int i = 0; i < 70; i++)
        {
            if (mover != Mover.DynamicBall) moving.position += new Vector3(0.1f, 0f, 0f);
            host.Step();
        }

        Assert.True(moving.position.X > 2.5f, $"the mover should pass through, at {moving.position}");
        Assert.Same(visitor, Assert.Single(triggerLog.TriggerEnters).gameObject);
        Assert.Same(visitor, Assert.Single(triggerLog.TriggerExits).gameObject);
        Assert.Same(trigger, Assert.Single(visitorLog.TriggerEnters).gameObject);
        Assert.Same(trigger, Assert.Single(visitorLog.TriggerExits).gameObject);
        // A trigger overlap must not also be reported as a collision.
        Assert.Empty(triggerLog.Enters);
        Assert.Empty(visitorLog.Enters);
    }

    [Fact]
    public void EachEntryIsReportedAgain()
    {
        using var host = Make.Host();
        var trigger = Make.TriggerBox(Vector3.Zero, Vector3.One);
        var log = trigger.AddComponent<Recorder>();
        var (ball, rb) = Make.Ball(new Vector3(-2f, 0f, 0f), gravity: false);

        rb.velocity = new Vector3(4f, 0f, 0f);
        // StepUntil gives false if the condition is not met in time. From -2 the ball has to reach
        // about 1 to be clear, 3 units at speed 4, or 0.75 s of the 3 s allowed.
        Assert.True(host.StepUntil(() => log.TriggerExits.Count == 1, 3f));
        // Turned round just after leaving, the ball crosses the same volume again, which must
        // count as a new entry.
        rb.velocity = new Vector3(-4f, 0f, 0f);
        Assert.True(host.StepUntil(() => log.TriggerExits.Count == 2, 3f));
        Assert.Equal(2, log.TriggerEnters.Count);
        Assert.All(log.TriggerEnters, c => Assert.Same(ball, c.gameObject));
    }

    [Fact]
    public void RemovedVisitorLeavesWithoutStaleCalls()
    {
        using var host = Make.Host();
        var trigger = Make.TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f), "Bottom");
        var log = trigger.AddComponent<Recorder>();
        // The ball starts inside the box, so its enter call, and with it its own removal, comes
        // without any movement.
        var (ball, _) = Make.Ball(Vector3.Zero, gravity: false);
        ball.AddComponent<RemoveSelfInBottom>();

        host.Step(5);

        Assert.True(ball.IsDestroyed);
        Assert.Single(log.TriggerEnters);
        // Destroying the visitor ends the visit, so the trigger still gets its one exit call.
        Assert.Single(log.TriggerExits);
        host.Step(20);
        // One enter and one exit make 2; twenty more steps must add nothing for the destroyed
        // ball.
        Assert.Equal(2, log.Total);
    }

    [Fact]
    public void DisabledTriggerStopsReportingAndComesBack()
    {
        using var host = Make.Host();
        var trigger = Make.TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var log = trigger.AddComponent<Recorder>();
        var (ball, _) = Make.Ball(Vector3.Zero, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();
        host.Step(2);
        Assert.Single(log.TriggerEnters);

        trigger.GetComponent<Collider>()!.enabled = false;
        host.Step(3);
        Assert.Single(ballLog.TriggerExits);
        Assert.Empty(log.TriggerExits); // the leaving side gets no call

        trigger.GetComponent<Collider>()!.enabled = true;
        host.Step(2);
        // The ball never left the box, yet enabling the collider starts a new visit, and both
        // sides are told.
        Assert.Equal(2, log.TriggerEnters.Count);
        Assert.Equal(2, ballLog.TriggerEnters.Count);
    }

    /// <summary>
    /// Destroys its own object from inside the enter call, so the physics has to cope with a body
    /// that goes away while contacts are being reported.
    /// </summary>
    sealed class RemoveSelfInBottom : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) { if (other.name == "Bottom") GameObject.Destroy(gameObject); }
        public void OnTriggerExit(Collider other) { }
    }
}

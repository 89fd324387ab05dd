/*
 * Checks which collision and trigger reports reach an object when bodies touch, part, are removed
 * or change their colliders. Each test builds a scene with Make in its own host, puts Recorder
 * components on the objects of interest, and steps the simulation until an event arrives or a time
 * limit passes; StepUntil is asserted because it returns false on a timeout. The logs are then
 * compared for count and content. Positions and speeds come out of the simulation, so they are
 * checked by range.
 */
using System.Numerics;
using Storybook.Platform.Physics;
using Xunit;

namespace Storybook.Platform.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingSphereLandsAndReportsTheImpact(bool ballFirst)
    {
        using var host = Make.Host();
        // Creation order decides which body Jitter lists first; the reports must not depend on it.
        GameObject ground = null!, ball = null!;
        if (ballFirst) ball = Make.Ball(new Vector3(0f, 3f, 0f)).go;
        ground = Make.Ground();
        if (!ballFirst) ball = Make.Ball(new Vector3(0f, 3f, 0f)).go;
        // Both recorders are in place before the first step, so neither can miss the landing.
        var groundLog = ground.AddComponent<Recorder>();
        var ballLog = ball.AddComponent<Recorder>();

        Assert.True(host.StepUntil(() => ballLog.Enters.Count > 0, 3f));
        // Dropped from 2.5 above the contact height: about sqrt(2 g h) = 7 at impact.
        var hit = Assert.Single(ballLog.Enters);
        // A report describes the other party: the ball's names the ground, whose rigidbody is null
        // because it has none.
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);
        Assert.Same(ground, hit.gameObject);
        Assert.Null(hit.rigidbody);
        // The velocity is the other object's relative to the receiver, so a ball falling at 7
        // reads the ground as coming up at +7.
        Assert.InRange(hit.relativeVelocity.Y, 6.3f, 7.6f);
        Assert.InRange(MathF.Abs(hit.relativeVelocity.X) + MathF.Abs(hit.relativeVelocity.Z), 0f, 0.05f);
        Assert.NotEmpty(hit.contacts);
        // The normal points towards the receiver: up for the ball, down for the ground.
        Assert.True(Vector3.Dot(hit.contacts[0].normal, Vector3.UnitY) > 0.99f, $"normal {hit.contacts[0].normal}");
        Assert.InRange(hit.contacts[0].point.Y, -0.2f, 0.2f);

        var seenByGround = Assert.Single(groundLog.Enters);
        Assert.Same(ball, seenByGround.gameObject);
        Assert.NotNull(seenByGround.rigidbody);
        Assert.Equal(-hit.relativeVelocity, seenByGround.relativeVelocity);
        Assert.True(Vector3.Dot(seenByGround.contacts[0].normal, -Vector3.UnitY) > 0.99f);

        // Without bounce the ball comes to rest on the ground, and the transform follows the body.
        host.StepSeconds(1.5f);
        // The ball's radius is 0.5, so its centre rests near that height; the range leaves room
        // for the solver to let it sink slightly.
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
        Assert.Empty(ballLog.Exits);
        // 1.5 seconds of lying on the ground must not produce a second enter.
        Assert.Single(ballLog.Enters);
    }

    [Fact]
    public void BouncingBallEndsTheContactWhenItLeaves()
    {
        using var host = Make.Host();
        var ground = Make.Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var (ball, rb) = Make.Ball(new Vector3(0f, 2f, 0f));
        ball.GetComponent<Collider>()!.material = new PhysicsMaterial(bounciness: 0.9f, friction: 0f);

        // Waits for the exit, not the enter, since the contact has to begin and end first.
        Assert.True(host.StepUntil(() => groundLog.Exits.Count > 0, 3f));
        Assert.Single(groundLog.Enters);
        Assert.Same(groundLog.Enters[0], groundLog.Exits[0]); // the same contact, first-touch data
        // A fall of about 1.5 units arrives at roughly 5.4, so more than 2 upwards is a clear
        // bounce even after losses.
        Assert.True(rb.velocity.Y > 2f, $"ball should fly up after the bounce, v = {rb.velocity}");
    }

    [Fact]
    public void ChildColliderReportsToItsObjectAndToTheBodysObject()
    {
        using var host = Make.Host();
        Make.Ground();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(0f, 2f, 0f);
        var bodyLog = body.AddComponent<Recorder>();
        // The Rigidbody is on the parent and the sphere only on the child, so a single contact has
        // to be reported to both objects.
        body.AddComponent<Rigidbody>();
        var child = new GameObject("Shell");
        child.transform.SetParent(body.transform, false);
        child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<Recorder>();

        Assert.True(host.StepUntil(() => childLog.Enters.Count > 0, 3f));
        Assert.Single(bodyLog.Enters);
        Assert.Same(body.GetComponent<Rigidbody>(), child.GetComponent<Collider>()!.attachedRigidbody);
        host.StepSeconds(1f);
        // The parent has no collider of its own, yet it rests at the height of the child's sphere,
        // which shows that the two move as one body.
        Assert.InRange(body.transform.position.Y, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovingABodyEndsItsContactsForTheOthersOnly(bool destroy)
    {
        using var host = Make.Host();
        var ground = Make.Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var (ball, _) = Make.Ball(new Vector3(0f, 0.6f, 0f));
        var ballLog = ball.AddComponent<Recorder>();
        Assert.True(host.StepUntil(() => groundLog.Enters.Count == 1, 2f));
        // Counted while the ball still exists, as the base for the check after its removal.
        int bodies = host.Engine.Physics.BodyCount;

        if (destroy) GameObject.Destroy(ball); else ball.SetActive(false);
        host.Step(3);

        Assert.Equal(bodies - 1, host.Engine.Physics.BodyCount);
        Assert.Single(groundLog.Exits);
        Assert.Same(ball, groundLog.Exits[0].gameObject);
        // The removed object hears nothing of the end; only the ground, which stays, gets an exit.
        Assert.Empty(ballLog.Exits);
        host.Step(30);
        // One enter and one exit for the ground, one enter for the ball; the 30 extra frames would
        // reveal repeats.
        Assert.Equal(2, groundLog.Total);
        Assert.Equal(1, ballLog.Total);
        // The ray may well hit the ground, so only a hit on the ball fails. The full name is
        // needed because Physics alone means a namespace here.
        Assert.False(Storybook.Platform.Physics.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit) && hit.gameObject == ball);
    }

    [Fact]
    public void AHandlerThatDisablesAColliderSendsTheExitInTheSamePass()
    {
        using var host = Make.Host();
        var ground = Make.Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var (ball, _) = Make.Ball(new Vector3(0f, 1f, 0f));
        ball.AddComponent<DisableOwnColliderOnHit>();

        Assert.True(host.StepUntil(() => groundLog.Enters.Count > 0, 2f));
        // No step is taken after the enter was seen, so the exit must have been sent in the same
        // pass.
        Assert.Single(groundLog.Exits);
        // Without its collider the ball falls through.
        host.StepSeconds(1f);
        Assert.True(ball.transform.position.Y < -1f);
        Assert.Equal(2, groundLog.Total);
    }

    [Fact]
    public void ResizedColliderKeepsItsContactAndATurnedTriggerEndsIt()
    {
        using var host = Make.Host();
        var ground = Make.Ground();
        var (ball, _) = Make.Ball(new Vector3(0f, 0.6f, 0f));
        var ballLog = ball.AddComponent<Recorder>();
        Assert.True(host.StepUntil(() => ballLog.Enters.Count == 1, 2f));
        // Lets the contact settle, so that a change seen later comes from the resize.
        host.Step(10);

        // Growing wider (a paddle that picked up a bonus) keeps the same contact going.
        ground.transform.localScale = new Vector3(30f, 1f, 30f);
        host.Step(10);
        Assert.Single(ballLog.Enters);
        Assert.Empty(ballLog.Exits);

        // A trigger no longer holds bodies up, so the collision ends with one exit and the overlap
        // starts as a trigger enter instead.
        ground.GetComponent<Collider>()!.isTrigger = true;
        host.Step(3);
        Assert.Single(ballLog.Exits);
        Assert.Single(ballLog.TriggerEnters);
        host.StepSeconds(1f);
        Assert.True(ball.transform.position.Y < -1f, "the ball falls through a trigger");
    }

    [Fact]
    public void ContinuousDetectionStopsAFastBallAtAThinWall()
    {
        using var host = Make.Host();
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.localScale = new Vector3(0.1f, 4f, 4f);
        var wallLog = wall.AddComponent<Recorder>();
        var (ball, rb) = Make.Ball(new Vector3(-3f, 0f, 0f), gravity: false);
        ball.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // From x -3 the ball would be at -1.4 after one step and at 0.2 after two, never
        // overlapping the wall around 0 at the end of a step, so a test of positions alone would
        // miss it.
        rb.velocity = new Vector3(80f, 0f, 0f); // 1.6 units per step against a wall 0.1 thick

        host.Step(10);

        Assert.True(ball.transform.position.X < 0f, $"ball went through, at {ball.transform.position}");
        // Rules out a ball that stays left of the wall for the moment but still carries its speed.
        Assert.True(rb.velocity.X < 1f, $"v = {rb.velocity}");
        Assert.Single(wallLog.Enters);
    }

    /// <summary>
    /// Switches the collider off from inside the enter callback, while reports are being handed
    /// out. It needs a collider on its own object.
    /// </summary>
    sealed class DisableOwnColliderOnHit : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision collision) => GetComponent<Collider>()!.enabled = false;
        public void OnCollisionExit(Collision collision) { }
    }
}

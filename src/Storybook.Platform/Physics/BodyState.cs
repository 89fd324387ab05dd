using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Storybook.Platform.Physics;

/// <summary>
/// One Jitter body: a rigid body's, or a static collider's. Keeps the pose it last exchanged with its transform so
/// that a transform moved by code (or a tween) is noticed and carried into the world.
/// </summary>
internal sealed class BodyState(PhysicsSystem system, JBody body, Rigidbody? rigidbody, Transform transform)
{
    public readonly PhysicsSystem System = system;
    public readonly JBody Body = body;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly Transform Transform = transform;
    public readonly List<ColliderState> Colliders = new();
    public bool Live = true;
    Vector3 lastPos;
    Quaternion lastRot = Quaternion.Identity;
    Vector3 kinematicVelocity, kinematicAngular;
    Vector3? kinematicTarget;
    Quaternion? kinematicTargetRot;
    bool warnedNotFinite;

    public bool IsDynamic => Rigidbody != null && !Rigidbody.isKinematic;
    bool IsKinematic => Rigidbody != null && Rigidbody.isKinematic;

    public void Init()
    {
        Body.Tag = this;
        lastPos = Transform.position;
        lastRot = Transform.rotation;
        Body.Position = lastPos;
        Body.Orientation = lastRot;
        if (Rigidbody == null)
        {
            Body.MotionType = MotionType.Static;
            return;
        }
        ApplyMotionType();
        ApplyMass();
        ApplyDamping();
        ApplyGravity();
        ApplyConstraints();
        ApplyDetection();
        var rb = Rigidbody;
        rb.pendingAcceleration = rb.pendingAngularAcceleration = Vector3.Zero;
        if (!rb.isKinematic)
        {
            Body.Velocity = rb.storedVelocity;
            Body.AngularVelocity = rb.storedAngularVelocity;
        }
    }

    // ---- settings from the rigid body ----

    public void ApplyMass()
    {
        if (Rigidbody == null) return;
        try { Body.SetMassInertia(Rigidbody.mass); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Rigidbody on \"{Rigidbody.name}\": its shapes give no usable inertia ({ex.Message}); using a unit one.");
            var inertia = JSymmetricMatrix.Identity;
            Body.SetMassInertia(inertia, Rigidbody.mass, false);
        }
    }

    /// <summary>Jitter damps by a factor per step; drag d over a step dt is the factor 1 - 1 / (1 + d × dt).</summary>
    public void ApplyDamping()
    {
        if (Rigidbody == null) return;
        float dt = System.StepDt;
        static float Factor(float d, float dt) => Math.Clamp(1f - 1f / (1f + d * dt), 0f, 1f);
        Body.Damping = (Factor(Rigidbody.drag, dt), Factor(Rigidbody.angularDrag, dt));
    }

    public void ApplyGravity() { if (Rigidbody != null) Body.AffectedByGravity = Rigidbody.useGravity; }

    public void ApplyDetection() { if (Rigidbody != null) Body.EnableCcd = Rigidbody.collisionDetectionMode == CollisionDetectionMode.Continuous; }

    public void ApplyMotionType()
    {
        if (Rigidbody == null) return;
        if (Rigidbody.isKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            kinematicVelocity = kinematicAngular = Vector3.Zero;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            ApplyMass();
        }
        lastPos = Transform.position;
        lastRot = Transform.rotation;
    }

    public void ApplyConstraints()
    {
        if (Rigidbody == null) return;
        var c = Rigidbody.constraints;
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = allowed;
    }

    /// <summary>Mass follows the shapes; bounce and friction come from the first collider with a material.</summary>
    public void ApplyShapeProperties()
    {
        ColliderState? withMaterial = null;
        foreach (var c in Colliders) if (c.Material != null) { withMaterial = c; break; }
        Body.Restitution = Math.Clamp(withMaterial?.Bounciness ?? 0f, 0f, 1f);
        Body.Friction = Math.Max(0f, withMaterial?.Friction ?? 0.2f);
        if (Rigidbody != null) ApplyMass();
    }

    // ---- state read and written by the rigid body ----

    public Vector3 Velocity
    {
        get => IsKinematic ? kinematicVelocity : Rigidbody == null ? Vector3.Zero : Body.Velocity;
        set { if (IsDynamic) Body.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => IsKinematic ? kinematicAngular : Rigidbody == null ? Vector3.Zero : Body.AngularVelocity;
        set { if (IsDynamic) Body.AngularVelocity = value; }
    }

    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Orientation;

    public bool IsSleeping => !Body.IsActive;
    public void Wake() { if (Rigidbody != null) Body.SetActivationState(true); }
    public void Sleep() { if (Rigidbody != null) Body.SetActivationState(false); }

    /// <summary>Angular velocity change per second that a torque gives this body.</summary>
    public Vector3 ApplyInverseInertia(Vector3 torque)
    {
        JVector t = torque;
        var inv = Body.InverseInertia;
        return JVector.Transform(t, inv);
    }

    /// <summary>Moves the body to its transform's pose now (a position set through the rigid body).</summary>
    public void Teleport()
    {
        lastPos = Transform.position;
        lastRot = Transform.rotation;
        Body.Position = lastPos;
        Body.Orientation = lastRot;
        kinematicTarget = null;
        kinematicTargetRot = null;
    }

    // ---- synchronisation around a step ----

    /// <summary>
    /// Before a step (or a query): static bodies and moved transforms set the body's pose; kinematic bodies get the
    /// velocity that carries them to their transform during the step; dynamic bodies get the forces gathered.
    /// </summary>
    public void SyncIn(bool forStep, float dt)
    {
        var pos = Transform.position;
        var rot = Transform.rotation;
        if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W))
        {
            if (!warnedNotFinite) { warnedNotFinite = true; Log.Warning($"\"{Transform.gameObject.name}\" has a pose that is not a number; its body stays where it was."); }
            return;
        }
        var rb = Rigidbody;
        if (rb == null)
        {
            if (pos != lastPos || rot != lastRot) { Body.Position = pos; Body.Orientation = rot; lastPos = pos; lastRot = rot; }
            return;
        }
        if (rb.isKinematic)
        {
            if (!forStep)
            {
                if (pos != lastPos || rot != lastRot) { Body.Position = pos; Body.Orientation = rot; lastPos = pos; lastRot = rot; }
                return;
            }
            var target = rb.movePosition ?? pos;
            var targetRot = rb.moveRotation ?? rot;
            rb.movePosition = null; rb.moveRotation = null;
            kinematicTarget = target;
            kinematicTargetRot = targetRot;
            kinematicVelocity = (target - (Vector3)Body.Position) / dt;
            kinematicAngular = AngularStep(Body.Orientation, targetRot, dt);
            Body.Velocity = kinematicVelocity;
            Body.AngularVelocity = kinematicAngular;
            return;
        }
        // Dynamic: the transform wins when code moved it since the last step.
        if (rb.movePosition is { } mp) { Body.Position = mp; rb.movePosition = null; }
        else if (pos != lastPos) Body.Position = pos;
        if (rb.moveRotation is { } mr) { Body.Orientation = mr; rb.moveRotation = null; }
        else if (rot != lastRot) Body.Orientation = rot;
        lastPos = pos; lastRot = rot;
        if (!forStep) return;
        if (rb.pendingAcceleration != Vector3.Zero)
        {
            Body.Velocity = (Vector3)Body.Velocity + rb.pendingAcceleration * dt;
            rb.pendingAcceleration = Vector3.Zero;
        }
        if (rb.pendingAngularAcceleration != Vector3.Zero)
        {
            Body.AngularVelocity = (Vector3)Body.AngularVelocity + rb.pendingAngularAcceleration * dt;
            rb.pendingAngularAcceleration = Vector3.Zero;
        }
    }

    /// <summary>After a step: dynamic bodies write their pose to the transform; kinematic ones land exactly on their target.</summary>
    public void SyncOut()
    {
        var rb = Rigidbody;
        if (rb == null) return;
        if (rb.isKinematic)
        {
            if (kinematicTarget is { } target)
            {
                if (Vector3.DistanceSquared(Body.Position, target) > 1e-10f) Body.Position = target;
                if (kinematicTargetRot is { } tr && MathF.Abs(Quaternion.Dot(Body.Orientation, tr)) < 0.9999999f) Body.Orientation = tr;
                if (Transform.position != target) Transform.position = target;
                if (kinematicTargetRot is { } tr2 && Transform.rotation != tr2) Transform.rotation = tr2;
                lastPos = Transform.position;
                lastRot = Transform.rotation;
            }
            kinematicTarget = null;
            kinematicTargetRot = null;
            return;
        }
        Transform.position = Body.Position;
        Transform.rotation = Body.Orientation;
        lastPos = Transform.position;
        lastRot = Transform.rotation;
    }

    /// <summary>World angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f / dt);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }
}

using System.Numerics;

namespace Storybook.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in mass units, applied over the next physics step: Δv = F / m × step.</summary>
    Force,
    /// <summary>An acceleration applied over the next physics step: Δv = a × step.</summary>
    Acceleration,
    /// <summary>An instant push in mass units: Δv = J / m.</summary>
    Impulse,
    /// <summary>An instant change of velocity: Δv = v.</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    /// <summary>Tested at each step's end pose; a fast small body can pass through a thin one.</summary>
    Discrete,
    /// <summary>
    /// Sweeps the motion of the step so fast bodies don't tunnel (costs more). A contact caught by the sweep stops
    /// the body without bouncing, so bouncing balls fast enough to be caught lose their bounce: give them Discrete
    /// and colliders thicker than their travel per step.
    /// </summary>
    Continuous,
}

/// <summary>
/// Puts an object under physics: gravity, forces, velocity and contacts move it, and its pose is written to the
/// transform after each step. A kinematic body is not moved by physics; it follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies out of its way. The colliders of the object and of its
/// children (down to another rigid body) are its shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass_ = 1f, drag_, angularDrag_ = 0.05f;
    bool useGravity_ = true, isKinematic_;
    RigidbodyConstraints constraints_;
    CollisionDetectionMode detection_;
    // Velocities while the body is out of the world (set before it is enabled, or kept while disabled).
    internal Vector3 storedVelocity, storedAngularVelocity;
    // Forces and accelerations gathered for the next step, as velocity change per second.
    internal Vector3 pendingAcceleration, pendingAngularAcceleration;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal BodyState? state;

    internal BodyState? State => state != null && state.Rigidbody == this && state.Live ? state : null;

    /// <summary>Mass in kilograms (the mass units forces are given in); above zero.</summary>
    public float mass
    {
        get => mass_;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Warning($"Rigidbody on \"{name}\": mass {value} is not usable; kept {mass_}."); return; }
            mass_ = value;
            State?.ApplyMass();
        }
    }

    /// <summary>
    /// Linear drag: each physics step multiplies the velocity by 1 / (1 + drag × step). 0 leaves the velocity alone;
    /// 5 takes off about a tenth of the speed per 0.02 s step.
    /// </summary>
    public float drag
    {
        get => drag_;
        set { drag_ = Math.Max(0f, value); State?.ApplyDamping(); }
    }

    /// <summary>Angular drag, applied to the angular velocity the same way as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => angularDrag_;
        set { angularDrag_ = Math.Max(0f, value); State?.ApplyDamping(); }
    }

    public bool useGravity
    {
        get => useGravity_;
        set { useGravity_ = value; State?.ApplyGravity(); }
    }

    public bool isKinematic
    {
        get => isKinematic_;
        set
        {
            if (isKinematic_ == value) return;
            isKinematic_ = value;
            State?.ApplyMotionType();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraints_;
        set { constraints_ = value; State?.ApplyConstraints(); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection_;
        set { detection_ = value; State?.ApplyDetection(); }
    }

    /// <summary>Velocity in world units per second (a kinematic body reports the speed it follows its transform with).</summary>
    public Vector3 velocity
    {
        get => State?.Velocity ?? storedVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on \"{name}\": velocity {value} ignored."); return; }
            var s = State;
            if (s != null) s.Velocity = value; else storedVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => State?.AngularVelocity ?? storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on \"{name}\": angular velocity {value} ignored."); return; }
            var s = State;
            if (s != null) s.AngularVelocity = value; else storedAngularVelocity = value;
        }
    }

    /// <summary>World position of the body; setting it moves the body and the transform at once.</summary>
    public Vector3 position
    {
        get => State?.Position ?? transform.position;
        set { transform.position = value; State?.Teleport(); }
    }

    /// <summary>World rotation of the body; setting it turns the body and the transform at once.</summary>
    public Quaternion rotation
    {
        get => State?.Rotation ?? transform.rotation;
        set { transform.rotation = value; State?.Teleport(); }
    }

    /// <summary>Adds a force (see <see cref="ForceMode"/>). Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic_) return;
        if (!IsFinite(force)) { Log.Warning($"Rigidbody on \"{name}\": force {force} ignored."); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / mass_; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / mass_; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        State?.Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>
    /// Adds a torque about the world axes. Force and Impulse divide by the body's inertia; Acceleration and
    /// VelocityChange act on the angular velocity directly.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic_) return;
        if (!IsFinite(torque)) { Log.Warning($"Rigidbody on \"{name}\": torque {torque} ignored."); return; }
        var s = State;
        Vector3 perInertia = s?.ApplyInverseInertia(torque) ?? torque / mass_;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularAcceleration += perInertia; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += perInertia; break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        s?.Wake();
    }

    /// <summary>Moves the body to a position during the next physics step (a kinematic body sweeps there, pushing what it meets).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Log.Warning($"Rigidbody on \"{name}\": MovePosition {position} ignored."); return; }
        movePosition = position;
    }

    /// <summary>Turns the body to a rotation during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    public bool IsSleeping() => State?.IsSleeping ?? false;
    public void Sleep() => State?.Sleep();
    public void WakeUp() => State?.Wake();

    protected internal override void OnEnable() => gameObject.engine?.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => gameObject.engine?.Physics.RemoveRigidbody(this);
    protected internal override void OnCloned(CloneMap map) { state = null; }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Pushes its object's rigid body with a steady force and torque every physics step.</summary>
public sealed class ConstantForce : Component
{
    /// <summary>Force in world axes, mass units.</summary>
    public Vector3 force;
    /// <summary>Force in the body's own axes.</summary>
    public Vector3 relativeForce;
    public Vector3 torque;

    Rigidbody? body;

    protected internal override void FixedUpdate()
    {
        if (body == null || body.IsDestroyed) body = GetComponent<Rigidbody>();
        if (body == null) return;
        if (force != Vector3.Zero) body.AddForce(force);
        if (relativeForce != Vector3.Zero) body.AddRelativeForce(relativeForce);
        if (torque != Vector3.Zero) body.AddTorque(torque);
    }
}

/*
 * Keeps a Jitter world in line with the scene's transforms and turns what Jitter reports into
 * calls on components. Enabling a collider or body marks the structure dirty; shapes are built by
 * the next SyncIn, which starts each step and each accepted ray cast. Step then simulates, writes
 * poses back, compares trigger overlaps with the previous step's and confirms contacts of rebuilt
 * shapes. Jitter's callbacks queue events instead of calling handlers, so components run after the
 * world has finished stepping. Maps, scratch lists and cast fields are shared without locks, so
 * steps, queries and registration must not run concurrently.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Storybook.Platform.Physics;

/// <summary>
/// The engine's physics world. Each enabled <see cref="Rigidbody"/> is one body carrying the shapes of its
/// colliders; each collider without one is a static body of its own. Around every step the transforms and the
/// bodies are synchronised (static and kinematic bodies take their transforms' poses, dynamic bodies write theirs
/// back), and contact and trigger calls are delivered after the step, on the calling thread.
/// </summary>
public sealed class PhysicsSystem : IDisposable
{
    /// <summary>Thinnest extent a box or sphere gets, so flat colliders (planes, quads) stay solid.</summary>
    internal const float MinExtent = 0.002f;

    readonly Engine engine;
    JWorld? world;
    Vector3 gravity = new(0f, -9.81f, 0f);
    float stepDt = GameClock.FixedStep;
    bool disposed;

    readonly List<BodyState> bodies = new();
    readonly List<ColliderState> colliders = new();
    /// <summary>
    /// Contact callbacks know shapes by id alone, so this must hold exactly the shapes now in use:
    /// BuildShape adds an entry, while a rebuild or Detach removes the old one. A callback with an
    /// id that is not here is ignored.
    /// </summary>
    readonly Dictionary<ulong, ColliderState> byShapeId = new();
    /// <summary>
    /// Set when a collider or rigid body is added, a rigid body is removed or a collider is
    /// reparented. EnsureStructure clears it after finding each collider's owner again.
    /// </summary>
    bool structureDirty;
    int nextColliderId;

    readonly Dictionary<ulong, ContactRecord> contacts = new();
    bool anyToVerify;
    /// <summary>
    /// The first set is filled during a step, the second holds the overlaps already announced.
    /// DiffTriggers compares and then swaps them, so both dictionaries are reused.
    /// </summary>
    Dictionary<ulong, TriggerPair> triggersNow = new(), triggersLive = new();
    readonly List<PendingEvent> events = new();
    readonly List<ulong> scratchKeys = new();
    readonly List<RaycastHit> scratchHits = new();

    /// <summary>
    /// One delegate instance of each is made in the constructor and shared by all bodies and casts,
    /// which saves an allocation per subscription or query.
    /// </summary>
    readonly Action<Arbiter> onBegin, onEnd;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPostNearest, rayPostAll;
    /// <summary>
    /// The shared ray filters can't capture a call's arguments, so PrepareCast leaves them in these
    /// fields for RayPre and RayPostAll. They describe one cast at a time.
    /// </summary>
    int castMask;
    bool castTriggers;
    Vector3 castOrigin, castDir;

    internal PhysicsSystem(Engine engine)
    {
        this.engine = engine;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = RayPre;
        rayPostNearest = static r => r.Normal != JVector.Zero; // a hit from inside a shape is no hit
        rayPostAll = RayPostAll;
    }

    /// <summary>Whether ray casts see triggers when the call doesn't say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => gravity;
        // The value is kept even when there is no world yet; EnsureWorld copies it into the one it
        // creates.
        set { gravity = value; if (world != null) world.Gravity = value; }
    }

    /// <summary>Number of bodies in the world (one per rigid body and per static collider).</summary>
    public int BodyCount => bodies.Count;

    internal float StepDt => stepDt;

    /// <summary>
    /// The world is created by the first collider or rigid body. Until then a step just delivers
    /// events and ray casts report no hit.
    /// </summary>
    JWorld EnsureWorld()
    {
        if (world != null) return world;
        var w = new JWorld();
        w.Gravity = gravity;
        // Sleeping bodies stop reporting trigger overlaps; our worlds are small enough to keep everything awake.
        w.AllowDeactivation = false;
        // The filter that the world came with is passed along, so pairs without a trigger are
        // still judged by it.
        w.NarrowPhaseFilter = new TriggerFilter(this, w.NarrowPhaseFilter);
        world = w;
        return w;
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (disposed) return;
        EnsureWorld();
        var cs = c.State;
        // The state outlives disabling, so a collider that is enabled again keeps its id. A clone
        // has no state of its own yet and gets a fresh one with a new id.
        if (cs == null) { cs = new ColliderState(c, ++nextColliderId); c.state = cs; }
        if (cs.Registered) return;
        cs.Registered = true;
        colliders.Add(cs);
        // No shape is built here. Waiting for the next SyncIn lets a rigid body enabled after its
        // colliders still be found as their owner.
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var cs = c.State;
        if (cs == null || !cs.Registered) return;
        cs.Registered = false;
        colliders.Remove(cs);
        Detach(cs);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed) return;
        var w = EnsureWorld();
        if (rb.State != null) return;
        var bs = new BodyState(this, w.CreateRigidBody(), rb, rb.transform);
        bs.Body.BeginCollide += onBegin;
        bs.Body.EndCollide += onEnd;
        // The state must be set before the next EnsureStructure, because FindOwner passes over
        // rigid bodies without one. The body starts with no shapes; the dirty flag brings its
        // colliders over.
        rb.state = bs;
        bs.Init();
        bodies.Add(bs);
        structureDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var bs = rb.State;
        if (bs == null) return;
        // Velocities are read while the body still exists. BodyState.Init puts them back if the
        // rigid body is added again and is not kinematic.
        rb.storedVelocity = bs.Velocity;
        rb.storedAngularVelocity = bs.AngularVelocity;
        // Runs backwards because Detach removes the entry from this same list.
        for (int i = bs.Colliders.Count - 1; i >= 0; i--) Detach(bs.Colliders[i]);
        RemoveBody(bs);
        structureDirty = true; // its colliders become static bodies
    }

    void RemoveBody(BodyState bs)
    {
        // Clearing Live first tells Detach and EnsureStructure that this body can no longer carry
        // shapes, even where a collider state still refers to it.
        bs.Live = false;
        bodies.Remove(bs);
        if (world != null && !world.IsDisposed) world.Remove(bs.Body);
    }

    /// <summary>Takes a collider's shape out of its body and forgets its contacts; survivors get exit calls.</summary>
    void Detach(ColliderState cs)
    {
        // Records go before the shape does, so if Jitter reports the end of a contact while the
        // shape is being removed, OnEndCollide finds nothing and no second exit is queued.
        DropRecords(cs);
        var bs = cs.Body;
        if (bs == null) return;
        if (cs.Shape != null)
        {
            byShapeId.Remove(cs.Shape.ShapeId);
            // A static collider's shape is not taken out singly, since its whole body is removed
            // below. On a rigid body the removal preserves mass, and ApplyShapeProperties then
            // works it out again from the shapes that remain.
            if (bs.Live && bs.Rigidbody != null) bs.Body.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
        }
        bs.Colliders.Remove(cs);
        cs.Body = null;
        cs.Shape = null;
        if (bs.Rigidbody == null) RemoveBody(bs);
        else if (bs.Live) bs.ApplyShapeProperties();
    }

    /// <summary>The enabled rigid body in the world that a collider moves with: on its object or the nearest parent.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        // The search starts on the collider's own object and climbs. A rigid body without a state
        // is skipped, so the collider may go to one higher up, or get null and become static.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && !rb.destroyed && rb.State != null) return rb;
        }
        return null;
    }

    /// <summary>Puts every registered collider on the body it belongs to now.</summary>
    void EnsureStructure()
    {
        if (!structureDirty || world == null) return;
        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            var owner = FindOwner(cs.Owner);
            cs.Parent = cs.Owner.transform.parent;
            // For a static collider both sides of the owner comparison are null, so one that
            // already has its own live body stays there and keeps its contacts.
            if (cs.Body != null && cs.Body.Live && cs.Body.Rigidbody == owner) continue;
            if (cs.Body != null) Detach(cs);
            BodyState bs;
            if (owner != null) bs = owner.State!;
            else
            {
                // A static body follows the collider's own transform, which makes BuildShape take
                // its simple branch with no relative rotation.
                bs = new BodyState(this, world.CreateRigidBody(), null, cs.Owner.transform);
                bs.Body.BeginCollide += onBegin;
                bs.Body.EndCollide += onEnd;
                bs.Init();
                bodies.Add(bs);
            }
            cs.Body = bs;
            bs.Colliders.Add(cs);
            BuildShape(cs);
            bs.ApplyShapeProperties();
        }
    }

    /// <summary>
    /// Needs cs.Body to be set, and replaces the shape if there is one. Shapes are added and
    /// removed with mass preserved, so the caller must run ApplyShapeProperties afterwards to bring
    /// mass and inertia up to date.
    /// </summary>
    void BuildShape(ColliderState cs)
    {
        var bs = cs.Body!;
        var c = cs.Owner;
        var t = c.transform;
        var key = c.LocalShape();
        var scale = t.lossyScale;
        Vector3 relPos;
        Quaternion relRot;
        if (t == bs.Transform)
        {
            // The body's pose already holds this object's position and rotation, so just the scale
            // remains to be applied. A centre of (0, 1, 0) under scale (2, 3, 2) becomes (0, 3,
            // 0).
            relPos = key.Center * scale;
            relRot = Quaternion.Identity;
        }
        else
        {
            // The conjugate of a unit quaternion is its inverse, so this carries the collider's
            // world pose into the body's space. With an unrotated body at (1, 0, 0), a centre at
            // world (1, 2, 0) gives (0, 2, 0). Bodies have no scale; TransformPoint has already
            // applied it.
            var inv = Quaternion.Conjugate(bs.Transform.rotation);
            relPos = Vector3.Transform(t.TransformPoint(key.Center) - bs.Transform.position, inv);
            relRot = Quaternion.Normalize(inv * t.rotation);
        }
        // Mirrored objects have negative scale, which may flip the centre's offset but must not
        // give a negative extent.
        var abs = Vector3.Abs(scale);
        RigidBodyShape inner;
        if (key.Sphere)
        {
            // LocalShape stores the radius in all three components, so X is enough. A radius of
            // 0.5 under scale (1, 3, 2) gives 1.5.
            float r = MathF.Abs(key.Size.X) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
            inner = new SphereShape(Sane(r));
        }
        else
        {
            var s = Vector3.Abs(key.Size) * abs;
            inner = new BoxShape(Sane(s.X), Sane(s.Y), Sane(s.Z));
        }
        JVector jt = relPos;
        var jm = JMatrix.CreateFromQuaternion(relRot);
        var shape = new ColliderShape(inner, jt, jm, cs);

        // True just when a shape is rebuilt in place, because Detach clears Shape before a
        // collider changes body. The marked contacts survive under their pair key, so a rebuild
        // while touching does not cause an exit and a second enter.
        if (cs.Shape != null)
        {
            byShapeId.Remove(cs.Shape.ShapeId);
            bs.Body.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            MarkForVerify(cs);
        }
        bs.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        byShapeId[shape.ShapeId] = cs;
        cs.Shape = shape;
        // The inputs are kept so that RefreshShapes can tell whether the shape still matches its
        // collider.
        cs.Key = key;
        cs.Scale = scale;
        cs.RelPos = relPos;
        cs.RelRot = relRot;
        cs.Trigger = c.isTrigger;
        cs.Material = c.material;
        cs.Bounciness = c.material?.bounciness ?? 0f;
        cs.Friction = c.material?.friction ?? 0.2f;
    }

    /// <summary>
    /// NaN and infinity become MinExtent, as does anything smaller. A plane's box of (10, 0, 10) at
    /// scale 1 therefore becomes 10 by 0.002 by 10.
    /// </summary>
    static float Sane(float v) => float.IsFinite(v) ? MathF.Max(v, MinExtent) : MinExtent;

    /// <summary>Rebuilds the shapes whose collider, scale or placement changed; notes reparented colliders.</summary>
    void RefreshShapes()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            var c = cs.Owner;
            var t = c.transform;
            // A new parent may mean a new owner, so the shape is left alone here and
            // EnsureStructure settles it at the end of this method.
            if (t.parent != cs.Parent) { structureDirty = true; continue; }
            var bs = cs.Body;
            if (bs == null || cs.Shape == null) continue;
            bool changed = c.LocalShape() != cs.Key || t.lossyScale != cs.Scale || c.isTrigger != cs.Trigger;
            bool material = c.material != cs.Material ||
                (c.material != null && (c.material.bounciness != cs.Bounciness || c.material.friction != cs.Friction));
            // A collider on a child object can move relative to its body without any change to its
            // own settings. The tolerances, about 0.00001 units and 0.16 degrees, keep rounding
            // from causing a rebuild on every step as the parent moves. The absolute dot product
            // is used because a quaternion and its negation are the same rotation.
            if (!changed && t != bs.Transform)
            {
                var inv = Quaternion.Conjugate(bs.Transform.rotation);
                var relPos = Vector3.Transform(t.TransformPoint(cs.Key.Center) - bs.Transform.position, inv);
                var relRot = inv * t.rotation;
                changed = Vector3.DistanceSquared(relPos, cs.RelPos) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, cs.RelRot)) < 0.999999f;
            }
            if (changed) BuildShape(cs);
            if (changed || material) bs.ApplyShapeProperties();
        }
        if (structureDirty) EnsureStructure();
    }

    /// <summary>Brings the bodies up to date with the scene before a query or a step.</summary>
    void SyncIn(bool forStep)
    {
        // The order matters: a shape needs a body before it can be refreshed, and the bodies
        // created here must be in the list when poses are copied. Without forStep, gathered
        // accelerations and kinematic move targets stay pending for the next real step.
        EnsureStructure();
        RefreshShapes();
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncIn(forStep, stepDt);
    }

    // ---- the step ----

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the components' fixed-step calls.</summary>
    internal void Step(float dt)
    {
        if (world == null || disposed) { DeliverEvents(); return; }
        // Set before SyncIn, which divides by it to get kinematic velocities and multiplies
        // accelerations by it.
        stepDt = dt;
        try
        {
            SyncIn(forStep: true);
            // After the last swap this holds an outdated set, and the trigger filter starts adding
            // to it as soon as the world steps.
            triggersNow.Clear();
            // Single-threaded stepping matters here, because the callbacks write to plain
            // dictionaries and lists.
            world.Step(dt, multiThread: false);
            // Runs before the overlap search so that kinematic bodies have landed exactly on their
            // targets when they are tested.
            for (int i = 0; i < bodies.Count; i++) bodies[i].SyncOut();
            FindStaticTriggerOverlaps();
            DiffTriggers();
            if (anyToVerify) VerifyContacts();
        }
        catch (Exception ex)
        {
            // A broken step must not stop the frame loop; say so once, not fifty times a second.
            if (failures++ == 0) Log.Error($"Physics step failed: {ex}");
        }
        // Stands outside the try, so events queued before a failure are still delivered.
        DeliverEvents();
    }

    /// <summary>
    /// Not reset by a good step, so a system logs one step failure in its lifetime.
    /// </summary>
    int failures;

    // ---- triggers ----

    static ulong PairKey(ColliderState a, ColliderState b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// The key puts the smaller id in the upper 32 bits, so ids 3 and 7 give the same key in either
    /// order. TryAdd then keeps one record however often the pair is reported during a step.
    /// </summary>
    internal void RecordTrigger(ColliderState a, ColliderState b) => triggersNow.TryAdd(PairKey(a, b), new TriggerPair(a, b));

    /// <summary>
    /// Jitter only tests pairs with a dynamic body; a trigger without one (moved by code) against another
    /// collider without one is tested here.
    /// </summary>
    void FindStaticTriggerOverlaps()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.Trigger || a.Shape == null || a.Body == null || a.Body.IsDynamic) continue;
            var boxA = a.Shape.WorldBoundingBox;
            for (int j = 0; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (b == a || b.Shape == null || b.Body == null || b.Body == a.Body || b.Body.IsDynamic) continue;
                // A collider that is not a trigger is never the outer one, so its pair must be
                // tested here whatever the ids are.
                if (b.Trigger && b.Id < a.Id) continue; // two triggers: tested once
                var boxB = b.Shape.WorldBoundingBox;
                // A cheap rejection before the exact test. The comparisons are strict, so boxes
                // that merely touch go on to it.
                if (boxA.Max.X < boxB.Min.X || boxB.Max.X < boxA.Min.X || boxA.Max.Y < boxB.Min.Y || boxB.Max.Y < boxA.Min.Y ||
                    boxA.Max.Z < boxB.Min.Z || boxB.Max.Z < boxA.Min.Z) continue;
                var sa = a.Shape; var sb = b.Shape;
                var oa = a.Body.Body.Orientation; var ob = b.Body.Body.Orientation;
                var pa = a.Body.Body.Position; var pb = b.Body.Body.Position;
                // Body poses are enough, because each ColliderShape carries its own offset and
                // rotation within the body.
                if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) RecordTrigger(a, b);
            }
        }
    }

    /// <summary>
    /// Pairs in both sets cause no event. If AB was live and the step found AB and AC, then A and C
    /// each get an enter; if AB is missing from the next step, A and B each get an exit.
    /// </summary>
    void DiffTriggers()
    {
        foreach (var pair in triggersNow)
        {
            if (triggersLive.ContainsKey(pair.Key)) continue;
            var (a, b) = (pair.Value.A, pair.Value.B);
            Queue(EventKind.TriggerEnter, a, b, null);
            Queue(EventKind.TriggerEnter, b, a, null);
        }
        foreach (var pair in triggersLive)
        {
            if (triggersNow.ContainsKey(pair.Key)) continue;
            var (a, b) = (pair.Value.A, pair.Value.B);
            Queue(EventKind.TriggerExit, a, b, null);
            Queue(EventKind.TriggerExit, b, a, null);
        }
        (triggersLive, triggersNow) = (triggersNow, triggersLive);
    }

    // ---- contacts ----

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!byShapeId.TryGetValue(data.Key.Key1, out var a) || !byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        if (a.Trigger || b.Trigger) return;
        var key = PairKey(a, b);
        // The pair is already known, as when a shape was rebuilt while touching. The new shape id
        // leads to the same record, so no second enter is sent and the contact counts as
        // confirmed.
        if (contacts.TryGetValue(key, out var existing)) { existing.Verify = false; return; }

        // Contact normals point from body 1 to body 2; each side gets them pointing towards itself.
        int n = 0;
        Span<ContactPoint> raw = stackalloc ContactPoint[4];
        Vector3 origin1 = arbiter.Body1.Position;
        for (int i = 0; i < 4; i++)
        {
            // Each of the four slots is valid when its bit in the mask is set: a mask of binary
            // 0101 yields slots 0 and 2, so n becomes 2.
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            raw[n++] = new ContactPoint(origin1 + (Vector3)c.RelativePosition1, c.Normal, 0f);
        }
        var pointsA = new ContactPoint[n];
        var pointsB = new ContactPoint[n];
        // With floor a below ball b, the raw normal is (0, 1, 0). The floor's copy is negated to
        // (0, -1, 0), and the ball keeps (0, 1, 0).
        bool aIsFirst = data.Key.Key1 == a.Shape!.ShapeId;
        for (int i = 0; i < n; i++)
        {
            pointsA[i] = raw[i] with { normal = aIsFirst ? -raw[i].normal : raw[i].normal };
            pointsB[i] = raw[i] with { normal = aIsFirst ? raw[i].normal : -raw[i].normal };
        }
        // BodyState.Velocity gives zero for a static body and the carrying velocity for a
        // kinematic one, so a moving platform counts towards the relative velocity.
        var va = a.Body!.Velocity;
        var vb = b.Body!.Velocity;
        var rec = new ContactRecord(a, b, new Collision(a.Owner, b.Owner, vb - va, pointsA), new Collision(b.Owner, a.Owner, va - vb, pointsB));
        contacts[key] = rec;
        Queue(EventKind.CollisionEnter, a, b, rec.ForA);
        Queue(EventKind.CollisionEnter, b, a, rec.ForB);
    }

    /// <summary>
    /// The slots are separate fields and can't be indexed. Returning a reference avoids copying a
    /// contact; callers pass 0 to 3.
    /// </summary>
    static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // If either id is gone, its shape was rebuilt or detached. The record is then
        // VerifyContacts' business, or DropRecords has already removed it.
        if (!byShapeId.TryGetValue(data.Key.Key1, out var a) || !byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        if (!contacts.Remove(PairKey(a, b), out var rec)) return;
        Queue(EventKind.CollisionExit, rec.A, rec.B, rec.ForA);
        Queue(EventKind.CollisionExit, rec.B, rec.A, rec.ForB);
    }

    /// <summary>A rebuilt shape loses its contacts silently; the contacts it still has are confirmed after the step.</summary>
    void MarkForVerify(ColliderState cs)
    {
        foreach (var rec in contacts.Values)
            if (rec.A == cs || rec.B == cs) { rec.Verify = true; anyToVerify = true; }
    }

    /// <summary>
    /// Must run after the world's step, when contacts of rebuilt shapes have been found again. A
    /// marked pair that still has an arbiter is kept without an event; one without an arbiter, or
    /// with a missing shape, is removed and both sides get an exit.
    /// </summary>
    void VerifyContacts()
    {
        anyToVerify = false;
        scratchKeys.Clear();
        foreach (var pair in contacts)
        {
            var rec = pair.Value;
            if (!rec.Verify) continue;
            rec.Verify = false;
            if (rec.A.Shape != null && rec.B.Shape != null && world != null)
            {
                ulong ia = rec.A.Shape.ShapeId, ib = rec.B.Shape.ShapeId;
                // The arbiter is looked up with the lower shape id first, since a rebuild can
                // change which of the two is lower.
                if (world.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out _)) continue;
            }
            scratchKeys.Add(pair.Key);
        }
        foreach (var k in scratchKeys)
        {
            if (!contacts.Remove(k, out var rec)) continue;
            Queue(EventKind.CollisionExit, rec.A, rec.B, rec.ForA);
            Queue(EventKind.CollisionExit, rec.B, rec.A, rec.ForB);
        }
    }

    /// <summary>Forgets a leaving collider's contacts and overlaps; the other sides get exit calls.</summary>
    void DropRecords(ColliderState cs)
    {
        scratchKeys.Clear();
        foreach (var pair in contacts)
            if (pair.Value.A == cs || pair.Value.B == cs) scratchKeys.Add(pair.Key);
        foreach (var k in scratchKeys)
        {
            contacts.Remove(k, out var rec);
            // Just the collider that stays is told. If A leaves while touching B, B gets the exit
            // with its own view of the contact.
            if (rec!.A == cs) Queue(EventKind.CollisionExit, rec.B, rec.A, rec.ForB);
            else Queue(EventKind.CollisionExit, rec.A, rec.B, rec.ForA);
        }
        scratchKeys.Clear();
        foreach (var pair in triggersLive)
            if (pair.Value.A == cs || pair.Value.B == cs) scratchKeys.Add(pair.Key);
        foreach (var k in scratchKeys)
        {
            // Taking the pair out of the live set keeps DiffTriggers from queuing the same exit
            // again after the next step.
            triggersLive.Remove(k, out var p);
            var other = p.A == cs ? p.B : p.A;
            Queue(EventKind.TriggerExit, other, cs, null);
        }
    }

    // ---- calls to components ----

    void Queue(EventKind kind, ColliderState self, ColliderState other, Collision? collision) =>
        events.Add(new PendingEvent(kind, self.Owner, other.Owner, self.Body?.Rigidbody?.gameObject, collision));

    /// <summary>
    /// Goes by index and reads Count anew each time, because the list can grow under the loop. The
    /// cap ends a pass in which handlers keep queuing more; the list is emptied afterwards either
    /// way.
    /// </summary>
    void DeliverEvents()
    {
        // Handlers may queue more (a disabled collider sends exits); those are delivered in the same pass.
        for (int i = 0; i < events.Count && i < 100_000; i++)
        {
            var e = events[i];
            var go = e.Self.gameObject;
            Deliver(go, e);
            // A collider on a child object reports to that child first and then to the object
            // holding the rigid body. When they are the same object, it is called once.
            if (e.BodyObject != null && e.BodyObject != go) Deliver(e.BodyObject, e);
        }
        events.Clear();
    }

    static void Deliver(GameObject go, in PendingEvent e)
    {
        // Checked at delivery, since an earlier handler in the same pass may have destroyed or
        // deactivated the object. The same goes for each component below, whose exceptions are
        // caught singly so that the others still get their calls.
        if (go.destroyed || !go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.enabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.CollisionEnter: if (c is ICollisionHandler h1) h1.OnCollisionEnter(e.Collision!); break;
                    case EventKind.CollisionExit: if (c is ICollisionHandler h2) h2.OnCollisionExit(e.Collision!); break;
                    case EventKind.TriggerEnter: if (c is ITriggerHandler h3) h3.OnTriggerEnter(e.Other); break;
                    case EventKind.TriggerExit: if (c is ITriggerHandler h4) h4.OnTriggerExit(e.Other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}.{e.Kind} on \"{go.name}\" failed: {ex}");
            }
        }
    }

    // ---- ray casts ----

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || !s.State.Registered) return false;
        int layer = s.State.Owner.gameObject.layer;
        // The range check comes first because an int shift uses the low five bits: layer 33 would
        // test the bit of layer 1. The cast to uint turns a negative layer into a large number, so
        // it fails too.
        if ((uint)layer > 31 || (castMask & (1 << layer)) == 0) return false;
        return castTriggers || !s.State.Trigger;
    }

    /// <summary>
    /// Works by side effect: it stores each hit and then rejects it, so the tree goes on instead of
    /// settling on a nearest one. A zero normal means the ray began inside the shape.
    /// </summary>
    bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Normal != JVector.Zero && r.Entity is ColliderShape s)
            scratchHits.Add(new RaycastHit(s.State.Owner, castOrigin + castDir * r.Lambda, r.Normal, r.Lambda));
        return false; // keep looking
    }

    bool PrepareCast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances. The length test below does the same.
        if (world == null || disposed || !(maxDistance > 0f)) return false;
        var len = ray.direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(ray.origin.X + ray.origin.Y + ray.origin.Z)) return false;
        SyncIn(forStep: false);
        castOrigin = ray.origin;
        // With a unit direction, lambda is a distance in world units. A direction of (0, 0, 4)
        // becomes (0, 0, 1), and a hit 3 units away reports 3 rather than 0.75.
        castDir = ray.direction / len;
        castMask = layerMask;
        castTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        return true;
    }

    internal bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(ray, maxDistance, layerMask, triggers)) return false;
        var tree = world!.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(castOrigin, castDir, rayPre, rayPostNearest, out var proxy, out var normal, out var lambda)
            : tree.RayCast(castOrigin, castDir, maxDistance, rayPre, rayPostNearest, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RaycastHit(s.State.Owner, castOrigin + castDir * lambda, normal, lambda);
        return true;
    }

    internal RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!PrepareCast(ray, maxDistance, layerMask, triggers)) return Array.Empty<RaycastHit>();
        scratchHits.Clear();
        var tree = world!.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(castOrigin, castDir, rayPre, rayPostAll, out _, out _, out _);
        else tree.RayCast(castOrigin, castDir, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        var result = scratchHits.ToArray();
        scratchHits.Clear();
        // The tree reports hits in its own order, so they are sorted by distance here. The caller
        // gets a new array, and the scratch list is free for the next cast.
        Array.Sort(result, static (x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(ray, maxDistance, Layers.Everything, QueryTriggerInteraction.Collide)) return false;
        // Read after PrepareCast, whose SyncIn may have just built the shape of a newly enabled
        // collider. The shape is tested directly, so layers and the trigger setting play no part,
        // and maxDistance has to be checked by hand.
        var cs = c.State;
        if (cs?.Shape == null) return false;
        JVector o = castOrigin, d = castDir;
        if (!cs.Shape.RayCast(o, d, out var normal, out var lambda) || normal == JVector.Zero || lambda > maxDistance) return false;
        hit = new RaycastHit(c, castOrigin + castDir * lambda, normal, lambda);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so later adds, steps and casts do nothing. Clearing Registered makes a later
        // RemoveCollider return at once. Queued events are discarded, so no exit calls follow.
        disposed = true;
        foreach (var b in bodies) b.Live = false;
        foreach (var c in colliders) { c.Registered = false; c.Body = null; c.Shape = null; }
        bodies.Clear();
        colliders.Clear();
        byShapeId.Clear();
        contacts.Clear();
        triggersLive.Clear();
        triggersNow.Clear();
        events.Clear();
        world?.Dispose();
        world = null;
    }

    // ---- records ----

    enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// The rigid body's object is captured when the event is queued, because the collider may have
    /// left its body by the time of delivery.
    /// </summary>
    readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, GameObject? BodyObject, Collision? Collision);

    readonly record struct TriggerPair(ColliderState A, ColliderState B);

    /// <summary>
    /// A class rather than a struct, so that Verify can be changed through the reference while the
    /// dictionary is being enumerated.
    /// </summary>
    sealed class ContactRecord(ColliderState a, ColliderState b, Collision forA, Collision forB)
    {
        public readonly ColliderState A = a, B = b;
        public readonly Collision ForA = forA, ForB = forB;
        public bool Verify;
    }

    /// <summary>Turns contacts that touch a trigger into overlap records; everything else goes to Jitter's own filter.</summary>
    sealed class TriggerFilter(PhysicsSystem system, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.State.Trigger || b.State.Trigger))
            {
                system.RecordTrigger(a.State, b.State);
                // Returning false discards the contact, so bodies pass through a trigger and no
                // collision begins. Without a next filter, other pairs are accepted.
                return false;
            }
            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, JVector translation, JMatrix transformation, ColliderState state)
    : TransformedShape(inner, translation, transformation)
{
    /// <summary>
    /// Leads from a shape that Jitter hands to the ray and trigger filters back to its collider,
    /// without a lookup by id.
    /// </summary>
    public readonly ColliderState State = state;
}

/// <summary>A collider's place in the world: its body, its built shape and what the shape was built from.</summary>
internal sealed class ColliderState(Collider owner, int id)
{
    public readonly Collider Owner = owner;
    public readonly int Id = id;
    /// <summary>
    /// True from AddCollider to RemoveCollider. Body and Shape can still be null in that time,
    /// until the next EnsureStructure has run.
    /// </summary>
    public bool Registered;
    public BodyState? Body;
    public ColliderShape? Shape;
    public Transform? Parent;
    public ShapeKey Key;
    public Vector3 Scale, RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    public bool Trigger;
    public PhysicsMaterial? Material;
    public float Bounciness, Friction;
}

using System.Numerics;

namespace Storybook.Platform.Physics;

/// <summary>Surface properties of a collider: how much it bounces and how much it grips.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>0 keeps no speed along the contact normal, 1 keeps all of it.</summary>
    public float bounciness;
    /// <summary>Friction coefficient (0 slides freely).</summary>
    public float friction = 0.2f;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float bounciness, float friction) { this.bounciness = bounciness; this.friction = friction; }
}

/// <summary>
/// A shape of an object in the physics world. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent; without one it is a static body that follows its transform. It is in the world while it is
/// enabled on an active object, and takes the transform's world scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports bodies that enter it instead of colliding with them.</summary>
    public bool isTrigger;

    /// <summary>Bounce and friction of this collider; the physics defaults when null.</summary>
    public PhysicsMaterial? material;

    internal ColliderState? state;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var s = State;
            if (s?.Body != null) return s.Body.Rigidbody;
            return PhysicsSystem.FindOwner(this);
        }
    }

    internal ColliderState? State => state != null && state.Owner == this ? state : null;

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var sys = gameObject.engine?.Physics;
        return sys != null && sys.RaycastOne(this, ray, maxDistance, out hit);
    }

    protected internal override void OnEnable() => gameObject.engine?.Physics.AddCollider(this);
    protected internal override void OnDisable() => gameObject.engine?.Physics.RemoveCollider(this);

    protected internal override void OnCloned(CloneMap map) { state = null; }

    /// <summary>Shape parameters in the collider's own space, before the transform's scale.</summary>
    internal abstract ShapeKey LocalShape();

    /// <summary>Adds the collider that a primitive of this type carries.</summary>
    internal static void ForPrimitive(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Plane:
                go.AddComponent<BoxCollider>().size = new Vector3(10f, 0f, 10f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0f);
                break;
            case PrimitiveType.Capsule:
                // No capsule shape yet: a sphere of the capsule's radius would miss its ends, a box fits it better.
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
                break;
            case PrimitiveType.Cylinder:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
                break;
        }
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local units). A zero extent makes a thin slab.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeKey LocalShape() => new(false, center, size);
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest axis of the world scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeKey LocalShape() => new(true, center, new Vector3(radius));
}

/// <summary>What a collider's built shape was made from; a change means the shape must be rebuilt.</summary>
internal readonly record struct ShapeKey(bool Sphere, Vector3 Center, Vector3 Size);

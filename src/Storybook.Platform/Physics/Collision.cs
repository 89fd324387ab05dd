using System.Numerics;

namespace Storybook.Platform.Physics;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// A contact between two colliders, as seen by one of them: the other collider, its object and rigid body, and
/// the contact at first touch. Enter and exit of the same contact carry the same data.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        thisCollider = self;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider thisCollider { get; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>
    /// Velocity of the other body relative to this one when they first touched (other minus this). For a ball
    /// falling at 5 units per second onto the floor, the ball sees (0, 5, 0) and the floor (0, -5, 0).
    /// </summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>Contact points at first touch; each normal points from the other collider towards this one.</summary>
    public ContactPoint[] contacts { get; }

    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];

    public override string ToString() => $"Collision of {thisCollider.gameObject.name} with {collider.gameObject.name}";
}

/// <summary>Components on an object with colliders (or on its rigid body's object) that want contact calls.</summary>
public interface ICollisionHandler
{
    /// <summary>A collider of this object began touching another collider.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>The contact ended, or the other collider left the world.</summary>
    void OnCollisionExit(Collision collision);
}

/// <summary>Components that want calls when colliders overlap a trigger volume (on either side of it).</summary>
public interface ITriggerHandler
{
    /// <summary>This object's collider and <paramref name="other"/> began to overlap, one of them a trigger.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>They stopped overlapping, or the other collider left the world.</summary>
    void OnTriggerExit(Collider other);
}

/*
 * Builds the hosts and bodies that the physics tests share, and logs the contact calls their
 * objects receive. A test opens Make.Host first, creates its objects through Make, and adds a
 * Recorder to an object whose calls it wants to count after stepping.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;

namespace Storybook.Platform.Tests.Physics;

/// <summary>Writes down every contact and trigger call its object receives.</summary>
sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<Collision> Enters = new(), Exits = new();
    public readonly List<Collider> TriggerEnters = new(), TriggerExits = new();
    public void OnCollisionEnter(Collision collision) => Enters.Add(collision);
    public void OnCollisionExit(Collision collision) => Exits.Add(collision);
    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);
    /// <summary>
    /// Adding up the four lists lets a test show that no further call of either kind came in.
    /// </summary>
    public int Total => Enters.Count + Exits.Count + TriggerEnters.Count + TriggerExits.Count;
}

static class Make
{
    /// <summary>A host that runs exactly one physics step per frame.</summary>
    public static HeadlessHost Host() => new(frameTime: GameClock.FixedStep);

    public static GameObject Ground(float top = 0f)
    {
        var g = GameObject.CreatePrimitive(PrimitiveType.Cube);
        g.name = "Ground";
        g.transform.localScale = new Vector3(20f, 1f, 20f);
        // The cube is 1 high around its centre, so the centre lies half a unit below the wanted
        // surface: top 0 gives y = -0.5.
        g.transform.position = new Vector3(0f, top - 0.5f, 0f);
        return g;
    }

    public static (GameObject go, Rigidbody rb) Ball(Vector3 at, string name = "Ball", bool gravity = true)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        go.name = name;
        // Placed before the body is added, so the body starts out here.
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.angularDrag = 0f;
        return (go, rb);
    }

    public static GameObject TriggerBox(Vector3 at, Vector3 size, string name = "Trigger")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        // The size goes on the collider and the transform keeps scale 1. The box has no rigid
        // body, so it moves only when code moves it.
        box.size = size;
        box.isTrigger = true;
        return go;
    }
}

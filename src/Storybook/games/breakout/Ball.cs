using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// The ball: a physics body bouncing in the field's plane. Once launched, each frame keeps it from running too flat
/// and keeps its speed between <see cref="MinimumSpeed"/> and <see cref="MaximumSpeed"/>; the "Bottom" trigger
/// takes it out of play.
/// </summary>
public sealed class Ball : Component, ITriggerHandler
{
    public float MinimumSpeed = 25f;
    public float MaximumSpeed = 30f;
    /// <summary>Smallest share of the direction that runs up or down the field.</summary>
    public float MinimumVerticalMovement = 1f;
    public bool hasBeenLaunched;

    public Random random = new();

    Rigidbody? body;

    Rigidbody? Body => body != null && !body.IsDestroyed ? body : body = GetComponent<Rigidbody>();

    /// <summary>Sends the ball up the field: at the pointer when it is over the field, else in a random upward direction.</summary>
    public void Launch()
    {
        var d = new Vector3((float)(random.NextDouble() * 2 - 1), 0, MathF.Abs((float)random.NextDouble()));
        var pos = transform.position;
        if (Camera.main is { } cam)
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (PlaneCast.Through(Vector3.UnitY, pos).Raycast(ray, out float enter))
            {
                var h = ray.GetPoint(enter);
                var aim = new Vector3(h.X, pos.Y, h.Z) - pos;
                // a pointer right on the ball gives no direction: keep the random one
                if (aim.LengthSquared() > 1e-6f) d = aim;
            }
        }
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitZ;
        var v = Vector3.Normalize(d) * MinimumSpeed;
        v.Z = MathF.Abs(v.Z);
        if (Body is { } rb) rb.velocity = v;
        hasBeenLaunched = true;
    }

    protected override void Update()
    {
        if (!hasBeenLaunched || Body is not { } rb) return;
        rb.velocity = Steer(rb.velocity, MinimumVerticalMovement, MinimumSpeed, MaximumSpeed);
    }

    /// <summary>
    /// The velocity after one frame's steering: a direction flatter than <paramref name="m"/> is turned to
    /// (±(1 − m), ±m), then a speed outside [<paramref name="min"/>, <paramref name="max"/>] is brought inside.
    /// </summary>
    public static Vector3 Steer(Vector3 velocity, float m, float min, float max)
    {
        float s = velocity.Length();
        if (!(s > 1e-6f)) return velocity; // a ball at rest has no direction to keep
        var n = velocity / s;
        var v = velocity;
        if (-m < n.Z && n.Z < m)
        {
            n.Z = n.Z < 0 ? -m : m;
            n.X = n.X < 0 ? m - 1 : 1 - m;
            v = n * s;
        }
        if (s < min || s > max) v = n * Math.Clamp(s, min, max);
        return v;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name == "Bottom") GameObject.Destroy(gameObject);
    }

    public void OnTriggerExit(Collider other) { }
}

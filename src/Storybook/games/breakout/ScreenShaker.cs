using System.Numerics;
using Storybook.Platform;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// On the camera: a spring that pulls the camera's x and z back to where they were; a push shakes it. The step is
/// taken once per frame, so <see cref="Drag"/> and <see cref="Elasticity"/> must stay small to keep it steady.
/// </summary>
public sealed class ScreenShaker : Component
{
    /// <summary>Share of the spring's speed taken off per frame.</summary>
    public float Drag = 6f;
    /// <summary>Spring stiffness per frame.</summary>
    public float Elasticity = 200f;
    public Vector3 position;
    public Vector3 velocity;

    protected override void Awake() => position = transform.position;

    protected override void Update()
    {
        if (Shell.Comfort.reducedMotion)
        {
            // Reduced motion: pushes are let go and the camera stays where it stands.
            velocity = Vector3.Zero;
            if (position.X == 0 && position.Z == 0) return;
            position.X = position.Z = 0;
            var at = transform.position;
            transform.position = new Vector3(0, at.Y, 0);
            return;
        }
        velocity.X -= position.X * Elasticity + velocity.X * Drag;
        velocity.Z -= position.Z * Elasticity + velocity.Z * Drag;
        position.X += velocity.X * Time.deltaTime;
        position.Z += velocity.Z * Time.deltaTime;
        var p = transform.position;
        transform.position = new Vector3(position.X, p.Y, position.Z);
    }

    public void Shake(Vector3 power)
    {
        if (Shell.Comfort.reducedMotion) return;
        velocity.X += power.X;
        velocity.Z += power.Z;
    }
}

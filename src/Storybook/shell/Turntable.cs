using System.Numerics;
using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Turns its object steadily about the world's vertical axis.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 40f;

    protected override void Update() =>
        transform.RotateAround(transform.position, Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}

using System.Numerics;
using Storybook.Platform;

namespace Storybook.Games.Marble;

/// <summary>Spins an object about the vertical axis at 100 degrees a second of game time.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;
    public Vector3 eulerAngles;

    protected override void Start() => eulerAngles = transform.localEulerAngles;

    protected override void Update()
    {
        eulerAngles.Y += DegreesPerSecond * Time.deltaTime;
        transform.localEulerAngles = eulerAngles;
    }
}

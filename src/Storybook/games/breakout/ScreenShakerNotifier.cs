using Storybook.Platform;
using Storybook.Platform.Physics;

namespace Storybook.Games.BreakoutGame;

/// <summary>On a colliding object: every collision shakes the scene's camera with the push of the hit.</summary>
public sealed class ScreenShakerNotifier : Component, ICollisionHandler
{
    public ScreenShaker? shaker;

    protected override void Start() => shaker = GameObject.FindObjectOfType<ScreenShaker>();

    public void OnCollisionEnter(Collision collision)
    {
        if (shaker == null) return;
        shaker.velocity.X += collision.relativeVelocity.X;
        shaker.velocity.Z += collision.relativeVelocity.Z;
    }

    public void OnCollisionExit(Collision collision) { }
}

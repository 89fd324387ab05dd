using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Physics;

namespace Storybook.Games.BreakoutGame;

/// <summary>On a block: every collision drops a copy of <see cref="PowerUpPrefab"/> where the block is.</summary>
public sealed class DropPowerUpOnHit : Component, ICollisionHandler
{
    public PowerUpBase? PowerUpPrefab;

    public void OnCollisionEnter(Collision collision)
    {
        if (PowerUpPrefab == null) return;
        GameObject.Instantiate(PowerUpPrefab.gameObject, transform.position, Quaternion.Identity);
    }

    public void OnCollisionExit(Collision collision) { }
}

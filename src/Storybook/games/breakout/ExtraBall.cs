using System.Numerics;
using Storybook.Platform;

namespace Storybook.Games.BreakoutGame;

/// <summary>The extra ball: a new ball where the power-up was caught, launched up the field.</summary>
public sealed class ExtraBall : PowerUpBase
{
    public GameObject? BallPrefab;

    public override void OnPickup()
    {
        if (BallPrefab == null) return;
        var ball = GameObject.Instantiate(BallPrefab, transform.position, Quaternion.Identity);
        ball.GetComponent<Ball>()?.Launch();
    }
}

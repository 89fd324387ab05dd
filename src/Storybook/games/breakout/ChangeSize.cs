using System.Numerics;
using Storybook.Platform;

namespace Storybook.Games.BreakoutGame;

/// <summary>The bigger paddle: each pickup grows the paddle by <see cref="SizeIncrease"/> of its size, per axis, for the rest of the game.</summary>
public sealed class ChangeSize : PowerUpBase
{
    public Vector3 SizeIncrease;

    public override void OnPickup()
    {
        base.OnPickup();
        if (GameObject.FindObjectOfType<Paddle>() is not { } paddle) return;
        paddle.transform.localScale *= Vector3.One + SizeIncrease;
    }
}

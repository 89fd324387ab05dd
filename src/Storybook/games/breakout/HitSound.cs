using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;

namespace Storybook.Games.BreakoutGame;

/// <summary>A knock when a ball touches this object (a block, a wall, the paddle).</summary>
public sealed class HitSound : Component, ICollisionHandler
{
    public string cue = "BallBounce";

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.GetComponent<Ball>() != null) AudioManager.Play(cue);
    }

    public void OnCollisionExit(Collision collision) { }
}

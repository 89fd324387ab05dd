using Storybook.Platform;
using Storybook.Platform.Physics;

namespace Storybook.Games.BreakoutGame;

/// <summary>On a colliding object: every collision flashes the background.</summary>
public sealed class ScreenFlashNotifier : Component, ICollisionHandler
{
    public void OnCollisionEnter(Collision collision) => GameObject.FindObjectOfType<ScreenFlash>()?.Flash();

    public void OnCollisionExit(Collision collision) { }
}

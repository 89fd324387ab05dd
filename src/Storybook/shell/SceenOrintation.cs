using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Holds its scene in portrait.</summary>
public sealed class SceenOrintation : Component
{
    protected override void Awake() => Screen.orientation = ScreenOrientation.Portrait;
}

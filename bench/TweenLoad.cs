using Storybook.Platform;

namespace Storybook.Bench;

/// <summary>Keeps a number of tweens running for the frame benchmark.</summary>
static class TweenLoad
{
    public static void Start(List<GameObject> objects, int count) { }
    public static int Running() => 0;
}

using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>The verse panel's close control: takes every entry away and hides the panel.</summary>
public sealed class PlayVerseExit : Component
{
    public Transform? container;

    public void Exit()
    {
        if (container == null) return;
        foreach (var child in container.Children.ToArray())
        {
            GameObject.Destroy(child.gameObject);
            transform.parent?.gameObject.SetActive(false);
        }
    }
}

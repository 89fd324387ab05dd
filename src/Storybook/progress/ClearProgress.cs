using Storybook.Platform;

namespace Storybook.Progress;

/// <summary>The reset control: empties the page store and turns every star below it white.</summary>
public sealed class ClearProgress : Component
{
    public void ProgressBtn() => ProgressReset.Run(gameObject);
}

/// <summary>The same reset, for a second button.</summary>
public sealed class ClearProgressNew : Component
{
    public void ProgressBtn() => ProgressReset.Run(gameObject);
}

static class ProgressReset
{
    public static void Run(GameObject resetObject)
    {
        if (LoadBadges.instance != null) LoadBadges.instance.ClearBadges();
        else Log.Warning("Progress reset: no page badge store in this scene.");
        resetObject.BroadcastMessage("ClearProgress", requireReceiver: false, includeInactive: true);
        // the bar, its count and the level show the store as it is now, not as it was when the scene began
        foreach (var menu in GameObject.FindObjectsOfType<MenuMaster>(includeInactive: true))
        {
            menu.ShowProgress();
            menu.ShowLevel();
        }
    }
}

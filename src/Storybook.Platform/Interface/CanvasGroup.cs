namespace Storybook.Platform.Interface;

/// <summary>Fades, disables or lets clicks through a whole branch of an interface tree.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha = 1f;

    /// <summary>Buttons and sliders below take no input while false.</summary>
    public bool interactable = true;

    /// <summary>Graphics below are not hit by the pointer while false (clicks go through to what lies behind).</summary>
    public bool blocksRaycasts = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups above and on the object allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components; // walked every frame by every control: no copies
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

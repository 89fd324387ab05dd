using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>Gives its object a colour of its own before the first frame.</summary>
public sealed class RandomColor : Component
{
    public Random random = new();

    protected override void Start()
    {
        if (GetComponent<Renderer>() is not { } r) return;
        r.material.color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
    }
}

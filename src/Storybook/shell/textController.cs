using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>Labels an entry with the name of the object it sits under.</summary>
public sealed class textController : Component
{
    protected override void Start()
    {
        var parent = transform.parent;
        if (parent == null) return;
        if (!Ui.SetText(gameObject, parent.gameObject.name)) Log.Warning($"textController on \"{name}\" has no text label.");
    }
}

using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Shell;

/// <summary>Labels an entry with the name of the object it sits under.</summary>
public sealed class textController : Component
{
    protected override void Start()
    {
        var parent = transform.parent;
        if (parent == null) return;
        if (GetComponent<Text>() is { } label) label.text = parent.gameObject.name;
        else if (GetComponent<TextMesh>() is { } text3D) text3D.text = parent.gameObject.name;
        else Log.Warning($"textController on \"{name}\" has no text label.");
    }
}

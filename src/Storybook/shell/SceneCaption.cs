using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// A scene that writes its narration's words in a line of its own (the picture page's story under the camera
/// picture): the spoken line goes there instead of the run-wide caption card, so the words are not shown twice.
/// </summary>
public sealed class SceneCaption : Component
{
    public Text? line;

    /// <summary>The current scene's own caption line, when it has one shown.</summary>
    public static Text? Shown()
    {
        var own = GameObject.FindObjectOfType<SceneCaption>();
        return own?.line is { } line && line.isActiveAndEnabled ? line : null;
    }
}

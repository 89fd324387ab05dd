using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// A scene that shows some of its spoken words itself (the picture page's story under the camera picture, a quiz
/// question and its answers on their card and buttons): those words go to the scene's own line, or nowhere when
/// the scene already shows them, instead of the run-wide caption card, so they are not shown twice and the card
/// covers nothing the child needs.
/// </summary>
public sealed class SceneCaption : Component
{
    /// <summary>Where the words are written; null when the scene shows them already.</summary>
    public Text? line;

    /// <summary>Which spoken cues the scene shows itself; null: all of them.</summary>
    public Func<string, bool>? covers;

    /// <summary>The current scene's own caption for <paramref name="cue"/>, when it has one shown.</summary>
    public static SceneCaption? For(string cue)
    {
        var own = GameObject.FindObjectOfType<SceneCaption>();
        if (own == null || !own.isActiveAndEnabled || (own.covers != null && !own.covers(cue))) return null;
        return own.line == null || own.line.isActiveAndEnabled ? own : null;
    }
}

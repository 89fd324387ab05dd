/*
 * Sends a button's scene name through the fade manager, or straight to the loader when none is
 * set.
 */
using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Fading change of scene for buttons.</summary>
public sealed class SceneNavigation : Component
{
    public FadeManager? fadeManager;

    public void GoToScene(string sceneName)
    {
        if (fadeManager == null) { Log.Warning($"SceneNavigation on \"{name}\" has no fade manager; loading \"{sceneName}\" at once."); SceneManager.LoadScene(sceneName); return; }
        // Returns at once; the load comes after the fade-out's 1.1-second wait.
        fadeManager.FadeOut(sceneName);
    }
}

using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Immediate change of scene for buttons.</summary>
public sealed class LoadScene : Component
{
    public void Load(string scene) => SceneManager.LoadScene(scene);
}

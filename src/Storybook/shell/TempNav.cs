using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Immediate change of scene for the level buttons.</summary>
public sealed class TempNav : Component
{
    public void LevelSelect(string Name) => SceneManager.LoadScene(Name);
}

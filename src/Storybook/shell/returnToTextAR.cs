using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Back to the verse-scanning scene.</summary>
public sealed class returnToTextAR : Component
{
    public void returnToMenu() => SceneManager.LoadScene("AR_Text");
}

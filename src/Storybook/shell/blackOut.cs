using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Hides the instruction overlay and the bar of controls.</summary>
public sealed class blackOut : Component
{
    public GameObject? hideInstruction;
    public GameObject? hideUIBar;
    public GameObject? ScreenBlock;

    public void ScreenBlockActivate()
    {
        hideInstruction?.SetActive(false);
        hideUIBar?.SetActive(false);
    }
}

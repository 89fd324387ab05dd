using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Scenes;

/// <summary>
/// Turns the start-up's waiting line into a plain note for a grown-up once the copy has failed (its error line
/// has text), so nobody waits for a start that will not come.
/// </summary>
public sealed class StartupTrouble : Component
{
    public TextMesh? errorText;
    public GameObject? waiting;
    public GameObject? notice;

    protected override void Update()
    {
        if (errorText == null || string.IsNullOrEmpty(errorText.text) || notice == null || notice.activeSelf) return;
        waiting?.SetActive(false);
        notice.SetActive(true);
    }
}

using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>The small screen before the picture pages: its start button opens the page scanner.</summary>
public sealed class AboutScreen : Component
{
    public const string ScanScene = "Pagecam-2-Loading";

    /// <summary>
    /// Whether releasing the back key closes the program (a phone's back key on its first screen). A desktop scene
    /// turns it off and lets its own back key lead to the menu.
    /// </summary>
    public bool backKeyQuits = true;

    public void OnStartAR() => SceneManager.LoadScene(ScanScene);

    protected override void Update()
    {
        if (backKeyQuits && Input.GetKeyUp(Key.Escape)) Application.Quit();
    }
}

using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>The small screen before the picture pages: its start button opens the page scanner.</summary>
public sealed class AboutScreen : Component
{
    public const string ScanScene = "Pagecam-2-Loading";

    public void OnStartAR() => SceneManager.LoadScene(ScanScene);

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.Escape)) Application.Quit();
    }
}

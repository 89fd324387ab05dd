using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Shell;

/// <summary>The introduction scene's start: forgets the current book and skips the scene when the introduction is off.</summary>
public sealed class instructionControl : Component
{
    public GameObject? skipPanel;

    protected override void Awake()
    {
        Settings.SetString("currentBook", "");
        if (Settings.HasKey(TutorialSetting.Key) && Settings.GetString(TutorialSetting.Key) == "false")
        {
            SkipToMenu();
            return;
        }
        skipPanel?.SetActive(false);
    }

    void SkipToMenu()
    {
        var navigation = GetComponent<SceneNavigation>();
        if (navigation == null)
        {
            // Better an unfaded switch than a child stuck on an introduction they turned off.
            Log.Error($"instructionControl on \"{name}\" has no SceneNavigation beside it; loading \"MainMenu\" without a fade.");
            SceneManager.LoadScene("MainMenu");
            return;
        }
        navigation.GoToScene("MainMenu");
    }
}

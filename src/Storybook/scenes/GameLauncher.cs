using Storybook.Platform;
using Storybook.Scriptures;

namespace Storybook.Scenes;

/// <summary>
/// The verse panel's play button: launches the found verse's game through the scripture manager. A game the
/// program does not have yet is still asked for (and recorded), but the child is told it is coming rather than
/// left pressing a button that does nothing.
/// </summary>
public sealed class GameLauncher : Component
{
    public ScriptureManager? manager;
    public GameObject? loadingBox;
    public GameObject? comingSoon;

    // Each showing of the verse panel starts without the previous verse's note.
    protected override void OnEnable() => comingSoon?.SetActive(false);

    public void Play()
    {
        var verse = ScriptureManager.foundScripture;
        if (manager == null || verse == null) return;
        bool exists = Engine.Require().Scenes.Contains(verse.sceneName ?? "");
        loadingBox?.SetActive(exists);
        comingSoon?.SetActive(!exists);
        manager.LoadGame();
    }
}

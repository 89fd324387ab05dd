using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;

namespace Storybook.Scenes;

/// <summary>
/// The verse panel's play button: launches the found verse's game through the scripture manager. Until the
/// program has a verse's game, the button says it is coming soon and cannot be pressed.
/// </summary>
public sealed class GameLauncher : Component
{
    public const string ComingSoon = "Coming soon";

    public ScriptureManager? manager;
    public GameObject? loadingBox;
    public Button? playButton;
    public Text? playLabel;
    public string playText = "Play!";

    Scripture? shown;
    bool? shownPlayable;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        var verse = ScriptureManager.foundScripture;
        bool playable = verse != null && GameCatalog.IsPlayable(verse.sceneName);
        if (ReferenceEquals(verse, shown) && shownPlayable == playable) return;
        shown = verse;
        shownPlayable = playable;
        if (playButton != null) playButton.interactable = playable;
        if (playLabel != null) playLabel.text = playable ? playText : ComingSoon;
    }

    public void Play()
    {
        var verse = ScriptureManager.foundScripture;
        if (manager == null || verse == null || !GameCatalog.IsPlayable(verse.sceneName)) return;
        loadingBox?.SetActive(true);
        manager.LoadGame();
    }
}

using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;

namespace Storybook.Scanning;

/// <summary>One entry of the verse panel: a tap starts its verse's game.</summary>
public sealed class PlayVerse : Component, IPointerClickHandler
{
    public string referenceName = "";
    public Text? title;
    public Text? body;
    public Scripture? scripture;

    /// <summary>Shown instead of the verse when its game is not in the program yet (the star is still recorded).</summary>
    public GameObject? note;

    public void OnPointerClick(PointerEventData eventData) => Play();

    public void Play()
    {
        var manager = ScriptureManager.instance;
        if (manager == null || scripture == null) return;
        manager.setScripture(scripture);
        manager.LoadGame();
        if (GameCatalog.IsPlayable(scripture.sceneName) || note == null) return;
        note.SetActive(true);
        body?.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => VerseTarget.currentlySelected = false;
}

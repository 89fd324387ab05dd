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

    public void OnPointerClick(PointerEventData eventData) => Play();

    public void Play()
    {
        var manager = ScriptureManager.instance;
        if (manager == null || scripture == null) return;
        manager.setScripture(scripture);
        manager.LoadGame();
    }

    protected override void OnDestroy() => VerseTarget.currentlySelected = false;
}

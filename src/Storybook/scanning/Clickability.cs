using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;

namespace Storybook.Scanning;

/// <summary>Shows its verse when its object is tapped.</summary>
public sealed class Clickability : Component, IPointerClickHandler
{
    public string referenceName = "";

    public void OnPointerClick(PointerEventData eventData) => ScriptureManager.instance?.LoadFoundScripture(referenceName);
}

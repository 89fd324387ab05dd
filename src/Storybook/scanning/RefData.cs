using Storybook.Platform;
using Storybook.Scriptures;

namespace Storybook.Scanning;

/// <summary>Shows its verse while its object is active.</summary>
public sealed class RefData : Component
{
    public string referenceName = "";

    protected override void OnEnable() => ScriptureManager.instance?.LoadFoundScripture(referenceName);
    protected override void OnDisable() => ScriptureManager.instance?.DisableLoadGameUI();
}

using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Audio;

namespace Storybook.Games.BreakoutGame;

/// <summary>On a button lying on the field: the press sound every button of the games makes, on the same "OnClick".</summary>
public sealed class PressSound : Component
{
    public string cue = GameKit.PressCue;

    public void OnClick() => AudioManager.Play(cue);
}

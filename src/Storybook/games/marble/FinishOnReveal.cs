using Storybook.Games.Kit;
using Storybook.Platform;

namespace Storybook.Games.Marble;

/// <summary>On the verse's words beside the reveal: when the reveal starts, play is over and the controls go as a whole.</summary>
public sealed class FinishOnReveal : Component
{
    public GameFlow? flow;

    public void endGame() => flow?.Finish();
}

using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// On the end card: the verse reveal's "EndScreen" message brings the card with the time. A win keeps the best
/// time; a loss shows the time beside the best without recording it.
/// </summary>
public sealed class BreakoutEndScreen : Component
{
    public GameFlow? flow;
    public GameManager? manager;
    public GameTimer? clock;
    public Text? title;

    public void EndScreen()
    {
        var card = GetComponent<EndCard>();
        int time = clock?.currentTime ?? 0;
        bool won = manager is { currentState: GameState.Completed };
        if (title != null) title.text = won ? "Well done!" : "Good try!";
        if (card != null)
        {
            if (won) card.Show(time);
            else if (Settings.HasKey(card.bestKey)) card.Show(time, Settings.GetInt(card.bestKey), false);
            else
            {
                // no win yet: there is no best time to show
                card.Show(time, 0, false);
                if (card.bestText != null) card.bestText.text = "--:--";
            }
        }
        flow?.ShowEnd();
    }
}

using Storybook.Platform;
using Storybook.Shell;

namespace Storybook.Games.BreakoutGame;

/// <summary>The start object: once the play button was pressed, a click on it sets the balls going and the clock running.</summary>
public sealed class ClickToStartBreakOutGame : Component
{
    public GameObject? GameManager;
    public GameObject? Timer;

    /// <summary>Named message "OnClick" from the camera's <see cref="ObjectClicker"/>.</summary>
    public void OnClick()
    {
        if (GameManager?.GetComponent<GameManager>() is not { canStartGame: true }) return;
        Log.Info("HIT");
        gameObject.SetActive(false);
        GameManager.SendMessage("setStartGameClicked", requireReceiver: false);
        GameManager.SendMessage("startTimer", requireReceiver: false);
        Timer?.GetComponent<GameTimer>()?.startTimer();
    }
}

using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Shell;

namespace Storybook.Games.Marble;

/// <summary>The marble end screen: it grows in with the finishing time and the best time.</summary>
public sealed class EndGameScreen : Component
{
    public Text? EndText, BestTimeText;
    public GameObject? Manager;
    public string sceneName = "MarbleMadness";

    public void EndScreen()
    {
        Storybook.Games.Kit.GameKit.PopUp(gameObject);
        var clock = Manager?.GetComponent<GameTimer>();
        if (EndText != null && clock != null) EndText.text = clock.formattedTime;
        if (Manager?.GetComponent<BestTime>() is { } best)
        {
            best.SetBestTime();
            if (BestTimeText != null) BestTimeText.text = best.ConvertToTime(Settings.GetInt(best.bestTimeKey));
        }
    }

    public void PlayAgain() => SceneManager.LoadScene(sceneName);
}

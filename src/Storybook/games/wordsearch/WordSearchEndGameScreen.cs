/*
 * Fills in the end card when a game is over: EndScreen shows the card, writes the finishing and
 * best times and then hides the board, while PlayAgain loads the scene named in sceneName.
 */
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Games.WordSearchGame;

/// <summary>The end screen: the finishing time, the best time, and play again.</summary>
public sealed class WordSearchEndGameScreen : Component
{
    public Text? EndText, BestTimeText;
    public GameObject? Manager;
    public GameObject? GUIObject;
    public string sceneName = "WordSearch";

    public void EndScreen()
    {
        var flow = GameFlow.Current;
        if (flow != null) flow.ShowEnd(); // pops the card in
        else Platform.Tweening.Tween.PopUp(gameObject);
        var clock = Manager?.GetComponent<GameTimer>();
        if (EndText != null && clock != null) EndText.text = clock.formattedTime;
        var best = Manager?.GetComponent<BestTime>();
        if (best != null)
        {
            // The old record is read before SetBestTime, which may replace it. The note compares
            // the clock with this old value, and when no record existed the time counts as new
            // whatever the old number.
            bool had = Settings.HasKey(best.bestTimeKey);
            int old = Settings.GetInt(best.bestTimeKey);
            best.SetBestTime();
            if (BestTimeText != null) BestTimeText.text = best.ConvertToTime(Settings.GetInt(best.bestTimeKey));
            // the card's "new best" note
            if (GetComponent<EndCard>()?.newBest is { } note) note.SetActive(clock != null && (!had || clock.currentTime < old));
        }
        Manager?.GetComponent<WordSearch>()?.wordSearchGrid?.SetActive(false);
        GUIObject?.SetActive(false);
    }

    public void PlayAgain() => SceneManager.LoadScene(sceneName);
}

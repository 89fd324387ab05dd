using System.Numerics;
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

    Vector3 setScale = Vector3.One;

    // awake from the start, so it hears "EndScreen", but at nothing of its size until then
    protected override void Awake()
    {
        setScale = transform.localScale;
        transform.localScale = new Vector3(0, 0, setScale.Z);
    }

    public void EndScreen()
    {
        Tween.Scale(gameObject, setScale, 0.75f).SetEase(Ease.OutBack);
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

using System.Collections;
using System.Globalization;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// The clock a game shows: drives the <see cref="Timer"/> on its object, adds penalty seconds and rewrites its
/// label once a second. Started and stopped by the "startTimer" and "stopTimer" messages.
/// </summary>
public sealed class GameTimer : Component
{
    public Text? timerText;
    public Timer? timer;
    public bool timerActive;
    /// <summary>Penalty seconds (hints); never reset during a game.</summary>
    public int addedTime;
    public string formattedTime = "00:00";
    public int currentTime;

    // Frame times summed in floats can land a hair below a whole second at the refresh that should show it.
    const double WholeSecondSlack = 1e-4;

    protected override void Awake() => initTimer();

    public void initTimer()
    {
        timerActive = false;
        timer = Timer.StartTimer(gameObject);
        timer.StopTimer();
        formattedTime = "00:00";
        if (timerText != null) timerText.text = formattedTime;
    }

    public void startTimer()
    {
        if (timer == null || timer.IsDestroyed) timer = Timer.StartTimer(gameObject);
        timer.StartTimer();
        timerActive = true;
        // Every start begins its own refresh chain; a chain ends at a wake-up that finds the clock stopped.
        if (gameObject.activeInHierarchy) StartCoroutine(Refresh(1f));
    }

    public void stopTimer()
    {
        timer?.StopTimer();
        timerActive = false;
    }

    IEnumerator Refresh(float wait)
    {
        yield return Wait.Seconds(wait);
        if (!timerActive) yield break;
        double t = (double)(timer?.timeActive ?? 0f) + addedTime + WholeSecondSlack;
        currentTime = (int)Math.Truncate(t);
        double minutes = Math.Floor(t / 60);
        double seconds = Math.Floor(t - 60 * minutes);
        formattedTime = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        if (timerText != null) timerText.text = formattedTime;
        StartCoroutine(Refresh(1f));
    }
}

using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// The jigsaw's count-down: the time allowed, less the stopwatch time of play (banked over pauses), plus the
/// extra time granted after a time-out, checked once a second and shown as minutes and seconds.
/// </summary>
public sealed class GameTimerDecrement : Component
{
    public Text? timerText;
    public JigsawTimer? timer;
    public float timeLimit = 120;
    public float elapsedTimeOnPause;
    public float addedTime;
    public float elapsedTime;
    public string formattedTime = "";

    public void initTimer(int puzzleSize)
    {
        addedTime = 0;
        elapsedTime = 0;
        timer = JigsawTimer.StartTimer(gameObject);
        timer.StopTimer();
        timeLimit += 1;
        updateTimerText(timeLimit);
    }

    public void startTimer()
    {
        elapsedTimeOnPause = 0;
        RunClock();
    }

    public void stopTimer()
    {
        timer?.StopTimer();
        CancelInvoke(nameof(checkTimer));
    }

    public void pauseTimer()
    {
        if (timer != null) elapsedTimeOnPause += timer.timeActive;
        timer?.StopTimer();
        CancelInvoke(nameof(checkTimer));
    }

    public void resumeTimer() => RunClock();

    public void addTime(float time) => addedTime += time;

    void RunClock()
    {
        timer ??= JigsawTimer.StartTimer(gameObject);
        timer.ResetTimer();
        timer.StartTimer();
        CancelInvoke(nameof(checkTimer));
        checkTimer();
        if (timer.timerIsActive) InvokeRepeating(nameof(checkTimer), 1, 1);
    }

    /// <summary>Seconds left now (the stopwatch since the last start or resume, the banked pauses and the extra time).</summary>
    public float Remaining => timeLimit - (timer?.timeActive ?? 0) - elapsedTimeOnPause + addedTime;

    public void checkTimer()
    {
        elapsedTime = timer?.timeActive ?? 0;
        float remaining = Remaining;
        if (remaining < 1)
        {
            stopTimer();
            Log.Debug("TIMES UP!");
            JigSawManager.instance?.timesUp();
            remaining = 0;
        }
        updateTimerText(remaining);
    }

    public void updateTimerText(float time)
    {
        int m = (int)MathF.Floor(time / 60), s = (int)MathF.Floor(time - 60 * m);
        formattedTime = $"{m:00}:{s:00}";
        if (timerText != null) timerText.text = formattedTime;
    }

    public float timePassed() => timer?.timeActive ?? 0;

    public int getTotalTime() => (int)(timer?.totalTime ?? 0);
}

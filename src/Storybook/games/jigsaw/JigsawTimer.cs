/*
 * Adds each frame's time to two sums while timerIsActive is set; the static methods look up the
 * timer on a target object and hand over to the instance methods.
 */
using System.Globalization;
using Storybook.Platform;

namespace Storybook.Games.Jigsaw;

/// <summary>The jigsaw's stopwatch: time since the last reset, and time run since it was made.</summary>
public sealed class JigsawTimer : Component
{
    public bool timerIsActive;

    // Summed in double, so a long game does not drift.
    double active, total;

    public float timeActive { get => (float)active; set => active = value; }
    public float totalTime { get => (float)total; set => total = value; }

    public static JigsawTimer StartTimer(GameObject target)
    {
        // A timer already on the target is reused, so starting again resumes from its kept times.
        var timer = target.GetComponent<JigsawTimer>() ?? target.AddComponent<JigsawTimer>();
        timer.StartTimer();
        return timer;
    }

    public static void StopTimer(GameObject target) => target.GetComponent<JigsawTimer>()?.StopTimer();

    public static void ResetTimer(GameObject target) => target.GetComponent<JigsawTimer>()?.ResetTimer();

    public void StartTimer() => timerIsActive = true;
    public void StopTimer() => timerIsActive = false;
    /// <summary>
    /// Leaves total and timerIsActive alone, so a running timer counts on from zero.
    /// </summary>
    public void ResetTimer() => active = 0;

    public float GetCurrentTime() => timeActive;
    public float GetTotalRunTime() => totalTime;
    /// <summary>
    /// Seconds are not split into minutes: 5 gives "05.00" and 75.5 gives "75.50".
    /// </summary>
    public string GetCurrentTimeString() => active.ToString("00.00", CultureInfo.InvariantCulture);
    public bool IsTimerRunning() => timerIsActive;

    protected override void Update()
    {
        if (!timerIsActive) return;
        active += Time.deltaTime;
        total += Time.deltaTime;
    }
}

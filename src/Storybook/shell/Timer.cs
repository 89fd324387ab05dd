using System.Globalization;
using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>A stopwatch that adds up scaled frame time while it runs; slow motion slows it too.</summary>
public sealed class Timer : Component
{
    public bool timerIsActive;

    // Summed in double: float sums of many frame times drift by whole seconds over a long game.
    double elapsed;

    /// <summary>Seconds accumulated while running.</summary>
    public float timeActive
    {
        get => (float)elapsed;
        set => elapsed = value;
    }

    /// <summary>The stopwatch on <paramref name="target"/> (added when there is none), set running.</summary>
    public static Timer StartTimer(GameObject target)
    {
        var timer = target.GetComponent<Timer>() ?? target.AddComponent<Timer>();
        timer.StartTimer();
        return timer;
    }

    public static void ResetTimer(GameObject target) => target.GetComponent<Timer>()?.ResetTimer();

    public static void StopTimer(GameObject target) => target.GetComponent<Timer>()?.StopTimer();

    // Also the receivers of the "StartTimer", "StopTimer" and "ResetTimer" messages.
    public void StartTimer() => timerIsActive = true;

    public void StopTimer() => timerIsActive = false;

    public void ResetTimer() => elapsed = 0;

    public float GetCurrentTime() => timeActive;

    /// <summary>"03.14" for 3.14159 s: two integer digits at least, two decimals.</summary>
    public string GetCurrentTimeString() => elapsed.ToString("00.00", CultureInfo.InvariantCulture);

    public bool IsTimerRunning() => timerIsActive;

    protected override void Update()
    {
        if (timerIsActive) elapsed += Time.deltaTime;
    }
}

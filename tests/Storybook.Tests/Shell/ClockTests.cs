/*
 * Tests the play clock, the stopwatch beneath it and the stored best time. GameTimer refreshes its
 * label once a second from a Timer on the same object, while Timer itself counts scaled frame time
 * in fractions. BestTime takes whole seconds from the GameTimer beside it and keeps the lowest in
 * Settings. The headless host advances time by a fixed frame length, so the expected values can be
 * worked out exactly.
 */
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Shell;
using Xunit;
using Timer = Storybook.Shell.Timer;

namespace Storybook.Tests.Shell;

public class ClockTests
{
    /// <summary>
    /// The label has to be assigned before initTimer, which writes "00:00" to it and makes sure the
    /// object has a Timer.
    /// </summary>
    static (GameTimer clock, Text label) Clock(string name = "MANAGER")
    {
        var go = new GameObject(name);
        var clock = go.AddComponent<GameTimer>();
        clock.timerText = new GameObject("clock label", isInterface: true).AddComponent<Text>();
        clock.initTimer();
        return (clock, clock.timerText);
    }

    /// <summary>
    /// Three frame lengths show that the refreshes follow elapsed time and not a count of frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 30f)]
    public void The_label_refreshes_once_a_second_and_a_finish_between_refreshes_counts_the_last_one(float frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        var (clock, label) = Clock();
        Assert.Equal("00:00", label.text);
        Assert.NotNull(clock.GetComponent<Timer>());

        clock.SendMessage("startTimer");
        host.StepSeconds(0.9f);
        Assert.Equal("00:00", label.text); // the first refresh comes one second after the start
        // This brings the total to 12.7 s. The last refresh came at 12 s, so the clock reports 12
        // while the stopwatch below it holds about 12.7.
        host.StepSeconds(12.7f - 0.9f);
        clock.SendMessage("stopTimer");

        Assert.Equal(12, clock.currentTime);
        Assert.Equal("00:12", label.text);
        Assert.Equal("00:12", clock.formattedTime);
        Assert.InRange(clock.timer!.timeActive, 12.6f, 12.8f);

        host.StepSeconds(3f); // stopped: the chain ends, the label keeps its value
        Assert.Equal("00:12", label.text);
        Assert.False(clock.timer.IsTimerRunning());
    }

    [Fact]
    public void Penalty_seconds_show_at_the_next_refresh_and_a_restart_resumes_the_time()
    {
        using var host = new HeadlessHost(1f / 60f);
        var (clock, label) = Clock();
        clock.startTimer();
        // Added time is not shown at once: it is summed in at a refresh, so 10 s of play and 30 s
        // of penalty give 00:40.
        clock.addedTime += 30;
        host.StepSeconds(10f);
        Assert.Equal("00:40", label.text);
        Assert.Equal(40, clock.currentTime);

        clock.SendMessage("stopTimer");
        host.StepSeconds(0.5f);
        clock.SendMessage("startTimer");
        Assert.Equal("00:40", label.text);
        // Play time is now 10 + 65 = 75 s, and the 30 s penalty is still counted once: 105 s, or
        // 01:45.
        host.StepSeconds(65f);
        Assert.Equal(105, clock.currentTime); // 75 s of play (the half second stopped is not counted) + 30
        Assert.Equal("01:45", label.text);
    }

    [Fact]
    public void Stopwatch_messages_are_case_sensitive_and_the_class_level_calls_skip_objects_without_one()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("breakout clock");
        var timer = Timer.StartTimer(go);
        // A second start on the same object returns the Timer already there and does not add
        // another.
        Assert.Same(timer, Timer.StartTimer(go));
        host.Step(10);
        // These messages begin with a capital, unlike GameTimer's "startTimer" and "stopTimer".
        // Both components can sit on one object, so the letter case decides which one answers.
        go.SendMessage("StopTimer");
        Assert.False(timer.IsTimerRunning());
        Assert.Equal(1f, timer.GetCurrentTime(), 3);
        Assert.Equal("01.00", timer.GetCurrentTimeString());
        go.SendMessage("StartTimer");
        host.Step(5);
        Assert.Equal("01.50", timer.GetCurrentTimeString()); // starting does not reset
        go.SendMessage("ResetTimer");
        Assert.Equal("00.00", timer.GetCurrentTimeString());

        Time.timeScale = 0.5f; // slow motion slows the stopwatch
        // Ten frames of 0.1 s at half speed add 0.5 s.
        host.Step(10);
        Assert.Equal(0.5f, timer.GetCurrentTime(), 3);
        Time.timeScale = 1f;

        // Seconds are rounded to two decimals, padded to two digits and not split into minutes:
        // 125.256 gives "125.26" and 3.14159 gives "03.14".
        timer.timeActive = 125.256f;
        Assert.Equal("125.26", timer.GetCurrentTimeString());
        timer.timeActive = 3.14159f;
        Assert.Equal("03.14", timer.GetCurrentTimeString());

        var plain = new GameObject("no timer");
        // Stopping or resetting an object without a Timer does nothing and, unlike StartTimer,
        // adds none.
        Timer.StopTimer(plain);
        Timer.ResetTimer(plain);
        Assert.Null(plain.GetComponent<Timer>());
    }

    [Fact]
    public void Best_time_is_written_only_when_absent_or_strictly_lower()
    {
        using var host = new HeadlessHost();
        var (clock, _) = Clock();
        var best = clock.gameObject.AddComponent<BestTime>();
        best.bestTimeKey = "wordSearchBest";

        Log.Clear();
        clock.currentTime = 40;
        best.SetBestTime();
        Assert.True(Log.Contains("Key does not exist"));
        Assert.Equal(40, Settings.GetInt("wordSearchBest"));

        Log.Clear();
        // An equal time is no improvement, so the stored value stays and only the "No new time."
        // line is logged.
        clock.currentTime = 40;
        best.SetBestTime();
        Assert.True(Log.Contains("No new time."));
        Assert.False(Log.Contains("New best time."));
        Assert.Equal(40, best.newTime);

        Log.Clear();
        clock.currentTime = 41;
        best.SetBestTime();
        Assert.True(Log.Contains("No new time."));
        Assert.Equal(40, Settings.GetInt("wordSearchBest"));

        Log.Clear();
        // 25 is below the stored 40, so it replaces it. The log is cleared before each attempt so
        // that an earlier line cannot satisfy the check.
        clock.currentTime = 25;
        best.SetBestTime();
        Assert.True(Log.Contains("New best time."));
        Assert.Equal(25, Settings.GetInt("wordSearchBest"));
    }

    /// <summary>
    /// Part seconds are dropped, so 65.4 gives 01:05. Minutes do not roll over into hours: 3600 s
    /// is 60:00 and 6000 s is 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.4f, "01:05")]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    public void ConvertToTime_gives_minutes_and_seconds(float seconds, string expected)
    {
        using var host = new HeadlessHost();
        var best = new GameObject("MANAGER").AddComponent<BestTime>();
        Assert.Equal(expected, best.ConvertToTime(seconds));
    }
}

/*
 * Checks calls by method name, coroutines and timed calls, with HeadlessHost advancing time by a
 * fixed amount each step. Receiver and Runner note what reached them, and Runner also notes when.
 * The tests count frames up to just before a call is due, then step once more, so expected values
 * follow from frame time and time scale alone.
 */
using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Core;

public class MessageAndSequenceTests
{
    /// <summary>
    /// Two of its methods are private, so the tests also show that messages find methods that
    /// aren't public.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        void startTimer() => Got.Add("startTimer");
        void breakoutEndGame(bool isWin) => Got.Add("breakoutEndGame " + isWin);
        public void Tick() => Got.Add("Tick");
    }

    [Fact]
    public void Messages_reach_every_receiver_and_unanswered_ones_log_only_when_required()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("MANAGER");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var c = child.AddComponent<Receiver>();
        child.SetActive(false);

        go.SendMessage("startTimer");
        // The first false is the message's argument and arrives as isWin; only the named one
        // concerns missing receivers.
        go.SendMessage("breakoutEndGame", false, requireReceiver: false);
        Assert.Equal(new[] { "startTimer", "breakoutEndGame False" }, a.Got);
        Assert.Equal(a.Got, b.Got);
        Assert.Empty(c.Got);

        // A broadcast goes down to the children too, but passes over the inactive one unless told
        // otherwise.
        go.BroadcastMessage("Tick");
        Assert.Empty(c.Got);
        go.BroadcastMessage("Tick", includeInactive: true);
        Assert.Equal(new[] { "Tick" }, c.Got);

        Log.Clear();
        go.SendMessage("StartTimer", requireReceiver: false); // names are case-sensitive
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        go.SendMessage("StartTimer");
        Assert.True(Log.Contains("SendMessage \"StartTimer\" has no receiver", LogLevel.Error));
    }

    sealed class Runner : Component
    {
        public readonly List<(string what, float time)> Marks = new();
        /// <summary>
        /// Passes through each kind of wait in turn. The mark after the real-time wait reads the
        /// real clock; the others read game time.
        /// </summary>
        public IEnumerator Routine()
        {
            Marks.Add(("start", Time.time));
            yield return Wait.Seconds(1f);
            Marks.Add(("game", Time.time));
            yield return Wait.RealSeconds(1f);
            Marks.Add(("real", Time.realtimeSinceStartup));
            yield return null;
            Marks.Add(("next", Time.time));
            yield return Wait.EndOfFrame;
            Marks.Add(("end", Time.time));
        }
        public void Ping() => Marks.Add(("ping", Time.time));
    }

    [Fact]
    public void Game_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        host.Engine.Time.timeScale = 0.5f;
        r.StartCoroutine(r.Routine());
        Assert.Single(r.Marks); // runs at once up to its first wait
        // At half speed a frame of 0.1 s adds 0.05 s of game time, so 19 frames reach 0.95 s and
        // the twentieth completes the second.
        host.Step(19);
        Assert.Single(r.Marks);
        host.Step(1); // 2 s of real time = 1 s of game time
        Assert.Equal("game", r.Marks[^1].what);
        // The real wait ignores the scale: ten frames of 0.1 s, counted from the frame in which it
        // began.
        host.Step(9);
        Assert.Equal(2, r.Marks.Count);
        host.Step(1);
        Assert.Equal("real", r.Marks[^1].what);
        // The null wait ends in this frame's update and the next wait at the same frame's end, so
        // one step brings both marks.
        host.Step(1);
        Assert.Equal(new[] { "next", "end" }, r.Marks.Skip(3).Select(m => m.what));
    }

    [Fact]
    public void Sequences_end_with_their_object_and_the_scheduler_stops_by_handle()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Routine());
        r.gameObject.SetActive(false);
        // Three seconds, well past the first wait of one second, and still only the mark made at
        // the start.
        host.Step(30);
        Assert.Single(r.Marks);

        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var one = Scheduler.Start(Forever());
        var two = Scheduler.Start(Forever());
        host.Step(2);
        // Each sequence runs once on being started and once in each of two frames: 2 + 2 * 2 = 6.
        // With one stopped, the next frame adds a single tick.
        Assert.Equal(6, ticks);
        Scheduler.Stop(one);
        host.Step(1);
        Assert.Equal(7, ticks);
        Assert.False(one.IsRunning);
        Scheduler.StopAll();
        host.Step(1);
        Assert.Equal(7, ticks);
        Assert.False(two.IsRunning);
    }

    [Fact]
    public void Delayed_and_repeated_named_calls_run_on_time_until_cancelled()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        r.Invoke("Ping", 0.25f);
        // After two frames 0.2 s have passed, short of 0.25; the third reaches 0.3 and makes the
        // call.
        host.Step(2);
        Assert.Empty(r.Marks);
        host.Step(1);
        Assert.Single(r.Marks);

        r.InvokeRepeating("Ping", 0.1f, 0.2f);
        host.Step(5);
        Assert.Equal(4, r.Marks.Count); // at 0.1, 0.3, 0.5 after the call
        Assert.True(r.IsInvoking("Ping"));
        r.CancelInvoke("Ping");
        // Another second would have brought five more calls at 0.2 s apart.
        host.Step(10);
        Assert.Equal(4, r.Marks.Count);
    }
}

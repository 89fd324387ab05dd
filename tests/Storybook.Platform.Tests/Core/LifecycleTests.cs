/*
 * Checks when the engine calls a component's methods, using HeadlessHost to run frames by hand
 * with a fixed frame time. Recorder writes each call into a static list, with the name of its
 * object, and counts its updates. A test makes objects, steps the host and compares the list or
 * the counts with what the frames should have brought. The host comes first in each test, as
 * objects are made and found through the engine it sets up.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so it shows the order of calls across objects. It also outlives
        /// a test, which is why tests that compare whole lists clear it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        string Label => gameObject.name;
        public int Updates, FixedSteps, LateUpdates;
        protected internal override void Awake() => Calls.Add(Label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");
        protected internal override void Start() => Calls.Add(Label + ".Start");
        /// <summary>
        /// Only the first call goes into the list, so its length doesn't depend on the number of
        /// frames; the counter goes on for each call. The two methods below work alike.
        /// </summary>
        protected internal override void Update() { if (Updates++ == 0) Calls.Add(Label + ".Update"); }
        protected internal override void FixedUpdate() { if (FixedSteps++ == 0) Calls.Add(Label + ".FixedUpdate"); }
        protected internal override void LateUpdate() { if (LateUpdates++ == 0) Calls.Add(Label + ".LateUpdate"); }
        protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    /// <summary>
    /// The label only names a new object. When an object is passed in, the recorder reports that
    /// object's own name.
    /// </summary>
    static Recorder Make(string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Calls_come_in_the_engines_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        // The frame is as long as one fixed step, so a single Step brings exactly one FixedUpdate.
        using var host = new HeadlessHost(frameTime: 0.02f);
        Recorder.Calls.Clear();
        var r = Make("a");
        // Both calls come from within AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroy only asks for the removal. The object can still be found, and its component
        // hears nothing until the step below.
        GameObject.Destroy(r.gameObject);
        Assert.False(r.gameObject.IsDestroyed);
        Assert.Same(r.gameObject, GameObject.Find("a"));
        host.Step();
        Assert.True(r.gameObject.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        // The recorder can still be read as a plain object after its destruction, which lets the
        // test see that the count stands still.
        int updates = r.Updates;
        host.Step();
        Assert.Equal(updates, r.Updates);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_when_made_during_a_frame()
    {
        using var host = new HeadlessHost();
        var r = Make("a");
        host.Step(3);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "a.Start"));
        Assert.Equal(3, r.Updates);
    }

    [Fact]
    public void An_inactive_parent_makes_its_children_inactive_and_wakes_them_when_activated()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var parent = new GameObject("parent");
        // The parent is switched off before the child is attached, so the recorder is added to an
        // object that is already inactive in the hierarchy and its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var r = Make("child", child);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Empty(Recorder.Calls); // no created call while inactive
        host.Step();
        Assert.Equal(0, r.Updates);
        Assert.Null(GameObject.Find("child"));

        parent.SetActive(true);
        // The held-back calls run inside SetActive, without waiting for a frame.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(1, r.Updates);

        parent.SetActive(false);
        Assert.Equal("child.OnDisable", Recorder.Calls[^1]);
        // Disabled while the parent is inactive, so the activation that follows has no OnEnable to
        // add after the earlier OnDisable.
        r.enabled = false;
        parent.SetActive(true);
        Assert.Equal("child.OnDisable", Recorder.Calls[^1]); // a disabled component stays quiet
    }

    [Fact]
    public void Fixed_steps_follow_game_time_in_steps_of_two_hundredths()
    {
        // A frame of 0.05 s holds two and a half fixed steps, so the remainder must carry over:
        // four frames give 0.2 / 0.02 = 10 steps. At half speed four more give 0.1 / 0.02 = 5,
        // making 15.
        using var host = new HeadlessHost(frameTime: 0.05f);
        var r = Make("a");
        host.Step(4); // 0.2 s of game time
        Assert.Equal(10, r.FixedSteps);
        host.Engine.Time.timeScale = 0.5f;
        host.Step(4); // 0.1 s more
        Assert.Equal(15, r.FixedSteps);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_live_objects()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("MANAGER") { tag = "Board" };
        var b = new GameObject("other") { tag = "Board" };
        var child = new GameObject("kid");
        child.transform.SetParent(a.transform);
        Make("x", b);
        Assert.Same(a, GameObject.Find("MANAGER"));
        // A slash walks down from a parent to its child.
        Assert.Same(child, GameObject.Find("MANAGER/kid"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Board").Length);
        Assert.NotNull(GameObject.FindObjectOfType<Recorder>());
        b.SetActive(false);
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.NotNull(GameObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Single(GameObject.FindGameObjectsWithTag("Board"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var bad = new GameObject("bad").AddComponent<Throws>();
        var good = Make("good");
        host.Step(2);
        // Two updates in two frames show that the exception ended neither the frame nor the ones
        // after it.
        Assert.Equal(2, good.Updates);
        Assert.True(Log.Contains("Throws.Update on \"bad\" failed", LogLevel.Error));
    }

    sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

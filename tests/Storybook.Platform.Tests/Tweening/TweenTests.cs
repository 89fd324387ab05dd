/*
 * Checks tweens of position, scale, rotation, colour and plain values, along with their delays,
 * repeats, callbacks and cancelling. Each test makes objects on a headless host, starts tweens,
 * steps whole frames of 0.1 s and compares the state with the curve worked out by hand. Values in
 * mid-run are mostly compared through Near, while end values are mostly compared exactly, because
 * a finished tween must land on its target. Tween.Count, Log and Time are static, so tests that
 * read the log clear it first.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>A 3D renderer with a material colour.</summary>
    sealed class Tint : Component, IRendererColor
    {
        public Color color { get; set; } = Color.White;
    }

    /// <summary>An interface image or label.</summary>
    sealed class Picture : Component, IGraphicColor
    {
        public Color color { get; set; } = Color.White;
    }

    /// <summary>
    /// Records the messages it gets, in order. Its handlers are private and no code calls them
    /// directly, so they are reached by name only; renaming one breaks the test that sends it.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        void startGame() => Got.Add("startGame");
        void disableStrikeout(GameObject mark) => Got.Add("disableStrikeout " + mark.name);
    }

    /// <summary>Ten frames a second, so that seconds count in whole frames.</summary>
    static HeadlessHost Host() => new(frameTime: 0.1f);

    /// <summary>
    /// The tolerance is absolute, so checks on values in the hundreds pass a wider one.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_scales_and_values_reach_their_curve_at_known_times()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        var bar = new GameObject("bar", isInterface: true);
        var plain = new GameObject("plain");
        float volume = -1;

        // Move works in world space: the child starts at 100 through its parent, so half way it is
        // at 105 in the world but at 5 locally.
        Tween.Move(child, new Vector3(110, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.Scale(plain, new Vector3(3, 3, 3), 1f); // default curve: ease-out exponential
        Tween.MoveAnchoredY(bar.rectTransform!, 200f, 1f).SetEase("easeOutSine");
        Tween.Value(plain, 0.45f, 0.25f, 1f, v => volume = v).SetEase("linear");

        host.Step(5);
        Near(105f, child.transform.position.X);
        Near(5f, child.transform.localPosition.X);
        // Ease-out exponential at half time is 1 - 2^-5 = 0.96875, so the scale is 1 + 2 * 0.96875
        // = 2.9375.
        Near(1f + 2f * (1f - MathF.Pow(2, -5)), plain.transform.localScale.Y);
        Near(200f * MathF.Sin(MathF.PI / 4), bar.rectTransform!.anchoredPosition.Y, 1e-3f);
        Assert.Equal(0f, bar.rectTransform.anchoredPosition.X);
        Near(0.35f, volume);

        host.Step(5);
        Assert.Equal(new Vector3(110, 0, 0), child.transform.position);
        Assert.Equal(new Vector3(3, 3, 3), plain.transform.localScale);
        Assert.Equal(0.25f, volume);
        // Finished tweens leave the count without being cancelled.
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_others()
    {
        using var host = Host();
        var cam = new GameObject("camera");
        cam.transform.position = new Vector3(0, 7, 0);
        // Two tweens share one object here. Each may write only its own axis: one that wrote back
        // a whole stored position would undo the other's progress and could disturb the 7 in Y.
        Tween.MoveX(cam, 4f, 1f).SetEase(Ease.Linear);
        Tween.MoveZ(cam, -2f, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(new Vector3(2, 7, -1), cam.transform.position);
        host.Step(5);
        Assert.Equal(new Vector3(4, 7, -2), cam.transform.position);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over()
    {
        using var host = Host();
        var go = new GameObject("header");
        bool done = false;
        Tween.MoveLocalY(go, 380f, 1f).SetDelay(0.3f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Step(2);
        go.transform.localPosition = new Vector3(1, 80, 0); // moved during the delay
        // The third frame ends the 0.3 s delay and the tween takes 80 as its start. Half way it is
        // then at 80 + 300 / 2 = 230; a start read at creation would give 190.
        host.Step(1);
        Assert.Equal(80f, go.transform.localPosition.Y);
        host.Step(5);
        Near(230f, go.transform.localPosition.Y, 1e-3f);
        Assert.Equal(1f, go.transform.localPosition.X);
        // This makes 12 frames, 1.2 s of the 1.3 s that delay and run take together, so completion
        // is due on the next one.
        host.Step(4);
        Assert.False(done);
        host.Step(1);
        Assert.True(done);
        Assert.Equal(380f, go.transform.localPosition.Y);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_and_repeat_restarts()
    {
        using var host = Host();
        var gem = new GameObject("gem");
        var bob = new GameObject("bob");
        var rep = new GameObject("rep");
        int completions = 0;
        // One ping-pong is a full round trip, 2 s here, and completes once at its end, not at the
        // turn.
        Tween.MoveLocalY(gem, 0.5f, 1f).SetEase(Ease.Linear).SetPingPong(1).OnComplete(() => completions++);
        var forever = Tween.MoveLocalY(bob, 0.5f, 1f).SetEase(Ease.InOutCubic).SetPingPong();
        // The repeat count is the number of runs in all: two runs of 1 s, the second starting
        // again from 0, so 1.5 s finds it at 0.5.
        Tween.MoveLocalY(rep, 1f, 1f).SetEase(Ease.Linear).SetRepeat(2);

        host.Step(5);
        Near(0.25f, gem.transform.localPosition.Y);
        host.Step(5);
        Near(0.5f, gem.transform.localPosition.Y);
        host.Step(5);
        Near(0.25f, gem.transform.localPosition.Y);
        Near(0.5f, rep.transform.localPosition.Y);
        host.Step(5);
        Assert.Equal(0f, gem.transform.localPosition.Y);
        Assert.Equal(1f, rep.transform.localPosition.Y);
        Assert.Equal(1, completions);

        // Each leg takes 1 s, so this lands in the middle of one, where InOutCubic is 0.5 in
        // either direction: 0.5 * 0.5 = 0.25.
        host.Step(85); // 10.5 s: half way down its sixth leg
        Near(0.25f, bob.transform.localPosition.Y);
        Assert.True(Tween.IsTweening(forever.id));
        Assert.Equal(1, Tween.Count);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Completion_runs_an_action_or_sends_a_named_message()
    {
        using var host = Host();
        var manager = new GameObject("manager");
        var receiver = manager.AddComponent<Receiver>();
        var mark = new GameObject("mark");
        var silent = new GameObject("silent");
        var order = new List<string>();

        // The message goes to manager, not to the tweened object, and carries mark as its
        // argument. At 0.1 s a frame, 0.25 s is over on the third frame.
        Tween.Color(mark, Color.Clear, 0.25f).OnComplete("disableStrikeout", manager, mark);
        // With no receiver named, the message goes to the tweened object itself. The second
        // OnComplete adds to the first and does not replace it.
        Tween.Alpha(manager, 0f, 0.25f).OnComplete("startGame").OnComplete(() => order.Add("action"));
        Tween.Scale(silent, Vector3.One, 0.25f).OnComplete("nobodyHasThis"); // receiver not required
        Log.Clear();
        host.Step(3);
        Assert.Equal(new[] { "disableStrikeout mark", "startGame" }, receiver.Got);
        Assert.Equal(new[] { "action" }, order);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Starts a zero-length tween from Update and notes in which frame each stage happens. The
    /// fields start at three different negative numbers, so they cannot agree unless all the stages
    /// have run.
    /// </summary>
    sealed class Toggle : Component
    {
        public long PressedFrame = -1, ToggledFrame = -2, SeenInLateUpdate = -3;
        public void Press()
        {
            PressedFrame = Time.frameCount;
            Tween.PunchScale(gameObject, Vector3.Zero, 0f).OnComplete("changeSpriteSkin");
        }
        void changeSpriteSkin() => ToggledFrame = Time.frameCount;
        protected internal override void Update() { if (Time.frameCount == 3) Press(); }
        /// <summary>
        /// Records the frame only if the completion has already come, which proves that it arrives
        /// before LateUpdate and not merely in the same frame.
        /// </summary>
        protected internal override void LateUpdate() { if (ToggledFrame == Time.frameCount) SeenInLateUpdate = Time.frameCount; }
    }

    [Fact]
    public void A_zero_length_tween_completes_in_the_same_frame_advance()
    {
        using var host = Host();
        var button = new GameObject("button");
        // A scale other than 1 shows that the empty punch leaves the object's own scale in place.
        button.transform.localScale = new Vector3(2, 2, 2);
        var toggle = button.AddComponent<Toggle>();
        host.Step(4);
        Assert.Equal(3, toggle.PressedFrame);
        Assert.Equal(3, toggle.ToggledFrame);
        Assert.Equal(3, toggle.SeenInLateUpdate);
        Assert.Equal(new Vector3(2, 2, 2), button.transform.localScale);
    }

    [Fact]
    public void Cancel_pause_and_resume_by_id_object_or_all()
    {
        using var host = Host();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var child = new GameObject("child");
        child.transform.SetParent(b.transform);
        bool aDone = false;

        var ta = Tween.MoveLocalX(a, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        var tb = Tween.MoveLocalX(b, 10f, 1f).SetEase(Ease.Linear);
        Assert.NotEqual(ta.id, tb.id);
        host.Step(2);
        Tween.Pause(ta.id);
        host.Step(10);
        Near(2f, a.transform.localPosition.X);
        // A paused tween still counts as tweening; it has only stopped advancing.
        Assert.True(Tween.IsTweening(a));
        Tween.Resume(ta.id);
        // 0.2 s had run before the pause, so the remaining 0.8 s takes 8 frames; the 10 paused
        // frames add nothing.
        host.Step(8);
        Assert.True(aDone);
        Assert.False(Tween.IsTweening(ta.id));

        // 20 frames have passed, so this tween has already run its 1 s. Cancelling an ended id
        // must leave the object where it is.
        Tween.Cancel(tb.id);
        float stoppedAt = b.transform.localPosition.X;
        host.Step(3);
        Assert.Equal(stoppedAt, b.transform.localPosition.X);
        Assert.False(tb.IsActive);

        Tween.Scale(b, Vector3.Zero, 1f);
        Tween.Scale(child, Vector3.Zero, 1f);
        Tween.Cancel(b, includeChildren: true);
        Assert.False(Tween.IsTweening(b, includeChildren: true));

        Tween.Scale(a, Vector3.Zero, 1f).SetDelay(5f);
        Tween.Value(null, 0f, 1f, 1f);
        var handle = Tween.Move(b, Vector3.One, 1f);
        host.Step();
        // The tween still waiting out its delay and the one without an object both count, beside
        // the move of b.
        Assert.Equal(3, Tween.Count);
        Tween.CancelAll();
        Assert.Equal(0, Tween.Count);
        Assert.False(handle.IsActive);
        host.Step(20);
        Assert.Equal(Vector3.One, a.transform.localScale);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_do_not()
    {
        using var host = Host();
        var slow = new GameObject("slow");
        var real = new GameObject("real");
        Time.timeScale = 0.5f;
        Tween.MoveLocalX(slow, 1f, 1f).SetEase(Ease.Linear);
        Tween.MoveLocalX(real, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        // 10 frames are 1 s of real time but 0.5 s of game time, so the real-time tween is done
        // while the other is half way.
        host.Step(10);
        Near(0.5f, slow.transform.localPosition.X);
        Assert.Equal(1f, real.transform.localPosition.X);
        host.Step(10);
        Assert.Equal(1f, slow.transform.localPosition.X);

        Time.timeScale = 0f;
        Tween.MoveLocalY(slow, 1f, 1f);
        // At a time scale of 0 even 3 s of frames bring no progress.
        host.Step(30);
        Assert.Equal(0f, slow.transform.localPosition.Y);
    }

    [Fact]
    public void Colour_changes_renderers_of_the_object_and_children_and_alpha_prefers_the_graphic()
    {
        using var host = Host();
        var tile = new GameObject("tile");
        var tileTint = tile.AddComponent<Tint>();
        var mark = new GameObject("mark");
        mark.transform.SetParent(tile.transform);
        var markTint = mark.AddComponent<Tint>();
        markTint.color = Color.Black;
        var label = new GameObject("label", isInterface: true);
        var labelText = label.AddComponent<Picture>();
        // The start differs from the white target, so any change to the label would show.
        labelText.color = new Color(0, 0, 0, 0);
        var panel = new GameObject("panel", isInterface: true);
        var panelImage = panel.AddComponent<Picture>();
        panelImage.color = new Color(0, 0, 0, 0.8f);
        var ghost = new GameObject("ghost");
        var ghostTint = ghost.AddComponent<Tint>();

        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        // Renderers on the object and its child each go from their own colour to the target: white
        // reaches 0.75 half way, black 0.25.
        Tween.Color(tile, grey, 1f).SetEase(Ease.Linear);
        // Given the object, Color leaves its graphic alone, as the unchanged label shows later;
        // passing the graphic component itself does change it.
        Tween.Color(label, Color.White, 1f);
        // Alpha on an object does reach its graphic and leaves red, green and blue as they were:
        // 0.8 falls to 0.4 half way.
        Tween.Alpha(panel, 0f, 1f).SetEase(Ease.Linear);
        Tween.Alpha(ghost, 0.2f, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Near(0.75f, tileTint.color.r);
        Near(0.25f, markTint.color.g);
        Near(0.4f, panelImage.color.a);
        Assert.Equal(0f, panelImage.color.r);
        Near(0.6f, ghostTint.color.a);
        Assert.Equal(1f, ghostTint.color.r);
        host.Step(5);
        Assert.Equal(grey, tileTint.color);
        Assert.Equal(grey, markTint.color);
        Assert.Equal(new Color(0, 0, 0, 0), labelText.color);
        Assert.Equal(new Color(0, 0, 0, 0), panelImage.color);

        Tween.Color(labelText, new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        host.Step(5);
        Near(0.5f, labelText.color.r);
        Near(0.5f, labelText.color.a);
    }

    [Fact]
    public void Punch_and_turn_settle_where_the_curve_says()
    {
        using var host = Host();
        var tile = new GameObject("tile");
        var start = new Vector3(0.05418735f, 0.05418735f, 0.05418735f);
        tile.transform.localScale = start;
        var cutout = new GameObject("cutout");
        bool swung = false;

        Tween.PunchScale(tile, 0.054f, 2f);
        Tween.RotateAround(cutout, -Vector3.UnitX, 50f, 3f).SetEase(Ease.OutElastic).SetDelay(1.2f).OnComplete(() => swung = true);
        float widest = 0;
        // Stops one frame short of the 2 s punch, so the widest swell is taken from the frames
        // before the scale is put back.
        for (int i = 0; i < 19; i++)
        {
            host.Step();
            widest = Math.Max(widest, tile.transform.localScale.X - start.X);
        }
        Assert.InRange(widest, 0.02f, 0.054f);
        host.Step();
        // Compared exactly: the starting scale must be restored, not just approached.
        Assert.Equal(start, tile.transform.localScale);

        // Delay and swing take 1.2 + 3 = 4.2 s, or 42 frames; 20 have run and these make 41.
        host.Step(21); // 4.1 s: 0.1 s short of the swing's end
        Assert.False(swung);
        host.Step();
        Assert.True(swung);
        var expected = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, 50f * MathF.PI / 180f);
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cutout.transform.localRotation)) > 0.99999f);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly_and_scene_changes_drop_them()
    {
        using var host = Host();
        host.Engine.Scenes.Register("Menu", () => Tween.Scale(new GameObject("menuItem"), Vector3.Zero, 5f));
        host.Engine.Scenes.Register("Game", () => { });
        host.Load("Menu");
        var doomed = new GameObject("doomed");
        bool completed = false;
        // Both an action and a message are attached, since the object's end must drop either kind
        // without a log entry.
        var t = Tween.MoveLocalX(doomed, 1f, 0.5f).OnComplete(() => completed = true).OnComplete("startGame");
        host.Step(2);
        Assert.Equal(2, Tween.Count);
        GameObject.Destroy(doomed);
        Log.Clear();
        // Runs well past the 0.5 s length, so a tween that had outlived its object would have
        // completed by now. The menu's 5 s tween is the one left.
        host.Step(10);
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.Equal(1, Tween.Count);

        host.Load("Game");
        // No frame is stepped after the load, so the scene change itself has to clear the tween.
        Assert.Equal(0, Tween.Count);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var host = Host();
        var go = new GameObject("go");
        bool after = false;
        Log.Clear();
        // The update callback throws on each call, yet the tween must go on to its end, or the
        // completion failure expected below would never be logged.
        Tween.Value(go, 0f, 1f, 0.3f, _ => throw new InvalidOperationException("step"))
            .OnComplete(() => throw new InvalidOperationException("done"));
        // Started after the failing tween and due in the same frame, so it completes only if the
        // exceptions are caught for each tween.
        Tween.MoveLocalX(go, 1f, 0.3f).OnComplete(() => after = true);
        // An unknown curve name gives a warning and does not throw.
        Tween.Scale(go, Vector3.One, 0.1f).SetEase("wobble");
        host.Step(3);
        Assert.True(after);
        Assert.True(Log.Contains("update callback failed", LogLevel.Error));
        Assert.True(Log.Contains("completion callback failed", LogLevel.Error));
        Assert.True(Log.Contains("unknown easing \"wobble\"", LogLevel.Warning));
    }
}

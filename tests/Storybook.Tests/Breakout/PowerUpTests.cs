/*
 * Checks the falling power-ups and the camera effects on the real field. Drop creates a power-up
 * from its template and Above works out how high it must start to reach the paddle after a given
 * time; tests then step until the catch shows in a disabled collider, a new ball or the slow
 * motion flag. Slow motion is measured in real time because it changes the speed of the game's
 * clock. The flash and shake tests call the camera's components directly and look at the camera
 * after each frame.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Tests.Breakout;

public class PowerUpTests
{
    static GameObject Drop(string template, Vector3 at) =>
        GameObject.Instantiate(Storybook.Platform.Data.Resources.Load<GameObject>(template)!, at, Quaternion.Identity);

    /// <summary>Where a power-up must start to meet the paddle after about <paramref name="seconds"/> of falling.</summary>
    static Vector3 Above(Paddle paddle, float seconds) => paddle.transform.position + new Vector3(0, 0, 1.5f + 5 * seconds);

    [Fact]
    public void A_block_that_drops_a_power_up_drops_it_where_it_was_hit_and_it_falls_at_its_speed()
    {
        using var f = new BoardFixture();
        var dropper = f.Parts.Blocks.First(b => b.GetComponent<DropPowerUpOnHit>() != null);
        // With the other blocks switched off, the ball can set off this one alone.
        foreach (var b in f.Parts.Blocks) if (b != dropper) b.gameObject.SetActive(false);
        f.Shoot(dropper.transform.position + new Vector3(0, 0, -5), new Vector3(0, 0, 25));
        Assert.True(f.Host.StepUntil(() => GameObject.FindObjectOfType<PowerUpBase>() != null, 1));
        var p = GameObject.FindObjectOfType<PowerUpBase>()!;
        Assert.IsType<ChangeSize>(p);
        Assert.Equal(dropper.transform.position.X, p.transform.position.X, 3);
        Assert.Equal(Quaternion.Identity, p.transform.rotation);
        float z = p.transform.position.Z;
        f.Host.StepSeconds(1);
        // Compared to one decimal place, after one second of falling.
        Assert.Equal(z - p.DropSpeed * 1, p.transform.position.Z, 1);
    }

    [Fact]
    public void Two_bigger_paddles_make_it_two_and_a_quarter_times_as_wide_and_a_ball_touching_one_leaves_it_falling()
    {
        using var f = new BoardFixture();
        var paddle = f.Parts.Paddle;
        float width = paddle.transform.localScale.X;
        // Starts 1.5 + 5 * 0.4 = 3.5 up the field from the paddle.
        var first = Drop(BreakoutBoard.BiggerTemplate, Above(paddle, 0.4f));
        // the resting ball is on its way: it touches the power-up, which falls on
        var ballOnTheWay = f.Shoot(Above(paddle, 0.4f) + new Vector3(0, 0, 6), new Vector3(0, 0, -0.01f));
        // Undoes the flag that Shoot sets, so this ball counts as not launched.
        ballOnTheWay.hasBeenLaunched = false;
        // A disabled collider is the sign of a catch. The pattern also needs the collider to
        // exist, so a missing one does not pass for a catch.
        Assert.True(f.Host.StepUntil(() => first.GetComponent<Collider>() is { enabled: false }, 3));
        var second = Drop(BreakoutBoard.BiggerTemplate, Above(paddle, 0.4f));
        Assert.True(f.Host.StepUntil(() => second.GetComponent<Collider>() is { enabled: false }, 3));
        // The factors multiply: 1.5 * 1.5 = 2.25, where adding a half of the first width twice
        // would give 2. The other axis keeps its size.
        Assert.Equal(width * 2.25f, paddle.transform.localScale.X, 3);
        Assert.Equal(1, paddle.transform.localScale.Y, 3);
        // out of sight at once, removed when its sound is over
        Assert.All(first.GetComponentsInChildren<Renderer>(), r => Assert.False(r.enabled));
        Assert.True(f.Host.StepUntil(() => first.IsDestroyed, 3));
    }

    [Fact]
    public void Anything_but_the_paddle_leaves_a_power_up_falling()
    {
        using var f = new BoardFixture();
        var drop = Drop(BreakoutBoard.ExtraBallTemplate, new Vector3(10, 0, 0));
        // Closing at about 25 + 5 = 30 over a distance of 6, the two meet after roughly 0.2 s,
        // well within the 0.6 s that follow.
        var ball = f.Shoot(new Vector3(10, 0, -6), new Vector3(0, 0, 25));
        f.Host.StepSeconds(0.6f);
        Assert.True(drop.GetComponent<Collider>()!.enabled);
        // A catch would have added a ball, so the one just shot must be the single ball besides
        // the field's own.
        Assert.Single(GameObject.FindObjectsOfType<Ball>(), b => b != f.Parts.Ball);
        Assert.True(drop.transform.position.Z < -2);
    }

    [Fact]
    public void An_extra_ball_comes_where_it_was_caught_and_flies_up_the_field()
    {
        using var f = new BoardFixture();
        var drop = Drop(BreakoutBoard.ExtraBallTemplate, Above(f.Parts.Paddle, 0.3f));
        int before = GameObject.FindObjectsOfType<Ball>().Length;
        Assert.True(f.Host.StepUntil(() => GameObject.FindObjectsOfType<Ball>().Length > before, 2));
        // Takes the last ball found as the newest.
        var extra = GameObject.FindObjectsOfType<Ball>().Last();
        Assert.True(extra.hasBeenLaunched);
        Assert.True(f.BallBody(extra).velocity.Z > 0);
        Assert.InRange(extra.transform.position.Z, BreakoutBoard.PaddleZ, BreakoutBoard.PaddleZ + 3);
    }

    [Fact]
    public void Slow_motion_eases_down_holds_and_eases_back_never_stacks_and_slows_the_pickup_sound()
    {
        using var f = new BoardFixture();
        var played = new List<(string cue, float pitch)>();
        // A named function, so that the finally block can take it off the static event; left
        // there, it would go on hearing later tests.
        void Heard(string cue, float pitch) => played.Add((cue, pitch));
        PowerUpBase.SoundPlayed += Heard;
        try
        {
            var paddle = f.Parts.Paddle;
            var first = Drop(BreakoutBoard.SlowTemplate, Above(paddle, 0.2f)).GetComponent<SlowDown>()!;
            Assert.True(f.Host.StepUntil(() => SlowDown.IsEffectAlreadyInProgress, 2));
            // Real time, since the game's own clock is what the effect slows.
            float t0 = Time.realtimeSinceStartup;
            var curve = new List<(float t, float scale)>();
            // a second one while the first is running (a second later): nothing more happens
            Drop(BreakoutBoard.SlowTemplate, Above(paddle, 0.7f));
            // and a bigger paddle caught while slowed: its sound at the game's speed
            Drop(BreakoutBoard.BiggerTemplate, Above(paddle, 1.0f));
            // Falls run on game time. Easing from 1 to 0.5 over 0.8 real seconds uses about 0.6
            // game seconds, so the 0.7 s fall ends after about 0.8 + 0.1 / 0.5 = 1 real second and
            // the 1.0 s fall after about 1.6, both while the slow motion holds. The condition also
            // records the curve as it is polled.
            Assert.True(f.Host.StepUntil(() =>
            {
                curve.Add((Time.realtimeSinceStartup - t0, Time.timeScale));
                return !SlowDown.IsEffectAlreadyInProgress;
            }, 6));
            float end = Time.realtimeSinceStartup - t0;

            // Down, hold and up add up to 3.2 s. A second effect that stacked or started over
            // would end later than the 0.15 s margin allows.
            Assert.InRange(end, 0.8f + 2f + 0.4f - 0.1f, 0.8f + 2f + 0.4f + 0.15f);
            Assert.Equal(1, Time.timeScale);
            // down: eases from 1 to exactly 0.5 over 0.8 real seconds, a little at first and at the end
            Assert.All(curve.Where(c => c.t < 0.8f), c => Assert.InRange(c.scale, 0.5f, 1f));
            // An ease that is symmetric about its middle stands at 0.75 after 0.4 of its 0.8
            // seconds, the centre of the second range.
            float at02 = curve.First(c => c.t >= 0.2f).scale, at04 = curve.First(c => c.t >= 0.4f).scale;
            Assert.InRange(at02, 0.85f, 0.95f);
            Assert.InRange(at04, 0.7f, 0.8f);
            // The margins of 0.05 s leave out the frames where one phase passes into the next.
            Assert.All(curve.Where(c => c.t > 0.85f && c.t < 2.75f), c => Assert.Equal(0.5f, c.scale));
            var up = curve.Where(c => c.t > 2.8f).Select(c => c.scale).ToList();
            for (int i = 1; i < up.Count; i++) Assert.True(up[i] >= up[i - 1], $"{i}: {up[i - 1]:R} then {up[i]:R}");

            // The second slow power-up still plays its sound although it changes nothing. The
            // first is caught at full speed, so its pitch is 1; the other two are caught at half
            // speed.
            Assert.Equal(3, played.Count);
            Assert.All(played, p => Assert.Equal("PowerUp", p.cue));
            Assert.Equal(1, played[0].pitch, 2);
            Assert.All(played.Skip(1), p => Assert.Equal(0.5f, p.pitch, 2));
            // the power-up stayed, out of sight, until its slow motion was over
            f.Host.Step(2);
            Assert.True(first.IsDestroyed);

            // over: the next one starts a new slow motion
            Drop(BreakoutBoard.SlowTemplate, Above(paddle, 0.2f));
            Assert.True(f.Host.StepUntil(() => SlowDown.IsEffectAlreadyInProgress, 2));
        }
        finally { PowerUpBase.SoundPlayed -= Heard; }
    }

    [Fact]
    public void Leaving_the_game_in_slow_motion_leaves_the_next_one_at_full_speed()
    {
        using var f = new BoardFixture();
        Drop(BreakoutBoard.SlowTemplate, Above(f.Parts.Paddle, 0.2f));
        // Waits until the clock has really slowed, so that the reload cuts the effect off midway.
        Assert.True(f.Host.StepUntil(() => Time.timeScale < 0.9f, 2));
        f.Host.Load("Board");
        f.Host.Step();
        Assert.False(SlowDown.IsEffectAlreadyInProgress);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void A_flash_blinks_twice_and_a_second_flash_starts_over_from_the_flash_colour()
    {
        using var f = new BoardFixture();
        var cam = f.Parts.Camera;
        var flash = cam.GetComponent<ScreenFlash>()!;
        var original = flash.originalColor;
        Assert.Equal(BreakoutBoard.Field, original);
        var seen = new List<bool>();
        flash.Flash();
        // Flash colours the camera at once and samples are taken after each step, so the first
        // phase shows just two trues: the third step already ends it.
        for (int i = 0; i < 15; i++) { f.Host.Step(); seen.Add(cam.backgroundColor == flash.FlashColor); }
        // at 60 frames a second each 0.05 s phase is 3 frames: on, off, on, then the field again
        Assert.Equal(new[] { true, true, false, false, false, true, true, true, false, false }, seen.Take(10));
        Assert.Equal(original, cam.backgroundColor);

        flash.Flash();
        f.Host.Step(4); // in the gap
        Assert.Equal(original, cam.backgroundColor);
        flash.Flash();
        Assert.Equal(flash.FlashColor, cam.backgroundColor);
        // Three steps end a fresh first phase. Had the old flash run on, this would be its seventh
        // step, which falls in the second blink and shows the flash colour.
        f.Host.Step(3);
        Assert.Equal(original, cam.backgroundColor);
    }

    [Fact]
    public void A_shake_swings_the_camera_sideways_and_settles_back_without_lifting_it()
    {
        using var f = new BoardFixture();
        var cam = f.Parts.Camera.transform;
        float height = cam.position.Y;
        var shaker = cam.GetComponent<ScreenShaker>()!;
        // The push has a height part of 9, which must not reach the camera; the loop checks its
        // height in each frame.
        shaker.Shake(new Vector3(25, 9, -20));
        float furthest = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            furthest = MathF.Max(furthest, new Vector2(cam.position.X, cam.position.Z).Length());
            Assert.Equal(height, cam.position.Y, 3);
        }
        // The swing must be noticeable yet stay within 2 units, and after 60 frames the camera
        // must be back within 0.02 of the middle.
        Assert.InRange(furthest, 0.2f, 2f);
        Assert.True(new Vector2(cam.position.X, cam.position.Z).Length() < 0.02f);
    }
}

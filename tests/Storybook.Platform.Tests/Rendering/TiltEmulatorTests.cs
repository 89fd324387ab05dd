/*
 * Checks the arithmetic that turns a tilt in degrees into the gravity vector a phone would report,
 * and the way that tilt changes over time. The gravity tests call the static conversion alone. The
 * motion tests drive one emulator through successive updates, so each expected angle builds on the
 * one before. The last tests feed key states to the direction helper.
 */
using System.Numerics;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

public sealed class TiltEmulatorTests
{
    /// <summary>
    /// The sine and cosine of 45 degrees, so a tilt on one axis splits one g evenly: a roll of 45
    /// gives (S, 0, -S).
    /// </summary>
    const float S = 0.70710678f;

    [Theory]
    [InlineData(0, 0, 0, 0, -1)]
    [InlineData(45, 0, S, 0, -S)]      // right edge down: +x
    [InlineData(-45, 0, -S, 0, -S)]
    [InlineData(0, 45, 0, S, -S)]      // top away (down): +y
    [InlineData(0, -45, 0, -S, -S)]
    [InlineData(90, 0, 1, 0, 0)]
    public void Gravity_reads_as_a_phone_reports_it(float roll, float pitch, float x, float y, float z)
    {
        var g = TiltEmulator.GravityFor(roll, pitch);
        Assert.Equal(x, g.X, 4); Assert.Equal(y, g.Y, 4); Assert.Equal(z, g.Z, 4);
    }

    [Fact]
    public void Gravity_stays_one_g_when_tilted_both_ways()
    {
        for (float r = -45; r <= 45; r += 15)
            for (float p = -45; p <= 45; p += 15)
                Assert.Equal(1f, TiltEmulator.GravityFor(r, p).Length(), 4);
    }

    [Fact]
    public void Keys_tilt_smoothly_up_to_the_limit_and_level_out_on_release()
    {
        var t = new TiltEmulator();
        t.Update(0.25f, new Vector2(1, 0));
        Assert.Equal(22.5f, t.Roll, 3);
        Assert.Equal(0f, t.Pitch);
        // A quarter second gave 22.5 degrees, which is 90 per second; this further second would
        // reach 112.5 without the cap at 45.
        for (int i = 0; i < 60; i++) t.Update(1 / 60f, new Vector2(1, 0));
        Assert.Equal(45f, t.Roll, 3); // held long: capped, not overshooting
        Assert.Equal(S, t.Acceleration.X, 3);

        t.Update(0.25f, Vector2.Zero);
        Assert.Equal(22.5f, t.Roll, 3);
        // Only 22.5 degrees remain and a second could cover 90, so this shows levelling stops at
        // zero instead of swinging past.
        t.Update(1f, Vector2.Zero);
        Assert.Equal(0f, t.Roll);
        Assert.Equal(new Vector3(0, 0, -1), t.Acceleration);
    }

    [Fact]
    public void A_stick_sets_the_tilt_at_once_and_the_keys_take_over_inside_its_dead_zone()
    {
        var t = new TiltEmulator();
        t.Update(0.016f, Vector2.Zero, new Vector2(1, -0.5f));
        Assert.Equal(45f, t.Roll, 3);
        Assert.Equal(-22.5f, t.Pitch, 3);

        // In 0.1 s a tilt moves 9 degrees: roll, with no key held, falls from 45 to 36, while the
        // up key lifts pitch from -22.5 to -13.5.
        t.Update(0.1f, new Vector2(0, 1), new Vector2(0.05f, 0.05f)); // centred stick: keys move from where it left the tilt
        Assert.Equal(36f, t.Roll, 3);
        Assert.Equal(-13.5f, t.Pitch, 3);
    }

    [Theory]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.Up, 0, 1)]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.Down, 0, -1)]
    [InlineData(Key.S, 0, -1)]
    public void Arrows_and_wasd_give_directions(Key key, float x, float y)
    {
        var input = new InputState();
        input.SetKey(key, true);
        Assert.Equal(new Vector2(x, y), TiltEmulator.KeyDirection(input));
    }

    [Fact]
    public void Opposite_keys_cancel()
    {
        var input = new InputState();
        input.SetKey(Key.D, true);
        input.SetKey(Key.Left, true);
        input.SetKey(Key.W, true);
        Assert.Equal(new Vector2(0, 1), TiltEmulator.KeyDirection(input));
    }
}

using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// A virtual phone tilted from the desk. Held keys tilt it smoothly up to <see cref="MaxAngle"/> and it levels out
/// again when they are let go; a gamepad stick sets the tilt directly. <see cref="Acceleration"/> is gravity in g as
/// a phone reports it: (0, 0, -1) flat face up, +x when tilted to the right, +y when its top is tilted away (down).
/// </summary>
public sealed class TiltEmulator
{
    /// <summary>Largest tilt in degrees.</summary>
    public float MaxAngle { get; set; } = 45f;

    /// <summary>Degrees per second the keys turn the device, both ways.</summary>
    public float Speed { get; set; } = 90f;

    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Tilt to the right in degrees (negative: to the left).</summary>
    public float Roll { get; private set; }

    /// <summary>Tilt of the top away in degrees (negative: towards the user).</summary>
    public float Pitch { get; private set; }

    public Vector3 Acceleration => GravityFor(Roll, Pitch);

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds. <paramref name="keys"/> holds the pressed directions, each -1, 0 or
    /// 1 (x right, y away); a stick outside its dead zone (x right, y away, each -1 to 1) wins over the keys.
    /// </summary>
    public Vector3 Update(float dt, Vector2 keys, Vector2? stick = null)
    {
        if (stick is { } s && s.Length() > StickDeadZone)
        {
            Roll = Math.Clamp(s.X, -1, 1) * MaxAngle;
            Pitch = Math.Clamp(s.Y, -1, 1) * MaxAngle;
            return Acceleration;
        }
        float step = Speed * Math.Max(0, dt);
        Roll = MoveTowards(Roll, Math.Sign(keys.X) * MaxAngle, step);
        Pitch = MoveTowards(Pitch, Math.Sign(keys.Y) * MaxAngle, step);
        return Acceleration;
    }

    /// <summary>Reads arrows and WASD from the frame's held keys.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        float x = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1 : 0);
        float y = (input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1 : 0);
        return new Vector2(x, y);
    }

    /// <summary>Gravity in the device's frame for a tilt of <paramref name="rollDeg"/> to the right and <paramref name="pitchDeg"/> away.</summary>
    public static Vector3 GravityFor(float rollDeg, float pitchDeg)
    {
        float r = rollDeg * MathUtil.Deg2Rad, p = pitchDeg * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(r) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(r) * MathF.Cos(p));
    }

    public void Reset() { Roll = 0; Pitch = 0; }

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}

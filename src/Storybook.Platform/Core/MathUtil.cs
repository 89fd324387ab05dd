/*
 * Converts between Euler degrees and quaternions and offers small float helpers; ToEuler returns
 * angles in 0 to 360 that rebuild the same rotation, not necessarily the numbers given to
 * FromEuler.
 */
using System.Numerics;

namespace Storybook.Platform;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler degrees (x pitch, y yaw, z roll) applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler: q = qy * qx * qz, i.e. the row-vector matrix Rz * Rx * Ry.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = -m.M32;
        // Rounding can push the sine just past 1, where Asin would return NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Near x = 90 or -90, cos x is almost 0 and only y and z combined can be recovered, so
            // y takes both: (90, 30, 10) comes back as (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        // A tiny negative such as -0.0001 has become about 359.9999 here and is returned as 0.
        if (d >= 359.9995f) d = 0;
        return d;
    }

    /// <summary>Rotation whose forward (-z) points along dir.</summary>
    public static Quaternion LookRotation(Vector3 dir, Vector3 up)
    {
        var m = Matrix4x4.CreateWorld(Vector3.Zero, dir, up);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    /// <summary>
    /// Floor wraps negatives upward: Repeat(-1, 3) is 2.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0, length);
    /// <summary>
    /// Rises to length, then falls: PingPong(4, 3) is 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2); return length - MathF.Abs(t - length); }
}

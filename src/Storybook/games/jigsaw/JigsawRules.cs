using System.Numerics;

namespace Storybook.Games.Jigsaw;

/// <summary>The jigsaw's arithmetic, apart from any object: angles, where a piece belongs, the sweep's columns.</summary>
public static class JigsawRules
{
    /// <summary>The scatter area (local board units): x as a float, y as a whole number.</summary>
    public const float ScatterMinX = -375, ScatterMaxX = 542;
    public const int ScatterMinY = -360, ScatterMaxYExclusive = 250;

    /// <summary>How far a dragged piece may go up and down.</summary>
    public const float DragMinY = -400, DragMaxY = 300;

    /// <summary>The sweep's columns: 15 and 100 in from the limiters; the outer right column is kept above -325.</summary>
    public const float NearColumn = 15, FarColumn = 100, SweepFloor = -325;

    /// <summary>An angle in whole degrees in [0, 360); float noise of a turned transform is rounded away.</summary>
    public static int WholeDegrees(float degrees)
    {
        int d = (int)MathF.Round(degrees);
        d %= 360;
        return d < 0 ? d + 360 : d;
    }

    /// <summary>A tap's quarter turn clockwise; an angle under 10 after the turn becomes 0.</summary>
    public static int QuarterTurn(int degrees)
    {
        int d = WholeDegrees(degrees - 90);
        return d < 10 ? 0 : d;
    }

    /// <summary>Where piece S belongs next to its neighbour N: the solved offset turned counter-clockwise by S's angle.</summary>
    public static Vector2 ExpectedPlace(Vector2 sStart, Vector2 nStart, Vector2 nNow, int angle)
    {
        float dx = sStart.X - nStart.X, dy = sStart.Y - nStart.Y;
        return WholeDegrees(angle) switch
        {
            90 => new Vector2(nNow.X - dy, nNow.Y + dx),
            180 => new Vector2(nNow.X - dx, nNow.Y - dy),
            270 => new Vector2(nNow.X + dy, nNow.Y - dx),
            _ => new Vector2(nNow.X + dx, nNow.Y + dy),
        };
    }

    /// <summary>
    /// Whether S, now at <paramref name="sNow"/>, fits N: their distance within <paramref name="flex"/> of the
    /// solved one, the same angle, and S within the tolerance box around its expected place (edges inside).
    /// </summary>
    public static bool Fits(Vector2 sStart, Vector2 sNow, int sAngle, Vector2 nStart, Vector2 nNow, int nAngle, float flex, out Vector2 target)
    {
        target = default;
        float d0 = Vector2.Distance(sStart, nStart), d1 = Vector2.Distance(sNow, nNow);
        if (d1 > d0 + flex || d1 < d0 - flex) return false;
        if (WholeDegrees(sAngle) != WholeDegrees(nAngle)) return false;
        target = ExpectedPlace(sStart, nStart, nNow, sAngle);
        return sNow.X >= target.X - flex && sNow.X <= target.X + flex && sNow.Y >= target.Y - flex && sNow.Y <= target.Y + flex;
    }

    /// <summary>The two sweep column offsets, each switching between 15 and 100 after use.</summary>
    public sealed class SweepColumns
    {
        public float L = NearColumn, R = NearColumn;

        static float Switch(float v) => v == NearColumn ? FarColumn : NearColumn;

        /// <summary>Where a loose piece at <paramref name="at"/> goes: to the nearer side (left on a tie), in turn in its two columns.</summary>
        public Vector3 Place(Vector3 at, float leftX, float rightX)
        {
            if (MathF.Abs(at.X - leftX) <= MathF.Abs(at.X - rightX))
            {
                var p = new Vector3(leftX + L, at.Y, at.Z);
                L = Switch(L);
                return p;
            }
            var q = R == NearColumn && at.Y < SweepFloor ? new Vector3(rightX - NearColumn, SweepFloor, at.Z) : new Vector3(rightX - R, at.Y, at.Z);
            R = Switch(R);
            return q;
        }
    }

    /// <summary>The award's waits: from 0.2 s, less 0.002 while above 0.19, less 0.003 while between 0.17 and 0.19.</summary>
    public static float NextAwardWait(float t)
    {
        if (t > 0.19f + 1e-6f) return t - 0.002f;
        if (t > 0.17f + 1e-6f && t < 0.19f + 1e-6f) return t - 0.003f;
        return t;
    }
}

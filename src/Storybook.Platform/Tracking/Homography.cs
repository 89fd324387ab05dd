using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>A 3×3 projective map (row-major) from target reference pixels to frame pixels.</summary>
public readonly struct Homography
{
    readonly double[] m;
    public Homography(double[] rowMajor)
    {
        if (rowMajor.Length != 9) throw new ArgumentException("a homography has nine entries");
        m = rowMajor;
    }

    public double this[int row, int col] => m[row * 3 + col];
    public double[] ToArray() => (double[])m.Clone();
    public bool IsValid => m != null && m.All(double.IsFinite);

    public Point2d Apply(double x, double y)
    {
        double w = m[6] * x + m[7] * y + m[8];
        return new Point2d((m[0] * x + m[1] * y + m[2]) / w, (m[3] * x + m[4] * y + m[5]) / w);
    }

    /// <summary>Denominator at a point: positive everywhere on the page for a real view of it.</summary>
    public double W(double x, double y) => m[6] * x + m[7] * y + m[8];

    /// <summary>This map followed by <paramref name="after"/>.</summary>
    public Homography Then(Homography after)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = after.m[i * 3] * m[j] + after.m[i * 3 + 1] * m[3 + j] + after.m[i * 3 + 2] * m[6 + j];
        return Normalized(r);
    }

    public static Homography FromMat(Mat h)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) r[i * 3 + j] = h.At<double>(i, j);
        return Normalized(r);
    }

    public Mat ToMat()
    {
        var mat = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) mat.Set(i, j, m[i * 3 + j]);
        return mat;
    }

    static Homography Normalized(double[] r)
    {
        double s = r[8];
        if (Math.Abs(s) > 1e-12) for (int i = 0; i < 9; i++) r[i] /= s;
        return new Homography(r);
    }

    /// <summary>Page corners in frame pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Corners(int width, int height) => new[]
    {
        ToF(Apply(0, 0)), ToF(Apply(width, 0)), ToF(Apply(width, height)), ToF(Apply(0, height)),
    };

    static Point2f ToF(Point2d p) => new((float)p.X, (float)p.Y);

    /// <summary>Largest corner movement between two maps of the same page, in frame pixels.</summary>
    public static double CornerDistance(Homography a, Homography b, int width, int height)
    {
        var ca = a.Corners(width, height);
        var cb = b.Corners(width, height);
        double worst = 0;
        for (int i = 0; i < 4; i++) worst = Math.Max(worst, Math.Sqrt(QuadCheck.Dist2(ca[i], cb[i])));
        return worst;
    }
}

/// <summary>Checks that a found page quad is a plausible view of a flat page.</summary>
public static class QuadCheck
{
    /// <summary>
    /// Convex, the page's own orientation (not mirrored), a sane size, opposite sides of similar length and no
    /// corner angle so sharp that it means an extreme or impossible perspective.
    /// </summary>
    public static bool Plausible(Homography h, int width, int height, int frameWidth, int frameHeight, float minArea = 900f)
    {
        if (!h.IsValid) return false;
        // Every corner in front of the camera.
        if (h.W(0, 0) <= 0 || h.W(width, 0) <= 0 || h.W(width, height) <= 0 || h.W(0, height) <= 0) return false;
        var c = h.Corners(width, height);
        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4]; var d = c[(i + 2) % 4];
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (cross <= 0) return false; // not convex, or mirrored (corners run the other way round)
            area += a.X * b.Y - b.X * a.Y;
        }
        area *= 0.5;
        if (area < minArea || area > 6.0 * frameWidth * frameHeight) return false;
        double[] side = new double[4];
        for (int i = 0; i < 4; i++) side[i] = Math.Sqrt(Dist2(c[i], c[(i + 1) % 4]));
        if (side.Min() < 12) return false;
        if (Ratio(side[0], side[2]) > 3.0 || Ratio(side[1], side[3]) > 3.0) return false;
        // The page's aspect, seen through at most a strong tilt.
        double aspectSeen = (side[0] + side[2]) / (side[1] + side[3]);
        double aspect = (double)width / height;
        if (Ratio(aspectSeen, aspect) > 3.0) return false;
        for (int i = 0; i < 4; i++)
        {
            var p = c[(i + 3) % 4]; var q = c[i]; var r = c[(i + 1) % 4];
            double ux = p.X - q.X, uy = p.Y - q.Y, vx = r.X - q.X, vy = r.Y - q.Y;
            double cos = (ux * vx + uy * vy) / (Math.Sqrt(ux * ux + uy * uy) * Math.Sqrt(vx * vx + vy * vy));
            if (Math.Abs(cos) > 0.92) return false; // under ~23° or over ~157°
        }
        return true;
    }

    internal static double Dist2(Point2f a, Point2f b) => (double)(a.X - b.X) * (a.X - b.X) + (double)(a.Y - b.Y) * (a.Y - b.Y);

    static double Ratio(double a, double b) => Math.Max(a, b) / Math.Max(1e-9, Math.Min(a, b));
}

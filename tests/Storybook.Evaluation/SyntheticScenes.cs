using OpenCvSharp;

using Storybook.Platform.Tracking;

namespace Storybook.Evaluation;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// Deterministic synthetic pages, desks and camera frames for checking the tracker: feature-rich pages drawn from a
/// seed, cluttered backgrounds, and views of a page under a random perspective with noise, blur and light changes.
/// </summary>
public static class SyntheticScenes
{
    public const int PageWidth = 420, PageHeight = 594;
    public const int FrameWidth = 640, FrameHeight = 480;
    /// <summary>Focal length in pixels of the simulated 640×480 camera (about 60° across).</summary>
    public const double Focal = 554;

    static readonly string[] Words =
    {
        "In the beginning", "Noah", "the ark", "rainbow", "Moses", "David", "Goliath", "Jonah", "whale", "Daniel",
        "lions", "Esther", "Ruth", "shepherd", "star", "manger", "Jerusalem", "Galilee", "loaves", "fishes",
    };

    /// <summary>A page: a coloured ground, shapes, words and textured patches, all from the seed.</summary>
    public static Mat Page(int seed, int width = PageWidth, int height = PageHeight)
    {
        var rng = new Random(seed * 7919 + 17);
        Cv2.SetTheRNG((ulong)seed * 31 + 1);
        var page = new Mat(height, width, MatType.CV_8UC3, RandomColor(rng, 150, 255));
        DrawClutter(page, rng, 34 + rng.Next(10), light: true);
        Cv2.Rectangle(page, new Rect(0, 0, width, height), RandomColor(rng, 0, 120), 6);
        return page;
    }

    /// <summary>A desk: a cluttered background without any page on it.</summary>
    public static Mat Desk(int seed, int width = FrameWidth, int height = FrameHeight)
    {
        var rng = new Random(seed * 104729 + 3);
        Cv2.SetTheRNG((ulong)seed * 37 + 2);
        var desk = new Mat(height, width, MatType.CV_8UC3, RandomColor(rng, 40, 200));
        DrawClutter(desk, rng, 30 + rng.Next(20), light: false);
        return desk;
    }

    static void DrawClutter(Mat img, Random rng, int shapes, bool light)
    {
        int w = img.Cols, h = img.Rows;
        for (int i = 0; i < shapes; i++)
        {
            var color = RandomColor(rng, 0, 255);
            var p = new Point(rng.Next(w), rng.Next(h));
            int size = 8 + rng.Next(Math.Max(w, h) / 6);
            switch (rng.Next(7))
            {
                case 0: Cv2.Circle(img, p, size / 2, color, rng.Next(2) == 0 ? -1 : 1 + rng.Next(4), LineTypes.AntiAlias); break;
                case 1:
                    Cv2.Rectangle(img, new Rect(p.X, p.Y, size, 4 + rng.Next(size)), color, rng.Next(2) == 0 ? -1 : 2);
                    break;
                case 2:
                    var pts = Enumerable.Range(0, 3 + rng.Next(4))
                        .Select(_ => new Point(p.X + rng.Next(-size, size), p.Y + rng.Next(-size, size))).ToArray();
                    Cv2.FillPoly(img, new[] { pts }, color, LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.Line(img, p, new Point(p.X + rng.Next(-size * 2, size * 2), p.Y + rng.Next(-size * 2, size * 2)), color,
                        1 + rng.Next(5), LineTypes.AntiAlias);
                    break;
                case 4:
                    Cv2.PutText(img, Words[rng.Next(Words.Length)], p, (HersheyFonts)rng.Next(8), 0.5 + rng.NextDouble() * 1.3, color,
                        1 + rng.Next(3), LineTypes.AntiAlias);
                    break;
                case 5:
                    Cv2.Ellipse(img, new RotatedRect(new Point2f(p.X, p.Y), new Size2f(size, size / 2 + 4), rng.Next(180)), color,
                        rng.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                    break;
                default:
                    // A textured patch: blocky noise, so the patch has corners of its own.
                    int pw = 16 + rng.Next(size + 16), ph = 16 + rng.Next(size + 16);
                    var r = new Rect(p.X, p.Y, pw, ph) & new Rect(0, 0, w, h);
                    if (r.Width < 4 || r.Height < 4) break;
                    using (var small = new Mat(Math.Max(2, r.Height / 6), Math.Max(2, r.Width / 6), MatType.CV_8UC3))
                    using (var big = new Mat())
                    {
                        Cv2.Randu(small, Scalar.All(0), Scalar.All(255));
                        Cv2.Resize(small, big, r.Size, 0, 0, InterpolationFlags.Nearest);
                        using var roi = new Mat(img, r);
                        big.CopyTo(roi);
                    }
                    break;
            }
        }
        if (light)
        {
            // Titles in a large font, as a page would have.
            for (int i = 0; i < 3; i++)
                Cv2.PutText(img, Words[rng.Next(Words.Length)], new Point(rng.Next(w / 3), 30 + rng.Next(h - 30)),
                    HersheyFonts.HersheyDuplex, 1.0 + rng.NextDouble(), RandomColor(rng, 0, 90), 2, LineTypes.AntiAlias);
        }
    }

    static Scalar RandomColor(Random rng, int lo, int hi) => new(rng.Next(lo, hi), rng.Next(lo, hi), rng.Next(lo, hi));

    /// <summary>How a page is seen: its height in the frame, in-plane turn, tilt and where its centre lies.</summary>
    public readonly record struct View(double HeightPixels, double RotationDeg, double TiltDeg, double TiltAxisDeg, double CenterX, double CenterY);

    /// <summary>Light and lens: brightness gain and offset, blur sigma, noise sigma.</summary>
    public readonly record struct Photo(double Gain, double Offset, double Blur, double Noise);

    /// <summary>A random view: page height 30–90% of the frame, any turn, tilt up to 45°, page centre on the frame.</summary>
    public static View RandomView(Random rng, double minHeightFraction = 0.3, double maxHeightFraction = 0.9)
    {
        double hf = minHeightFraction + rng.NextDouble() * (maxHeightFraction - minHeightFraction);
        double hp = hf * FrameHeight;
        // Keep the page centre far enough in that most of the page is on the frame.
        double mx = Math.Min(FrameWidth / 2.0 - 10, hp * 0.3 + 20), my = Math.Min(FrameHeight / 2.0 - 10, hp * 0.3 + 20);
        return new View(hp, rng.NextDouble() * 360, rng.NextDouble() * 45, rng.NextDouble() * 360,
            mx + rng.NextDouble() * (FrameWidth - 2 * mx), my + rng.NextDouble() * (FrameHeight - 2 * my));
    }

    public static Photo RandomPhoto(Random rng) =>
        new(0.6 + rng.NextDouble() * 0.8, -30 + rng.NextDouble() * 60, rng.NextDouble() * 1.5, 5 + rng.NextDouble() * 10);

    /// <summary>Page corners in the frame for a view (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Point2f[] Quad(View v, int pageWidth = PageWidth, int pageHeight = PageHeight)
    {
        double a = v.TiltAxisDeg * Math.PI / 180, t = v.TiltDeg * Math.PI / 180, r = v.RotationDeg * Math.PI / 180;
        double aspect = (double)pageWidth / pageHeight;
        var corners = new[] { (-aspect / 2, -0.5), (aspect / 2, -0.5), (aspect / 2, 0.5), (-aspect / 2, 0.5) };
        const double distance = 2.5;
        var pts = new Point2d[4];
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = corners[i];
            // Tilt about an axis in the page plane (Rodrigues), then turn in the image plane.
            double ux = Math.Cos(a), uy = Math.Sin(a);
            double dot = ux * x + uy * y;
            double c = Math.Cos(t), s = Math.Sin(t);
            // v_rot = v c + (u × v) s + u (u·v)(1 − c), with v = (x, y, 0), u = (ux, uy, 0)
            double px = x * c + ux * dot * (1 - c);
            double py = y * c + uy * dot * (1 - c);
            double pz = (ux * y - uy * x) * s;
            double qx = px * Math.Cos(r) - py * Math.Sin(r), qy = px * Math.Sin(r) + py * Math.Cos(r);
            double z = distance + pz;
            pts[i] = new Point2d(Focal * qx / z, Focal * qy / z);
        }
        // Scale so that the page's side edges have the asked mean length, then move its centre into place.
        double edge = (Dist(pts[0], pts[3]) + Dist(pts[1], pts[2])) / 2;
        double k = v.HeightPixels / edge;
        double mx = pts.Average(p => p.X) * k, my = pts.Average(p => p.Y) * k;
        return pts.Select(p => new Point2f((float)(p.X * k - mx + v.CenterX), (float)(p.Y * k - my + v.CenterY))).ToArray();
    }

    static double Dist(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Draws a page onto a copy of the desk as the view shows it. Returns the frame (BGR).</summary>
    public static Mat Compose(Mat desk, Mat? page, Point2f[]? quad)
    {
        var frame = desk.Clone();
        if (page != null && quad != null)
        {
            var src = new[] { new Point2f(0, 0), new Point2f(page.Cols, 0), new Point2f(page.Cols, page.Rows), new Point2f(0, page.Rows) };
            using var h = Cv2.GetPerspectiveTransform(src, quad);
            Cv2.WarpPerspective(page, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        return frame;
    }

    /// <summary>Light, blur and sensor noise, in place.</summary>
    public static void Develop(Mat frame, Photo photo, int seed)
    {
        frame.ConvertTo(frame, -1, photo.Gain, photo.Offset);
        if (photo.Blur > 0.3) Cv2.GaussianBlur(frame, frame, new Size(0, 0), photo.Blur);
        using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(photo.Noise));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>One test frame: a page (or none) on a desk under a view and photo.</summary>
    public static Mat Frame(Mat desk, Mat? page, View view, Photo photo, int seed)
    {
        var quad = page == null ? null : Quad(view, page.Cols, page.Rows);
        var frame = Compose(desk, page, quad);
        Develop(frame, photo, seed);
        return frame;
    }
}

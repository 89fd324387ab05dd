using OpenCvSharp;

namespace Storybook.Bench;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// The harder evaluation: camera frames of a child holding a page up to a laptop camera, drawn by code of its own
/// (not the tuning frames' generator) from seeds of its own. A true pinhole camera (60° across 640 px) sees the
/// page at a distance, tilted up to 45° about any axis in its plane and turned any way, sometimes partly out of
/// the frame, held by a hand over an edge or a corner, on a desk cluttered with other printed matter; then light
/// (exposure, colour cast, uneven light, vignetting, glare), lens and motion (defocus, motion blur up to 9 px),
/// sensor noise (σ 5–15) and JPEG (quality 60–90). Every condition is drawn per frame and kept, so figures can be
/// split by it.
/// </summary>
public static class HardScenes
{
    public const int Width = 640, Height = 480;
    public const double Focal = 554.3; // 60° across 640 px
    const double PageHeightM = 0.297;

    /// <summary>What one frame shows; every field is drawn from the frame's seed.</summary>
    public sealed record Conditions
    {
        public double HeightFraction;   // page's mean side length over the frame height
        public double Rotation, Tilt, TiltAxis;
        public double OutShare;         // share of the page outside the frame
        public double HandShare;        // share of the page a hand covers (0: no hand)
        public bool HandAtCorner;
        public double MotionPx, MotionDeg, Defocus, Noise;
        public int Jpeg;
        public string Cast = "none";
        public double Exposure, Vignette, Uneven;
        public bool Glare;
        public Point2f[] Quad = [];
    }

    static readonly string[] Words =
    [
        "invoice", "total", "Monday", "homework", "recipe", "flour", "sugar", "meeting", "weather", "sunny", "news",
        "football", "garden", "tomatoes", "chapter", "page", "report", "bus times", "library", "school", "lunch", "price",
        "sale", "offer", "the quick brown fox", "jumps over", "lazy dog", "call me", "notes", "shopping list",
    ];

    /// <summary>A well-mixed seed from a frame number (neighbouring seeds of <see cref="Random"/> draw alike first values).</summary>
    public static int Mix(int seed)
    {
        ulong z = (ulong)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>Draws the conditions of frame <paramref name="seed"/>; <paramref name="aspect"/> is page width over height.</summary>
    public static Conditions Draw(int seed, double aspect)
    {
        var r = new Random(Mix(seed ^ 0x5bd1e995));
        var c = new Conditions
        {
            HeightFraction = r.NextDouble() < 0.5 ? 0.30 + 0.20 * r.NextDouble() : 0.50 + 0.45 * r.NextDouble(),
            Rotation = r.NextDouble() * 360,
            Tilt = r.NextDouble() * 45,
            TiltAxis = r.NextDouble() * 360,
            HandShare = r.NextDouble() < 0.4 ? 0.03 + 0.12 * r.NextDouble() : 0,
            HandAtCorner = r.Next(2) == 0,
            MotionPx = r.NextDouble() < 0.4 ? 2 + 7 * r.NextDouble() : 0,
            MotionDeg = r.NextDouble() * 180,
            Defocus = r.NextDouble() < 0.2 ? 1 + 1.5 * r.NextDouble() : 0,
            Noise = 5 + 10 * r.NextDouble(),
            Jpeg = 60 + r.Next(31),
            Cast = r.NextDouble() < 0.6 ? new[] { "warm", "cold", "green" }[r.Next(3)] : "none",
            Exposure = 0.55 + 0.7 * r.NextDouble(),
            Vignette = r.NextDouble() < 0.5 ? 0.2 + 0.4 * r.NextDouble() : 0,
            Uneven = r.NextDouble() < 0.5 ? 0.15 + 0.35 * r.NextDouble() : 0,
            Glare = r.NextDouble() < 0.25,
        };
        bool partlyOut = r.NextDouble() < 0.2;
        // Place the page: mostly in view; a fifth of the frames push it partly out of the frame.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            double sidePx = c.HeightFraction * Height;
            double cx = Width / 2.0 + (r.NextDouble() - 0.5) * Width * (partlyOut ? 1.1 : 0.6);
            double cy = Height / 2.0 + (r.NextDouble() - 0.5) * Height * (partlyOut ? 1.1 : 0.5);
            var quad = Project(aspect, sidePx, c.Rotation, c.Tilt, c.TiltAxis, cx, cy);
            if (quad == null) continue;
            double outShare = 1 - VisibleShare(quad);
            bool ok = partlyOut ? outShare is >= 0.05 and <= 0.3 : outShare <= 0.02;
            if (!ok && attempt < 39) continue;
            c.Quad = quad;
            c.OutShare = outShare;
            break;
        }
        return c;
    }

    /// <summary>
    /// Corners of a page whose height side measures about <paramref name="sidePx"/> pixels, seen by the pinhole
    /// camera with its centre's image at (cx, cy). Null when a corner would fall behind the camera.
    /// </summary>
    static Point2f[]? Project(double aspect, double sidePx, double rotDeg, double tiltDeg, double axisDeg, double cx, double cy)
    {
        double z = PageHeightM * Focal / sidePx;
        double X = (cx - Width / 2.0) * z / Focal, Y = (cy - Height / 2.0) * z / Focal;
        double a = axisDeg * Math.PI / 180, t = tiltDeg * Math.PI / 180, rr = rotDeg * Math.PI / 180;
        double ux = Math.Cos(a), uy = Math.Sin(a);
        double w = PageHeightM * aspect;
        var pts = new Point2f[4];
        var local = new[] { (-w / 2, -PageHeightM / 2), (w / 2, -PageHeightM / 2), (w / 2, PageHeightM / 2), (-w / 2, PageHeightM / 2) };
        for (int i = 0; i < 4; i++)
        {
            // turn in the page plane, then tilt about the axis u (Rodrigues with v = (x, y, 0))
            double x0 = local[i].Item1 * Math.Cos(rr) - local[i].Item2 * Math.Sin(rr);
            double y0 = local[i].Item1 * Math.Sin(rr) + local[i].Item2 * Math.Cos(rr);
            double dot = ux * x0 + uy * y0, c = Math.Cos(t), s = Math.Sin(t);
            double px = x0 * c + ux * dot * (1 - c), py = y0 * c + uy * dot * (1 - c), pz = (ux * y0 - uy * x0) * s;
            double zz = z + pz;
            if (zz < 0.05) return null;
            pts[i] = new Point2f((float)(Width / 2.0 + Focal * (X + px) / zz), (float)(Height / 2.0 + Focal * (Y + py) / zz));
        }
        return pts;
    }

    static double VisibleShare(Point2f[] quad)
    {
        // the quad's area clipped to the frame, by rasterising at quarter resolution
        using var all = new Mat(Height * 3 / 4 + 2 * Height, Width * 3 / 4 + 2 * Width, MatType.CV_8UC1, Scalar.All(0));
        var shifted = quad.Select(p => new Point((int)((p.X + Width) * 0.75), (int)((p.Y + Height) * 0.75))).ToArray();
        Cv2.FillConvexPoly(all, shifted, Scalar.All(255));
        double total = Cv2.CountNonZero(all);
        using var inside = new Mat(all, new Rect((int)(Width * 0.75), (int)(Height * 0.75), (int)(Width * 0.75), (int)(Height * 0.75)));
        return total == 0 ? 0 : Cv2.CountNonZero(inside) / total;
    }

    /// <summary>A desk with other printed matter (letters, a newspaper, a magazine picture), pens and a mug on it.</summary>
    public static Mat Desk(Random r)
    {
        var desk = new Mat(Height, Width, MatType.CV_8UC3);
        // wood, a painted table or a cloth: a base colour with broad grain
        var baseColor = r.Next(3) switch
        {
            0 => new Scalar(40 + r.Next(40), 80 + r.Next(50), 120 + r.Next(60)),
            1 => new Scalar(150 + r.Next(90), 150 + r.Next(90), 150 + r.Next(90)),
            _ => new Scalar(r.Next(200), r.Next(200), r.Next(200)),
        };
        desk.SetTo(baseColor);
        using (var grain = new Mat(Height / 8, Width / 2, MatType.CV_8UC3))
        using (var big = new Mat())
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(18));
            Cv2.Resize(grain, big, desk.Size(), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(desk, big, desk);
        }
        int items = 2 + r.Next(5);
        for (int i = 0; i < items; i++)
        {
            switch (r.Next(5))
            {
                case 0: case 1: case 2: PrintedSheet(desk, r); break;
                case 3:
                    var p = new Point(r.Next(Width), r.Next(Height));
                    Cv2.Line(desk, p, new Point(p.X + r.Next(-200, 200), p.Y + r.Next(-200, 200)),
                        new Scalar(r.Next(256), r.Next(256), r.Next(256)), 4 + r.Next(8), LineTypes.AntiAlias);
                    break;
                default:
                    var m = new Point(r.Next(Width), r.Next(Height));
                    int rad = 30 + r.Next(50);
                    var mug = new Scalar(r.Next(256), r.Next(256), r.Next(256));
                    Cv2.Circle(desk, m, rad, mug, -1, LineTypes.AntiAlias);
                    Cv2.Circle(desk, m, rad - 8, new Scalar(mug.Val0 * 0.6, mug.Val1 * 0.6, mug.Val2 * 0.6), -1, LineTypes.AntiAlias);
                    break;
            }
        }
        return desk;
    }

    /// <summary>A sheet of other printed matter, in perspective: text lines, headings, boxes and a picture.</summary>
    static void PrintedSheet(Mat desk, Random r)
    {
        int w = 300 + r.Next(200), h = (int)(w * (1.2 + 0.3 * r.NextDouble()));
        using var sheet = new Mat(h, w, MatType.CV_8UC3, new Scalar(215 + r.Next(40), 215 + r.Next(40), 215 + r.Next(40)));
        int y = 30;
        while (y < h - 20)
        {
            int kind = r.Next(6);
            if (kind == 0)
            {
                Cv2.PutText(sheet, Words[r.Next(Words.Length)].ToUpperInvariant(), new Point(15, y + 25), HersheyFonts.HersheyTriplex,
                    0.9 + r.NextDouble(), new Scalar(r.Next(120), r.Next(120), r.Next(120)), 2, LineTypes.AntiAlias);
                y += 45;
            }
            else if (kind == 1)
            {
                int ph = 40 + r.Next(90);
                var box = new Rect(15 + r.Next(40), y, w / 2 + r.Next(w / 3), ph);
                using (var roi = new Mat(sheet, box & new Rect(0, 0, w, h)))
                {
                    roi.SetTo(new Scalar(r.Next(256), r.Next(256), r.Next(256)));
                    for (int k = 0; k < 8; k++)
                        Cv2.Circle(roi, new Point(r.Next(roi.Cols), r.Next(roi.Rows)), 5 + r.Next(25), new Scalar(r.Next(256), r.Next(256), r.Next(256)), -1, LineTypes.AntiAlias);
                }
                y += ph + 10;
            }
            else
            {
                var line = string.Join(' ', Enumerable.Range(0, 4 + r.Next(4)).Select(_ => Words[r.Next(Words.Length)]));
                Cv2.PutText(sheet, line, new Point(15, y + 14), HersheyFonts.HersheySimplex, 0.45 + 0.2 * r.NextDouble(), new Scalar(30, 30, 30), 1, LineTypes.AntiAlias);
                y += 22;
            }
        }
        double cx = r.Next(Width), cy = r.Next(Height), s = 0.35 + 0.5 * r.NextDouble(), a = r.NextDouble() * Math.PI * 2;
        var src = new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h) };
        var dst = src.Select(p =>
        {
            double x = (p.X - w / 2.0) * s, yy = (p.Y - h / 2.0) * s;
            double k = 1 + 0.0008 * (x * Math.Cos(a + 1) + yy * Math.Sin(a + 1)) * r.NextDouble();
            return new Point2f((float)(cx + (x * Math.Cos(a) - yy * Math.Sin(a)) * k), (float)(cy + (x * Math.Sin(a) + yy * Math.Cos(a)) * k));
        }).ToArray();
        using var hm = Cv2.GetPerspectiveTransform(src, dst);
        Cv2.WarpPerspective(sheet, desk, hm, desk.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>
    /// A page of a book that is not ours, in the same spirit (a border, a title band, a picture, a verse box):
    /// the pages of the 500-page shelf and the foreign pages of the false-positive frames.
    /// </summary>
    public static Mat ForeignPage(int seed, int width = 620, int height = 877)
    {
        var r = new Random(Mix(seed * 31337 + 11));
        var ground = new Scalar(200 + r.Next(55), 200 + r.Next(55), 200 + r.Next(55));
        var page = new Mat(height, width, MatType.CV_8UC3, ground);
        var border = new Scalar(r.Next(200), r.Next(200), r.Next(200));
        Cv2.Rectangle(page, new Rect(0, 0, width, height), border, 22);
        for (int i = 0; i < 14; i++)
        {
            int x = 11 + i * (width - 22) / 14;
            Cv2.Circle(page, new Point(x, 11), 6, Scalar.All(255), -1, LineTypes.AntiAlias);
            Cv2.Circle(page, new Point(x, height - 11), 6, Scalar.All(255), -1, LineTypes.AntiAlias);
        }
        var band = new Rect(40, 40, width - 80, 90);
        Cv2.Rectangle(page, band, new Scalar(r.Next(256), r.Next(256), r.Next(256)), -1);
        Cv2.PutText(page, Words[r.Next(Words.Length)], new Point(60, 105), HersheyFonts.HersheyDuplex, 1.6, new Scalar(r.Next(90), r.Next(90), r.Next(90)), 3, LineTypes.AntiAlias);
        var pic = new Rect(40, 150, width - 80, height / 2);
        using (var roi = new Mat(page, pic))
        {
            roi.SetTo(new Scalar(r.Next(256), r.Next(256), r.Next(256)));
            for (int k = 0; k < 25; k++)
            {
                var col = new Scalar(r.Next(256), r.Next(256), r.Next(256));
                var p = new Point(r.Next(roi.Cols), r.Next(roi.Rows));
                switch (r.Next(4))
                {
                    case 0: Cv2.Circle(roi, p, 8 + r.Next(50), col, -1, LineTypes.AntiAlias); break;
                    case 1: Cv2.Ellipse(roi, new RotatedRect(new Point2f(p.X, p.Y), new Size2f(20 + r.Next(90), 10 + r.Next(50)), r.Next(180)), col, -1, LineTypes.AntiAlias); break;
                    case 2:
                        var poly = Enumerable.Range(0, 3 + r.Next(4)).Select(_ => new Point(p.X + r.Next(-60, 60), p.Y + r.Next(-60, 60))).ToArray();
                        Cv2.FillPoly(roi, new[] { poly }, col, LineTypes.AntiAlias);
                        break;
                    default:
                        Cv2.PutText(roi, "*", p, HersheyFonts.HersheySimplex, 1 + r.NextDouble() * 2, col, 2, LineTypes.AntiAlias); break;
                }
            }
        }
        Cv2.Rectangle(page, pic, Scalar.All(40), 3);
        for (int l = 0; l < 5; l++)
        {
            var line = string.Join(' ', Enumerable.Range(0, 3 + r.Next(3)).Select(_ => Words[r.Next(Words.Length)]));
            Cv2.PutText(page, line, new Point(50, pic.Bottom + 50 + l * 42), HersheyFonts.HersheyComplex, 0.8, new Scalar(50, 40, 40), 1, LineTypes.AntiAlias);
        }
        return page;
    }

    /// <summary>
    /// The frame: <paramref name="page"/> (or none) on the desk under the conditions, BGR. The page picture is
    /// first brought near its size in the frame with area averaging, as a camera's pixels average the print.
    /// </summary>
    public static Mat Render(Mat? page, Conditions c, int seed)
    {
        var r = new Random(Mix(seed));
        var frame = Desk(r);
        using var pageMask = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0));
        if (page != null && c.Quad.Length == 4)
        {
            double k = Math.Min(1.0, 2.0 * c.HeightFraction * Height / page.Rows);
            using var small = new Mat();
            Cv2.Resize(page, small, new Size(Math.Max(8, (int)(page.Cols * k)), Math.Max(8, (int)(page.Rows * k))), 0, 0, InterpolationFlags.Area);
            var src = new[] { new Point2f(0, 0), new Point2f(small.Cols, 0), new Point2f(small.Cols, small.Rows), new Point2f(0, small.Rows) };
            // a soft shadow under the held page
            using (var shadow = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0)))
            {
                Cv2.FillConvexPoly(shadow, c.Quad.Select(p => new Point((int)p.X + 8, (int)p.Y + 10)).ToArray(), Scalar.All(90));
                Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), 9);
                using var shade = new Mat();
                Cv2.CvtColor(shadow, shade, ColorConversionCodes.GRAY2BGR);
                Cv2.Subtract(frame, shade, frame);
            }
            using var hm = Cv2.GetPerspectiveTransform(src, c.Quad);
            Cv2.WarpPerspective(small, frame, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            Cv2.FillConvexPoly(pageMask, c.Quad.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
            if (c.Glare) Glare(frame, c.Quad, r);
            if (c.HandShare > 0) Hand(frame, pageMask, c, r);
        }
        Light(frame, c, r);
        Blur(frame, c);
        Noise(frame, c.Noise, r);
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, c.Jpeg));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
        return frame;
    }

    /// <summary>A lamp's reflection on the page: a bright, soft patch that washes the print out.</summary>
    static void Glare(Mat frame, Point2f[] quad, Random r)
    {
        double u = 0.2 + 0.6 * r.NextDouble(), v = 0.2 + 0.6 * r.NextDouble();
        var top = quad[0] + (quad[1] - quad[0]) * (float)u;
        var bottom = quad[3] + (quad[2] - quad[3]) * (float)u;
        var at = top + (bottom - top) * (float)v;
        double side = Math.Sqrt((quad[0].X - quad[3].X) * (quad[0].X - quad[3].X) + (quad[0].Y - quad[3].Y) * (quad[0].Y - quad[3].Y));
        using var spot = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.Ellipse(spot, new RotatedRect(at, new Size2f((float)(side * (0.15 + 0.2 * r.NextDouble())), (float)(side * (0.08 + 0.12 * r.NextDouble()))),
            (float)(r.NextDouble() * 180)), Scalar.All(230), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(spot, spot, new Size(0, 0), Math.Max(2, side * 0.03));
        using var bgr = new Mat();
        Cv2.CvtColor(spot, bgr, ColorConversionCodes.GRAY2BGR);
        Cv2.Add(frame, bgr, frame);
    }

    /// <summary>
    /// A hand holding the page by an edge or a corner: the palm and fingers off the page, the thumb over it,
    /// scaled until it covers the drawn share of the page.
    /// </summary>
    static void Hand(Mat frame, Mat pageMask, Conditions c, Random r)
    {
        var q = c.Quad;
        double pageArea = Math.Max(1, Cv2.CountNonZero(pageMask));
        int e = r.Next(4);
        Point2f at, inward;
        var centre = new Point2f((q[0].X + q[1].X + q[2].X + q[3].X) / 4, (q[0].Y + q[1].Y + q[2].Y + q[3].Y) / 4);
        if (c.HandAtCorner) at = q[e];
        else { var a = q[e]; var b = q[(e + 1) % 4]; at = a + (b - a) * (float)(0.25 + 0.5 * r.NextDouble()); }
        inward = centre - at;
        float len = MathF.Sqrt(inward.X * inward.X + inward.Y * inward.Y);
        inward = new Point2f(inward.X / len, inward.Y / len);
        double side = Math.Sqrt((q[0].X - q[3].X) * (q[0].X - q[3].X) + (q[0].Y - q[3].Y) * (q[0].Y - q[3].Y));
        var skin = new[] { new Scalar(150, 180, 230), new Scalar(110, 150, 205), new Scalar(70, 105, 160), new Scalar(45, 70, 110), new Scalar(170, 200, 240) }[r.Next(5)];
        double scale = side * (0.35 + 0.25 * r.NextDouble());
        using var hand = new Mat(Height, Width, MatType.CV_8UC1);
        for (int round = 0; round < 12; round++)
        {
            hand.SetTo(Scalar.All(0));
            double angle = Math.Atan2(inward.Y, inward.X) * 180 / Math.PI;
            var palm = at - inward * (float)(scale * 0.35);
            Cv2.Ellipse(hand, new RotatedRect(palm, new Size2f((float)(scale * 0.8), (float)(scale * 0.65)), (float)angle), Scalar.All(255), -1, LineTypes.AntiAlias);
            // thumb reaching onto the page, fingers behind it showing beside the palm
            var thumbEnd = at + inward * (float)(scale * 0.4) + new Point2f(-inward.Y, inward.X) * (float)(scale * 0.1);
            Cv2.Line(hand, new Point((int)at.X, (int)at.Y), new Point((int)thumbEnd.X, (int)thumbEnd.Y), Scalar.All(255), Math.Max(3, (int)(scale * 0.2)), LineTypes.AntiAlias);
            for (int f = -1; f <= 2; f++)
            {
                var side2 = new Point2f(-inward.Y, inward.X) * (float)(scale * 0.18 * f);
                var fStart = palm + side2;
                var fEnd = fStart - inward * (float)(scale * 0.55);
                Cv2.Line(hand, new Point((int)fStart.X, (int)fStart.Y), new Point((int)fEnd.X, (int)fEnd.Y), Scalar.All(255), Math.Max(3, (int)(scale * 0.15)), LineTypes.AntiAlias);
            }
            using var over = new Mat();
            Cv2.BitwiseAnd(hand, pageMask, over);
            double share = Cv2.CountNonZero(over) / pageArea;
            if (share <= c.HandShare * 1.05) { c.HandShare = share; break; }
            scale *= Math.Sqrt(c.HandShare / share) * 0.97;
        }
        using var colour = new Mat(Height, Width, MatType.CV_8UC3, skin);
        // light from above: the hand shades from lit to dim
        using var shade = new Mat(Height, Width, MatType.CV_8UC3, Scalar.All(0));
        Cv2.Ellipse(shade, new RotatedRect(at, new Size2f((float)scale, (float)scale * 0.5f), 0), Scalar.All(40), -1);
        Cv2.GaussianBlur(shade, shade, new Size(0, 0), Math.Max(2, scale * 0.15));
        Cv2.Subtract(colour, shade, colour);
        Cv2.GaussianBlur(hand, hand, new Size(3, 3), 0.8);
        colour.CopyTo(frame, hand);
    }

    /// <summary>Exposure, colour cast, light falling off across the frame, and vignetting.</summary>
    static void Light(Mat frame, Conditions c, Random r)
    {
        var g = new float[Width * Height];
        double a = r.NextDouble() * Math.PI * 2, ca = Math.Cos(a), sa = Math.Sin(a);
        double rmax2 = (Width / 2.0) * (Width / 2.0) + (Height / 2.0) * (Height / 2.0);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double dx = x - Width / 2.0, dy = y - Height / 2.0;
                double v = c.Exposure * (1 + c.Uneven * (dx * ca + dy * sa) / (Width / 2.0)) * (1 - c.Vignette * (dx * dx + dy * dy) / rmax2);
                g[y * Width + x] = (float)v;
            }
        using var gain = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, g);
        var (gb, gg, gr) = c.Cast switch
        {
            "warm" => (0.72, 0.95, 1.12),
            "cold" => (1.15, 1.0, 0.78),
            "green" => (0.85, 1.12, 0.82),
            _ => (1.0, 1.0, 1.0),
        };
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        var ch = Cv2.Split(f);
        var gains = new[] { gb, gg, gr };
        for (int i = 0; i < 3; i++)
        {
            Cv2.Multiply(ch[i], gain, ch[i], gains[i]);
        }
        Cv2.Merge(ch, f);
        foreach (var m in ch) m.Dispose();
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>Defocus (a disc) and motion blur (a line) in any direction.</summary>
    static void Blur(Mat frame, Conditions c)
    {
        if (c.Defocus > 0)
        {
            int rad = (int)Math.Ceiling(c.Defocus);
            using var k = new Mat(2 * rad + 1, 2 * rad + 1, MatType.CV_32FC1, Scalar.All(0));
            Cv2.Circle(k, new Point(rad, rad), Math.Max(1, (int)Math.Round(c.Defocus)), Scalar.All(1), -1, LineTypes.AntiAlias);
            Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
            Cv2.Filter2D(frame, frame, -1, k);
        }
        if (c.MotionPx > 0)
        {
            int n = (int)Math.Ceiling(c.MotionPx) | 1;
            using var k = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
            double a = c.MotionDeg * Math.PI / 180, half = c.MotionPx / 2;
            var p0 = new Point2d(n / 2.0 - half * Math.Cos(a), n / 2.0 - half * Math.Sin(a));
            var p1 = new Point2d(n / 2.0 + half * Math.Cos(a), n / 2.0 + half * Math.Sin(a));
            // sub-pixel line with 8 bits of fraction
            Cv2.Line(k, new Point((int)(p0.X * 256 - 128), (int)(p0.Y * 256 - 128)), new Point((int)(p1.X * 256 - 128), (int)(p1.Y * 256 - 128)),
                Scalar.All(1), 1, LineTypes.AntiAlias, 8);
            Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
            Cv2.Filter2D(frame, frame, -1, k);
        }
    }

    static void Noise(Mat frame, double sigma, Random r)
    {
        using var n = new Mat(frame.Size(), MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)r.Next() + 1);
        Cv2.Randn(n, Scalar.All(0), Scalar.All(sigma));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, n, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
    }
}

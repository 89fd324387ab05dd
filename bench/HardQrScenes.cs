using OpenCvSharp;
using ZXing;
using ZXing.QrCode;

namespace Storybook.Bench;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// The harder QR evaluation, drawn apart from the tests' QR frames: a code printed on a page among lines of text
/// (or on a bare card), dark on light or light on dark, 80–300 px across, seen by the pinhole camera tilted up to
/// 45° and turned any way, on a cluttered desk, then light, defocus, motion blur, noise and JPEG.
/// </summary>
public static class HardQrScenes
{
    public const int Width = HardScenes.Width, Height = HardScenes.Height;
    const int ModulePx = 8;

    public sealed record Conditions
    {
        public string Text = "";
        public double Size;            // the symbol's side in the frame, pixels (without its quiet zone)
        public bool Inverted, AmongText;
        public double Rotation, Tilt, TiltAxis;
        public double MotionPx, MotionDeg, Defocus, Noise, Exposure;
        public int Jpeg;
        /// <summary>Where the symbol's corners landed (top left, top right, bottom right, bottom left) and its modules a side.</summary>
        public Point2f[] Quad = [];
        public int Modules;
    }

    static readonly string[] Lines =
    [
        "Scan the code to hear the story", "Visit us online", "More songs for little ones", "Colour the picture",
        "Ask a grown-up to help you", "Family calendar 2027", "Wall poster", "Storybook Bible gift edition",
    ];

    public static Conditions Draw(int seed)
    {
        var r = new Random(HardScenes.Mix(seed ^ 0x2f6b3a1));
        string path = new string(Enumerable.Range(0, 4 + r.Next(30)).Select(_ => (char)('a' + r.Next(26))).ToArray());
        return new Conditions
        {
            Text = $"https://storybook.example.org/{path}",
            Size = r.NextDouble() < 0.4 ? 80 + 40 * r.NextDouble() : 120 + 180 * r.NextDouble(),
            Inverted = r.NextDouble() < 0.25,
            AmongText = r.NextDouble() < 0.7,
            Rotation = r.NextDouble() * 360,
            Tilt = r.NextDouble() * 45,
            TiltAxis = r.NextDouble() * 360,
            MotionPx = r.NextDouble() < 0.35 ? 1 + 6 * r.NextDouble() : 0,
            MotionDeg = r.NextDouble() * 180,
            Defocus = r.NextDouble() < 0.2 ? 1 + r.NextDouble() : 0,
            Noise = 5 + 10 * r.NextDouble(),
            Exposure = 0.6 + 0.6 * r.NextDouble(),
            Jpeg = 60 + r.Next(31),
        };
    }

    /// <summary>
    /// The frame as RGBA bytes; with <paramref name="c"/> null a frame of the desk and printed matter alone, which
    /// <paramref name="smeared"/> smears by 4–7 px of motion (the same frame otherwise). <paramref name="noiseSalt"/>
    /// draws the sensor noise afresh over the same scene, as the next frame of a still camera would.
    /// </summary>
    public static byte[] Render(Conditions? c, int seed, bool smeared = false, int noiseSalt = 0)
    {
        var r = new Random(HardScenes.Mix(seed));
        using var frame = HardScenes.Desk(r);
        if (c != null) PlaceCode(frame, c, r);
        else PlaceSheetWithoutCode(frame, r);
        var smear = new Random(HardScenes.Mix(seed ^ 0x51ea7));
        Finish(frame, c ?? new Conditions
        {
            Noise = 5 + 10 * r.NextDouble(), Exposure = 0.6 + 0.6 * r.NextDouble(), Jpeg = 60 + r.Next(31),
            MotionPx = smeared ? 4 + 3 * smear.NextDouble() : 0, MotionDeg = smear.NextDouble() * 180,
        }, r, noiseSalt);
        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[Width * Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    static Mat Sheet(Random r, int side, bool amongText, bool dark, out Rect codeAt)
    {
        // the code with room around it: text above and below on a printed page, a narrow margin on a card
        int margin = amongText ? side : side / 4;
        var ground = dark ? new Scalar(60 + r.Next(60), 30 + r.Next(40), 20 + r.Next(40)) : new Scalar(225 + r.Next(30), 225 + r.Next(30), 225 + r.Next(30));
        var ink = dark ? new Scalar(235, 235, 235) : new Scalar(25 + r.Next(30), 25 + r.Next(30), 25 + r.Next(30));
        var sheet = new Mat(side + 2 * margin, side + 2 * margin, MatType.CV_8UC3, ground);
        codeAt = new Rect(margin, margin, side, side);
        if (amongText)
        {
            for (int y = 20; y < margin - 10; y += 26)
                Cv2.PutText(sheet, Lines[r.Next(Lines.Length)], new Point(10, y + 16), HersheyFonts.HersheySimplex, 0.6 + 0.4 * r.NextDouble(), ink, 1 + r.Next(2), LineTypes.AntiAlias);
            for (int y = margin + side + 20, rows = sheet.Rows; y < rows - 10; y += 26)
                Cv2.PutText(sheet, Lines[r.Next(Lines.Length)], new Point(10, y + 16), HersheyFonts.HersheySimplex, 0.6 + 0.4 * r.NextDouble(), ink, 1 + r.Next(2), LineTypes.AntiAlias);
            // a picture beside the code
            Cv2.Circle(sheet, new Point(margin / 2, margin + side / 2), margin / 3, new Scalar(r.Next(256), r.Next(256), r.Next(256)), -1, LineTypes.AntiAlias);
            Cv2.Rectangle(sheet, new Rect(margin + side + margin / 6, margin + side / 4, margin * 2 / 3, side / 2), new Scalar(r.Next(256), r.Next(256), r.Next(256)), -1);
        }
        return sheet;
    }

    static void PlaceCode(Mat frame, Conditions c, Random r)
    {
        var bits = new QRCodeWriter().encode(c.Text, BarcodeFormat.QR_CODE, 0, 0,
            new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 0, [EncodeHintType.ERROR_CORRECTION] = ZXing.QrCode.Internal.ErrorCorrectionLevel.M });
        int modules = bits.Width, side = modules * ModulePx;
        using var sheet = Sheet(r, side + 8 * ModulePx, c.AmongText, c.Inverted, out var area);
        var code = new Rect(area.X + 4 * ModulePx, area.Y + 4 * ModulePx, side, side);
        var ink = c.Inverted ? new Scalar(240, 240, 240) : new Scalar(20, 20, 20);
        var quiet = c.Inverted ? sheet.At<Vec3b>(2, 2) : new Vec3b(250, 250, 250);
        Cv2.Rectangle(sheet, area, new Scalar(quiet.Item0, quiet.Item1, quiet.Item2), -1);
        for (int y = 0; y < modules; y++)
            for (int x = 0; x < modules; x++)
                if (bits[x, y]) Cv2.Rectangle(sheet, new Rect(code.X + x * ModulePx, code.Y + y * ModulePx, ModulePx, ModulePx), ink, -1);
        // where the symbol lands: centred anywhere it fits whole in the frame
        Point2f[]? quad = null;
        for (int attempt = 0; attempt < 50 && quad == null; attempt++)
        {
            double reach = c.Size * 0.75;
            double cx = reach + r.NextDouble() * Math.Max(1, Width - 2 * reach), cy = reach + r.NextDouble() * Math.Max(1, Height - 2 * reach);
            var q = Square(c.Size, c.Rotation, c.Tilt, c.TiltAxis, cx, cy);
            if (q.All(p => p.X >= 2 && p.Y >= 2 && p.X < Width - 2 && p.Y < Height - 2)) quad = q;
        }
        quad ??= Square(c.Size, c.Rotation, 0, 0, Width / 2.0, Height / 2.0);
        c.Quad = quad;
        c.Modules = modules;
        var src = new[] { new Point2f(code.Left, code.Top), new Point2f(code.Right, code.Top), new Point2f(code.Right, code.Bottom), new Point2f(code.Left, code.Bottom) };
        using var hm = Cv2.GetPerspectiveTransform(src, quad);
        // average the print down first, as the camera's pixels do
        double k = Math.Min(1.0, 2.0 * c.Size / side);
        using var small = new Mat();
        Cv2.Resize(sheet, small, new Size((int)(sheet.Cols * k), (int)(sheet.Rows * k)), 0, 0, InterpolationFlags.Area);
        using var scale = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        scale.Set(0, 0, 1 / k); scale.Set(1, 1, 1 / k);
        using var h = (Mat)(hm * scale);
        Cv2.WarpPerspective(small, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    static void PlaceSheetWithoutCode(Mat frame, Random r)
    {
        using var sheet = Sheet(r, 200, true, r.Next(4) == 0, out _);
        double cx = r.Next(Width), cy = r.Next(Height), s = 0.5 + r.NextDouble(), a = r.NextDouble() * 360;
        using var m = Cv2.GetRotationMatrix2D(new Point2f(sheet.Cols / 2f, sheet.Rows / 2f), a, s);
        m.Set(0, 2, m.At<double>(0, 2) + cx - sheet.Cols / 2.0);
        m.Set(1, 2, m.At<double>(1, 2) + cy - sheet.Rows / 2.0);
        Cv2.WarpAffine(sheet, frame, m, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>A square of about <paramref name="side"/> px seen by the pinhole camera, its centre's image at (cx, cy).</summary>
    static Point2f[] Square(double side, double rotDeg, double tiltDeg, double axisDeg, double cx, double cy)
    {
        const double sideM = 0.05;
        double z = sideM * HardScenes.Focal / side;
        double X = (cx - Width / 2.0) * z / HardScenes.Focal, Y = (cy - Height / 2.0) * z / HardScenes.Focal;
        double a = axisDeg * Math.PI / 180, t = tiltDeg * Math.PI / 180, rr = rotDeg * Math.PI / 180;
        double ux = Math.Cos(a), uy = Math.Sin(a);
        var local = new[] { (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5) };
        var pts = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            double x0 = sideM * (local[i].Item1 * Math.Cos(rr) - local[i].Item2 * Math.Sin(rr));
            double y0 = sideM * (local[i].Item1 * Math.Sin(rr) + local[i].Item2 * Math.Cos(rr));
            double dot = ux * x0 + uy * y0, c = Math.Cos(t), s = Math.Sin(t);
            double px = x0 * c + ux * dot * (1 - c), py = y0 * c + uy * dot * (1 - c), pz = (ux * y0 - uy * x0) * s;
            double zz = z + pz;
            pts[i] = new Point2f((float)(Width / 2.0 + HardScenes.Focal * (X + px) / zz), (float)(Height / 2.0 + HardScenes.Focal * (Y + py) / zz));
        }
        return pts;
    }

    static void Finish(Mat frame, Conditions c, Random r, int noiseSalt = 0)
    {
        frame.ConvertTo(frame, -1, c.Exposure, 0);
        if (c.Defocus > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.Defocus * 0.8);
        if (c.MotionPx > 0)
        {
            int n = (int)Math.Ceiling(c.MotionPx) | 1;
            using var k = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
            double a = c.MotionDeg * Math.PI / 180, half = c.MotionPx / 2;
            Cv2.Line(k, new Point((int)((n / 2.0 - half * Math.Cos(a)) * 256 - 128), (int)((n / 2.0 - half * Math.Sin(a)) * 256 - 128)),
                new Point((int)((n / 2.0 + half * Math.Cos(a)) * 256 - 128), (int)((n / 2.0 + half * Math.Sin(a)) * 256 - 128)),
                Scalar.All(1), 1, LineTypes.AntiAlias, 8);
            Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
            Cv2.Filter2D(frame, frame, -1, k);
        }
        using (var n = new Mat(frame.Size(), MatType.CV_16SC3))
        using (var wide = new Mat())
        {
            Cv2.SetTheRNG((ulong)r.Next() + 1 + (ulong)noiseSalt * 7919);
            Cv2.Randn(n, Scalar.All(0), Scalar.All(c.Noise));
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, n, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, c.Jpeg));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }
}

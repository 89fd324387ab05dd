using OpenCvSharp;
using Storybook.Platform.Cameras;
using ZXing;
using ZXing.QrCode;

namespace Storybook.Platform.Tests.Cameras;

/// <summary>
/// Camera-like 640×480 frames with a real QR code in them (made by ZXing's writer): the code's symbol (quiet
/// zone not counted) <c>size</c> pixels across, turned in the picture, leaning a little, over a busy
/// background, blurred and noisy. Deterministic from the seed. Shared by the tests and the benchmark.
/// </summary>
public static class QrFrameMaker
{
    public const int Width = 640, Height = 480;
    public const int ModulePixels = 6, QuietModules = 4;

    public static string TextFor(int seed) => $"https://storybook.example.org/qr/{seed % 997:000}";

    /// <summary>The QR symbol as a grey picture with a white quiet zone, <see cref="ModulePixels"/> per module.</summary>
    public static Mat Symbol(string text, out int modules)
    {
        var writer = new QRCodeWriter();
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 0, [EncodeHintType.ERROR_CORRECTION] = ZXing.QrCode.Internal.ErrorCorrectionLevel.M };
        var bits = writer.encode(text, BarcodeFormat.QR_CODE, 0, 0, hints);
        modules = bits.Width;
        int side = (modules + 2 * QuietModules) * ModulePixels;
        var m = new Mat(side, side, MatType.CV_8UC4, new Scalar(255, 255, 255, 255));
        for (int y = 0; y < modules; y++)
            for (int x = 0; x < modules; x++)
                if (bits[x, y])
                    Cv2.Rectangle(m, new OpenCvSharp.Rect((x + QuietModules) * ModulePixels, (y + QuietModules) * ModulePixels, ModulePixels, ModulePixels), new Scalar(0, 0, 0, 255), -1);
        return m;
    }

    /// <summary>A busy background: a page-like gradient with shapes and lines of text.</summary>
    public static Mat Background(Random rng)
    {
        var m = new Mat(Height, Width, MatType.CV_8UC4, new Scalar(rng.Next(120, 230), rng.Next(110, 220), rng.Next(90, 210), 255));
        for (int i = 0; i < 25; i++)
        {
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256), 255);
            var c = new OpenCvSharp.Point(rng.Next(Width), rng.Next(Height));
            if (rng.Next(2) == 0) Cv2.Circle(m, c, rng.Next(10, 70), colour, -1, LineTypes.AntiAlias);
            else Cv2.Rectangle(m, new OpenCvSharp.Rect(c.X, c.Y, rng.Next(10, 120), rng.Next(10, 80)), colour, -1);
        }
        for (int i = 0; i < 8; i++)
            Cv2.PutText(m, "And God saw that it was good", new OpenCvSharp.Point(rng.Next(-100, Width - 100), rng.Next(20, Height)),
                HersheyFonts.HersheySimplex, 0.6 + rng.NextDouble() * 0.6, new Scalar(20, 20, 20, 255), 1 + rng.Next(2), LineTypes.AntiAlias);
        return m;
    }

    /// <summary>
    /// A frame with the code of <paramref name="text"/>: symbol <paramref name="size"/> px across, turned by
    /// <paramref name="angle"/> degrees, leaning up to <paramref name="tilt"/> degrees, with Gaussian
    /// <paramref name="blur"/> and <paramref name="noise"/> (sigmas).
    /// </summary>
    public static byte[] Frame(string text, float size, float angle, float tilt, float blur, float noise, int seed)
    {
        var rng = new Random(seed);
        using var frame = Background(rng);
        using var symbol = Symbol(text, out int modules);
        float full = size * (modules + 2f * QuietModules) / modules;
        // Keep the symbol inside the frame wherever it is turned; its quiet zone may run off the edge.
        float reach = size * 0.72f + 6;
        float cx = (float)(reach + rng.NextDouble() * Math.Max(0, Width - 2 * reach));
        float cy = (float)(reach + rng.NextDouble() * Math.Max(0, Height - 2 * reach));
        double a = angle * Math.PI / 180, lean = tilt * Math.PI / 180, leanDir = rng.NextDouble() * Math.PI * 2;
        var dst = new Point2f[4];
        var local = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) };
        for (int i = 0; i < 4; i++)
        {
            var (lx, ly) = local[i];
            double x = lx * full / 2, y = ly * full / 2;
            // Lean: the far side shrinks, as a pinhole camera sees a card tilted about an axis at leanDir.
            double along = x * Math.Cos(leanDir) + y * Math.Sin(leanDir);
            double depth = 1 + along * Math.Sin(lean) / (VirtualCamera.FocalLength * 1.2);
            x /= depth; y /= depth;
            double rx = x * Math.Cos(a) - y * Math.Sin(a), ry = x * Math.Sin(a) + y * Math.Cos(a);
            dst[i] = new Point2f((float)(cx + rx), (float)(cy + ry));
        }
        var src = new[] { new Point2f(0, 0), new Point2f(symbol.Width, 0), new Point2f(symbol.Width, symbol.Height), new Point2f(0, symbol.Height) };
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        Cv2.WarpPerspective(symbol, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        return Finish(frame, blur, noise, rng);
    }

    /// <summary>
    /// A code seen close up on a card tilted hard away (the far edge <paramref name="squeeze"/> times the near
    /// one), turned by <paramref name="angle"/>, light on dark when <paramref name="light"/>, then smeared by
    /// <paramref name="motion"/> px of motion along <paramref name="motionAngle"/>, blurred a little and noisy;
    /// <paramref name="coverPattern"/> puts a fingertip over one of its finder patterns; <paramref name="noise"/> is the
    /// sensor noise's sigma.
    /// </summary>
    public static byte[] Keystoned(string text, float size, float squeeze, float angle, bool light, float motion, float motionAngle, int seed, int coverPattern = -1, float noise = 5)
    {
        var rng = new Random(seed);
        using var frame = Background(rng);
        using var symbol = Symbol(text, out int modules);
        if (coverPattern >= 0)
        {
            // a fingertip over one finder pattern (0 top left, 1 top right, 2 bottom left)
            int q = QuietModules * ModulePixels, other = (modules - 7) * ModulePixels;
            var at = new OpenCvSharp.Point(q + (coverPattern == 1 ? other : 0) + 21, q + (coverPattern == 2 ? other : 0) + 21);
            Cv2.Ellipse(symbol, at, new OpenCvSharp.Size(26, 30), 30, 0, 360, new Scalar(150, 170, 215, 255), -1, LineTypes.AntiAlias);
        }
        if (light) Cv2.BitwiseNot(symbol, symbol, null);
        if (light) Cv2.Rectangle(symbol, new OpenCvSharp.Rect(0, 0, symbol.Width, symbol.Height), new Scalar(0, 0, 0, 255), 1);
        float full = size * (modules + 2f * QuietModules) / modules;
        // a trapezoid: near edge wide, far edge narrow and shortened, as a card leaning back looks
        float near = full / 2, far = full / 2 * squeeze, depth = full / 2 * (0.6f + 0.4f * squeeze);
        var local = new[] { (-far, -depth), (far, -depth), (near, depth), (-near, depth) };
        float reach = full * 0.6f;
        float cx = (float)(reach + rng.NextDouble() * Math.Max(0, Width - 2 * reach));
        float cy = (float)(reach + rng.NextDouble() * Math.Max(0, Height - 2 * reach));
        double a = angle * Math.PI / 180;
        var dst = local.Select(p => new Point2f((float)(cx + p.Item1 * Math.Cos(a) - p.Item2 * Math.Sin(a)), (float)(cy + p.Item1 * Math.Sin(a) + p.Item2 * Math.Cos(a)))).ToArray();
        var src = new[] { new Point2f(0, 0), new Point2f(symbol.Width, 0), new Point2f(symbol.Width, symbol.Height), new Point2f(0, symbol.Height) };
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        Cv2.WarpPerspective(symbol, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        Smear(frame, motion, motionAngle);
        return Finish(frame, 0.6f, noise, rng);
    }

    /// <summary>Motion blur in place: a straight smear of <paramref name="motion"/> px along <paramref name="degrees"/>.</summary>
    public static void Smear(Mat frame, float motion, float degrees)
    {
        if (motion <= 0) return;
        int n = (int)Math.Ceiling(motion) | 1;
        using var k = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
        double m = degrees * Math.PI / 180;
        Cv2.Line(k, new OpenCvSharp.Point((int)((n / 2.0 - motion / 2 * Math.Cos(m)) * 256), (int)((n / 2.0 - motion / 2 * Math.Sin(m)) * 256)),
            new OpenCvSharp.Point((int)((n / 2.0 + motion / 2 * Math.Cos(m)) * 256), (int)((n / 2.0 + motion / 2 * Math.Sin(m)) * 256)), Scalar.All(1), 1, LineTypes.AntiAlias, 8);
        Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
        Cv2.Filter2D(frame, frame, -1, k);
    }

    /// <summary>A frame of the same kind with no code in it.</summary>
    public static byte[] EmptyFrame(float blur, float noise, int seed)
    {
        var rng = new Random(seed);
        using var frame = Background(rng);
        return Finish(frame, blur, noise, rng);
    }

    static byte[] Finish(Mat frame, float blur, float noise, Random rng)
    {
        if (blur > 0) Cv2.GaussianBlur(frame, frame, new OpenCvSharp.Size(0, 0), blur);
        if (noise > 0)
        {
            using var n = new Mat(Height, Width, MatType.CV_16SC4);
            Cv2.SetTheRNG((ulong)rng.Next() + 1);
            Cv2.Randn(n, new Scalar(0, 0, 0, 0), new Scalar(noise, noise, noise, 0));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC4);
            Cv2.Add(wide, n, wide);
            wide.ConvertTo(frame, MatType.CV_8UC4);
        }
        var bytes = new byte[Width * Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}

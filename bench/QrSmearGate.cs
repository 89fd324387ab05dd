using Storybook.Platform.Cameras;

namespace Storybook.Bench;

/// <summary>
/// How one-sided the gradients of whole harder QR frames are (tuning seeds): frames with a code by their smear,
/// and frames without one, still and smeared. What a frame-wide gate on smear can tell apart.
/// Arguments: [frames = 400].
/// </summary>
public static class QrSmearGate
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 400;
        var groups = new Dictionary<string, List<float>> { ["code_still"] = new(), ["code_smear_1_4"] = new(), ["code_smear_4_plus"] = new(), ["empty_still"] = new(), ["empty_smeared"] = new() };
        const int W = HardQrScenes.Width, H = HardQrScenes.Height;
        var gray = new byte[W * H];
        float Share(byte[] rgba)
        {
            using var src = FrameOps.WrapRgba(rgba, W, H);
            using var dst = OpenCvSharp.Mat.FromPixelData(H, W, OpenCvSharp.MatType.CV_8UC1, gray);
            OpenCvSharp.Cv2.CvtColor(src, dst, OpenCvSharp.ColorConversionCodes.RGBA2GRAY);
            return QrDecoder.SmearIn(gray, W, H, 1, 1, W - 2, H - 2, 2).share;
        }
        for (int i = 0; i < frames; i++)
        {
            var c = HardQrScenes.Draw(HardQrBench.TuneSeed + i);
            float s = Share(HardQrScenes.Render(c, HardQrBench.TuneSeed + i));
            groups[c.MotionPx >= 4 ? "code_smear_4_plus" : c.MotionPx > 0 ? "code_smear_1_4" : "code_still"].Add(s);
            groups["empty_still"].Add(Share(HardQrScenes.Render(null, 9_600_000 + i)));
            groups["empty_smeared"].Add(Share(HardQrScenes.Render(null, 9_600_000 + i, smeared: true)));
        }
        foreach (var (k, v) in groups)
        {
            var s = v.Order().ToArray();
            if (s.Length == 0) continue;
            string Q(double q) => s[(int)(q * (s.Length - 1))].ToString("F3");
            Console.WriteLine($"smear_share_{k}: n {s.Length} p5 {Q(0.05)} p25 {Q(0.25)} median {Q(0.5)} p75 {Q(0.75)} p95 {Q(0.95)}");
        }
        return 0;
    }
}

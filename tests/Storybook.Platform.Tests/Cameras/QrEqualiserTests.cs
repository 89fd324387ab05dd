using OpenCvSharp;
using Storybook.Platform.Cameras;
using Xunit;

namespace Storybook.Platform.Tests.Cameras;

public class QrEqualiserTests
{
    /// <summary>
    /// Real codes with modules of under 3 px at a known place in a busy frame, smeared by motion over more than a
    /// module: judged module by module against their neighbourhood, few read; with the blur between modules fitted
    /// from the code's fixed modules and taken out, most do (half of them smeared over more than two modules), and
    /// none reads as another text.
    /// </summary>
    [Theory]
    [InlineData(2.6f, 4f, 30f, 9)]
    [InlineData(2.9f, 5f, 100f, 9)]
    [InlineData(2.7f, 4.5f, 160f, 9)]
    [InlineData(2.6f, 6f, 30f, 5)] // smeared over more than two modules
    [InlineData(2.7f, 5.5f, 160f, 6)]
    [InlineData(2.9f, 7f, 100f, 4)]
    public void Modules_smeared_into_each_other_are_read_once_the_smear_is_taken_out(float module, float motion, float degrees, int floor)
    {
        int judged = 0, equalised = 0;
        for (int i = 0; i < 10; i++)
        {
            var text = QrFrameMaker.TextFor(3000 + i);
            var (gray, h, modules) = PlacedCode(text, module, 37 * i + 5, motion, degrees + 7 * i, 3100 + i);
            using (gray)
            {
                var plain = new QrGeometry { Equalise = false }.ReadModules(gray, h, modules, false)?.text;
                var unblurred = new QrGeometry { Equalise = true }.ReadModules(gray, h, modules, false)?.text;
                Assert.True(unblurred == null || unblurred == text, $"read \"{unblurred}\" instead of \"{text}\"");
                if (plain == text) judged++;
                if (unblurred == text) equalised++;
            }
        }
        Assert.True(equalised >= floor && equalised >= judged + 4, $"{equalised} of 10 read with the smear taken out, {judged} judged as sampled");
    }

    /// <summary>
    /// A real code on a busy grey frame, <paramref name="module"/> px a module, turned and leaning a little,
    /// smeared, noisy; and the homography from module coordinates (0 to the module count) into the frame.
    /// </summary>
    static (Mat gray, double[] h, int modules) PlacedCode(string text, float module, float angle, float motion, float motionDegrees, int seed)
    {
        var rng = new Random(seed);
        using var frame = QrFrameMaker.Background(rng);
        using var symbol = QrFrameMaker.Symbol(text, out int modules);
        float full = module * (modules + 2f * QrFrameMaker.QuietModules);
        double a = angle * Math.PI / 180;
        float cx = 320 + rng.Next(-120, 120), cy = 240 + rng.Next(-80, 80);
        var local = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) };
        var dst = local.Select((p, k) =>
        {
            // the top edge a little narrower: a slight lean
            float x = p.Item1 * full * (k < 2 ? 0.94f : 1f), y = p.Item2 * full;
            return new Point2f((float)(cx + x * Math.Cos(a) - y * Math.Sin(a)), (float)(cy + x * Math.Sin(a) + y * Math.Cos(a)));
        }).ToArray();
        var src = new[] { new Point2f(0, 0), new Point2f(symbol.Width, 0), new Point2f(symbol.Width, symbol.Height), new Point2f(0, symbol.Height) };
        using var warp = Cv2.GetPerspectiveTransform(src, dst);
        Cv2.WarpPerspective(symbol, frame, warp, frame.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        QrFrameMaker.Smear(frame, motion, motionDegrees);
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.RGBA2GRAY);
        using (var noise = new Mat(gray.Size(), MatType.CV_16SC1))
        using (var wide = new Mat())
        {
            Cv2.SetTheRNG((ulong)seed);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(8));
            gray.ConvertTo(wide, MatType.CV_16SC1);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(gray, MatType.CV_8UC1);
        }
        // module (x, y) lies at symbol pixel ((x + quiet) * px, (y + quiet) * px)
        double s = QrFrameMaker.ModulePixels, q = QrFrameMaker.QuietModules * s;
        var w = new double[9];
        for (int r = 0; r < 3; r++)
        {
            w[r * 3] = warp.At<double>(r, 0) * s;
            w[r * 3 + 1] = warp.At<double>(r, 1) * s;
            w[r * 3 + 2] = warp.At<double>(r, 0) * q + warp.At<double>(r, 1) * q + warp.At<double>(r, 2);
        }
        return (gray, w, modules);
    }
}

using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// A page moved while the picture was taken is smeared over several pixels: its fine corners are gone and the
/// descriptors of what is left differ from the page's. At half size the smear is half as long, and a large page is
/// still large enough to be found there.
/// </summary>
public class HalfSizeLookTests(ITestOutputHelper output)
{
    static void Smear(Mat frame, double length, double degrees)
    {
        int n = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
        double a = degrees * Math.PI / 180, c = (n - 1) / 2.0;
        var from = new Point((int)Math.Round(c - Math.Cos(a) * length / 2), (int)Math.Round(c - Math.Sin(a) * length / 2));
        var to = new Point((int)Math.Round(c + Math.Cos(a) * length / 2), (int)Math.Round(c + Math.Sin(a) * length / 2));
        Cv2.Line(kernel, from, to, Scalar.All(1), 1);
        kernel.ConvertTo(kernel, -1, 1.0 / Cv2.Sum(kernel).Val0);
        Cv2.Filter2D(frame, frame, -1, kernel);
    }

    [SkippableFact]
    public void Large_pages_smeared_by_motion_are_found_at_half_size_where_they_lie_and_smeared_desks_stay_empty()
    {
        var folder = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder());
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (book, pageOf) = folder!.Value;
        using var with = new Recognizer(book.Targets);
        using var without = new Recognizer(book.Targets) { HalfSizeLook = false };
        var both = new WithAndWithout(with, without);
        int halfLooks = 0;
        for (int i = 0; i < 40; i++)
        {
            int target = i * 5 % book.Targets.Count;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(1300 + i);
            // half to most of the frame tall, tilted 10–25°, swung past the camera: smeared 14–16 px in a direction that turns
            var view = new SyntheticScenes.View(260 + 13 * (i % 10), 37 * i, 10 + i % 4 * 5, 53 * i, 320 + (i % 3 - 1) * 30, 240 + (i % 2 * 2 - 1) * 20);
            var quad = SyntheticScenes.Quad(view, page.Cols, page.Rows);
            using var frame = SyntheticScenes.Compose(desk, page, quad);
            Smear(frame, 14 + i % 3, 29 * i % 180);
            SyntheticScenes.Develop(frame, new SyntheticScenes.Photo(0.7, 5, 0, 10), 1300 + i);
            using var gray = Features.ToGray(frame);
            var found = both.Detect(gray, target, () => { if (with.LastLookedAtHalfSize) halfLooks++; });
            if (found == null) continue;
            // found at half size or not, the page is reported where it lies in the full frame
            double off = WithAndWithout.MiddleOff(found, page, quad);
            Assert.True(off < 0.1 * view.HeightPixels, $"frame {i}: the page's middle {off:F1} px from where it lies");
        }
        int emptyFound = 0, emptyHalfLooks = 0;
        for (int i = 0; i < 12; i++)
        {
            using var frame = SyntheticScenes.Desk(1400 + i);
            Smear(frame, 14 + i % 3, 31 * i % 180);
            SyntheticScenes.Develop(frame, new SyntheticScenes.Photo(0.7, 5, 0, 10), 1400 + i);
            using var gray = Features.ToGray(frame);
            if (with.Detect(gray).Count > 0) emptyFound++;
            if (with.LastLookedAtHalfSize) emptyHalfLooks++;
        }
        output.WriteLine($"{both.Frames} frames: found {both.FoundWith} with the half-size look ({halfLooks} looks), {both.FoundWithout} without; " +
                         $"smeared desks: {emptyFound} found, {emptyHalfLooks} looks");
        Assert.Equal(0, emptyFound);
        // the look is taken for smeared frames: nothing else would tell that it ran
        Assert.True(emptyHalfLooks > 0, "no smeared desk was looked at half size");
        Assert.True(both.FoundWith >= both.FoundWithout + 6, $"found {both.FoundWith} of {both.Frames} with the half-size look, {both.FoundWithout} without");
    }
}

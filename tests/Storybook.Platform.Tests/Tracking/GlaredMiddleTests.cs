using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// Glare over a slanted page's middle hides its own print there: the rectified look finds the page's heading,
/// border and words round the picture, but next to none of its features in the middle, which for a weak find is
/// the mark of a look-alike page. A find of very many inliers is no look-alike.
/// </summary>
public class GlaredMiddleTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_slanted_page_with_glare_over_its_middle_is_found_by_many_inliers_round_it()
    {
        var folder = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder());
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (book, pageOf) = folder!.Value;
        using var with = new Recognizer(book.Targets);
        using var without = new Recognizer(book.Targets) { RectifiedWithoutMiddleFrom = int.MaxValue };
        var both = new WithAndWithout(with, without);
        for (int i = 0; i < 48; i++)
        {
            int target = i * 5 % book.Targets.Count;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(3100 + i);
            var view = new SyntheticScenes.View(250 + 8 * (i % 6), 37 * i, 36 + i % 4 * 2, 31 * i, 320 + (i % 3 - 1) * 40, 240);
            var quad = SyntheticScenes.Quad(view, page.Cols, page.Rows);
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(0.8, 5, 0.7, 8), 3100 + i);
            // a bright blurred spot over the middle of the page
            var mid = new Point2f(quad.Average(p => p.X), quad.Average(p => p.Y));
            using (var spot = new Mat(frame.Rows, frame.Cols, MatType.CV_8UC3, Scalar.All(0)))
            {
                Cv2.Ellipse(spot, new RotatedRect(mid, new Size2f((float)(0.45 * view.HeightPixels), (float)(0.3 * view.HeightPixels)), 23 * i), Scalar.All(235), -1, LineTypes.AntiAlias);
                Cv2.GaussianBlur(spot, spot, new Size(0, 0), 0.03 * view.HeightPixels);
                Cv2.Add(frame, spot, frame);
            }
            using var gray = Features.ToGray(frame);
            var found = both.Detect(gray, target);
            if (found == null) continue;
            double worst = WithAndWithout.WorstCorner(found, page, quad);
            Assert.True(worst < 10, $"frame {i}: a corner {worst:F1} px from where the page lies");
        }
        output.WriteLine($"{both.Frames} frames: found {both.FoundWith} with, {both.FoundWithout} without");
        Assert.True(both.FoundWith >= both.FoundWithout + 3, $"found {both.FoundWith} of {both.Frames} with, {both.FoundWithout} without");
    }
}

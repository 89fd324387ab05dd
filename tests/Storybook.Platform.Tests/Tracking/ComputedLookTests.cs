using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// The computed look starts from a homography fitted to a few matches, right only near them: a few pixels off
/// elsewhere, where descriptors computed at the page's places no longer match. Its later passes look around and
/// refit, so the page is found where it lies.
/// </summary>
public class ComputedLookTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_homography_a_few_pixels_off_is_drawn_to_where_the_page_lies()
    {
        var folder = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder());
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (book, pageOf) = folder!.Value;
        using var refining = new Recognizer(book.Targets);
        using var once = new Recognizer(book.Targets) { ComputedPasses = 1 };
        int frames = 0, foundRefining = 0, foundOnce = 0;
        for (int i = 0; i < 12; i++)
        {
            int target = i * 5 % book.Targets.Count;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(700 + i);
            var view = new SyntheticScenes.View(260 + 10 * (i % 4), 30 * i, 15 + i % 3 * 5, 40 * i, 320, 240);
            var quad = SyntheticScenes.Quad(view, page.Cols, page.Rows);
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(0.9, 5, 0.8, 5), 700 + i);
            using var gray = Features.ToGray(frame);
            using var truthMat = Cv2.GetPerspectiveTransform(
                new[] { new Point2f(0, 0), new Point2f(page.Cols, 0), new Point2f(page.Cols, page.Rows), new Point2f(0, page.Rows) }, quad);
            // the truth shifted by 5 px and 4 px, as a fit to a few matches at one side may be
            var off = Homography.FromMat(truthMat).Then(new Homography([1, 0, 5, 0, 1, -4, 0, 0, 1]));
            refining.Detect(gray);
            once.Detect(gray);
            frames++;
            if (once.Computed(target, off, gray.Cols, gray.Rows) != null) foundOnce++;
            var found = refining.Computed(target, off, gray.Cols, gray.Rows);
            if (found == null) continue;
            foundRefining++;
            double worst = WithAndWithout.WorstCorner(found, page, quad);
            Assert.True(worst < 4, $"frame {i}: a corner {worst:F1} px from where the page lies");
        }
        output.WriteLine($"{frames} frames: found {foundRefining} refining, {foundOnce} in one pass");
        Assert.True(foundRefining >= frames * 3 / 4 && foundRefining > foundOnce, $"found {foundRefining} of {frames} refining, {foundOnce} in one pass");
    }
}

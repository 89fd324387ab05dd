using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// A page seen at a strong slant: its corners are foreshortened in the frame, so few frame descriptors match the
/// page's and the looks computed in the frame find little. Warped back into the page's plane through the rough
/// homography, the frame shows the page as its reference features were made, and the page is found where it lies.
/// </summary>
public class RectifiedLookTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Pages_tilted_far_are_found_in_their_own_plane_and_where_they_lie()
    {
        // the flat page's features only: slanted views find many such pages before any second look
        var folder = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder(), slantedViews: false);
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (book, pageOf) = folder!.Value;
        using var with = new Recognizer(book.Targets);
        using var without = new Recognizer(book.Targets) { RectifiedLook = false };
        var both = new WithAndWithout(with, without);
        int byRectified = 0;
        for (int i = 0; i < 24; i++)
        {
            int target = i * 7 % book.Targets.Count;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(900 + i);
            // 40–45° about an axis that turns frame by frame, the page a quarter of the frame tall, dim and soft
            var view = new SyntheticScenes.View(120 + 3 * (i % 5), 15 * i, 40 + i % 6, 23 * i, 320 + (i % 3 - 1) * 90, 240 + (i % 2 * 2 - 1) * 50);
            var quad = SyntheticScenes.Quad(view, page.Cols, page.Rows);
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(0.6, 10, 1.2, 12), 900 + i);
            using var gray = Features.ToGray(frame);
            var found = both.Detect(gray, target);
            if (found == null) continue;
            if (found.Via != DetectionLook.Rectified) continue;
            byRectified++;
            double worst = WithAndWithout.WorstCorner(found, page, quad);
            Assert.True(worst < 10, $"frame {i}: a corner {worst:F1} px from where the page lies");
        }
        output.WriteLine($"{both.Frames} frames: found {both.FoundWith} with the rectified look ({byRectified} by it), {both.FoundWithout} without");
        Assert.True(both.FoundWith >= both.FoundWithout + 4, $"found {both.FoundWith} of {both.Frames} with the rectified look, {both.FoundWithout} without");
    }
}

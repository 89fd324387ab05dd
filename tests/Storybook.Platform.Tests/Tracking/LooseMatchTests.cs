using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// On a shelf of many books, a page's own print has near look-alikes on some other page by chance, so many of its
/// true matches fail the ratio test. When nothing is found, those matches join the page's own, and a page whose
/// agreeing bunch grows by them is fitted again; what it finds must still pass the checks of a second look.
/// </summary>
public class LooseMatchTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void On_a_large_shelf_small_slanted_pages_are_found_by_matches_a_rival_page_failed_and_strangers_stay_unfound()
    {
        var folder = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder(), otherPages: 100);
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (shelf, pageOf) = folder!.Value;
        int bookPages = shelf.Targets.Count - 100;
        using var with = new Recognizer(shelf.Targets);
        using var without = new Recognizer(shelf.Targets) { LooseLook = false };
        var both = new WithAndWithout(with, without);
        int byLoose = 0;
        for (int i = 0; i < 80; i++)
        {
            int target = i * 7 % bookPages;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(2100 + i);
            // a third of the frame tall or less, tilted 20–40° about an axis that turns, dim and a little soft
            var view = new SyntheticScenes.View(105 + 4 * (i % 6), 41 * i, 30 + i % 4 * 5, 29 * i, 320 + (i % 3 - 1) * 80, 240 + (i % 2 * 2 - 1) * 40);
            var quad = SyntheticScenes.Quad(view, page.Cols, page.Rows);
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(0.6, 10, 1.2, 12), 2100 + i);
            using var gray = Features.ToGray(frame);
            int loose = 0;
            var found = both.Detect(gray, target, () => loose = with.LastLooseLooks);
            if (found == null) continue;
            byLoose += loose;
            Assert.True(WithAndWithout.MiddleOff(found, page, quad) < 0.1 * view.HeightPixels, $"frame {i}: the page is reported away from where it lies");
        }
        // desks alone, and pages of books not on the shelf, in the same kind of view
        int strangersFound = 0;
        for (int i = 0; i < 30; i++)
        {
            using var desk = SyntheticScenes.Desk(2200 + i);
            using var stranger = i % 3 == 0 ? null : SyntheticScenes.Page(40_000 + i);
            var view = new SyntheticScenes.View(125 + 5 * (i % 6), 41 * i, 20 + i % 5 * 5, 29 * i, 320, 240);
            using var frame = SyntheticScenes.Frame(desk, stranger, view, new SyntheticScenes.Photo(0.7, 8, 0.9, 10), 2200 + i);
            using var gray = Features.ToGray(frame);
            if (with.Detect(gray).Count > 0) strangersFound++;
        }
        output.WriteLine($"{both.Frames} frames: found {both.FoundWith} with the loose matches ({byLoose} by them), {both.FoundWithout} without; {strangersFound} of 30 strangers found");
        Assert.Equal(0, strangersFound);
        Assert.True(both.FoundWith >= both.FoundWithout + 4, $"found {both.FoundWith} of {both.Frames} with the loose matches, {both.FoundWithout} without");
    }
}

using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// A small page tilted far is foreshortened across its axis: its corners' descriptors differ from the flat page's,
/// so too few of its matches agree to make it a candidate at all. Features of the page's slanted views, kept at
/// their places on the page, are what such a frame shows.
/// </summary>
public class SlantedViewTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Small_pages_tilted_far_are_found_with_the_slanted_views_and_never_taken_for_another()
    {
        var flat = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder(), slantedViews: false);
        Skip.If(flat == null, "the book's page images are not generated yet");
        var (withoutViews, pageOf) = flat!.Value;
        var (withViews, _) = RecognitionEvaluation.Folder(RecognitionTests.PagesFolder())!.Value;
        Assert.Contains(withViews.Targets, t => t.Slanted.Contains(true));
        Assert.DoesNotContain(withoutViews.Targets, t => t.Slanted.Contains(true));
        using var with = new Recognizer(withViews.Targets);
        using var without = new Recognizer(withoutViews.Targets);
        var both = new WithAndWithout(with, without);
        for (int i = 0; i < 36; i++)
        {
            int target = i * 5 % withViews.Targets.Count;
            using var page = pageOf(target);
            using var desk = SyntheticScenes.Desk(700 + i);
            // 40–42° about an axis that turns frame by frame, the page a fifth to a quarter of the frame tall, dim and soft
            var view = new SyntheticScenes.View(100 + 3 * (i % 6), 29 * i, 40 + i % 3, 41 * i, 320 + (i % 3 - 1) * 100, 240 + (i % 2 * 2 - 1) * 60);
            using var frame = SyntheticScenes.Frame(desk, page, view, new SyntheticScenes.Photo(0.7, 10, 1.1, 10), 700 + i);
            using var gray = Features.ToGray(frame);
            both.Detect(gray, target);
        }
        output.WriteLine($"{both.Frames} frames: found {both.FoundWith} with slanted views, {both.FoundWithout} without");
        Assert.True(both.FoundWith >= both.FoundWithout + 6, $"found {both.FoundWith} of {both.Frames} with slanted views, {both.FoundWithout} without");
    }
}

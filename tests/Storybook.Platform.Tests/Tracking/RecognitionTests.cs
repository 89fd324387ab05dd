using Storybook.Platform.Tracking;
using Storybook.Platform.Tracking.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// Single-frame recognition on the evaluation set (pages, views and desks the thresholds were never tuned on):
/// page height 30–90% of a 640×480 frame, any turn, tilt up to 45°, noise, blur, light changes, clutter.
/// The benchmark runs the same harness on more frames and prints the figures.
/// </summary>
public class RecognitionTests(ITestOutputHelper output)
{
    [Fact]
    public void The_right_page_is_found_on_almost_every_frame_and_a_wrong_one_never()
    {
        using var rec = new Recognizer(Book.Database.Targets);
        var ev = new RecognitionEvaluation();
        ev.RunPositives(rec, RecognitionEvaluation.Set.Evaluation, Book.Pages, 300);
        output.WriteLine($"50-90%: {ev.Large.Right}/{ev.Large.Frames}, 30-50%: {ev.Small.Right}/{ev.Small.Frames}");
        Assert.Equal(0, ev.Large.Wrong + ev.Small.Wrong);
        Assert.True(ev.Large.Rate >= 0.98, $"pages at least half the frame's height: {ev.Large.Rate:P1}");
        Assert.True(ev.Small.Rate >= 0.85, $"pages 30-50% of the frame's height: {ev.Small.Rate:P1}");
    }

    [Fact]
    public void Clutter_and_pages_not_in_the_book_are_never_taken_for_a_page()
    {
        using var rec = new Recognizer(Book.Database.Targets);
        var ev = new RecognitionEvaluation();
        ev.RunNegatives(rec, RecognitionEvaluation.Set.Evaluation, 300);
        Assert.Equal(0, ev.FalsePositiveFrames);
    }
}

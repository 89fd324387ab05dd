/*
 * Measures how well a Recognizer names the page shown in a single frame, and asserts on the
 * tallies. Each test builds a recogniser from one set of targets, hands it to a fresh
 * RecognitionEvaluation and reads the counts its runs leave there, so the runs must come before
 * the assertions. Frames with a page feed the Large and Small tallies, split by the page's height
 * in the frame; frames without a known page feed the false positives. Wrong answers must number
 * zero, while misses are allowed up to a rate.
 */
using System.Runtime.CompilerServices;
using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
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
        // Wrong answers are judged apart from misses: a single one fails the test, whereas of 100
        // large pages two may go unfound.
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

    [Fact]
    public void Pages_of_one_layout_are_told_apart_or_not_reported_but_never_mistaken()
    {
        // Six pages with the same top half (border, banner, boxes), each with its own lower half.
        using var layout = SyntheticScenes.Page(403);
        // Called once per page for the builder and again by the evaluation for its frames, so the
        // same i must give the same picture both times. The caller owns the Mat it returns.
        Mat Page(int i)
        {
            var page = SyntheticScenes.Page(410 + i);
            // Both Mats are windows onto their page's pixels, so the copy lands in the page
            // itself. The windows must be equal in size and type, or CopyTo would allocate a new
            // picture and leave the page as it was.
            using var top = new Mat(layout, new OpenCvSharp.Rect(0, 0, page.Cols, page.Rows / 2));
            using var into = new Mat(page, new OpenCvSharp.Rect(0, 0, page.Cols, page.Rows / 2));
            top.CopyTo(into);
            return page;
        }
        var b = new TargetDatabaseBuilder();
        for (int i = 0; i < 6; i++)
        {
            using var page = Page(i);
            b.Add("Alike" + i, page, 148f);
        }
        using var rec = new Recognizer(b.Build("alike").Targets);
        var ev = new RecognitionEvaluation();
        ev.RunPositives(rec, RecognitionEvaluation.Set.Evaluation, 6, 150, Page);
        output.WriteLine($"50-90%: {ev.Large.Right}/{ev.Large.Frames}, 30-50%: {ev.Small.Right}/{ev.Small.Frames}");
        foreach (var w in ev.WrongNotes) output.WriteLine(w);
        Assert.Equal(0, ev.Large.Wrong + ev.Small.Wrong);
        // The bar is lower than for ordinary pages because only the lower half of a page tells it
        // from the other five.
        Assert.True(ev.Large.Rate >= 0.9, $"pages at least half the frame's height: {ev.Large.Rate:P1}");
    }

    /// <summary>The book's generated page images, beside the tests in the repository.</summary>
    internal static string PagesFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets", "book", "pages"));

    [SkippableFact]
    public void The_books_own_pages_are_recognised_as_well()
    {
        var folder = RecognitionEvaluation.Folder(PagesFolder());
        Skip.If(folder == null, "the book's page images are not generated yet");
        var (book, page) = folder!.Value;
        using var rec = new Recognizer(book.Targets);
        var ev = new RecognitionEvaluation();
        // Both runs add to one evaluation: the assertions below read the wrong pages of the first
        // and the false positives of the second.
        ev.RunPositives(rec, RecognitionEvaluation.Set.Evaluation, book.Targets.Count, 300, page);
        ev.RunNegatives(rec, RecognitionEvaluation.Set.Evaluation, 200);
        foreach (var w in ev.WrongNotes) output.WriteLine(w);
        output.WriteLine($"{book.Targets.Count} pages; 50-90%: {ev.Large.Right}/{ev.Large.Frames}, 30-50%: {ev.Small.Right}/{ev.Small.Frames}");
        Assert.Equal(0, ev.Large.Wrong + ev.Small.Wrong);
        Assert.Equal(0, ev.FalsePositiveFrames);
        Assert.True(ev.Large.Rate >= 0.98, $"pages at least half the frame's height: {ev.Large.Rate:P1}");
        Assert.True(ev.Small.Rate >= 0.85, $"pages 30-50% of the frame's height: {ev.Small.Rate:P1}");
    }
}

/*
 * Checks that frame features extracted into a FeatureSet that already holds another frame's result
 * equal those read into a new one. One extractor reads two unlike frames in turn into the same
 * set, a second extractor reads only the later frame, and the two results are compared value by
 * value. Both orders run, so the count shrinks in one and grows in the other.
 */
using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

public class FrameFeaturesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_read_into_the_last_frames_arrays_gives_what_a_fresh_read_gives(bool busyFirst)
    {
        // a cluttered desk with a page on it (features to the cap), and a small smooth frame with far fewer
        using var desk = SyntheticScenes.Desk(21);
        using var page = Book.Page(7);
        using var busyColour = SyntheticScenes.Frame(desk, page, Book.Upright(320, 240, 380, 12), Book.Mild, 3);
        using var busy = Features.ToGray(busyColour);
        using var small = new Mat();
        Cv2.Resize(busy, small, new Size(200, 150));
        Cv2.GaussianBlur(small, small, new Size(5, 5), 2);
        var (first, second) = busyFirst ? (busy, small) : (small, busy);

        using var extractor = new Features.FrameExtractor();
        var reused = extractor.Extract(first, new FeatureSet());
        int firstCount = reused.Count;
        extractor.Extract(second, reused);
        using var freshExtractor = new Features.FrameExtractor();
        var fresh = freshExtractor.Extract(second, new FeatureSet());

        // Equal counts would let leftover entries or arrays of the wrong length go unnoticed, so
        // the two frames must differ in count.
        Assert.True(fresh.Count > 0 && fresh.Count != firstCount, $"{firstCount} then {fresh.Count} features");
        Assert.Equal(fresh.Count, reused.Count);
        // Only the first Count entries are compared, four ulongs to a descriptor, since reused
        // arrays may be longer than the frame needs.
        Assert.Equal(fresh.Descriptors.AsSpan(0, fresh.Count * 4).ToArray(), reused.Descriptors.AsSpan(0, reused.Count * 4).ToArray());
        Assert.Equal(fresh.X.AsSpan(0, fresh.Count).ToArray(), reused.X.AsSpan(0, reused.Count).ToArray());
        Assert.Equal(fresh.Angle.AsSpan(0, fresh.Count).ToArray(), reused.Angle.AsSpan(0, reused.Count).ToArray());
    }
}

using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// A candidate page with fewer agreeing votes than a page needs inliers, and far fewer than another page, is not
/// fitted. That must change nothing: on real frames (small, turned, tilted pages on cluttered desks, and desks
/// without a page) the pages found, their inliers and homographies, and what the coach is told, are those of a
/// recogniser that fits every candidate.
/// </summary>
public class HopelessCandidateTests
{
    [Fact]
    public void Passing_over_candidates_that_cannot_be_found_changes_no_detection_nor_the_coach()
    {
        using var skipping = new Recognizer(Book.Database.Targets);
        using var fitting = new Recognizer(Book.Database.Targets) { SkipHopeless = false };
        Assert.True(skipping.SkipHopeless);
        var rng = new Random(4242);
        int skippedFrames = 0, found = 0, missed = 0;
        using var gray = new Mat();
        for (int i = 0; i < 36; i++)
        {
            using var desk = SyntheticScenes.Desk(900 + i);
            // a page in most frames, from far (a fifth of the frame) to near; a bare desk in every sixth
            using var page = i % 6 == 5 ? null : Book.Page(rng.Next(Book.Pages));
            var view = SyntheticScenes.RandomView(rng, 0.2, 0.7);
            using var frame = SyntheticScenes.Frame(desk, page, view, SyntheticScenes.RandomPhoto(rng), 77 + i);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);

            var a = skipping.Detect(gray);
            var b = fitting.Detect(gray);
            Assert.Equal(b.Count, a.Count);
            for (int k = 0; k < a.Count; k++)
            {
                Assert.Equal(b[k].TargetIndex, a[k].TargetIndex);
                Assert.Equal(b[k].Inliers, a[k].Inliers);
                Assert.Equal(b[k].Via, a[k].Via);
                Assert.Equal(b[k].Homography.ToArray(), a[k].Homography.ToArray());
            }
            Assert.Equal(fitting.LastCandidateVotes, skipping.LastCandidateVotes);
            Assert.Equal(fitting.LastCandidateHeight, skipping.LastCandidateHeight);
            if (skipping.LastRejections.Values.Any(r => r.Contains("out-agreed"))) skippedFrames++;
            if (a.Count > 0) found++; else missed++;
        }
        // the frames must exercise both sides: candidates passed over, pages found and frames with none
        Assert.True(skippedFrames >= 5, $"frames with a candidate passed over: {skippedFrames}");
        Assert.True(found >= 5 && missed >= 5, $"found {found}, missed {missed}");
    }
}

/*
 * Compares VectorOrb with OpenCV's ORB, keypoint by keypoint, on several kinds of picture. Frame
 * makes the picture for a kind, and the test runs both extractors on it with the same feature
 * limit, and the same mask if there is one. Counts, positions, angles, sizes and descriptors must
 * agree exactly and at the same index, so a difference in order fails too. On a machine without
 * the needed instructions the comparison is skipped.
 */
using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// The frame extractor's own vectorised code must give exactly what OpenCV's ORB gives with the same settings:
/// the reference pages' descriptors come from OpenCV, and the recogniser's fits depend on the keypoints' order.
/// </summary>
public class VectorOrbTests
{
    public static TheoryData<string> Frames => new() { "busy", "page at the edge", "small and smooth", "half size", "region of a wider frame", "masked", "blank" };

    /// <summary>
    /// The length of the kind's name picks the desk and the page: "busy" has 4 letters and gets
    /// desk 31 and page 4, "masked" has 6 and gets desk 45 and page 1. Renaming a kind therefore
    /// changes its scene. The caller disposes the returned Mat.
    /// </summary>
    static Mat Frame(string kind)
    {
        using var desk = SyntheticScenes.Desk(kind.Length * 7 + 3);
        using var page = Book.Page(kind.Length % 5);
        switch (kind)
        {
            case "busy":
            {
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(320, 240, 380, 12), Book.Mild, 3);
                return Features.ToGray(colour);
            }
            case "page at the edge":
            {
                // the page's corners right at the frame's border, where the describer reads the reflected border
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(40, 200, 470, -25, 20), new SyntheticScenes.Photo(1.2, 3, 0.3, 9), 5);
                return Features.ToGray(colour);
            }
            case "small and smooth":
            {
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(320, 240, 300, 40), Book.Mild, 8);
                using var gray = Features.ToGray(colour);
                var small = new Mat();
                Cv2.Resize(gray, small, new Size(200, 150));
                Cv2.GaussianBlur(small, small, new Size(5, 5), 2);
                return small;
            }
            case "half size":
            {
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(300, 260, 420, -70, 30), Book.Mild, 11);
                using var gray = Features.ToGray(colour);
                var half = new Mat();
                Cv2.Resize(gray, half, new Size(320, 240), 0, 0, InterpolationFlags.Area);
                return half;
            }
            case "region of a wider frame":
            {
                // rows longer than the picture: the extractor must step by the frame's own row length
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(330, 250, 350, 100), Book.Mild, 13);
                using var gray = Features.ToGray(colour);
                using var wide = new Mat();
                Cv2.CopyMakeBorder(gray, wide, 0, 0, 0, 100, BorderTypes.Constant, Scalar.All(128));
                // A window of 540 columns onto rows of 740, so the next row does not start where
                // the visible one ends. The window holds its own reference to the pixels, which
                // keeps them alive after wide is disposed.
                return new Mat(wide, new Rect(0, 0, 540, 480));
            }
            case "masked":
            {
                using var colour = SyntheticScenes.Frame(desk, page, Book.Upright(320, 240, 420, 15, 25), Book.Mild, 17);
                return Features.ToGray(colour);
            }
            default:
                return new Mat(480, 640, MatType.CV_8UC1, Scalar.All(90));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Frames))]
    public void Gives_OpenCVs_keypoints_in_its_order_with_its_angles_and_descriptors(string kind)
    {
        using var gray = Frame(kind);
        int features = kind == "half size" ? 1500 : 3000;
        Skip.IfNot(VectorOrb.Supported, "this machine lacks AVX2: frames go to OpenCV's extractor");
        // One level only, so just the full-size picture is searched, with a 15-pixel edge, patches
        // of 31 and a FAST threshold of 10. VectorOrb is given nothing but the feature limit, so
        // its built-in settings have to match the others here.
        using var orb = ORB.Create(features, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var desc = new Mat();
        // a slanted four-sided mask, as a page's unwarped view has
        using var mask = kind == "masked" ? new Mat(gray.Rows, gray.Cols, MatType.CV_8UC1, Scalar.All(0)) : null;
        mask?.FillConvexPoly(new[] { new Point(60, 30), new Point(600, 80), new Point(560, 450), new Point(20, 400) }, Scalar.All(255));
        orb.DetectAndCompute(gray, mask == null ? null : (InputArray)mask, out var kps, desc);
        using var own = new VectorOrb(features);
        // another frame of the same size first: what it leaves in the buffers must not reach the next
        using var flipped = new Mat();
        Cv2.Flip(gray, flipped, FlipMode.XY);
        // The same FeatureSet is filled twice, so entries left from the flipped frame would show
        // up below as well.
        var fs = own.Extract(flipped, new FeatureSet());
        own.Extract(gray, fs, mask);

        Assert.Equal(kps.Length, fs.Count);
        // A uniform picture has no corners; equal counts are the whole check, and the minimum of
        // 100 below would fail.
        if (kind == "blank") return;
        // At takes the row first, hence Y before X.
        if (mask != null) Assert.All(Enumerable.Range(0, fs.Count), i => Assert.NotEqual(0, mask.At<byte>((int)fs.Y[i], (int)fs.X[i])));
        Assert.True(kps.Length > 100, $"{kps.Length} keypoints");
        // A descriptor is 32 bytes, packed as four 64-bit words.
        var words = new ulong[kps.Length * 4];
        Features.PackInto(desc, words);
        for (int i = 0; i < kps.Length; i++)
        {
            // Floats are compared without a tolerance on purpose: the two must be identical, not
            // just close.
            Assert.True(kps[i].Pt.X == fs.X[i] && kps[i].Pt.Y == fs.Y[i], $"keypoint {i}: ({kps[i].Pt.X}, {kps[i].Pt.Y}) against ({fs.X[i]}, {fs.Y[i]})");
            Assert.True(kps[i].Angle == fs.Angle[i], $"keypoint {i}: angle {kps[i].Angle} against {fs.Angle[i]}");
            Assert.Equal(kps[i].Size, fs.Size[i]);
        }
        // Only the words of the keypoints found are compared, as the array may be longer than this
        // frame needs.
        Assert.Equal(words, fs.Descriptors.AsSpan(0, kps.Length * 4).ToArray());
    }
}

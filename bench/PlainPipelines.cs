using OpenCvSharp;
using ZXing;
using ZXing.Common;

namespace Storybook.Bench;

/// <summary>
/// The textbook page recogniser the harder evaluation measures ours against: ORB (1,000 features, 8 levels) on
/// each page and on the frame, brute-force Hamming matching with the 0.75 ratio test, then RANSAC homographies for
/// the pages with most matches; the page with most inliers (at least 15) is the answer.
/// </summary>
public sealed class PlainPageMatcher : IDisposable
{
    readonly ORB orb = ORB.Create(1000);
    readonly BFMatcher matcher = new(NormTypes.Hamming);
    readonly Mat train = new();
    readonly List<int> pageOf = new();
    readonly List<Point2f> pointOf = new();
    readonly int pages;

    public PlainPageMatcher(IReadOnlyList<Mat> pageImages)
    {
        pages = pageImages.Count;
        var all = new List<Mat>();
        for (int p = 0; p < pageImages.Count; p++)
        {
            using var gray = new Mat();
            Cv2.CvtColor(pageImages[p], gray, ColorConversionCodes.BGR2GRAY);
            double k = 640.0 / gray.Rows;
            using var small = new Mat();
            Cv2.Resize(gray, small, new Size(0, 0), k, k, InterpolationFlags.Area);
            var desc = new Mat();
            orb.DetectAndCompute(small, null, out var kps, desc);
            foreach (var kp in kps) { pageOf.Add(p); pointOf.Add(new Point2f((float)(kp.Pt.X / k), (float)(kp.Pt.Y / k))); }
            all.Add(desc);
        }
        Cv2.VConcat(all.ToArray(), train);
        foreach (var m in all) m.Dispose();
    }

    /// <summary>The page seen in a grey frame, or -1.</summary>
    public int Detect(Mat gray)
    {
        using var desc = new Mat();
        orb.DetectAndCompute(gray, null, out var kps, desc);
        if (desc.Rows < 2) return -1;
        var knn = matcher.KnnMatch(desc, train, 2);
        var byPage = new List<(Point2f frame, Point2f page)>[pages];
        foreach (var m in knn)
        {
            if (m.Length < 2 || m[0].Distance > 0.75f * m[1].Distance) continue;
            int t = m[0].TrainIdx;
            (byPage[pageOf[t]] ??= new()).Add((kps[m[0].QueryIdx].Pt, pointOf[t]));
        }
        int best = -1, bestInliers = 14;
        foreach (int p in Enumerable.Range(0, pages).Where(p => byPage[p] is { Count: >= 10 }).OrderByDescending(p => byPage[p].Count).Take(3))
        {
            var list = byPage[p];
            using var mask = new Mat();
            using var h = Cv2.FindHomography(InputArray.Create(list.Select(x => x.page)), InputArray.Create(list.Select(x => x.frame)),
                HomographyMethods.Ransac, 5, mask);
            if (h.Empty()) continue;
            int inliers = Cv2.CountNonZero(mask);
            if (inliers > bestInliers) { bestInliers = inliers; best = p; }
        }
        return best;
    }

    public void Dispose() { orb.Dispose(); matcher.Dispose(); train.Dispose(); }
}

/// <summary>ZXing.Net as it comes: QR only, TryHarder and TryInverted, the hybrid binarizer.</summary>
public sealed class PlainQrReader
{
    readonly BarcodeReaderGeneric reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true, TryInverted = true },
    };

    public string? Decode(byte[] rgba, int width, int height)
    {
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return reader.Decode(source)?.Text;
    }
}

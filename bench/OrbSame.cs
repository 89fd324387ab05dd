/*
 * Runs two ORB extractors, OpenCV's and VectorOrb, on the same rendered frames and reports where
 * their results differ and how long each takes. For every frame Run draws a page from a seed,
 * converts it to grey, times both extractors on that image, then compares keypoints index by
 * index. Differences are totalled over the run, while times are kept per frame so that medians can
 * be printed at the end. Rendering and grey conversion stay outside the timed spans.
 */
using System.Diagnostics;
using OpenCvSharp;
using Storybook.Evaluation;
using Storybook.Platform.Tracking;

namespace Storybook.Bench;

/// <summary>
/// "orb-same [frames = 100]": the frame extractor's own vectorised ORB against OpenCV's on the harder evaluation's
/// tuning frames: keypoints in the same order, orientations and descriptors alike, and both timed on each frame
/// in turn (one thread).
/// </summary>
public static class OrbSame
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 100;
        // Holds OpenCV to one thread, so its time isn't helped by parallel work.
        Cv2.SetNumThreads(1);
        var book = HardTrackerBench.BookPages();
        using var orb = ORB.Create(3000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        using var own = new VectorOrb();
        var fs = new FeatureSet();
        using var gray = new Mat();
        using var desc = new Mat();
        long keypoints = 0, countDiff = 0, posDiff = 0, angleDiff = 0, descDiff = 0, bitsDiff = 0;
        double maxAngle = 0;
        var tOcv = new List<double>(); var tOwn = new List<double>();
        // Times of the own extractor's four stages, in the order corners, rank, orient and blur,
        // describe. Their medians are taken separately, so they need not add up to the median of
        // the whole.
        var parts = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        for (int i = 0; i < n; i++)
        {
            // The seed fixes the page and the scene drawn, so frame i is the same picture in
            // another run and a reported difference can be looked at again.
            int seed = HardTrackerBench.TuneSeed + i;
            var page = book[HardScenes.Mix(seed * 3 + 1) % book.Count];
            using var frame = HardScenes.Render(page.Image, HardScenes.Draw(seed, (double)page.Image.Cols / page.Image.Rows), seed);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            KeyPoint[] kps = [];
            for (int k = 0; k < 2; k++)
            {
                // Swaps the order on every other frame, so neither extractor gains from the other
                // having just brought the image into cache. Frame 0 runs OpenCV at k = 0; frame 1
                // runs it at k = 1.
                bool ocvFirst = (i & 1) == 0;
                long t0 = Stopwatch.GetTimestamp();
                if ((k == 0) == ocvFirst) { orb.DetectAndCompute(gray, null, out kps, desc); tOcv.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
                else
                {
                    own.Extract(gray, fs); tOwn.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    parts[0].Add(own.LastMs.Corners); parts[1].Add(own.LastMs.Rank); parts[2].Add(own.LastMs.OrientBlur); parts[3].Add(own.LastMs.Describe);
                }
            }
            keypoints += kps.Length;
            if (kps.Length != fs.Count) { countDiff++; Console.WriteLine($"frame {i}: {kps.Length} against {fs.Count}"); }
            // A descriptor is 32 bytes, held as four 64-bit words to match the FeatureSet layout.
            // The single copy relies on the rows of desc lying next to each other in memory.
            var words = new ulong[kps.Length * 4];
            if (kps.Length > 0)
            {
                var bytes = new byte[kps.Length * 32];
                System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
                Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
            }
            // Pairs are matched by position in the list, so one extra keypoint near the start
            // shifts the rest and shows up as many differing places.
            for (int j = 0; j < Math.Min(kps.Length, fs.Count); j++)
            {
                // Coordinates must be exactly equal. A mismatch skips the angle and descriptor
                // checks, which would otherwise compare two different corners.
                if (kps[j].Pt.X != fs.X[j] || kps[j].Pt.Y != fs.Y[j]) { posDiff++; continue; }
                double da = Math.Abs(kps[j].Angle - fs.Angle[j]);
                if (da != 0) { angleDiff++; maxAngle = Math.Max(maxAngle, da); }
                int bits = 0;
                // XOR leaves a one wherever the descriptors disagree, so the four counts add up to
                // their Hamming distance, from 0 to 256.
                for (int w = 0; w < 4; w++) bits += System.Numerics.BitOperations.PopCount(words[j * 4 + w] ^ fs.Descriptors[j * 4 + w]);
                if (bits > 0) { descDiff++; bitsDiff += bits; }
            }
        }
        string M(List<double> l) => RecognitionEvaluation.Percentile(l, 0.5).ToString("F2");
        Console.WriteLine($"keypoints {keypoints}; frames with another count {countDiff}; other places {posDiff}; other angles {angleDiff} (max {maxAngle:G4}); other descriptors {descDiff} ({bitsDiff} bits)");
        Console.WriteLine($"opencv_orb_ms_median {M(tOcv)}; own_orb_ms_median {M(tOwn)} (corners {M(parts[0])}, rank {M(parts[1])}, orient+blur {M(parts[2])}, describe {M(parts[3])})");
        Console.WriteLine($"load_average_end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }
}

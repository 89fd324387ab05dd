/*
 * Recovers which two pixels each ORB descriptor bit compares, by watching the describer's output
 * on random noise. Run first gathers, for 128 patches, the blurred pixels around the centre and
 * the 256 descriptor bits. It then gives every ordered pixel pair a 128-bit signature, one bit per
 * patch, and looks up each descriptor bit's own signature among them. A single match identifies
 * the pair; otherwise the closest pair is printed with a note. The fixed random seed makes the
 * patches repeatable.
 */
using OpenCvSharp;

namespace Storybook.Bench;

/// <summary>
/// "orb-probe": the describer's point pairs, read back from OpenCV's ORB: 128 random patches described at angle 0,
/// each bit matched to the one pair of blurred patch pixels whose comparisons give it on all of them. Prints the
/// table <see cref="Storybook.Platform.Tracking.VectorOrb"/> holds.
/// </summary>
public static class OrbProbe
{
    public static int Run(string[] args)
    {
        Cv2.SetNumThreads(1);
        // The window spans 35 × 35 = 1225 pixels around (32, 32), from 15 to 49 on both axes. N is
        // tied to the two 64-bit halves of the signatures below, so it can't grow without changing
        // them.
        const int N = 128, S = 64, C = 32, R = 17, W = 2 * R + 1;
        var rng = new Random(5);
        using var orb = ORB.Create(3000, 1.25f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        var vals = new byte[W * W, N];
        var bits = new bool[256, N];
        bool angleUsed = false;
        for (int s = 0; s < N; s++)
        {
            using var img = new Mat(S, S, MatType.CV_8UC1);
            var buf = new byte[S * S]; rng.NextBytes(buf);
            img.SetArray(buf);
            using var padded = new Mat();
            Cv2.CopyMakeBorder(img, padded, 32, 32, 32, 32, BorderTypes.Reflect101 | BorderTypes.Isolated);
            using var roi = new Mat(padded, new Rect(32, 32, S, S));
            Cv2.GaussianBlur(roi, roi, new Size(7, 7), 2, 2, BorderTypes.Reflect101);
            var blur = roi;
            // Pixels are numbered row by row: the centre is 17 × 35 + 17 = 612, and 613 is one
            // pixel to its right.
            for (int dy = -R; dy <= R; dy++) for (int dx = -R; dx <= R; dx++) vals[(dy + R) * W + dx + R, s] = blur.At<byte>(C + dy, C + dx);
            var kp = new[] { new KeyPoint(C, C, 31, 0, 0, 0) };
            using var d = new Mat();
            orb.Compute(img, ref kp, d);
            // Bits are read lowest first within a byte, so bit 10 is byte 1, bit 2. The printed
            // table keeps this numbering.
            for (int b = 0; b < 256; b++) bits[b, s] = ((d.At<byte>(0, b / 8) >> (b % 8)) & 1) != 0;
            if (s == 0)
            {
                // Describes the first patch again at 90 degrees. Any differing byte shows that the
                // supplied angle affects the descriptor, so the offsets found at angle 0 are the
                // unrotated ones.
                var kp2 = new[] { new KeyPoint(C, C, 31, 90, 0, 0) };
                using var d2 = new Mat();
                orb.Compute(img, ref kp2, d2);
                for (int b = 0; b < 32; b++) if (d.At<byte>(0, b) != d2.At<byte>(0, b)) angleUsed = true;
            }
        }
        Console.WriteLine($"angle used: {angleUsed}");
        var masks = new Dictionary<(ulong, ulong), List<(int, int)>>();
        for (int p = 0; p < W * W; p++)
            for (int q = 0; q < W * W; q++)
            {
                if (p == q) continue;
                ulong m0 = 0, m1 = 0;
                // A patch sets its bit when p is strictly darker than q. Equal values leave it
                // clear, so swapping p and q does not always give the exact complement.
                for (int s = 0; s < 64; s++) if (vals[p, s] < vals[q, s]) m0 |= 1UL << s;
                for (int s = 64; s < N; s++) if (vals[p, s] < vals[q, s]) m1 |= 1UL << (s - 64);
                if (!masks.TryGetValue((m0, m1), out var l)) masks[(m0, m1)] = l = new List<(int, int)>();
                l.Add((p, q));
            }
        var sb = new System.Text.StringBuilder();
        int unique = 0;
        for (int b = 0; b < 256; b++)
        {
            ulong m0 = 0, m1 = 0;
            for (int s = 0; s < 64; s++) if (bits[b, s]) m0 |= 1UL << s;
            for (int s = 64; s < N; s++) if (bits[b, s]) m1 |= 1UL << (s - 64);
            if (masks.TryGetValue((m0, m1), out var l) && l.Count == 1)
            {
                unique++;
                var (p, q) = l[0];
                sb.Append($"{p % W - R}, {p / W - R}, {q % W - R}, {q / W - R}, ");
            }
            else
            {
                // With no match, or several, scans all pairs again for the one agreeing on most
                // patches; the first found wins a tie. The note goes inside a C# comment, so the
                // output still reads as table entries.
                int best = -1, bp = 0, bq = 0;
                for (int p = 0; p < W * W; p++)
                    for (int q = 0; q < W * W; q++)
                    {
                        if (p == q) continue;
                        int agree = 0;
                        for (int s = 0; s < N; s++) if ((vals[p, s] < vals[q, s]) == bits[b, s]) agree++;
                        if (agree > best) { best = agree; bp = p; bq = q; }
                    }
                sb.Append($"/*bit {b}: {(l == null ? 0 : l.Count)} best {best}*/ {bp % W - R}, {bp / W - R}, {bq % W - R}, {bq / W - R}, ");
            }
            if (b % 4 == 3) sb.AppendLine();
        }
        Console.WriteLine($"unique: {unique}");
        Console.WriteLine(sb.ToString());
        return 0;
    }
}

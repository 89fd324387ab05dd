/*
 * Reruns the decoder over synthetic frames and sorts its misses by cause: the code was not
 * located, or could not be read even at its known place. Run draws the frames, decodes them, and
 * puts a miss through a chain of second attempts, adding the results to one dictionary of named
 * counters printed at the end. Rectified and Grid read through the true corners, while Finders
 * reports how many finder patterns could be seen there; these three rest on the mapping from
 * Homography. The decoder's internals are reached by reflection, so their names and signatures
 * must stay in step with the strings used here.
 */
using OpenCvSharp;
using Storybook.Platform.Cameras;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Storybook.Bench;

/// <summary>
/// Why the harder QR frames are missed, on tuning seeds: for each miss, whether finder patterns were seen near
/// the code (either polarity), and whether the code reads at all when its place is known (rectified through the
/// true corners, then read by ZXing whole; or its modules sampled at their centres and handed to ZXing's decoder).
/// Smeared misses are also deconvolved whole, by their true smear and by the decoder's searched ones, and read
/// again (deblur_true_*, deblur_search_*): how much undoing the smear could buy at best.
/// With --average K, each miss is also drawn K times with fresh noise and averaged (the best that combining
/// aligned frames of a still code could do), and read at its true place, by ours, and deblurred by its true smear.
/// placed_judged / placed_equalised: the decoder's own grid reader at the true place, its modules judged as
/// sampled or with their blur into each other undone; QR_WHY_JITTER=J moves the true corners by up to J px
/// first, and placed_refined counts what the texture read's corner refinement recovers from there.
/// Arguments: [frames = 400] [--report] (the reported seeds instead of the tuning ones) [--average K] [-v].
/// </summary>
public static class QrWhy
{
    /// <summary>
    /// A frame that decodes correctly ends its turn at once; everything after that check is
    /// diagnosis of misses. Scene and noise come from seed0 + i, so the miss number printed with -v
    /// names the same frame in another run with the same seed set.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 400;
        int seed0 = args.Contains("--report") ? HardQrBench.ReportSeed : HardQrBench.TuneSeed;
        var ours = new QrDecoder();
        var counts = new Dictionary<string, int>();
        // Counters appear on first use, so a result that never occurred prints no line. Two
        // leading spaces mark a detail that may overlap with others; they take part in the sort
        // and are trimmed when printed.
        void Count(string k) => counts[k] = counts.GetValueOrDefault(k) + 1;
        bool verbose = args.Contains("-v");
        int at = Array.IndexOf(args, "--average");
        // Without a whole number after --average this stays 0, and the averaging section is
        // skipped.
        int average = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var k0) ? k0 : 0;
        double cvMs = 0;
        for (int i = 0; i < frames; i++)
        {
            var c = HardQrScenes.Draw(seed0 + i);
            var rgba = HardQrScenes.Render(c, seed0 + i);
            // A wrong text is a miss just as no text is, since the result is compared with what
            // the scene encodes.
            bool ok = ours.Decode(rgba, HardQrScenes.Width, HardQrScenes.Height) == c.Text;
            Count(ok ? "read" : "missed");
            if (ok) continue;
            using var src = FrameOps.WrapRgba(rgba, HardQrScenes.Width, HardQrScenes.Height);
            using var gray = new Mat();
            Cv2.CvtColor(src, gray, ColorConversionCodes.RGBA2GRAY);
            if (c.MotionPx > 0)
            {
                // The value goes into the counter names, so another one added to this array is
                // tallied separately.
                foreach (var k in new[] { 0.05f })
                {
                    using var d = new QrDeblur().Deconvolve(gray, (float)c.MotionPx, (float)c.MotionDeg, k);
                    if (Grid(d, c) == c.Text) Count($"  deblur_true_grid_{k}");
                    if (Rectified(d, c) == c.Text) Count($"  deblur_true_rect_{k}");
                    var db = new byte[d.Cols * d.Rows];
                    // One block copy of Cols × Rows bytes holds only for a picture of one byte per
                    // pixel without padding between rows. The same holds for the other
                    // Marshal.Copy calls.
                    System.Runtime.InteropServices.Marshal.Copy(d.Data, db, 0, db.Length);
                    if (new QrDecoder().DecodeGray(db, d.Cols, d.Rows)?.text == c.Text) Count($"  deblur_true_ours_{k}");
                }
                Count("  motion_miss");
                bool anyGrid = false, anyOurs = false;
                // Three lengths by eight directions make up to 24 tries, 22.5 degrees apart. Half
                // a turn is enough because a straight smear looks the same along the opposite
                // direction. Once both readers have succeeded, the inner loop does no more work
                // for the remaining lengths.
                foreach (var len in new[] { 4f, 5.5f, 7f })
                    for (int dd = 0; dd < 8 && !(anyGrid && anyOurs); dd++)
                    {
                        using var d = new QrDeblur().Deconvolve(gray, len, 180f * dd / 8, 0.05f);
                        if (!anyGrid && Grid(d, c) == c.Text) anyGrid = true;
                        var db = new byte[d.Cols * d.Rows];
                        System.Runtime.InteropServices.Marshal.Copy(d.Data, db, 0, db.Length);
                        if (!anyOurs && new QrDecoder().DecodeGray(db, d.Cols, d.Rows)?.text == c.Text) anyOurs = true;
                    }
                if (anyGrid) Count("  deblur_search_grid");
                if (anyOurs) Count("  deblur_search_ours");
            }
            foreach (var eq in new[] { false, true })
            {
                // QrGeometry is found by its full name and built through a constructor that may be
                // non-public. Renaming it, Equalise, ReadModules or ReadNear still compiles but
                // fails here at run time.
                var geoType = typeof(QrDecoder).Assembly.GetType("Storybook.Platform.Cameras.QrGeometry")!;
                var geo = Activator.CreateInstance(geoType, true)!;
                geoType.GetProperty("Equalise")!.SetValue(geo, eq);
                // Seeded by the frame and created anew in both passes, so the judged and the
                // equalised reading get the same displaced corners and differ in Equalise alone.
                var jitter = new Random(i);
                double jit = double.TryParse(Environment.GetEnvironmentVariable("QR_WHY_JITTER"), out var jj) ? jj : 0;
                var quad0 = c.Quad;
                // Homography takes its corners from c.Quad, so the displaced ones are put there
                // just for that call and the true ones restored right after; later steps need the
                // true place. Each coordinate moves by jit × (2u − 1) with u from 0 to 1: for jit
                // 2 and u 0.75, by +1 px.
                c.Quad = quad0.Select(q => new Point2f(q.X + (float)(jit * (2 * jitter.NextDouble() - 1)), q.Y + (float)(jit * (2 * jitter.NextDouble() - 1)))).ToArray();
                using var hm = Homography(c, 1, 0);
                c.Quad = quad0;
                // The inverse leads from module coordinates back to frame pixels, and is flattened
                // row by row: entry 5 is row 1, column 2.
                using var hinv = hm.Inv().ToMat();
                var hh = new double[9];
                for (int q = 0; q < 9; q++) hh[q] = hinv.At<double>(q / 3, q % 3);
                var readModules = geoType.GetMethod("ReadModules", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                // Refinement is tried in the equalised pass alone, and just when the corners were
                // moved. Its corners are the generator's next draws, so they differ from those
                // behind hh while staying within the same range.
                if (eq && jit > 0)
                {
                    var readNear = geoType.GetMethod("ReadNear", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    var jq = quad0.Select(q => new Point2f(q.X + (float)(jit * (2 * jitter.NextDouble() - 1)), q.Y + (float)(jit * (2 * jitter.NextDouble() - 1)))).ToArray();
                    var swr = System.Diagnostics.Stopwatch.StartNew();
                    if ((readNear.Invoke(geo, [gray, jq, c.Modules, c.Inverted]) as QrResult)?.text == c.Text) Count("  placed_refined");
                    if (verbose) Console.WriteLine($"   refined from corners off by up to {jit} px in {swr.Elapsed.TotalMilliseconds:F1} ms");
                }
                if ((readModules.Invoke(geo, [gray, hh, c.Modules, c.Inverted]) as QrResult)?.text == c.Text)
                {
                    Count(eq ? "  placed_equalised" : "  placed_judged");
                    if (verbose) Console.WriteLine($"   reads at its true place {(eq ? "equalised" : "as judged")}");
                }
            }
            // QR_WHY_DUMP=dir: each miss's code and its surroundings, four times enlarged
            if (Environment.GetEnvironmentVariable("QR_WHY_DUMP") is { Length: > 0 } dumpDir)
            {
                Directory.CreateDirectory(dumpDir);
                var box = Cv2.BoundingRect(c.Quad.Select(q => new OpenCvSharp.Point((int)q.X, (int)q.Y)).ToArray());
                int pad = (int)(c.Size * 0.3);
                // Clipping to the frame keeps the cut-out valid when the padded box reaches past
                // an edge.
                var roi = new OpenCvSharp.Rect(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad).Intersect(new OpenCvSharp.Rect(0, 0, gray.Cols, gray.Rows));
                using var big = new Mat();
                Cv2.Resize(new Mat(gray, roi), big, new OpenCvSharp.Size(roi.Width * 4, roi.Height * 4), 0, 0, InterpolationFlags.Nearest);
                Cv2.ImWrite(Path.Combine(dumpDir, $"miss{i:000}.png"), big);
            }
            bool rect = Rectified(gray, c) == c.Text;
            bool grid = Grid(gray, c) == c.Text;
            var (near, nearFlip) = Finders(gray, c);
            // A light-on-dark code shows its finder patterns in the flipped picture, so the count
            // is taken from the polarity the code was drawn in.
            int seen = c.Inverted ? nearFlip : near;
            using (var cvq = new QRCodeDetector())
            {
                // The copy lets look be disposed with this block while gray lives on for the
                // averaging below.
                using var look = c.Inverted ? new Mat() : gray.Clone();
                if (c.Inverted) Cv2.BitwiseNot(gray, look);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                string cvText = "";
                // An exception from OpenCV counts as no read, and the time spent still goes into
                // the average per miss.
                try { cvText = cvq.DetectAndDecode(look, out _); } catch (OpenCVException) { }
                cvMs += sw.Elapsed.TotalMilliseconds;
                if (cvText == c.Text) Count("  opencv_reads");
            }
            // A miss gets exactly one of these four names. If either placed read works, the number
            // of finders seen tells how far locating could have got: grid true with two finders
            // gives finders1-2_readable. If neither works, the finders are left out of account.
            string why = (rect || grid) ? (seen >= 3 ? "finders3_readable" : seen > 0 ? "finders1-2_readable" : "nofinder_readable") : "unreadable_even_placed";
            Count(why);
            if (rect && !grid) Count("  rect_only"); else if (grid && !rect) Count("  grid_only");
            // These private fields are fetched by name, and read after ours has decoded this same
            // frame once more. Other attempts use decoders of their own, so they leave this one's
            // fields alone.
            var tracedField = typeof(QrDecoder).GetField("traced", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var candField = typeof(QrDecoder).GetField("candidates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            ours.Decode(rgba, HardQrScenes.Width, HardQrScenes.Height);
            int tracedN = ((System.Collections.ICollection)tracedField.GetValue(ours)!).Count, candN = ((System.Collections.ICollection)candField.GetValue(ours)!).Count;
            // Traced codes take precedence: a frame with both traced codes and candidates counts
            // under the first name alone.
            Count(tracedN > 0 ? "  ours_traced_some" : candN > 0 ? "  ours_candidates_only" : "  ours_saw_nothing");
            if (verbose && candN > 0)
            {
                // The cast needs a list of exactly three floats per entry; a change of the field's
                // element type breaks it at run time.
                var cl = (List<(float x, float y, float module)>)candField.GetValue(ours)!;
                Console.WriteLine($"   code centre {c.Quad.Average(q => q.X):F0},{c.Quad.Average(q => q.Y):F0} mod {c.Size / c.Modules:F1} motion deg {c.MotionDeg:F0}; candidates " + string.Join(" ", cl.Select(q => $"{q.x:F0},{q.y:F0}/{q.module:F1}")));
            }
            if (average >= 1)
            {
                // the same scene through the same smear, its noise and JPEG drawn afresh each frame, averaged:
                // what combining perfectly aligned frames of a still code could buy at best
                using var acc = new Mat(gray.Size(), MatType.CV_32FC1, Scalar.All(0));
                for (int k = 0; k < average; k++)
                {
                    // The first of the K frames is the missed one itself, and salts 1 to K − 1
                    // supply the others. With K = 1 the average is therefore the missed frame
                    // again.
                    var f = k == 0 ? rgba : HardQrScenes.Render(c, seed0 + i, noiseSalt: k);
                    using var fs = FrameOps.WrapRgba(f, HardQrScenes.Width, HardQrScenes.Height);
                    using var fg = new Mat();
                    Cv2.CvtColor(fs, fg, ColorConversionCodes.RGBA2GRAY);
                    // Summing in floats avoids clipping at 255. Four frames with 100, 104, 96 and
                    // 100 at a pixel add up to 400, and the scale of 1/4 below brings it back to
                    // 100 in eight bits.
                    Cv2.Accumulate(fg, acc, null!);
                }
                using var avg = new Mat();
                acc.ConvertTo(avg, MatType.CV_8UC1, 1.0 / average);
                if (Grid(avg, c) == c.Text || Rectified(avg, c) == c.Text) Count($"  averaged{average}_readable_placed");
                var ab = new byte[avg.Cols * avg.Rows];
                System.Runtime.InteropServices.Marshal.Copy(avg.Data, ab, 0, ab.Length);
                if (new QrDecoder().DecodeGray(ab, avg.Cols, avg.Rows)?.text == c.Text) Count($"  averaged{average}_ours");
                if (c.MotionPx > 0)
                {
                    using var d = new QrDeblur().Deconvolve(avg, (float)c.MotionPx, (float)c.MotionDeg, 0.02f);
                    if (Grid(d, c) == c.Text || Rectified(d, c) == c.Text) Count($"  averaged{average}_deblur_true_placed");
                    // The buffer sized for avg is reused, so the deblurred picture must have the
                    // same dimensions.
                    System.Runtime.InteropServices.Marshal.Copy(d.Data, ab, 0, ab.Length);
                    if (new QrDecoder().DecodeGray(ab, d.Cols, d.Rows)?.text == c.Text) Count($"  averaged{average}_deblur_true_ours");
                }
            }
            if (verbose)
                Console.WriteLine($"   true quad {string.Join(" ", c.Quad.Select(q => $"{q.X:F0},{q.Y:F0}"))} modules {c.Modules} motion {c.MotionPx:F1}@{c.MotionDeg:F0}");
            if (verbose)
                Console.WriteLine($"miss {i}: {why} traced {tracedN} cand {candN} finders {near}/{nearFlip} size {c.Size:F0} mod {c.Size / c.Modules:F1}px inv {c.Inverted} tilt {c.Tilt:F0} motion {c.MotionPx:F1} defocus {c.Defocus:F1} noise {c.Noise:F0} exp {c.Exposure:F2} jpeg {c.Jpeg} rect {rect} grid {grid}");
        }
        // With no misses the divisor becomes 1 and the line prints 0.00 rather than dividing by
        // zero.
        Console.WriteLine($"opencv_ms_per_miss: {cvMs / Math.Max(1, counts.GetValueOrDefault("missed")):F2}");
        foreach (var kv in counts.OrderBy(k => k.Key)) Console.WriteLine($"why_{kv.Key.Trim()}: {kv.Value}");
        return 0;
    }

    /// <summary>
    /// Maps the code's corners in the frame onto an upright square with px units per module and a
    /// margin of quiet modules. 21 modules at px 6 and quiet 3 put the corners at 18 and 144; px 1
    /// and quiet 0 give plain module coordinates. The targets run top left, top right, bottom
    /// right, bottom left, and c.Quad must list its four points in that order.
    /// </summary>
    static Mat Homography(HardQrScenes.Conditions c, double px, int quiet)
    {
        double a = quiet * px, b = (quiet + c.Modules) * px;
        var dst = new[] { new Point2f((float)a, (float)a), new Point2f((float)b, (float)a), new Point2f((float)b, (float)b), new Point2f((float)a, (float)b) };
        return Cv2.GetPerspectiveTransform(c.Quad, dst);
    }

    /// <summary>
    /// Straightens the code into a picture of its own and lets ZXing find and read it there, so
    /// ZXing's own locating still has to succeed. Returns null when nothing is read.
    /// </summary>
    static string? Rectified(Mat gray, HardQrScenes.Conditions c)
    {
        const double px = 6; const int quiet = 3;
        using var h = Homography(c, px, quiet);
        int side = (int)((c.Modules + 2 * quiet) * px);
        using var up = new Mat();
        // Replicate repeats the edge pixels where the margin falls outside the frame, instead of
        // filling it with black.
        Cv2.WarpPerspective(gray, up, h, new OpenCvSharp.Size(side, side), InterpolationFlags.Linear, BorderTypes.Replicate);
        if (c.Inverted) Cv2.BitwiseNot(up, up);
        var bytes = new byte[side * side];
        System.Runtime.InteropServices.Marshal.Copy(up.Data, bytes, 0, bytes.Length);
        var reader = new ZXing.QrCode.QRCodeReader();
        try { return reader.decode(new BinaryBitmap(new HybridBinarizer(new RGBLuminanceSource(bytes, side, side, RGBLuminanceSource.BitmapFormat.Gray8))))?.Text; }
        catch (ReaderException) { return null; }
    }

    /// <summary>
    /// Reads without any locating: one sample at each module's centre, thresholded against its
    /// neighbours, goes straight to ZXing's decoder. Returns null when the bits do not decode.
    /// </summary>
    static string? Grid(Mat gray, HardQrScenes.Conditions c)
    {
        using var h = Homography(c, 1, 0);
        using var inv = h.Inv();
        int m = c.Modules;
        var pts = new List<Point2f>();
        // The half puts the point at a module's centre. Points are added row by row, so module (x,
        // y) is sample y × m + x throughout.
        for (int y = 0; y < m; y++) for (int x = 0; x < m; x++) pts.Add(new Point2f(x + 0.5f, y + 0.5f));
        var img = Cv2.PerspectiveTransform(pts, inv);
        var v = new float[m * m];
        for (int i = 0; i < v.Length; i++) v[i] = Bilinear(gray, img[i].X, img[i].Y);
        // local threshold: the mean of the samples within 3 modules
        var bits = new BitMatrix(m);
        for (int y = 0; y < m; y++)
            for (int x = 0; x < m; x++)
            {
                double s = 0; int k = 0;
                // The window is cut off at the code's edges, hence the division by k: 49 samples
                // in the middle, 16 at a corner.
                for (int yy = Math.Max(0, y - 3); yy <= Math.Min(m - 1, y + 3); yy++)
                    for (int xx = Math.Max(0, x - 3); xx <= Math.Min(m - 1, x + 3); xx++) { s += v[yy * m + xx]; k++; }
                bool dark = v[y * m + x] < s / k;
                // A set bit means a dark module. In an inverted code a dark sample stands for a
                // light module, so comparing with Inverted turns the polarity round.
                if (dark != c.Inverted) bits[x, y] = true;
            }
        try { return new Decoder().decode(bits, null)?.Text; }
        catch (ReaderException) { return null; }
    }

    /// <summary>
    /// Blends the four pixels around a point of an 8-bit picture at least 2 × 2 in size. Points
    /// outside take the nearest edge value: x = −2 gives column 0 with weight 0 for its neighbour,
    /// and x = Cols − 1 gives column Cols − 2 with full weight on the last.
    /// </summary>
    static float Bilinear(Mat g, float x, float y)
    {
        int x0 = Math.Clamp((int)MathF.Floor(x), 0, g.Cols - 2), y0 = Math.Clamp((int)MathF.Floor(y), 0, g.Rows - 2);
        float fx = Math.Clamp(x - x0, 0, 1), fy = Math.Clamp(y - y0, 0, 1);
        float a = g.At<byte>(y0, x0), b = g.At<byte>(y0, x0 + 1), cc = g.At<byte>(y0 + 1, x0), d = g.At<byte>(y0 + 1, x0 + 1);
        return (a * (1 - fx) + b * fx) * (1 - fy) + (cc * (1 - fx) + d * fx) * fy;
    }

    /// <summary>Finder candidates of ZXing's pattern finder within the code's bounds, in the frame and in its flip.</summary>
    static (int, int) Finders(Mat gray, HardQrScenes.Conditions c)
    {
        var bytes = new byte[gray.Cols * gray.Rows];
        System.Runtime.InteropServices.Marshal.Copy(gray.Data, bytes, 0, bytes.Length);
        var black = new HybridBinarizer(new RGBLuminanceSource(bytes, gray.Cols, gray.Rows, RGBLuminanceSource.BitmapFormat.Gray8)).BlackMatrix;
        using var h = Homography(c, 1, 0);
        using var inv = h.Inv();
        int m = c.Modules;
        // A finder pattern is seven modules wide, so its centre lies 3.5 modules in from both
        // sides; with 21 modules the centres are at 3.5 and 17.5.
        var centres = Cv2.PerspectiveTransform(new[] { new Point2f(3.5f, 3.5f), new Point2f(m - 3.5f, 3.5f), new Point2f(3.5f, m - 3.5f) }, inv);
        // Two and a half modules at their average size: a code 105 px wide with 21 modules allows
        // 12.5 px in x and in y.
        float reach = (float)(2.5 * c.Size / m);
        int Near()
        {
            var found = new List<ResultPoint>();
            try
            {
                // The detector's result is ignored. The callback gathers candidates as they turn
                // up, so they count even if detection then fails.
                new Detector(black).detect(new Dictionary<DecodeHintType, object>
                {
                    [DecodeHintType.TRY_HARDER] = true,
                    [DecodeHintType.NEED_RESULT_POINT_CALLBACK] = new ResultPointCallback(p => { if (p is FinderPattern) found.Add(p); }),
                });
            }
            catch (ReaderException) { }
            // Counts true centres that have a candidate nearby, not candidates, so the result runs
            // from 0 to 3 however many crowd round one centre.
            return centres.Count(q => found.Any(p => MathF.Abs(p.X - q.X) < reach && MathF.Abs(p.Y - q.Y) < reach));
        }
        int normal = Near();
        // Flips the shared matrix in place, so the normal count has to be taken before this.
        black.flip();
        return (normal, Near());
    }
}


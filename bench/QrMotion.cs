using OpenCvSharp;
using Storybook.Platform.Cameras;

namespace Storybook.Bench;

/// <summary>
/// Why smeared harder QR frames are missed (tuning seeds): for each missed frame smeared 4 px or more, what the
/// smeared-square search saw (frame smear, densest squares, their smear) against the truth, and whether the code's
/// own square reads deconvolved by the true smear, by the direction measured there and a range of lengths.
/// Arguments: [frames = 1000] [--all] (every smeared frame, read or not); --empties instead gives the steps' times
/// on smeared frames without a code and how many squares lower density floors would let through, --still the same
/// on still ones; --soft the plateaus of dense edges of the squares the soft step reads and of still frames without
/// a code.
/// </summary>
public static class QrMotion
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        bool all = args.Contains("--all");
        const int W = HardQrScenes.Width, H = HardQrScenes.Height;
        var ours = new QrDecoder();
        var lines = new List<string>();
        ours.Trace = lines.Add;
        var inner = new QrDecoder(new QrDecoderOptions { deblur = false });
        var deblur = new QrDeblur();
        var counts = new Dictionary<string, int>();
        void Count(string k) => counts[k] = counts.GetValueOrDefault(k) + 1;
        var gray = new byte[W * H];
        bool still = args.Contains("--still");
        if (args.Contains("--soft")) return Soft(frames);
        if (args.Contains("--empties") || still)
        {
            // the smeared frames without a code: how many squares would pass lower density floors
            var floors = new[] { 25, 30, 35, 40, 45, 50, 55, 60 };
            var pass = new int[floors.Length];
            var stepMs = new Dictionary<string, (double ms, int n)>();
            int smearedFrames = 0;
            for (int i = 0; i < frames; i++)
            {
                lines.Clear();
                ours.Decode(HardQrScenes.Render(null, 9_600_000 + i, smeared: !still), W, H);
                foreach (var st in ours.LastSteps) { var t = stepMs.GetValueOrDefault(st.step); stepMs[st.step] = (t.ms + st.ms, t.n + 1); }
                var peak = lines.FirstOrDefault(l => l.StartsWith("peak 0"));
                foreach (var l in lines.Where(l => l.StartsWith("plateau"))) Console.WriteLine("empty " + l);
                if (peak == null) continue;
                smearedFrames++;
                var parts = peak.Split(' ');
                double p = double.Parse(parts[2]), rel = double.Parse(parts[6]);
                for (int f = 0; f < floors.Length; f++) if (p >= Math.Max(floors[f], rel)) pass[f]++;
            }
            foreach (var (st, t) in stepMs) Console.WriteLine($"step {st}: {t.ms / t.n:F2} ms over {t.n} frames");
            Console.WriteLine($"smeared empties: {smearedFrames} of {frames} past the frame gate; densest square past floor " + string.Join(" ", floors.Select((f, k) => $"{f}:{pass[k]}")));
            return 0;
        }
        for (int i = 0; i < frames; i++)
        {
            var c = HardQrScenes.Draw(HardQrBench.TuneSeed + i);
            if (c.MotionPx < 4) continue;
            var rgba = HardQrScenes.Render(c, HardQrBench.TuneSeed + i);
            lines.Clear();
            bool ok = ours.Decode(rgba, W, H) == c.Text;
            Count(ok ? "read" : "missed");
            if (ok && !all) continue;
            using (var src = FrameOps.WrapRgba(rgba, W, H))
            using (var dst = Mat.FromPixelData(H, W, MatType.CV_8UC1, gray))
                Cv2.CvtColor(src, dst, ColorConversionCodes.RGBA2GRAY);
            float cx = c.Quad.Average(q => q.X), cy = c.Quad.Average(q => q.Y);
            var (tdeg, tshare) = QrDecoder.SmearIn(gray, W, H, Math.Max(1, (int)(cx - c.Size * 0.6)), Math.Max(1, (int)(cy - c.Size * 0.6)),
                Math.Min(W - 2, (int)(cx + c.Size * 0.6)), Math.Min(H - 2, (int)(cy + c.Size * 0.6)), 1);
            Console.WriteLine($"{(ok ? "read" : "miss")} {i}: size {c.Size:F0} mod {c.Size / c.Modules:F1} inv {c.Inverted} tilt {c.Tilt:F0} motion {c.MotionPx:F1}@{c.MotionDeg:F0} defocus {c.Defocus:F1} noise {c.Noise:F0} jpeg {c.Jpeg} centre {cx:F0},{cy:F0}; at the code share {tshare:F3} deg {tdeg:F0} | {string.Join(" | ", ours.LastSteps.Select(s => s.step))}");
            foreach (var l in lines) Console.WriteLine("    " + l);
            // the code's own square, as the search would crop it
            int side = (int)Math.Max(167, c.Size * 1.5);
            var region = new OpenCvSharp.Rect(Math.Clamp((int)cx - side / 2, 0, W - side), Math.Clamp((int)cy - side / 2, 0, H - side), side, side);
            using var frame = Mat.FromPixelData(H, W, MatType.CV_8UC1, gray);
            using var crop = new Mat(frame, region);
            var bytes = new byte[side * side];
            string Reads(float len, float deg, float k)
            {
                string? text = null;
                deblur.DeconvolveEach(crop, [len], deg, k, m =>
                {
                    System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
                    text = inner.DecodeGray(bytes, side, side)?.text;
                    return true;
                });
                return text == c.Text ? "Y" : text == null ? "." : "X";
            }
            var sb = new System.Text.StringBuilder();
            foreach (var k in new[] { 0.05f, 0.02f, 0.1f })
            {
                sb.Append($" k{k}: true ");
                foreach (var len in new[] { 0.8f, 1.0f, 1.2f, 1.4f }) sb.Append(Reads((float)c.MotionPx * len, (float)c.MotionDeg, k));
                sb.Append(" measured ");
                foreach (var len in new[] { 0.8f, 1.0f, 1.2f, 1.4f }) sb.Append(Reads((float)c.MotionPx * len, tdeg, k));
            }
            Console.WriteLine("    deconvolved square (x0.8 x1 x1.2 x1.4):" + sb);
            // the decoder's own square and measured direction, by lengths 4 to 10 in half pixels
            var own = lines.FirstOrDefault(l => l.StartsWith("region "));
            var peak0 = lines.FirstOrDefault(l => l.StartsWith("peak 0"));
            if (own != null || peak0 != null)
            {
                OpenCvSharp.Rect r2;
                float deg;
                if (own != null)
                {
                    var p = own.Split(' ');
                    var xy = p[1].Split(','); var wh = p[2].Split('x');
                    r2 = new OpenCvSharp.Rect(int.Parse(xy[0]), int.Parse(xy[1]), int.Parse(wh[0]), int.Parse(wh[1]));
                    deg = float.Parse(p[6]);
                }
                else
                {
                    // the square the decoder would have cropped, had its density passed
                    var xy = peak0!.Split(' ')[^1].Split(',');
                    int px = int.Parse(xy[0]), py = int.Parse(xy[1]), sq = 167;
                    int rx = Math.Clamp(px - sq / 2, 0, W - sq), ry = Math.Clamp(py - sq / 2, 0, H - sq);
                    r2 = new OpenCvSharp.Rect(rx, ry, sq, sq);
                    deg = QrDecoder.SmearIn(gray, W, H, Math.Max(1, rx), Math.Max(1, ry), Math.Min(W - 2, rx + sq - 1), Math.Min(H - 2, ry + sq - 1), 2).degrees;
                    Console.Write("    (below the gates)");
                }
                using var crop2 = new Mat(frame, r2);
                var b2 = new byte[r2.Width * r2.Height];
                var sb2 = new System.Text.StringBuilder();
                foreach (var k in new[] { 0.05f, 0.02f })
                {
                    sb2.Append($" k{k}: ");
                    for (float len = 4; len <= 10.01f; len += 0.5f)
                        deblur.DeconvolveEach(crop2, [len], deg, k, m =>
                        {
                            System.Runtime.InteropServices.Marshal.Copy(m.Data, b2, 0, b2.Length);
                            var t = inner.DecodeGray(b2, r2.Width, r2.Height)?.text;
                            sb2.Append(t == c.Text ? 'Y' : t == null ? '.' : 'X');
                            return true;
                        });
                }
                Console.WriteLine($"    own square, lengths 4..10 (truth x1.2 = {c.MotionPx * 1.2:F1}):" + sb2);
            }
            if (sb.ToString().Contains('Y')) Count("square_reads_some_kernel");
        }
        foreach (var kv in counts.OrderBy(k => k.Key)) Console.WriteLine($"motion_{kv.Key}: {kv.Value}");
        return 0;
    }

    /// <summary>
    /// The plateaus of dense edges the soft step meets (tuning seeds): those of the codes it reads, against those
    /// of still frames without a code, and how many of each longest extents (cells, aspect 1.5 at most) would keep;
    /// also what the soft square's own read spends on frames without a code.
    /// </summary>
    static int Soft(int frames)
    {
        const int W = HardQrScenes.Width, H = HardQrScenes.Height;
        var ours = new QrDecoder(new QrDecoderOptions { compactSoftSquares = false });
        var lines = new List<string>();
        ours.Trace = lines.Add;
        (int longer, int shorter)? Plateau()
        {
            var at = lines.FirstOrDefault(l => l.StartsWith("soft at"));
            if (at == null) return null;
            var parts = at.Split(' ');
            int pw = int.Parse(parts[^2]), ph = int.Parse(parts[^1]);
            return (Math.Max(pw, ph), Math.Min(pw, ph));
        }
        var read = new List<(int longer, int shorter)>(); var empty = new List<(int longer, int shorter)>();
        var innerMs = new Dictionary<string, (double ms, int n)>();
        var softInner = typeof(QrDecoder).GetField("softInner", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        for (int i = 0; i < frames; i++)
        {
            var c = HardQrScenes.Draw(HardQrBench.TuneSeed + i);
            lines.Clear();
            bool ok = ours.Decode(HardQrScenes.Render(c, HardQrBench.TuneSeed + i), W, H) == c.Text;
            if (ok && ours.LastSteps[^1].step == "soft" && Plateau() is var (l, s))
            {
                read.Add((l, s));
                Console.WriteLine($"soft read {i}: plateau {l}x{s} size {c.Size:F0} defocus {c.Defocus:F1} motion {c.MotionPx:F1} noise {c.Noise:F0}");
            }
            lines.Clear();
            ours.Decode(HardQrScenes.Render(null, 9_600_000 + i), W, H);
            if (Plateau() is not var (el, es)) continue;
            empty.Add((el, es));
            if (softInner.GetValue(ours) is QrDecoder si)
                foreach (var st in si.LastSteps) { var t = innerMs.GetValueOrDefault(st.step); innerMs[st.step] = (t.ms + st.ms, t.n + 1); }
        }
        foreach (var (st, t) in innerMs) Console.WriteLine($"soft inner step {st}: {t.ms / t.n:F2} ms over {t.n} frames");
        foreach (var limit in new[] { 10, 12, 14, 16, 20 })
        {
            bool Kept((int longer, int shorter) p) => p.longer <= limit && p.longer <= 1.5f * p.shorter;
            Console.WriteLine($"plateau up to {limit} cells: reads kept {read.Count(Kept)} of {read.Count}, still empties tried {empty.Count(Kept)} of {empty.Count}");
        }
        return 0;
    }
}

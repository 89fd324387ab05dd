using Storybook.Platform.Cameras;
using Xunit;

namespace Storybook.Platform.Tests.Cameras;

public class QrDecoderTests
{
    const int W = QrFrameMaker.Width, H = QrFrameMaker.Height;

    /// <summary>
    /// Real codes in busy, blurred, noisy frames, turned to angles in a band and leaning up to 15°. The floors
    /// allow a miss or two in 24 frames; a plain decoder fails most of the small and near-45° rows.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 15, 0.90)] // 2.5 px modules, blurred: the hardest case
    [InlineData(80, 30, 45, 0.90)]
    [InlineData(110, 0, 45, 0.95)]
    [InlineData(160, 0, 15, 0.95)]
    [InlineData(160, 35, 45, 0.95)]
    [InlineData(240, 0, 45, 0.95)]
    [InlineData(300, 40, 45, 0.95)]
    public void Codes_in_camera_like_frames_are_read(int size, float minAngle, float maxAngle, double floor)
    {
        var decoder = new QrDecoder();
        var rng = new Random(size * 1000 + (int)minAngle);
        const int frames = 24;
        int read = 0;
        for (int i = 0; i < frames; i++)
        {
            int seed = rng.Next();
            float angle = minAngle + (float)rng.NextDouble() * (maxAngle - minAngle) + 90 * rng.Next(4);
            var text = QrFrameMaker.TextFor(seed);
            var frame = QrFrameMaker.Frame(text, size, angle, (float)rng.NextDouble() * 15, 0.5f + (float)rng.NextDouble() * 0.6f, 5, seed);
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
        }
        Assert.True(read >= floor * frames, $"{read} of {frames} codes of {size} px at {minAngle}-{maxAngle}° read");
    }

    [Fact]
    public void Sharpening_and_the_second_look_read_codes_the_plain_attempt_misses()
    {
        var plain = new QrDecoder(QrDecoderOptions.Plain);
        var full = new QrDecoder();
        int plainRead = 0, fullRead = 0;
        for (int i = 0; i < 30; i++)
        {
            var text = QrFrameMaker.TextFor(i);
            var frame = QrFrameMaker.Frame(text, 150, 43, 5, 0.8f, 5, 700 + i);
            if (plain.Decode(frame, W, H) == text) plainRead++;
            if (full.Decode(frame, W, H) == text) fullRead++;
        }
        Assert.True(fullRead > plainRead, $"plain {plainRead}, with second look {fullRead}");
        Assert.True(fullRead >= 27, $"{fullRead} of 30 near 45°");
    }

    [Theory]
    [InlineData(200, 10f)]
    [InlineData(110, 30f)] // small: read through the enlarged second look of the flipped frame
    public void Light_codes_on_a_dark_ground_are_read(int size, float angle)
    {
        var decoder = new QrDecoder();
        var notInverted = new QrDecoder(new QrDecoderOptions { tryInverted = false });
        int read = 0, readWithout = 0;
        for (int i = 0; i < 12; i++)
        {
            var text = QrFrameMaker.TextFor(400 + i);
            var frame = QrFrameMaker.Frame(text, size, angle + 7 * i, 5, 0.6f, 5, 900 + i);
            for (int p = 0; p < frame.Length; p += 4)
            {
                frame[p] = (byte)(255 - frame[p]); frame[p + 1] = (byte)(255 - frame[p + 1]); frame[p + 2] = (byte)(255 - frame[p + 2]);
            }
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
            if (notInverted.Decode(frame, W, H) == text) readWithout++;
        }
        Assert.Equal(0, readWithout);
        Assert.True(read >= 11, $"{read} of 12 light codes of {size} px read");
    }

    /// <summary>
    /// Codes close up on a card leaning hard back (far edge half the near one): the three centres no longer tell
    /// where the fourth corner is, so the reader's own grid misses; the patterns' traced outlines do. Dark and
    /// light codes, with and without motion smear.
    /// </summary>
    [Theory]
    [InlineData(230, 0.5f, false, 0f, 9)]
    [InlineData(230, 0.5f, true, 0f, 10)]
    [InlineData(160, 0.55f, false, 4f, 10)]
    public void Codes_leaning_hard_back_are_read_from_their_patterns_outlines(int size, float squeeze, bool light, float motion, int floor)
    {
        var decoder = new QrDecoder();
        var plain = new QrDecoder(QrDecoderOptions.Plain with { tryInverted = true });
        int read = 0, plainRead = 0;
        for (int i = 0; i < 12; i++)
        {
            var text = QrFrameMaker.TextFor(600 + i);
            var frame = QrFrameMaker.Keystoned(text, size, squeeze, 30 * i + 5, light, motion, 17 * i, 1200 + i);
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
            if (plain.Decode(frame, W, H) == text) plainRead++;
        }
        Assert.True(read >= floor, $"{read} of 12 read (the reader alone {plainRead})");
        Assert.True(plainRead <= read - 4, $"the reader alone read {plainRead}, with the outlines {read}");
    }

    /// <summary>A fingertip over one finder pattern: the code is read from the other two, its third corner guessed each way.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_code_with_one_finder_pattern_covered_is_read_from_the_other_two(int covered)
    {
        var decoder = new QrDecoder();
        var plain = new QrDecoder(QrDecoderOptions.Plain with { tryInverted = true });
        int read = 0, plainRead = 0;
        for (int i = 0; i < 8; i++)
        {
            var text = QrFrameMaker.TextFor(700 + i);
            var frame = QrFrameMaker.Keystoned(text, 170, 0.85f, 40 * i + 10, false, 0, 0, 1300 + 10 * covered + i, covered);
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
            if (plain.Decode(frame, W, H) == text) plainRead++;
        }
        Assert.True(read >= 7, $"{read} of 8 read with pattern {covered} covered (the reader alone {plainRead})");
        Assert.Equal(0, plainRead);
    }

    /// <summary>
    /// Small codes smeared by a hand's motion (5–7 px, any direction): a finder pattern is traced but the grid is
    /// lost in the smear until the region around it is deconvolved. Both decoders see the same real frames.
    /// </summary>
    [Theory]
    [InlineData(90, 5f)]
    [InlineData(120, 7f)]
    public void Small_codes_smeared_by_motion_are_read_once_the_smear_is_undone(int size, float motion)
    {
        var decoder = new QrDecoder();
        var without = new QrDecoder(new QrDecoderOptions { deblur = false });
        int read = 0, readWithout = 0;
        for (int i = 0; i < 12; i++)
        {
            var text = QrFrameMaker.TextFor(800 + i);
            var frame = QrFrameMaker.Keystoned(text, size, 0.9f, 29 * i + 3, false, motion, 23 * i + 8, 1400 + size + i);
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
            if (without.Decode(frame, W, H) == text) readWithout++;
        }
        Assert.True(read >= 8, $"{read} of 12 smeared codes of {size} px read (without undoing the smear {readWithout})");
        Assert.True(read >= readWithout + 3, $"undoing the smear read {read}, without it {readWithout}");
    }

    /// <summary>
    /// Small codes among lines of text smeared so far (7–8 px) that no finder pattern is outlined: the code is
    /// found as the densest square of edges, deconvolved there alone and read. The same real frames both ways.
    /// </summary>
    [Theory]
    [InlineData(100, 7f)]
    [InlineData(120, 8f)]
    public void Codes_smeared_past_any_outline_are_found_as_dense_edges_and_read(int size, float motion)
    {
        var decoder = new QrDecoder();
        var without = new QrDecoder(new QrDecoderOptions { findSmeared = false });
        int read = 0, readWithout = 0;
        for (int i = 0; i < 12; i++)
        {
            var text = QrFrameMaker.TextFor(1000 + i);
            var frame = QrFrameMaker.Keystoned(text, size, 0.95f, 37 * i + 11, false, motion, 41 * i + 4, 1600 + size + i);
            var result = decoder.Decode(frame, W, H);
            Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
            if (result == text) read++;
            if (without.Decode(frame, W, H) == text) readWithout++;
        }
        Assert.True(read >= 9, $"with the dense square found {read} of 12 read (without it {readWithout})");
        Assert.True(read >= readWithout + 6, $"with the dense square found {read} of 12 read, without it {readWithout}");
    }

    /// <summary>
    /// Codes wider than a small one's square (150–170 px), smeared past any outline: the crop is sized to the
    /// plateau of dense edges they make, so the whole code and its quiet zone are deconvolved, not a small code's
    /// square of it. The same real frames both ways; never a wrong text.
    /// </summary>
    [Fact]
    public void Wide_smeared_codes_are_deconvolved_whole()
    {
        var decoder = new QrDecoder();
        var without = new QrDecoder(new QrDecoderOptions { sizeSmearedSquares = false });
        int read = 0, readWithout = 0, frames = 0;
        foreach (var (size, motion) in new[] { (150f, 8f), (160f, 9f), (170f, 9f) })
            for (int i = 0; i < 10; i++, frames++)
            {
                var text = QrFrameMaker.TextFor(4000 + i);
                var frame = QrFrameMaker.Keystoned(text, size, 0.95f, 31 * i + 9, false, motion, 37 * i + 2, 4100 + (int)size + i, noise: 12);
                var result = decoder.Decode(frame, W, H);
                Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
                if (result == text) read++;
                if (without.Decode(frame, W, H) == text) readWithout++;
            }
        Assert.True(read >= readWithout + 6, $"with the square sized to the code {read} of {frames} read, with one size {readWithout}");
    }

    /// <summary>
    /// Small codes smeared 6–7 px under strong noise: deconvolved with a low Wiener constant, more of the smear is
    /// undone and the code's error correction copes with the noise let through; at 0.05 the smear left defeats it.
    /// </summary>
    [Fact]
    public void Smeared_squares_are_deconvolved_hard_enough_to_read()
    {
        var decoder = new QrDecoder();
        var gentle = new QrDecoder(new QrDecoderOptions { smearedNoise = 0.05f });
        int read = 0, readGentle = 0, frames = 0;
        foreach (var (size, motion) in new[] { (80f, 7f), (90f, 8f), (100f, 8f) })
            for (int i = 0; i < 10; i++, frames++)
            {
                var text = QrFrameMaker.TextFor(4500 + i);
                var frame = QrFrameMaker.Keystoned(text, size, 0.95f, 23 * i + 4, false, motion, 47 * i + 6, 4600 + (int)size + i, noise: 16);
                var result = decoder.Decode(frame, W, H);
                Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
                if (result == text) read++;
                if (gentle.Decode(frame, W, H) == text) readGentle++;
            }
        Assert.True(read >= readGentle + 3, $"deconvolved at 0.02 {read} of {frames} read, at 0.05 {readGentle}");
    }

    /// <summary>
    /// Small codes out of focus (modules of 2.4–3.2 px under a blur of half a module or more): their finder
    /// patterns' rings are too faint to trace at the frame's size. The densest square of edges, sharpened harder and enlarged,
    /// reads them. The same real frames both ways; never a wrong text.
    /// </summary>
    [Fact]
    public void Small_defocused_codes_are_read_from_their_square_sharpened_and_enlarged()
    {
        var decoder = new QrDecoder();
        var without = new QrDecoder(new QrDecoderOptions { readSoftSquares = false });
        int read = 0, readWithout = 0, frames = 0;
        foreach (var (size, blur) in new[] { (60f, 1.4f), (66f, 1.4f), (72f, 1.6f), (80f, 1.6f) })
            for (int i = 0; i < 10; i++, frames++)
            {
                var text = QrFrameMaker.TextFor(3000 + i);
                var frame = QrFrameMaker.Frame(text, size, 23 * i + 5, 25, blur, 8, 3700 + (int)size + i);
                var result = decoder.Decode(frame, W, H);
                Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
                if (result == text) read++;
                if (without.Decode(frame, W, H) == text) readWithout++;
            }
        Assert.True(read >= readWithout + 12, $"with the square sharpened and enlarged {read} of {frames} read, without it {readWithout}");
    }

    /// <summary>
    /// Small codes smeared so far that no finder pattern keeps its rings, and that deconvolving their dense square
    /// does not bring back: the square's outline is refined until the code's fixed modules agree with the frame,
    /// and the modules are read with their blur into each other undone. Never a wrong text.
    /// </summary>
    [Fact]
    public void Codes_too_smeared_to_deconvolve_are_read_from_their_squares_texture()
    {
        // the squares deconvolved gently, as they were before the harder constant read many of these frames: the
        // texture read is for what deconvolution leaves unread
        var decoder = new QrDecoder(new QrDecoderOptions { smearedNoise = 0.05f });
        var without = new QrDecoder(new QrDecoderOptions { readTexture = false, smearedNoise = 0.05f });
        int read = 0, readWithout = 0, frames = 0;
        foreach (var (size, motion, noise) in new[] { (80, 6f, 12f), (80, 7f, 12f), (90, 7f, 14f), (90, 8f, 12f), (100, 7f, 15f), (100, 8.5f, 12f) })
            for (int i = 0; i < 12; i++, frames++)
            {
                var text = QrFrameMaker.TextFor(2000 + i);
                var frame = QrFrameMaker.Keystoned(text, size, 0.95f, 29 * i + 7, false, motion, 43 * i + 10, 2600 + size + i, noise: noise);
                var result = decoder.Decode(frame, W, H);
                Assert.True(result == null || result == text, $"read \"{result}\" instead of \"{text}\"");
                if (result == text) read++;
                if (without.Decode(frame, W, H) == text) readWithout++;
            }
        Assert.True(read >= readWithout + 6, $"with the texture read {read} of {frames}, without it {readWithout}");
    }

    /// <summary>
    /// The smear's direction, measured from the gradients around a real code smeared along a known one, lands
    /// near it (directions are the same half a turn apart); the same code unsmeared measures as no smear.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(6f, 35f)]
    [InlineData(5f, 90f)]
    [InlineData(7f, 150f)]
    [InlineData(0f, 0f)]
    public void The_smear_is_measured_along_its_own_direction(float motion, float degrees)
    {
        for (int i = 0; i < 3; i++)
        {
            var frame = QrFrameMaker.Keystoned(QrFrameMaker.TextFor(900 + i), 110, 0.9f, 31 * i + 5, false, motion, degrees, 1500 + i);
            using var rgba = OpenCvSharp.Mat.FromPixelData(H, W, OpenCvSharp.MatType.CV_8UC4, frame);
            using var grey = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.CvtColor(rgba, grey, OpenCvSharp.ColorConversionCodes.RGBA2GRAY);
            var bytes = new byte[W * H];
            System.Runtime.InteropServices.Marshal.Copy(grey.Data, bytes, 0, bytes.Length);
            var measured = QrDecoder.SmearDirectionIn(bytes, W, H, 1, 1, W - 2, H - 2, 1, 0.1f);
            if (motion == 0) { Assert.Null(measured); continue; }
            Assert.NotNull(measured);
            float off = MathF.Abs(((measured!.Value - degrees) % 180 + 270) % 180 - 90);
            Assert.True(off < 15, $"a smear along {degrees}° measured along {measured:F0}°");
        }
    }

    /// <summary>The quick binariser gives ZXing's hybrid binariser's matrix bit for bit, whatever the frame's size.</summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(643, 477)] // neither a whole number of blocks nor of words: the overlapping last blocks
    [InlineData(41, 300)]
    public void The_quick_binariser_matches_the_hybrid_one(int width, int height)
    {
        for (int seed = 0; seed < 3; seed++)
        {
            var frame = QrFrameMaker.Frame(QrFrameMaker.TextFor(seed), 150, 20 * seed, 10, 0.8f, 6, 50 + seed);
            using var rgba = OpenCvSharp.Mat.FromPixelData(H, W, OpenCvSharp.MatType.CV_8UC4, frame);
            using var sized = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.Resize(rgba, sized, new OpenCvSharp.Size(width, height));
            using var grey = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.CvtColor(sized, grey, OpenCvSharp.ColorConversionCodes.RGBA2GRAY);
            var bytes = new byte[width * height];
            System.Runtime.InteropServices.Marshal.Copy(grey.Data, bytes, 0, bytes.Length);
            if (seed == 1) new Random(7).NextBytes(bytes.AsSpan(0, bytes.Length / 2)); // blocks of very different thresholds side by side
            if (seed == 2) Array.Fill(bytes, (byte)200, 0, bytes.Length / 3); // a flat, bright stretch
            var expected = new ZXing.Common.HybridBinarizer(new ZXing.RGBLuminanceSource(bytes, width, height, ZXing.RGBLuminanceSource.BitmapFormat.Gray8)).BlackMatrix;
            Assert.Equal(expected, QuickHybrid.Binarize(bytes, width, height));
        }
    }

    [Fact]
    public void Frames_without_a_code_give_nothing()
    {
        var decoder = new QrDecoder();
        for (int i = 0; i < 60; i++)
            Assert.Null(decoder.Decode(QrFrameMaker.EmptyFrame(0.7f, 6, 9000 + i), W, H));
    }

    /// <summary>
    /// Frames without a code whose densest square is lines of print (a long plateau of dense edges) skip the soft
    /// square's enlarged read, which most such frames used to pay for; the same real frames both ways.
    /// </summary>
    [Fact]
    public void Printed_matter_is_not_read_as_a_soft_code()
    {
        var decoder = new QrDecoder();
        var anyPlateau = new QrDecoder(new QrDecoderOptions { compactSoftSquares = false });
        int tried = 0, triedAnyPlateau = 0;
        for (int i = 0; i < 40; i++)
        {
            var frame = QrFrameMaker.EmptyFrame(0.7f, 6, 9300 + i);
            Assert.Null(decoder.Decode(frame, W, H));
            if (decoder.LastSteps.Any(s => s.step == "soft_gates")) tried++;
            Assert.Null(anyPlateau.Decode(frame, W, H));
            if (anyPlateau.LastSteps.Any(s => s.step == "soft_gates")) triedAnyPlateau++;
        }
        Assert.True(tried * 3 <= triedAnyPlateau, $"the soft read ran on {tried} of 40 frames without a code, {triedAnyPlateau} whatever the plateau");
    }

    [Fact]
    public void Found_code_points_lie_on_the_code()
    {
        var decoder = new QrDecoder();
        // At 45° the plain attempt fails, so the points come back through the turned second look.
        foreach (var angle in new[] { 0f, 44f })
        {
            var text = QrFrameMaker.TextFor(3);
            var frame = QrFrameMaker.Frame(text, 200, angle, 0, 0, 0, 42);
            var result = decoder.DecodeResult(frame, W, H);
            Assert.NotNull(result);
            Assert.Equal(text, result.text);
            Assert.True(result.points.Length >= 3);
            foreach (var p in result.points)
            {
                // A finder pattern's centre is a dark module.
                int i = ((int)p.Y * W + (int)p.X) * 4;
                Assert.InRange(p.X, 0, W - 1); Assert.InRange(p.Y, 0, H - 1);
                Assert.True(frame[i] < 100, $"point {p} at {angle}° is not on a dark module");
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(640, 480, 100)]
    [InlineData(-5, 480, 640 * 480 * 4)]
    public void Impossible_frames_give_nothing(int width, int height, int bytes) =>
        Assert.Null(new QrDecoder().Decode(new byte[bytes], width, height));
}

/*
 * Checks VirtualCamera, which draws a picture of a page lying on a desk into an RGBA frame of 640
 * by 480. Most tests set pose, zoom or page and call Render, which hands the frame straight back;
 * one lets Play produce frames and picks them up with TryCopyFrame. PageCorners gives the
 * projected corners, so tests can work out where a page point should land and compare the colour
 * there. QuarterPage supplies a picture whose colour tells which quarter was hit, and Pixel and
 * Near do the reading and comparing.
 */
using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Cameras;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>A page in four coloured quarters (red, green / yellow, blue) with a black frame, A4-shaped.</summary>
    static Texture2D QuarterPage()
    {
        const int w = 420, h = 594;
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) c = (x < w / 2, y < h / 2) switch
                {
                    (true, true) => (230, 30, 30), (false, true) => (30, 200, 30),
                    (true, false) => (230, 220, 20), _ => (30, 30, 220),
                };
                // The frame overrides the quarter colour and is 6 pixels wide, so sample points
                // must lie further in than that to show a quarter.
                if (x < 6 || y < 6 || x >= w - 6 || y >= h - 6) c = (0, 0, 0);
                // Rows run from the top with four bytes a pixel: x 1, y 2 gives (2 * 420 + 1) * 4
                // = 3364.
                int i = (y * w + x) * 4;
                t.pixels[i] = c.r; t.pixels[i + 1] = c.g; t.pixels[i + 2] = c.b; t.pixels[i + 3] = 255;
            }
        return t;
    }

    /// <summary>
    /// A pose takes the shift from the middle in x and y, then size, turn, tiltX and tiltY, with
    /// angles in degrees. The rows add one difficulty after another: plain, shifted and turned,
    /// tilted one way, tilted both ways, and zoomed.
    /// </summary>
    public static TheoryData<VirtualPagePose, float> Poses => new()
    {
        { VirtualPagePose.Default, 0 },
        { new VirtualPagePose(-120, 60, 0.4f, 30, 0, 0), 0 },
        { new VirtualPagePose(80, -40, 0.6f, -150, 35, 0), 0 },
        { new VirtualPagePose(30, 20, 0.5f, 75, -20, 30), 0 },
        { new VirtualPagePose(10, -10, 0.35f, 10, 0, 0), 4 },
    };

    /// <summary>
    /// The page is where its pose says: points of the page picture taken through the homography of its
    /// projected corners show the page's own colours, and points just outside a corner show the desk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_page_is_drawn_where_its_pose_puts_it(VirtualPagePose pose, float zoom)
    {
        var page = QuarterPage();
        using var cam = new VirtualCamera([page]);
        cam.pose = pose;
        cam.zoom = zoom;
        // Render and the PageCorners call without arguments both use the pose and zoom set above.
        // Changing either between the two calls would make the corners describe another picture.
        var frame = cam.Render();
        var corners = cam.PageCorners();
        // Same order as PageCorners returns: top left, top right, bottom right, bottom left. The
        // transform pairs points by index, so another order would give a twisted mapping.
        var src = new[] { new Point2f(0, 0), new Point2f(page.width, 0), new Point2f(page.width, page.height), new Point2f(0, page.height) };
        using var hm = Cv2.GetPerspectiveTransform(src, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        // The middle of each quarter, then two points near opposite corners. At 0.04 the point is
        // (16.8, 23.8), which is still clear of the 6 pixel frame.
        var expected = new (Point2f at, byte r, byte g, byte b)[]
        {
            (new(page.width * 0.25f, page.height * 0.25f), 230, 30, 30),
            (new(page.width * 0.75f, page.height * 0.25f), 30, 200, 30),
            (new(page.width * 0.25f, page.height * 0.75f), 230, 220, 20),
            (new(page.width * 0.75f, page.height * 0.75f), 30, 30, 220),
            (new(page.width * 0.04f, page.height * 0.04f), 230, 30, 30), // close to the top-left corner
            (new(page.width * 0.96f, page.height * 0.96f), 30, 30, 220),
        };
        // The mapped points keep the order of the input, so index k fits both arrays.
        var mapped = Cv2.PerspectiveTransform(expected.Select(e => e.at).ToArray(), hm);
        for (int k = 0; k < expected.Length; k++)
        {
            var (r, g, b) = Pixel(frame, mapped[k]);
            Assert.True(Near(r, expected[k].r) && Near(g, expected[k].g) && Near(b, expected[k].b),
                $"at {mapped[k]}: ({r},{g},{b}), expected ({expected[k].r},{expected[k].g},{expected[k].b})");
        }
        // Just beyond the top-left corner, along the page's diagonal, lies the desk.
        var outside = Cv2.PerspectiveTransform([new Point2f(-page.width * 0.06f, -page.height * 0.06f)], hm)[0];
        // In some poses this point may fall outside the frame, and then the desk isn't checked.
        // The margin keeps the rounded position within the frame, so Pixel's own range checks
        // hold.
        if (outside.X is > 1 and < 638 && outside.Y is > 1 and < 478)
        {
            var (r, g, b) = Pixel(frame, outside);
            // The desk is a warm tone with red above green above blue. The page's black frame
            // fails this, and so does its plain red (230,30,30), where green isn't above blue.
            Assert.True(r > g && g > b && r > 120, $"desk expected at {outside}: ({r},{g},{b})");
        }
    }

    /// <summary>
    /// Reads the nearest pixel and drops alpha. The range checks come before the index is computed,
    /// because an x that is too large would otherwise quietly read from the next row.
    /// </summary>
    static (byte, byte, byte) Pixel(byte[] frame, Point2f p)
    {
        int x = (int)MathF.Round(p.X), y = (int)MathF.Round(p.Y);
        Assert.InRange(x, 0, VirtualCamera.Width - 1);
        Assert.InRange(y, 0, VirtualCamera.Height - 1);
        int i = (y * VirtualCamera.Width + x) * 4;
        return (frame[i], frame[i + 1], frame[i + 2]);
    }

    /// <summary>
    /// Bytes are widened to int before subtracting, so the difference can be negative and doesn't
    /// wrap. A wanted 230 accepts 200 to 255.
    /// </summary>
    static bool Near(byte v, byte want) => Math.Abs(v - want) <= 30;

    [Fact]
    public void Pose_size_is_the_pages_height_in_the_frame_and_tilt_foreshortens_the_far_edge()
    {
        using var cam = new VirtualCamera([QuarterPage()]);
        // This form takes pose and zoom as arguments, so the camera's own pose plays no part.
        var flat = cam.PageCorners(new VirtualPagePose(0, 0, 0.5f, 0, 0, 0), 0, 0);
        // Size is a share of the frame's height: 0.5 * 480 = 240 pixels.
        Assert.Equal(240, flat[3].Y - flat[0].Y, 0.5);
        // The width follows from the picture's shape, about 169.7 pixels here.
        Assert.Equal(240 * 420 / 594f, flat[1].X - flat[0].X, 0.5);
        var zoomed = cam.PageCorners(new VirtualPagePose(0, 0, 0.5f, 0, 0, 0), 5, 0);
        Assert.Equal(480, zoomed[3].Y - zoomed[0].Y, 0.5); // zoom 5 shows the centre twice as large
        var tilted = cam.PageCorners(new VirtualPagePose(0, 0, 0.5f, 0, 30, 0), 0, 0);
        // Corners 0 and 1 make the top edge, 3 and 2 the bottom one. A positive tiltX leans the
        // top away from the viewer, so it comes out shorter.
        float top = tilted[1].X - tilted[0].X, bottom = tilted[2].X - tilted[3].X;
        Assert.True(top < bottom, $"top edge {top}, bottom edge {bottom}");
        // Measured from the frame's middle (320, 240), the corner goes from about (-85, -120) to
        // (120, -85), which is about (440, 155) in the frame.
        var turned = cam.PageCorners(new VirtualPagePose(0, 0, 0.5f, 90, 0, 0), 0, 0);
        Assert.True(turned[0].X > 320 && turned[0].Y < 240, "a quarter turn clockwise moves the top-left corner to the top right");
        // Every angle and the size are out of range here. The turn of 540 comes out as 180, the
        // same direction less one full turn, while the tilts stop at the limit and keep their
        // sign.
        var clamped = new VirtualPagePose(0, 0, 9, 540, 80, -80).Clamped();
        Assert.Equal((VirtualPagePose.MaxSize, 180f, VirtualPagePose.MaxTilt, -VirtualPagePose.MaxTilt), (clamped.size, clamped.turn, clamped.tiltX, clamped.tiltY));
    }

    [Fact]
    public void Playing_delivers_noisy_frames_of_the_chosen_page_in_the_background()
    {
        var red = new Texture2D(100, 140); red.Fill(Color.Red);
        var blue = new Texture2D(100, 140); blue.Fill(Color.Blue);
        using var cam = new VirtualCamera([red, blue]);
        cam.page = 1;
        cam.pose = new VirtualPagePose(0, 0, 0.9f, 0, 0, 0);
        cam.Play();
        // One deadline serves both waits below, so a camera that stops delivering fails an
        // assertion instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (cam.frameCount < 3 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(cam.frameCount >= 3);
        byte[]? a = null, b = null;
        // The buffer starts as null and is supplied through the ref parameter. The last value
        // identifies the frame, and the next wait compares it with frameCount to know that a newer
        // one has come.
        Assert.True(cam.TryCopyFrame(ref a, out int w, out int h, out long first));
        Assert.Equal((640, 480), (w, h));
        // Byte offset of the middle pixel, (240 * 640 + 320) * 4 = 615680; red is at the offset
        // itself and blue two bytes on.
        int centre = (240 * 640 + 320) * 4;
        Assert.True(a![centre + 2] > 200 && a[centre] < 50, "the blue page lies in the middle");
        while (cam.frameCount == first && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // A second buffer is needed, since copying into the first would leave nothing to compare.
        // The assertion below compares the arrays by content.
        cam.TryCopyFrame(ref b, out _, out _, out _);
        Assert.NotEqual(a, b); // sensor noise differs from frame to frame
        cam.Stop();
        Assert.False(cam.isPlaying);
        Assert.False(cam.failed);
    }

    [Fact]
    public void A_code_on_the_virtual_page_is_read_wherever_the_page_is_held()
    {
        // A page with a code a third of its width across, as the book's code page has.
        using var symbol = QrFrameMaker.Symbol("https://storybook.example.org/", out _);
        var page = new Texture2D(707, 1000); page.Fill(Color.White);
        // The Mat works on the page's own pixel array, so what is drawn into it shows up in the
        // page without copying back.
        using (var pm = FrameOps.WrapRgba(page.pixels, 707, 1000))
        using (var small = new Mat())
        {
            Cv2.Resize(symbol, small, new OpenCvSharp.Size(300, 300), 0, 0, InterpolationFlags.Area);
            // The code covers 300 of 707 columns and sits in the middle: (707 - 300) / 2 gives 203
            // and (1000 - 300) / 2 gives 350. Size and pixel type must match the region, or CopyTo
            // would allocate new memory and the page would stay white.
            small.CopyTo(new Mat(pm, new OpenCvSharp.Rect(203, 350, 300, 300)));
        }
        using var cam = new VirtualCamera([page]);
        var decoder = new QrDecoder();
        // The fixed seed gives the same poses on each run, so a failure can be repeated. Adding or
        // reordering the draws below changes all the poses that follow.
        var rng = new Random(11);
        int read = 0;
        const int poses = 30;
        for (int i = 0; i < poses; i++)
        {
            // Shifts reach 80 pixels sideways and 50 up or down, size runs from 0.5 to 1, the turn
            // is free and both tilts stay within 20 degrees.
            cam.pose = new VirtualPagePose((float)(rng.NextDouble() * 160 - 80), (float)(rng.NextDouble() * 100 - 50),
                0.5f + (float)rng.NextDouble() * 0.5f, (float)(rng.NextDouble() * 360), (float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 40 - 20));
            if (decoder.Decode(cam.Render(), VirtualCamera.Width, VirtualCamera.Height) == "https://storybook.example.org/") read++;
        }
        // One unread pose of the thirty is allowed.
        Assert.True(read >= poses - 1, $"{read} of {poses} poses read");
    }

    [Fact]
    public void Without_pages_it_shows_a_generated_test_page()
    {
        using var cam = new VirtualCamera();
        Assert.Equal(1, cam.pageCount);
        Assert.Equal(new Vector2(707, 1000), cam.PageSize(0));
        // A folder that doesn't exist gives an empty list, not an exception.
        Assert.Empty(VirtualCamera.LoadPages("/nonexistent/pages"));
    }

    [Fact]
    public void Pages_read_from_files_match_pages_given_as_pictures_and_a_broken_file_is_left_out()
    {
        // The random part of the name keeps runs at the same time out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "storybook-vcam-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        // Log.Written is static and may carry errors from elsewhere, so the assertions below look
        // for file names in the messages and don't count the whole list.
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            // taller than the kept size, so both paths shrink it; the second page is the first turned upside down
            var tall = new[] { new Texture2D(840, 1188), new Texture2D(840, 1188) };
            using (var quarter = FrameOps.WrapRgba(QuarterPage().pixels, 420, 594))
            using (var big = new Mat())
            using (var bgra = new Mat())
            {
                // Doubling with nearest neighbour repeats each pixel exactly, so no blended
                // colours appear where the quarters meet.
                Cv2.Resize(quarter, big, new Size(840, 1188), 0, 0, InterpolationFlags.Nearest);
                for (int i = 0; i < 2; i++)
                {
                    // Flipping on both axes is a half turn. It must come before the copy and the
                    // write, so that picture and file hold the same page.
                    if (i == 1) Cv2.Flip(big, big, FlipMode.XY);
                    // Copies 840 * 1188 * 4 bytes in one go, which relies on the Mat's rows lying
                    // in memory without gaps.
                    System.Runtime.InteropServices.Marshal.Copy(big.Data, tall[i].pixels, 0, tall[i].pixels.Length);
                    // ImWrite takes its channels in BGRA order; without this the files would have
                    // red and blue swapped.
                    Cv2.CvtColor(big, bgra, ColorConversionCodes.RGBA2BGRA);
                    Cv2.ImWrite(Path.Combine(folder, $"a{i}.png"), bgra);
                }
            }
            File.WriteAllText(Path.Combine(folder, "b.png"), "not a picture");

            // The broken file stands in the middle, so leaving it out moves a1.png up to index 1,
            // the page used for the thumbnails below.
            using var fromFiles = VirtualCamera.FromFiles([Path.Combine(folder, "a0.png"), Path.Combine(folder, "b.png"), Path.Combine(folder, "a1.png")]);
            using var fromPictures = new VirtualCamera(tall);
            Assert.Equal(2, fromFiles.pageCount);
            Assert.Equal(new Vector2(840, 1188), fromFiles.PageSize(0));
            Assert.Single(errors, m => m.Contains("b.png"));
            fromFiles.pose = fromPictures.pose = new VirtualPagePose(20, -10, 0.8f, 15, 10, -5);
            // pages from files are kept small until picked: the one on the desk is drawn at full detail
            foreach (int page in new[] { 0, 1, 0 })
            {
                fromFiles.page = fromPictures.page = page;
                var a = fromFiles.Render();
                var b = fromPictures.Render();
                int differ = 0;
                // Differences of up to 2 are ignored. A frame has 1,228,800 bytes, so fewer than
                // 1228 may differ by more.
                for (int i = 0; i < a.Length; i++) if (Math.Abs(a[i] - b[i]) > 2) differ++;
                Assert.True(differ < a.Length / 1000, $"page {page}: {differ} bytes differ");
            }
            // a page is kept at the size of its thumbnail from then on; a larger one later is read from its file
            foreach (int height in new[] { 80, 300 })
            {
                var a = fromFiles.Thumbnail(1, height);
                var b = fromPictures.Thumbnail(1, height);
                // once on the card a thumbnail lets its bytes go, and makes the same ones again from the page kept
                foreach (var t in new[] { a, b })
                {
                    // ToArray takes a copy that outlives the release. PixelsInMemory has to be
                    // checked before Pixels is read again, because that read brings the bytes
                    // back.
                    var drawn = t.Pixels.ToArray();
                    t.ReleaseUploadedPixels();
                    Assert.False(t.PixelsInMemory);
                    Assert.Equal(drawn, t.Pixels);
                }
                Assert.Equal((b.width, b.height), (a.width, a.height));
                int differ = 0;
                // Looser than for the frames: 12 levels a byte, and up to one byte in fifty beyond
                // that.
                for (int i = 0; i < a.pixels.Length; i++) if (Math.Abs(a.pixels[i] - b.pixels[i]) > 12) differ++;
                Assert.True(differ < a.pixels.Length / 50, $"thumbnail {height} px high: {differ} bytes differ");
            }
            // a thumbnail made again after its file went away is plain paper, and says so
            File.Delete(Path.Combine(folder, "a1.png"));
            var gone = fromFiles.Thumbnail(1, 80);
            Assert.Contains(errors, m => m.Contains("a1.png"));
            var paper = gone.Pixels;
            // Compares each pixel with the first one, so the sheet must be one even colour,
            // whichever that is.
            Assert.All(Enumerable.Range(0, paper.Length / 4), i => Assert.Equal(paper[..4], paper[(i * 4)..(i * 4 + 4)]));
        }
        finally
        {
            // The listener has to go even after a failed assertion, or the static event would keep
            // calling it during later tests.
            Log.Written -= Listen;
            Directory.Delete(folder, true);
        }
    }
}

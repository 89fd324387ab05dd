/*
 * Tests the camera classes without a real camera: the failing webcam, the Linux device list, the
 * picture-fed SyntheticCamera, and the CameraTexture and CameraPreview that bring frames to the
 * screen. SyntheticCamera takes its time from a delegate, so tests move a local "now" to decide
 * which frame is due. TryCopyFrame hands out that frame's bytes and number, CameraTexture copies
 * it at most once per engine step, and the preview puts the texture into a RawImage.
 */
using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Data;
using Xunit;

namespace Storybook.Platform.Tests.Cameras;

public class CameraSourceTests
{
    /// <summary>
    /// A picture of one colour in RGBA order, four bytes a pixel, so bytes 0 to 2 of any frame tell
    /// which picture it came from.
    /// </summary>
    static Texture2D Solid(byte r, byte g, byte b, int w = 64, int h = 48)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.pixels.Length; i += 4) { t.pixels[i] = r; t.pixels[i + 1] = g; t.pixels[i + 2] = b; t.pixels[i + 3] = 255; }
        return t;
    }

    [Fact]
    public void A_webcam_that_cannot_be_opened_reports_failure_and_no_frames()
    {
        Log.Clear();
        // No such device on any machine.
        using var cam = new WebcamSource(new CameraDevice("Missing camera", 63));
        cam.Play();
        // Play returns before the outcome is known, so the test polls for the failure; the
        // deadline keeps a hang from blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!cam.failed && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(cam.failed);
        Assert.Equal(0, cam.frameCount);
        byte[]? buffer = null;
        Assert.False(cam.TryCopyFrame(ref buffer, out _, out _, out _));
        // A failed copy must not allocate: the caller's buffer stays null.
        Assert.Null(buffer);
        Assert.True(Log.Contains("Camera \"Missing camera\" could not be opened", LogLevel.Error));
        // Stop has to work on a camera that never opened.
        cam.Stop();
        Assert.False(cam.isPlaying);
    }

    [Fact]
    public void Only_capture_nodes_are_listed_first_camera_first()
    {
        // Imitates the sysfs folder that has one entry per video node. Nodes whose index is 0 are
        // kept; video2 is written first, so the expected order shows sorting by device number, and
        // the names lose their newline.
        using var sys = new TempFolder();
        sys.Write("video2/name", "USB Camera\n"); sys.Write("video2/index", "0\n");
        sys.Write("video3/name", "USB Camera\n"); sys.Write("video3/index", "1\n"); // its metadata node
        sys.Write("video0/name", "Integrated Camera\n"); sys.Write("video0/index", "0\n");
        sys.Write("video1/name", "Integrated Camera\n"); sys.Write("video1/index", "1\n");
        var list = CameraDevices.ListLinux(sys.Path);
        Assert.Equal([new CameraDevice("Integrated Camera", 0), new CameraDevice("USB Camera", 2)], list);
        Assert.Empty(CameraDevices.ListLinux(sys.File("absent")));
    }

    [Fact]
    public void The_picture_camera_keeps_a_cameras_frame_times_on_its_clock()
    {
        double now = 0;
        var made = new List<long>();
        // The frame number is drawn as the red value, so buffer[0] shows which picture was copied,
        // and "made" records which ones were drawn at all.
        using var cam = new SyntheticCamera(n => { made.Add(n); return Solid((byte)n, 0, 0); }, 30, () => now);
        byte[]? buffer = null;
        Assert.False(cam.TryCopyFrame(ref buffer, out _, out _, out _)); // not started
        cam.Play();
        Assert.True(cam.TryCopyFrame(ref buffer, out int w, out int h, out long n));
        Assert.Equal((64, 48, 1L), (w, h, n));
        // At 30 frames a second frame 2 is due at 0.0333 s: 0.030 still gives frame 1, 0.034 gives
        // frame 2.
        now = 0.030;
        Assert.True(cam.TryCopyFrame(ref buffer, out _, out _, out n));
        Assert.Equal(1, n);
        now = 0.034;
        cam.TryCopyFrame(ref buffer, out _, out _, out n);
        Assert.Equal(2, n);
        Assert.Equal(2, buffer![0]);
        // Frames nobody read in time are skipped, as a webcam drops them.
        now = 1.0;
        cam.TryCopyFrame(ref buffer, out _, out _, out n);
        // 1.0 s × 30 = 30 whole frame times, and numbering starts at 1, hence 31.
        Assert.Equal(31, n);
        // Frame 1 was read twice but drawn once, and the skipped frames 3 to 30 were never drawn.
        Assert.Equal([1L, 2, 31], made);
        // Stopped: the last frame stays, no new ones come; playing again goes on from there.
        cam.Stop();
        now = 5.0;
        cam.TryCopyFrame(ref buffer, out _, out _, out n);
        Assert.Equal(31, n);
        cam.Play();
        cam.TryCopyFrame(ref buffer, out _, out _, out n);
        // The stopped time doesn't count: by the clock alone, 5 s would have given frame 151.
        Assert.Equal(32, n);
    }

    [Fact]
    public void Zoom_magnifies_the_centre_and_is_kept_in_range()
    {
        // Left half dark, right half light, a light square in the middle.
        var pic = new Texture2D(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                byte v = (byte)(x >= 40 && x < 60 && y >= 40 && y < 60 ? 250 : x < 50 ? 10 : 120);
                int i = (y * 100 + x) * 4;
                pic.pixels[i] = pic.pixels[i + 1] = pic.pixels[i + 2] = v; pic.pixels[i + 3] = 255;
            }
        using var cam = SyntheticCamera.FromImages([pic], 30, () => 0);
        cam.zoom = 99;
        // Values out of range are clamped to 0 or maxZoom, not refused.
        Assert.Equal(cam.maxZoom, cam.zoom);
        cam.zoom = -3;
        Assert.Equal(0, cam.zoom);
        cam.zoom = 10; // 3× the centre: the 20 px square becomes 60 px
        cam.Play();
        byte[]? buffer = null;
        cam.TryCopyFrame(ref buffer, out _, out _, out _);
        byte At(int x, int y) => buffer![(y * 100 + x) * 4];
        Assert.Equal(250, At(50, 50));
        // Source pixel = 50 + (x - 50) / 3: x = 24 reads from about 41.3, inside the square at 40
        // to 59. Unzoomed, this place would be dark.
        Assert.Equal(250, At(24, 50));
        Assert.Equal(250, At(76, 24));
        // x = 15 reads from about 38.3, just left of the square; 85 reads from about 61.7, just
        // past it in the light half. The limits leave room for blending between pixels.
        Assert.True(At(15, 50) < 20);
        Assert.True(At(85, 85) is > 100 and < 140);
    }

    [Fact]
    public void The_camera_texture_takes_each_new_frame_once_per_engine_frame()
    {
        using var host = new HeadlessHost();
        double now = 0;
        var pictures = new[] { Solid(200, 10, 10), Solid(10, 200, 10) };
        using var tex = new CameraTexture(SyntheticCamera.FromImages(pictures, 30, () => now));
        // Nothing to show before Play.
        Assert.False(tex.Refresh());
        tex.Play();
        host.Step();
        Assert.True(tex.Refresh());
        Assert.True(tex.didUpdateThisFrame);
        Assert.Equal((64, 48), (tex.width, tex.height));
        Assert.Equal(200, tex.GetPixels()[0]);
        var bytes = tex.texture.pixels;
        // Frame 2, the green picture, is due from 0.0333 s on.
        now = 0.04;
        Assert.True(tex.Refresh()); // still the same engine frame: no second copy
        Assert.Equal(200, tex.texture.pixels[0]);
        host.Step();
        // A new engine frame lets the green picture in: red drops to 10 and green rises to 200.
        Assert.Equal(10, tex.GetPixels()[0]);
        Assert.Equal(200, tex.texture.pixels[1]);
        Assert.Same(bytes, tex.texture.pixels); // a frame of the same size goes into the texture's own bytes
        host.Step();
        // The clock still stands at 0.04, so the camera has no newer frame and Refresh reports no
        // update.
        Assert.False(tex.Refresh());
    }

    [Fact]
    public void The_preview_shows_the_camera_texture_in_its_raw_image()
    {
        using var host = new HeadlessHost();
        using var tex = new CameraTexture(SyntheticCamera.FromImages([Solid(1, 2, 3)], 30, () => 0));
        var go = new GameObject("Preview");
        var raw = go.AddComponent<Storybook.Platform.Interface.RawImage>();
        go.AddComponent<CameraPreview>().cameraTexture = tex;
        tex.Play();
        host.Step();
        // One step is enough for the preview to hand over the texture, and it is the same object,
        // not a copy.
        Assert.Same(tex.texture, raw.texture);
        Assert.Equal(3, raw.texture!.pixels[2]);
    }
}

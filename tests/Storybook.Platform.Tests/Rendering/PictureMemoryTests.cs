/*
 * Follows a picture's bytes between its source (a file, a drawing callback, code or a camera),
 * main memory and the graphics card. The tests watch PixelsInMemory for the copy in memory and
 * SizeOnCard for the one on the card, stepping the host so that frames are drawn in between.
 * Reading the pixels property hands out the array and so changes what the picture may let go; the
 * checks of PixelsInMemory therefore come before such reads. Tests that need a real window are
 * skipped where none can be opened, and temporary folders and log listeners are removed in finally
 * blocks.
 */
using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>Pictures read from files keep one copy, on the graphics card, unless their bytes are wanted.</summary>
public sealed class PictureMemoryTests
{
    [Fact]
    public void A_picture_never_drawn_holds_no_bytes_and_a_broken_one_shows_empty_with_an_error()
    {
        var folder = Path.Combine(Path.GetTempPath(), "storybook-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        // Collects errors only, so that the test can count how often a damaged file is reported.
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            string good = Path.Combine(folder, "good.png"), broken = Path.Combine(folder, "broken.png");
            // Mat takes rows before columns, so this is 50 wide and 30 high. Blue 200, green 100
            // and red 30 come back below as the colour (30, 100, 200) / 255.
            using (var m = new Mat(30, 50, MatType.CV_8UC4, new Scalar(200, 100, 30, 255))) Cv2.ImWrite(good, m); // BGRA
            var bytes = File.ReadAllBytes(good);
            // Forty bytes still hold the size but not the pixel data, so the picture knows it is
            // 50 by 30 and fails only when its pixels are decoded.
            File.WriteAllBytes(broken, bytes[..40]); // its header, then nothing

            var picture = Texture2D.Load(good)!;
            // Must come before GetPixel, which needs the bytes and reads them from the file.
            Assert.False(picture.PixelsInMemory);
            Assert.Equal((50, 30), (picture.width, picture.height));
            Assert.Equal(new Color(30 / 255f, 100 / 255f, 200 / 255f, 1), picture.GetPixel(49, 29));

            var damaged = Texture2D.Load(broken)!;
            Assert.Equal((50, 30), (damaged.width, damaged.height));
            // Zero in all four channels is clear black: a file that can't be decoded gives an
            // array of the right size instead of an exception.
            Assert.All(damaged.pixels, b => Assert.Equal(0, b));
            Assert.Single(errors, m => m.Contains("broken.png"));
            Assert.DoesNotContain(errors, m => m.Contains("good.png"));
        }
        finally
        {
            // The log outlives the test, so a handler left on it would go on collecting errors
            // from later tests.
            Log.Written -= Listen;
            Directory.Delete(folder, true);
        }
    }

    [SkippableFact]
    public void A_drawn_picture_lets_its_bytes_go_once_on_the_card_and_draws_the_same_again_when_they_are_wanted()
    {
        using var window = SmallWindow.Open();
        var (host, backend) = (window.Host, window.Backend);
        int paints = 0;
        // The callback can paint the same picture again at any time, which is what lets the bytes
        // go; paints counts how often it ran.
        Texture2D Make(string name) => Texture2D.Drawn(60, 40, name, t =>
        {
            paints++;
            // Dividing by 59 and 39 spreads 0 to 1 over the 60 columns and 40 rows. The right half
            // is half clear, so the comparison of bytes covers alpha too.
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++)
                    t.SetPixel(x, y, new Color(x / 59f, y / 39f, 0.5f, x < 30 ? 1f : 0.5f));
        });
        var plain = Make("plain");
        var changed = Make("changed");
        var held = Make("held");
        Assert.False(plain.PixelsInMemory || changed.PixelsInMemory || held.PixelsInMemory); // not drawn until wanted
        Assert.Equal(0, paints);
        // Reading pixels paints the picture and hands out its array, after which it counts as
        // held. The clone keeps the expected bytes apart from it.
        byte[] first = (byte[])plain.pixels.Clone();
        plain = Make("plain"); // a fresh one, whose bytes no one holds
        // Taking the array before the first frame is what makes this picture keep it, unlike the
        // other two.
        byte[] heldBytes = held.pixels;
        var canvas = Ui.Canvas();
        var pictures = new[] { plain, changed, held };
        for (int i = 0; i < pictures.Length; i++)
            Ui.Picture(canvas.transform, "Picture" + i, pictures[i], new Vector2(-150 + 150 * i, 0), new Vector2(120, 80));
        // Drawing puts the pictures on the card; only after that can the ones nobody holds let
        // their bytes go.
        host.Step(2);

        Assert.False(plain.PixelsInMemory);
        Assert.False(changed.PixelsInMemory);
        Assert.True(held.PixelsInMemory);
        // The same array, not an equal one: a caller who writes to it must be writing to the
        // picture's own pixels.
        Assert.Same(heldBytes, held.pixels);
        // Taken just before the read, so the check counts one further painting however many the
        // frames above needed.
        int before = paints;
        Assert.Equal(first, plain.pixels); // drawn again, the same bytes
        Assert.Equal(before + 1, paints);

        // a change made after the bytes went is kept: drawn as changed, never drawn over
        changed.SetPixel(0, 0, Color.White);
        changed.Apply();
        host.Step(2);
        // The callback would paint the picture without the white pixel, so a changed picture has
        // to keep its bytes even after it is drawn.
        Assert.True(changed.PixelsInMemory);
        Assert.Equal(Color.White, changed.GetPixel(0, 0));
    }

    [SkippableFact]
    public void A_picture_from_a_file_lets_its_bytes_go_once_drawn_and_reads_them_again_when_they_are_wanted()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var folder = Path.Combine(Path.GetTempPath(), "storybook-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            var files = new string[4];
            for (int i = 0; i < files.Length; i++)
            {
                files[i] = Path.Combine(folder, $"p{i}.png");
                // Red is 30, 80, 130 and 180 in turn, so a picture filled from the wrong file
                // would show.
                using var m = new Mat(40, 60, MatType.CV_8UC4, new Scalar(200, 100, 30 + 50 * i, 255)); // BGRA
                Cv2.ImWrite(files[i], m);
            }
            using var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
            var backend = (RaylibBackend)host.Engine.Backend;
            // Skipping here still runs the finally block and disposes the host and display.
            Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");
            var plain = Texture2D.Load(files[0])!;
            var read = Texture2D.Load(files[1])!;
            var changed = Texture2D.Load(files[2])!;
            var gone = Texture2D.Load(files[3])!;
            // Asked for before the first frame, so this picture keeps its bytes while the others
            // let theirs go.
            byte[] held = read.pixels;
            var canvas = Ui.Canvas();
            var pictures = new[] { plain, read, changed, gone };
            for (int i = 0; i < pictures.Length; i++)
                Ui.Picture(canvas.transform, "Picture" + i, pictures[i], new Vector2(-300 + 200 * i, 0), new Vector2(150, 100));
            host.Step(2);

            // These two checks come before GetPixel and SetPixel below, which bring the bytes back
            // into memory.
            Assert.False(plain.PixelsInMemory);
            Assert.False(changed.PixelsInMemory);
            Assert.True(read.PixelsInMemory); // its bytes were handed out: they stay the ones drawn
            Assert.Same(held, read.pixels);
            Assert.Equal(new Color(30 / 255f, 100 / 255f, 200 / 255f, 1), plain.GetPixel(5, 5)); // read from the file again

            // a change made after the bytes went is kept: drawn, and not read over from the file
            changed.SetPixel(0, 0, Color.White);
            changed.Apply();
            host.Step(2);
            Assert.True(changed.PixelsInMemory);
            Assert.Equal(Color.White, changed.GetPixel(0, 0));
            // This is the red of the second pixel, 30 + 50 * 2 = 130. SetPixel touched only the
            // first, so the rest of the picture must have been read back from the file before the
            // change was made.
            Assert.Equal(130, changed.pixels[4 * 1]);

            // a file gone meanwhile: the picture shows empty, said once, no crash
            File.Delete(files[3]);
            // Byte 3 is the first pixel's alpha. The file was opaque, so 255 here would mean that
            // old bytes were still in memory.
            Assert.Equal(0, gone.pixels[3]);
            Assert.Single(errors, m => m.Contains("p3.png"));
        }
        finally
        {
            Log.Written -= Listen;
            Directory.Delete(folder, true);
        }
    }

    [SkippableFact]
    public void A_picture_larger_than_the_window_goes_on_the_card_at_the_window_size_and_whole_once_the_window_grows()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var folder = Path.Combine(Path.GetTempPath(), "storybook-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // soft bands and discs, the left quarter clear over the window's blue (BGRA)
            var file = Path.Combine(folder, "big.png");
            using (var m = new Mat(900, 1200, MatType.CV_8UC4, new Scalar(40, 160, 230, 255)))
            {
                // Six bands, 60 rows high, start at 0, 150 and so on to 750.
                for (int y = 0; y < 900; y += 150) Cv2.Rectangle(m, new OpenCvSharp.Rect(0, y, 1200, 60), new Scalar(30, 90, 200, 255), -1);
                Cv2.Circle(m, new OpenCvSharp.Point(700, 450), 200, new Scalar(20, 200, 60, 255), -1, LineTypes.AntiAlias);
                Cv2.Circle(m, new OpenCvSharp.Point(1000, 250), 90, new Scalar(200, 40, 160, 255), -1, LineTypes.AntiAlias);
                // Drawn last, so it clears the bands too. The picture is shown at a third of its
                // size, which puts the clear part at x = 0 to 99 in the window.
                Cv2.Rectangle(m, new OpenCvSharp.Rect(0, 0, 300, 900), new Scalar(0, 0, 0, 0), -1);
                Cv2.ImWrite(file, m);
            }
            using var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
            var backend = (RaylibBackend)host.Engine.Backend;
            Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");
            var big = Texture2D.Load(file)!;
            var canvas = Ui.Canvas(referenceResolution: new Vector2(400, 300));
            Ui.Panel(canvas.transform, "Blue", new Color(0.1f, 0.2f, 0.9f));
            // Without its aspect kept, the picture fills the 400 by 300 window exactly, so the
            // size expected on the card is the window's.
            var image = Ui.Picture(canvas.transform, "Big", big, Vector2.Zero, new Vector2(400, 300), preserveAspect: false);
            host.Step(2);

            var onCard = backend.SizeOnCard(big)!.Value;
            // One pixel more is allowed for rounding.
            Assert.InRange(onCard.width, 400, 401);
            Assert.InRange(onCard.height, 300, 301);
            Assert.Equal((1200, 900), (big.width, big.height)); // the program still sees the whole picture
            Assert.False(big.PixelsInMemory);
            var reduced = backend.CaptureFrame(Artifacts.ScreenshotPath("platform", "large-picture-reduced"))!;
            // With reduction off, the next frame has to bring the whole picture to the card, in
            // place of the reduced one.
            backend.ReduceLargePictures = false;
            host.Step(1);
            Assert.Equal((1200, 900), backend.SizeOnCard(big));
            var whole = backend.CaptureFrame(Artifacts.ScreenshotPath("platform", "large-picture-whole"))!;
            // Counts pixels, not channels: the break leaves a pixel at its first channel more than
            // 40 apart. Alpha is not compared.
            int differ = 0;
            for (int i = 0; i < whole.pixels.Length; i += 4)
                for (int c = 0; c < 3; c++)
                    if (Math.Abs(whole.pixels[i + c] - reduced.pixels[i + c]) > 40) { differ++; break; }
            // The window has 120000 pixels, so fewer than 1200 may differ, one in a hundred.
            Assert.True(differ < whole.pixels.Length / 4 / 100, $"{differ} pixels differ from the whole picture drawn"); // edges only
            // x = 40 lies within the clear quarter. Blue here shows that the reduced copy kept its
            // alpha.
            var left = reduced.GetPixel(40, 150);
            Assert.True(left.b > 0.8f && left.r < 0.2f, $"the clear part shows what lies under it ({left})");

            // the window grows: the picture is read again and drawn whole
            backend.ReduceLargePictures = true;
            // The old picture is already whole on the card, so a fresh one is needed to see it
            // reduced first and then replaced.
            big = Texture2D.Load(file)!;
            image.sprite = big;
            host.Step(2);
            Assert.InRange(backend.SizeOnCard(big)!.Value.width, 400, 401);
            // Resizes the real window behind the engine's back; the steps after it let the engine
            // take up the new size.
            Raylib_cs.Raylib.SetWindowSize(800, 600);
            host.Step(3);
            Assert.Equal((800, 600), (host.Engine.Screen.width, host.Engine.Screen.height));
            // At 800 by 600 the picture is still 1.5 times the window's size, yet it is expected
            // whole, not reduced to the new size.
            Assert.Equal((1200, 900), backend.SizeOnCard(big));
            Assert.False(big.PixelsInMemory);
        }
        finally { Directory.Delete(folder, true); }
    }
    [SkippableFact]
    public void A_picture_reduced_on_the_card_outlasts_its_scene_while_a_whole_one_goes_with_it()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var folder = Path.Combine(Path.GetTempPath(), "storybook-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string big = Path.Combine(folder, "big.png"), small = Path.Combine(folder, "small.png");
            using (var m = new Mat(900, 1200, MatType.CV_8UC4, new Scalar(40, 160, 230, 255))) Cv2.ImWrite(big, m);
            using (var m = new Mat(40, 60, MatType.CV_8UC4, new Scalar(200, 100, 30, 255))) Cv2.ImWrite(small, m);
            using var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
            var backend = (RaylibBackend)host.Engine.Backend;
            Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");
            // The array holds both pictures throughout, so what leaves the card does so because of
            // the scene change and not because the picture was collected.
            var pictures = new[] { Texture2D.Load(big)!, Texture2D.Load(small)! };
            host.Engine.Scenes.Register("Shown", () =>
            {
                var canvas = Ui.Canvas(referenceResolution: new Vector2(400, 300));
                Ui.Picture(canvas.transform, "Big", pictures[0], Vector2.Zero, new Vector2(400, 300), preserveAspect: false);
                Ui.Picture(canvas.transform, "Small", pictures[1], Vector2.Zero, new Vector2(60, 40));
            });
            host.Engine.Scenes.Register("Empty", () => { });
            host.Load("Shown");
            host.Step(2);
            // Confirms that the big picture is on the card reduced; the different outcome after
            // the scene change rests on that.
            Assert.InRange(backend.SizeOnCard(pictures[0])!.Value.width, 400, 401);
            Assert.NotNull(backend.SizeOnCard(pictures[1]));

            // The change is carried out by the frames that follow, hence the steps before looking.
            SceneManager.LoadScene("Empty");
            host.Step(3);
            Assert.InRange(backend.SizeOnCard(pictures[0])!.Value.width, 400, 401); // not read from its file again next time
            Assert.False(pictures[0].PixelsInMemory);
            // The small picture went on the card whole and is released with the scene, though the
            // test still refers to it.
            Assert.Null(backend.SizeOnCard(pictures[1]));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame still refers to the
    /// pictures; that would keep them alive and spoil the weak references. The two pictures cover
    /// both ways of being shown, in the interface and as a material's texture on a cube.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (WeakReference flat, WeakReference onCube) OwnPictures(Canvas canvas)
    {
        var own = new Texture2D(512, 512, "own picture");
        own.Fill(new Color(0.2f, 0.7f, 0.3f));
        Ui.Picture(canvas.transform, "Own", own, new Vector2(100, 0), new Vector2(160, 120), preserveAspect: false);
        var onCube = new Texture2D(512, 512, "cube picture");
        onCube.Fill(new Color(0.8f, 0.4f, 0.1f));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 8);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 2, 0);
        cube.GetComponent<MeshRenderer>()!.material.mainTexture = onCube;
        // Only weak references leave the method, so from here on the scene alone decides how long
        // the pictures live.
        return (new WeakReference(own), new WeakReference(onCube));
    }

    [SkippableFact]
    public void A_picture_made_in_code_goes_with_its_scene_at_the_change_and_draws_the_same_when_its_scene_comes_back()
    {
        using var window = SmallWindow.Open();
        var (host, backend) = (window.Host, window.Backend);
        var loop = new WindowLoop(host.Engine, backend) { Unpaced = true };
        // like a camera picture: its pixels in memory, shown again when its scene is opened again
        var shared = new Texture2D(64, 48, "shared picture");
        for (int y = 0; y < shared.height; y++)
            for (int x = 0; x < shared.width; x++)
                shared.SetPixel(x, y, new Color(x / 63f, y / 47f, 0.3f));
        shared.Apply();
        (WeakReference flat, WeakReference onCube)? own = null;
        // The builder runs at each opening: it shows the same shared picture again but makes new
        // own pictures and replaces the weak references.
        host.Engine.Scenes.Register("Pictures", () =>
        {
            var canvas = Ui.Canvas(referenceResolution: new Vector2(400, 300));
            Ui.Picture(canvas.transform, "Shared", shared, new Vector2(-100, 0), new Vector2(160, 120), preserveAspect: false);
            own = OwnPictures(canvas);
        });
        host.Engine.Scenes.Register("Empty", () => { });
        // LoadScene only asks for the change; the loop's frames carry it out and draw the new
        // scene before the capture.
        Texture2D Open(string scene)
        {
            SceneManager.LoadScene(scene);
            for (int i = 0; i < 3; i++) loop.RunFrame();
            return backend.CaptureFrame()!;
        }
        var first = Open("Pictures");
        Assert.NotNull(backend.SizeOnCard(shared));

        var release = host.Engine.BetweenScenes!;
        (bool flat, bool onCube)? alive = null;
        // The engine's own release runs first, then the look at what survived it. The ??= keeps
        // the first reading, taken on leaving Pictures, so the later change back from Empty can't
        // overwrite it.
        host.Engine.BetweenScenes = () => { release(); alive ??= (own!.Value.flat.IsAlive, own.Value.onCube.IsAlive); };
        Open("Empty");
        Assert.Equal((false, false), alive); // the left scene's own pictures, as the next scene is built
        // The test still holds this picture, so it leaves the card because its scene ended; its
        // pixels stay in memory for the next opening.
        Assert.Null(backend.SizeOnCard(shared));

        var again = Open("Pictures");
        // Compared without tolerance: the shared picture goes on the card a second time and the
        // others are built anew, and the frame must come out the same.
        Assert.Equal(first.pixels, again.pixels);
    }

    [SkippableFact]
    public void The_camera_picture_goes_on_the_card_from_the_cameras_own_frame_and_its_bytes_are_copied_out_only_when_asked()
    {
        using var window = SmallWindow.Open();
        var (host, backend) = (window.Host, window.Backend);
        static Texture2D Solid(byte r, byte g, byte b)
        {
            var t = new Texture2D(64, 48);
            var px = t.pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
            return t;
        }
        // The camera reads its time from this variable. At 30 pictures a second each lasts about
        // 0.033 s, so 0, 0.04 and 0.08 fall on the first, second and third.
        double now = 0;
        using var camera = new Storybook.Platform.Cameras.CameraTexture(
            Storybook.Platform.Cameras.SyntheticCamera.FromImages([Solid(200, 10, 10), Solid(10, 200, 10), Solid(10, 10, 200)], 30, () => now));
        var go = Ui.Rect(Ui.Canvas().transform, "Preview").gameObject;
        var raw = go.AddComponent<RawImage>();
        go.AddComponent<Storybook.Platform.Cameras.CameraPreview>().cameraTexture = camera;

        byte[] Centre()
        {
            // Asks for a new drawing, so the capture can't be an earlier frame that was kept.
            backend.RequestRedraw();
            var px = backend.CaptureFrame()!.pixels;
            // Row 150, column 200 of a 400 wide frame, four bytes a pixel: index 240800. The slice
            // leaves alpha out.
            int i = (150 * 400 + 200) * 4;
            return px[i..(i + 3)];
        }
        // no bytes of its own from the start: black on the card until the camera's first frame
        Assert.False(camera.texture.PixelsInMemory);
        host.Step(2);
        Assert.Same(camera.texture, raw.texture);
        Assert.Equal(new byte[] { 0, 0, 0 }, Centre());
        Assert.False(camera.texture.PixelsInMemory);
        camera.Play();
        foreach (var (at, colour) in new[] { (0.0, new byte[] { 200, 10, 10 }), (0.04, new byte[] { 10, 200, 10 }) })
        {
            now = at;
            host.Step(2);
            Assert.Same(camera.texture, raw.texture);
            Assert.Equal(colour, Centre());
            Assert.False(camera.texture.PixelsInMemory); // only the camera's own frame holds them
        }
        // asked for, the bytes are the frame shown, and from then on kept in the picture's own array
        Assert.Equal(new byte[] { 10, 200, 10, 255 }, camera.GetPixels()[..4]);
        var held = camera.texture.pixels;
        now = 0.08;
        host.Step(2);
        Assert.Equal(new byte[] { 10, 10, 200 }, Centre());
        // The new frame is written into the array handed out earlier, so whoever holds it sees the
        // third picture without asking again.
        Assert.Same(held, camera.GetPixels());
        Assert.Equal(new byte[] { 10, 10, 200, 255 }, held[..4]);
    }
}

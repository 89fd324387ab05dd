/*
 * Runs scenes in a real window and checks how much work each frame costs, mostly through the
 * backend's counters: frames drawn, still scenes copied, covered area left out and frames drawn in
 * part. The pattern is to step until the scene has settled, note a counter, make one change, step
 * again and compare. Where drawing is saved, the picture is also compared with one drawn in full,
 * so a shortcut that changes the look fails. Each test opens its own display and host, and is
 * skipped where no window can be opened.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>The real window draws a frame only when it would differ from the last one, and pauses the program while hidden.</summary>
public sealed class RedrawTests
{
    /// <summary>
    /// Counts updates and keeps pause calls in order, so a repeated call shows as well as a missing
    /// one.
    /// </summary>
    sealed class PauseListener : Component
    {
        public readonly List<bool> calls = new();
        public int updates;
        protected internal override void Update() => updates++;
        protected internal override void OnApplicationPause(bool paused) => calls.Add(paused);
    }

    /// <summary>
    /// The parts of a small mixed scene that tests change one at a time: two solids, a camera, a
    /// text and a picture made in code.
    /// </summary>
    sealed class Scene
    {
        public GameObject cube = null!, falling = null!;
        public Text label = null!;
        public Image picture = null!;
        public Texture2D pictureTexture = null!;
        public MeshRenderer cubeRenderer = null!;
        public Camera camera = null!;

        public static Scene Build()
        {
            var s = new Scene();
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            s.camera = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(0, 0, 8);
            s.cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            s.cubeRenderer = s.cube.GetComponent<MeshRenderer>()!;
            s.falling = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            // Set apart from the cube, so that hiding or dropping it changes pixels of its own.
            s.falling.transform.position = new Vector3(2, 2, 0);
            var canvas = Ui.Canvas();
            s.label = Ui.Label(canvas.transform, "Label", "Hello", 60, Color.White);
            s.pictureTexture = new Texture2D(4, 4, "camera picture");
            s.pictureTexture.Fill(Color.Red);
            s.picture = Ui.Picture(canvas.transform, "Picture", s.pictureTexture, new Vector2(0, -300), new Vector2(200, 200));
            return s;
        }
    }

    static (XvfbDisplay display, HeadlessHost host, RaylibBackend backend) Open()
    {
        var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
        var backend = (RaylibBackend)host.Engine.Backend;
        // Skip.If throws, so the caller never gets the pair to dispose; both are let go here
        // first, the host before the display its window is on.
        if (!backend.IsOpen) { host.Dispose(); display!.Dispose(); Skip.If(true, "The window could not be opened on this display."); }
        // The caller owns both from here on and disposes them, again the host first, by nesting
        // its using inside the display's.
        return (display!, host, backend);
    }

    /// <summary>Frames drawn over the next few steps (quick ones: well inside the keep-alive period).</summary>
    static long Drawn(HeadlessHost host, RaylibBackend backend, int frames)
    {
        long before = backend.FramesDrawn;
        host.Step(frames);
        return backend.FramesDrawn - before;
    }

    [SkippableFact]
    public void A_still_frame_is_drawn_once_and_every_visible_change_draws_again()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            var s = Scene.Build();
            // The first frames draw the new scene; they must be over before a still one can be
            // expected to cost nothing.
            host.Step(3);
            Assert.Equal(0, Drawn(host, backend, 5));

            // The changes run in this order on one scene and add up. The cube already wears the
            // picture when its pixels change, and the camera must be disabled before enabling it
            // can count as a change.
            var changes = new (string what, Action change)[]
            {
                ("a moved cube", () => s.cube.transform.position = new Vector3(0.5f, 0, 0)),
                ("a turned camera", () => s.camera.transform.eulerAngles = new Vector3(0, 3, 0)),
                ("a material colour", () => s.cubeRenderer.material.color = Color.Red),
                ("a new picture on the cube", () => s.cubeRenderer.material.mainTexture = s.pictureTexture),
                ("a new text", () => s.label.text = "World"),
                ("a label's colour", () => s.label.color = Color.Black),
                ("new pixels in a shown picture", () => { s.pictureTexture.Fill(Color.Blue); s.pictureTexture.Apply(); }),
                ("a hidden object", () => s.falling.SetActive(false)),
                ("a disabled camera", () => s.camera.enabled = false),
                ("an enabled camera", () => s.camera.enabled = true),
            };
            foreach (var (what, change) in changes)
            {
                change();
                // One step must draw exactly once and the next four not at all, so both a missed
                // change and one that keeps causing redraws are caught.
                Assert.True(Drawn(host, backend, 1) == 1, $"{what} was not drawn");
                Assert.True(Drawn(host, backend, 4) == 0, $"after {what} still frames were drawn again");
            }

            // A request counts once: of three steps only one draws, though nothing changed.
            backend.RequestRedraw();
            Assert.Equal(1, Drawn(host, backend, 3));
        }
    }

    [SkippableFact]
    public void Whatever_keeps_moving_keeps_frames_coming()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            var s = Scene.Build();
            host.Step(3);

            Tween.Move(s.cube, new Vector3(2, 0, 0), 1f);
            Assert.Equal(10, Drawn(host, backend, 10));
            // Longer than the tween's one second, so the cube has arrived and the window must be
            // still again.
            host.StepSeconds(1.1f);
            Assert.Equal(0, Drawn(host, backend, 5));

            var body = s.falling.AddComponent<Rigidbody>();
            body.useGravity = true;
            host.Step(2);
            // physics steps 50 times a second: a frame without a step looks like the one before
            Assert.InRange(Drawn(host, backend, 12), 9, 12);
            // A kinematic body no longer falls, so frames stop although the Rigidbody is still
            // there.
            body.isKinematic = true;
            host.Step(2);
            Assert.Equal(0, Drawn(host, backend, 5));

            var burst = new GameObject("Burst").AddComponent<ParticleSystem>();
            // Long enough for particles to outlast the frames counted here.
            burst.lifetime = 5;
            host.Step(2);
            Assert.Equal(10, Drawn(host, backend, 10));
        }
    }

    [SkippableFact]
    public void A_hidden_window_pauses_the_program_and_draws_nothing_until_it_is_back()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            var listener = new GameObject("Listener").AddComponent<PauseListener>();
            var loop = new WindowLoop(host.Engine, backend) { Unpaced = true };
            // Brings the loop into its normal running state, so the empty call list shows that
            // starting up is not reported as a pause.
            for (int i = 0; i < 3; i++) loop.RunFrame();
            Assert.Empty(listener.calls);

            Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            // Noted before the loop sees the hidden window: not even the frame that finds it
            // hidden may update or draw.
            int updates = listener.updates;
            long drawn = backend.FramesDrawn;
            for (int i = 0; i < 3; i++) loop.RunFrame();
            Assert.True(loop.Paused);
            // Three frames while hidden give a single call; the pause is reported when it begins,
            // not on each frame.
            Assert.Equal(new[] { true }, listener.calls);
            Assert.Equal(updates, listener.updates);
            Assert.Equal(drawn, backend.FramesDrawn);

            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            // One frame is enough to resume, update and draw, as the checks below count exactly
            // one of each.
            loop.RunFrame();
            Assert.False(loop.Paused);
            Assert.Equal(new[] { true, false }, listener.calls);
            Assert.Equal(updates + 1, listener.updates);
            Assert.Equal(drawn + 1, backend.FramesDrawn);
            Assert.True(host.Engine.Time.unscaledDeltaTime < 0.1f, "the time away counted as a frame");
        }
    }

    [SkippableFact]
    public void A_still_scene_under_a_changing_interface_is_copied_and_looks_as_drawn()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            var s = Scene.Build();
            s.falling.GetComponent<MeshRenderer>()!.material.color = new Color(1, 0.5f, 0, 0.5f); // blended into the copy
            // Nearer the camera than the cube and partly over it, so the half-clear sphere blends
            // with what lies behind it.
            s.falling.transform.position = new Vector3(0.4f, 0.3f, 1);
            host.Step(3);
            // A change in the scene itself makes the next frame draw it anew, which gives the
            // reference picture.
            s.cube.transform.position = new Vector3(0.5f, 0, 0);
            host.Step(1);
            var drawn = backend.CaptureFrame()!;
            long copies = backend.StillSceneCopies;

            s.label.text = "World";
            host.Step(1);
            // Back to the first text, so the two captures should show the same interface and
            // differ only in how the scene got there.
            s.label.text = "Hello";
            host.Step(1);
            var copied = backend.CaptureFrame()!;
            // Two steps and the capture make three frames, each of which must have copied the
            // scene.
            Assert.True(backend.StillSceneCopies - copies >= 3, "the still scene was drawn again");
            int differ = 0;
            for (int i = 0; i < drawn.pixels.Length; i++) if (Math.Abs(drawn.pixels[i] - copied.pixels[i]) > 1) differ++;
            Assert.Equal(0, differ);

            s.cube.transform.position = new Vector3(-0.5f, 0, 0);
            copies = backend.StillSceneCopies;
            host.Step(1);
            Assert.Equal(copies, backend.StillSceneCopies); // a moved scene is drawn, not copied
        }
    }

    /// <summary>A picture of scattered colours, so a piece drawn with the wrong part of it shows.</summary>
    static Texture2D Pattern(int w, int h, int seed, bool clearCorners = false)
    {
        // A fixed seed gives the same colours on each run, and different seeds give pictures that
        // can be told apart.
        var random = new Random(seed);
        var t = new Texture2D(w, h, "pattern " + seed);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Blocks of 4 by 4 in each corner: for 40 by 30 these are x below 4 or from 36,
                // with y below 4 or from 26.
                bool corner = (x < 4 || x >= w - 4) && (y < 4 || y >= h - 4);
                float a = !clearCorners ? 1 : corner ? 0 : x == 6 ? 0.5f : 1; // a half-clear column inside too
                t.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), a));
            }
        t.Apply();
        return t;
    }

    [SkippableFact]
    public void Interface_under_an_opaque_picture_is_left_out_and_the_frame_looks_as_drawn_in_full()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            var canvas = Ui.Canvas(referenceResolution: new Vector2(400, 300));
            // The order of creation is the order of drawing: what comes later lies on top and may
            // hide what is here.
            Ui.Panel(canvas.transform, "Backdrop", Color.White, sprite: Pattern(64, 48, 1));
            // a tinted frame with clear corners, mirrored, whose opaque inside covers too
            var frame = Ui.Picture(canvas.transform, "Frame", Pattern(40, 30, 2, clearCorners: true), new Vector2(-10.3f, 5.6f), new Vector2(260.5f, 190.25f), false);
            frame.color = new Color(0.2f, 0.3f, 0.6f);
            // A negative scale turns left and right round, so the opaque inside has to be worked
            // out for a mirrored picture too.
            frame.transform.localScale = new Vector3(-1, 1, 1);
            // Lies wholly behind the camera picture below and can be left out, while the next
            // label crosses that picture's left edge and must still show in part.
            Ui.Label(canvas.transform, "Under", "Hidden", 20, Color.Black).rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-10, 5), new Vector2(80, 30));
            Ui.Label(canvas.transform, "Across", "Across the edge", 20, Color.Black).rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-120, 60), new Vector2(150, 30));
            Ui.Picture(canvas.transform, "Camera picture", Pattern(64, 48, 3), new Vector2(-10.3f, 5.6f), new Vector2(240.7f, 170.3f), false);
            // Half clear, so what is under it has to be drawn.
            Ui.Picture(canvas.transform, "Card", null, new Vector2(40.2f, -60.4f), new Vector2(150, 50), false).color = new Color(1, 1, 1, 0.5f);
            // an opaque picture reaching out of a clip covers only inside it
            var view = Ui.Picture(canvas.transform, "View", null, new Vector2(150.5f, -100.25f), new Vector2(80.5f, 60.5f), false);
            view.color = new Color(1, 1, 1, 0.3f);
            // The mask clips the picture inside, which is larger than the view: 100 by 90 against
            // 80.5 by 60.5.
            view.gameObject.AddComponent<Mask>();
            Ui.Picture(view.transform, "Inside", Pattern(16, 16, 4), new Vector2(20, 10), new Vector2(100, 90), false);
            host.Step(3);

            var leftOut = backend.CaptureFrame(Artifacts.ScreenshotPath("platform", "covered-left-out"))!;
            // The camera picture covers about 240 by 170 pixels, and both the backdrop and the
            // frame lie beneath it, hence twice that area, 81600.
            Assert.True(backend.CoveredAreaLeftOut > 240 * 170 * 2, $"only {backend.CoveredAreaLeftOut:F0} px left out");
            // The same scene is captured again with nothing left out, as the reference for the
            // comparison.
            backend.LeaveOutCovered = false;
            var full = backend.CaptureFrame()!;
            Assert.Equal(0, backend.CoveredAreaLeftOut);
            int differ = 0;
            // A difference of 1 in a channel is allowed as rounding; a wrongly omitted piece would
            // show the scattered colours under it.
            for (int i = 0; i < full.pixels.Length; i++) if (Math.Abs(full.pixels[i] - leftOut.pixels[i]) > 1) differ++;
            Assert.Equal(0, differ);
        }
    }

    [SkippableFact]
    public void Only_the_changed_part_is_drawn_and_shown_again_and_the_window_looks_as_drawn_whole()
    {
        var (display, host, backend) = Open();
        using (display)
        using (host)
        {
            // The reference resolution equals the window's, so one interface unit is one pixel and
            // the fractional places below fall between pixels.
            var canvas = Ui.Canvas(referenceResolution: new Vector2(400, 300));
            Ui.Panel(canvas.transform, "Backdrop", Color.White, sprite: Pattern(64, 48, 1));
            var cameraPicture = Pattern(64, 48, 2);
            Ui.Picture(canvas.transform, "Camera picture", cameraPicture, new Vector2(-60.3f, 20.6f), new Vector2(200.7f, 150.3f), false);
            var card = Ui.Picture(canvas.transform, "Card", null, new Vector2(40.2f, -60.4f), new Vector2(150, 50), false);
            card.color = new Color(1, 1, 1, 0.5f);
            var label = Ui.Label(canvas.transform, "Count", "1/12", 24, Color.Black);
            label.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 110), new Vector2(100, 40));
            var view = Ui.Picture(canvas.transform, "View", null, new Vector2(150.5f, -90.25f), new Vector2(80.5f, 60.5f), false);
            view.color = new Color(0, 0, 0, 0.3f);
            view.gameObject.AddComponent<Mask>();
            var inside = Ui.Picture(view.transform, "Inside", Pattern(16, 16, 3), new Vector2(20, 10), new Vector2(60, 50), false);
            host.Step(3);
            // Comes after the first frames and before the counts; where whole frames are swapped
            // there are no part frames to check.
            Skip.IfNot(backend.ShowsParts, "This drawing library's frames are swapped whole.");

            // Each change touches a small area in its own way: new pixels, a half-clear piece that
            // uncovers its old place, a longer text, and a move cut off by a mask.
            var changes = new (string what, Action change)[]
            {
                ("new pixels in the camera picture", () => { cameraPicture.SetPixels(Pattern(64, 48, 4).pixels, 64, 48); cameraPicture.Apply(); }),
                ("a moved half-clear card", () => card.rectTransform!.anchoredPosition += new Vector2(30.5f, 10.25f)),
                ("a new text", () => label.text = "12/12"),
                ("a picture moved in a clip", () => inside.rectTransform!.anchoredPosition += new Vector2(-25, -20)),
            };
            foreach (var (what, change) in changes)
            {
                long parts = backend.PartFrames;
                change();
                host.Step(1);
                Assert.True(backend.PartFrames == parts + 1, $"{what}: the whole frame was drawn");
                // Has to be read before the redraw below, which would replace the patched window
                // with a frame drawn whole.
                var shown = backend.ReadShownPixels();
                Assert.NotNull(shown);
                backend.RequestRedraw();
                var whole = backend.CaptureFrame()!;
                int differ = 0;
                // Every fourth byte is alpha and is left out; the colours may differ by 1.
                for (int i = 0; i < whole.pixels.Length; i++)
                    if (i % 4 != 3 && Math.Abs(whole.pixels[i] - shown![i]) > 1) differ++;
                Assert.True(differ == 0, $"{what}: {differ} bytes on the screen differ from the frame drawn whole");
            }
        }
    }
}

/// <summary>Without full-window multisampling, slanted edges that matter are still drawn smooth.</summary>
public sealed class SmoothEdgeTests
{
    [SkippableFact]
    public void A_slanted_line_has_soft_edges_in_the_window()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        using var host = new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300));
        var backend = (RaylibBackend)host.Engine.Backend;
        Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // Red on black makes the red channel a measure of how much of a pixel the line covers.
        cam.backgroundColor = Color.Black;
        cam.transform.position = new Vector3(0, 0, 8);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-3, -2, 0), new Vector3(3, 2, 0) });
        line.startWidth = line.endWidth = 0.6f;
        line.startColor = line.endColor = Color.Red;
        host.Step(2);
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath("platform", "slanted-line"))!;

        int rows = 0, soft = 0;
        // Takes every fourth row from 110 to 186, 20 in all, around the middle of the window,
        // where the line crosses the full row.
        for (int y = 110; y < 190; y += 4, rows++)
            for (int x = 0; x < shot.width; x++)
            {
                float r = shot.GetPixel(x, y).r;
                // Without smoothing, red would be either 0 or 1 and no pixel would fall in this
                // range.
                if (r > 0.15f && r < 0.85f) soft++;
            }
        // Each row crosses both edges of the line, so one soft pixel an edge makes at least 40.
        Assert.True(soft >= rows * 2, $"{soft} partly covered pixels on {rows} rows crossing both edges");
    }
}

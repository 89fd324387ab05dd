using System.Numerics;
using System.Text;
using Storybook.Platform.Interface;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Storybook.Platform.Rendering;

/// <summary>
/// The real window: draws every enabled camera's view of the scene and then the interface, and reads mouse,
/// keyboard, gamepad and emulated tilt. The window opens when the engine is made; meshes, the shader, fonts and
/// pictures are made on first use. Escape never closes the window (it is the back key); its close button does.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    /// <summary>The title of a window whose program gave none (tests, tools).</summary>
    public const string DefaultTitle = "Window";

    /// <summary>The window's title: the program's name.</summary>
    public string Title { get; init; } = DefaultTitle;

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly int? requestedWidth, requestedHeight;
    readonly Dictionary<Texture2D, UploadedTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshKind, (RL.Mesh body, RL.Mesh front, bool shared)> meshes = new();
    readonly List<(Renderer r, float depth)> transparent = new();
    readonly StringBuilder typedBuffer = new();
    readonly HashSet<int> tappedKeys = new();
    readonly WindowPointerEvents pointerEvents = new();
    Engine? engine;
    RaylibPainter? painter;
    RaylibFonts? fonts;
    bool open, shaderReady, fullScreenApplied;
    ScreenOrientation appliedOrientation;
    RL.Shader shader;
    RL.Material rlMaterial;
    int locLightDir, locLightColor, locAmbient, locLit, locUvRect;
    Texture2D? particleDot, softEdge;
    long frame;
    string? lastInterfaceError;
    string? captureRequestPath;
    Texture2D? captured;
    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    Light? light;
    readonly SceneSignature scene = new();
    FrameRecorder? recorder;
    bool redrawRequested = true;
    readonly System.Diagnostics.Stopwatch sinceDrawn = System.Diagnostics.Stopwatch.StartNew();
    int sweptAtLoad;

    /// <summary>Opens a window sized for the engine's orientation (portrait 540 × 960, landscape 1280 × 720, shrunk to fit the monitor).</summary>
    public RaylibBackend() { }

    /// <summary>Opens a window of exactly this size (tests, screenshots).</summary>
    public RaylibBackend(int width, int height)
    {
        requestedWidth = Math.Max(1, width);
        requestedHeight = Math.Max(1, height);
    }

    /// <summary>The virtual device the arrow keys, WASD and a gamepad's left stick tilt.</summary>
    public TiltEmulator Tilt { get; } = new();

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => open;

    public bool CloseRequested => !open || Raylib.WindowShouldClose();

    internal RaylibFonts Fonts => fonts ??= new RaylibFonts();
    internal uint WhiteTextureId => Rlgl.GetTextureIdDefault();

    /// <summary>Window size that a program asking for this orientation gets by default.</summary>
    public static (int width, int height) DefaultSize(ScreenOrientation o) =>
        o == ScreenOrientation.Portrait ? (540, 960) : (1280, 720);

    public void Open(Engine engine)
    {
        this.engine = engine;
        if (open) return;
        var s = engine.Screen;
        var (w, h) = requestedWidth is int rw && requestedHeight is int rh ? (rw, rh) : DefaultSize(s.orientation);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("The window could not be opened: there is no display (DISPLAY is not set).");
            return;
        }
        Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?).");
            return;
        }
        open = true;
        pointerEvents.Hook();
        Raylib.SetExitKey(RL.KeyboardKey.Null);
        Raylib.SetTargetFPS(engine.TargetFrameRate);
        if (requestedWidth == null)
        {
            var (fw, fh) = FitToMonitor(w, h);
            if (fw != w || fh != h) Raylib.SetWindowSize(fw, fh);
        }
        ReportSize(s);
        s.orientation = Raylib.GetScreenWidth() > Raylib.GetScreenHeight() ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        appliedOrientation = s.orientation;
        fullScreenApplied = s.fullScreen = false;
        painter = new RaylibPainter(this);
        fonts = new RaylibFonts(); // starts looking for the font files in the background
        // Scenes lay words out by their measured width while they are built, before their first frame is drawn.
        InterfaceRenderer.UseTextMeasurer(engine, painter);
    }

    static (int, int) FitToMonitor(int w, int h)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return (w, h);
        float scale = MathF.Min(1f, MathF.Min(mw * 0.92f / w, mh * 0.88f / h));
        return (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
    }

    static void ReportSize(ScreenState s) => s.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // ---- input ----

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        if (!open || engine == null) return;
        ReportSize(engine.Screen);

        PollPointer(input, pointerEvents, Raylib.GetMousePosition(), b => Raylib.IsMouseButtonDown((RL.MouseButton)b));
        input.pointerPresent = Raylib.IsCursorOnScreen();
        input.wheel = Raylib.GetMouseWheelMove();

        // a tap shorter than a frame is pressed and released within one poll: the press queue still has it
        tappedKeys.Clear();
        for (int k = (int)Raylib.GetKeyPressed(); k != 0; k = (int)Raylib.GetKeyPressed()) tappedKeys.Add(k);
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var k in AllKeys)
        {
            bool down = Raylib.IsKeyDown((RL.KeyboardKey)(int)k) || (pad && PadHolds(k));
            if (!down && tappedKeys.Contains((int)k)) input.SetKey(k, true);
            input.SetKey(k, down);
        }

        typedBuffer.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typedBuffer.Append(char.ConvertFromUtf32(cp));
        input.typed = typedBuffer.ToString();

        if (Raylib.IsKeyPressed(RL.KeyboardKey.F11)) engine.Screen.fullScreen = !engine.Screen.fullScreen;

        Vector2? stick = null;
        if (Raylib.IsGamepadAvailable(0))
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
        input.stick = stick ?? Vector2.Zero;
        input.acceleration = Tilt.Update(engine.Time.unscaledDeltaTime, TiltEmulator.KeyDirection(input), stick);
    }

    /// <summary>A gamepad's pad and face buttons are the keys they stand for: arrows, A for Enter, B for Escape (back).</summary>
    static bool PadHolds(Key k) => k switch
    {
        Key.Up => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceUp),
        Key.Down => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceDown),
        Key.Left => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceLeft),
        Key.Right => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceRight),
        Key.Enter => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown),
        Key.Escape => Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceRight),
        _ => false,
    };

    /// <summary>
    /// The pointer and its buttons for this frame: the window's events in order when they are had (a press at the
    /// place it happened, a click within one poll over two frames), else the polled state.
    /// </summary>
    internal static void PollPointer(InputState input, WindowPointerEvents events, Vector2 polledPosition, Func<int, bool> polledDown)
    {
        var (waiting, took) = events.Deliver(input);
        // a frame with a press or release keeps the pointer where it happened; the next one catches up
        if (!took) input.SetPointer(polledPosition);
        for (int b = 0; b < InputState.ButtonCount; b++)
            if (!waiting[b]) input.SetButton(b, polledDown(b));
    }

    // ---- the frame ----

    public void Render(Engine engine)
    {
        if (!open) return;
        this.engine = engine;
        ApplyWindowState(engine.Screen);
        ReportSize(engine.Screen);

        CollectScene(engine);
        RecordInterface(engine);
        bool sceneChanged = scene.Changed();
        bool changed = sceneChanged | recorder!.Changed();
        if (!changed && !redrawRequested && !DrawEveryFrame && captureRequestPath == null
            && sinceDrawn.Elapsed.TotalSeconds < KeepAliveSeconds)
        {
            // nothing to show that is not on the screen already: only take the window's events
            FramesLeftOut++;
            Raylib.PollInputEvents();
            return;
        }
        var part = ChangedPart(changed);
        redrawRequested = false;
        sinceDrawn.Restart();
        if (++frame == 1)
            Log.Debug($"First frame drawn, {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the program started.");

        if (part is { } p)
        {
            DrawPart(p);
            ReleaseTexturesOfLeftScenes(engine);
            return;
        }
        bool fromStill = DrawStillScene(sceneChanged);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        if (fromStill) CopyStillScene();
        else DrawScene();
        DrawInterface();
        if (captureRequestPath != null) Capture();
        if (present != null && PresentsItself())
        {
            Rlgl.DrawRenderBatchActive();
            present.Show(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.PollInputEvents();
            backKept = true;
            (keptWidth, keptHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            wholeShown.Restart();
        }
        else
        {
            Raylib.EndDrawing();
            backKept = false; // after a swap the back buffer's pixels are not ours to count on
        }
        ReleaseTexturesOfLeftScenes(engine);
    }

    // ---- drawing only the changed part ----

    // With a software drawing library every pixel costs; while only a part of a flat frame changes (the camera
    // picture under a still interface), only that part is drawn again, into a back buffer that is never swapped
    // (its pixels stay), and only that part is shown.
    SubBufferPresent? present;
    bool presentLooked, backKept;
    int keptWidth, keptHeight;
    readonly System.Diagnostics.Stopwatch wholeShown = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Draws only the part of a flat frame that changed, where the drawing library allows (on by default).</summary>
    public bool DrawOnlyChanged { get => drawOnlyChanged; set { drawOnlyChanged = value; redrawRequested = true; } }
    bool drawOnlyChanged = true;

    /// <summary>Frames of which only the changed part was drawn.</summary>
    public long PartFrames { get; private set; }

    /// <summary>What the window shows now, read back from the display (RGBA rows from the top); null where frames are swapped.</summary>
    internal byte[]? ReadShownPixels() => ShowsParts ? present!.ReadShown(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : null;

    /// <summary>Whether frames are shown by copying the back buffer to the window (a software drawing library), not swapped.</summary>
    public bool ShowsParts => present != null && DrawOnlyChanged;

    bool PresentsItself()
    {
        if (!presentLooked)
        {
            presentLooked = true;
            present = SubBufferPresent.Open();
            if (present != null) Log.Debug("A software drawing library: a frame of which a part changed draws and shows only that part.");
        }
        return present != null && DrawOnlyChanged && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
    }

    /// <summary>The window pixels to draw again, or null for the whole frame.</summary>
    (int x, int y, int w, int h)? ChangedPart(bool changed)
    {
        if (!PresentsItself() || cameras.Count != 0) return null;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // the whole window now and then: its pixels may have been lost on the screen (covered, moved)
        if (!backKept || keptWidth != w || keptHeight != h || redrawRequested || wholeShown.Elapsed.TotalSeconds >= KeepAliveSeconds) return null;
        var part = (x0: 0, y0: 0, x1: 0, y1: 0);
        if (changed)
        {
            if (recorder!.ChangedArea() is not { } a) return null;
            if (a.width > 0 && a.height > 0)
                part = (Math.Clamp((int)MathF.Floor(a.x) - 1, 0, w), Math.Clamp((int)MathF.Floor(a.y) - 1, 0, h),
                    Math.Clamp((int)MathF.Ceiling(a.xMax) + 1, 0, w), Math.Clamp((int)MathF.Ceiling(a.yMax) + 1, 0, h));
        }
        if (DrawEveryFrame)
        {
            part = MovingPart(part);
            if (part.x1 <= part.x0 || part.y1 <= part.y0) return null; // a still frame costs what it did: drawn whole
        }
        // a part over most of the window gains little over the whole
        if ((long)(part.x1 - part.x0) * (part.y1 - part.y0) > (long)w * h * 6 / 10) return null;
        return (part.x0, part.y0, part.x1 - part.x0, part.y1 - part.y0);
    }

    // A bench drawing every frame draws in each all that changed over the last second or so: the cost of the
    // scene while it moves (the camera picture comes at its own rate), not of its quiet frames; a scene in which
    // nothing moves is drawn whole, as a still frame was measured before.
    (int x0, int y0, int x1, int y1) movedNow, movedBefore;
    readonly System.Diagnostics.Stopwatch movedSince = System.Diagnostics.Stopwatch.StartNew();

    (int x0, int y0, int x1, int y1) MovingPart((int x0, int y0, int x1, int y1) part)
    {
        static (int, int, int, int) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
            a.x1 <= a.x0 || a.y1 <= a.y0 ? b : b.x1 <= b.x0 || b.y1 <= b.y0 ? a
            : (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));
        if (movedSince.Elapsed.TotalSeconds >= 0.6)
        {
            movedBefore = movedNow;
            movedNow = default;
            movedSince.Restart();
        }
        movedNow = Union(movedNow, part);
        return Union(movedNow, movedBefore);
    }

    void DrawPart((int x, int y, int w, int h) p)
    {
        PartFrames++;
        Raylib.BeginDrawing();
        if (p.w > 0 && p.h > 0)
        {
            Raylib.BeginScissorMode(p.x, p.y, p.w, p.h);
            Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
            painter!.Bounds = new Rect(p.x, p.y, p.w, p.h);
            try { DrawInterface(); }
            finally { painter.Bounds = null; }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
        if (captureRequestPath != null) Capture();
        Rlgl.DrawRenderBatchActive();
        if (p.w > 0 && p.h > 0) present!.Show(p.x, Raylib.GetRenderHeight() - p.y - p.h, p.w, p.h);
        Raylib.PollInputEvents();
    }

    // ---- the still scene ----

    // A scene that stood still for a frame is drawn once more into a picture of the window's size, and then
    // copied while it stays still: the interface over it may change (a tween, a panel) without the 3D part,
    // the costly one on a software drawing library, being drawn again.
    RL.RenderTexture2D still;
    bool stillReady;
    int stillFrames;

    /// <summary>Frames whose scene was copied from the still picture instead of drawn.</summary>
    public long StillSceneCopies { get; private set; }

    bool DrawStillScene(bool sceneChanged)
    {
        if (cameras.Count == 0 || sceneChanged)
        {
            stillReady = false;
            stillFrames = 0;
            return false;
        }
        if (stillReady) return true;
        // the first still frame is drawn as usual: a scene that changes every other frame gains nothing
        if (++stillFrames < 2) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (still.Id == 0 || still.Texture.Width != w || still.Texture.Height != h)
        {
            if (still.Id != 0) Raylib.UnloadRenderTexture(still);
            still = Raylib.LoadRenderTexture(w, h);
            if (still.Id == 0) return false;
            Raylib.SetTextureFilter(still.Texture, RL.TextureFilter.Point);
        }
        Raylib.BeginTextureMode(still);
        Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        DrawScene();
        Raylib.EndTextureMode();
        stillReady = true;
        return true;
    }

    void CopyStillScene()
    {
        StillSceneCopies++;
        var t = still.Texture;
        // copied as it is: its alpha is what blending left, not coverage
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, -t.Height), new RL.Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws every frame, changed or not (benchmarks of what a frame costs).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Draws the next frame even if it looks like the last (the window came back, its picture may be lost).</summary>
    public void RequestRedraw() => redrawRequested = true;

    /// <summary>Frames drawn, and frames left out because they would have looked like the last one.</summary>
    public long FramesDrawn => frame;
    public long FramesLeftOut { get; private set; }

    /// <summary>
    /// An unchanged frame is still drawn this often, so a window whose picture the system lost (uncovered,
    /// moved to another screen) does not stay blank.
    /// </summary>
    const double KeepAliveSeconds = 0.5;

    void CollectScene(Engine engine)
    {
        cameras.Clear();
        renderers.Clear();
        foreach (var c in engine.FindObjectsOfType<Camera>(false)) if (c.enabled) cameras.Add(c);
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        light = null;
        scene.Begin();
        if (cameras.Count == 0) return;
        foreach (var r in engine.FindObjectsOfType<Renderer>(false)) if (r.enabled) renderers.Add(r);
        light = engine.FindObjectsOfType<Light>(false).FirstOrDefault(l => l.enabled);
        foreach (var c in cameras) scene.AddCamera(c);
        scene.AddLight(light);
        foreach (var r in renderers) scene.AddRenderer(r);
    }

    void RecordInterface(Engine engine)
    {
        recorder ??= new FrameRecorder(painter!);
        recorder.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            InterfaceRenderer.Draw(engine, recorder);
            lastInterfaceError = null;
        }
        catch (Exception ex)
        {
            // one line per distinct failure, not one per frame
            if (ex.Message != lastInterfaceError) Log.Error($"Drawing the interface failed: {ex}");
            lastInterfaceError = ex.Message;
        }
    }

    void ApplyWindowState(ScreenState s)
    {
        if (s.fullScreen != fullScreenApplied)
        {
            fullScreenApplied = s.fullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (s.orientation != appliedOrientation)
        {
            appliedOrientation = s.orientation;
            if (!fullScreenApplied)
            {
                var (w, h) = DefaultSize(s.orientation);
                (w, h) = FitToMonitor(w, h);
                Raylib.SetWindowSize(w, h);
            }
        }
    }

    void DrawInterface()
    {
        if (painter == null || recorder == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            if (LeaveOutCovered) recorder.Replay(painter, OpaqueUv);
            else recorder.Replay(painter);
        }
        catch (Exception ex)
        {
            if (ex.Message != lastInterfaceError) Log.Error($"Drawing the interface failed: {ex}");
            lastInterfaceError = ex.Message;
        }
        painter.Reset();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Leaves out the parts of the interface that a later opaque picture covers (on by default; off draws every
    /// layer, to compare).
    /// </summary>
    public bool LeaveOutCovered { get => leaveOutCovered; set { leaveOutCovered = value; redrawRequested = true; } }
    bool leaveOutCovered = true;

    /// <summary>Window pixels of the interface left out of the last frame drawn because an opaque picture covered them.</summary>
    public double CoveredAreaLeftOut => recorder?.CoveredAreaLeftOut ?? 0;

    /// <summary>
    /// The part of a picture that is opaque wherever the filter samples it, in texture fractions: all of a picture
    /// without transparent pixels, else its largest opaque rectangle less a pixel at each side; none for a
    /// picture with transparency that changed this frame (not worth searching).
    /// </summary>
    Rect? OpaqueUv(Texture2D t)
    {
        var e = Upload(t, Vector2.Zero);
        if (e.FullyOpaque) return new Rect(0, 0, 1, 1);
        if (e.OpaqueFor == e.Version) return e.Opaque;
        if (e.VersionSince == frame) return null;
        e.OpaqueFor = e.Version;
        e.Opaque = LargestOpaqueRectangle(t.Pixels, t.width, t.height);
        return e.Opaque;
    }

    /// <summary>After an upload: a picture that can be read from its file again lets its bytes go, its opaque part found first.</summary>
    static void ReleasePixels(Texture2D t, UploadedTexture e)
    {
        if (!t.WillReleasePixels) return;
        if (!e.FullyOpaque && e.OpaqueFor != e.Version)
        {
            e.OpaqueFor = e.Version;
            e.Opaque = LargestOpaqueRectangle(t.Pixels, t.width, t.height);
        }
        t.ReleaseUploadedPixels();
    }

    static Rect? LargestOpaqueRectangle(ReadOnlySpan<byte> rgba, int w, int h)
    {
        // the largest rectangle under the histogram of opaque runs ending at each row
        var heights = new int[w + 1];
        var stack = new int[w + 1];
        long best = 0;
        int bx = 0, by = 0, bw = 0, bh = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4 + 3;
            for (int x = 0; x < w; x++) heights[x] = rgba[row + x * 4] == 255 ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int height = x < w ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= height)
                {
                    int hh = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)hh * (x - left);
                    if (area > best) { best = area; bx = left; bw = x - left; by = y - hh + 1; bh = hh; }
                }
                stack[top++] = x;
            }
        }
        // bilinear sampling reads the neighbouring pixel too
        if (bw <= 2 || bh <= 2) return null;
        return new Rect((bx + 1f) / w, (by + 1f) / h, (bw - 2f) / w, (bh - 2f) / h);
    }

    void DrawScene()
    {
        if (cameras.Count == 0) return;
        EnsureShader();
        SetLight(light);
        foreach (var cam in cameras) DrawCamera(engine!, cam, renderers);
    }

    void SetLight(Light? light)
    {
        Vector3 dir = light?.direction ?? Light.DefaultDirection;
        var c = light != null ? light.color : Light.DefaultColor;
        float k = light?.intensity ?? 1f;
        var a = light?.ambient ?? Light.DefaultAmbient;
        Raylib.SetShaderValue(shader, locLightDir, dir, RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, new Vector3(c.r * k, c.g * k, c.b * k), RL.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(a.r, a.g, a.b), RL.ShaderUniformDataType.Vec3);
    }

    void DrawCamera(Engine engine, Camera cam, List<Renderer> renderers)
    {
        int sw = engine.Screen.width, sh = engine.Screen.height;
        var pr = cam.pixelRect;
        int x0 = Math.Clamp((int)MathF.Round(pr.x), 0, sw), y0 = Math.Clamp((int)MathF.Round(pr.y), 0, sh);
        int x1 = Math.Clamp((int)MathF.Round(pr.xMax), 0, sw), y1 = Math.Clamp((int)MathF.Round(pr.yMax), 0, sh);
        if (x1 <= x0 || y1 <= y0) return;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor.WithAlpha(1)));
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // the camera's own matrices, so what is drawn lines up with its screen-point rays
        var p = cam.pixelRect;
        int vx = (int)MathF.Round(p.x), vy = (int)MathF.Round(p.y), vw = (int)MathF.Round(p.width), vh = (int)MathF.Round(p.height);
        Rlgl.Viewport(vx, sh - vy - vh, vw, vh);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        drawingWith = cam;
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (r is MeshRenderer m && !IsTransparent(m)) DrawMeshRenderer(m);
            else if (r is MeshRenderer or TextMesh or LineRenderer or ParticleSystem)
                transparent.Add((r, Vector3.Dot(r.transform.position - camPos, camFwd)));
        }
        transparent.Sort((a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.r.sortingOrder.CompareTo(b.r.sortingOrder));
        foreach (var (r, _) in transparent)
        {
            switch (r)
            {
                case MeshRenderer m: Rlgl.DrawRenderBatchActive(); DrawMeshRenderer(m); break;
                case TextMesh t: DrawTextMesh(t); break;
                case LineRenderer l: DrawLine(l, camPos); break;
                case ParticleSystem ps: DrawParticles(ps, cam); break;
            }
        }

        drawingWith = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndScissorMode();
    }

    // ---- meshes ----

    bool IsTransparent(MeshRenderer m)
    {
        var mats = m.materials;
        var baseMat = mats.Length >= 2 ? mats[1] : mats[0];
        return baseMat.MaybeTransparent || (baseMat.mainTexture != null && Upload(baseMat.mainTexture, DrawnPixels(m, baseMat)).HasAlpha);
    }

    Camera? drawingWith;

    /// <summary>
    /// For a flat quad, the window pixels its whole picture takes across and down (the larger of each pair of
    /// opposite edges); every pixel of the picture for any other mesh.
    /// </summary>
    Vector2 DrawnPixels(MeshRenderer m, Material mat)
    {
        if (m.mesh != MeshKind.Quad || drawingWith is not { } cam) return EveryPixel;
        var world = m.transform.localToWorldMatrix;
        Vector3 Corner(float x, float y) => cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), world));
        Vector3 a = Corner(-0.5f, -0.5f), b = Corner(0.5f, -0.5f), c = Corner(-0.5f, 0.5f), d = Corner(0.5f, 0.5f);
        if (a.Z <= 0 || b.Z <= 0 || c.Z <= 0 || d.Z <= 0) return EveryPixel;
        static float Length(Vector3 from, Vector3 to) => new Vector2(to.X - from.X, to.Y - from.Y).Length();
        float across = MathF.Abs(mat.mainTextureScale.X), down = MathF.Abs(mat.mainTextureScale.Y);
        if (across <= 0 || down <= 0) return EveryPixel;
        return new Vector2(MathF.Max(Length(a, b), Length(c, d)) / across, MathF.Max(Length(a, c), Length(b, d)) / down);
    }

    void DrawMeshRenderer(MeshRenderer m)
    {
        if (m.mesh == MeshKind.None) return;
        var gm = MeshFor(m.mesh);
        var world = m.transform.localToWorldMatrix;
        var model = Matrix4x4.Transpose(world);
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        var mats = m.materials;
        if (mats.Length >= 2)
        {
            DrawPart(gm.body, mats[1], model, DrawnPixels(m, mats[1]));
            DrawPart(gm.front, mats[0], model, DrawnPixels(m, mats[0]));
        }
        else DrawPart(gm.body, mats[0], model, DrawnPixels(m, mats[0]));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    void DrawPart(RL.Mesh mesh, Material mat, Matrix4x4 model, Vector2 drawnPixels)
    {
        var tex = mat.mainTexture != null ? Upload(mat.mainTexture, drawnPixels).Texture : WhiteTexture();
        rlMaterial.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex;
        rlMaterial.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        Raylib.SetShaderValue(shader, locLit, mat.lit ? 1 : 0, RL.ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locUvRect,
            new Vector4(mat.mainTextureOffset.X, mat.mainTextureOffset.Y, mat.mainTextureScale.X, mat.mainTextureScale.Y), RL.ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(mesh, rlMaterial, model);
    }

    (RL.Mesh body, RL.Mesh front, bool shared) MeshFor(MeshKind kind)
    {
        if (meshes.TryGetValue(kind, out var gm)) return gm;
        var (body, front) = MeshData.For(kind);
        var b = ToGpu(body);
        gm = ReferenceEquals(body, front) ? (b, b, true) : (b, ToGpu(front), false);
        meshes[kind] = gm;
        return gm;
    }

    static RL.Mesh ToGpu(MeshData d)
    {
        var m = new RL.Mesh(d.VertexCount, d.TriangleCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = d.Positions[i]; var n = d.Normals[i]; var uv = d.Uvs[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < d.Indices.Count; i++) m.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    void EnsureShader()
    {
        if (shaderReady) return;
        shaderReady = true;
        shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) Log.Error("The scene shader did not compile; meshes are drawn unlit.");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locUvRect = Raylib.GetShaderLocation(shader, "uvRect");
        rlMaterial = Raylib.LoadMaterialDefault();
        rlMaterial.Shader = shader;
    }

    // ---- text, lines, particles: batched quads in world space, unlit ----

    void DrawTextMesh(TextMesh t)
    {
        if (string.IsNullOrEmpty(t.text) || t.material.color.a <= 0) return;
        var font = Fonts.Get(t.bold);
        if (font.BaseSize <= 0) return;
        var tex = t.material.mainTexture != null ? Upload(t.material.mainTexture).Texture : font.Texture;
        float spacing = Fonts.Spacing(font.BaseSize);
        var lines = t.text.Replace("\r", "").Split('\n');
        float lineStep = font.BaseSize * t.lineSpacing;
        var widths = lines.Select(l => Raylib.MeasureTextEx(font, l, font.BaseSize, spacing).X).ToArray();
        float blockW = widths.Max(), blockH = font.BaseSize + lineStep * (lines.Length - 1);
        var (fx, fy) = TextMesh.AnchorFraction(t.anchor);
        float s = t.LineHeight / font.BaseSize;
        var world = t.transform.localToWorldMatrix;
        var (r, g, b, a) = t.material.color.ToBytes();
        float pad = font.GlyphPadding;

        // glyph boxes overlap; writing depth would let one clip its neighbour
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        for (int li = 0; li < lines.Length; li++)
        {
            float x = t.alignment switch
            {
                TextAlignment.Center => (blockW - widths[li]) / 2,
                TextAlignment.Right => blockW - widths[li],
                _ => 0,
            };
            float y = li * lineStep;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                int gi = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float gx = x + glyph.OffsetX - pad, gy = y + glyph.OffsetY - pad;
                    float gw = rec.Width + 2 * pad, gh = rec.Height + 2 * pad;
                    float u0 = (rec.X - pad) / tex.Width, v0 = (rec.Y - pad) / tex.Height;
                    float u1 = (rec.X + rec.Width + pad) / tex.Width, v1 = (rec.Y + rec.Height + pad) / tex.Height;
                    Vector3 P(float px, float py) => Vector3.Transform(new Vector3((px - fx * blockW) * s, -(py - fy * blockH) * s, 0), world);
                    var tl = P(gx, gy); var bl = P(gx, gy + gh); var br = P(gx + gw, gy + gh); var tr = P(gx + gw, gy);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLine(LineRenderer l, Vector3 camPos)
    {
        var pts = l.WorldPositions();
        if (pts.Length < 2) return;
        // total length, so width and colour can follow the distance along the line
        var along = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = along[^1];
        if (total <= 1e-6f) return;
        var left = new Vector3[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var dir = pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(dir, camPos - pts[i]);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            left[i] = Vector3.Normalize(side) * (l.WidthAt(along[i] / total) / 2);
        }
        var tex = Upload(l.material.mainTexture ?? (softEdge ??= MakeSoftEdge())).Id;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float t0 = along[i] / total, t1 = along[i + 1] / total;
            var c0 = l.ColorAt(t0).ToBytes(); var c1 = l.ColorAt(t1).ToBytes();
            Vertex(pts[i] + left[i], c0, t0, 0);
            Vertex(pts[i] - left[i], c0, t0, 1);
            Vertex(pts[i + 1] - left[i + 1], c1, t1, 1);
            Vertex(pts[i + 1] + left[i + 1], c1, t1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 p, (byte r, byte g, byte b, byte a) c, float u, float v)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(ParticleSystem ps, Camera cam)
    {
        var list = ps.particles;
        if (list.Count == 0) return;
        var right = cam.transform.right; var up = cam.transform.up;
        var tex = ps.material.mainTexture ?? (particleDot ??= MakeDot());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Upload(tex).Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var c = ps.ColorOf(p).ToBytes();
            var hr = right * (p.size / 2); var hu = up * (p.size / 2);
            Vertex(p.position - hr + hu, c, 0, 0);
            Vertex(p.position - hr - hu, c, 0, 1);
            Vertex(p.position + hr - hu, c, 1, 1);
            Vertex(p.position + hr + hu, c, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Opaque across, fading out over its outermost rows: drawn across a line's width it smooths the line's long
    /// edges as multisampling would, at no cost.
    /// </summary>
    static Texture2D MakeSoftEdge()
    {
        const int n = 24;
        var t = new Texture2D(2, n, "soft edge");
        for (int y = 0; y < n; y++)
        {
            float fromEdge = Math.Min(y, n - 1 - y) + 0.5f;
            var c = new Color(1, 1, 1, Math.Clamp(fromEdge / 1.5f, 0, 1));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        t.Apply();
        return t;
    }

    static Texture2D MakeDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "particle");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1, a * a * 2.2f)));
            }
        t.Apply();
        return t;
    }

    // ---- pictures ----

    internal sealed class UploadedTexture
    {
        public RL.Texture2D Texture;
        public int Version, Width, Height;
        public long LastUsed;
        public bool HasAlpha, FullyOpaque;
        public long VersionSince;
        public int OpaqueFor = -1;
        public Rect? Opaque;
        public uint Id => Texture.Id;
        /// <summary>On the card smaller than the picture (<see cref="Texture"/>'s own size).</summary>
        public bool Reduced => Texture.Width != Width || Texture.Height != Height;
    }

    RL.Texture2D WhiteTexture() => new() { Id = WhiteTextureId, Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    static readonly Vector2 EveryPixel = new(float.PositiveInfinity);

    /// <summary>The picture on the graphics card at full size, uploaded on first use and again after it changed.</summary>
    internal UploadedTexture Upload(Texture2D t) => Upload(t, EveryPixel);

    /// <summary>
    /// The picture on the graphics card, uploaded on first use and again after it changed. A picture read from a
    /// file that is larger than the window both ways goes on the card at the size that covers the window, unless
    /// it is drawn larger (<paramref name="drawnPixels"/>: the window pixels its whole would take as drawn); drawn
    /// larger later (the window grew), it is read again and put on the card at full size.
    /// </summary>
    internal UploadedTexture Upload(Texture2D t, Vector2 drawnPixels)
    {
        if (textures.TryGetValue(t, out var e))
        {
            e.LastUsed = frame;
            bool sameSize = e.Width == t.width && e.Height == t.height;
            bool tooSmall = e.Reduced && (drawnPixels.X > e.Texture.Width + 1 || drawnPixels.Y > e.Texture.Height + 1);
            if (e.Version == t.Version && sameSize && !tooSmall) return e;
            if (sameSize && !e.Reduced && t.IsFed && !t.PixelsInMemory)
            {
                // straight from the live source's own frame, under its hand-over lock
                var card = e;
                t.ReadFed((px, w, h) =>
                {
                    if (w != card.Width || h != card.Height) return;
                    fixed (byte* p = px) Raylib.UpdateTexture(card.Texture, p);
                    (card.HasAlpha, card.FullyOpaque) = ScanAlpha(px);
                });
                e.Version = t.Version;
                e.VersionSince = frame;
                return e;
            }
            if (sameSize && !e.Reduced)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Version = t.Version;
                e.VersionSince = frame;
                (e.HasAlpha, e.FullyOpaque) = ScanAlpha(t.Pixels);
                ReleasePixels(t, e);
                t.ReleaseFedPixels();
                return e;
            }
            Raylib.UnloadTexture(e.Texture);
            textures.Remove(t);
            if (tooSmall) drawnPixels = EveryPixel;
        }
        var (w, h) = SizeOnCard(t, drawnPixels);
        RL.Texture2D tex;
        Rect? opaqueReduced = null;
        if (t.IsFed && !t.PixelsInMemory && w == t.width && h == t.height)
        {
            e = FirstFromFeed(t);
            textures[t] = e;
            return e;
        }
        var (alpha, opaque) = ScanAlpha(t.Pixels);
        if (w == t.width && h == t.height)
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = SingleLevelTextures.Load(p, t.width, t.height) ?? Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            int bytes = w * h * 4;
            var p = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
            try
            {
                var small = new Span<byte>(p, bytes);
                PictureReduction.Reduce(t.Pixels, t.width, t.height, small, w, h);
                // the filter reads a reduced pixel's neighbours: its own opaque part, not the full picture's
                if (!opaque) opaqueReduced = LargestOpaqueRectangle(small, w, h);
                var img = new RL.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = SingleLevelTextures.Load(p, w, h) ?? Raylib.LoadTextureFromImage(img);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(p); }
        }
        Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);
        e = new UploadedTexture { Texture = tex, Version = t.Version, Width = t.width, Height = t.height, LastUsed = frame, VersionSince = frame, HasAlpha = alpha, FullyOpaque = opaque };
        if (e.Reduced && !opaque) { e.OpaqueFor = t.Version; e.Opaque = opaqueReduced; }
        textures[t] = e;
        ReleasePixels(t, e);
        if (!e.Reduced) t.ReleaseFedPixels();
        return e;
    }

    /// <summary>
    /// A live source's picture put on the card straight from its newest frame, under its hand-over lock, or black
    /// until it has one of the picture's size: a copy would be a camera frame's worth of bytes left for the collector.
    /// </summary>
    UploadedTexture FirstFromFeed(Texture2D t)
    {
        RL.Texture2D? tex = null;
        bool alpha = true, opaque = false;
        int width = t.width, height = t.height;
        t.ReadFed((px, w, h) =>
        {
            if (w != width || h != height) return;
            fixed (byte* p = px) tex = MakeTexture(p, w, h);
            (alpha, opaque) = ScanAlpha(px);
        });
        if (tex == null)
        {
            int bytes = width * height * 4;
            var black = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
            try
            {
                Texture2D.FillBlack(new Span<byte>(black, bytes));
                tex = MakeTexture(black, width, height);
                (alpha, opaque) = (false, true);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(black); }
        }
        var made = tex.Value;
        Raylib.SetTextureFilter(made, RL.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made, RL.TextureWrap.Clamp);
        return new UploadedTexture { Texture = made, Version = t.Version, Width = width, Height = height, LastUsed = frame, VersionSince = frame, HasAlpha = alpha, FullyOpaque = opaque };
    }

    static RL.Texture2D MakeTexture(byte* rgba, int width, int height) =>
        SingleLevelTextures.Load(rgba, width, height)
        ?? Raylib.LoadTextureFromImage(new RL.Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 });

    /// <summary>Put pictures larger than the window on the card at the window's size (on by default; off keeps every picture whole, to compare).</summary>
    public bool ReduceLargePictures
    {
        get => reduceLargePictures;
        set
        {
            reduceLargePictures = value;
            redrawRequested = true;
            if (value) return;
            foreach (var (t, e) in textures.Where(kv => kv.Value.Reduced).ToList())
            {
                Raylib.UnloadTexture(e.Texture);
                textures.Remove(t);
            }
        }
    }
    bool reduceLargePictures = true;

    /// <summary>Below this fraction of its size a picture is put on the card smaller; above, the saving is not worth a copy.</summary>
    const float ReduceBelow = 0.75f;

    /// <summary>
    /// The size a picture goes on the card at: whole, unless it can be read from its file or drawn again and it would be
    /// drawn at under <see cref="ReduceBelow"/> of its size even covering the window.
    /// </summary>
    (int w, int h) SizeOnCard(Texture2D t, Vector2 drawnPixels)
    {
        if (!reduceLargePictures || !t.CanBeMadeAgain) return (t.width, t.height);
        float windowW = Math.Max(Raylib.GetScreenWidth(), Raylib.GetRenderWidth());
        float windowH = Math.Max(Raylib.GetScreenHeight(), Raylib.GetRenderHeight());
        float scale = MathF.Max(MathF.Max(windowW / t.width, windowH / t.height), MathF.Max(drawnPixels.X / t.width, drawnPixels.Y / t.height));
        if (!(scale < ReduceBelow)) return (t.width, t.height);
        return (Math.Min(t.width, (int)MathF.Ceiling(t.width * scale)), Math.Min(t.height, (int)MathF.Ceiling(t.height * scale)));
    }

    /// <summary>Whether any pixel is noticeably transparent, and whether every pixel is wholly opaque.</summary>
    static (bool hasAlpha, bool fullyOpaque) ScanAlpha(byte[] rgba)
    {
        byte least = 255;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] < least) { least = rgba[i]; if (least < 250) break; }
        return (least < 250, least == 255);
    }

    /// <summary>
    /// Once a newly loaded scene has been drawn, frees the pictures its frame did not use (those of the scenes
    /// before); a picture the scene shows later is uploaded again then. Between loads, pictures nobody drew for a
    /// while (replaced ones) go too. Pictures reduced on the card stay (<see cref="KeptAcrossScenes"/>).
    /// </summary>
    void ReleaseTexturesOfLeftScenes(Engine engine)
    {
        long unusedSince;
        if (engine.SceneLoads != sweptAtLoad)
        {
            sweptAtLoad = engine.SceneLoads;
            unusedSince = frame;
            // the still copy of the last scene (a window-sized picture and its depth): made again if this one stands still
            if (still.Id != 0)
            {
                Raylib.UnloadRenderTexture(still);
                still = default;
                stillReady = false;
                stillFrames = 0;
            }
        }
        else if (frame % 600 == 0) unusedSince = frame - 600;
        else return;
        foreach (var (t, e) in textures.Where(kv => kv.Value.LastUsed < unusedSince && !KeptAcrossScenes(kv.Key, kv.Value)).ToList())
        {
            Raylib.UnloadTexture(e.Texture);
            textures.Remove(t);
        }
    }

    /// <summary>
    /// At a scene change, once the left scene is destroyed and before the next one is built, lets go of what holds
    /// it: the last frames' drawing steps and 3D scene, the still copy of that scene, and the pictures on the card
    /// whose pixels are in memory anyway (the camera picture, pictures made in code), so the release at the change
    /// hands them back before the next scene takes its own. Pictures that would be read from their files again stay
    /// until the next scene's first frame shows which of them it uses.
    /// </summary>
    public void LetGoOfLeftScene()
    {
        recorder?.Forget();
        scene.Forget();
        cameras.Clear();
        renderers.Clear();
        light = null;
        redrawRequested = true;
        if (!open) return;
        if (still.Id != 0)
        {
            Raylib.UnloadRenderTexture(still);
            still = default;
            stillReady = false;
            stillFrames = 0;
        }
        foreach (var (t, e) in textures.Where(kv => !kv.Key.CanBeMadeAgain).ToList())
        {
            Raylib.UnloadTexture(e.Texture);
            textures.Remove(t);
        }
    }

    /// <summary>
    /// A picture read from its file and put on the card reduced stays there: its copy is no larger than the window,
    /// while reading the file again for the next scene that shows it would hold the whole picture several times over.
    /// </summary>
    static bool KeptAcrossScenes(Texture2D t, UploadedTexture e) => e.Reduced && !t.PixelsInMemory && t.CanBeMadeAgain;

    /// <summary>Pictures on the graphics card now.</summary>
    public int UploadedTextureCount => textures.Count;

    /// <summary>Bytes of the pictures on the graphics card now.</summary>
    public long UploadedTextureBytes => textures.Values.Sum(e => (long)e.Texture.Width * e.Texture.Height * 4);

    /// <summary>Each picture on the graphics card: its name, its own size, the size it is there at and the frames since it was last drawn.</summary>
    public IEnumerable<(string name, int width, int height, int cardWidth, int cardHeight, long framesUnused)> PicturesOnCard() =>
        textures.Select(kv => (kv.Key.name, kv.Key.width, kv.Key.height, kv.Value.Texture.Width, kv.Value.Texture.Height, frame - kv.Value.LastUsed));

    /// <summary>The size a picture is on the graphics card at, if it is there.</summary>
    public (int width, int height)? SizeOnCard(Texture2D t) => textures.TryGetValue(t, out var e) ? (e.Texture.Width, e.Texture.Height) : null;

    // ---- screenshots ----

    /// <summary>Draws the current frame again and returns it as a picture (null without a window).</summary>
    public Texture2D? CaptureFrame(string? savePath = null)
    {
        if (!open || engine == null) return null;
        captureRequestPath = savePath ?? "";
        captured = null;
        Render(engine);
        captureRequestPath = null;
        return captured;
    }

    /// <summary>Draws the current frame again and saves it as a PNG; false (logged) when it could not.</summary>
    public bool SaveScreenshot(string path) => CaptureFrame(path) != null && File.Exists(path);

    void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(img.Width, img.Height, "screenshot");
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(t.pixels);
            t.Apply();
            captured = t;
            if (!string.IsNullOrEmpty(captureRequestPath))
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(captureRequestPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, captureRequestPath)) Log.Error($"Screenshot \"{captureRequestPath}\" could not be written.");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
        foreach (var (body, front, shared) in meshes.Values)
        {
            Raylib.UnloadMesh(body);
            if (!shared) Raylib.UnloadMesh(front);
        }
        meshes.Clear();
        if (still.Id != 0) Raylib.UnloadRenderTexture(still);
        still = default;
        present = null;
        if (shaderReady)
        {
            // the material must not free our shader or a picture it last drew with
            rlMaterial.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = WhiteTexture();
            rlMaterial.Shader = new RL.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(rlMaterial);
            Raylib.UnloadShader(shader);
            shaderReady = false;
        }
        fonts?.Dispose();
        fonts = null;
        Raylib.CloseWindow();
        open = false;
    }
}

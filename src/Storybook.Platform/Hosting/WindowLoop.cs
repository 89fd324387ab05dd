using System.Diagnostics;
using Storybook.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Storybook.Platform.Hosting;

/// <summary>
/// One engine frame per window frame at the engine's target frame rate, sleeping (not spinning) between frames;
/// the window draws a frame only when it would differ from the last. A hidden or minimised window is the program
/// sent to the background: the engine tells the components it is paused, sound pauses, and nothing runs or is
/// drawn until the window is back, when the components hear that it resumed. A window that had the focus and lost
/// it is away too (sound fades out, the components hear it), but goes on drawing (a game's pause panel).
/// </summary>
public sealed class WindowLoop
{
    /// <summary>How often a hidden window looks whether it is back.</summary>
    const int HiddenPollMilliseconds = 100;

    readonly Engine engine;
    readonly RaylibBackend backend;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrame, nextFrame, nextForwardCheck;
    bool started, hadFocus;

    public WindowLoop(Engine engine, RaylibBackend backend)
    {
        this.engine = engine;
        this.backend = backend;
        Raylib.SetTargetFPS(0); // the loop waits itself: the library's wait ends in a spin
        engine.BetweenScenes = () =>
        {
            backend.LetGoOfLeftScene();
            ReleaseLeftScene();
        };
    }

    /// <summary>No wait between frames (benchmarks measure what a frame costs).</summary>
    public bool Unpaced { get; set; }

    /// <summary>Looks whether a second start asked this window to come forward; called about twice a second, hidden or not.</summary>
    public Action? ComeForwardAsked { get; set; }

    /// <summary>Whether the program is in the background (its window hidden or minimised).</summary>
    public bool Paused { get; private set; }

    public void Run()
    {
        while (!engine.QuitRequested) RunFrame();
    }

    public void RunFrame()
    {
        if (ComeForwardAsked != null && clock.Elapsed.TotalSeconds >= nextForwardCheck)
        {
            nextForwardCheck = clock.Elapsed.TotalSeconds + 0.5;
            ComeForwardAsked();
        }
        if (backend.IsOpen && (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized()))
        {
            if (!Paused) SetPaused(true);
            if (backend.CloseRequested) { engine.QuitRequested = true; return; }
            Thread.Sleep(HiddenPollMilliseconds);
            Raylib.PollInputEvents();
            return;
        }
        if (Paused) SetPaused(false);
        if (backend.IsOpen)
        {
            // Only a window that once had the focus can lose it (a display without a window manager gives none).
            bool focused = Raylib.IsWindowFocused();
            if (focused) hadFocus = true;
            bool away = hadFocus && !focused;
            if (away != engine.IsAway)
            {
                engine.SetAway(away);
                if (!away) { started = false; backend.RequestRedraw(); }
            }
        }

        double now = clock.Elapsed.TotalSeconds;
        float delta = started ? (float)(now - lastFrame) : 1f / Math.Max(1, engine.TargetFrameRate);
        started = true;
        lastFrame = now;
        int loads = engine.SceneLoads;
        engine.Step(delta);
        // one frame later: the new scene's first drawn frame has let go of the pictures it does not show
        if (engine.SceneLoads != loads) releaseAfterNextFrame = true;
        else if (releaseAfterNextFrame)
        {
            releaseAfterNextFrame = false;
            ReleaseLeftScene();
        }
        Wait(now);
    }

    bool releaseAfterNextFrame;

    void Wait(double frameStart)
    {
        int fps = engine.TargetFrameRate;
        if (Unpaced || fps <= 0)
        {
            nextFrame = frameStart;
            CollectYoungIfDue();
            return;
        }
        double period = 1.0 / fps;
        nextFrame = Math.Max(nextFrame + period, frameStart); // late frames do not pile up a debt
        if (nextFrame > frameStart + period) nextFrame = frameStart + period;
        double left = nextFrame - clock.Elapsed.TotalSeconds;
        if (left > YoungCollectionSlackSeconds && CollectYoungIfDue()) left = nextFrame - clock.Elapsed.TotalSeconds;
        if (left > CompactionSlackSeconds && clock.Elapsed.TotalSeconds >= nextHeapLook)
        {
            nextHeapLook = clock.Elapsed.TotalSeconds + HeapLookSeconds;
            if (CompactIfFragmented())
            {
                nextHeapLook = clock.Elapsed.TotalSeconds + CompactionSpacingSeconds;
                left = nextFrame - clock.Elapsed.TotalSeconds;
            }
        }
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>
    /// Bytes allocated since the collector last ran from which the wait between frames collects the youngest
    /// objects. The collector's own allowance follows the processor's cache (tens of megabytes on a large one),
    /// and every megabyte allocated into it is new memory until it runs: a scene's first seconds of camera frames
    /// and animations took 10–18 MB more that way and kept it. Collected this often, the same half megabyte is
    /// used again: a camera scene then holds 2–5 MB less than with 2 MB between collections, for one or two
    /// milliseconds' collection every 30–50 frames, in the wait when there is one.
    /// </summary>
    public const long CollectYoungEvery = 512 << 10;
    const double YoungCollectionSlackSeconds = 0.002;
    long allocatedAtCollection;
    int youngCollections = -1;

    bool CollectYoungIfDue()
    {
        long allocated = GC.GetTotalAllocatedBytes(false);
        int count = GC.CollectionCount(0);
        if (count != youngCollections) { youngCollections = count; allocatedAtCollection = allocated; return false; }
        if (allocated - allocatedAtCollection < CollectYoungEvery) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        youngCollections = GC.CollectionCount(0);
        allocatedAtCollection = GC.GetTotalAllocatedBytes(false);
        return true;
    }

    /// <summary>Free space in the collector's large-object heap from which a scene's idle time compacts it.</summary>
    public const long CompactLargeFreeFrom = 8 << 20;
    const double HeapLookSeconds = 1, CompactionSpacingSeconds = 10, CompactionSlackSeconds = 0.008;
    double nextHeapLook;

    /// <summary>
    /// Buffers a scene held when it opened and let go later (a picture's bytes once drawn, a camera's first
    /// frames) leave holes in the large-object heap that its own collections sweep but never close; the memory
    /// stays taken for as long as the scene runs, 10–15 MB in the verse camera. Closed in the wait between
    /// frames, when a frame leaves the time, and seldom.
    /// </summary>
    static bool CompactIfFragmented()
    {
        if (GC.GetGCMemoryInfo().GenerationInfo[3].FragmentationAfterBytes < CompactLargeFreeFrom) return false;
        CompactHeap();
        return true;
    }

    /// <summary>A full collection that compacts the large buffers too and hands emptied memory back at once.</summary>
    static void CompactHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// A scene change is the moment to hand back what the left scene held (camera frames, page pictures): one
    /// full collection, compacting the large buffers, costs a few milliseconds now instead of memory for long.
    /// It is the aggressive kind, which also hands the emptied memory back to the system at once: an ordinary
    /// one keeps it committed until later collections, which come seldom in a scene that allocates little,
    /// so the menu after the camera scenes stayed about 30 MB above a fresh one.
    /// </summary>
    static void ReleaseLeftScene()
    {
        CompactHeap();
        // frames wrapped for OpenCV stay pinned until their wrappers' finalizers run, and keep the large buffers
        // from being compacted: once those have run, a second collection closes the holes
        GC.WaitForPendingFinalizers();
        CompactHeap();
        // the native side (drawing library, OpenCV) frees into the C heap, which keeps freed pages unless asked
        NativeHeap.Trim();
    }

    void SetPaused(bool paused)
    {
        Paused = paused;
        Log.Debug(paused ? "The window is hidden: the program pauses." : "The window is back: the program resumes.");
        // Hidden, nothing is stepped: the sound stops at once rather than fading.
        engine.SetAway(paused, paused ? 0f : Audio.AudioSystem.AwayFadeSeconds);
        if (!paused)
        {
            hadFocus = false; // a window shown again is in front until it has had the focus and lost it
            started = false; // the time away is not a frame
            backend.RequestRedraw();
        }
    }
}

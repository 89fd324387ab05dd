using OpenCvSharp;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tracking;

namespace Storybook.Scanning;

/// <summary>
/// The app's hold on the camera and the image tracker, with the operations the scanning scenes need: start and
/// stop the camera, add and load tracker data, start, stop and destroy the tracker, set its option, fetch the
/// state of the newest frame, keep the camera picture current and zoom. The tracker runs on a worker thread
/// beside the frame loop in the program, or on the frame loop itself (<see cref="runOnFrameLoop"/>, for tests),
/// so that every new camera frame gives exactly one state.
/// </summary>
public sealed class PageTracker : IDisposable
{
    public const int TrackerTypeImage = 2;
    public const int TrackingOptionNormal = 1, TrackingOptionExtended = 2, TrackingOptionMulti = 4;

    readonly List<string> pendingData = new();
    ImageTracker? tracker;
    TrackerWorker? worker;
    byte[]? frame;
    CameraSource.FrameReader? submit;
    long lastFrame;
    bool trackerRunning;

    public PageTracker(ICameraSource? camera, bool runOnFrameLoop = false)
    {
        this.runOnFrameLoop = runOnFrameLoop;
        if (camera != null) cameraTexture = new CameraTexture(camera);
    }

    /// <summary>Whether the tracker runs on the frame loop (read when it starts).</summary>
    public bool runOnFrameLoop { get; set; }

    /// <summary>The camera picture; null when the machine has no camera.</summary>
    public CameraTexture? cameraTexture { get; private set; }
    public Texture2D? backgroundTexture => cameraTexture?.texture;
    public bool hasCamera => cameraTexture != null && !cameraTexture.source.failed;
    public int trackingOption { get; private set; } = TrackingOptionNormal;
    public bool isTrackerRunning => trackerRunning;
    public int targetCount => tracker?.Targets.Count ?? 0;
    public HashSet<string> targetNames => tracker?.Targets.Select(t => t.Name).ToHashSet(StringComparer.Ordinal) ?? new();

    /// <summary>Whether the frames come mirrored (the tracker tells after it has seen a mirrored page).</summary>
    public bool mirrored => tracker?.FlipHorizontally ?? false;

    /// <summary>Puts another camera in place of the current one (the virtual camera on request); it starts at once if the tracker runs.</summary>
    public void UseCamera(ICameraSource camera)
    {
        bool playing = cameraTexture?.isPlaying ?? false;
        cameraTexture?.Dispose();
        cameraTexture = new CameraTexture(camera);
        lastFrame = 0;
        // the worker owns the tracker while it runs: stop it before the tracker forgets the old camera's pages
        bool hadWorker = worker != null;
        worker?.Dispose();
        worker = null;
        tracker?.Reset();
        if (hadWorker) worker = new TrackerWorker(tracker!);
        if (playing || trackerRunning) cameraTexture.Play();
    }

    public void InitAR() => tracker ??= new ImageTracker();

    public void StartCamera() => cameraTexture?.Play();
    public void StopCamera() => cameraTexture?.Stop();

    /// <summary>Remembers a data file to load; packaged Android assets do not exist here, so the flag must be false.</summary>
    public void AddTrackerData(string path, bool isAndroidAsset)
    {
        if (isAndroidAsset) { Log.Warning($"Tracker data \"{path}\" is named as a packaged asset; read as a plain file."); }
        pendingData.Add(path);
    }

    /// <summary>Loads the data files added since the last load; a missing or broken file is logged and skipped.</summary>
    public void LoadTrackerData()
    {
        InitAR();
        foreach (var path in pendingData)
        {
            if (tracker!.Targets.Count > 0 && Loaded.Contains(Path.ChangeExtension(Path.GetFullPath(path), null))) continue;
            if (File.Exists(Path.ChangeExtension(path, ".dat")) && File.Exists(Path.ChangeExtension(path, ".xml")))
            {
                if (tracker.LoadDatabase(path)) Loaded.Add(Path.ChangeExtension(Path.GetFullPath(path), null));
            }
            else if (reportedMissing.Add(path)) Log.Warning($"Tracker data \"{path}\" was not found.");
        }
        pendingData.Clear();
    }

    readonly HashSet<string> Loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>Adds targets made from page pictures (when no data file has them).</summary>
    public void AddTargets(TargetDatabase database)
    {
        InitAR();
        tracker!.AddDatabase(database);
    }

    public bool StartTracker(int trackerType)
    {
        if (trackerType != TrackerTypeImage) { Log.Warning($"Tracker kind {trackerType} is not known; image targets are tracked."); }
        InitAR();
        if (!runOnFrameLoop && worker == null) worker = new TrackerWorker(tracker!);
        trackerRunning = true;
        return true;
    }

    public void StopTracker()
    {
        trackerRunning = false;
        worker?.TryTake();
    }

    public void DestroyTracker()
    {
        trackerRunning = false;
        worker?.Dispose();
        worker = null;
        tracker?.Dispose();
        tracker = null;
        Loaded.Clear();
    }

    /// <summary>Normal: up to four pages at once; extended: a page is held a little longer through a bad moment; multi: up to eight pages.</summary>
    public void SetTrackingOption(int option)
    {
        trackingOption = option;
        if (tracker == null) return;
        tracker.MaxTargets = option == TrackingOptionMulti ? 8 : 4;
        tracker.MaxMissedVerifications = option == TrackingOptionExtended ? 6 : 3;
    }

    /// <summary>The state of the newest camera frame, or null when there is none new (or the tracker is stopped).</summary>
    public TrackingState? UpdateTrackingState()
    {
        if (!trackerRunning || tracker == null || cameraTexture == null) return null;
        var source = cameraTexture.source;
        if (worker != null)
        {
            if (source.frameCount != lastFrame)
            {
                // handed to the worker straight from the camera's own frame, which takes its grey from it
                if (source is CameraSource own)
                {
                    submit ??= (rgba, w, h) =>
                    {
                        using var mat = FrameOps.WrapRgba(rgba, w, h);
                        worker?.Submit(mat, FrameFormat.Rgba);
                    };
                    if (own.TryReadFrame(submit, out long n)) lastFrame = n;
                }
                else if (source.TryCopyFrame(ref frame, out int w, out int h, out long n))
                {
                    lastFrame = n;
                    using var mat = FrameOps.WrapRgba(frame!, w, h);
                    worker.Submit(mat, FrameFormat.Rgba);
                }
            }
            return worker.TryTake();
        }
        if (source.frameCount == lastFrame || !source.TryCopyFrame(ref frame, out int fw, out int fh, out long number) || number == lastFrame) return null;
        lastFrame = number;
        try { return tracker.Process(frame!.AsSpan(0, fw * fh * 4), fw, fh, FrameFormat.Rgba); }
        catch (Exception ex) when (ex is OpenCVException or ArgumentException)
        {
            Log.Error("Tracker: frame failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>Takes the newest camera picture into the background texture.</summary>
    public void UpdateCameraBackground(TrackingState state) => cameraTexture?.Refresh();

    public float GetMaxZoomValue() => cameraTexture?.source.maxZoom ?? 0f;

    public void SetZoom(float value)
    {
        if (cameraTexture != null) cameraTexture.source.zoom = value;
    }

    public void Dispose()
    {
        DestroyTracker();
        cameraTexture?.Dispose();
        cameraTexture = null;
    }
}

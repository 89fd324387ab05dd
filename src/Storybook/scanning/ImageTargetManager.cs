using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Tracking;

namespace Storybook.Scanning;

/// <summary>
/// Drives the tracker for one scanning scene: registers the scene's page targets and their data files, starts the
/// camera and the tracker, and every frame tells each page target whether it is tracked. Without a camera it
/// shows <see cref="noCameraPanel"/>, whose button offers the virtual camera (<see cref="UseVirtualCamera"/>).
/// </summary>
public sealed class ImageTargetManager : Component
{
    public Dictionary<string, ImageTrackableBehaviour> imageTrackablesMap = new(StringComparer.Ordinal);
    public CameraBackgroundBehaviour? cameraBackgroundBehaviour;

    /// <summary>A camera to use instead of the first webcam (the virtual camera on request, tests).</summary>
    public ICameraSource? cameraSource;

    /// <summary>Makes the virtual camera when the user asks for it.</summary>
    public Func<ICameraSource> virtualCameraFactory = BookCamera.CreateVirtual;

    /// <summary>Runs the tracker on the frame loop instead of its worker thread (tests: one state per camera frame).</summary>
    public bool trackOnFrameLoop;

    /// <summary>Shown when there is no camera; its button calls <see cref="UseVirtualCamera"/>.</summary>
    public GameObject? noCameraPanel;

    /// <summary>The virtual camera's desk controls, enabled only while that camera is in use.</summary>
    public VirtualCameraDesk? virtualDesk;

    /// <summary>Shown with the virtual camera: its page strip and how to move the page.</summary>
    public GameObject? virtualDeskPanel;

    /// <summary>What the virtual camera's desk takes the place of.</summary>
    public GameObject[] hiddenWithVirtualCamera = [];

    /// <summary>Build targets from the book's page pictures for registered pages that no data file holds.</summary>
    public bool targetsFromPictures = true;

    /// <summary>Real seconds a page may go unseen before it is lost (set on every page target's events at start).</summary>
    public float lostGraceSeconds = 0.6f;

    /// <summary>Stored setting: the child chose the pretend camera once, so later visits start with it (until a webcam is there).</summary>
    public const string PretendCameraKey = "pretendCamera";

    public PageTracker? tracker { get; private set; }

    /// <summary>The newest tracking state (what the recognition coach reads).</summary>
    public TrackingState? lastState { get; private set; }

    protected override void Awake()
    {
        InitAR();
        cameraBackgroundBehaviour ??= GameObject.FindObjectOfType<CameraBackgroundBehaviour>(includeInactive: true);
        if (cameraBackgroundBehaviour == null)
        {
            Log.Error("Can't find CameraBackgroundBehaviour.");
            return;
        }
    }

    void InitAR()
    {
        tracker = new PageTracker(null);
        tracker.InitAR();
    }

    /// <summary>The camera given, or else the first webcam; none when the machine has none.</summary>
    void ChooseCamera()
    {
        if (tracker == null || tracker.cameraTexture != null) return;
        ICameraSource? source = cameraSource;
        if (source == null)
        {
            var devices = BookCamera.Webcams();
            if (devices.Count > 0) source = CameraDevices.Open(devices[0]);
        }
        if (source != null) tracker.UseCamera(source);
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;

        imageTrackablesMap.Clear();
        foreach (var t in GameObject.FindObjectsOfType<ImageTrackableBehaviour>(includeInactive: true))
        {
            if (string.IsNullOrWhiteSpace(t.TrackableName)) continue;
            if (!imageTrackablesMap.TryAdd(t.TrackableName, t))
            {
                Log.Error($"Two page targets are named {t.TrackableName}; the second is left out.");
                continue;
            }
            Log.Debug("Trackable add: " + t.TrackableName);
            t.eventHandler ??= t.GetComponent<TrackableEventHandler>();
            if (t.eventHandler != null) t.eventHandler.lostGraceSeconds = lostGraceSeconds;
        }
        if (tracker == null) return;
        tracker.runOnFrameLoop = trackOnFrameLoop;
        ChooseCamera();

        foreach (var t in imageTrackablesMap.Values)
        {
            if (string.IsNullOrEmpty(t.TrackerDataFileName)) continue;
            var path = t.StorageType == 0 ? Application.dataPath + "/" + t.TrackerDataFileName : t.TrackerDataFileName;
            tracker.AddTrackerData(path, false);
            tracker.LoadTrackerData();
        }
        AddMissingTargets();

        tracker.StartTracker(PageTracker.TrackerTypeImage);
        tracker.StartCamera();
        if (!tracker.hasCamera && cameraSource == null && Settings.GetInt(PretendCameraKey) != 0) UseVirtualCamera();
        else ShowCamera();
    }

    /// <summary>Pages the data files did not bring are made from their pictures, so every registered page can be found.</summary>
    void AddMissingTargets()
    {
        if (tracker == null) return;
        var missing = imageTrackablesMap.Values.Where(t => !tracker.targetNames.Contains(t.TrackableName)).ToList();
        if (missing.Count == 0) return;
        if (targetsFromPictures)
        {
            int nextId = 1000;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var db = BookTargets.FromPictures(Application.dataPath, missing.Select(m => (m.TrackableId > 0 ? m.TrackableId : nextId++, m.TrackableName)));
            if (db != null) tracker.AddTargets(db);
            Log.Warning($"Tracker data lacks {missing.Count} page(s); made from the page pictures in {watch.ElapsedMilliseconds} ms.");
            missing = missing.Where(t => !tracker.targetNames.Contains(t.TrackableName)).ToList();
        }
        if (missing.Count > 0)
            Log.Error($"These pages cannot be recognised (no tracker data): {string.Join(", ", missing.Select(m => m.TrackableName))}.");
    }

    void ShowCamera()
    {
        bool has = tracker?.hasCamera ?? false;
        cameraBackgroundBehaviour?.Show(has ? tracker!.backgroundTexture : null);
        noCameraPanel?.SetActive(!has);
        if (!has) Log.Warning("No camera found: the scanning scene offers the virtual camera.");
    }

    protected override void Update()
    {
        if (tracker == null || cameraBackgroundBehaviour == null) return;
        if (tracker.cameraTexture is { } cam && cam.source.failed && noCameraPanel is { activeSelf: false })
            ShowCamera();
        var state = tracker.UpdateTrackingState();
        if (state == null) return;
        lastState = state;
        tracker.UpdateCameraBackground(state);

        var copy = new Dictionary<string, ImageTrackableBehaviour>(imageTrackablesMap, StringComparer.Ordinal);
        var frame = new System.Numerics.Vector2(state.Width, state.Height);
        foreach (var tracked in state.Targets)
        {
            copy.Remove(tracked.Name);
            // the tracker reports only what its data holds; a name without a page target is passed over
            if (!imageTrackablesMap.TryGetValue(tracked.Name, out var target)) continue;
            target.frameSize = frame;
            target.mirrored = tracked.Mirrored;
            target.OnTrackSuccess(tracked.Id, tracked.Name, tracked.Pose);
        }
        foreach (var t in copy.Values) t.OnTrackFail();
    }

    /// <summary>Switches to the virtual camera (the no-camera panel's button).</summary>
    public void UseVirtualCamera()
    {
        if (tracker == null) return;
        var source = virtualCameraFactory();
        // nothing lies on the desk before the child picks a page, so no page is found by itself
        if (virtualDesk is { startsEmpty: true } && source is VirtualCamera bare) bare.showsPage = false;
        tracker.UseCamera(source);
        if (virtualDesk != null && source is VirtualCamera vc)
        {
            virtualDesk.camera = vc;
            virtualDesk.pickedAgain -= FindTrackedAgain;
            virtualDesk.pickedAgain += FindTrackedAgain;
            virtualDesk.enabled = true;
        }
        if (Settings.GetInt(PretendCameraKey) == 0) Settings.SetInt(PretendCameraKey, 1);
        virtualDeskPanel?.SetActive(true);
        foreach (var g in hiddenWithVirtualCamera) g.SetActive(false);
        tracker.StartCamera();
        ShowCamera();
    }

    public void SetNormalMode() => tracker?.SetTrackingOption(PageTracker.TrackingOptionNormal);
    public void SetExtendedMode() => tracker?.SetTrackingOption(PageTracker.TrackingOptionExtended);
    public void SetMultiMode() => tracker?.SetTrackingOption(PageTracker.TrackingOptionMulti);

    public void DisableAllTrackables()
    {
        foreach (var t in imageTrackablesMap.Values) t.eventHandler?.LoseNow();
    }

    /// <summary>The pages in view count as found once more (the child picked the page that lies there again).</summary>
    public void FindTrackedAgain()
    {
        foreach (var t in imageTrackablesMap.Values) t.eventHandler?.FoundAgain();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (tracker == null) return;
        if (paused)
        {
            tracker.StopTracker();
            tracker.StopCamera();
        }
        else
        {
            tracker.StartCamera();
            tracker.StartTracker(PageTracker.TrackerTypeImage);
        }
    }

    protected override void OnDestroy()
    {
        if (virtualDesk != null) virtualDesk.pickedAgain -= FindTrackedAgain;
        imageTrackablesMap.Clear();
        if (tracker == null) return;
        tracker.SetTrackingOption(PageTracker.TrackingOptionNormal);
        tracker.StopTracker();
        tracker.DestroyTracker();
        tracker.StopCamera();
        tracker.Dispose();
        tracker = null;
    }
}

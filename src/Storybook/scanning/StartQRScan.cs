using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Scanning;

public enum QrScannerState { Closed, Opening, Scanning }

/// <summary>
/// The QR scanner panel: a live camera preview that opens with a short grow and reads codes until one is
/// found, which is then opened as a web address. Without a camera it shows <see cref="noCameraPanel"/>, whose
/// button offers the virtual camera (<see cref="UseVirtualCamera"/>).
/// </summary>
public sealed class StartQRScan : Component
{
    public const float OpenTime = 0.5f;
    const float DefaultAspect = 1.333333f;

    public Transform? scannerHolder;
    public RectTransform? scanner;
    public Vector3 scannerScale = Vector3.One;
    public CameraTexture? tex;
    public QRScan? qrScan;
    public AspectRatioFitter? ratioFitter;
    public RawImage? image;
    public IReadOnlyList<CameraDevice> devices = [];
    public int rotation;
    public bool isMirrored;
    public Sequence? qrLoop;

    /// <summary>Shown instead of the scanner when the machine has no camera; hidden at the start.</summary>
    public GameObject? noCameraPanel;

    /// <summary>Lets the user move the virtual camera's page; enabled only while that camera is in use.</summary>
    public VirtualCameraDesk? virtualDesk;

    /// <summary>The desk's page strip and help, shown with the virtual camera; hidden at the start.</summary>
    public GameObject? virtualDeskPanel;

    /// <summary>
    /// Asked before a read code's web page opens (the grown-ups' question), with the address, the way to open it and
    /// the way to say it was not opened; without one the page opens at once. A code that is no web page is never asked about.
    /// </summary>
    public Action<string, Action, Action>? askBeforeOpening;

    /// <summary>Told each code read, with the ask to open it (a scene's "opening the page" line follows how it turns out).</summary>
    public Action<string, BrowserOpening?>? onCodeRead;

    /// <summary>The last code read and the ask to open it; null before the first, and the ask null when it was not opened.</summary>
    public string? lastCode { get; private set; }
    public BrowserOpening? lastOpening { get; private set; }

    /// <summary>Whether the grown-ups' question stopped the last code's page from opening.</summary>
    public bool lastDeclined { get; private set; }

    /// <summary>
    /// The last code, seen again before the camera looked away from it: it is not opened a second time by itself
    /// (the page would open again and again while the child holds it up) until <see cref="ConfirmSameCode"/>.
    /// </summary>
    public string? sameCodeWaiting { get; private set; }

    bool lookedAway = true;

    /// <summary>
    /// Whether a portrait screen adds a quarter turn to the preview: a phone's camera lies sideways in the
    /// device, a desktop webcam's picture is already upright.
    /// </summary>
    public bool turnWithPortraitScreen;

    /// <summary>A camera to use instead of the first webcam (a scene that brings its own, tests).</summary>
    public ICameraSource? cameraSource;

    /// <summary>Makes the virtual camera when the user asks for it (the book's pages by default).</summary>
    public Func<ICameraSource> virtualCameraFactory = BookCamera.CreateVirtual;

    TweenHandle? opening;

    public QrScannerState state { get; private set; }

    protected override void Start()
    {
        image = scanner?.GetComponent<RawImage>();
        ratioFitter = scanner?.GetComponent<AspectRatioFitter>();
        if (scannerHolder != null) scannerHolder.localScale = Vector3.Zero;
        noCameraPanel?.SetActive(false);
        virtualDeskPanel?.SetActive(false);
        if (virtualDesk != null) virtualDesk.enabled = false;

        qrScan = scanner?.GetComponent<QRScan>();
        if (qrScan != null) qrScan.qrScan = this;
        else Log.Error("The QR scanner's preview has no QRScan.");

        devices = BookCamera.Webcams();
        if (cameraSource != null) UseCamera(cameraSource);
        else if (devices.Count > 0) UseCamera(CameraDevices.Open(devices[0]));
        else Log.Warning("No camera found: the QR scanner offers the virtual camera.");

        Scheduler.Start(FixOrientation(), this);
    }

    void UseCamera(ICameraSource source)
    {
        tex?.Dispose();
        tex = new CameraTexture(source);
        if (image != null) image.texture = tex.texture;
    }

    IEnumerator FixOrientation()
    {
        yield return null;
        if (scanner == null) yield break;
        Log.Warning(scanner.localEulerAngles.Z.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int angle = tex?.videoRotationAngle ?? 0;
        bool mirrored = tex?.videoVerticallyMirrored ?? false;
        Log.Error($"{angle}, {mirrored}");
        float z = -angle;
        if (turnWithPortraitScreen && Screen.orientation == ScreenOrientation.Portrait) z -= 90;
        scanner.localEulerAngles = new Vector3(0, 0, z);
        rotation = angle;
        var resolutions = tex?.source.availableResolutions ?? [];
        if (ratioFitter != null)
            ratioFitter.aspectRatio = resolutions.Count > 0 ? resolutions[0].width / (float)resolutions[0].height : DefaultAspect;
        scanner.localScale = mirrored ? new Vector3(1, -1, 1) : Vector3.One;
        isMirrored = mirrored;
    }

    // The preview is live while the panel is shown, not only on the decode loop's reads.
    protected override void Update()
    {
        if (state != QrScannerState.Closed) tex?.Refresh();
    }

    /// <summary>Opens the scanner. A press while it is already opening or open is ignored.</summary>
    public void StartScanning()
    {
        if (state != QrScannerState.Closed) return;
        if (tex == null || tex.source.failed)
        {
            noCameraPanel?.SetActive(true);
            return;
        }
        noCameraPanel?.SetActive(false);
        tex.Play();
        state = QrScannerState.Opening;
        if (scannerHolder == null) { BeginDecoding(); return; }
        opening = Tween.Scale(scannerHolder.gameObject, scannerScale, OpenTime).SetEase(Ease.Linear).OnComplete(BeginDecoding);
    }

    void BeginDecoding()
    {
        opening = null;
        state = QrScannerState.Scanning;
        if (qrScan == null) return;
        qrLoop = Scheduler.Start(qrScan.DecodeLoop(), qrScan);
    }

    /// <summary>Switches to the virtual camera and opens the scanner on it (the no-camera panel's button).</summary>
    public void UseVirtualCamera()
    {
        Close();
        var source = virtualCameraFactory();
        UseCamera(source);
        virtualDeskPanel?.SetActive(true);
        if (virtualDesk != null && source is VirtualCamera vc)
        {
            virtualDesk.camera = vc;
            virtualDesk.enabled = true;
        }
        var res = source.availableResolutions;
        if (ratioFitter != null && res.Count > 0) ratioFitter.aspectRatio = res[0].width / (float)res[0].height;
        noCameraPanel?.SetActive(false);
        StartScanning();
    }

    /// <summary>Called by the decode loop when it has read a code: the panel is closed, the camera stopped.</summary>
    internal void CodeFound()
    {
        qrLoop = null;
        state = QrScannerState.Closed;
    }

    /// <summary>
    /// Decodes in a row that must find no code before the camera counts as looking away from the last one: a code
    /// held still is missed now and then (a smeared or noisy frame), and one miss must not open it again.
    /// </summary>
    public const int MissesToLookAway = 3;

    int missesInARow;

    /// <summary>A decode found no code: after a few in a row, the camera has looked away from the last one.</summary>
    internal void SawNoCode()
    {
        if (++missesInARow < MissesToLookAway) return;
        lookedAway = true;
        sameCodeWaiting = null;
    }

    /// <summary>Whether a code just decoded is opened; the last one again, still in view, waits for the child.</summary>
    internal bool MayOpen(string text)
    {
        missesInARow = 0;
        if (lookedAway || text != lastCode)
        {
            sameCodeWaiting = null;
            return true;
        }
        sameCodeWaiting = text;
        return false;
    }

    /// <summary>The child asks for the code still in view to be opened again: it is read as a new code.</summary>
    public void ConfirmSameCode()
    {
        var text = sameCodeWaiting;
        if (text == null || state != QrScannerState.Scanning) return;
        Close();
        Log.Info($"QR code read again: \"{Log.Escape(text)}\"");
        OpenCode(text);
    }

    /// <summary>A code was read: only a plain web address is opened, after the grown-ups' question if there is one.</summary>
    internal void OpenCode(string text)
    {
        if (askBeforeOpening == null || !Browser.IsSafeAddress(text, out _))
        {
            CodeRead(text, Browser.Begin(text));
            return;
        }
        askBeforeOpening(text, () => CodeRead(text, Browser.Begin(text)), () => CodeRead(text, null));
    }

    /// <summary>What became of a read code: the ask to open it, or null when the grown-ups said no.</summary>
    internal void CodeRead(string text, BrowserOpening? opening)
    {
        lastCode = text;
        lastOpening = opening;
        lastDeclined = opening == null;
        lookedAway = false;
        missesInARow = 0;
        sameCodeWaiting = null;
        onCodeRead?.Invoke(text, opening);
    }

    /// <summary>The camera stopped working while scanning: close and say so.</summary>
    internal void CameraFailed()
    {
        Close();
        noCameraPanel?.SetActive(true);
    }

    void Close()
    {
        sameCodeWaiting = null;
        Scheduler.Stop(qrLoop);
        qrLoop = null;
        opening?.Cancel();
        opening = null;
        if (scannerHolder != null) scannerHolder.localScale = Vector3.Zero;
        tex?.Stop();
        state = QrScannerState.Closed;
    }

    protected override void OnApplicationPause(bool paused) => Close();

    protected override void OnDestroy()
    {
        Close();
        tex?.Dispose();
        tex = null;
    }
}

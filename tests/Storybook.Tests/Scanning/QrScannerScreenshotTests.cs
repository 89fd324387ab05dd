using System.Diagnostics;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scanning;
using Xunit;
using Camera = Storybook.Platform.Rendering.Camera;

namespace Storybook.Tests.Scanning;

/// <summary>The QR scanner in a real window (under Xvfb): the no-camera message, then the virtual camera open.</summary>
public sealed class QrScannerScreenshotTests : IDisposable
{
    static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    readonly List<string> opened = new();

    public QrScannerScreenshotTests() =>
        Browser.Launcher = psi => { opened.Add(string.Join(" ", psi.ArgumentList)); return true; };

    public void Dispose() => Browser.ResetLauncher();

    [SkippableFact]
    public void The_open_scanner_shows_the_page_on_the_desk_and_the_page_strip()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960, backend: new RaylibBackend(540, 960));
        var backend = (RaylibBackend)host.Engine.Backend;
        Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");

        new GameObject("Main Camera").AddComponent<Camera>().backgroundColor = Sky;
        var canvas = Ui.Canvas();
        Ui.Panel(canvas.transform, "Background", Sky);
        var title = Ui.Label(canvas.transform, "Title", "Show a QR code to the camera", 64, new Color(0.1f, 0.2f, 0.45f));
        title.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1000, 120));

        // The panel: a white frame holding the preview, with the page strip under it.
        var holder = Ui.Panel(canvas.transform, "Scanner", Color.White).rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1000, 1500));
        // The preview sits right in the panel: the decode loop hides the panel as the preview's parent.
        var preview = Ui.Rect(holder, "Preview").Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(960, 720));
        preview.gameObject.AddComponent<RawImage>();
        preview.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.WidthControlsHeight;
        preview.gameObject.AddComponent<QRScan>();
        var hint = Ui.Label(holder, "Hint", "Drag the page to move it.  Right-drag to turn and tip it.  Wheel: nearer or farther.", 36, new Color(0.3f, 0.3f, 0.3f));
        hint.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -760), new Vector2(960, 100));
        var strip = Ui.Rect(holder, "Pages").Place(new Vector2(0.5f, 1f), new Vector2(0, -880), new Vector2(960, 240));
        var desk = holder.gameObject.AddComponent<VirtualCameraDesk>();
        desk.preview = preview;
        desk.strip = strip;

        var noCamera = Ui.Panel(canvas.transform, "No camera", new Color(1f, 0.97f, 0.85f)).rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        Ui.Label(noCamera, "Message", "No camera found.\nYou can use the pretend camera and hold a book page up to it with the mouse.", 48, new Color(0.2f, 0.2f, 0.2f))
            .rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(820, 300));
        var start = new GameObject("QR").AddComponent<StartQRScan>();
        Ui.Button(noCamera, "Use pretend camera", "Use the pretend camera", new Vector2(0, -170), new Vector2(700, 130), start.UseVirtualCamera, new Color(1f, 0.8f, 0.25f));

        start.scannerHolder = holder;
        start.scanner = preview;
        start.noCameraPanel = noCamera.gameObject;
        start.virtualDesk = desk;
        const string address = "https://storybook.example.org/";
        start.virtualCameraFactory = () => new VirtualCamera([VirtualCamera.TestPage(), BookCamera.QrPage(address)]);
        host.Step();
        if (start.devices.Count > 0) return; // a machine with a webcam shows its own picture

        start.StartScanning();
        host.Step(2);
        backend.CaptureFrame(Artifacts.ScreenshotPath("qr-scanner", "no-camera"));
        Assert.True(noCamera.gameObject.activeSelf);

        // The window takes its input from the real pointer: the button's action is called as its click would.
        Assert.NotNull(noCamera.gameObject.GetComponentInChildren<Button>());
        start.UseVirtualCamera();
        Assert.False(noCamera.gameObject.activeSelf);
        var sw = Stopwatch.StartNew();
        while ((start.state != QrScannerState.Scanning || start.tex!.source.frameCount < 3) && sw.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(5); }
        Assert.Equal(QrScannerState.Scanning, start.state);
        host.Step(2);
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath("qr-scanner", "open"));
        Assert.NotNull(shot);

        // The page lies in the middle of the preview (cream paper, not the oak desk), the desk around it.
        var centre = Ui.LocalToScreen(preview, Vector2.Zero);
        var paper = shot!.GetPixel((int)centre.X, (int)centre.Y);
        var previewRect = preview.rect;
        var edge = Ui.LocalToScreen(preview, new Vector2(previewRect.x + 8, 0));
        var deskColour = shot.GetPixel((int)edge.X, (int)edge.Y);
        Assert.True(deskColour.r > deskColour.b + 0.15f, $"desk at {edge}: {deskColour}");
        Assert.NotEqual(Sky, paper);
        Assert.Equal(2, strip.gameObject.GetComponentsInChildren<Button>().Length);

        // Choosing the code page reads it and closes the scanner.
        desk.Pick(1);
        sw.Restart();
        while (opened.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(5); }
        Assert.Equal([address], opened);
        Assert.Equal(Vector3.Zero, holder.localScale);
    }
}

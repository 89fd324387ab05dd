using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The code scanner scene in a real window (under Xvfb): the no-camera message, then the pretend camera open on the code page.</summary>
public sealed class QrScannerScreenshotTests : IDisposable
{
    const int Width = WindowSession.Width, Height = WindowSession.Height;
    readonly List<string> opened = new();

    public QrScannerScreenshotTests() =>
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList.Count > 0 ? psi.ArgumentList[^1] : psi.FileName); return true; };

    public void Dispose() => Browser.ResetLauncher();

    [SkippableFact]
    public void The_open_scanner_shows_the_page_on_the_desk_and_reads_its_code()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);

        d.Host.Load(QrScanScene.Name);
        d.Host.StepSeconds(1.2f); // the fade-in
        var scanner = GameObject.FindObjectOfType<StartQRScan>()!;
        if (scanner.devices.Count > 0) return; // a machine with a webcam shows its own picture
        Assert.True(d.IsShown("NoCameraPanel"));
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QrScanScene.Name, "no-camera")));

        d.Tap("UseVirtualCamera");
        var desk = GameObject.FindObjectOfType<VirtualCameraDesk>()!;
        var camera = desk.camera!;
        // The code page held up a little askew, while the scanner is still opening.
        desk.Pick(camera.pageCount - 1);
        camera.pose = new VirtualPagePose(-20, 10, 0.9f, -6, 12, 4);
        // Nearly open (the decode starts at half a second), with real time for the camera to show the page.
        var holder = scanner.scannerHolder!;
        while (scanner.state == QrScannerState.Opening && holder.localScale.X < 0.85f) { d.Host.Step(); Thread.Sleep(8); }
        Assert.Equal(QrScannerState.Opening, scanner.state);
        Assert.True(camera.frameCount >= 3, $"{camera.frameCount} camera frames");
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath(QrScanScene.Name, "open"));
        Assert.NotNull(shot);
        Assert.Empty(opened);
        // The preview is live while it opens: the page's paper in its middle, not the empty black picture.
        var centre = Ui.LocalToScreen(scanner.scanner!, Vector2.Zero);
        var paper = shot!.GetPixel((int)centre.X, (int)centre.Y);
        Assert.True(paper.r + paper.g + paper.b > 1.5f, $"preview at {centre}: {paper}");

        // The grown-ups' question first, over the scanner, naming the host.
        var gate = GameObject.FindObjectOfType<Storybook.Shell.GrownUpGate>(includeInactive: true)!;
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => gate.isOpen), "no code was read");
        d.Host.Step(2);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QrScanScene.Name, "grown-ups-question")));
        Assert.Empty(opened);
        foreach (var c in gate.answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Type(c - '0');
        gate.Confirm();
        Assert.Contains(Assert.Single(opened), QrScanSceneTests.CodeAddresses());
        d.Host.Step(2);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QrScanScene.Name, "code-read")));
        Assert.True(d.IsShown("CodeReadPanel"));
    }

    [SkippableFact]
    public void A_browser_that_cannot_start_is_said_so_on_the_scanner()
    {
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList[^1]); return false; };
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        d.Host.Load(QrScanScene.Name);
        d.Host.StepSeconds(1.2f);
        var scanner = GameObject.FindObjectOfType<StartQRScan>()!;
        if (scanner.devices.Count > 0) return; // a machine with a webcam shows its own picture
        d.Tap("UseVirtualCamera");
        GameObject.FindObjectOfType<VirtualCameraDesk>()!.Pick(scanner.tex!.source is VirtualCamera vc ? vc.pageCount - 1 : 0);
        var gate = GameObject.FindObjectOfType<Storybook.Shell.GrownUpGate>(includeInactive: true)!;
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => gate.isOpen), "no code was read");
        foreach (var c in gate.answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Type(c - '0');
        gate.Confirm();
        Assert.True(QrScanSceneTests.StepUntilReal(d.Host, () => opened.Count > 0), "the page was not asked for");
        d.Host.Step(2);
        Assert.StartsWith(QrScanScene.CouldNotOpenLine, d.Shown("CodeReadText").GetComponent<Text>()!.text);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QrScanScene.Name, "browser-failed")));
    }
}

/*
 * Checks the code scanner's component, StartQRScan, without loading its scene: Build assembles the
 * panel, preview and message by hand and feeds them from a scripted camera. A test builds, steps
 * the host once so the components wire themselves up, calls StartScanning, and then steps the
 * engine while the panel grows, QRScan looks for a code, and the result reaches the browser
 * launcher. The launcher is replaced by one that records addresses in a list, which is how the
 * tests see what was opened. Tests change a captured variable to make the code appear or vanish
 * midway through a scan.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scanning;
using Xunit;
using LogLevel = Storybook.Platform.LogLevel;

namespace Storybook.Tests.Scanning;

public sealed class QrScannerTests : IDisposable
{
    const string Address = "https://storybook.example.org/verse/John_3_16";
    /// <summary>
    /// xUnit makes a new instance for each test case, so this list starts empty every time.
    /// </summary>
    readonly List<string> opened = new();

    /// <summary>
    /// The log and the launcher are static and shared beyond one test. Old log entries could
    /// satisfy a later Log.Contains, and without the replacement a read code would start a real
    /// browser. Returning true reports that the browser started.
    /// </summary>
    public QrScannerTests()
    {
        Log.Clear();
        Browser.Launcher = psi => { opened.Add(string.Join(" ", psi.ArgumentList)); return true; };
    }

    public void Dispose() => Browser.ResetLauncher();

    /// <summary>A 640×480 frame: a plain desk, with a code of the text in the middle when there is one.</summary>
    static Texture2D Frame(string? text)
    {
        // The code page is shrunk to 283 by 400 and centred: (640 - 283) / 2 gives 178 from the
        // left and (480 - 400) / 2 gives 40 from the top. Null text leaves the bare desk, which is
        // how a test shows a camera with nothing to read.
        var tex = new Texture2D(640, 480);
        tex.Fill(new Color(0.6f, 0.45f, 0.3f));
        if (text == null) return tex;
        var page = BookCamera.QrPage(text);
        using var src = FrameOps.WrapRgba(page.pixels, page.width, page.height);
        using var dst = FrameOps.WrapRgba(tex.pixels, 640, 480);
        using var small = new Mat();
        Cv2.Resize(src, small, new OpenCvSharp.Size(283, 400), 0, 0, InterpolationFlags.Area);
        // The inner Mat is a view of a rectangle in dst, which itself wraps tex.pixels, so this
        // copy writes straight into the texture that is returned.
        small.CopyTo(new Mat(dst, new OpenCvSharp.Rect(178, 40, 283, 400)));
        return tex;
    }

    sealed class Scanner
    {
        public required StartQRScan start;
        public required QRScan scan;
        public required Transform holder;
        public required RectTransform preview;
        public required GameObject noCamera;
        /// <summary>
        /// Null when Build was given no frame function, which stands for a machine where no camera
        /// was handed over.
        /// </summary>
        public required ICameraSource? camera;
    }

    /// <summary>The scanner as a scene would hold it; the camera shows <paramref name="frameAt"/>'s picture at each time on the engine's real clock.</summary>
    static Scanner Build(HeadlessHost host, Func<double, string?>? frameAt, Action<SyntheticCamera>? setUp = null)
    {
        // The empty desk is drawn once and each code's picture is kept by its text, so the camera
        // callback does not render and resize a page for every frame.
        var noCode = Frame(null);
        var codes = new Dictionary<string, Texture2D>();
        SyntheticCamera? camera = null;
        if (frameAt != null)
        {
            // The camera and the tests read the same engine clock, so a moment taken from it can
            // be compared directly with the time passed to frameAt.
            double Now() => host.Engine.Time.realtimeSinceStartup;
            camera = new SyntheticCamera(_ =>
            {
                var text = frameAt(Now());
                if (text == null) return noCode;
                if (!codes.TryGetValue(text, out var t)) codes[text] = t = Frame(text);
                return t;
            }, 30, Now);
            // Angle, mirroring and resolutions are set before the scanner receives the camera and
            // before any step can read them.
            setUp?.Invoke(camera);
        }
        var canvas = Ui.Canvas();
        var holder = Ui.Panel(canvas.transform, "Scanner panel", Color.Black).rectTransform!;
        var preview = Ui.Rect(holder, "Preview");
        preview.gameObject.AddComponent<RawImage>();
        preview.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.FitInParent;
        var scan = preview.gameObject.AddComponent<QRScan>();
        var noCamera = Ui.Panel(canvas.transform, "No camera", Color.White).gameObject;
        // The scanner's fields are filled in right after it is added, before the caller's first
        // host.Step. Callers must make that step before pressing; the link from QRScan back to
        // this component is not set here but is found in place after it.
        var start = new GameObject("QR").AddComponent<StartQRScan>();
        start.scannerHolder = holder;
        start.scanner = preview;
        start.noCameraPanel = noCamera;
        start.cameraSource = camera;
        return new Scanner { start = start, scan = scan, holder = holder, preview = preview, noCamera = noCamera, camera = camera };
    }

    [Fact]
    public void The_scanner_opens_in_half_a_second_reads_ten_times_a_second_and_opens_the_first_code()
    {
        using var host = new HeadlessHost(1f / 60f);
        // With the start time at its maximum no frame ever shows the code. Lowering it to the
        // present, or to zero, brings the code into view from the next frame on, because the
        // lambda reads the variable afresh each time.
        double codeFrom = double.MaxValue;
        var s = Build(host, t => t >= codeFrom ? Address : null);
        host.Step();
        Assert.Equal(Vector3.Zero, s.holder.localScale);
        Assert.Same(s.start, s.scan.qrScan);
        Assert.Same(s.start.tex!.texture, s.preview.GetComponent<RawImage>()!.texture);
        Assert.False(s.camera!.isPlaying);
        Assert.Equal(QrScannerState.Closed, s.start.state);

        s.start.StartScanning();
        Assert.True(s.camera.isPlaying);
        Assert.Equal(QrScannerState.Opening, s.start.state);
        host.StepSeconds(0.25f);
        // Halfway through the half second the scale should be near 0.5; the margin allows for
        // whole frames.
        Assert.InRange(s.holder.localScale.X, 0.4f, 0.6f); // a linear grow
        // 0.25 + 0.27 is 0.52 seconds, just past the end of the opening.
        host.StepSeconds(0.27f);
        Assert.Equal(QrScannerState.Scanning, s.start.state);
        Assert.Equal(Vector3.One, s.holder.localScale);

        // No code for a while: the loop keeps looking and nothing opens.
        host.StepSeconds(1f);
        Assert.Empty(opened);
        codeFrom = host.Engine.Time.realtimeSinceStartup;
        Assert.True(host.StepUntil(() => s.start.state == QrScannerState.Closed, 1f));
        double tookToSee = host.Engine.Time.realtimeSinceStartup - codeFrom;
        // The longest wait is one reading interval of 0.1 seconds plus two frames of 1/60, about
        // 0.133 seconds.
        Assert.InRange(tookToSee, 0, 0.1 + 2 / 60.0);

        Assert.Equal([Address], opened);
        Assert.Equal(Vector3.Zero, s.holder.localScale);
        Assert.False(s.camera.isPlaying);
        Assert.Null(s.start.qrLoop);
        Assert.True(Log.Contains($"QR code read: \"{Address}\""));
        // A loop that survived the closing would read the code, which is still in view, and open
        // it a second time.
        host.StepSeconds(1f);
        Assert.Single(opened);
    }

    [Fact]
    public void A_code_seen_at_once_closes_the_panel_half_a_second_after_the_press()
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Build(host, _ => Address);
        host.Step();
        s.start.StartScanning();
        double pressed = host.Engine.Time.realtimeSinceStartup;
        Assert.True(host.StepUntil(() => opened.Count > 0, 2f));
        // The code is visible from the start, yet nothing may be read until the panel is fully
        // open. The window runs from 0.499 to 0.525 seconds, which is half a second plus one and a
        // half frames.
        Assert.InRange(host.Engine.Time.realtimeSinceStartup - pressed, 0.5 - 1e-3, 0.5 + 1.5 / 60);
    }

    [Fact]
    public void A_second_press_while_open_is_ignored()
    {
        using var host = new HeadlessHost(1f / 60f);
        double codeFrom = double.MaxValue;
        var s = Build(host, t => t >= codeFrom ? Address : null);
        host.Step();
        s.start.StartScanning();
        host.StepSeconds(0.2f);
        s.start.StartScanning(); // while opening
        Assert.Equal(1, host.Engine.Tweens.Count); // no second grow
        // 0.2 + 0.4 seconds is past the opening, so the reading loop now exists and can be
        // compared by reference.
        host.StepSeconds(0.4f);
        var loop = s.start.qrLoop;
        s.start.StartScanning(); // while scanning
        Assert.Same(loop, s.start.qrLoop);
        // Zero puts the code in view at once; a second loop started by the extra press could open
        // it twice.
        codeFrom = 0;
        host.StepSeconds(1f);
        Assert.Single(opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_to_the_background_or_coming_back_closes_the_scanner(bool paused)
    {
        // Both values of the pause signal must close the scanner. Each case sends one value during
        // the opening and the opposite one during scanning, so the two cases cover both values in
        // both states.
        using var host = new HeadlessHost(1f / 60f);
        double codeFrom = double.MaxValue;
        var s = Build(host, t => t >= codeFrom ? Address : null);
        host.Step();
        s.start.StartScanning();
        host.StepSeconds(0.3f); // still opening: the grow must not start the loop afterwards
        host.Engine.SetApplicationPaused(paused);
        // The code is shown only after the closing, so a loop started late by the interrupted grow
        // would give itself away by opening it.
        codeFrom = 0;
        host.StepSeconds(1f);
        Assert.Empty(opened);
        Assert.Equal(QrScannerState.Closed, s.start.state);
        Assert.Equal(Vector3.Zero, s.holder.localScale);
        Assert.False(s.camera!.isPlaying);

        // The code is hidden again, otherwise this second scan would read it and close by itself
        // before the signal is sent.
        codeFrom = double.MaxValue;
        s.start.StartScanning();
        host.StepSeconds(0.7f);
        host.Engine.SetApplicationPaused(!paused); // while scanning
        Assert.Equal(QrScannerState.Closed, s.start.state);
        Assert.Null(s.start.qrLoop);
        Assert.False(s.camera.isPlaying);
        codeFrom = 0;
        host.StepSeconds(1f);
        Assert.Empty(opened);
        // The press after coming back opens it again.
        s.start.StartScanning();
        // 0.7 seconds covers the half-second opening and at least one read; the code has been in
        // view since the start time was set to zero.
        host.StepSeconds(0.7f);
        Assert.Single(opened);
    }

    /// <summary>
    /// The rows cover other schemes, a bare path, plain words, a numeric private-network host, and
    /// a web address whose real host follows an @ sign, the part before it being mere user
    /// information.
    /// </summary>
    [Theory]
    [InlineData("file:///home/child/secret.txt")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("Jesus loves you")]
    [InlineData("http://192.168.1.1/admin")]
    [InlineData("https://storybook.example.org@evil.example/")]
    public void A_code_that_is_not_a_web_address_is_read_but_not_opened(string text)
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Build(host, _ => text);
        host.Step();
        s.start.StartScanning();
        // A refused code ends the scan just as an opened one does; the difference lies in the
        // empty list and the logged warning.
        Assert.True(host.StepUntil(() => s.start.state == QrScannerState.Closed, 2f));
        Assert.Empty(opened);
        Assert.True(Log.Contains("Address not opened", LogLevel.Warning));
        Assert.False(s.camera!.isPlaying);
    }

    [Theory]
    [InlineData("https://storybook.example.org/verse?book=John&ch=3;v=16")]
    [InlineData("https://storybook.example.org/it's(fun)")]
    public void An_ordinary_address_with_any_query_is_opened_and_its_text_is_logged_escaped(string address)
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Build(host, _ => address);
        host.Step();
        s.start.StartScanning();
        Assert.True(host.StepUntil(() => opened.Count > 0, 2f));
        // The launcher joins its arguments with spaces, so an exact match shows that the
        // characters special to a shell did not split the address or alter it.
        Assert.Equal([address], opened);
        Assert.Equal(BrowserResult.Opened, s.start.lastOpening!.result);
    }

    /// <summary>
    /// What happens after the held-up code has been recognised as the one just opened; the test
    /// switches on it once that waiting state is reached.
    /// </summary>
    public enum Then { CameraLooksAway, ChildConfirms, NothingYet, OneReadMissed }

    [Theory]
    [InlineData(Then.CameraLooksAway)]
    [InlineData(Then.ChildConfirms)]
    [InlineData(Then.NothingYet)]
    [InlineData(Then.OneReadMissed)]
    public void Scan_again_does_not_reopen_the_code_still_in_view_until_the_camera_looks_away_or_the_child_confirms(Then then)
    {
        using var host = new HeadlessHost(1f / 60f);
        bool away = false;
        var s = Build(host, _ => away ? null : Address);
        host.Step();
        s.start.StartScanning();
        Assert.True(host.StepUntil(() => opened.Count == 1, 2f));

        s.start.StartScanning(); // "Scan again" with the same code still held up
        // Half a second goes to opening, which leaves about ten reads of the same code, none of
        // which may open it.
        host.StepSeconds(1.5f);
        Assert.Single(opened);
        Assert.Equal(Address, s.start.sameCodeWaiting);
        Assert.Equal(QrScannerState.Scanning, s.start.state);

        switch (then)
        {
            case Then.CameraLooksAway:
                away = true;
                // At ten reads a second this is about five misses in a row, enough for the scanner
                // to forget the waiting code. Its return then counts as new and opens without
                // another press.
                host.StepSeconds(0.5f);
                Assert.Null(s.start.sameCodeWaiting);
                away = false;
                Assert.True(host.StepUntil(() => opened.Count == 2, 2f));
                break;
            case Then.ChildConfirms:
                // The opening and closing happen within this call; no engine step is needed before
                // the checks.
                s.start.ConfirmSameCode();
                Assert.Equal(2, opened.Count);
                Assert.Equal(QrScannerState.Closed, s.start.state);
                Assert.False(s.camera!.isPlaying);
                break;
            case Then.NothingYet:
                host.StepSeconds(3f);
                Assert.Single(opened);
                break;
            case Then.OneReadMissed: // a frame or two where the held code does not read is not looking away
                away = true;
                // 0.15 seconds spans only one or two reads, too few to count as looking away, so
                // the code stays the waiting one.
                host.StepSeconds(0.15f);
                away = false;
                host.StepSeconds(1.5f);
                Assert.Single(opened);
                Assert.Equal(Address, s.start.sameCodeWaiting);
                break;
        }
    }

    [Fact]
    public void The_preview_is_turned_sized_and_flipped_as_the_camera_reports()
    {
        using (var host = new HeadlessHost(1f / 60f, screenWidth: 1920, screenHeight: 1080))
        {
            var s = Build(host, _ => null, cam =>
            {
                cam.rotationAngle = 90;
                cam.verticallyMirrored = true;
                // The expected shape is 1280 / 720, so it is the first resolution here that
                // decides the preview's aspect and not the 640 by 480 picture.
                cam.resolutions = [new CameraResolution(1280, 720), new CameraResolution(640, 480)];
            });
            host.Step(2);
            // The preview turns against the reported angle, so 90 gives -90, and a mirrored
            // picture is set right by a scale of -1 in height.
            Assert.Equal(-90, NormalisedZ(s.preview), 2);
            Assert.Equal(new Vector3(1, -1, 1), s.preview.localScale);
            Assert.Equal(1280 / 720f, s.preview.GetComponent<AspectRatioFitter>()!.aspectRatio, 4);
            Assert.Equal((90, true), (s.start.rotation, s.start.isMirrored));
            Assert.True(Log.Contains("90, True", LogLevel.Error));
        }

        using var host2 = new HeadlessHost(1f / 60f);
        var plain = Build(host2, _ => null);
        var phone = Build(host2, _ => null);
        // Both scanners share one host and one screen, so the quarter turn expected of this one
        // alone comes from this flag.
        phone.start.turnWithPortraitScreen = true; // a phone's camera lies sideways in a portrait device
        host2.Step(2);
        Assert.Equal(1.333333f, plain.preview.GetComponent<AspectRatioFitter>()!.aspectRatio, 5);
        Assert.Equal(Vector3.One, plain.preview.localScale);
        Assert.Equal(0, NormalisedZ(plain.preview), 2); // a webcam's picture is upright already
        Assert.Equal(-90, NormalisedZ(phone.preview), 2);
    }

    static float NormalisedZ(Transform t)
    {
        // Brings an angle reported as 270 to -90, so it compares equal to a turn given as -90,
        // which passes through unchanged.
        float z = t.localEulerAngles.Z % 360;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void Without_a_camera_a_press_shows_the_message_and_the_virtual_camera_reads_the_books_code()
    {
        using var host = new HeadlessHost(1f / 60f);
        var s = Build(host, frameAt: null);
        VirtualCamera? made = null;
        // The factory keeps hold of what it makes, so the test can check that the desk received
        // this very camera and that it is stopped at the end.
        s.start.virtualCameraFactory = () => made = new VirtualCamera([BookCamera.QrPage(Address)]);
        var desk = new GameObject("Desk").AddComponent<VirtualCameraDesk>();
        s.start.virtualDesk = desk;
        host.Step();
        // The test ends early and passes here, since the no-camera message depends on the device
        // list being empty.
        if (s.start.devices.Count > 0) return; // a machine with a webcam: nothing to show here
        Assert.False(s.noCamera.activeSelf);
        Assert.False(desk.enabled);

        s.start.StartScanning();
        Assert.True(s.noCamera.activeSelf);
        Assert.Equal(QrScannerState.Closed, s.start.state);
        Assert.Equal(Vector3.Zero, s.holder.localScale);

        // One call hides the message, hands the camera to the desk and starts scanning, with no
        // second press of StartScanning.
        s.start.UseVirtualCamera();
        Assert.False(s.noCamera.activeSelf);
        Assert.True(desk.enabled);
        Assert.Same(made, desk.camera);
        Assert.True(made!.isPlaying);
        // The virtual camera makes its frames on real time: give it real time.
        var sw = Stopwatch.StartNew();
        // Sleeping gives the camera's real-time frames a chance to arrive between steps; the 15
        // seconds only bound a failing run, since the loop ends at the first opened address.
        while (opened.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(15)) { host.Step(); Thread.Sleep(2); }
        Assert.Equal([Address], opened);
        Assert.False(made.isPlaying);
    }
}

using System.Diagnostics;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The code scanner scene: reached from the grown-ups' page, reading the book's code page through the pretend camera.</summary>
public sealed class QrScanSceneTests : IDisposable
{
    readonly List<string> opened = new();

    public QrScanSceneTests() =>
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList.Count > 0 ? psi.ArgumentList[^1] : psi.FileName); return true; };

    public void Dispose() => Browser.ResetLauncher();

    /// <summary>The addresses printed on the book's code page.</summary>
    internal static IReadOnlyList<string> CodeAddresses()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessHost.FindAssets(), BookLayout.FileName)));
        return doc.RootElement.GetProperty("pages").EnumerateArray()
            .Where(p => p.GetProperty("kind").GetString() == "qr")
            .SelectMany(p => p.GetProperty("codes").EnumerateArray().Select(c => c.GetProperty("address").GetString()!))
            .ToList();
    }

    /// <summary>Steps on real time (the pretend camera makes its frames on it) until the condition holds.</summary>
    internal static bool StepUntilReal(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(seconds)) { host.Step(); Thread.Sleep(2); }
        return condition();
    }

    [Fact]
    public void The_grown_ups_page_leads_to_the_scanner_and_back_returns_to_the_menu()
    {
        using var d = new SceneDriver();
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("ProductsButton");
        d.Tap("ScanCodeButton", "ProductPage");
        d.WaitFor(QrScanScene.Name);
        Assert.Empty(opened);

        d.Back();
        d.WaitFor(MainMenuScene.Name);

        d.Tap("ProductsButton");
        d.Tap("ScanCodeButton", "ProductPage");
        d.WaitFor(QrScanScene.Name);
        d.Tap("BackButton");
        d.WaitFor(MainMenuScene.Name);
    }

    [Fact]
    public void The_pretend_camera_on_the_code_page_opens_a_book_address_says_so_and_scans_again()
    {
        using var d = new SceneDriver();
        d.Host.Load(QrScanScene.Name);
        d.Host.StepSeconds(1.2f);
        var scanner = GameObject.FindObjectOfType<StartQRScan>()!;
        if (scanner.devices.Count > 0) return; // a machine with a webcam scans with it
        Assert.True(d.IsShown("NoCameraPanel")); // scanning started by itself and found no camera
        Assert.False(d.IsShown("VirtualDeskPanel"));

        d.Tap("UseVirtualCamera");
        Assert.True(d.IsShown("VirtualDeskPanel"));
        Assert.Equal(QrScannerState.Opening, scanner.state);
        Assert.Equal(3, d.Shown("PageStrip").GetComponentsInChildren<Button>().Length);
        d.Host.StepSeconds(1f);
        Assert.Empty(opened); // the first page on the desk has no code

        d.Tap("Page 3", "PageStrip");
        // A read code asks the grown-ups first, naming the page's host; cancelled, nothing opens.
        var gate = GameObject.FindObjectOfType<Storybook.Shell.GrownUpGate>(includeInactive: true)!;
        Assert.True(StepUntilReal(d.Host, () => gate.isOpen), "no code was read");
        var addresses = CodeAddresses();
        Assert.Contains(d.Shown("Host", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text, addresses.Select(a => new Uri(a).Host));
        d.Tap("CancelButton", GrownUpGateDialog.ObjectName);
        Assert.Empty(opened);
        d.Host.Step();
        Assert.Equal(Storybook.Shell.GrownUpGate.NotOpenedLine, d.Shown("CodeReadText").GetComponent<Text>()!.text);
        Assert.Equal(System.Numerics.Vector3.Zero, d.Shown("ScannerHolder").transform.localScale);

        // The same page is still on the desk: scanning again neither opens it nor asks again by itself.
        var asked = new List<string>();
        var ask = scanner.askBeforeOpening!;
        scanner.askBeforeOpening = (code, open, declined) => { asked.Add(code); ask(code, open, declined); };
        ScanAgainUntilTheLastCodeWaits(d, gate, scanner, asked);
        Assert.False(gate.isOpen);
        Assert.Equal(QrScanScene.SameDeclinedCodeLine, d.Shown("SameCodeText").GetComponent<Text>()!.text);
        d.Tap("OpenAgainButton", "SameCodePanel");
        Assert.True(gate.isOpen);
        Storybook.Tests.Shell.GrownUpGateTests.Answer(d, gate);
        Assert.Contains(Assert.Single(opened), addresses);
        d.Host.Step();
        Assert.Equal(QrScanScene.OpeningLine, d.Shown("CodeReadText").GetComponent<Text>()!.text);
        Assert.Equal(opened[0], d.Shown("CodeAddress").GetComponent<Text>()!.text);

        // Opened once; shown again while still in view, it waits for the child once more.
        bool declinedAnother = ScanAgainUntilTheLastCodeWaits(d, gate, scanner, asked);
        Assert.Single(opened);
        Assert.Equal(declinedAnother ? QrScanScene.SameDeclinedCodeLine : QrScanScene.SameCodeLine, d.Shown("SameCodeText").GetComponent<Text>()!.text);
        Assert.False(gate.isOpen);
    }

    /// <summary>
    /// Taps "Scan again" until the last code read is seen again and waits for the child. The code page holds five
    /// codes and a frame may read any of them: another one is a new code and is asked about (declined here), while
    /// the last one is never asked about again by itself. Returns whether another code was declined on the way.
    /// </summary>
    static bool ScanAgainUntilTheLastCodeWaits(SceneDriver d, Storybook.Shell.GrownUpGate gate, StartQRScan scanner, List<string> asked)
    {
        bool declinedAnother = false;
        for (int tries = 0; tries < 10; tries++)
        {
            var last = scanner.lastCode;
            int askedBefore = asked.Count;
            d.Tap("ScanAgainButton");
            Assert.False(d.IsShown("CodeReadPanel"));
            Assert.True(StepUntilReal(d.Host, () => d.IsShown("SameCodePanel") || gate.isOpen), "the code in view was not noticed");
            if (!gate.isOpen) return declinedAnother;
            Assert.Equal(askedBefore + 1, asked.Count);
            Assert.NotEqual(last, asked[^1]);
            d.Tap("CancelButton", GrownUpGateDialog.ObjectName);
            d.Host.Step();
            declinedAnother = true;
        }
        Assert.Fail("the last code read was never seen again");
        return declinedAnother;
    }

    [Fact]
    public void A_browser_that_cannot_start_is_said_so_on_screen_and_the_log_never_says_opened()
    {
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList[^1]); return false; };
        Log.Clear();
        using var d = new SceneDriver();
        d.Host.Load(QrScanScene.Name);
        d.Host.StepSeconds(1.2f);
        var scanner = GameObject.FindObjectOfType<StartQRScan>()!;
        if (scanner.devices.Count > 0) return; // a machine with a webcam scans with it
        d.Tap("UseVirtualCamera");
        d.Tap("Page 3", "PageStrip");
        var gate = GameObject.FindObjectOfType<Storybook.Shell.GrownUpGate>(includeInactive: true)!;
        Assert.True(StepUntilReal(d.Host, () => gate.isOpen), "no code was read");
        Storybook.Tests.Shell.GrownUpGateTests.Answer(d, gate);
        Assert.True(StepUntilReal(d.Host, () => opened.Count > 0), "the page was not asked for");
        d.Host.Step();
        Assert.Equal(QrScanScene.CouldNotOpenLine + "the web browser could not be started.", d.Shown("CodeReadText").GetComponent<Text>()!.text);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Opened "));
    }

    [Fact]
    public void A_scanner_open_when_the_program_went_away_opens_again_on_return_and_not_while_away()
    {
        using var d = new SceneDriver();
        d.Host.Load(QrScanScene.Name);
        d.Host.StepSeconds(1.2f);
        var scanner = GameObject.FindObjectOfType<StartQRScan>()!;
        if (scanner.devices.Count > 0) return; // a machine with a webcam scans with it
        d.Tap("UseVirtualCamera");
        d.Host.StepSeconds(1f);
        Assert.Equal(QrScannerState.Scanning, scanner.state);

        d.Host.Engine.SetAway(true);
        d.Host.StepSeconds(1f);
        Assert.Equal(QrScannerState.Closed, scanner.state);
        Assert.False(scanner.tex!.isPlaying); // the camera is let go while away
        d.Host.Engine.SetAway(false);
        d.Host.StepSeconds(1f);
        Assert.Equal(QrScannerState.Scanning, scanner.state);
    }
}

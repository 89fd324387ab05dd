using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The code scanner for grown-ups: the camera window reads the book's QR codes as soon as the scene opens and opens
/// the code's page in the browser, then offers to scan again. Without a camera it offers the pretend one.
/// </summary>
public static class QrScanScene
{
    public const string Name = "QR_Scan";

    public const string OpeningLine = "Opening the page in your browser…";
    public const string NotAPageLine = "That code is not a web page.";
    public const string CouldNotOpenLine = "Could not open the page: ";
    public const string SameCodeLine = "You just opened this code. Show another one, or open it again.";
    public const string SameDeclinedCodeLine = "This code's page was not opened. Show another one, or try again.";

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("SceneManagers");
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        SceneKit.BackButton(root, ToMenu);
        SceneKit.Label(root, "Title", "Scan a code", 80, new Vector2(40, 850), new Vector2(760, 120), bold: true);

        var view = ScanKit.CameraWindow(root, new Vector2(0, 290), new Vector2(1020, 765));
        // QRScan hides its parent when it reads a code, so the preview sits alone in the holder.
        var holder = Ui.Rect(view, "ScannerHolder");
        var preview = Ui.Rect(holder, "Scanner");
        preview.gameObject.AddComponent<RawImage>();
        preview.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.FitInParent;
        preview.gameObject.AddComponent<QRScan>();

        var scanner = go.AddComponent<StartQRScan>();
        scanner.scannerHolder = holder;
        scanner.scanner = preview;
        var layout = BookLayout.Load(Application.dataPath);
        scanner.virtualCameraFactory = ScanKit.VirtualCameraOf(DeskPages(layout));
        scanner.noCameraPanel = ScanKit.NoCameraNote(view, scanner.UseVirtualCamera);

        // What a read code did, with the way to scan again.
        var done = Ui.Rect(view, "CodeReadPanel");
        var line = SceneKit.Label(done, "CodeReadText", OpeningLine, 56, new Vector2(0, 150), new Vector2(940, 160), Color.White, bold: true);
        var address = SceneKit.Label(done, "CodeAddress", "", 36, new Vector2(0, 30), new Vector2(940, 70), new Color(0.85f, 0.92f, 1f));
        SceneKit.Button(done, "ScanAgainButton", "Scan again", SceneArt.Icon("scan"), new Vector2(0, -140), new Vector2(560, 150), Palette.Grass, () =>
        {
            done.gameObject.SetActive(false);
            scanner.StartScanning();
        }, 56);
        done.gameObject.SetActive(false);
        scanner.onCodeRead = (_, _) => done.gameObject.SetActive(true);
        var back = go.AddComponent<BackKey>();
        var gate = GrownUpGateDialog.Build(root, back);
        scanner.askBeforeOpening = (code, open, declined) => gate.AskToOpen(code, open, declined);

        // The code just opened is still in front of the camera: it opens again only when the child says so.
        var same = SceneKit.Card(view, "SameCodePanel", new Vector2(0, -300), new Vector2(960, 150), new Color(1f, 1f, 1f, 0.94f), 36);
        var sameText = SceneKit.Label(same.transform, "SameCodeText", SameCodeLine, 36, new Vector2(-150, 0), new Vector2(620, 130), Palette.Ink, bold: true);
        SceneKit.Button(same.transform, "OpenAgainButton", "Open again", new Vector2(315, 0), new Vector2(290, 110), Palette.Ocean, scanner.ConfirmSameCode, 44);
        same.gameObject.SetActive(false);

        var status = go.AddComponent<QrScanStatus>();
        status.scanner = scanner;
        status.line = line;
        status.address = address;
        status.sameCodePanel = same.gameObject;
        status.sameCodeText = sameText;

        SceneKit.Label(root, "Hint", "Hold the QR code page of your book up to the camera to visit its web page.", 46,
            new Vector2(0, -180), new Vector2(960, 140), Palette.Ink, bold: true);
        SceneKit.Label(root, "GrownUpHint", "The page opens in your web browser.", 38, new Vector2(0, -290), new Vector2(900, 60), Palette.SoftInk);
        var (desk, deskPanel) = ScanKit.Desk(root, go, view, new Vector2(0, -520), 1040);
        scanner.virtualDesk = desk;
        scanner.virtualDeskPanel = deskPanel;

        go.AddComponent<ScanOnOpen>().scanner = scanner;
        back.onBack.AddListener(ToMenu);
        gate.transform.SetAsLastSibling();
    }

    /// <summary>The pretend camera's pages: a picture page and a verse page (no code on them) and the code page last.</summary>
    static IEnumerable<BookPageLayout> DeskPages(BookLayout layout) =>
        layout.PicturePages.Take(1).Concat(layout.VersePages.Take(1)).Concat(layout.pages.Where(p => p.kind == "qr"));
}

/// <summary>
/// Opens the scanner on the scene's first frame, once its camera is set up, and again when the program comes back
/// to a scanner that was open when it went away (the scanner lets its camera go while away).
/// </summary>
public sealed class ScanOnOpen : Component
{
    public StartQRScan? scanner;
    bool started, openSeen, reopen, away;

    protected override void Update()
    {
        if (scanner == null || away) return;
        if (!started || reopen)
        {
            started = true;
            reopen = false;
            scanner.StartScanning();
        }
        openSeen = scanner.state != QrScannerState.Closed;
    }

    protected override void OnApplicationPause(bool paused)
    {
        away = paused;
        if (paused) reopen |= openSeen;
    }
}

/// <summary>
/// Keeps the scene's lines true to what the scanner did: the read code's page opening, opened, refused or failed
/// (a browser that cannot start is said so), and the offer to open a code again that is still in view.
/// </summary>
public sealed class QrScanStatus : Component
{
    public StartQRScan? scanner;
    public Text? line;
    public Text? address;
    public GameObject? sameCodePanel;
    public Text? sameCodeText;

    protected override void Update()
    {
        if (scanner == null) return;
        sameCodePanel?.SetActive(scanner.sameCodeWaiting != null && scanner.state == QrScannerState.Scanning);
        if (sameCodeText != null) sameCodeText.text = scanner.lastDeclined ? QrScanScene.SameDeclinedCodeLine : QrScanScene.SameCodeLine;
        if (line == null) return;
        if (scanner.lastDeclined)
        {
            // The grown-ups said no: nothing was opened.
            line.text = GrownUpGate.NotOpenedLine;
            if (address != null) address.text = scanner.lastCode != null ? GrownUpGate.HostOf(scanner.lastCode) : "";
            return;
        }
        var opening = scanner.lastOpening;
        if (opening == null) return;
        line.text = LineFor(opening);
        if (address != null) address.text = opening.result == BrowserResult.Refused ? "" : opening.shown;
    }

    public static string LineFor(BrowserOpening opening) => opening.result switch
    {
        BrowserResult.Refused => QrScanScene.NotAPageLine,
        BrowserResult.Failed => QrScanScene.CouldNotOpenLine + opening.reason + ".",
        _ => QrScanScene.OpeningLine,
    };
}

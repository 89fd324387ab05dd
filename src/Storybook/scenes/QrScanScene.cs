using System.Numerics;
using Storybook.Platform;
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
        var line = SceneKit.Label(done, "CodeReadText", OpeningLine, 56, new Vector2(0, 100), new Vector2(940, 160), Color.White, bold: true);
        SceneKit.Button(done, "ScanAgainButton", "Scan again", SceneArt.Icon("scan"), new Vector2(0, -110), new Vector2(560, 150), Palette.Grass, () =>
        {
            done.gameObject.SetActive(false);
            scanner.StartScanning();
        }, 56);
        done.gameObject.SetActive(false);
        scanner.onCodeRead = (_, opened) =>
        {
            line.text = opened ? OpeningLine : NotAPageLine;
            done.gameObject.SetActive(true);
        };
        var back = go.AddComponent<BackKey>();
        var gate = GrownUpGateDialog.Build(root, back);
        scanner.askBeforeOpening = (address, open) => gate.AskToOpen(address, open, () =>
        {
            line.text = GrownUpGate.NotOpenedLine;
            done.gameObject.SetActive(true);
        });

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

/// <summary>Opens the scanner on the scene's first frame, once its camera is set up.</summary>
public sealed class ScanOnOpen : Component
{
    public StartQRScan? scanner;
    bool started;

    protected override void Update()
    {
        if (started) return;
        started = true;
        scanner?.StartScanning();
    }
}

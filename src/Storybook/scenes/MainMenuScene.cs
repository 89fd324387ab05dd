/*
 * Builds the portrait main menu: its buttons, the progress card, the introduction switch and the
 * hidden pages that open over them. One "MenuManagers" object carries the scene-wide components,
 * while MenuMaster on the canvas receives the progress bar and the stars panel. Several buttons
 * are made before the page they open, so their listeners are attached once that page exists. The
 * pages share one grown-ups' gate, and the back key closes whichever page is open before it asks
 * about leaving.
 */
using System.Numerics;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The main menu: the page progress bar, the games button, the stars panel with the level and the reset, the
/// introduction switch and the product pages. Its way back asks before the program closes.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("MenuManagers");
        go.AddComponent<SceenOrintation>();
        SceneKit.Sound(go, "MenuMusic");
        // Both the game buttons and the scanner button change scene through this one object.
        var navigation = SceneKit.Fading(go);
        go.AddComponent<LoadBadges>();
        StarsPanel.VerseStore(go);
        var weekly = go.AddComponent<MonthlyContent_Manager>();
        weekly.monthlyVerseData = Resources.LoadText("weeklyContent");
        var products = go.AddComponent<OtherGreatProductsScript>();

        SceneKit.Title(root, new Vector2(0, 720), 600);

        // The page progress: MenuMaster sets the bar's width (0 to 442) and its count, out of the book's picture pages.
        int bookPages = StarsPanel.BookPageCount();
        var progress = SceneKit.Card(root, "ProgressCard", new Vector2(0, 300), new Vector2(960, 250));
        SceneKit.Label(progress.transform, "Heading", "Pages brought to life", 50, new Vector2(0, 62), new Vector2(880, 80), bold: true);
        var track = SceneKit.Picture(progress.transform, "BarTrack", SceneArt.BarFrame, new Vector2(-130, -40), new Vector2(460, 90));
        // Starts with width 0, so no progress shows until MenuMaster sets it. The inset of 9 on
        // the left, the full width of 442 and another 9 on the right make up the track's 460; a
        // change to one of these needs the others changed too.
        var bar = Ui.Panel(track.transform, "ProgBar", Color.White, sprite: SceneArt.BarFill);
        bar.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(9, 0), new Vector2(0, MenuMaster.BarHeight));
        var count = SceneKit.Label(progress.transform, "ProgBarText", "0/" + bookPages, 64, new Vector2(270, -40), new Vector2(320, 100), Palette.Ocean, bold: true);

        var play = SceneKit.Button(root, "GameButton", "Play verse games", SceneArt.Icon("play"), new Vector2(0, 50), new Vector2(900, 190), Palette.Grass,
            () => navigation.GoToScene(TextScanScene.Name), 68);
        SceneKit.Button(root, "PagesButton", "Bring pages to life", SceneArt.Icon("scan"), new Vector2(0, -145), new Vector2(900, 170), Palette.Coral,
            () => navigation.GoToScene(PagecamAboutScene.Name), 60);
        // The handler is empty because the stars panel does not exist yet; the real listener is
        // added below. The products button is made the same way.
        var starsButton = SceneKit.Button(root, "StarsButton", "My stars", SceneArt.Icon("star"), new Vector2(0, -325), new Vector2(900, 160), Palette.Sun, () => { }, 60, Palette.Ink);
        var productsButton = SceneKit.Button(root, "ProductsButton", "For grown-ups", SceneArt.Icon("website"), new Vector2(0, -490), new Vector2(900, 140), Palette.Berry, () => { }, 54);

        // The introduction switch.
        var row = SceneKit.Card(root, "IntroductionRow", new Vector2(0, -660), new Vector2(900, 150));
        SceneKit.Label(row.transform, "Label", "Show the introduction", 48, new Vector2(-120, 0), new Vector2(600, 120), bold: true, align: TextAnchor.MiddleLeft);
        // The button shows the "on" picture only until TutorialSetting takes over; that component
        // gets both sprites and the object whose picture it changes.
        var switchButton = Ui.Button(row.transform, "TutorialSwitch", "", new Vector2(300, 0), new Vector2(220, 110));
        ((Image)switchButton.targetGraphic!).preserveAspect = true;
        ((Image)switchButton.targetGraphic!).sprite = SceneArt.Switch(true);
        var tutorial = switchButton.gameObject.AddComponent<TutorialSetting>();
        tutorial.boolButton = switchButton.gameObject;
        tutorial.isTrueSprite = SceneArt.Switch(true);
        tutorial.isFalseSprite = SceneArt.Switch(false);
        switchButton.onClick.AddListener(tutorial.OnClick);

        var exit = SceneKit.BackButton(root, () => { }, "Exit", "close");

        // Must exist before the stars panel is built, since that panel's close button calls
        // ProgressBtnClose on it. The panel's parts are then handed back to the menu.
        var menu = canvas.gameObject.AddComponent<MenuMaster>();
        menu.targetsTotal = bookPages;
        // Built early because the stars panel and the product page both take it as an argument.
        // Its place in the drawing order is put right at the end of Build.
        var gate = GrownUpGateDialog.Build(root);
        var stars = StarsPanel.Build(root, "Close", "close", menu.ProgressBtnClose, gate);
        menu.ProgressMenu = stars.panel;
        menu.grayback = stars.grayback;
        menu.levelText = stars.level;
        menu.ProgBar = bar;
        menu.ProgBarText = count;
        // The games button stays in view: the book scenes that would switch it on come later (gameBtn left unset).
        starsButton.onClick.AddListener(menu.ProgressBtnOpen);

        // Built before the product page, which needs it for its settings button, and so at first
        // lies beneath that page. Moving it to the last place among its siblings lets it open on
        // top.
        var settings = SettingsPage.Build(root);
        var productPage = ProductPage(root, products, gate, () => navigation.GoToScene(QrScanScene.Name), settings);
        settings.transform.SetAsLastSibling();
        productsButton.onClick.AddListener(() => productPage.SetActive(true));
        var leave = LeaveQuestion(root);
        exit.onClick.AddListener(() => leave.SetActive(true));

        var back = go.AddComponent<BackKey>();
        // The back key does not leave the scene from here; onBack opens the question instead.
        back.leavesScene = false;
        back.onBack.AddListener(() => leave.SetActive(true));
        // Each layer is paired with the action that closes it, so a back press with the product
        // page open shuts that page and does not bring up the leave question. A new page needs an
        // entry here as well.
        back.ClosesFirst(stars.grayback, menu.ProgressBtnClose)
            .ClosesFirst(productPage, () => productPage.SetActive(false))
            .ClosesFirst(settings, () => settings.SetActive(false))
            .ClosesFirst(leave, () => leave.SetActive(false))
            .ClosesFirst(() => gate.isOpen, gate.Cancel);
        // Later siblings are drawn on top, so this must stay after every page is built; otherwise
        // the question could open behind the page that asked it.
        gate.transform.SetAsLastSibling();
    }

    /// <summary>
    /// The grown-ups' page: the five companion products, each opening its page in the browser, the way to the code
    /// scanner, and the settings.
    /// </summary>
    static GameObject ProductPage(Transform root, OtherGreatProductsScript products, GrownUpGate gate, Action scanCode, GameObject settings)
    {
        var page = SceneKit.Dimmer(root, "ProductPage");
        var t = page.transform;
        SceneKit.Panel(t, "Box", new Vector2(0, 0), new Vector2(960, 1640));
        SceneKit.Label(t, "Title", "More from the Storybook family", 54, new Vector2(0, 660), new Vector2(780, 150), bold: true);
        SceneKit.Label(t, "Note", "These open a web page. Ask a grown-up first!", 38, new Vector2(0, 540), new Vector2(780, 70), Palette.SoftInk);
        // Titles, colours and pictures are matched by position. All three must have five entries,
        // or the loop below would run past the end of one.
        var titles = ProductTitles();
        Color[] colors = [Palette.Ocean, Palette.Grass, Palette.Coral, Palette.Berry, Palette.Sun];
        string[] pictures = ["book", "colouring_book", "calendar", "songbook", "poster"];
        for (int i = 0; i < 5; i++)
        {
            // Each round has its own n for the press handler to keep. The loop variable i is
            // shared by all rounds, so a handler using it would see 5 after the loop, whichever
            // button was pressed.
            int n = i + 1;
            var picture = SceneArt.Packaged("products/" + pictures[i], () => SceneArt.Circle);
            // The buttons stand 150 apart, at 410, 260, 110, -40 and -190, and their height of 132
            // leaves gaps of 18. The last one, on the yellow colour, gets dark text; null leaves
            // the others with the default.
            SceneKit.Button(t, "Product" + n, titles[i], picture, new Vector2(0, 410 - i * 150), new Vector2(780, 132), colors[i],
                () => OpenProduct(products, gate, n), 44, i == 4 ? Palette.Ink : null);
        }
        SceneKit.Label(t, "Credit", "Bible verses from the World English Bible", 32, new Vector2(0, -305), new Vector2(780, 80), Palette.SoftInk);
        SceneKit.Button(t, "ScanCodeButton", "Scan a code", SceneArt.Icon("scan"), new Vector2(-200, -430), new Vector2(380, 124), Palette.Ocean, scanCode, 42);
        SceneKit.Button(t, "SettingsButton", "Settings", SceneArt.Icon("settings"), new Vector2(200, -430), new Vector2(380, 124), Palette.Teal,
            () => settings.SetActive(true), 42);
        SceneKit.Button(t, "CloseButton", "Close", SceneArt.Icon("close"), new Vector2(0, -620), new Vector2(420, 130), Palette.Grass, () => page.gameObject.SetActive(false), 52);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>A product page opens only after the grown-ups' question, which shows where it leads.</summary>
    static void OpenProduct(OtherGreatProductsScript products, GrownUpGate gate, int n)
    {
        var address = products.AddressOf(n);
        if (address.Length == 0) { products.visitWebsite(n); return; } // logs that none is set
        // The visit is handed over as a callback, so the press itself opens nothing and the gate
        // decides whether it runs.
        gate.AskToOpen(address, () => products.visitWebsite(n));
    }

    /// <summary>The button titles of the packaged product pages; plain numbered titles when it cannot be read.</summary>
    static string[] ProductTitles()
    {
        var asset = Resources.LoadText(OtherGreatProductsScript.PagesResource);
        // A missing document gives an empty list. Each title then falls back on its own: with
        // three pages read, buttons 1 to 3 show their titles and the last two show "Product 4" and
        // "Product 5". An empty title is replaced in the same way.
        var pages = asset == null ? [] : OtherGreatProductsScript.ReadPages(asset.text, log: false);
        // The product script logs a broken document when a button is pressed.
        return Enumerable.Range(1, 5).Select(n => pages.Length >= n && pages[n - 1].title.Length > 0 ? pages[n - 1].title : $"Product {n}").ToArray();
    }

    /// <summary>The menu's way back leaves the program, so it asks first.</summary>
    static GameObject LeaveQuestion(Transform root)
    {
        // Returned hidden; the exit button and the back key both show this same object. "Yes"
        // quits at once, and "No" only hides it again.
        var dim = SceneKit.Dimmer(root, "LeaveQuestion");
        var t = dim.transform;
        SceneKit.Panel(t, "Box", default, new Vector2(900, 560));
        SceneKit.Label(t, "Question", "Stop playing for now?", 60, new Vector2(0, 110), new Vector2(780, 160), bold: true);
        SceneKit.Button(t, "YesButton", "Yes", new Vector2(-190, -130), new Vector2(320, 140), Palette.Coral, Application.Quit, 56);
        SceneKit.Button(t, "NoButton", "No, play!", new Vector2(190, -130), new Vector2(320, 140), Palette.Grass, () => dim.gameObject.SetActive(false), 52);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

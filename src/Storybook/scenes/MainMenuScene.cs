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
        var navigation = SceneKit.Fading(go);
        go.AddComponent<LoadBadges>();
        go.AddComponent<LoadBadgesText>().levelCount = StarsPanel.LevelCountStart;
        var weekly = go.AddComponent<MonthlyContent_Manager>();
        weekly.monthlyVerseData = Resources.LoadText("weeklyContent");
        var products = go.AddComponent<OtherGreatProductsScript>();

        SceneKit.Label(root, "Title", "Storybook\nCompanion", 104, new Vector2(0, 690), new Vector2(1000, 260), bold: true);

        // The page progress: MenuMaster sets the bar's width (0 to 442) and its count.
        var progress = SceneKit.Card(root, "ProgressCard", new Vector2(0, 390), new Vector2(960, 280));
        SceneKit.Label(progress.transform, "Heading", "Pages brought to life", 50, new Vector2(0, 70), new Vector2(880, 80), bold: true);
        var track = SceneKit.Card(progress.transform, "BarTrack", new Vector2(-130, -45), new Vector2(462, 94), Palette.SkyBottom, 47);
        var bar = Ui.Panel(track.transform, "ProgBar", Palette.Grass, sprite: SceneArt.Rounded(new Vector2(442, 74), 37));
        bar.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, MenuMaster.BarHeight));
        var count = SceneKit.Label(progress.transform, "ProgBarText", "0/146", 64, new Vector2(270, -45), new Vector2(320, 100), Palette.Ocean, bold: true);

        var play = SceneKit.Button(root, "GameButton", "Play verse games", new Vector2(0, 50), new Vector2(860, 220), Palette.Grass,
            () => navigation.GoToScene(TextScanScene.Name), 72);
        var starsButton = SceneKit.Button(root, "StarsButton", "My stars", new Vector2(0, -220), new Vector2(860, 170), Palette.Sun, () => { }, 60, Palette.Ink);
        SceneKit.Picture(starsButton.transform, "Star", SceneArt.GoldStar, new Vector2(-300, 6), new Vector2(110, 110));
        var productsButton = SceneKit.Button(root, "ProductsButton", "For grown-ups", new Vector2(0, -440), new Vector2(860, 150), Palette.Berry, () => { }, 56);

        // The introduction switch.
        var row = SceneKit.Card(root, "IntroductionRow", new Vector2(0, -670), new Vector2(860, 170));
        SceneKit.Label(row.transform, "Label", "Show the introduction", 48, new Vector2(-110, 0), new Vector2(580, 120), bold: true, align: TextAnchor.MiddleLeft);
        var switchButton = Ui.Button(row.transform, "TutorialSwitch", "", new Vector2(300, 0), new Vector2(180, 90));
        ((Image)switchButton.targetGraphic!).sprite = SceneArt.Switch(true);
        var tutorial = switchButton.gameObject.AddComponent<TutorialSetting>();
        tutorial.boolButton = switchButton.gameObject;
        tutorial.isTrueSprite = SceneArt.Switch(true);
        tutorial.isFalseSprite = SceneArt.Switch(false);
        switchButton.onClick.AddListener(tutorial.OnClick);

        SceneKit.Label(root, "Credit", "Bible verses from the World English Bible", 34, new Vector2(0, -880), new Vector2(900, 60), Palette.SoftInk);

        var exit = SceneKit.BackButton(root, () => { }, "Exit");

        var menu = canvas.gameObject.AddComponent<MenuMaster>();
        var stars = StarsPanel.Build(root, "Close", menu.ProgressBtnClose);
        menu.ProgressMenu = stars.panel;
        menu.grayback = stars.grayback;
        menu.levelText = stars.level;
        menu.ProgBar = bar;
        menu.ProgBarText = count;
        // The games button stays in view: the book scenes that would switch it on come later (gameBtn left unset).
        starsButton.onClick.AddListener(menu.ProgressBtnOpen);

        var productPage = ProductPage(root, products);
        productsButton.onClick.AddListener(() => productPage.SetActive(true));
        var leave = LeaveQuestion(root);
        exit.onClick.AddListener(() => leave.SetActive(true));

        var back = go.AddComponent<BackKey>();
        back.leavesScene = false;
        back.onBack.AddListener(() => leave.SetActive(true));
        back.ClosesFirst(stars.grayback, menu.ProgressBtnClose)
            .ClosesFirst(stars.resetQuestion, () => stars.resetQuestion.SetActive(false))
            .ClosesFirst(productPage, () => productPage.SetActive(false))
            .ClosesFirst(leave, () => leave.SetActive(false));
    }

    /// <summary>The five companion products, each opening its page in the browser.</summary>
    static GameObject ProductPage(Transform root, OtherGreatProductsScript products)
    {
        var page = SceneKit.Dimmer(root, "ProductPage");
        var t = page.transform;
        SceneKit.Card(t, "Box", new Vector2(0, 0), new Vector2(960, 1360));
        SceneKit.Label(t, "Title", "More from the Storybook family", 58, new Vector2(0, 560), new Vector2(860, 160), bold: true);
        SceneKit.Label(t, "Note", "These open a web page. Ask a grown-up first!", 40, new Vector2(0, 440), new Vector2(860, 80), Palette.SoftInk);
        var titles = ProductTitles();
        Color[] colors = [Palette.Ocean, Palette.Grass, Palette.Coral, Palette.Berry, Palette.Sun];
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            SceneKit.Button(t, "Product" + n, titles[i], new Vector2(0, 280 - i * 165), new Vector2(820, 140), colors[i],
                () => products.visitWebsite(n), 44, i == 4 ? Palette.Ink : null);
        }
        SceneKit.Button(t, "CloseButton", "Close", new Vector2(0, -560), new Vector2(420, 130), Palette.Grass, () => page.gameObject.SetActive(false), 52);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>The button titles of the packaged product pages; plain numbered titles when it cannot be read.</summary>
    static string[] ProductTitles()
    {
        var titles = Enumerable.Range(1, 5).Select(n => $"Product {n}").ToArray();
        var asset = Resources.LoadText(OtherGreatProductsScript.PagesResource);
        if (asset == null) return titles;
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            if (!doc.RootElement.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array) return titles;
            foreach (var p in pages.EnumerateArray())
                if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("button", out var b) && b.TryGetInt32(out int n) && n is >= 1 and <= 5
                    && p.TryGetProperty("title", out var title) && title.ValueKind == JsonValueKind.String)
                    titles[n - 1] = title.GetString() ?? titles[n - 1];
        }
        catch (JsonException) { } // the product script logs the broken document when a button is pressed
        return titles;
    }

    /// <summary>The menu's way back leaves the program, so it asks first.</summary>
    static GameObject LeaveQuestion(Transform root)
    {
        var dim = SceneKit.Dimmer(root, "LeaveQuestion");
        var t = dim.transform;
        SceneKit.Card(t, "Box", default, new Vector2(860, 560));
        SceneKit.Label(t, "Question", "Stop playing for now?", 60, new Vector2(0, 110), new Vector2(780, 160), bold: true);
        SceneKit.Button(t, "YesButton", "Yes", new Vector2(-190, -130), new Vector2(320, 140), Palette.Coral, Application.Quit, 56);
        SceneKit.Button(t, "NoButton", "No, play!", new Vector2(190, -130), new Vector2(320, 140), Palette.Grass, () => dim.gameObject.SetActive(false), 52);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scanning;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The picture-page scanner: the camera picture fills a window, and a picture page held up to it comes alive with its
/// cut-outs standing up in the page's own plane while its story is told.
/// </summary>
public static class PagecamScene
{
    public const string Name = AboutScreen.ScanScene;

    /// <summary>Page units of a page target's rectangle across; its height follows the book's proportions.</summary>
    public const float PageUnits = 1000f;

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("SceneManagers");
        SceneKit.RunWide(go);
        go.AddComponent<LoadBadges>();
        var navigation = SceneKit.Fading(go);
        navigation.fadeManager!.FadeInOnStart = false;
        navigation.fadeManager.fadePanel!.SetActive(false);
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        SceneKit.BackButton(root, ToMenu);
        SceneKit.Label(root, "Title", "Bring a page to life", 66, new Vector2(-40, 850), new Vector2(560, 120), bold: true);

        var (view, manager) = ScanKit.CameraView(root, go, new Vector2(0, 290), new Vector2(1020, 765));
        var layout = BookLayout.Load(Application.dataPath);
        var pageSize = new Vector2(PageUnits, PageUnits * layout.height / Math.Max(1, layout.width));
        foreach (var page in layout.PicturePages) Page(view, page, page.number, pageSize);
        manager.virtualCameraFactory = ScanKit.VirtualCameraOf(layout.PicturePages);
        ScanKit.Coach(view, go, manager, 860);
        ScanKit.NoCameraNote(view, manager);

        const string hint = "Hold a picture page of your book up to the camera and watch it pop up!";
        var caption = SceneKit.Label(root, "Hint", hint, 46, new Vector2(0, -180), new Vector2(960, 140), Palette.Ink, bold: true);
        FoundMoment(root, go, caption, hint, layout.PicturePages.Count());
        go.AddComponent<SceneCaption>().line = caption;
        SceneKit.Label(root, "ZoomHint", "Scroll the mouse wheel to zoom.", 38, new Vector2(0, -290), new Vector2(900, 60), Palette.SoftInk);
        ScanKit.Desk(root, go, view, manager, new Vector2(0, -520), 1040);

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
    }

    /// <summary>
    /// The page counter in the top right corner, the found page's title over the camera picture, its story in the
    /// caption line, and the star that flies to the counter on a page's first find.
    /// </summary>
    static void FoundMoment(Transform root, GameObject host, Text caption, string hint, int total)
    {
        var moment = host.AddComponent<PageFoundMoment>();
        var pill = SceneKit.Card(root, "PageCounter", new Vector2(420, 850), new Vector2(200, 100), Palette.Sun, 50);
        var counterStar = SceneKit.Picture(root, "CounterStar", SceneArt.GoldStar, new Vector2(360, 850), new Vector2(84, 84));
        moment.counter = SceneKit.Label(pill.transform, "Count", "0/" + total, 46, new Vector2(30, 0), new Vector2(130, 80), Palette.Ink, bold: true);
        moment.counterStar = counterStar.rectTransform;
        moment.total = total;

        var banner = SceneKit.Card(root, "FoundBanner", new Vector2(0, 610), new Vector2(820, 110), Palette.Card.WithAlpha(0.92f), 40);
        moment.title = SceneKit.Label(banner.transform, "PageTitle", "", 58, Vector2.Zero, new Vector2(780, 96), Palette.Coral, bold: true);
        moment.titleBanner = banner.gameObject;
        moment.caption = caption;
        moment.hintText = hint;

        var star = SceneKit.Picture(root, "FlyingStar", SceneArt.GoldStar, new Vector2(0, 290), new Vector2(140, 140));
        moment.flyingStar = star.rectTransform;
        moment.flightFrom = new Vector2(0, 290);
    }

    /// <summary>A picture page's target with its pop-up: each cut-out stands on its own base line, lying flat over its print until it swings up.</summary>
    static void Page(RectTransform view, BookPageLayout page, int id, Vector2 pageSize)
    {
        var target = ScanKit.PageTarget(view, page.target, id, pageSize);
        var popup = Ui.Rect(target, "Popup");
        var animation = popup.gameObject.AddComponent<PopupAnimation>();
        animation.Audio = page.target;
        var images = new List<RectTransform>();
        foreach (var c in page.cutouts)
        {
            var file = Assets.Resolve(c.image, "Cut-out picture");
            if (file == null) { Log.Warning($"Cut-out \"{c.image}\" of {page.target} is missing."); continue; }
            var shade = Ui.Rect(popup, "Shadow_" + c.name).Place(new Vector2(0.5f, 0.5f),
                new Vector2((c.x + c.width / 2 - 0.5f) * pageSize.X, (0.5f - c.y - c.height / 2) * pageSize.Y - 0.02f * pageSize.Y),
                new Vector2(c.width * pageSize.X, c.height * pageSize.Y));
            var shadow = shade.gameObject.AddComponent<Image>();
            shadow.color = new Color(0.05f, 0.05f, 0.15f, 0f);
            shadow.raycastTarget = false;
            shadow.enabled = false;
            // The stand's frame has y out of the page and z up it, so a turn about x lifts a cut-out off the page.
            var stand = Ui.Rect(popup, "Stand_" + c.name).Place(new Vector2(0.5f, 0.5f),
                new Vector2((c.x + c.width / 2 - 0.5f) * pageSize.X, (0.5f - c.y - c.height) * pageSize.Y), Vector2.Zero);
            stand.localScale = new Vector3(1, 1, -1);
            stand.localEulerAngles = new Vector3(90, 0, 0);
            var cut = Ui.Rect(stand, c.name);
            cut.anchorMin = cut.anchorMax = new Vector2(0.5f, 0.5f);
            cut.pivot = new Vector2(0.5f, 0);
            cut.anchoredPosition = Vector2.Zero;
            cut.sizeDelta = new Vector2(c.width * pageSize.X, c.height * pageSize.Y);
            cut.localEulerAngles = new Vector3(animation.flat, 0, 0);
            var img = cut.gameObject.AddComponent<Image>();
            img.raycastTarget = false;
            img.enabled = false;
            var picture = cut.gameObject.AddComponent<CutoutPicture>();
            picture.file = file;
            picture.shadow = shadow;
            images.Add(cut);
            var link = shade.gameObject.AddComponent<CutoutShadow>();
            link.cutout = img;
            link.shadow = shadow;
            link.flat = animation.flat;
        }
        animation.Images = images.ToArray();
    }
}

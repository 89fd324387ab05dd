using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The introduction: four picture pages that show a child how to play, then on to the main menu. When the
/// introduction is switched off the skip panel stays over it while the scene fades straight to the menu.
/// </summary>
public static class IntroductionScene
{
    public const string Name = "Introduction";

    static readonly (string title, string body, Color accent)[] Pages =
    [
        ("Hello, friend!", "This is the companion of your Storybook. Let's learn how to play!", Palette.Sun),
        ("Show a page", "Hold a page of your book up to the camera. Keep it flat and still.", Palette.Grass),
        ("No camera?", "Use the pretend camera: your page shows on the screen. Move and tilt it with the mouse.", Palette.Ocean),
        ("Earn stars", "Picture pages come alive and verse pages open fun games. Each one gives you a star!", Palette.Berry),
    ];

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("Introduction");
        go.AddComponent<SceenOrintation>();
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        var pages = new GameObject[Pages.Length];
        for (int i = 0; i < Pages.Length; i++) pages[i] = Page(root, i);

        var intro = go.AddComponent<IntroPages>();
        intro.pages = pages;
        intro.dots = Enumerable.Range(0, Pages.Length)
            .Select(i => SceneKit.Picture(root, "Dot" + (i + 1), SceneArt.Circle, new Vector2((i - 1.5f) * 60, -575), new Vector2(36, 36)))
            .ToArray();
        intro.dotOn = Palette.Ink;
        intro.dotOff = Palette.Ink.WithAlpha(0.25f);
        intro.backButton = SceneKit.Button(root, "PreviousButton", "Back", new Vector2(-330, -770), new Vector2(300, 150), Palette.Ocean, intro.Previous).gameObject;
        intro.nextButton = SceneKit.Button(root, "NextButton", "Next", new Vector2(330, -770), new Vector2(300, 150), Palette.Grass, intro.Next).gameObject;
        intro.startButton = SceneKit.Button(root, "StartButton", "Let's go!", new Vector2(300, -770), new Vector2(380, 150), Palette.Coral, ToMenu, 64).gameObject;

        var skip = SceneKit.Button(root, "SkipButton", "Skip", default, new Vector2(230, 110), Palette.Berry, ToMenu, 48);
        skip.rectTransform!.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(230, 110));

        // Covers the pages while a switched-off introduction fades on to the menu.
        var skipPanel = SceneKit.PortraitCanvas("SkipCanvas", 50);
        SceneKit.Label(skipPanel.transform, "Title", "Storybook\nCompanion", 110, new Vector2(0, 0), new Vector2(1000, 300), bold: true);
        go.AddComponent<instructionControl>().skipPanel = skipPanel.gameObject;

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        back.ClosesFirst(() => intro.HasPrevious, intro.Previous);
    }

    static GameObject Page(Transform root, int index)
    {
        var (title, body, accent) = Pages[index];
        var card = SceneKit.Card(root, $"Page{index + 1}", new Vector2(0, 90), new Vector2(960, 1440));
        var t = card.transform;
        var art = SceneKit.Card(t, "Picture", new Vector2(0, 280), new Vector2(860, 760), accent.WithAlpha(0.28f), 36);
        var packaged = Path.Combine(Application.dataPath, "art", $"intro-{index + 1}.png");
        if (File.Exists(packaged)) SceneKit.Picture(art.transform, "Art", SceneArt.Packaged($"intro-{index + 1}", () => SceneArt.Circle), default, new Vector2(860, 760));
        else IntroArt.Draw(index, art.transform);
        SceneKit.Label(t, "Title", title, 84, new Vector2(0, -200), new Vector2(860, 120), bold: true);
        SceneKit.Label(t, "Body", body, 54, new Vector2(0, -430), new Vector2(820, 320), Palette.SoftInk);
        return card.gameObject;
    }
}

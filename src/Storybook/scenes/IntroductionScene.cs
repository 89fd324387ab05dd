/*
 * Builds the introduction's canvas with its page cards, dots and buttons, then hands them to
 * IntroPages, which shows one page at a time. ToMenu is the shared way out, used by the start
 * button, the skip button and the back key. A second canvas with the title is given to
 * instructionControl to cover the pages when the introduction is switched off.
 */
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

    /// <summary>
    /// The length sets how many cards and dots are made, and an entry's place picks its packaged
    /// picture: the first looks for intro/page1.
    /// </summary>
    static readonly (string title, string body, Color accent)[] Pages =
    [
        ("Show a page", "Hold a picture page of your book up to the camera. Keep it still!", Palette.Sun),
        ("It comes alive!", "Your page jumps to life on the screen, and you earn a star.", Palette.Grass),
        ("Play a game", "A verse page shows its verses. Tap a verse to play its game.", Palette.Ocean),
        ("No camera?", "Use the pretend camera: move the page on the screen with the mouse.", Palette.Berry),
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
        // The cards are made before the dots and buttons, so those are drawn over them. IntroPages
        // hides all but the first when it starts.
        for (int i = 0; i < Pages.Length; i++) pages[i] = Page(root, i);

        var intro = go.AddComponent<IntroPages>();
        intro.pages = pages;
        // 1.5 is half of 4 - 1, which centres four dots at -90, -30, 30 and 90; another number of
        // pages needs another middle value.
        intro.dots = Enumerable.Range(0, Pages.Length)
            .Select(i => SceneKit.Picture(root, "Dot" + (i + 1), SceneArt.Circle, new Vector2((i - 1.5f) * 60, -535), new Vector2(36, 36)))
            .ToArray();
        intro.dotOn = Palette.Ink;
        intro.dotOff = Palette.Ink.WithAlpha(0.25f);
        intro.backButton = SceneKit.Button(root, "PreviousButton", "Back", new Vector2(-330, -770), new Vector2(300, 150), Palette.Ocean, intro.Previous).gameObject;
        intro.nextButton = SceneKit.Button(root, "NextButton", "Next", new Vector2(330, -770), new Vector2(300, 150), Palette.Grass, intro.Next).gameObject;
        // Shares the lower right corner with the next button. They would overlap if both were on,
        // but IntroPages shows this one on the last page and the other before it.
        intro.startButton = SceneKit.Button(root, "StartButton", "Let's go!", new Vector2(300, -770), new Vector2(380, 150), Palette.Coral, ToMenu, 64).gameObject;

        var skip = SceneKit.Button(root, "SkipButton", "Skip", default, new Vector2(230, 110), Palette.Berry, ToMenu, 48);
        // Replaces the default position given above with an anchor in the top right corner, 40 in
        // and 24 down.
        skip.rectTransform!.Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(230, 110));

        // Covers the pages while a switched-off introduction fades on to the menu.
        var skipPanel = SceneKit.PortraitCanvas("SkipCanvas", 50);
        SceneKit.Title(skipPanel.transform, new Vector2(0, 100));
        go.AddComponent<instructionControl>().skipPanel = skipPanel.gameObject;

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        // Back first steps through the pages: from the third it goes to the second. On the first
        // page HasPrevious is false, so the press reaches ToMenu.
        back.ClosesFirst(() => intro.HasPrevious, intro.Previous);
    }

    static GameObject Page(Transform root, int index)
    {
        var (title, body, accent) = Pages[index];
        var card = SceneKit.Panel(root, $"Page{index + 1}", new Vector2(0, 90), new Vector2(960, 1440));
        var t = card.transform;
        // Without a packaged picture, a pale card in the page's accent colour fills the same place
        // and size, so the title and text below keep their layout.
        if (SceneArt.TryPackaged($"intro/page{index + 1}") is { } picture)
            SceneKit.Picture(t, "Picture", picture, new Vector2(0, 250), new Vector2(790, 790));
        else
            SceneKit.Card(t, "Picture", new Vector2(0, 250), new Vector2(790, 790), accent.WithAlpha(0.3f), 40).raycastTarget = false;
        SceneKit.Label(t, "Title", title, 84, new Vector2(0, -250), new Vector2(860, 120), bold: true);
        SceneKit.Label(t, "Body", body, 54, new Vector2(0, -450), new Vector2(820, 260), Palette.SoftInk);
        return card.gameObject;
    }
}

/*
 * Builds the page reached before the camera scanner: a title, a card with a sample page and two
 * lines of text, and a start button. Both ways back, the on-screen button and Escape, go through
 * one BackKey, whose listener fades to the main menu. The start button calls OnStartAR on the
 * AboutScreen held by the manager object.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Rendering;
using Storybook.Scanning;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The entry screen of the picture pages: what happens, and the button that opens the page scanner.</summary>
public static class PagecamAboutScene
{
    public const string Name = "Pagecam-1-About";

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;
        var go = new GameObject("SceneManagers");
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        var about = go.AddComponent<AboutScreen>();
        // Escape is the desktop's back key: like the Back button it leads to the menu, which asks before quitting.
        about.backKeyQuits = false;
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        SceneKit.BackButton(root, back.Back);
        SceneKit.Label(root, "Title", "Picture pages", 84, new Vector2(0, 820), new Vector2(760, 130), bold: true);
        var card = SceneKit.Panel(root, "AboutCard", new Vector2(0, 120), new Vector2(960, 1180));
        // The sample is the second entry of BookPages.All, so that list needs at least two. If the
        // load gives null, the picture is left out and the rest of the card is built as usual.
        var sample = Texture2D.Load(Path.Combine(Application.dataPath, "book/pages", BookPages.All[1].TargetName + ".png"));
        if (sample != null) SceneKit.Picture(card.transform, "SamplePage", sample, new Vector2(0, 200), new Vector2(480, 680));
        SceneKit.Label(card.transform, "About", "Hold a picture page of your book up to the camera. Its pictures stand up and the story is read to you.", 46,
            new Vector2(0, -320), new Vector2(860, 260), Palette.Ink, bold: true);
        SceneKit.Label(card.transform, "Star", "Every page you bring to life earns a star!", 42, new Vector2(0, -490), new Vector2(860, 80), Palette.Berry, bold: true);
        SceneKit.Button(root, "StartButton", "Start the camera", SceneArt.Icon("play"), new Vector2(0, -640), new Vector2(760, 190), Palette.Grass, about.OnStartAR, 66);
    }
}

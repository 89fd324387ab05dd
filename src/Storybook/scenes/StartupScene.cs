using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The first scene: a splash while the tracker data is copied, then the introduction. With no data pairs to copy
/// it moves on in its first frame; a failed copy leaves its three lines on screen.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = Palette.SkyTop;
        camGo.transform.position = new Vector3(0, 0, 10);

        // No backdrop on the canvas: the copy's error lines are 3D text behind it.
        var canvas = Ui.Canvas("Canvas", 0, Canvas.PortraitResolution);
        SceneKit.Title(canvas.transform, new Vector2(0, 300), 900);
        var loading = SceneKit.Label(canvas.transform, "Loading", "Getting ready", 56, new Vector2(0, -200), new Vector2(800, 100), Palette.SoftInk);
        loading.gameObject.AddComponent<TextWithAnimatedDots>().baseText = "Getting ready";

        StorageNoticeOverlay.Ensure();
        var go = new GameObject("SplitBinaryManager");
        go.AddComponent<SceenOrintation>();
        go.AddComponent<AudioControllerInit>();
        var copier = go.AddComponent<SplitBinaryManager>();
        copier.sceneName = IntroductionScene.Name;
        copier.bundles = ["StorybookPages"]; // the book's tracker data pair (Pagecam/StorybookPages.dat, .xml)
        copier.uriText = ErrorLine("UriText", 1.2f);
        copier.targetFilePathText = ErrorLine("TargetFilePathText", 0.4f);
        copier.errorText = ErrorLine("ErrorText", -0.4f);

        var notice = SceneKit.Label(canvas.transform, "Trouble", "Oh no, something is missing!\nPlease ask a grown-up to install\nthe program again.",
            48, new Vector2(0, -230), new Vector2(960, 200), Palette.Ink, bold: true);
        notice.gameObject.SetActive(false);
        var trouble = go.AddComponent<StartupTrouble>();
        trouble.errorText = copier.errorText;
        trouble.waiting = loading.gameObject;
        trouble.notice = notice.gameObject;
    }

    static TextMesh ErrorLine(string name, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y * 0.5f - 3f, 0);
        var t = go.AddComponent<TextMesh>();
        t.anchor = TextAnchor.MiddleCenter;
        t.alignment = TextAlignment.Center;
        t.characterSize = 0.11f; // a file path fits across the window
        t.color = new Color(0.6f, 0.1f, 0.1f);
        return t;
    }
}

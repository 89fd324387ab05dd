using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The verse scene: the camera's place with its hint, the verse list picker (a verse page of the book at a
/// time), the verse panel that launches the verse's game, and the first-visit instructions.
/// </summary>
public static class TextScanScene
{
    public const string Name = "AR_Text";

    static readonly Color[] GameColors = [Palette.Ocean, Palette.Coral, Palette.Berry, new(0.95f, 0.55f, 0.15f), Palette.Grass, new(0.1f, 0.65f, 0.7f), Palette.SoftInk];

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("SceneManagers");
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        go.AddComponent<LoadBadges>();
        go.AddComponent<LoadBadgesText>();
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        var managerGo = new GameObject("ScriptureManager");
        var manager = managerGo.AddComponent<ScriptureManager>();

        SceneKit.BackButton(root, ToMenu);
        SceneKit.Label(root, "Title", "Find a verse", 80, new Vector2(0, 850), new Vector2(600, 120), bold: true);
        var help = SceneKit.IconButton(root, "HelpButton", "help", default, 150, manager.instructionPanelControl, "Help");
        help.rectTransform!.Place(new Vector2(1, 1), new Vector2(-50, -30), new Vector2(150, 150));

        CameraPlace(root);

        var pageLabel = SceneKit.Label(root, "PageLabel", "", 50, new Vector2(0, 175), new Vector2(900, 80), Palette.Ink, bold: true);
        var picker = go.AddComponent<VersePicker>();
        picker.manager = manager;
        picker.pageLabel = pageLabel;
        picker.gameColors = GameColors;
        picker.cards = new Button[6];
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -240 : 240, 10 - (i / 2) * 225);
            var card = SceneKit.Button(root, "Verse" + (i + 1), "", at, new Vector2(460, 200), Palette.Ocean, () => { });
            SceneKit.Label(card.transform, "Reference", "", 46, new Vector2(0, 34), new Vector2(420, 80), Color.White, bold: true);
            SceneKit.Label(card.transform, "Game", "", 38, new Vector2(0, -34), new Vector2(420, 60), Color.White.WithAlpha(0.9f));
            picker.cards[i] = card;
        }
        picker.previousButton = SceneKit.Button(root, "PreviousPage", "Back", new Vector2(-300, -700), new Vector2(340, 140), Palette.SoftInk, picker.PreviousPage, 52).gameObject;
        picker.nextButton = SceneKit.Button(root, "NextPage", "Next page", new Vector2(300, -700), new Vector2(340, 140), Palette.Grass, picker.NextPage, 52).gameObject;
        var empty = SceneKit.Label(root, "NoVerses", "The verses could not be found.\nPlease ask a grown-up to reinstall the program.", 46,
            new Vector2(0, -200), new Vector2(900, 300), Palette.Coral, bold: true);
        picker.emptyNote = empty.gameObject;

        var panel = VersePanel(root, manager, out picker.referenceText);
        var instructions = Instructions(root, manager);
        manager.instructionsPanel = instructions;

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        back.ClosesFirst(panel, manager.DisableLoadGameUI)
            .ClosesFirst(() => manager.isInstructionsPanelOpen && instructions.activeInHierarchy, manager.instructionPanelControl);
    }

    /// <summary>Where the camera picture goes: a dark window with a scan frame and what to do.</summary>
    static void CameraPlace(Transform root)
    {
        var view = SceneKit.Card(root, "CameraView", new Vector2(0, 470), new Vector2(960, 520), Palette.Ink, 40);
        var t = view.transform;
        SceneKit.Picture(t, "ScanFrame", SceneArt.ScanFrame, new Vector2(-270, 0), new Vector2(345, 460));
        SceneKit.Label(t, "Hint", "Show a verse page of your book to the camera", 48, new Vector2(170, 50), new Vector2(520, 240), Color.White, bold: true);
        SceneKit.Label(t, "OrPick", "or pick a verse below", 42, new Vector2(170, -130), new Vector2(520, 70), Palette.Sun, bold: true);
    }

    /// <summary>The found verse with its game's title, a play button and a way back to the list.</summary>
    static GameObject VersePanel(Transform root, ScriptureManager manager, out Text? reference)
    {
        var dim = SceneKit.Dimmer(root, "ScriptureImageBox");
        var t = dim.transform;
        SceneKit.Panel(t, "Box", new Vector2(0, 20), new Vector2(960, 1200));
        manager.gameTitle = SceneKit.Label(t, "GameTitle", "", 76, new Vector2(0, 505), new Vector2(860, 120), Palette.Coral, bold: true);
        reference = SceneKit.Label(t, "ReferenceText", "", 48, new Vector2(0, 410), new Vector2(860, 70), Palette.SoftInk, bold: true);
        manager.scriptureText = SceneKit.Label(t, "ScriptureText", "", 60, new Vector2(0, 130), new Vector2(840, 520), Palette.Ink);
        manager.scriptureText.lineSpacing = 1.15f;

        var launcher = dim.gameObject.AddComponent<GameLauncher>();
        launcher.manager = manager;
        var loading = SceneKit.Label(t, "LoadingBox", "Loading", 48, new Vector2(0, -195), new Vector2(800, 80), Palette.SoftInk);
        loading.gameObject.AddComponent<TextWithAnimatedDots>().baseText = "Loading";
        loading.gameObject.SetActive(false);
        manager.loadingBox = loading.gameObject;
        launcher.loadingBox = loading.gameObject;
        var soon = SceneKit.Label(t, "ComingSoon", "This game is coming soon!\nYour star is saved.", 46, new Vector2(0, -195), new Vector2(800, 130), Palette.Berry, bold: true);
        soon.gameObject.SetActive(false);
        launcher.comingSoon = soon.gameObject;

        manager.scriptureButton = SceneKit.Button(t, "PlayButton", "Play!", SceneArt.Icon("play"), new Vector2(0, -310), new Vector2(620, 170), Palette.Grass, launcher.Play, 80);
        SceneKit.Button(t, "CloseButton", "Pick another verse", new Vector2(0, -480), new Vector2(620, 100), Palette.SoftInk,
            manager.DisableLoadGameUI, 44);
        manager.scriptureImageBox = dim.gameObject;
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>The first-visit instructions; closing them once keeps them closed on later visits.</summary>
    static GameObject Instructions(Transform root, ScriptureManager manager)
    {
        var dim = SceneKit.Dimmer(root, "InstructionsPanel");
        var t = dim.transform;
        SceneKit.Panel(t, "Box", default, new Vector2(960, 1200));
        SceneKit.Label(t, "Title", "How to find a verse", 72, new Vector2(0, 480), new Vector2(860, 110), bold: true);
        (string text, Color color)[] steps =
        [
            ("Open your book at a verse page.", Palette.Ocean),
            ("Show it to the camera, or pick the same page in the list.", Palette.Berry),
            ("Tap a verse, then Play! to start its game.", Palette.Grass),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            float y = 270 - i * 210;
            var dot = SceneKit.Picture(t, "Step" + (i + 1), SceneArt.Circle, new Vector2(-330, y), new Vector2(104, 104), steps[i].color);
            SceneKit.Label(dot.transform, "Number", (i + 1).ToString(), 60, default, new Vector2(104, 104), Color.White, bold: true);
            SceneKit.Label(t, "StepText", steps[i].text, 46, new Vector2(80, y), new Vector2(640, 190), Palette.Ink, align: TextAnchor.MiddleLeft);
        }
        SceneKit.Button(t, "GotItButton", "Got it!", new Vector2(0, -430), new Vector2(520, 170), Palette.Coral, manager.instructionPanelControl, 72);
        return dim.gameObject;
    }
}

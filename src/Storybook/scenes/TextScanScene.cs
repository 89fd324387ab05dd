/*
 * Builds the verse scene and wires its parts together. There are two ways to a verse: a found book
 * page fills the list made by VerseList, while a tap in the picker goes through the
 * ScriptureManager to the panel made by VersePanel, where a GameLauncher handles Play. The helpers
 * write some of their objects straight into the manager's fields, so Build creates the manager
 * before calling them. The panels' drawing order and the back key are set last, because they need
 * the finished panels.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scanning;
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

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("SceneManagers");
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        go.AddComponent<LoadBadges>();
        go.AddComponent<LoadBadgesText>();
        // Shared by the back button on screen and the back key, so both leave through the same
        // navigation.
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        var managerGo = new GameObject("ScriptureManager");
        var manager = managerGo.AddComponent<ScriptureManager>();

        SceneKit.BackButton(root, ToMenu);
        SceneKit.Label(root, "Title", "Find a verse", 80, new Vector2(0, 850), new Vector2(600, 120), bold: true);
        // Help uses the same manager method as the "Got it!" button and the back key, so a change
        // to that method affects all three.
        var help = SceneKit.IconButton(root, "HelpButton", "help", default, 150, manager.instructionPanelControl, "Help");
        help.rectTransform!.Place(new Vector2(1, 1), new Vector2(-50, -30), new Vector2(150, 150));

        var (view, tracking) = ScanKit.CameraView(root, go, new Vector2(0, 395), new Vector2(780, 585));
        var layout = BookLayout.Load(Application.dataPath);
        // The target keeps the proportions of the book's page. The lower limit of 1 avoids a
        // division by zero when the layout has no width.
        var pageSize = new Vector2(PagecamScene.PageUnits, PagecamScene.PageUnits * layout.height / Math.Max(1, layout.width));
        // Made before the loop, since every page target is given this list's holder and template.
        var list = VerseList(root);
        foreach (var page in layout.VersePages)
        {
            // All targets share one holder and one template; only the verses differ from page to
            // page.
            var target = ScanKit.PageTarget(view, page.target, page.number, pageSize).gameObject.AddComponent<VerseTarget>();
            target.verses = page.verses.ToArray();
            target.verseHolder = list.holder;
            target.entryTemplate = list.template;
        }
        tracking.virtualCameraFactory = ScanKit.VirtualCameraOf(layout.VersePages);
        ScanKit.Coach(view, go, tracking, 700);
        ScanKit.NoCameraNote(view, tracking);
        ScanKit.Desk(root, go, view, tracking, new Vector2(0, -130), 1000).thumbnailHeight = 150;

        // The verse list picker, for picking without a page; the virtual camera's page strip takes its place.
        var pickerArea = Ui.Rect(root, "VersePickerArea");
        // The label, cards, page buttons and empty note all sit under this one area, so hiding it
        // hides the whole picker.
        tracking.hiddenWithVirtualCamera = [pickerArea.gameObject];
        var pageLabel = SceneKit.Label(pickerArea, "PageLabel", "", 50, new Vector2(0, 60), new Vector2(900, 70), Palette.Ink, bold: true);
        var picker = go.AddComponent<VersePicker>();
        picker.manager = manager;
        picker.pageLabel = pageLabel;
        // Six cards match the picker's default versesPerPage. With fewer cards, the last verses of
        // a full page would have no card to show them.
        picker.cards = new Button[6];
        for (int i = 0; i < 6; i++)
        {
            // Two columns, filled row by row: card 3 is odd, so it goes right, and 3 / 2 gives row
            // 1, which puts it at (240, -270).
            var at = new Vector2(i % 2 == 0 ? -240 : 240, -70 - (i / 2) * 200);
            // The action is empty because VersePicker adds the real one in its Start, where it
            // binds each card to its slot.
            var card = SceneKit.Button(pickerArea, "Verse" + (i + 1), "", at, new Vector2(460, 180), Palette.Ocean, () => { });
            // The picker finds these two labels by their object names, "Reference" and "Game";
            // renaming one here would leave it blank.
            SceneKit.Label(card.transform, "Reference", "", 46, new Vector2(0, 30), new Vector2(420, 70), Color.White, bold: true);
            SceneKit.Label(card.transform, "Game", "", 38, new Vector2(0, -30), new Vector2(420, 56), Color.White.WithAlpha(0.9f));
            picker.cards[i] = card;
        }
        // Kept as objects rather than buttons, because the picker hides this one on the first page
        // and the next one on the last.
        picker.previousButton = SceneKit.Button(pickerArea, "PreviousPage", "Previous page", new Vector2(-250, -650), new Vector2(420, 120), Palette.SoftInk, picker.PreviousPage, 52).gameObject;
        picker.nextButton = SceneKit.Button(pickerArea, "NextPage", "Next page", new Vector2(250, -650), new Vector2(420, 120), Palette.Grass, picker.NextPage, 52).gameObject;
        var empty = SceneKit.Label(pickerArea, "NoVerses", "The verses could not be found.\nPlease ask a grown-up to reinstall the program.", 46,
            new Vector2(0, -200), new Vector2(900, 300), Palette.Coral, bold: true);
        picker.emptyNote = empty.gameObject;

        // The reference label lives in the verse panel but is filled by the picker after a
        // successful find, so it is passed out straight into the picker's field.
        var panel = VersePanel(root, manager, out picker.referenceText);
        var instructions = Instructions(root, manager);
        manager.instructionsPanel = instructions;

        // Later siblings are drawn on top, so this order puts the verse panel over the list and
        // the instructions over both.
        list.panel.transform.SetAsLastSibling();
        panel.transform.SetAsLastSibling();
        instructions.transform.SetAsLastSibling();

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        // Each panel is paired with the method its own close button calls, so the back key leaves
        // the same state as a tap.
        back.ClosesFirst(list.panel, list.exit.Exit)
            .ClosesFirst(panel, manager.DisableLoadGameUI)
            .ClosesFirst(() => manager.isInstructionsPanelOpen && instructions.activeInHierarchy, manager.instructionPanelControl);
    }

    /// <summary>
    /// The list a found verse page fills: one entry per verse (its game and reference in bold, the verse below), a
    /// tap on an entry starts its game, and the close control empties and hides it.
    /// </summary>
    static (GameObject panel, Transform holder, GameObject template, PlayVerseExit exit) VerseList(Transform root)
    {
        var panel = SceneKit.Card(root, "VerseListPanel", new Vector2(0, -440), new Vector2(1040, 1030), Palette.Card);
        var t = panel.transform;
        SceneKit.Label(t, "ListTitle", "Tap a verse to play!", 54, new Vector2(-60, 455), new Vector2(800, 80), Palette.Coral, bold: true);
        // The exit component sits on this button's own object and so cannot exist yet; its action
        // is added just below.
        var close = SceneKit.IconButton(t, "CloseList", "close", new Vector2(440, 453), 96, () => { });
        var exit = close.gameObject.AddComponent<PlayVerseExit>();
        close.onClick.AddListener(exit.Exit);

        // Holds a full page without scrolling: six entries of 146 and five gaps of 6 make 906,
        // within the height of 910. A taller entry or wider gap would run over.
        var holder = Ui.Rect(t, "VerseHolder").Place(new Vector2(0.5f, 1f), new Vector2(0, -105), new Vector2(1000, 910));
        var stack = holder.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 6;
        stack.childAlignment = TextAnchor.UpperCenter;
        exit.container = holder;

        // The template is a child of the panel, not of the holder, so the stack does not lay it
        // out and emptying the holder does not remove it.
        var entry = SceneKit.Card(t, "VerseEntry", Vector2.Zero, new Vector2(1000, 146), new Color(0.93f, 0.96f, 1f), 30);
        // Lets taps land on the whole card and not just on something inside it.
        entry.raycastTarget = true;
        var play = entry.gameObject.AddComponent<PlayVerse>();
        play.title = SceneKit.Label(entry.transform, "Title", "", 40, new Vector2(-40, 44), new Vector2(880, 56), Palette.Ocean, align: TextAnchor.MiddleLeft);
        play.body = SceneKit.Label(entry.transform, "Body", "", 30, new Vector2(-40, -26), new Vector2(880, 90), Palette.Ink, align: TextAnchor.UpperLeft);
        // Long verses shrink to fit the box, from size 30 down to 20 at the smallest.
        play.body.resizeTextForBestFit = true;
        play.body.resizeTextMaxSize = 30;
        play.body.resizeTextMinSize = 20;
        SceneKit.Picture(entry.transform, "PlayIcon", SceneArt.Icon("play"), new Vector2(445, 0), new Vector2(84, 84));
        // The note takes exactly the body's place and size, so the two would overlap if shown
        // together; it starts hidden.
        play.note = SceneKit.Label(entry.transform, "ComingSoon", "Coming soon! Your star is saved.", 32, new Vector2(-40, -26), new Vector2(880, 90), Palette.Berry, bold: true).gameObject;
        play.note.SetActive(false);
        entry.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return (panel.gameObject, holder, entry.gameObject, exit);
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

        // Created before the play button, which takes both its words and its action from the
        // launcher; the finished button and label are then handed back to it.
        var launcher = dim.gameObject.AddComponent<GameLauncher>();
        launcher.manager = manager;
        var loading = SceneKit.Label(t, "LoadingBox", "Loading", 48, new Vector2(0, -195), new Vector2(800, 80), Palette.SoftInk);
        loading.gameObject.AddComponent<TextWithAnimatedDots>().baseText = "Loading";
        loading.gameObject.SetActive(false);
        // The manager and the launcher hold the same loading line, so either can change whether it
        // shows.
        manager.loadingBox = loading.gameObject;
        launcher.loadingBox = loading.gameObject;
        manager.scriptureButton = SceneKit.Button(t, "PlayButton", launcher.playText, SceneArt.Icon("play"), new Vector2(0, -310), new Vector2(620, 170), Palette.Grass, launcher.Play, 80);
        launcher.playButton = manager.scriptureButton;
        launcher.playLabel = manager.scriptureButton.GetComponentInChildren<Text>();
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
            // The three steps stand at 270, 60 and -150. A fourth would land at -360 and run into
            // the "Got it!" button, whose top edge is at -345.
            float y = 270 - i * 210;
            var dot = SceneKit.Picture(t, "Step" + (i + 1), SceneArt.Circle, new Vector2(-330, y), new Vector2(104, 104), steps[i].color);
            // The number is a child of the dot, so it stays centred when the dot is moved.
            SceneKit.Label(dot.transform, "Number", (i + 1).ToString(), 60, default, new Vector2(104, 104), Color.White, bold: true);
            SceneKit.Label(t, "StepText", steps[i].text, 46, new Vector2(80, y), new Vector2(640, 190), Palette.Ink, align: TextAnchor.MiddleLeft);
        }
        SceneKit.Button(t, "GotItButton", "Got it!", new Vector2(0, -430), new Vector2(520, 170), Palette.Coral, manager.instructionPanelControl, 72);
        // Returned still active, unlike the list and the verse panel, which hide themselves before
        // they are returned.
        return dim.gameObject;
    }
}

using System.Numerics;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The "Word_Search" scene: a 12 × 12 board of letter tiles over the verse's word bank.</summary>
public static class WordSearchScene
{
    public const string SceneName = "Word_Search";
    public const string VerseDocument = "WordSearchVerses";
    public const string BestTimeKey = "WordSearchBestTime";
    /// <summary>Where "back" leads: the verse pages of the book.</summary>
    public const string VerseScene = "AR_Text";
    public const int Size = 12;
    public const float Spacing = 0.89f;

    // portrait canvas layout (canvas units, y up)
    public static readonly Vector2 BoardCentre = new(540, 1175);
    public const float BoardCanvasWidth = 1010;
    public const float BoardWorldWidth = Size * Spacing + 0.35f;
    static readonly Rect BankRect = new(40, 50, 1000, 500);
    const float BankScale = 1.6f;
    const float EntryPadding = 9f;

    // colours of a bright picture book
    static readonly Color Sky = new(0.60f, 0.83f, 0.97f, 1);
    static readonly Color Ink = new(0.13f, 0.16f, 0.32f, 1);
    static readonly Color PuzzleWord = new(0.10f, 0.35f, 0.80f, 1);
    static readonly Color Found = new(0.62f, 0.64f, 0.70f, 1);
    static readonly Color Strike = new(0.90f, 0.25f, 0.30f, 1);
    static readonly Color Cream = new(1f, 0.97f, 0.88f, 1);
    static readonly Color Board = new(0.98f, 0.70f, 0.28f, 1);
    static readonly Color Green = new(0.30f, 0.75f, 0.35f, 1);
    static readonly Color Orange = new(1f, 0.62f, 0.20f, 1);
    static readonly Color Purple = new(0.55f, 0.40f, 0.85f, 1);
    static readonly Color Overlay = new(0.08f, 0.10f, 0.25f, 0.55f);

    public static readonly Color[] LineColours =
    {
        new(1f, 0.35f, 0.35f, 0.55f), new(0.25f, 0.75f, 1f, 0.55f), new(0.35f, 0.85f, 0.35f, 0.55f),
        new(1f, 0.75f, 0.15f, 0.6f), new(0.75f, 0.45f, 1f, 0.55f), new(1f, 0.50f, 0.80f, 0.55f),
    };

    /// <summary>Registers the scene and its templates with the engine.</summary>
    public static void Register(Engine engine)
    {
        if (Layers.LayerToName(BoardLayer) == "") Layers.Define(BoardLayer, "Board");
        engine.Scenes.Register(SceneName, Build);
        engine.RegisterTemplate("Panel Texture Prefab", BuildTile);
        engine.RegisterTemplate("VERSETEXT", BuildBankEntry);
        engine.RegisterTemplate("Highlight Line Prefab", () => BuildLine("Highlight Line Prefab", selector: false));
        engine.RegisterTemplate("Word Burst", () => BuildBurst("Word Burst", 36, 320, 24, 1f, new Color(1f, 0.78f, 0.05f, 1)));
        // the end screen covers the middle of this burst, so it flies far and in three colours
        engine.RegisterTemplate("Finish Burst", () =>
        {
            var root = BuildBurst("Finish Burst", 70, 1300, 34, 1.8f, new Color(1f, 0.78f, 0.05f, 1));
            foreach (var c in new[] { new Color(1f, 0.4f, 0.7f, 1), new Color(0.3f, 0.7f, 1f, 1) })
                BuildBurst("Sparkles", 70, 1300, 34, 1.8f, c).transform.SetParent(root.transform, false);
            return root;
        });
    }

    public const int BoardLayer = 8;
    /// <summary>The layer the canvas camera draws: bursts at interface objects.</summary>
    const int CanvasLayer = 5;

    // ---------------------------------------------------------------- templates

    static GameObject BuildTile()
    {
        var tile = new GameObject("Panel Texture Prefab") { tag = "Panel" };
        tile.transform.localScale = new Vector3(0.8f, 0.8f, 0.25f);
        var r = tile.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Cube;
        r.materials = new[]
        {
            new Material(Color.Black) { name = "Letter", lit = false },
            new Material(Color.White) { name = "Tile", lit = false },
        };
        tile.AddComponent<BoxCollider>();
        var panel = tile.AddComponent<PanelScript>();
        panel.letters = LetterTextures.All;
        tile.layer = BoardLayer;
        return tile;
    }

    static GameObject BuildBankEntry()
    {
        var go = new GameObject("VERSETEXT", isInterface: true);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(100, 44);
        var t = go.AddComponent<Text>();
        t.fontSize = 38;
        t.fontStyle = FontStyle.Bold;
        t.color = Ink;
        t.alignment = TextAnchor.MiddleLeft;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        var mark = Ui.Panel(go.transform, "Strikeout", Strike);
        mark.rectTransform!.Span(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-2, -3f), new Vector2(EntryPadding - 2, -3f));
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
        return go;
    }

    static GameObject BuildLine(string name, bool selector)
    {
        var go = new GameObject(name);
        // the line's points sit at a fixed depth behind the tiles; its object lifts them in front
        go.transform.position = new Vector3(0, 0, 1.5f);
        go.layer = BoardLayer;
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.positionCount = 2;
        line.startWidth = line.endWidth = HighlightLineScript.LineWidth;
        var script = go.AddComponent<HighlightLineScript>();
        script.selector = selector;
        script.highlightColor = LineColours;
        return go;
    }

    static GameObject BuildBurst(string name, int count, float speed, float size, float lifetime, Color colour)
    {
        var go = new GameObject(name) { layer = CanvasLayer };
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = count;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeFactor = 0.5f;
        ps.lifetime = lifetime;
        ps.startColor = colour;
        ps.endColor = new Color(colour.r, colour.g, colour.b, 0);
        ps.gravity = new Vector3(0, -speed * 0.8f, 0);
        ps.destroyWhenDone = true;
        return go;
    }

    // ---------------------------------------------------------------- the scene

    public static void Build()
    {
        // the app's one audio manager, when the game is opened without the scenes before it
        new GameObject("Audio", typeof(AudioControllerInit));

        // the manager next: its start-up fills the bank before the verse reveal gathers it
        var manager = new GameObject("MANAGER");
        var ws = manager.AddComponent<WordSearch>();
        var clock = manager.AddComponent<GameTimer>();
        var best = manager.AddComponent<BestTime>();
        best.bestTimeKey = BestTimeKey;
        ws.verseDocumentName = VerseDocument;
        ws.currentVerse = "Genesis 1:1";
        ws.puzzleSize = Size;
        ws.tileSpacing = Spacing;
        ws.maxWords = 10;
        ws.bankEntryPadding = EntryPadding;
        float half = (Size - 1) * Spacing / 2;
        ws.boardTileStart = new Vector3(-half, half, -1.38f);
        ws.hintColor = new Color(0.95f, 0.35f, 0.05f, 1);
        ws.startColor = PuzzleWord;
        ws.foundColor = Found;
        ws.particleBurst = Storybook.Platform.Data.Resources.Load<GameObject>("Word Burst");

        // cameras: the sky and bursts on the canvas layer, the board through the main camera
        var skyCam = new GameObject("Canvas Camera");
        var sky = skyCam.AddComponent<Camera>();
        sky.depth = -1;
        sky.backgroundColor = Sky;
        sky.cullingMask = 1 << CanvasLayer;
        skyCam.AddComponent<CanvasCamera>();

        var mainCam = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = mainCam.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = (1 << BoardLayer) | 1;
        var fitter = mainCam.AddComponent<CanvasAreaCamera>();
        fitter.canvasCentre = BoardCentre;
        fitter.canvasWidth = BoardCanvasWidth;
        fitter.worldWidth = BoardWorldWidth;
        cam.enabled = false;
        ws.WordSearchCamera = mainCam;
        ws.wordSearchCamera = mainCam;

        // the board: a backing plate, the tiles' parent and the input blockers
        var plate = GameObject.CreatePrimitive(PrimitiveType.Cube);
        plate.name = "Board";
        plate.tag = "Board";
        plate.layer = BoardLayer;
        plate.transform.position = new Vector3(0, 0, -1.7f);
        plate.transform.localScale = new Vector3(BoardWorldWidth, BoardWorldWidth, 0.3f);
        plate.GetComponent<MeshRenderer>()!.material = new Material(Board, lit: false);
        plate.SetActive(false);
        ws.wordSearchGrid = plate;

        new GameObject("GUIObject");

        var startBlocker = new GameObject("Start Blocker");
        startBlocker.AddComponent<BoxCollider>().size = new Vector3(BoardWorldWidth, BoardWorldWidth, 0.1f);
        startBlocker.transform.position = new Vector3(0, 0, -0.4f);
        ws.startGameCollider = startBlocker;
        var endBlocker = new GameObject("End Blocker");
        endBlocker.AddComponent<BoxCollider>().size = new Vector3(BoardWorldWidth, BoardWorldWidth, 0.1f);
        endBlocker.transform.position = new Vector3(0, 0, -0.4f);
        endBlocker.SetActive(false);
        ws.endGameCollider = endBlocker;

        var selector = BuildLine("HighlightSelector", selector: true);
        selector.name = "HighlightSelector";

        // the game's interface
        var ui = Ui.Canvas("Game Canvas", 0, Canvas.PortraitResolution);
        var controls = Ui.Rect(ui.transform, "Game Controls");

        var timerLabel = Ui.Label(controls, "Clock", "00:00", 84, Ink);
        timerLabel.fontStyle = FontStyle.Bold;
        timerLabel.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 110));
        clock.timerText = timerLabel;

        var pause = RoundButton(controls, "Pause Button", "II", new Vector2(0, 1), new Vector2(40, -40), Purple);
        var help = RoundButton(controls, "Help Button", "?", new Vector2(1, 1), new Vector2(-40, -40), Purple);
        var hint = Ui.Button(controls, "Hint Button", "Hint", Vector2.Zero, new Vector2(340, 96), null, Orange, Color.White, 52);
        hint.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        hint.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 572), new Vector2(340, 96));
        hint.gameObject.AddComponent<HintButton>();
        foreach (var b in new[] { pause, help, hint }) b.enabled = false;
        ws.pauseButton = pause.gameObject;
        ws.helpButton = help.gameObject;
        ws.hintButton = hint.gameObject;
        ws.wordsInWordBank = new List<GameObject> { pause.gameObject, help.gameObject, hint.gameObject };

        var bank = Ui.Rect(ui.transform, "Word Bank");
        bank.anchorMin = bank.anchorMax = bank.pivot = Vector2.Zero;
        bank.anchoredPosition = new Vector2(BankRect.x, BankRect.y);
        bank.sizeDelta = new Vector2(BankRect.width, BankRect.height);
        // its backing is drawn by the canvas camera, so the bursts at the words show in front of it
        var backing = GameObject.CreatePrimitive(PrimitiveType.Quad);
        backing.name = "Word Bank Backing";
        backing.layer = CanvasLayer;
        backing.transform.position = new Vector3(BankRect.x + BankRect.width / 2, BankRect.y + BankRect.height / 2, -20);
        backing.transform.localScale = new Vector3(BankRect.width, BankRect.height, 1);
        GameObject.Destroy(backing.GetComponent<Collider>());
        backing.GetComponent<MeshRenderer>()!.material = new Material(new Color(1, 1, 1, 0.85f), lit: false);

        var words = new GameObject("GUIWords", isInterface: true);
        words.transform.SetParent(bank, false);
        var wrt = words.rectTransform!;
        wrt.anchorMin = wrt.anchorMax = wrt.pivot = new Vector2(0, 1);
        wrt.anchoredPosition = new Vector2(34, -26);
        wrt.sizeDelta = new Vector2((BankRect.width - 68) / BankScale, (BankRect.height - 100) / BankScale);
        wrt.localScale = new Vector3(BankScale, BankScale, 1);
        ws.GUIWords = words;

        var reference = Ui.Label(bank, "Reference", "", 46, Ink, TextAnchor.LowerRight);
        reference.fontStyle = FontStyle.Bold;
        reference.rectTransform!.anchorMin = reference.rectTransform.anchorMax = reference.rectTransform.pivot = new Vector2(1, 0);
        reference.rectTransform.anchoredPosition = new Vector2(-30, 18);
        reference.rectTransform.sizeDelta = new Vector2(600, 60);
        var refMark = Ui.Panel(reference.transform, "Strikeout", Strike);
        refMark.rectTransform!.Span(new Vector2(0.35f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -3), new Vector2(0, -3));
        refMark.gameObject.SetActive(false);
        ws.ScriptureReference = reference.gameObject;

        // panels over everything
        var panels = Ui.Canvas("Panels Canvas", 10, Canvas.PortraitResolution);

        var startPanel = Ui.Panel(panels.transform, "Start Panel", Overlay);
        var startCard = Card(startPanel.transform, "Start Card", new Vector2(0, 120), new Vector2(900, 900));
        Title(startCard, Storybook.Games.Kit.GameCatalog.Title(SceneName), 110, -70);
        Body(startCard, "Find the words of the verse hidden in the letters.\n\nDrag from the first letter of a word to its last letter.\n\nStuck? Tap Hint - it costs 5 seconds.", -230, 500);
        var start = Ui.Button(startPanel.transform, "Start Button", "Start!", new Vector2(0, -230), new Vector2(460, 150), null, Green, Color.White, 76);
        start.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        var startScript = start.gameObject.AddComponent<StartButton>();
        start.onClick.AddListener(startScript, s => s.OnClick());

        var pausePanel = Ui.Panel(panels.transform, "Pause Panel", Overlay);
        var pauseCard = Card(pausePanel.transform, "Pause Card", new Vector2(0, 80), new Vector2(820, 640));
        Title(pauseCard, "Paused", 110, -90);
        Body(pauseCard, "The clock is stopped.\nTake a little rest!", -250, 200);
        var resume = Ui.Button(pausePanel.transform, "Resume Button", "Play on", new Vector2(-110, -80), new Vector2(420, 140), null, Green, Color.White, 64);
        var leave = Ui.Button(pausePanel.transform, "Leave Button", "Verses", new Vector2(230, -80), new Vector2(240, 140), null, Purple, Color.White, 52);
        leave.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        leave.onClick.AddListener(() => SceneManager.LoadScene(VerseScene));
        resume.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        var resumeScript = resume.gameObject.AddComponent<PauseScreen>();
        resumeScript.pauseButton = pause.gameObject;
        resumeScript.camera1 = mainCam;
        resume.onClick.AddListener(resumeScript, s => s.OnClick());
        pausePanel.gameObject.SetActive(false);

        var pauseScript = pause.gameObject.AddComponent<PauseButton>();
        pauseScript.resumeButton = resume.gameObject;
        pauseScript.Camera = mainCam;
        pause.onClick.AddListener(pauseScript, s => s.OnClick());

        var helpPanel = Ui.Panel(panels.transform, "Help Panel", Overlay);
        var helpCard = Card(helpPanel.transform, "Help Card", new Vector2(0, 80), new Vector2(900, 860));
        Title(helpCard, "How to play", 96, -80);
        Body(helpCard, "The blue words of the verse are hidden in the letters: across, down or slanting down.\n\nPut your finger on the first letter and slide to the last one.\n\nThe grey words are not hidden.", -220, 460);
        var helpResume = Ui.Button(helpPanel.transform, "Help Resume Button", "Got it!", new Vector2(0, -275), new Vector2(460, 140), null, Green, Color.White, 64);
        helpResume.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        var helpResumeScript = helpResume.gameObject.AddComponent<HelpResumeButtonWordSearch>();
        helpResumeScript.Camera = mainCam;
        helpResume.onClick.AddListener(helpResumeScript, s => s.OnClick());
        helpPanel.gameObject.SetActive(false);
        ws.helpScreen = helpPanel.gameObject;

        var helpScript = help.gameObject.AddComponent<HelpButtonWordSearch>();
        helpScript.Instructions = helpPanel.gameObject;
        helpScript.Camera = mainCam;
        help.onClick.AddListener(helpScript, s => s.OnClick());

        // the end screen, in the board's place above the revealed verse
        var endCard = Card(panels.transform, "End Screen", BoardCentre - new Vector2(540, 960), new Vector2(900, 860));
        Title(endCard, "Well done!", 120, -80);
        Body(endCard, "Your time", -250, 70).fontSize = 54;
        var endTime = Body(endCard, "00:00", -330, 110);
        endTime.fontSize = 100; endTime.fontStyle = FontStyle.Bold; endTime.color = PuzzleWord;
        Body(endCard, "Best time", -460, 70).fontSize = 54;
        var bestTime = Body(endCard, "00:00", -540, 110);
        bestTime.fontSize = 100; bestTime.fontStyle = FontStyle.Bold; bestTime.color = Green;
        var endScript = endCard.gameObject.AddComponent<WordSearchEndGameScreen>();
        endScript.EndText = endTime;
        endScript.BestTimeText = bestTime;
        endScript.Manager = manager;
        endScript.GUIObject = controls.gameObject;
        endScript.sceneName = SceneName;
        var endButtons = Ui.Rect(endCard, "End Buttons");
        var again = Ui.Button(endButtons, "Play Again Button", "Play again", new Vector2(-130, -330), new Vector2(480, 140), null, Green, Color.White, 62);
        again.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        again.onClick.AddListener(endScript, s => s.PlayAgain());
        var back = Ui.Button(endButtons, "Back Button", "Verses", new Vector2(250, -330), new Vector2(240, 140), null, Purple, Color.White, 52);
        back.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        back.onClick.AddListener(() => SceneManager.LoadScene(VerseScene));
        endButtons.gameObject.SetActive(false);
        endCard.gameObject.SetActive(false);

        var reveal = words.AddComponent<RevealWords>();
        reveal.startColor = Ink;
        reveal.fadeColor = Found;
        reveal.scriptureReference = reference.gameObject;
        reveal.referenceHasChild = true;
        reveal.endGameScreen = endCard.gameObject;
        reveal.endGameFunctionName = "EndScreen";
        reveal.particleEffect = Storybook.Platform.Data.Resources.Load<GameObject>("Finish Burst");
        reveal.layerForParticle = "UI";
        reveal.playAgainButton = endButtons.gameObject;
        reveal.playAgainIsDisabled = true;
        reveal.victoryFanfareAudio = "VictoryFanfare";
        reveal.goodJobAudio = "GoodJob";
    }

    static Button RoundButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 offset, Color colour)
    {
        var b = Ui.Button(parent, name, label, Vector2.Zero, new Vector2(120, 120), null, colour, Color.White, 64);
        b.GetComponentInChildren<Text>()!.fontStyle = FontStyle.Bold;
        b.rectTransform!.Place(anchor, offset, new Vector2(120, 120));
        return b;
    }

    static RectTransform Card(Transform parent, string name, Vector2 centreOffset, Vector2 size)
    {
        var card = Ui.Panel(parent, name, Cream);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), centreOffset, size);
        var edge = Ui.Panel(card.transform, "Edge", Board);
        edge.rectTransform!.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -18), Vector2.Zero);
        return card.rectTransform!;
    }

    static Text Title(RectTransform card, string text, float size, float y)
    {
        var t = Ui.Label(card, "Title", text, size, Ink);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(card.sizeDelta.X - 60, size * 1.4f));
        return t;
    }

    static Text Body(RectTransform card, string text, float y, float height)
    {
        var t = Ui.Label(card, "Text", text, 46, Ink, TextAnchor.UpperCenter);
        t.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(card.sizeDelta.X - 100, height));
        return t;
    }
}

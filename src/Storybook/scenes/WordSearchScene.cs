/*
 * Assembles the word search scene in code. Register gives the engine named factories for the tile,
 * bank entry, highlight line and two bursts; Build then creates the live objects and hands them to
 * one another. Register has to run before Build, because Build loads both bursts by name. Build
 * makes the WordSearch manager first and fills in its fields step by step as the camera, buttons,
 * bank and panels come into being, so the order of its sections matters. Build plays nothing
 * itself: the attached components carry the game, and RevealWords leads on to the end card.
 */
using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The "Word_Search" scene: a 12 × 12 board of letter tiles over the verse's word bank, in the game kit's frame.</summary>
public static class WordSearchScene
{
    /// <summary>
    /// Used both to open the scene in the kit and as the end screen's sceneName, so the two cannot
    /// drift apart.
    /// </summary>
    public const string SceneName = "Word_Search";
    public const string VerseDocument = "WordSearchVerses";
    public const string BestTimeKey = "WordSearchBestTime";
    public const int Size = 12;
    public const float Spacing = 0.89f;
    public const int BoardLayer = 8;

    // portrait canvas layout (canvas units, y up)
    public static readonly Vector2 BoardCentre = new(540, 1175);
    public const float BoardCanvasWidth = 1010;
    /// <summary>
    /// The width of the backing plate, which is also passed to the board camera: 12 × 0.89 + 0.35 =
    /// 11.03. The tile centres span 11 × 0.89 = 9.79 and a tile is 0.8 wide, so the letters cover
    /// 10.59 and leave a rim of 0.22 on each side.
    /// </summary>
    public const float BoardWorldWidth = Size * Spacing + 0.35f;
    static readonly Rect BankRect = new(40, 50, 1000, 500);
    const float BankScale = 1.6f, EntryPadding = 9f, TileDepth = -1.38f;

    /// <summary>
    /// The alphas stay near one half because the lines are drawn in front of the tiles and the
    /// letters must show through.
    /// </summary>
    public static readonly Color[] LineColours =
    {
        new(1f, 0.35f, 0.35f, 0.55f), new(0.25f, 0.75f, 1f, 0.55f), new(0.35f, 0.85f, 0.35f, 0.55f),
        new(1f, 0.75f, 0.15f, 0.6f), new(0.75f, 0.45f, 1f, 0.55f), new(1f, 0.50f, 0.80f, 0.55f),
    };

    const string HowToPlay = "Find the words of the verse hidden in the letters.\n\nWith the mouse, press on the first letter of a word, "
        + "hold the button and drag to its last letter.\n\nStuck? Hint lights up a first letter. It costs 5 seconds.";
    const string Help = "The blue words of the verse are hidden in the letters: across, down or slanting down.\n\n"
        + "Press the mouse button on the first letter, drag to the last one and let go.\n\nThe grey words are not hidden.";

    /// <summary>Registers the game's templates (the scene itself comes from the game catalogue).</summary>
    public static void Register(Engine engine)
    {
        // Defines the layer only while it has no name, so a second call leaves an existing
        // definition alone.
        if (Layers.LayerToName(BoardLayer) == "") Layers.Define(BoardLayer, "Board");
        engine.RegisterTemplate("Panel Texture Prefab", BuildTile);
        engine.RegisterTemplate("VERSETEXT", BuildBankEntry);
        // The template is the non-selector kind of line; the one selector is built straight into
        // the scene by Build.
        engine.RegisterTemplate("Highlight Line Prefab", () => BuildLine("Highlight Line Prefab", selector: false));
        engine.RegisterTemplate("Word Burst", () => GameKit.Burst("Word Burst", 36, 320, 24, 1f, Palette.Sun));
        // the end screen covers the middle of this burst, so it flies far and in three colours
        engine.RegisterTemplate("Finish Burst", () => GameKit.Burst("Finish Burst", 70, 1300, 34, 1.8f, Palette.Sun, Palette.Coral, Palette.Ocean));
    }

    public static void Build()
    {
        var game = GameKit.Open(SceneName);

        // the manager first: its start-up fills the bank before the verse reveal gathers it
        var manager = new GameObject("MANAGER");
        var ws = manager.AddComponent<WordSearch>();
        var clock = manager.AddComponent<GameTimer>();
        manager.AddComponent<BestTime>().bestTimeKey = BestTimeKey;
        ws.verseDocumentName = VerseDocument;
        ws.currentVerse = "Genesis 1:1";
        ws.puzzleSize = Size;
        ws.tileSpacing = Spacing;
        ws.maxWords = 10;
        ws.bankEntryPadding = EntryPadding;
        // Twelve centres have eleven gaps, so half the span is 11 × 0.89 / 2 = 4.895. Starting at
        // (-4.895, 4.895) puts the first tile at the top left and centres the grid on the origin,
        // where the plate also lies.
        float half = (Size - 1) * Spacing / 2;
        ws.boardTileStart = new Vector3(-half, half, TileDepth);
        ws.hintColor = new Color(0.95f, 0.35f, 0.05f, 1);
        ws.startColor = Palette.Ocean;
        ws.foundColor = Palette.Faded;
        // Found under the name given in Register; a changed name has to change in both places.
        ws.particleBurst = Resources.Load<GameObject>("Word Burst");

        // the board: its camera (off until the letters come), a backing plate, the tiles' parent and the selector
        var cam = game.BoardCamera(BoardCentre, BoardCanvasWidth, BoardWorldWidth, new Vector3(0, 0, TileDepth), (1 << BoardLayer) | 1);
        cam.enabled = false;
        ws.WordSearchCamera = ws.wordSearchCamera = cam.gameObject;
        var plate = GameObject.CreatePrimitive(PrimitiveType.Cube);
        plate.name = plate.tag = "Board";
        plate.layer = BoardLayer;
        // The plate is 0.3 thick, so its face lies at -1.7 + 0.15 = -1.55. The tiles, 0.25 thick
        // around -1.38, begin at -1.505, which keeps them just clear of it. Change TileDepth, the
        // tile's thickness or these numbers together.
        plate.transform.position = new Vector3(0, 0, -1.7f);
        plate.transform.localScale = new Vector3(BoardWorldWidth, BoardWorldWidth, 0.3f);
        plate.GetComponent<MeshRenderer>()!.material = new Material(Palette.Sun, lit: false);
        plate.SetActive(false);
        ws.wordSearchGrid = plate;
        new GameObject("GUIObject").AddComponent<BoardInput>();
        BuildLine("HighlightSelector", selector: true);
        // the board takes presses only once the letters are in, and no more after the last word
        ws.startGameCollider = new GameObject("Start Blocker");
        ws.endGameCollider = new GameObject("End Blocker");
        // Only the start blocker is active when play opens; the two are never both active as built
        // here.
        ws.endGameCollider.SetActive(false);

        // the controls of play
        game.Clock(clock);
        var pause = game.PauseButton();
        var help = game.HelpButton();
        // The kit's callback is left empty; the HintButton component goes on the same object just
        // below.
        var hint = GameKit.ArtButton(game.Chrome, "Hint Button", "Hint", "orange", default, new Vector2(340, 100), () => { }, 54);
        hint.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 570), new Vector2(340, 100));
        hint.gameObject.AddComponent<HintButton>();
        // The buttons are visible but disabled when the scene opens; their objects go to the
        // manager next.
        foreach (var b in new[] { pause, help, hint }) b.enabled = false;
        ws.pauseButton = pause.gameObject;
        ws.helpButton = help.gameObject;
        ws.hintButton = hint.gameObject;
        ws.wordsInWordBank = [game.Chrome.gameObject];

        // the verse bank and its reference line
        var bank = game.VerseBank(BankRect);
        var words = Ui.Rect(bank, "GUIWords");
        words.anchorMin = words.anchorMax = words.pivot = new Vector2(0, 1);
        words.anchoredPosition = new Vector2(34, -26);
        // The size is divided by the scale that the next line applies. The width is (1000 - 68) /
        // 1.6 = 582.5 local units, which comes back to 932 on the canvas and leaves a margin of 34
        // on each side. Word positions inside the bank are therefore in the smaller local units.
        words.sizeDelta = new Vector2((BankRect.width - 68) / BankScale, (BankRect.height - 100) / BankScale);
        words.localScale = new Vector3(BankScale, BankScale, 1);
        ws.GUIWords = words.gameObject;
        var reference = SceneKit.Label(bank, "Reference", "", 46, default, new Vector2(600, 60), Palette.Ink, bold: true, align: TextAnchor.LowerRight);
        reference.rectTransform!.Place(new Vector2(1, 0), new Vector2(-30, 18), new Vector2(600, 60));
        // This mark becomes a child of the reference label, which is why referenceHasChild is set
        // on the reveal below. It starts at 0.35 of the label's width, 210 of 600.
        Strikeout(reference.transform, new Vector2(0.35f, 0.5f), 0);
        ws.ScriptureReference = reference.gameObject;

        // the panels: their kit buttons move the flow, the word search's components follow it
        game.StartPanel(HowToPlay).gameObject.AddComponent<StartButton>();
        var resume = game.PausePanel();
        // Pause and resume each hold the other's object as well as the board camera, so both
        // buttons must exist before either script is filled in.
        var pauseScript = pause.gameObject.AddComponent<PauseButton>();
        pauseScript.resumeButton = resume.gameObject;
        pauseScript.Camera = cam.gameObject;
        var resumeScript = resume.gameObject.AddComponent<PauseScreen>();
        resumeScript.pauseButton = pause.gameObject;
        resumeScript.camera1 = cam.gameObject;
        var helpResume = game.HelpPanel(Help);
        // The one panel object serves both the manager and the help button's script.
        ws.helpScreen = game.Flow.helpPanel;
        var helpScript = help.gameObject.AddComponent<HelpButtonWordSearch>();
        helpScript.Instructions = ws.helpScreen;
        helpScript.Camera = cam.gameObject;
        var helpResumeScript = helpResume.gameObject.AddComponent<HelpResumeButtonWordSearch>();
        helpResumeScript.Camera = cam.gameObject;
        helpResumeScript.helpButton = help.gameObject;

        // the end card, in the board's place above the revealed verse
        var card = game.EndCard(EndCard.Kind.Time, BestTimeKey, BoardCentre - game.Size / 2);
        var end = card.gameObject.AddComponent<WordSearchEndGameScreen>();
        end.EndText = card.resultText;
        end.BestTimeText = card.bestText;
        end.Manager = manager;
        end.GUIObject = game.Chrome.gameObject;
        end.sceneName = SceneName;
        // Hidden here and shown again by the last step of RevealWords, which does so only because
        // playAgainIsDisabled is set below.
        card.buttons!.SetActive(false);

        // The reveal sits on the words object because it gathers that object's children as the
        // words to bring back.
        var reveal = words.gameObject.AddComponent<RevealWords>();
        reveal.startColor = Palette.Ink;
        reveal.fadeColor = Palette.Faded;
        reveal.scriptureReference = reference.gameObject;
        reveal.referenceHasChild = true;
        reveal.endGameScreen = card.gameObject;
        // The end card's method is called through a message by this name, so the compiler will not
        // notice if the method is renamed.
        reveal.endGameFunctionName = "EndScreen";
        reveal.particleEffect = Resources.Load<GameObject>("Finish Burst");
        reveal.layerForParticle = "UI";
        reveal.playAgainButton = card.buttons;
        reveal.playAgainIsDisabled = true;
        reveal.victoryFanfareAudio = "VictoryFanfare";
        reveal.goodJobAudio = "GoodJob";
    }

    // ---------------------------------------------------------------- templates

    static GameObject BuildTile()
    {
        var tile = new GameObject("Panel Texture Prefab") { tag = "Panel", layer = BoardLayer };
        tile.transform.localScale = new Vector3(0.8f, 0.8f, 0.25f);
        var r = tile.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Cube;
        r.materials = [new Material(Color.Black) { name = "Letter", lit = false }, new Material(Color.White) { name = "Tile", lit = false }];
        tile.AddComponent<BoxCollider>();
        tile.AddComponent<PanelScript>().letters = LetterTextures.All;
        return tile;
    }

    static GameObject BuildBankEntry()
    {
        var go = new GameObject("VERSETEXT", isInterface: true);
        var rt = go.rectTransform!;
        // Anchors and pivot all sit at the top left, like those of the GUIWords parent, so
        // positions run from the parent's top left corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(100, 44);
        var t = go.AddComponent<Text>();
        t.fontSize = 38;
        t.fontStyle = FontStyle.Bold;
        t.color = Palette.Ink;
        t.alignment = TextAnchor.MiddleLeft;
        // Overflow lets a word longer than the 100 unit box stay on one line instead of wrapping.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        Strikeout(go.transform, new Vector2(0, 0.5f), EntryPadding);
        return go;
    }

    /// <summary>A bank entry's strike-out mark, hidden until the word is struck out.</summary>
    static void Strikeout(Transform entry, Vector2 from, float padding)
    {
        var mark = Ui.Panel(entry, "Strikeout", Palette.Coral);
        // The padding shifts the horizontal values: a bank entry passes 9 and gets -2 and 7, while
        // the reference passes 0 and gets 0 and 0.
        mark.rectTransform!.Span(from, new Vector2(1, 0.5f), new Vector2(padding > 0 ? -2 : 0, -3f), new Vector2(padding > 0 ? padding - 2 : 0, -3f));
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
    }

    static GameObject BuildLine(string name, bool selector)
    {
        var go = new GameObject(name) { layer = BoardLayer };
        // the line's points sit at a fixed depth behind the tiles; its object lifts them in front
        go.transform.position = new Vector3(0, 0, 1.5f);
        var line = go.AddComponent<LineRenderer>();
        // Points are relative to the object, so the lift of 1.5 above applies to them; in world
        // space it would have no effect.
        line.useWorldSpace = false;
        line.positionCount = 2;
        line.startWidth = line.endWidth = HighlightLineScript.LineWidth;
        var script = go.AddComponent<HighlightLineScript>();
        script.selector = selector;
        script.highlightColor = LineColours;
        return go;
    }
}

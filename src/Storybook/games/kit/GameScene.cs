using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Games.Kit;

/// <summary>
/// A game scene being built (from <see cref="GameKit.Open"/>): its flow, its canvases and the calls that add the
/// shared pieces. Positions are canvas units from the canvas centre unless a call says otherwise; the canvas is
/// 1080 × 1920 in portrait and 1920 × 1080 in landscape.
/// </summary>
public sealed class GameScene(string sceneName, GameInfo? game, GameObject host, GameFlow flow, SceneNavigation navigation,
    Canvas canvas, RectTransform chrome, Transform panels, Vector2 size)
{
    public readonly string SceneName = sceneName;
    public readonly GameInfo? Game = game;
    /// <summary>The kit's own object: fade, audio, back key and the flow.</summary>
    public readonly GameObject Host = host;
    public readonly GameFlow Flow = flow;
    public readonly SceneNavigation Navigation = navigation;
    /// <summary>The canvas under the panels: the board's interface goes here.</summary>
    public readonly Canvas Canvas = canvas;
    /// <summary>The controls of play (pause, help, clock, the game's own); hidden as a whole before and after play.</summary>
    public readonly RectTransform Chrome = chrome;
    /// <summary>The canvas over everything but the fade: the start, pause, help panels and the end card.</summary>
    public readonly Transform Panels = panels;
    public readonly Vector2 Size = size;

    public string Title => Game?.Title ?? SceneName;
    public Color Colour => Game?.Colour ?? Palette.Ocean;

    const float TopInset = 30, ButtonSize = 140;

    /// <summary>Leaves for the verse pages, with the fade.</summary>
    public void Leave() => Navigation.GoToScene(GameKit.VerseScene);

    /// <summary>Loads this scene again, with the fade.</summary>
    public void PlayAgain() => Navigation.GoToScene(SceneName);

    /// <summary>A camera whose board of <paramref name="worldWidth"/> (centred on <paramref name="worldCentre"/>) covers <paramref name="canvasWidth"/> of the canvas around <paramref name="canvasCentre"/> (canvas units, from the bottom left).</summary>
    public Camera BoardCamera(Vector2 canvasCentre, float canvasWidth, float worldWidth, Vector3 worldCentre, int layers, float fieldOfView = 30)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = layers;
        var fit = go.AddComponent<CanvasAreaCamera>();
        fit.canvasCentre = canvasCentre;
        fit.canvasWidth = canvasWidth;
        fit.worldWidth = worldWidth;
        fit.worldCentre = worldCentre;
        fit.referenceResolution = Size;
        return cam;
    }

    /// <summary>The game clock at the top centre, on a white pill; the timer shows its time there.</summary>
    public Text Clock(GameTimer timer)
    {
        var pill = SceneKit.Card(Chrome, "Clock Card", default, new Vector2(330, 120), Palette.Card, 60);
        pill.raycastTarget = false;
        pill.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -TopInset - 10), new Vector2(330, 120));
        var label = SceneKit.Label(pill.transform, "Clock", "00:00", 80, default, new Vector2(310, 110), Palette.Ink, bold: true);
        timer.timerText = label;
        return label;
    }

    /// <summary>The round pause button, top left.</summary>
    public Button PauseButton() =>
        GameKit.IconButton(Chrome, "Pause Button", "pause", new Vector2(0, 1), new Vector2(40, -TopInset), ButtonSize, Flow.Pause);

    /// <summary>The round help button, top right (once per game).</summary>
    public Button HelpButton() =>
        GameKit.IconButton(Chrome, "Help Button", "help", new Vector2(1, 1), new Vector2(-40, -TopInset), ButtonSize, Flow.Help);

    /// <summary>The start panel: the game's icon and title, how to play, and the start button.</summary>
    public Button StartPanel(string howToPlay)
    {
        var (panel, box) = Dialog("Start Panel", new Vector2(900, 1180));
        SceneKit.Picture(box, "Icon", SceneArt.Icon(Game?.Icon ?? "play"), new Vector2(0, 410), new Vector2(220, 220));
        SceneKit.Label(box, "Title", Title, 100, new Vector2(0, 230), new Vector2(800, 130), Palette.Ink, bold: true);
        Body(box, howToPlay, new Vector2(0, -30), new Vector2(760, 380));
        var start = GameKit.Button(box, "Start Button", "Start!", new Vector2(0, -390), new Vector2(500, 170), Palette.Grass, () => { }, 80);
        start.onClick.AddListener(() => { start.enabled = false; Flow.Begin(); });
        start.gameObject.AddComponent<KeyPress>();
        // The verse read aloud when the child asks (whether or not the program reads by itself).
        if (ScriptureManager.foundScripture?.reference is { Length: > 0 })
            GameKit.IconButton(box, "Read Verse Button", "speaker", new Vector2(1, 1), new Vector2(-36, -36), 150,
                () => ReadToMe.FoundVerse(asked: true));
        Flow.startPanel = panel;
        return start;
    }

    /// <summary>The pause panel: play on, or back to the verses.</summary>
    public Button PausePanel()
    {
        var (panel, box) = Dialog("Pause Panel", new Vector2(900, 760));
        SceneKit.Label(box, "Title", "Paused", 110, new Vector2(0, 230), new Vector2(800, 140), Palette.Ink, bold: true);
        Body(box, "The clock is stopped.\nTake a little rest!", new Vector2(0, 60), new Vector2(760, 160));
        var resume = GameKit.Button(box, "Resume Button", "Play on", new Vector2(-150, -200), new Vector2(420, 160), Palette.Grass, Flow.Resume, 66);
        resume.gameObject.AddComponent<KeyPress>();
        GameKit.Button(box, "Leave Button", "Verses", new Vector2(240, -200), new Vector2(280, 160), Palette.Berry, Leave, 54);
        panel.SetActive(false);
        Flow.pausePanel = panel;
        return resume;
    }

    /// <summary>The help panel, once per game: how to play, and back to the game.</summary>
    public Button HelpPanel(string howToPlay)
    {
        var (panel, box) = Dialog("Help Panel", new Vector2(900, 1000));
        SceneKit.Picture(box, "Icon", SceneArt.Icon("help"), new Vector2(0, 340), new Vector2(170, 170));
        SceneKit.Label(box, "Title", "How to play", 96, new Vector2(0, 190), new Vector2(800, 120), Palette.Ink, bold: true);
        Body(box, howToPlay, new Vector2(0, -40), new Vector2(760, 320));
        var resume = GameKit.Button(box, "Help Resume Button", "Got it!", new Vector2(0, -340), new Vector2(460, 160), Palette.Grass, Flow.CloseHelp, 70);
        resume.gameObject.AddComponent<KeyPress>();
        panel.SetActive(false);
        Flow.helpPanel = panel;
        return resume;
    }

    /// <summary>
    /// The end card at <paramref name="position"/>: a star, "Well done!", this game's result and the best one, play
    /// again and back. The result texts are filled by <see cref="EndCard.Show"/> (or by the game's own end screen).
    /// </summary>
    public EndCard EndCard(EndCard.Kind kind, string bestKey, Vector2 position)
    {
        var card = SceneKit.Panel(Panels, "End Screen", position, new Vector2(900, 900));
        var t = card.transform;
        SceneKit.Picture(t, "Star", SceneArt.GoldStar, new Vector2(0, 370), new Vector2(190, 190));
        SceneKit.Label(t, "Title", "Well done!", 110, new Vector2(0, 220), new Vector2(800, 140), Palette.Ink, bold: true);
        bool time = kind == Kit.EndCard.Kind.Time;
        var end = card.gameObject.AddComponent<EndCard>();
        end.kind = kind;
        end.bestKey = bestKey;
        SceneKit.Label(t, "Result Caption", time ? "Your time" : "Your score", 52, new Vector2(-200, 90), new Vector2(380, 70), Palette.SoftInk, bold: true);
        end.resultText = SceneKit.Label(t, "Result", time ? "00:00" : "0", 100, new Vector2(-200, -10), new Vector2(380, 120), Palette.Ocean, bold: true);
        SceneKit.Label(t, "Best Caption", time ? "Best time" : "Best score", 52, new Vector2(200, 90), new Vector2(380, 70), Palette.SoftInk, bold: true);
        end.bestText = SceneKit.Label(t, "Best", time ? "00:00" : "0", 100, new Vector2(200, -10), new Vector2(380, 120), Palette.Grass, bold: true);
        end.newBest = SceneKit.Label(t, "New Best", "A new best!", 56, new Vector2(0, -110), new Vector2(700, 80), Palette.Coral, bold: true).gameObject;
        end.newBest.SetActive(false);
        var buttons = Ui.Rect(t, "End Buttons");
        end.buttons = buttons.gameObject;
        GameKit.Button(buttons, "Play Again Button", "Play again", new Vector2(-150, -262), new Vector2(440, 150), Palette.Grass, PlayAgain, 62)
            .gameObject.AddComponent<KeyPress>();
        GameKit.Button(buttons, "Back Button", "Verses", new Vector2(240, -262), new Vector2(280, 150), Palette.Berry, Leave, 54);
        card.gameObject.SetActive(false);
        Flow.endCard = card.gameObject;
        return end;
    }

    /// <summary>
    /// The white card the verse's words are laid out on, over <paramref name="area"/> (canvas units from the bottom
    /// left). It is drawn by the canvas camera, so bursts at the words show in front of it; the returned rectangle
    /// over the same area holds the words.
    /// </summary>
    public RectTransform VerseBank(Rect area)
    {
        var bank = Ui.Rect(Canvas.transform, "Word Bank");
        bank.anchorMin = bank.anchorMax = bank.pivot = Vector2.Zero;
        bank.anchoredPosition = new Vector2(area.x, area.y);
        bank.sizeDelta = new Vector2(area.width, area.height);
        var card = GameObject.CreatePrimitive(PrimitiveType.Quad);
        card.name = "Word Bank Backing";
        card.layer = GameKit.CanvasLayer;
        card.transform.position = new Vector3(area.x + area.width / 2, area.y + area.height / 2, -20);
        card.transform.localScale = new Vector3(area.width, area.height, 1);
        GameObject.Destroy(card.GetComponent<Collider>());
        card.GetComponent<MeshRenderer>()!.material = new Material(Color.White.WithAlpha(0.92f), lit: false)
        {
            mainTexture = SceneArt.Rounded(new Vector2(area.width, area.height), 40),
        };
        return bank;
    }

    /// <summary>The line every game shows when it cannot be opened.</summary>
    public const string CannotOpenLine = "This game could not be opened";

    /// <summary>
    /// What a child sees when the game's content is missing or broken: a plain line and the way
    /// back ("Back Button"), instead of a board. Shown at once with the controls of play taken away, or (with
    /// <paramref name="show"/> false) made hidden for the game to show when its content fails. The flow stays
    /// before play, so no clock runs and the back key leaves.
    /// </summary>
    public GameObject CannotOpen(bool show = true)
    {
        var (panel, box) = Dialog("Cannot Open Panel", new Vector2(900, 640));
        SceneKit.Label(box, "Message", CannotOpenLine, 70, new Vector2(0, 145), new Vector2(780, 200), Palette.Ink, bold: true);
        Body(box, "Please pick another verse.", new Vector2(0, 0), new Vector2(760, 70));
        // Enter or Space too: the one way on from here
        GameKit.Button(box, "Back Button", "Verses", new Vector2(0, -150), new Vector2(420, 150), Palette.Berry, Leave, 62)
            .gameObject.AddComponent<KeyPress>();
        if (show)
        {
            Chrome.gameObject.SetActive(false);
            Flow.startPanel?.SetActive(false);
            Tween.PopUp(box.gameObject);
        }
        else panel.SetActive(false);
        return panel;
    }

    /// <summary>A dimmed full-screen panel with a framed paper box in its middle.</summary>
    (GameObject panel, Transform box) Dialog(string name, Vector2 boxSize)
    {
        var dim = SceneKit.Dimmer(Panels, name);
        var box = SceneKit.Panel(dim.transform, name.Replace("Panel", "Card"), default, boxSize);
        return (dim.gameObject, box.transform);
    }

    static Text Body(Transform box, string text, Vector2 position, Vector2 size)
    {
        var t = SceneKit.Label(box, "Text", text, 48, position, size, Palette.Ink);
        t.lineSpacing = 1.1f;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = 48;
        t.resizeTextMinSize = 32;
        return t;
    }
}

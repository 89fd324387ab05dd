/*
 * Builds the landscape jigsaw scene in code: Build makes the objects, fills the fields of one
 * JigSawManager with them, and then connects that manager to the kit's flow. Boosts, EndButtons
 * and TimeOut each build one group of controls and attach the manager's operations to them, while
 * Picture finds the image used for the guide and the solution. Wire passes start, pause and help
 * from the flow to the manager, and completion and awards back the other way. The order in Build
 * matters, because Wire needs the finished end card and Keyboard searches by name for buttons that
 * must already exist.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Scenes;

/// <summary>
/// The "JigSawGame" scene, landscape: the verse and the count-down on a card at the left, the boost bar over the
/// board, the verse's picture cut into pieces in the middle. Board units are canvas units from the canvas centre.
/// </summary>
public static class JigsawScene
{
    public const string SceneName = "JigSawGame";
    public const float TimeLimit = 300;
    /// <summary>
    /// Turns a place measured from the canvas centre into one measured from its lower left corner:
    /// the centre (0, 0) becomes Half itself. Quad and the win burst add it, while children of the
    /// canvas are placed without it.
    /// </summary>
    static readonly Vector2 Half = Canvas.LandscapeResolution / 2;

    const string HowToPlay = "Drag the pieces together to build the picture.\nPieces that fit snap and stick!\nThe buttons at the top help you.";
    const string Help = "Drag a piece next to the piece it fits.\nTurn: puts every piece upright, then a tap turns a piece.\nPeek: shows the picture.  Edges: puts the middle pieces away.\nMagic: fits two pieces.  Tidy: moves the loose pieces to the sides.";

    public static void Build()
    {
        var game = GameKit.Open(SceneName);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        // Sees each layer except the canvas layer: the shift makes a mask with that one bit set,
        // and the complement clears it. The frame and guide quads sit on that layer, so without
        // this they would be drawn by this camera as well as by the canvas camera.
        camera.cullingMask = Layers.Everything & ~(1 << GameKit.CanvasLayer);
        cam.AddComponent<BoardCamera>();

        var m = new GameObject("JigSawManager").AddComponent<JigSawManager>();
        m.puzzleMaster = new GameObject("Puzzle Board");
        // The limiters carry plain board units, without the Half shift that Quad applies; the
        // manager reads them as objects, so only their x matters here.
        m.leftLimiter = Marker("Left Limiter", PuzzleLayout.LeftLimiterX);
        m.rightLimiter = Marker("Right Limiter", PuzzleLayout.RightLimiterX);
        var canvas = game.Canvas.transform;

        // the cover the board fades in from
        m.fadeWindow = SceneKit.Picture(canvas, "Fade Window", SceneArt.SkyLandscape, default, Canvas.LandscapeResolution);
        m.fadeWindow.raycastTarget = true;

        // the card on the left: count-down, verse, points
        var card = SceneKit.Card(canvas, "Verse Card", new Vector2(-Half.X + 210, -60), new Vector2(340, 800), Palette.Card.WithAlpha(0.95f));
        // The pointer passes through the card, so it cannot take a press meant for something
        // behind it.
        card.raycastTarget = false;
        var timer = new GameObject("Count-down").AddComponent<GameTimerDecrement>();
        timer.timeLimit = TimeLimit;
        SceneKit.Label(card.transform, "Clock Caption", "Time left", 40, new Vector2(0, 340), new Vector2(300, 50), Palette.SoftInk, bold: true);
        timer.timerText = SceneKit.Label(card.transform, "Clock", "05:01", 96, new Vector2(0, 270), new Vector2(320, 110), Palette.Ocean, bold: true);
        m.gameTimer = timer;
        m.verseText = SceneKit.Label(card.transform, "Verse", "", 40, new Vector2(0, -20), new Vector2(300, 440), Palette.Ink);
        // A long verse shrinks from size 40 down to 24 to stay inside its 300 by 440 box; a short
        // one keeps 40.
        m.verseText.resizeTextForBestFit = true;
        m.verseText.resizeTextMaxSize = 40;
        m.verseText.resizeTextMinSize = 24;
        SceneKit.Label(card.transform, "Points Caption", "Points", 40, new Vector2(0, -290), new Vector2(300, 50), Palette.SoftInk, bold: true);
        m.totalPointsText = SceneKit.Label(card.transform, "Points", "0", 72, new Vector2(0, -350), new Vector2(320, 90), Palette.Grass, bold: true);

        // the picture, for the guide and the win
        var picture = Picture(m) ?? SceneArt.Circle;
        // One centre and one size serve the frame, the guide and the solution. If one of them used
        // other values, the guide or the final picture would no longer line up with the assembled
        // pieces.
        var at = PuzzleLayout.PictureCentre;
        var size = new Vector2(PuzzleLayout.PictureWidth, PuzzleLayout.PictureHeight);
        // where the picture goes, and the guide: drawn by the canvas camera under the pieces, so they lie on it
        Quad(null, "Picture Frame", at, size + new Vector2(36, 36), -80, SceneArt.Rounded(size + new Vector2(36, 36), 30), Palette.Card.WithAlpha(0.55f));
        // Only this parent is switched on and off. Its two quads also start at alpha 0, so making
        // the guide active is not enough to show it: the alpha of their materials has to be raised
        // too.
        m.guide = new GameObject("Guide") { layer = GameKit.CanvasLayer };
        // The backdrop is 12 units larger than the picture in each direction, which leaves a
        // margin of 6 on each side; the frame's 36 leaves 18. The depths -80, -70 and -60 keep the
        // three quads out of one shared plane.
        Quad(m.guide.transform, "Guide Backdrop", at, size + new Vector2(12, 12), -70, null, Palette.Paper.WithAlpha(0));
        Quad(m.guide.transform, "Guide Picture", at, size, -60, picture, Color.White.WithAlpha(0));
        m.guide.SetActive(false);
        // Unlike the guide, this is a canvas image, made at the same place and size so that it
        // covers the built puzzle exactly when it is switched on.
        m.finalSolutionImage = SceneKit.Picture(canvas, "Solution", picture, at, size);
        m.finalSolutionImage.gameObject.SetActive(false);
        // A holder without size at the canvas centre, which stays active while its badges are
        // hidden one by one. A badge's position is therefore an offset from the canvas centre.
        m.myPointDisplay = Ui.Rect(canvas, "Point Labels").Place(new Vector2(0.5f, 0.5f), default, Vector2.Zero).gameObject;
        for (int i = 0; i < 7; i++)
        {
            var badge = SceneKit.Card(m.myPointDisplay.transform, "Point " + i, default, new Vector2(200, 84), Palette.Sun, 42);
            badge.raycastTarget = false;
            SceneKit.Label(badge.transform, "Text", "+500", 54, new Vector2(0, 2), new Vector2(200, 84), Color.White, bold: true);
            badge.gameObject.SetActive(false);
        }
        // The grey back only dims and lets the pointer through. The blocker below is the reverse:
        // fully transparent, yet it takes the pointer, so switching it on stops presses without
        // changing the view.
        m.greyBack = Ui.Panel(canvas, "Grey Back", Palette.Dim.WithAlpha(0.3f)).gameObject;
        m.greyBack.GetComponent<Image>()!.raycastTarget = false;
        m.greyBack.SetActive(false);
        m.blockerImage = Ui.Panel(canvas, "Blocker", Color.White.WithAlpha(0)).gameObject;
        m.blockerImage.GetComponent<Image>()!.raycastTarget = true;
        m.blockerImage.SetActive(false);

        Boosts(game, m);
        game.PauseButton();
        game.HelpButton();
        game.StartPanel(HowToPlay);
        game.PausePanel();
        game.HelpPanel(Help);
        // The empty second argument is where a course with a stored best passes its key. No best
        // is shown here, so the loop below hides both best entries, and the result and its caption
        // move into the space.
        var end = game.EndCard(EndCard.Kind.Score, "", new Vector2(0, 0));
        foreach (var n in new[] { "Best Caption", "Best" }) end.transform.Find(n)?.gameObject.SetActive(false);
        end.resultText!.rectTransform!.anchoredPosition = new Vector2(0, -10);
        if (end.transform.Find("Result Caption") is RectTransform caption) caption.anchoredPosition = new Vector2(0, 90);
        EndButtons(end, m);
        m.instructions = game.Flow.startPanel;

        var panels = game.Panels;
        // The two manager calls run in this order on one press. The button starts hidden, and the
        // manager gets its object so that it can offer it when the picture is done.
        var go = GameKit.Button(panels, "Click To Continue", "Tap to see your picture!", new Vector2(0, -460), new Vector2(760, 130), Palette.Grass, () =>
        {
            m.onClickToContinue();
            m.displaySolution();
        }, 56);
        m.clickToContinue = go.gameObject;
        m.clickToContinue.SetActive(false);
        TimeOut(game, m);
        m.couldNotOpen = game.CannotOpen(show: false);

        // These two come last on purpose: Wire needs the end card, and Keyboard takes its list of
        // buttons once, so a button created after it would not answer to the keys.
        Wire(game, m, end);
        Keyboard(game, m);
    }

    /// <summary>Enter presses what a panel offers; Tab, the arrows and Space move and turn the pieces; 1 to 5 are the boosts.</summary>
    static void Keyboard(GameScene game, JigSawManager m)
    {
        var keys = game.Host.AddComponent<JigsawKeyboard>();
        keys.manager = m;
        // The argument true includes inactive objects. Most panels are hidden by now, and without
        // it their buttons would be missing from the list.
        var all = game.Panels.gameObject.GetComponentsInChildren<Button>(true).Concat(game.Chrome.gameObject.GetComponentsInChildren<Button>(true)).ToList();
        // The default buttons are added in the order of these names, not in the order of the
        // hierarchy. The names must equal those given when the buttons were made: a renamed button
        // matches nothing and drops out without an error.
        foreach (var name in new[] { "Start Button", "Resume Button", "Help Resume Button", "Click To Continue", "More Time Button", "Play Again Button" })
            keys.defaultButtons.AddRange(all.Where(b => b.name == name));
        // The end card has a "Back Button" too, so the name alone is not enough. The test on the
        // grandparent picks just the one on the panel for a puzzle that cannot be opened.
        keys.defaultButtons.AddRange(all.Where(b => b.name == "Back Button" && b.transform.parent?.parent?.name == "Cannot Open Panel"));
        // Depends on each boost's name ending in a space and "Boost", as the table in Boosts
        // spells them. A new boost with another ending would get no key.
        keys.boostButtons.AddRange(all.Where(b => b.name.EndsWith(" Boost", StringComparison.Ordinal)));
        var glow = GameObject.CreatePrimitive(PrimitiveType.Quad);
        glow.name = "Keyboard Cursor";
        // A primitive comes with a collider; removing it keeps the cursor from being hit when the
        // pointer is tested against the pieces.
        GameObject.Destroy(glow.GetComponent<Collider>());
        glow.transform.localScale = new Vector3(210, 210, 1);
        glow.GetComponent<MeshRenderer>()!.material = new Material(Palette.Sun.WithAlpha(0.75f), SceneArt.Circle, lit: false);
        glow.SetActive(false);
        keys.cursor = glow;
    }

    /// <summary>A flat picture at a board place (units from the canvas centre), drawn by the canvas camera at depth <paramref name="z"/>.</summary>
    static GameObject Quad(Transform? parent, string name, Vector2 at, Vector2 size, float z, Texture2D? picture, Color colour)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.name = name;
        go.layer = GameKit.CanvasLayer;
        GameObject.Destroy(go.GetComponent<Collider>());
        if (parent != null) go.transform.SetParent(parent, false);
        // Set in world space after the parent is assigned, so the place does not depend on where
        // the parent stands. The scale on the next line is local, and equals the wanted size only
        // under a parent of scale 1, as the guide is.
        go.transform.position = new Vector3(Half.X + at.X, Half.Y + at.Y, z);
        go.transform.localScale = new Vector3(size.X, size.Y, 1);
        go.GetComponent<MeshRenderer>()!.material = new Material(colour, picture, lit: false);
        return go;
    }

    static GameObject Marker(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, 0);
        return go;
    }

    /// <summary>The whole picture of the verse's puzzle (none when the puzzle is missing).</summary>
    static Texture2D? Picture(JigSawManager m)
    {
        // With no verse chosen, or one with an empty reference, the manager's default reference
        // decides the picture.
        var found = Scriptures.ScriptureManager.foundScripture?.reference;
        string reference = string.IsNullOrEmpty(found) ? JigSawManager.DefaultReference : found;
        string name = PuzzleDocument.ResourceName(reference);
        // The text is looked up before the template is read, so a missing puzzle gives null here
        // instead of reaching Read. Build then shows a plain circle in place of the picture.
        var doc = Resources.LoadText($"{PuzzleTemplates.Folder}/{name}") is null ? null : PuzzleTemplates.Read(name);
        return doc == null ? null : Resources.LoadTexture(doc.picture);
    }

    /// <summary>The boost bar: five buttons, each with its cooldown slider and turning marker.</summary>
    static void Boosts(GameScene game, JigSawManager m)
    {
        var bar = Ui.Rect(game.Chrome, "Boost Bar").Place(new Vector2(0.5f, 0.5f), new Vector2(PuzzleLayout.PictureCentre.X + 90, 700), new Vector2(980, 150));
        m.header = bar.gameObject;
        (string name, string label, Color colour, float seconds, Action<GameObject> effect, Action<GameObject> cooldown)[] boosts =
        [
            ("Rotate Boost", "Turn", Palette.Ocean, 20, m.activateRotateBoost, m.rotationCooldownStart),
            ("Guide Boost", "Peek", Palette.Berry, 15, m.activateGuideBoost, m.guideCooldownStart),
            ("Sort Boost", "Edges", Palette.Orange, 25, m.activateSortBoost, m.sortCooldownStart),
            ("AutoFit Boost", "Magic", Palette.Coral, 12, m.activateAutoFitBoost, m.autoFitCooldownStart),
            ("Sweep Boost", "Tidy", Palette.Teal, 8, m.activateSweepBoost, m.sweepCooldownStart),
        ];
        for (int i = 0; i < boosts.Length; i++)
        {
            var (name, label, colour, seconds, effect, cooldown) = boosts[i];
            // Declared before it is assigned because the press handler below refers to the button
            // itself. The handler runs only on a press, when b has long been set.
            Button? b = null;
            // The centres fall at -392, -196, 0, 196 and 392, so the row is centred on the bar;
            // with a width of 180, neighbours are 16 units apart.
            b = GameKit.Button(bar, name, label, new Vector2(-392 + i * 196, 0), new Vector2(180, 120), colour, () =>
            {
                // A refused boost returns before anything changes, so the button stays enabled and
                // no cooldown starts.
                if (!m.CanBoost(b!.gameObject)) return;
                // greyed while it cools down, so a press that would do nothing is not offered
                b.interactable = false;
                // The effect starts before its cooldown, and both receive the button's object,
                // which also tells the manager which slider belongs to it.
                effect(b.gameObject);
                cooldown(b.gameObject);
            }, 48);
            // The slider runs from 0 to the boost's seconds, so for "Turn" it spans 0 to 20.
            // Slider and marker take their names from the manager's constants, which keeps both
            // sides agreed on what they are called.
            var slider = Ui.Slider(b.transform, JigSawManager.CooldownName, new Vector2(0, -76), new Vector2(160, 22), 0, seconds,
                Palette.Card, colour.WithAlpha(1), Palette.Sun);
            slider.interactable = false;
            var marker = SceneKit.Picture(slider.transform, JigSawManager.MarkerName, SceneArt.GoldStar, new Vector2(-100, 0), new Vector2(44, 44));
            marker.raycastTarget = false;
            slider.gameObject.SetActive(false);
        }
        // The counterpart of disabling the button on a press: without it each boost could be used
        // only once. A null button, or an object without a Button, is passed over.
        m.CooldownOver += button => { if (button?.GetComponent<Button>() is { } ready) ready.interactable = true; };
        // a sorted piece flies to the "Edges" button: its place on the board is its canvas place from the centre
        m.BoardPlaceOf = (button, _) => button?.rectTransform is { } rt ? new Vector3(rt.anchoredPosition + bar.anchoredPosition, 0) : Vector3.Zero;
    }

    /// <summary>The end card's row: play again, the verses, and the stars, where this verse's star now shines.</summary>
    static void EndButtons(EndCard end, JigSawManager m)
    {
        // a wider card (the landscape canvas has room) keeps the three labels on one line each
        var card = end.rectTransform!;
        card.sizeDelta = new Vector2(1100, card.sizeDelta.Y);
        // The card's sprite is generated for a given size, so it is made again for the new width
        // instead of stretching the old one.
        if (end.GetComponent<Image>() is { } paper) paper.sprite = SceneArt.Panel(card.sizeDelta);
        var row = end.buttons!.transform;
        // With the widths given, the buttons span -480 to -80, -60 to 200 and 220 to 480: gaps of
        // 20, all inside the card's half width of 550. Changing one width means moving its
        // neighbours.
        Fit(row.Find("Play Again Button"), -280, 400, 62);
        Fit(row.Find("Back Button"), 70, 260, 54);
        GameKit.Button(row, "Stars Button", "Stars", new Vector2(350, -262), new Vector2(260, 150), Palette.Orange, m.returnToProgress, 54);

        // Changes only x and width and keeps the kit's y and height. A button that was not found
        // is skipped. The sprite is redrawn for the new size with a corner radius of half the
        // height, at most 44: a height of 150 gives 44, a height of 60 gives 30.
        static void Fit(Transform? button, float x, float width, float fontSize)
        {
            if (button is not RectTransform rt) return;
            rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
            if (button.gameObject.GetComponent<Button>()?.targetGraphic is Image picture)
                picture.sprite = SceneArt.Rounded(rt.sizeDelta, Math.Min(rt.sizeDelta.Y / 2, 44), SceneKit.ButtonLip);
            if (button.gameObject.GetComponentInChildren<Text>() is { } label) label.fontSize = fontSize;
        }
    }

    static void TimeOut(GameScene game, JigSawManager m)
    {
        var dim = SceneKit.Dimmer(game.Panels, "Times Up Panel");
        var box = SceneKit.Panel(dim.transform, "Times Up Card", default, new Vector2(900, 760)).transform;
        SceneKit.Label(box, "Title", "Time's up!", 110, new Vector2(0, 250), new Vector2(800, 140), Palette.Ink, bold: true);
        SceneKit.Label(box, "Text", "Would you like one more minute?", 50, new Vector2(0, 120), new Vector2(780, 80), Palette.Ink);
        // The panel is hidden before the manager is told, so play does not resume beneath it.
        GameKit.Button(box, "More Time Button", "One more minute!", new Vector2(0, -10), new Vector2(620, 150), Palette.Grass, () =>
        {
            dim.gameObject.SetActive(false);
            m.onUseBoost();
        }, 60);
        // The two ways out share one holder, so the manager can show or hide them together, apart
        // from the offer of another minute.
        var declined = Ui.Rect(box, "Times Up Declined").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(800, 160));
        GameKit.Button(declined, "Retry Button", "Start again", new Vector2(-170, 0), new Vector2(400, 140), Palette.Ocean, m.retryLevel, 54);
        GameKit.Button(declined, "Progress Button", "Stars", new Vector2(230, 0), new Vector2(280, 140), Palette.Berry, m.returnToProgress, 54);
        m.timesUpScreen = dim.gameObject;
        m.timesUpDeclined = declined.gameObject;
        dim.gameObject.SetActive(false);
        // play has stopped here: the back key leaves, as from the pause panel, instead of pausing under the panel
        bool leaving = false;
        // Applies only while the panel is visible. The flag lets the first back press leave and
        // ignores later ones, so Leave runs once even if the key is pressed again during the way
        // out.
        game.Host.GetComponent<BackKey>()?.ClosesFirst(() => dim.gameObject.activeInHierarchy, () =>
        {
            if (leaving) return;
            leaving = true;
            game.Leave();
        });
    }

    /// <summary>The kit's flow drives the Part's operations: start, pause, help, and the end card after the award.</summary>
    static void Wire(GameScene game, JigSawManager m, EndCard end)
    {
        var flow = game.Flow;
        // togglePause only flips the state, so this flag records whether Hold did the pausing. If
        // help is opened before the clock runs, Hold does nothing, the flag stays false, and
        // closing help does not flip the game into a pause.
        bool pausedByFlow = false;
        // Starting goes round through the manager: the flow's begin calls startBtn, and the flow
        // enters play only when the manager raises Started.
        flow.onBegin.AddListener(m.startBtn);
        m.Started += flow.Play;
        void Hold(bool music) { if (m.TimerSwitch && !m.puzzleIsComplete) { m.togglePause(null, music); pausedByFlow = true; } }
        void Release(bool music) { if (pausedByFlow) { pausedByFlow = false; m.togglePause(null, music); } }
        flow.onPause.AddListener(() => Hold(true));
        flow.onResume.AddListener(() => Release(true));
        // Help passes false for the music argument where pause passes true. Closing undoes the
        // steps in reverse order: the pause is released first, then the help is closed.
        flow.onHelp.AddListener(() => { m.helpScreen(); Hold(false); });
        flow.onHelpClosed.AddListener(() => { Release(false); m.closeHelp(); });
        m.Completed += () => flow.Finish();
        m.Completed += () =>
        {
            // Thrown at the picture's centre; Half is added because the burst uses the same
            // corner-based coordinates as the quads.
            var burst = GameKit.Burst("Puzzle Burst", 60, 900, 30, 1.6f, Palette.Sun, Palette.Coral, Palette.Ocean);
            burst.transform.position = new Vector3(Half.X + PuzzleLayout.PictureCentre.X, Half.Y + PuzzleLayout.PictureCentre.Y, -10);
        };
        m.AwardsDone += () =>
        {
            // The total fills both the score and the best, which is hidden on this card, and false
            // keeps it from being announced as a new best. The card is filled before ShowEnd, so
            // it does not appear with old values.
            end.Show(m.totalPointsInt, m.totalPointsInt, false);
            // the time to spare stands where the best would
            if (end.newBest?.GetComponent<Text>() is { } note && m.gameTimer != null)
            {
                note.text = $"Finished with {m.gameTimer.formattedTime} to spare!";
                end.newBest.SetActive(true);
            }
            flow.ShowEnd();
        };
    }
}

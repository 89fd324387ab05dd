/*
 * Assembles the brick-breaking game for one verse: the board and its manager come from
 * BreakoutBoard, the panels, clock and end card from the game kit, and Build joins the two. Build
 * registers the templates, picks the verse, and stops early when the found verse has blank text.
 * After that it hands the same manager, timer and flow to the end screen and the session, so these
 * work on shared state. Lives and Legend draw the ball counter and the treat card, and what they
 * return is stored on the manager.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The "Breakout" scene: the verse's words on blocks, a paddle, three balls and power-ups, inside the game kit.</summary>
public static class BreakoutScene
{
    public const string SceneName = "Breakout";
    public const string BestTimeKey = "BreakoutBestTime";

    /// <summary>Where the field is drawn on the portrait canvas (from the bottom left).</summary>
    public static readonly Rect FieldArea = new(20, 400, 1040, 1040);

    const string HowToPlay = "Read the verse, then press PLAY and GO!\n\nMove the paddle with the mouse or the arrow keys "
        + "and bounce the ball into the blocks. Catch the falling treats: BIG paddle, +1 ball, SLOW motion.\n\nYou have three balls.";

    public static void Build()
    {
        // Must come before the Resources.Load below, which asks for the burst by the same name
        // that Register gives it.
        Register(Engine.Require());
        var game = GameKit.Open(SceneName);
        var found = ScriptureManager.foundScripture;
        // Blank text and no verse are different cases: a found verse with nothing to put on the
        // blocks ends in the cannot-open panel, while a null verse passes this test and gets the
        // default text below.
        if (found != null && string.IsNullOrWhiteSpace(found.scrip))
        {
            Log.Error($"Verse \"{found.reference}\" has no text; the brick breaker cannot be built.");
            game.CannotOpen();
            return;
        }
        // When no verse was found, both fallbacks apply together, so the default scripture is
        // shown with the reference Genesis 1:27.
        string verse = found?.scrip ?? GameManager.DefaultScripture;
        var words = GameManager.SplitWords(verse);
        var parts = BreakoutBoard.Build(words, found?.reference ?? "Genesis 1:27");
        var manager = parts.Manager;
        manager.SceneName = SceneName;
        manager.StartSound = "BreakoutStart";
        manager.FailedSound = "BreakoutFailed";
        manager.GameNotStartedText = "Press GO! to send the ball";
        manager.GameCompletedText = "You broke every block!";
        manager.GameFailedText = "No balls left. Good try!";
        parts.Camera.GetComponent<FieldCamera>()!.canvasArea = FieldArea;

        // The timer is made with the board, not here. This one component feeds the clock text, the
        // end screen and the session, so they agree on the time.
        var timer = parts.Timer.GetComponent<GameTimer>()!;
        manager.GameTimerText = game.Clock(timer);
        game.PauseButton();
        game.HelpButton();
        manager.PlayerLivesArray = Lives(game.Chrome);
        // Legend returns the "Final Time" label, whose direct parent is the legend card. The
        // parent lookup below relies on that nesting: with another level between them, the wrong
        // object would be hidden at the finish.
        manager.FinalTimerText = Legend(game.Canvas.transform);
        // the end card takes the place of the legend
        var legend = manager.FinalTimerText.transform.parent!.gameObject;
        game.Flow.onFinish.AddListener(() => legend.SetActive(false));

        var startButton = game.StartPanel(HowToPlay);
        var resumeButton = game.PausePanel();
        var helpResumeButton = game.HelpPanel(HowToPlay);
        var end = game.EndCard(EndCard.Kind.Time, BestTimeKey, new Vector2(0, -450));
        var endScreen = end.gameObject.AddComponent<BreakoutEndScreen>();
        endScreen.flow = game.Flow;
        endScreen.manager = manager;
        endScreen.clock = timer;
        // Found by child name; if the end card has no "Title" child, the title stays null instead
        // of throwing.
        endScreen.title = end.transform.Find("Title")?.gameObject.GetComponent<Text>();
        manager.backButton = null;

        var reveal = parts.Words.AddComponent<RevealWords>();
        reveal.usesEasyFont = true;
        reveal.startColor = BreakoutBoard.WordInk;
        reveal.fadeColor = BreakoutBoard.WordInk.WithAlpha(0.2f);
        reveal.scriptureReference = parts.Reference;
        reveal.endGameScreen = end.gameObject;
        // Passed as text, so the compiler does not notice if the name stops matching.
        reveal.endGameFunctionName = "EndScreen";
        reveal.particleEffect = Storybook.Platform.Data.Resources.Load<GameObject>(FinishBurst);
        // The kit holds the layer as a number and this field takes its name, hence the conversion.
        reveal.layerForParticle = Layers.LayerToName(GameKit.CanvasLayer);
        reveal.victoryFanfareAudio = "VictoryFanfare";
        reveal.goodJobAudio = "GoodJob";

        // Added once the board and the panels exist, because it needs the buttons that StartPanel,
        // PausePanel and HelpPanel returned.
        var session = game.Host.AddComponent<BreakoutSession>();
        session.flow = game.Flow;
        session.manager = manager;
        session.playButton = parts.PlayButton;
        session.startObject = parts.StartObject;
        session.clock = timer;
        session.playAgain = game.PlayAgain;
        session.startButton = startButton;
        session.resumeButton = resumeButton;
        session.helpResumeButton = helpResumeButton;
        // time is stopped while paused; leaving from there starts it again for the fade out
        game.Host.GetComponent<BackKey>()?.onBack.AddListener(session.Unfreeze);
        // Hidden panels are searched too, as their leave buttons may not be active yet. The search
        // runs once and matches by name, so a panel built after it, or a renamed button, would
        // leave without Unfreeze.
        foreach (var b in game.Panels.gameObject.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.name == "Leave Button") b.onClick.AddListener(session.Unfreeze);
    }

    const string FinishBurst = "Breakout Burst";

    static void Register(Engine engine)
    {
        engine.RegisterTemplate(FinishBurst, () => GameKit.Burst(FinishBurst, 70, 1300, 34, 1.8f, Palette.Sun, Palette.Coral, Palette.Ocean));
        BreakoutBoard.RegisterTemplates(engine);
    }

    /// <summary>Three balls under the clock, one per life (index 0 on the left).</summary>
    static GameObject[] Lives(Transform chrome)
    {
        var pill = SceneKit.Card(chrome, "Lives Card", default, new Vector2(300, 100), Palette.Card, 50);
        pill.raycastTarget = false;
        // Anchored to the middle of the top edge, so the pill keeps its distance from the top
        // rather than from the centre.
        pill.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(300, 100));
        var lives = new GameObject[3];
        // Centres fall at -90, 0 and 90; circles 70 wide leave gaps of 20 and fit the 300 wide
        // pill.
        for (int i = 0; i < 3; i++)
            lives[i] = SceneKit.Picture(pill.transform, $"Life {i + 1}", SceneArt.Circle, new Vector2(-90 + 90 * i, 0), new Vector2(70, 70), Palette.Coral).gameObject;
        return lives;
    }

    /// <summary>The card under the field: what each falling treat does, and the time at the end.</summary>
    static Text Legend(Transform canvas)
    {
        var card = SceneKit.Card(canvas, "Legend Card", new Vector2(0, -790), new Vector2(1000, 250), Palette.Card, 40);
        card.raycastTarget = false;
        (string label, string what, Color colour)[] treats =
        {
            ("BIG", "bigger paddle", BreakoutBoard.PowerUpColours[0]), ("+1", "one more ball", BreakoutBoard.PowerUpColours[1]),
            ("SLOW", "slow motion", BreakoutBoard.PowerUpColours[2]),
        };
        for (int i = 0; i < treats.Length; i++)
        {
            var (label, what, colour) = treats[i];
            // Columns sit at -330, 0 and 330. The captions are 320 wide, so neighbours keep 10
            // units between them; a fourth treat would need a new spacing.
            float x = -330 + 330 * i;
            // the white treat shows on the white card on a light blue chip
            var chip = SceneKit.Card(card.transform, label + " Chip", new Vector2(x, 40), new Vector2(150, 76), colour == Color.White ? Palette.SkyBottom : colour, 20);
            chip.raycastTarget = false;
            SceneKit.Label(chip.transform, "Text", label, 44, default, new Vector2(150, 76), BreakoutBoard.WordInk, bold: true);
            SceneKit.Label(card.transform, label + " Caption", what, 36, new Vector2(x, -30), new Vector2(320, 50), Palette.SoftInk, bold: true);
        }
        return SceneKit.Label(card.transform, "Final Time", "", 40, new Vector2(0, -90), new Vector2(900, 50), Palette.Ink, bold: true);
    }
}

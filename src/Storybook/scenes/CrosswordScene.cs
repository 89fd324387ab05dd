/*
 * Builds the crossword screen and connects it to puzzleManager, which receives the taps on blocks,
 * arrows and letter keys. Build makes the timer and manager first, then passes the manager to
 * Grid, Controls, Keyboard and Developer so that their buttons can call it. The game flow decides
 * when play is on: its events start and stop the clock, and the manager asks it for the phase
 * through keyboardOpen. When the manager reports a win, the handler stops the clock, dims the
 * grid, ends the flow and shows the time on the end card.
 */
using System.Numerics;
using Storybook.Games.Crossword;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The "CrossWord" scene: the verse's 13 × 13 crossword, its clue line, the arrows and the on-screen keyboard.</summary>
public static class CrosswordScene
{
    public const string SceneName = puzzleManager.SceneName;
    public const string BestTimeKey = "CrossWordBestTime";
    public const int Size = CrosswordDocument.GridSize;
    /// <summary>
    /// Cell is the step from one block to the next, not the block's width: Gap is taken off it, so
    /// a block is 78 - 3 = 75 wide.
    /// </summary>
    public const float Cell = 78, Gap = 3;

    // portrait canvas layout, from the canvas centre (y up)
    static readonly Vector2 CluePosition = new(0, 660);
    static readonly Vector2 GridPosition = new(0, 50);
    /// <summary>
    /// These rows are fitted by hand under the grid. The board ends at y -468, the arrows fill -489
    /// to -601 and the first key row starts at -615, so a larger Cell or a moved grid means moving
    /// these too.
    /// </summary>
    const float ArrowRow = -545, KeyTop = -665, KeyPitch = 106;

    /// <summary>
    /// The position in this array matters: Keyboard gives the row at index 2 extra width and the
    /// delete key.
    /// </summary>
    static readonly string[] KeyRows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    const string HowToPlay =
        "Tap a square and type the letters of the word.\nThe clue at the top tells you the word.\n"
        + "Tap the same square again to turn between across and down. Letters in red are not right yet.";

    public static void Build()
    {
        var game = GameKit.Open(SceneName);
        var verse = ScriptureManager.foundScripture;
        var flow = game.Flow;

        var timer = game.Host.AddComponent<GameTimer>();
        game.Clock(timer);
        game.PauseButton();
        game.HelpButton();

        var manager = game.Host.AddComponent<puzzleManager>();
        // Handed over as a function, so the manager gets the phase at the moment it asks, not the
        // phase while the scene is being built.
        manager.keyboardOpen = () => flow.phase == GamePhase.Playing;

        // the clue line
        var clueCard = SceneKit.Card(game.Canvas.transform, "Clue Card", CluePosition, new Vector2(1030, 170), Palette.Card, 36);
        manager.currentClue = SceneKit.Label(clueCard.transform, "Clue", "", 50, default, new Vector2(980, 150), Palette.Ink, bold: true);
        // A long clue shrinks from size 50 down to 30 to stay inside the card.
        manager.currentClue.resizeTextForBestFit = true;
        manager.currentClue.resizeTextMinSize = 30;
        manager.currentClue.resizeTextMaxSize = 50;

        manager.GridController = Grid(game.Canvas.transform, manager).gameObject;
        Controls(game.Chrome, manager);
        Keyboard(game.Chrome, manager);
        Developer(game.Canvas.transform, clueCard.transform, manager);

        // Without a found verse the start panel shows the instructions alone, and the verse card
        // further down is left out.
        var intro = verse == null ? HowToPlay : $"\"{verse.scrip}\"\n{verse.reference}\n\n{HowToPlay}";
        game.StartPanel(intro);
        game.PausePanel();
        game.HelpPanel(HowToPlay);
        manager.instructionsPanel = flow.helpPanel;
        // the end card comes over a dimmed grid, with the verse the words came from under it
        var dim = SceneKit.Dimmer(game.Panels, "End Dimmer");
        // Stays hidden until the won handler switches it on.
        dim.gameObject.SetActive(false);
        var end = game.EndCard(EndCard.Kind.Time, BestTimeKey, new Vector2(0, 160));
        if (verse != null) VerseCard(end.transform, verse);
        manager.winPanel = end.gameObject;
        // Built now but kept hidden, so the manager has a panel ready for a puzzle that fails.
        manager.failurePanel = game.CannotOpen(show: false);

        // the clock runs only while the child can play
        flow.onBegin.AddListener(flow.Play);
        // Play, resume and closing the help start the clock; pause and opening the help stop it. A
        // new way to interrupt play needs its own pair here, or the time goes on counting.
        flow.onPlay.AddListener(timer.startTimer);
        flow.onResume.AddListener(timer.startTimer);
        flow.onHelpClosed.AddListener(timer.startTimer);
        flow.onPause.AddListener(timer.stopTimer);
        flow.onHelp.AddListener(timer.stopTimer);
        // Takes the start panel away on failure, so the child is not offered a puzzle that could
        // not be made.
        manager.failed += () => flow.startPanel?.SetActive(false);
        manager.won += () =>
        {
            // A win reported while the scene is closing or after the game has ended is ignored, so
            // the end card is not shown a second time or over the way out.
            if (flow.phase is GamePhase.Closing or GamePhase.Ended) return;
            // The clock stops before its time is read for the end card.
            timer.stopTimer();
            dim.gameObject.SetActive(true);
            flow.Finish();
            flow.ShowEnd();
            // The cast drops the fraction before addedTime is added: 83.9 with 10 added shows 93.
            // A missing inner timer counts as 0.
            end.Show((int)(timer.timer?.timeActive ?? 0) + timer.addedTime);
        };
    }

    /// <summary>The 13 × 13 blocks on a dark board; each block reports its tap to the manager.</summary>
    static RectTransform Grid(Transform parent, puzzleManager manager)
    {
        // For 13 blocks this is 13 * 78 + 6 = 1020, and the board behind adds 8 on each side to
        // make 1036.
        float side = Size * Cell + 2 * Gap;
        var board = SceneKit.Card(parent, "Grid Board", GridPosition, new Vector2(side + 16, side + 16), Palette.Ink, 24);
        var grid = Ui.Rect(board.transform, "Grid").Place(new Vector2(0.5f, 0.5f), default, new Vector2(side, side));
        // One sprite is made before the loop and shared by the blocks.
        var tile = SceneArt.Rounded(new Vector2(Cell - Gap, Cell - Gap), 10);
        for (int n = 0; n < CrosswordDocument.BlockCount; n++)
        {
            // Blocks are numbered row by row from the top left: n = 15 gives row 1, column 2.
            int r = n / Size, c = n % Size;
            // Centres the grid on its parent. Rows count downwards while y goes up, so r is
            // subtracted: block 0 lands at (-468, 468) and block 84, row 6 and column 6, at (0,
            // 0).
            var position = new Vector2((c - (Size - 1) / 2f) * Cell, ((Size - 1) / 2f - r) * Cell);
            // The press handler needs the button's own object, which does not exist until the
            // button is made. It captures this variable, filled in just below; being declared
            // inside the loop, each block has its own.
            GameObject? go = null;
            var button = Ui.Button(grid, CrosswordBoard.BlockName(n), "", position, new Vector2(Cell - Gap, Cell - Gap),
                () => { Storybook.Platform.Audio.AudioManager.Play(GameKit.PressCue); manager.blockSelected(go!); });
            go = button.gameObject;
            ((Image)button.targetGraphic!).sprite = tile;
            var number = SceneKit.Label(go.transform, "Number", "", 22, default, new Vector2(Cell - 12, Cell - 10), Palette.Ink,
                bold: true, align: TextAnchor.UpperLeft);
            number.raycastTarget = false;
            var letter = SceneKit.Label(go.transform, "Letter", "", 52, new Vector2(0, -5), new Vector2(Cell, Cell - 10), Color.Black, bold: true);
            letter.raycastTarget = false;
            go.AddComponent<blockControl>();
        }
        return grid;
    }

    /// <summary>Previous word, the four arrows and next word, in one row under the grid.</summary>
    static void Controls(Transform parent, puzzleManager manager)
    {
        // the font has left and right arrows only: up and down are the right arrow turned
        var row = new (string name, string label, float x, float width, float turn, Color colour, Action press)[]
        {
            ("Previous Word Button", "< Word", -400, 240, 0, Palette.Berry, manager.gotoPreviousWord),
            ("Left Button", "\u2190", -205.5f, 125, 0, Palette.Ocean, () => manager.switchSelection("left")),
            ("Up Button", "\u2192", -68.5f, 125, 90, Palette.Ocean, () => manager.switchSelection("up")),
            ("Down Button", "\u2192", 68.5f, 125, -90, Palette.Ocean, () => manager.switchSelection("downBtn")),
            ("Right Button", "\u2192", 205.5f, 125, 0, Palette.Ocean, () => manager.switchSelection("right")),
            ("Next Word Button", "Word >", 400, 240, 0, Palette.Berry, manager.gotoNextWord),
        };
        foreach (var (name, label, x, width, turn, colour, press) in row)
        {
            // Width also picks the text size: the 240 wide word buttons get 48, the 125 wide
            // arrows 60.
            var b = GameKit.Button(parent, name, label, new Vector2(x, ArrowRow), new Vector2(width, 112), colour, press, width > 200 ? 48 : 60);
            // Degrees become radians here. A turn of 90 is counterclockwise, so the right arrow
            // points up; -90 points it down.
            if (turn != 0 && b.gameObject.GetComponentInChildren<Text>() is { } arrow)
                arrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
        }
    }

    /// <summary>The letter keys in three rows and the delete key; letters are capitals, as the answers are.</summary>
    static void Keyboard(Transform parent, puzzleManager manager)
    {
        for (int r = 0; r < KeyRows.Length; r++)
        {
            var keys = KeyRows[r];
            // Room for the delete key is counted in the last row, so letters and key are centred
            // together: 7 * 106 + 230 = 972, against 1060 for the top row.
            float width = keys.Length * KeyPitch + (r == 2 ? 230 : 0);
            for (int k = 0; k < keys.Length; k++)
            {
                // A fresh copy for each key. Capturing k instead would make the handlers share the
                // loop's counter, which has run past the row by the time a key is pressed.
                var key = keys[k].ToString();
                // The half step turns a left edge into a centre: the first key of the top row is
                // at -530 + 53 = -477.
                float x = -width / 2 + KeyPitch * (k + 0.5f);
                var button = GameKit.Button(parent, "Key " + key, key, new Vector2(x, KeyTop - r * KeyPitch), new Vector2(KeyPitch - 8, KeyPitch - 6),
                    Palette.Card, () => manager.keyPressed(key), 50);
                foreach (var label in button.gameObject.GetComponentsInChildren<Text>()) label.color = Palette.Ink;
            }
            if (r == 2)
                GameKit.Button(parent, "Delete Key", "Delete", new Vector2(width / 2 - 115, KeyTop - r * KeyPitch), new Vector2(222, KeyPitch - 6),
                    Palette.Coral, manager.deleteKey, 46);
        }
    }

    /// <summary>The hidden tap area (the clue card's corner) and the two developer buttons it reveals.</summary>
    static void Developer(Transform canvas, Transform clueCard, puzzleManager manager)
    {
        // Fills the top left corner of the 1030 by 170 card exactly: x from -515 to -435, y from 5
        // to 85. It is clear and has no transition, so a press leaves no visible sign.
        var area = Ui.Button(clueCard, "Developer Area", "", new Vector2(-475, 45), new Vector2(80, 80), manager.showDevButtons, Color.Clear);
        area.transition = Transition.None;
        var solve = GameKit.Button(canvas, "Solve Button", "Solve word", new Vector2(-250, 530), new Vector2(300, 90), Palette.Sun, manager.solveCurrentWord, 40);
        var reset = GameKit.Button(canvas, "Reset Button", "Reset", new Vector2(250, 530), new Vector2(300, 90), Palette.Coral, manager.resetPuzzle, 40);
        manager.solveBtn = solve.gameObject;
        manager.resetBtn = reset.gameObject;
        // Both start hidden; the manager holds them so that showDevButtons can bring them out.
        solve.gameObject.SetActive(false);
        reset.gameObject.SetActive(false);
        // wrong letters are always marked, so the switch that turns marking on is kept but not shown
        var showWrong = Ui.Button(canvas, "Show Wrong Button", "", default, new Vector2(10, 10));
        showWrong.gameObject.SetActive(false);
        manager.showWrongButton = showWrong;
    }

    /// <summary>The verse under the end card: the crossword's words came from it.</summary>
    static void VerseCard(Transform card, Scripture verse)
    {
        // A child of the end card, so it appears and disappears with it and its position is
        // measured from that card.
        var box = SceneKit.Card(card, "Verse Card", new Vector2(0, -620), new Vector2(960, 280), Palette.Card, 36);
        var text = SceneKit.Label(box.transform, "Verse", $"\"{verse.scrip}\"\n- {verse.reference}", 46, default, new Vector2(900, 250), Palette.Ink, bold: true);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = 46;
    }
}

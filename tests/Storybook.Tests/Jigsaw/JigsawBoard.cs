/*
 * Sets up and tears down the small board on which the manager can be tested without the real
 * scene. The constructor resets and seeds the static state, registers the piece template and the
 * scene, then loads it; Build makes the objects and fills M, Timer and Buttons. Unless told
 * otherwise it also presses start and waits out the scatter, so tests begin with pieces at rest.
 * The drop helpers then stand in for the pointer. Several statics are shared with every other
 * test, so Dispose must run to clear them.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;

namespace Storybook.Tests.Jigsaw;

/// <summary>
/// A small jigsaw board on a headless engine: the manager, its board, limiters, count-down, guide, point labels
/// and one button per boost, with a template of rows × columns pieces 120 apart registered in code.
/// </summary>
internal sealed class JigsawBoard : IDisposable
{
    public const string Scene = "JigsawTest";
    public readonly HeadlessHost Host;
    /// <summary>
    /// Set by Build while the scene loads, so it is usable once the constructor has loaded the
    /// scene.
    /// </summary>
    public JigSawManager M = null!;
    public GameTimerDecrement Timer = null!;
    public readonly Dictionary<string, GameObject> Buttons = new();
    public readonly List<string> Cues = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very same delegate from the static event.
    /// </summary>
    readonly Action<LogEntry> logs;
    public readonly List<string> Log = new();

    public JigsawBoard(int rows, int columns, float timeLimit = 600, int seed = 7, bool start = true)
    {
        // Static piece state and the random seed outlive a board, so both are set before any piece
        // exists; the same seed then gives the same scatter.
        PuzzlePiece.timeOutResetValue();
        JigsawRandom.Seed(seed);
        Host = new HeadlessHost(screenWidth: 1920, screenHeight: 1080);
        logs = e => Log.Add(e.Message);
        // The full name is needed because the field Log hides the platform's class of that name
        // here.
        Storybook.Platform.Log.Written += logs;
        // The template below is registered under this same reference, with an underscore in place
        // of the colon.
        ScriptureManager.foundScripture = new Scripture { reference = "Test 3:4", scrip = "A test verse.", sceneName = "JigSawGame" };
        PuzzleTemplates.Register(Host.Engine, "Test 3_4", () =>
        {
            var root = new GameObject("Test 3_4");
            for (int r = 1; r <= rows; r++)
                for (int c = 1; c <= columns; c++)
                    PuzzleTemplates.MakePiece(root.transform, PuzzleGrid.CellName(r, c), Solved(r, c), 120, 192, null);
            return root;
        });
        // Only registers the builder; it runs when the scene is loaded, so the template has to be
        // registered by then.
        Host.Engine.Scenes.Register(Scene, () => Build(timeLimit));
        Host.Load(Scene);
        Host.Step();
        if (start)
        {
            M.startBtn();
            Host.StepSeconds(3f); // the scatter is over
        }
    }

    /// <summary>
    /// Cells are 120 apart, with y falling as the row grows: 1-1 lies at (-200, 150) and 2-3 at (2
    /// × 120 - 200, 150 - 120) = (40, 30).
    /// </summary>
    public static Vector2 Solved(int r, int c) => new((c - 1) * 120 - 200, 150 - (r - 1) * 120);

    void Build(float timeLimit)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<BoardCamera>();
        var canvas = Ui.Canvas("Canvas", 0, Canvas.LandscapeResolution);
        var go = new GameObject("Manager");
        M = go.AddComponent<JigSawManager>();
        M.puzzleMaster = new GameObject("Board");
        M.leftLimiter = new GameObject("Left Limiter");
        // The sweep test's expected columns are measured from these two limiters, so moving one
        // changes its numbers.
        M.leftLimiter.transform.position = new Vector3(-500, 0, 0);
        M.rightLimiter = new GameObject("Right Limiter");
        M.rightLimiter.transform.position = new Vector3(860, 0, 0);
        M.verseText = Ui.Label(canvas.transform, "Verse", "", 30, Color.Black);
        var clock = new GameObject("Clock");
        Timer = clock.AddComponent<GameTimerDecrement>();
        Timer.timeLimit = timeLimit;
        Timer.timerText = Ui.Label(canvas.transform, "Clock Text", "", 30, Color.Black);
        M.gameTimer = Timer;
        M.greyBack = Ui.Panel(canvas.transform, "Grey", Color.Black).gameObject;
        M.greyBack.SetActive(false);
        M.blockerImage = Ui.Panel(canvas.transform, "Blocker", Color.Black.WithAlpha(0)).gameObject;
        M.blockerImage.SetActive(false);
        // The four screens start hidden, and the name decides which field of the manager receives
        // each.
        foreach (var name in new[] { "Pause Screen", "Times Up", "Times Up Declined", "Continue" })
        {
            var p = Ui.Rect(canvas.transform, name).gameObject;
            p.SetActive(false);
            switch (name)
            {
                case "Pause Screen": M.pauseScreen = p; break;
                case "Times Up": M.timesUpScreen = p; break;
                case "Times Up Declined": M.timesUpDeclined = p; break;
                default: M.clickToContinue = p; break;
            }
        }
        M.finalSolutionImage = Ui.Picture(canvas.transform, "Solution", null, default, new Vector2(720, 480));
        M.finalSolutionImage.gameObject.SetActive(false);
        M.guide = Ui.Rect(canvas.transform, "Guide").gameObject;
        M.guideBG = Ui.Panel(M.guide.transform, "Guide BG", Color.White);
        Ui.Picture(M.guide.transform, "Guide Picture", null, default, new Vector2(720, 480));
        M.guide.SetActive(false);
        M.myPointDisplay = Ui.Rect(canvas.transform, "Points").gameObject;
        // The award test finds these by child index 0 to 4, so nothing else may be placed before
        // them under the same parent.
        for (int i = 0; i < 5; i++)
        {
            var label = Ui.Label(M.myPointDisplay.transform, "Point " + i, "+", 40, Color.White);
            label.gameObject.SetActive(false);
        }
        M.totalPointsText = Ui.Label(canvas.transform, "Total", "0", 40, Color.Black);
        // The seconds become the slider's upper end and thereby the length of the cooldown; tests
        // step past 8 for the guide and 12 for the sort.
        foreach (var (boost, seconds) in new[] { ("rotate", 10f), ("guide", 8f), ("sort", 12f), ("autofit", 5f), ("sweep", 4f) })
        {
            var b = Ui.Rect(canvas.transform, boost + " button").gameObject;
            // Slider and marker are looked up by these names, the marker as a child of the slider.
            var slider = Ui.Slider(b.transform, JigSawManager.CooldownName, default, new Vector2(100, 20), 0, seconds);
            Ui.Rect(slider.transform, JigSawManager.MarkerName);
            slider.gameObject.SetActive(false);
            Buttons[boost] = b;
        }
    }

    /// <summary>
    /// Looks the piece up by its cell name through the manager, so it also finds pieces that a
    /// boost has hidden.
    /// </summary>
    public GameObject Piece(int r, int c) => M.returnNeighbor(PuzzleGrid.CellName(r, c))!;
    public PuzzlePiece P(int r, int c) => Piece(r, c).GetComponent<PuzzlePiece>()!;
    public static Vector2 XY(GameObject go) => new(go.transform.position.X, go.transform.position.Y);

    /// <summary>Puts a piece (and its group) somewhere as a drag would, then drops it.</summary>
    public void Drop(int r, int c, Vector2 at)
    {
        var p = P(r, c);
        // The order follows a drag: take hold, move, then let the drop check look for neighbours.
        // Moving alone joins nothing.
        p.Handle();
        p.transform.position = new Vector3(at, 0);
        p.checkForCloseNeighbors(true, null);
    }

    /// <summary>Drops a piece exactly where it belongs next to (nr, nc), given both are unturned.</summary>
    public void DropNextTo(int r, int c, int nr, int nc, Vector2 nudge = default) =>
        Drop(r, c, XY(Piece(nr, nc)) + Solved(r, c) - Solved(nr, nc) + nudge);

    /// <summary>Whether every pair of pieces in one group keeps the solved offset (turned by their angle).</summary>
    public bool GroupsHoldTogether()
    {
        foreach (var a in M.puzzlePieces)
            foreach (var b in M.puzzlePieces)
            {
                var pa = a.GetComponent<PuzzlePiece>()!; var pb = b.GetComponent<PuzzlePiece>()!;
                // Group 0 means ungrouped, so two loose pieces are not taken for partners.
                if (a == b || pa.MyGroupNumber == 0 || pa.MyGroupNumber != pb.MyGroupNumber) continue;
                // Works out where a should be from b's present place, their solved places and the
                // angle; one pair that is off by more than 0.05, or turned differently, fails the
                // whole board.
                var t = JigsawRules.ExpectedPlace(new Vector2(pa.startPos.X, pa.startPos.Y), new Vector2(pb.startPos.X, pb.startPos.Y), XY(b), pa.Angle);
                if (Vector2.Distance(t, XY(a)) > 0.05f || pa.Angle != pb.Angle) return false;
            }
        return true;
    }

    public void Dispose()
    {
        // The event is static: left attached, it would keep this board alive and go on filling its
        // list with messages from later tests.
        Storybook.Platform.Log.Written -= logs;
        ScriptureManager.foundScripture = null;
        Host.Dispose();
        PuzzlePiece.timeOutResetValue();
    }
}

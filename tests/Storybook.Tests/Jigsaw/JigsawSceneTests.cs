/*
 * Plays the real scene from the start button to the end card with simulated clicks and drags. Open
 * prepares the static state and loads the scene, and Solve then works through the board. To touch
 * a piece, Grip tries points on it, Screen turns each into pixels and Hit asks the engine which
 * piece lies there, so covered pieces are noticed as a player would notice them. Open, M and Solve
 * are shared with other test classes. Time passes only when a test steps the host.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Jigsaw;

/// <summary>The real "JigSawGame" scene played headlessly through the simulated pointer.</summary>
public class JigsawSceneTests
{
    /// <summary>
    /// The statics, the seed and the verse are set before loading, because the scene reads them as
    /// it opens. A null reference opens it with no verse chosen. The caller must dispose the
    /// driver.
    /// </summary>
    internal static SceneDriver Open(string? reference = "Genesis 1:27", IRenderBackend? backend = null)
    {
        PuzzlePiece.timeOutResetValue();
        JigsawRandom.Seed(11);
        ScriptureManager.foundScripture = reference == null ? null : new Scripture { reference = reference, scrip = "A verse.", sceneName = JigsawScene.SceneName };
        var d = new SceneDriver(width: 1920, height: 1080, backend: backend);
        d.Host.Load(JigsawScene.SceneName);
        d.WaitFor(JigsawScene.SceneName);
        return d;
    }

    /// <summary>
    /// Read afresh on each use, so after a replay it gives the new board's manager; a test that
    /// needs the old one has to keep it.
    /// </summary>
    internal static JigSawManager M => JigSawManager.instance!;

    static Vector2 Screen(Vector3 board) { var s = Camera.main!.WorldToScreenPoint(board); return new Vector2(s.X, s.Y); }

    /// <summary>
    /// Gives null when the pointer meets nothing or an interface element. The ray may strike a
    /// child of the piece, hence the search through the parents.
    /// </summary>
    static PuzzlePiece Hit(SceneDriver d, Vector2 screen) =>
        d.Host.Engine.Events.Raycast(screen) is { isValid: true, is3D: true } r ? r.gameObject.GetComponentInParent<PuzzlePiece>()! : null!;

    /// <summary>A point on the piece where the pointer finds it (not under another piece), or null.</summary>
    static Vector2? Grip(SceneDriver d, PuzzlePiece p)
    {
        // Tries the centre, then points 35 out along the diagonals and 45 along the sides. The
        // offsets turn with the piece, so they stay on it at any angle.
        foreach (var o in new[] { Vector2.Zero, new(35, 35), new(-35, 35), new(35, -35), new(-35, -35), new(0, 45), new(45, 0), new(0, -45), new(-45, 0) })
        {
            var at = Screen(p.transform.position + Vector3.Transform(new Vector3(o, 0), p.transform.rotation));
            if (Hit(d, at) == p) return at;
        }
        return null;
    }

    /// <summary>Solves the board as a child would: taps pieces upright, then drags each next to a placed neighbour.</summary>
    internal static void Solve(SceneDriver d, int stopAfter = int.MaxValue)
    {
        var m = M;
        // Counts drags aimed at a neighbour, without checking that each one really joined.
        int joins = 0;
        // the first piece goes to its place in the picture, so the picture grows inside the board
        var first = PuzzlePiece.Of(m.puzzlePieces[0])!;
        // Ends once the piece is within 1 of its solved place; the limit of 30 stops a piece that
        // cannot be moved from hanging the test.
        for (int tries = 0; tries < 30 && Vector3.Distance(first.transform.position, first.startPos) > 1; tries++)
        {
            var g = Grip(d, first);
            // Covered at every point tried: sweep the loose pieces aside, give them time to
            // arrive, then look again.
            if (g == null) { m.activateSweepBoost(null!); d.Host.StepSeconds(0.4f); continue; }
            // The grip is looked up again after each tap, since the turn moves the point; if none
            // is found the last one serves.
            while (first.Angle != 0 && !first.RotationLocked) { d.Host.Click(g.Value); g = Grip(d, first) ?? g; }
            // The piece is rarely held by its centre. Taking this offset from the target makes the
            // centre land there, not the pointer.
            var off = Screen(first.transform.position) - g.Value;
            d.Host.Drag(g.Value, Screen(first.startPos) - off, 12);
        }
        for (int round = 0; round < 200 && !m.puzzleIsComplete && joins < stopAfter; round++)
        {
            bool moved = false;
            // Loops over a copy, so a join that changes the list cannot break the loop.
            foreach (var go in m.puzzlePieces.ToArray())
            {
                var p = go.GetComponent<PuzzlePiece>()!;
                if (m.puzzleIsComplete || joins >= stopAfter) break;
                var main = PuzzlePiece.Of(m.puzzlePieces[0])!;
                // Already part of the growing picture.
                if (p != main && p.MyGroupNumber != 0 && p.MyGroupNumber == main.MyGroupNumber) continue;
                var grip = Grip(d, p);
                if (grip == null) continue;
                // upright first: each tap turns a quarter clockwise
                while (p.Angle != 0 && !p.RotationLocked) { d.Host.Click(grip.Value); grip = Grip(d, p) ?? grip; }
                // Until the main piece has a group, only its direct neighbours can be joined to
                // it.
                if (p == main || (main.MyGroupNumber == 0 && !p.neighbors.Contains(main.gameObject))) continue;
                // A neighbour still to be joined that is the main piece or already belongs to its
                // group.
                var anchor = p.neighbors.Select(PuzzlePiece.Of).FirstOrDefault(n => n != null && (n == main || (n.MyGroupNumber != 0 && n.MyGroupNumber == main.MyGroupNumber)));
                // With no such neighbour yet, the piece waits for a later round. The anchor must
                // be upright, because the target below uses the unturned offset.
                if (anchor == null || anchor.Angle != 0) continue;
                // The difference between the two solved places, added to the anchor's present one:
                // a right-hand neighbour lands one cell to its right.
                var target = anchor.transform.position + (p.startPos - anchor.startPos);
                var offset = Screen(p.transform.position) - grip.Value;
                d.Host.Drag(grip.Value, Screen(target) - offset, 12);
                joins++;
                moved = true;
            }
            if (!moved && !m.puzzleIsComplete)
            {
                // everything loose is covered: tidy them to the sides
                m.activateSweepBoost(null!);
                d.Host.StepSeconds(0.4f);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_puzzle_is_solved_by_dragging_and_ends_in_the_win_sequence_and_its_card(bool turned)
    {
        using var d = Open();
        Assert.True(d.IsShown("Start Panel"));
        d.Tap("Start Button");
        d.Host.StepSeconds(3.2f);
        var m = M;
        Assert.Equal(24, m.puzzlePieces.Count);
        Assert.True(m.TimerSwitch);
        // The turned run uses the rotate boost first, so the solver must also tap pieces upright;
        // 21 seconds outlast its cooldown.
        if (turned)
        {
            d.Tap("Rotate Boost");
            var rotate = d.Shown("Rotate Boost").GetComponent<Button>()!;
            Assert.False(rotate.interactable);              // not offered while it cools down
            d.Host.StepSeconds(21f);
            Assert.True(rotate.interactable);
            Assert.Contains(m.puzzlePieces, p => PuzzlePiece.Of(p)!.Angle != 0);
        }
        Solve(d);
        Assert.True(m.puzzleIsComplete);
        Assert.True(d.IsShown("Blocker"));
        d.Host.StepSeconds(3.2f);
        // After the win the whole picture glides to its solved place, wherever it was put
        // together.
        Assert.All(m.puzzlePieces, p => Assert.Equal(PuzzlePiece.Of(p)!.startPos, p.transform.position, new Near(0.5f)));
        d.Tap("Click To Continue");
        Assert.True(d.Host.StepUntil(() => d.IsShown("End Screen"), 20));
        Assert.Equal(24 * 500, m.totalPointsInt);
        Assert.Equal("12000", d.Shown("Result", "End Screen").GetComponent<Text>()!.text);
        // the card leads to the stars too, and the board's statics are reset on the way
        d.Host.StepSeconds(1); // the card has grown in
        d.Tap("Stars Button");
        Assert.True(d.Host.StepUntil(() => d.Scene == ProgressScene.Name, 5));
        // Leaving the scene sets the group counter back to 1, so the next board starts numbering
        // afresh.
        Assert.Equal(1, PuzzlePiece.groupNumberCount);
    }

    [Fact]
    public void A_piece_pressed_while_it_flies_in_stops_under_the_finger_held_still_and_then_follows_it()
    {
        using var d = Open();
        d.Tap("Start Button");
        d.Host.StepSeconds(2.1f);                       // the pieces are flying out of the picture
        var p = PuzzlePiece.Of(M.puzzlePieces[0])!;
        var at = Screen(p.transform.position);
        // Makes sure that no other piece lies on top at this moment, or the press would catch the
        // wrong one.
        Assert.Equal(p, Hit(d, at));
        d.Host.PointerDown(at);
        d.Host.Step();
        var caught = p.transform.position;
        d.Host.StepSeconds(1f);                         // held still: the piece stays where it was caught
        Assert.Equal(caught, p.transform.position, new Near(0.01f));
        Assert.Equal(Vector3.One, p.transform.localScale);
        // Ten moves of 12 pixels make 120, which is why the last check compares screen positions
        // and not board positions.
        for (int i = 1; i <= 10; i++) { d.Host.PointerMove(at + new Vector2(12 * i, 0)); d.Host.Step(); }
        d.Host.PointerUp(at + new Vector2(120, 0));
        d.Host.Step();
        Assert.Equal(Screen(caught).X + 120, Screen(p.transform.position).X, 1f);
    }

    [Fact]
    public void At_the_time_out_the_back_key_leaves_without_a_pause_panel_under_it()
    {
        using var d = Open();
        d.Tap("Start Button");
        d.Host.StepSeconds(3.2f);
        // Takes the whole limit off the clock, so the time runs out within the next second instead
        // of after a full game.
        M.gameTimer!.addedTime -= JigsawScene.TimeLimit;
        d.Host.StepSeconds(1.1f);
        Assert.True(d.IsShown("Times Up Panel"));
        d.Host.Press(Key.Escape);
        // The second press is the real test: it must not open a pause panel while the scene is
        // being left.
        d.Host.Press(Key.Escape);
        Assert.False(d.IsShown("Pause Panel"));
        Assert.True(d.Host.StepUntil(() => d.Scene == "AR_Text", 5));
    }

    [Fact]
    public void Play_again_after_a_win_starts_a_new_board_whose_first_group_is_1()
    {
        using var d = Open("Luke 2:11");
        d.Tap("Start Button");
        d.Host.StepSeconds(3.2f);
        Solve(d);
        d.Host.StepSeconds(3.2f);
        Assert.True(M.clickToContinue!.activeSelf);
        d.Tap("Click To Continue");
        Assert.True(d.Host.StepUntil(() => d.IsShown("End Screen"), 20));
        d.Host.StepSeconds(1); // the card has grown in
        var old = M;
        d.Tap("Play Again Button");
        // The instance can be null between the two scenes, so the wait asks for one that is both
        // new and present.
        Assert.True(d.Host.StepUntil(() => JigSawManager.instance != old && JigSawManager.instance != null, 5));
        d.WaitFor(JigsawScene.SceneName);
        d.Tap("Start Button");
        d.Host.StepSeconds(3.2f);
        Assert.Equal(1, PuzzlePiece.groupNumberCount);
        // A single drag is enough to show that numbering starts at 1 on the second board.
        Solve(d, stopAfter: 1);
        Assert.Contains(M.puzzlePieces, p => PuzzlePiece.Of(p)!.MyGroupNumber == 1);
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance is chosen by each check: 0.01 for a piece held still, 0.5 for pieces that
        /// have glided home.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Plays a seeded jigsaw in a live window: Xdo sends each pointer or key event from a separate
 * process, and the test then steps the host's frames so the game can take it in. In the mouse
 * half, NextMove picks a piece and a drop point, DragTo carries it, and a null answer leads to
 * clearing a covering piece or pressing the sweep button. The keyboard half restarts the scene and
 * works through JigsawKeyboard's selected piece. Progress is judged by group number, where 0 means
 * the piece has joined nothing. The found scripture is static state, set before the scene loads
 * and cleared at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Jigsaw;

/// <summary>
/// The jigsaw played in a real window on a private display with the real mouse and keyboard, moved and pressed by
/// xdotool as a child's hand would: one whole game with the mouse only, then a start, a tidy and a join with the keyboard only.
/// </summary>
public sealed class JigsawWindowPlay
{
    const int Width = 1280, Height = 720;

    /// <summary>
    /// SkippableFact is needed because Skip.If throws; under a plain Fact the missing tool would
    /// count as a failure.
    /// </summary>
    [SkippableFact]
    public void A_child_solves_the_puzzle_with_the_mouse_and_plays_with_the_keyboard()
    {
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        using var session = WindowSession.Open(Width, Height);
        var (backend, d) = (session.Backend, session.Driver);
        // With --sync the search waits until a window of that title exists. It prints one id per
        // line, so the first line is taken, and empty output gives null and a skip.
        var window = Xdo("search", "--sync", "--name", RaylibBackend.DefaultTitle).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Skip.If(string.IsNullOrEmpty(window), "The window cannot be found for the mouse.");
        PuzzlePiece.timeOutResetValue();
        // The seed is set before the scene loads, so the shuffle can draw from a known sequence
        // and a failure can be repeated.
        JigsawRandom.Seed(3);
        ScriptureManager.foundScripture = new Scripture { reference = "Nahum 1:7", scrip = "The LORD is good, a stronghold in the day of trouble.", sceneName = JigsawScene.SceneName };
        try
        {
            d.Host.Load(JigsawScene.SceneName);
            d.WaitFor(JigsawScene.SceneName);
            // Coordinates are relative to the window and cut to whole pixels. The frame stepped
            // afterwards lets the game see this position before the next event is sent.
            void Move(Vector2 p) { Xdo("mousemove", "--window", window!, ((int)p.X).ToString(), ((int)p.Y).ToString()); d.Host.Step(); }
            // Two frames pass with the button down and two after its release, so that press and
            // release do not fall into the same frame.
            void Press(Vector2 p) { Move(p); Xdo("mousedown", "1"); d.Host.Step(2); Xdo("mouseup", "1"); d.Host.Step(2); }
            Vector2 Centre(string name) { var rt = d.Shown(name).rectTransform!; return Ui.LocalToScreen(rt, rt.rect.center); }

            Press(Centre("Start Button"));
            d.Host.StepSeconds(3.2f);
            var m = JigSawManager.instance!;
            Assert.True(m.TimerSwitch, "the mouse pressed Start");
            Shoot(backend, "mouse-scattered");

            // the child takes pieces one by one to a piece they fit, first the top left one to its corner
            var first = PuzzlePiece.Of(m.puzzlePieces[0])!;
            // The pointer must reach the grip before the button goes down, or another spot would
            // be grabbed. The way is split into eighths with a frame for each: a drag of 80 points
            // goes 10, 20 and so on, and i = 8 lands exactly on the target.
            void DragTo(Vector2 grip, Vector2 to)
            {
                Move(grip);
                Xdo("mousedown", "1");
                d.Host.Step();
                for (int i = 1; i <= 8; i++) Move(Vector2.Lerp(grip, to, i / 8f));
                Xdo("mouseup", "1");
                d.Host.Step(2);
            }
            bool shotHalf = false;
            var trace = new List<string>();
            // At 1280 by 720 this is about (1101, 576), towards the lower right of the window.
            var aside = new Vector2(Width * 0.86f, Height * 0.8f);
            // The guard ends a game that makes no progress after 300 turns, so the assertion below
            // reports it instead of the loop running on.
            for (int guard = 0; guard < 300 && !m.puzzleIsComplete; guard++)
            {
                var next = NextMove(d, m, first);
                trace.Add(next == null ? "none" : $"{next.Value.grip}->{next.Value.to}@{first.transform.position.X:0}");
                if (next != null) DragTo(next.Value.grip, next.Value.to);
                else
                {
                    // what lies over the piece to take is moved out of the way, as a child would
                    var wanted = Vector3.Distance(first.transform.position, first.startPos) > 1 ? first : Wanted(m, first);
                    // No piece fits the picture, so no further move can help; the assertion after
                    // the loop then fails with the trace.
                    if (wanted == null) break;
                    var at = Screen(wanted.transform.position);
                    var cover = Hit(d, at);
                    // A cover in the first piece's group is the growing picture itself, which must
                    // stay put, so that case goes on to the sweep button. Group 0 is excluded
                    // because two loose pieces share it without being joined.
                    bool underPicture = cover != null && cover.MyGroupNumber != 0 && cover.MyGroupNumber == first.MyGroupNumber;
                    // The drop point climbs by 60 points over five turns, so pieces put aside do
                    // not pile up on one spot: guard 7 gives 2 * 60 = 120, and a y of 576 - 120 =
                    // 456.
                    if (cover != null && cover != wanted && !underPicture) DragTo(at, aside + new Vector2(0, -(guard % 5) * 60));
                    else if (JigSawManager.IsCoolingDown(d.Shown("Sweep Boost"))) d.Host.StepSeconds(1);
                    else { Press(Centre("Sweep Boost")); d.Host.StepSeconds(0.4f); }   // Tidy brings the loose pieces out
                }
                // The count stays 0 until the first piece has joined something, since its own
                // group number must be other than 0.
                int inMain = m.puzzlePieces.Count(p => PuzzlePiece.Of(p)!.MyGroupNumber != 0 && PuzzlePiece.Of(p)!.MyGroupNumber == first.MyGroupNumber);
                if (!shotHalf && inMain >= m.puzzlePieces.Count / 2) { shotHalf = true; Shoot(backend, "mouse-half"); }
            }
            Assert.True(m.puzzleIsComplete, $"the mouse solved the puzzle: first at {first.transform.position} of {first.startPos}, "
                + $"{m.puzzlePieces.Count(p => PuzzlePiece.Of(p)!.MyGroupNumber != 0 && PuzzlePiece.Of(p)!.MyGroupNumber == first.MyGroupNumber)} joined; {string.Join(" ", trace.Take(12))}");
            d.Host.StepSeconds(3.2f);
            Shoot(backend, "mouse-won");
            Press(Centre("Click To Continue"));
            Assert.True(d.Host.StepUntil(() => d.IsShown("End Screen"), 15));
            d.Host.StepSeconds(1);
            Shoot(backend, "mouse-end");

            // again, with the keyboard: Enter plays again and starts, Tab and the arrows bring a piece home
            Xdo("key", "--window", window!, "Return");
            // The variable m still holds the finished game, so only a different, non-null instance
            // shows that Enter has loaded a new one.
            Assert.True(d.Host.StepUntil(() => JigSawManager.instance != m && JigSawManager.instance != null, 5));
            d.WaitFor(JigsawScene.SceneName);
            Xdo("key", "--window", window!, "Return");
            d.Host.Step(2);
            d.Host.StepSeconds(3.2f);
            m = JigSawManager.instance!;
            Assert.True(m.TimerSwitch, "Enter pressed Start");
            Xdo("key", "--window", window!, "Tab");
            d.Host.Step(2);
            Xdo("key", "--window", window!, "5");   // Tidy
            d.Host.StepSeconds(0.5f);
            Shoot(backend, "keyboard-tidy");
            // The key is held across stepped frames rather than tapped, because the distance moved
            // depends on how long it stays down.
            Xdo("keydown", "--window", window!, "Right");
            d.Host.StepSeconds(0.4f);
            Xdo("keyup", "--window", window!, "Right");
            d.Host.Step(3);
            Shoot(backend, "keyboard-moved");
            Assert.True(d.IsShown("Keyboard Cursor"));

            // Tab until the glow is on a piece whose neighbour has room beside it, then the arrows carry it there
            var keys = d.Host.Engine.AllObjects().Select(o => o.GetComponent<JigsawKeyboard>()).First(k => k != null)!;
            // Turns a distance into a number of frames with the key held. At a speed of 600 units
            // a second and 60 frames a second, 120 units would take 12 frames. The sign picks the
            // key, and a distance that rounds to no frames presses nothing.
            void Hold(float distance, string plus, string minus)
            {
                int frames = (int)MathF.Round(MathF.Abs(distance) / (keys.speed * d.Host.FrameTime));
                if (frames == 0) return;
                Xdo("keydown", "--window", window!, distance > 0 ? plus : minus);
                d.Host.Step(frames);
                Xdo("keyup", "--window", window!, distance > 0 ? plus : minus);
                d.Host.Step(2);
            }
            PuzzlePiece? carried = null;
            // At most one Tab per piece, so the search ends even when no selected piece has a
            // neighbour with room.
            for (int tab = 0; tab < m.puzzlePieces.Count && carried == null; tab++)
            {
                var s = keys.selected!;
                // Each candidate is the neighbour's present place plus the solved offset between
                // the two: solved at (0, 0) and (120, 0), with the neighbour now at (300, 50), the
                // piece belongs at (420, 50). Places near the board's limits are dropped because
                // the piece could not be carried there in full.
                var room = s.neighbors.Select(PuzzlePiece.Of).Select(n => n!.transform.position + (s.startPos - n.startPos))
                    .Where(t => t.X > PuzzleLayout.LeftLimiterX + 60 && t.X < PuzzleLayout.RightLimiterX - 60 && t.Y > -340 && t.Y < 240).ToList();
                // Only a loose piece will do, since the final check takes a group number other
                // than 0 as proof of the join.
                if (s.MyGroupNumber == 0 && room.Count > 0)
                {
                    carried = s;
                    Hold(room[0].X - s.transform.position.X, "Right", "Left");
                    // The sideways leg may already have joined the piece; moving on would then
                    // carry it away from the place it found.
                    if (s.MyGroupNumber == 0) Hold(room[0].Y - s.transform.position.Y, "Up", "Down");
                }
                else { Xdo("key", "--window", window!, "Tab"); d.Host.Step(2); }
            }
            Assert.NotNull(carried);
            Assert.True(carried!.MyGroupNumber != 0, $"the keys carried {carried.name} to {carried.transform.position} and it joined nothing");
            Shoot(backend, "keyboard-joined");
        }
        finally { ScriptureManager.foundScripture = null; }
    }

    /// <summary>The next piece to take and where to (window points), when the pointer can reach it; else null.</summary>
    static (Vector2 grip, Vector2 to)? NextMove(SceneDriver d, JigSawManager m, PuzzlePiece first)
    {
        // The first piece goes home before any other, because later targets are measured from its
        // group. The drag adds the piece's shift to the grip, so an off-centre hold still lands
        // right: grip (235, 100) on a piece at (200, 100) bound for (500, 300) ends at (535, 300).
        if (Vector3.Distance(first.transform.position, first.startPos) > 1)
            return Grip(d, first) is { } g0 ? (g0, g0 + Screen(first.startPos) - Screen(first.transform.position)) : null;
        foreach (var go in m.puzzlePieces)
        {
            var p = PuzzlePiece.Of(go)!;
            if (p == first || (p.MyGroupNumber != 0 && p.MyGroupNumber == first.MyGroupNumber)) continue;
            var anchor = p.neighbors.Select(PuzzlePiece.Of).FirstOrDefault(n => n == first || (n!.MyGroupNumber != 0 && n.MyGroupNumber == first.MyGroupNumber));
            // A piece that fits but is wholly covered is passed over, so a reachable one later in
            // the list can still be played.
            if (anchor == null || Grip(d, p) is not { } g) continue;
            var to = anchor.transform.position + (p.startPos - anchor.startPos);
            return (g, g + Screen(to) - Screen(p.transform.position));
        }
        // Null covers both nothing fitting and everything fitting being covered; the caller asks
        // Wanted to tell them apart.
        return null;
    }

    /// <summary>A piece that fits the growing picture now, reachable or not.</summary>
    static PuzzlePiece? Wanted(JigSawManager m, PuzzlePiece first) =>
        m.puzzlePieces.Select(PuzzlePiece.Of).FirstOrDefault(p => p != first && !(p!.MyGroupNumber != 0 && p.MyGroupNumber == first.MyGroupNumber)
            && p.neighbors.Select(PuzzlePiece.Of).Any(n => n == first || (n!.MyGroupNumber != 0 && n.MyGroupNumber == first.MyGroupNumber)));

    /// <summary>A point on the piece where the pointer finds it (not under another piece), or null.</summary>
    static Vector2? Grip(SceneDriver d, PuzzlePiece p)
    {
        // The offsets are board units, tried from the centre outwards, so a piece covered in the
        // middle can still be held by a free corner or side.
        foreach (var o in new[] { Vector2.Zero, new(35, 35), new(-35, 35), new(35, -35), new(-35, -35), new(0, 45), new(45, 0), new(0, -45), new(-45, 0) })
        {
            var at = Screen(p.transform.position + new Vector3(o, 0));
            if (Hit(d, at) == p) return at;
        }
        return null;
    }

    /// <summary>
    /// A hit that is not 3D gives null, so interface elements over the board do not pass for
    /// pieces. The search goes up through the parents because the ray may strike a child of the
    /// piece.
    /// </summary>
    static PuzzlePiece? Hit(SceneDriver d, Vector2 screen) =>
        d.Host.Engine.Events.Raycast(screen) is { isValid: true, is3D: true } r ? r.gameObject.GetComponentInParent<PuzzlePiece>() : null;

    static Vector2 Screen(Vector3 board) { var s = Camera.main!.WorldToScreenPoint(board); return new Vector2(s.X, s.Y); }

    static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end waits until xdotool closes its output, so the event has been sent
        // before the caller steps a frame.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    static void Shoot(RaylibBackend backend, string moment) => Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(JigsawScene.SceneName, moment)));
}

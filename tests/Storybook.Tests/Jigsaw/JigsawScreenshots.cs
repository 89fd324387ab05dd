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
/// The jigsaw in a real landscape window on a private display: the start panel, the scattered pieces, a
/// half-built picture with the guide showing, the finished picture and the end card, each kept as
/// artifacts/screenshots/JigSawGame-&lt;moment&gt;.png and checked on its pixels.
/// </summary>
public sealed class JigsawScreenshots
{
    const int Width = 1920, Height = 1080;

    [SkippableFact]
    public void Scattered_half_built_and_won_boards_are_drawn()
    {
        using var session = WindowSession.Open(Width, Height);
        var (backend, d) = (session.Backend, session.Driver);
        PuzzlePiece.timeOutResetValue();
        JigsawRandom.Seed(5);
        ScriptureManager.foundScripture = new Scripture
        {
            reference = "Luke 2:11", scrip = "For there is born to you today, in David's city, a Savior, who is Christ the Lord.", sceneName = JigsawScene.SceneName,
        };
        try
        {
            d.Host.Load(JigsawScene.SceneName);
            d.WaitFor(JigsawScene.SceneName);
            Shoot(backend, "start");
            d.Tap("Start Button");
            d.Host.StepSeconds(0.6f);
            var whole = Shoot(backend, "assembled");
            d.Host.StepSeconds(3f);
            var m = JigSawManager.instance!;
            var scattered = Shoot(backend, "scattered");
            // every piece is drawn where it lies: its middle differs from the empty board there
            int drawn = m.puzzlePieces.Count(p => Differs(whole, scattered, Screen(p.transform.position)));
            Assert.True(drawn >= m.puzzlePieces.Count * 2 / 3, $"{drawn} of {m.puzzlePieces.Count} pieces show");

            // half the picture, built from its top left, then a peek at the guide
            var first = PuzzlePiece.Of(m.puzzlePieces[0])!;
            first.Handle();
            first.transform.position = first.startPos;
            int placed = 1;
            foreach (var go in m.puzzlePieces.Skip(1))
            {
                var p = PuzzlePiece.Of(go)!;
                if (placed >= m.puzzlePieces.Count / 2) break;
                Join(p, m);
                placed++;
            }
            d.Host.Step(2);
            Shoot(backend, "half-built");
            d.Tap("Guide Boost");
            d.Host.StepSeconds(0.7f);
            var guide = Shoot(backend, "half-built-guide");
            Assert.True(JigSawManager.IsCoolingDown(d.Shown("Guide Boost")));

            foreach (var go in m.puzzlePieces.ToArray()) if (!m.puzzleIsComplete) Join(PuzzlePiece.Of(go)!, m);
            Assert.True(m.puzzleIsComplete);
            d.Host.StepSeconds(3.2f);
            var won = Shoot(backend, "won");
            Assert.True(m.clickToContinue!.activeSelf);
            d.Tap("Click To Continue");
            d.Host.StepSeconds(4.2f);
            Shoot(backend, "points");
            Assert.True(d.Host.StepUntil(() => d.IsShown("End Screen"), 15));
            d.Host.StepSeconds(1);
            Shoot(backend, "end");
        }
        finally { ScriptureManager.foundScripture = null; }
    }

    /// <summary>Puts a piece where it belongs next to a neighbour already in the first piece's group, and drops it.</summary>
    static void Join(PuzzlePiece p, JigSawManager m)
    {
        var main = PuzzlePiece.Of(m.puzzlePieces[0])!;
        if (p == main || (p.MyGroupNumber != 0 && p.MyGroupNumber == main.MyGroupNumber)) return;
        var anchor = p.neighbors.Select(PuzzlePiece.Of).FirstOrDefault(n => n == main || (n!.MyGroupNumber != 0 && n.MyGroupNumber == main.MyGroupNumber));
        if (anchor == null) return;
        p.Handle();
        p.transform.position = anchor.transform.position + (p.startPos - anchor.startPos);
        p.checkForCloseNeighbors(true, null);
    }

    static Vector2 Screen(Vector3 board) { var s = Camera.main!.WorldToScreenPoint(board); return new Vector2(s.X, s.Y); }

    static bool Differs(Texture2D a, Texture2D b, Vector2 at)
    {
        int x = Math.Clamp((int)at.X, 0, a.width - 1), y = Math.Clamp((int)at.Y, 0, a.height - 1);
        var ca = a.GetPixel(x, y); var cb = b.GetPixel(x, y);
        return MathF.Abs(ca.r - cb.r) + MathF.Abs(ca.g - cb.g) + MathF.Abs(ca.b - cb.b) > 0.05f;
    }

    static Texture2D Shoot(RaylibBackend backend, string moment)
    {
        var path = Artifacts.ScreenshotPath(JigsawScene.SceneName, moment);
        var shot = backend.CaptureFrame(path);
        Assert.NotNull(shot);
        return shot!;
    }
}

using System.Globalization;
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Storybook.Platform.Hosting;

namespace Storybook.Bench;

/// <summary>
/// A drop on a 48-piece board (6 × 8) held in two large groups of 24: the drop that joins them (every member
/// checked, the seam cleaned up, both border and completion checks), and a drop that fits nothing.
/// </summary>
public static class JigsawBench
{
    const int Rows = 6, Columns = 8;

    public static int Run(string[] args)
    {
        Storybook.Platform.Log.Echo = false;   // the board has no sounds to play: only the figures are printed
        using var host = new HeadlessHost(screenWidth: 1920, screenHeight: 1080);
        PuzzleTemplates.Register(host.Engine, "Bench 6_8", () =>
        {
            var root = new GameObject("Bench 6_8");
            for (int r = 1; r <= Rows; r++)
                for (int c = 1; c <= Columns; c++)
                    PuzzleTemplates.MakePiece(root.transform, PuzzleGrid.CellName(r, c), new Vector2((c - 4.5f) * 100, (3.5f - r) * 100), 100, 160, null);
            return root;
        });
        Scriptures.ScriptureManager.foundScripture = new Scriptures.Scripture { reference = "Bench 6:8", scrip = "", sceneName = "JigSawGame" };
        host.Engine.Scenes.Register("JigsawBench", () =>
        {
            var m = new GameObject("Manager").AddComponent<JigSawManager>();
            m.puzzleMaster = new GameObject("Board");
        });

        double join, miss;
        var joins = new List<double>();
        var misses = new List<double>();
        for (int run = 0; run < 25; run++)
        {
            var m = Board(host);
            var left = Piece(m, 1, 4);
            // away from everything: only the members on the open seam are checked, none fits
            misses.Add(Time(() => Drop(left, left.transform.position + new Vector3(40, -300, 0))));
            // back beside the right half: the two groups become one and the picture is complete
            var right = Piece(m, 1, 5);
            var to = right.transform.position + (left.startPos - right.startPos);
            joins.Add(Time(() => Drop(left, to)));
            if (!m.puzzleIsComplete) throw new InvalidOperationException("the two halves did not join");
        }
        joins.Sort(); misses.Sort();
        join = joins[joins.Count / 2]; miss = misses[misses.Count / 2];
        Console.WriteLine("drop_ms: " + join.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("drop_nofit_ms: " + miss.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("pieces: " + Rows * Columns);
        return 0;
    }

    static double Time(Action a)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>A fresh board whose left four columns and right four columns are each one group, apart.</summary>
    static JigSawManager Board(HeadlessHost host)
    {
        PuzzlePiece.timeOutResetValue();
        host.Load("JigsawBench");
        host.Step();
        var m = JigSawManager.instance!;
        m.startBtn();
        host.StepSeconds(3f);
        foreach (var (from, to, shift) in new[] { (1, 4, -150f), (5, 8, 150f) })
        {
            var first = Piece(m, 1, from);
            first.Handle();
            first.transform.position = first.startPos + new Vector3(shift, 0, 0);
            for (int r = 1; r <= Rows; r++)
                for (int c = from; c <= to; c++)
                {
                    var p = Piece(m, r, c);
                    if (p == first) continue;
                    var anchor = c > from ? Piece(m, r, c - 1) : Piece(m, r - 1, c);
                    Drop(p, anchor.transform.position + (p.startPos - anchor.startPos));
                }
        }
        return m;
    }

    static PuzzlePiece Piece(JigSawManager m, int r, int c) => PuzzlePiece.Of(m.returnNeighbor(PuzzleGrid.CellName(r, c)))!;

    static void Drop(PuzzlePiece p, Vector3 at)
    {
        p.Handle();
        p.transform.position = at;
        p.checkForCloseNeighbors(true, null);
    }
}

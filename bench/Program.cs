/*
 * Picks a benchmark by the first command-line word and runs it, returning its result as the
 * process exit code. Main looks the word up in a table of delegates and passes on the remaining
 * arguments. MedianMicros is a shared timing helper for benchmarks that repeat a short action.
 */
using System.Diagnostics;

namespace Storybook.Bench;

/// <summary>Benchmarks print one "key: value" line per figure.</summary>
public static class Program
{
    /// <summary>
    /// Names are matched case-sensitively. The usage text is built from these keys, so a new entry
    /// is listed there without further work.
    /// </summary>
    static readonly Dictionary<string, Func<string[], int>> benches = new()
    {
        ["frame"] = FrameBench.Run,
        ["tweens"] = TweenBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["scenes"] = SceneBench.Run,
        ["interface"] = InterfaceBench.Run,
        ["wordsearch"] = WordSearchBench.Run,
        ["crossword"] = CrosswordBench.Run,
        ["breakout"] = BreakoutBench.Run,
        ["marble"] = MarbleBench.Run,
        ["tracker"] = TrackerBench.Run,
        ["recognize"] = TrackerBench.RunRecognize,
        ["tracker-close"] = CloseTrackingBench.Run,
        ["tracker-index"] = IndexBench.Run,
        ["tracker-speed"] = SpeedBench.Run,
        ["tracker-load"] = LoadBench.Run,
        ["qr"] = QrBench.Run,
        ["qr-files"] = QrBench.RunFiles,
        ["qr-why"] = QrWhy.Run,
        ["qr-smear-gate"] = QrSmearGate.Run,
        ["qr-motion"] = QrMotion.Run,
        ["fuzz"] = FuzzBench.Run,
        ["loads"] = StorageBench.RunLoads,
        ["twowriters"] = StorageBench.RunTwoWriters,
        ["badgewriter"] = StorageBench.RunWriter,
        ["jigsaw"] = JigsawBench.Run,
        ["orb-probe"] = OrbProbe.Run,
        ["orb-same"] = OrbSame.Run,
    };

    public static int Main(string[] args)
    {
        // No name or an unknown one prints the usage and exits with 2.
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <" + string.Join("|", benches.Keys) + "> [args]");
            return 2;
        }
        // Removes the benchmark's name, so its own first option arrives as args[0].
        return run(args[1..]);
    }

    /// <summary>Median of repeated measurements of an action, in microseconds.</summary>
    public static double MedianMicros(int runs, Action action)
    {
        // Needs at least one run: with zero, the final index would be out of range.
        var times = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            action();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        // For an even count this is the upper of the two middle values: 400 runs give index 200,
        // the 201st smallest. A few slow outliers, such as a garbage collection, don't move it
        // much.
        return times[runs / 2];
    }
}

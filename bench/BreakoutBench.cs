using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;
using Storybook.Scenes;
using Storybook.Scriptures;

namespace Storybook.Bench;

/// <summary>
/// The brick breaker in play, headless: 30 blocks, three balls and six falling power-ups. Prints the median cost of
/// one fixed physics step (step_us) and of one whole frame (frame_us), each over fresh starts so the blocks stay.
/// </summary>
public static class BreakoutBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 30;
        Environment.SetEnvironmentVariable("STORYBOOK_AUDIO", "off");
        Log.Echo = false;
        ScriptureManager.foundScripture = new Scripture
        {
            reference = "Bench 1:1", sceneName = BreakoutScene.SceneName,
            scrip = string.Join(" ", Enumerable.Range(1, 30).Select(i => "word" + i)),
        };
        using var host = new HeadlessHost();
        SceneCatalog.Register(host.Engine);
        var step = typeof(PhysicsSystem).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<float>>(host.Engine.Physics);
        var steps = new List<double>();
        var frames = new List<double>();
        int blocks = 0, balls = 0, drops = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            host.Load(BreakoutScene.SceneName);
            host.Step();
            var manager = GameObject.FindObjectOfType<GameManager>()!;
            GameObject.FindObjectOfType<BreakoutPlayButton>()!.OnClick();
            host.Step();
            GameObject.FindObjectOfType<ClickToStartBreakOutGame>()!.OnClick();
            host.Step();
            for (int i = 0; i < 2; i++)
            {
                var extra = GameObject.Instantiate(manager.BallPrefab!, new Vector3(-8 + 16 * i, 0, -10), Quaternion.Identity);
                extra.GetComponent<Ball>()!.Launch();
            }
            foreach (var (template, k) in new[] { BreakoutBoard.BiggerTemplate, BreakoutBoard.ExtraBallTemplate, BreakoutBoard.SlowTemplate }
                         .SelectMany(t => new[] { t, t }).Select((t, k) => (t, k)))
                GameObject.Instantiate(Storybook.Platform.Data.Resources.Load<GameObject>(template)!, new Vector3(-15 + 6 * k, 0, 12), Quaternion.Identity);
            host.Step(3);
            blocks = manager.allBlocks.Count(b => !b.BlockIsDestroyed);
            balls = GameObject.FindObjectsOfType<Ball>().Length;
            drops = GameObject.FindObjectsOfType<PowerUpBase>().Length;
            for (int i = 0; i < 20; i++)
            {
                sw.Restart();
                step(GameClock.FixedStep);
                steps.Add(sw.Elapsed.TotalMicroseconds);
            }
            for (int i = 0; i < 20; i++)
            {
                sw.Restart();
                host.Step();
                frames.Add(sw.Elapsed.TotalMicroseconds);
            }
        }
        Console.WriteLine($"blocks: {blocks}");
        Console.WriteLine($"balls: {balls}");
        Console.WriteLine($"power_ups: {drops}");
        Console.WriteLine($"step_us: {Median(steps):0.0}");
        Console.WriteLine($"frame_us: {Median(frames):0.0}");
        return 0;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}

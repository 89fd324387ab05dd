/*
 * Puts the same busy mid-game board together again for each round and times it. A round loads the
 * scene, starts play through the two click handlers, adds balls and power-ups, then lets
 * GameTimings take its samples, which pile up across rounds until Print reduces them to medians.
 * The printed counts are overwritten each round, so they describe the last board just before its
 * timing.
 */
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
        // Text that is not an integer falls back to 30. Zero or less skips the loop, and the
        // counts and medians then print as 0.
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
        var timings = new GameTimings(host);
        int blocks = 0, balls = 0, drops = 0;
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
                // The two extra balls start at x = -8 and x = 8.
                var extra = GameObject.Instantiate(manager.BallPrefab!, new Vector3(-8 + 16 * i, 0, -10), Quaternion.Identity);
                extra.GetComponent<Ball>()!.Launch();
            }
            // Each template is doubled and k runs from 0 to 5, so the six power-ups stand 6 apart
            // from x = -15 to x = 15.
            foreach (var (template, k) in new[] { BreakoutBoard.BiggerTemplate, BreakoutBoard.ExtraBallTemplate, BreakoutBoard.SlowTemplate }
                         .SelectMany(t => new[] { t, t }).Select((t, k) => (t, k)))
                GameObject.Instantiate(Storybook.Platform.Data.Resources.Load<GameObject>(template)!, new Vector3(-15 + 6 * k, 0, 12), Quaternion.Identity);
            host.Step(3);
            blocks = manager.allBlocks.Count(b => !b.BlockIsDestroyed);
            balls = GameObject.FindObjectsOfType<Ball>().Length;
            drops = GameObject.FindObjectsOfType<PowerUpBase>().Length;
            // Adds 20 step samples and 20 frame samples, so 30 rounds give 600 of each.
            timings.Measure(20);
        }
        Console.WriteLine($"blocks: {blocks}");
        Console.WriteLine($"balls: {balls}");
        Console.WriteLine($"power_ups: {drops}");
        timings.Print();
        return 0;
    }
}

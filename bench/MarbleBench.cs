using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;
using Storybook.Scenes;
using Storybook.Scriptures;

namespace Storybook.Bench;

/// <summary>
/// The busiest marble course (the verse with the most words) in play, headless: the ball rolling among its gems,
/// obstacles and walls. Prints the median cost of one fixed physics step (step_us) and of one frame (frame_us).
/// </summary>
public static class MarbleBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        Environment.SetEnvironmentVariable("STORYBOOK_AUDIO", "off");
        Log.Echo = false;
        using var host = new HeadlessHost();
        SceneCatalog.Register(host.Engine);
        var busiest = (ScriptureManager.LoadCatalogue().scriptures ?? new())
            .Where(s => s.sceneName?.Contains(MarbleScene.ScenePattern) == true)
            .OrderByDescending(s => MarbleCourse.Words(s.gameScrip).Count).First();
        var timings = new GameTimings(host);
        int bodies = 0, gems = 0;
        for (int r = 0; r < rounds; r++)
        {
            host.Load(busiest.sceneName!);
            host.Step();
            GameObject.Find("Ball")!.SendMessage("StartGame");
            // rolling forward and to the side, so contacts with the floor and walls are live
            host.SetTilt(TiltEmulator.GravityFor(20, 30));
            host.Step(30);
            bodies = host.Engine.Physics.BodyCount;
            gems = GameObject.FindObjectsOfType<WordControl>().Length;
            timings.Measure(30);
        }
        Console.WriteLine($"course: {busiest.sceneName}");
        Console.WriteLine($"bodies: {bodies}");
        Console.WriteLine($"gems: {gems}");
        timings.Print();
        return 0;
    }
}

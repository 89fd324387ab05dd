using System.Diagnostics;
using System.Reflection;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;

namespace Storybook.Bench;

/// <summary>The cost of a game scene in play: one fixed physics step alone, and one whole headless frame.</summary>
public sealed class GameTimings(HeadlessHost host)
{
    readonly Action<float> step = typeof(PhysicsSystem).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Action<float>>(host.Engine.Physics);
    readonly List<double> steps = new();
    readonly List<double> frames = new();
    readonly Stopwatch sw = new();

    /// <summary>Times <paramref name="count"/> physics steps, then as many frames, of the scene as it is now.</summary>
    public void Measure(int count)
    {
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            step(Platform.GameClock.FixedStep);
            steps.Add(sw.Elapsed.TotalMicroseconds);
        }
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            host.Step();
            frames.Add(sw.Elapsed.TotalMicroseconds);
        }
    }

    /// <summary>Prints `step_us` and `frame_us`, the medians.</summary>
    public void Print()
    {
        Console.WriteLine($"step_us: {Median(steps):0.0}");
        Console.WriteLine($"frame_us: {Median(frames):0.0}");
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}

/*
 * Finds what running tweens add to a headless frame by measuring the same 300-object scene without
 * and with them and subtracting. Measure builds a new host for each case, warms it up, counts
 * allocations and then times single steps.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;

namespace Storybook.Bench;

/// <summary>Headless cost of the tween advance: a frame with 300 running tweens against the same frame without them.</summary>
public static class TweenBench
{
    public static int Run(string[] args)
    {
        Log.Echo = false;
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        double bare = Measure(0, out _), loaded = Measure(count, out long bytes);
        Console.WriteLine($"tweens: {count}");
        Console.WriteLine($"frame_without_us: {bare:0.0}");
        Console.WriteLine($"frame_with_us: {loaded:0.0}");
        // Timing noise can put the loaded frame below the bare one; 40.2 against 40.5 prints 0.0.
        Console.WriteLine($"tween_cost_us: {Math.Max(0, loaded - bare):0.0}");
        Console.WriteLine($"bytes_per_frame: {bytes}");
        return 0;
    }

    static double Measure(int tweens, out long bytesPerFrame)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var objects = new List<GameObject>();
        for (int i = 0; i < 300; i++) objects.Add(new GameObject("obj" + i));
        TweenLoad.Start(objects, tweens);
        host.Step(120); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        // The counter is cumulative for this thread, and integer division drops the remainder:
        // 5,999 bytes give 9.
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        return Program.MedianMicros(2000, () => host.Step());
    }
}

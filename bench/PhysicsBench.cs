/*
 * Measures the physics system alone, without the rest of a frame. Run fills a headless host's
 * world with primitives, binds the system's non-public Step method to a delegate and warms it up.
 * It then times a long loop of steps, followed by an equally long loop of ray casts through the
 * world those steps left behind. The figures are averages over a loop, unlike the medians of
 * Program.MedianMicros.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;

namespace Storybook.Bench;

/// <summary>
/// Cost of one physics step in a marble-sized world: a floor, walls, floating trigger gems, a rolling ball and a
/// row of blocks (about forty bodies), plus a camera-style ray cast. Prints time and bytes allocated per call.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        // A missing or non-integer argument falls back to 20,000. The same number sets the count
        // of ray casts.
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        using var host = new HeadlessHost(frameTime: GameClock.FixedStep);
        var floor = GameObject.CreatePrimitive(PrimitiveType.Cube);
        floor.transform.localScale = new Vector3(40f, 1f, 40f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        for (int i = 0; i < 10; i++)
        {
            var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
            wall.transform.localScale = new Vector3(0.5f, 2f, 8f);
            // Walls stand 2.2 apart along x, with z alternating between -3 and 3.
            wall.transform.position = new Vector3(-10f + i * 2.2f, 1f, (i % 2) * 6f - 3f);
        }
        for (int i = 0; i < 10; i++)
        {
            var gem = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            gem.tag = "Collectible";
            gem.GetComponent<Collider>()!.isTrigger = true;
            gem.transform.position = new Vector3(-9f + i * 2f, 0.6f, 0f);
        }
        for (int i = 0; i < 20; i++)
        {
            var block = GameObject.CreatePrimitive(PrimitiveType.Cube);
            block.transform.position = new Vector3(-10f + i, 0.5f, 12f);
        }
        var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        ball.transform.position = new Vector3(-12f, 0.5f, 0f);
        var rb = ball.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(3f, 0f, 0.5f);

        var physics = host.Engine.Physics;
        // Found by name, so renaming Step breaks this at run time, not at compile time. A typed
        // delegate avoids the argument array and boxed float of a reflective Invoke, which would
        // be counted in the bytes per step.
        var step = typeof(PhysicsSystem).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<float>>(physics);
        for (int i = 0; i < 500; i++) step(GameClock.FixedStep); // warm up
        // Falls 1 for each 0.3 it moves along z, so it reaches y = 0 at z = 8 + 10 × 0.3 = 11.
        var ray = new Ray(new Vector3(0f, 10f, 8f), Vector3.Normalize(new Vector3(0f, -1f, 0.3f)));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // Sends the ball back to its start every 400 steps, so it keeps rolling through the
            // course. Step 0 also does this, which undoes the movement of the warm-up.
            if (i % 400 == 0) { rb.position = new Vector3(-12f, 0.5f, 0f); rb.velocity = new Vector3(3f, 0f, 0.5f); }
            step(GameClock.FixedStep);
        }
        sw.Stop();
        // Counts allocations made on this thread. The Stopwatch object created after the first
        // reading is included, but spread over thousands of steps it hardly shows.
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        var rs = Stopwatch.StartNew();
        int hits = 0;
        // Nothing moves between casts and the ray is fixed, so the hit count should come out as
        // either 0 or the number of casts.
        for (int i = 0; i < steps; i++) if (Physics.Raycast(ray, out _)) hits++;
        rs.Stop();
        long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"bodies: {physics.BodyCount}");
        Console.WriteLine($"steps: {steps}");
        Console.WriteLine($"step_us: {sw.Elapsed.TotalMilliseconds * 1000 / steps:F2}");
        Console.WriteLine($"step_bytes: {stepBytes / (double)steps:F1}");
        Console.WriteLine($"raycast_us: {rs.Elapsed.TotalMilliseconds * 1000 / steps:F2}");
        Console.WriteLine($"raycast_bytes: {rayBytes / (double)steps:F1}");
        Console.WriteLine($"raycast_hits: {hits}");
        return 0;
    }
}

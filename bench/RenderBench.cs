/*
 * Opens a real window through HeadlessHost and times successive stages with one stopwatch,
 * restarted before each timed step. An empty frame comes first, then a fixed scene is built
 * outside the timing, its first frame is measured alone, and after a warm-up the steady frames
 * give a median and a 95th percentile. Results go to the console as name and value lines.
 */
using System.Diagnostics;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;

namespace Storybook.Bench;

/// <summary>
/// Window cost (needs a display, e.g. Xvfb): opening the window, the first frame, and a frame of 200 lit cubes,
/// 40 3D texts, 20 lines and a 200-particle burst. Args: [frames] (default 200).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Returns 0 also when there is no display, so a machine without one reports a skip instead of
    /// a failure. The frame count must be at least 1 for the percentiles to exist.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 200;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render_skipped: no DISPLAY");
            return 0;
        }
        Log.Echo = false;
        var sw = Stopwatch.StartNew();
        using var host = new HeadlessHost(backend: new RaylibBackend(1280, 720), screenWidth: 1280, screenHeight: 720);
        Console.WriteLine($"window_open_ms: {sw.Elapsed.TotalMilliseconds:F1}");
        Raylib_cs.Raylib.SetTargetFPS(0); // measure drawing, not the frame-rate wait

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 6, 22);
        cam.transform.LookAt(Vector3.Zero);
        sw.Restart();
        host.Step();
        Console.WriteLine($"first_frame_empty_ms: {sw.Elapsed.TotalMilliseconds:F1}");

        // The fixed seed gives the same angles and colours in each run, so timings compare like
        // with like.
        var rnd = new Random(1);
        for (int i = 0; i < 200; i++)
        {
            // Every fourth shape is a sphere: 50 spheres and 150 cubes, laid out in ten rows of
            // 20.
            var c = GameObject.CreatePrimitive(i % 4 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            c.transform.position = new Vector3(i % 20 - 10, 0, i / 20 - 5) * 1.2f;
            c.transform.eulerAngles = new Vector3(rnd.Next(90), rnd.Next(90), 0);
            c.GetComponent<MeshRenderer>()!.material.color = new Color((float)rnd.NextDouble(), 0.5f, 0.8f);
        }
        for (int i = 0; i < 40; i++)
        {
            var t = new GameObject("Text").AddComponent<TextMesh>();
            t.text = "Word " + i;
            t.characterSize = 0.4f;
            t.transform.position = new Vector3(i % 8 * 2.5f - 10, 2 + i / 8, 0);
        }
        for (int i = 0; i < 20; i++)
        {
            var l = new GameObject("Line").AddComponent<LineRenderer>();
            l.SetPositions(new[] { new Vector3(-10, 1 + i * 0.2f, 3), new Vector3(0, 1.5f + i * 0.2f, 3), new Vector3(10, 1 + i * 0.2f, 3) });
        }
        var burst = new GameObject("Burst").AddComponent<ParticleSystem>();
        burst.burstCount = 200; burst.lifetime = 1000;

        sw.Restart();
        host.Step();
        Console.WriteLine($"first_frame_scene_ms: {sw.Elapsed.TotalMilliseconds:F1}");
        // Twenty untimed frames keep first-use costs out of the steady figures.
        host.Step(20);
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // After sorting, 200 frames give entry 100 as the median and entry 190 as the 95th
        // percentile.
        Console.WriteLine($"frame_median_ms: {times[frames / 2]:F2}");
        Console.WriteLine($"frame_p95_ms: {times[(int)(frames * 0.95)]:F2}");
        Console.WriteLine($"lp_num_threads: {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        return 0;
    }
}

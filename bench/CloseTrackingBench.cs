using System.Diagnostics;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tracking;

namespace Storybook.Bench;

/// <summary>
/// The tracker with the book's packaged data on the pretend camera's frames of page 1 held still, from a page
/// well inside the frame (zoom 0) to one much taller than it (zoom 10), and on the bare desk: the share of
/// frames in which the page is tracked after the first second, and the cost per frame.
/// Arguments: [frames per zoom = 150].
/// </summary>
public static class CloseTrackingBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 150;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var assets = HeadlessHost.FindAssets();
        var picture = Texture2D.Load(Path.Combine(assets, "book/pages/Page01_Creation.png"));
        if (picture == null) { Console.WriteLine("no page picture in " + assets); return 1; }
        using var camera = new VirtualCamera([picture]);
        foreach (var (zoom, shown) in new[] { (0, false), (0, true), (5, true), (7, true), (10, true) })
        {
            using var tracker = new ImageTracker();
            tracker.LoadDatabase(Path.Combine(assets, "Pagecam/StorybookPages.dat"));
            camera.zoom = zoom;
            camera.showsPage = shown;
            int tracked = 0, counted = 0;
            var ms = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                var px = camera.Render();
                sw.Restart();
                var state = tracker.Process(px, VirtualCamera.Width, VirtualCamera.Height, FrameFormat.Rgba);
                ms.Add(sw.Elapsed.TotalMilliseconds);
                if (i < 30) continue;
                counted++;
                if (state.IsTracked("Page01_Creation")) tracked++;
            }
            ms.Sort();
            string key = shown ? $"zoom_{zoom}" : "bare_desk";
            if (shown) Console.WriteLine($"tracked_share_{key}: {tracked / (double)Math.Max(1, counted):F3}");
            Console.WriteLine($"process_ms_median_{key}: {ms[ms.Count / 2]:F2}");
        }
        return 0;
    }
}

using System.Diagnostics;
using OpenCvSharp;
using Storybook.Platform.Tracking;

namespace Storybook.Bench;

/// <summary>
/// `tracker-load [file.dat] [runs]`: how long a tracker data file takes to read and to index, apart, the first time
/// in the process (what a scene's start pays) and then again.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        Storybook.Platform.Log.Echo = false;
        Cv2.SetNumThreads(1);
        string path = args.Length > 0 ? args[0] : Path.Combine(Storybook.Platform.Hosting.HeadlessHost.FindAssets(), "Pagecam/StorybookPages.dat");
        int runs = args.Length > 1 ? int.Parse(args[1]) : 5;
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"data_bytes: {new FileInfo(path).Length}");
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            var db = TargetDatabase.Load(path);
            if (db == null) { Console.WriteLine("load failed"); return 1; }
            double read = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            using (new Recognizer(db.Targets)) { }
            double index = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{(r == 0 ? "first" : "again")}_ms: read {read:F0}, index {index:F0}, total {read + index:F0} ({db.Targets.Count} pages, {db.Targets.Sum(t => t.Count)} features)");
        }
        return 0;
    }
}

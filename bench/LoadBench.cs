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
            string before = Memory();
            var sw = Stopwatch.StartNew();
            var db = TargetDatabase.Load(path);
            if (db == null) { Console.WriteLine("load failed"); return 1; }
            double read = sw.Elapsed.TotalMilliseconds;
            string afterRead = Memory();
            sw.Restart();
            string afterIndex;
            using (new Recognizer(db.Targets)) { afterIndex = Memory(); }
            double index = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{(r == 0 ? "first" : "again")}_ms: read {read:F0}, index {index:F0}, total {read + index:F0} ({db.Targets.Count} pages, {db.Targets.Sum(t => t.Count)} features)");
            // each step's own peak over where it started, and where it ends
            Console.WriteLine($"{(r == 0 ? "first" : "again")}_memory_mb: before {before}; read {afterRead}; index {afterIndex}");
        }
        return 0;
    }

    /// <summary>Resident and managed megabytes now, and the peak since the last call (which starts the next step's).</summary>
    static string Memory()
    {
        double Status(string key) => File.ReadLines("/proc/self/status").Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(key.Length + 1)..].Trim().Split(' ')[0]) / 1024).FirstOrDefault();
        string figures = $"rss {Status("VmRSS"):F1} peak {Status("VmHWM"):F1} managed {GC.GetTotalMemory(false) / 1048576.0:F1}";
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return figures;
    }
}

/*
 * Times loading large badge and target files, and checks that reported badges survive when the
 * processes writing them are killed. RunLoads generates its own input files and puts a stopwatch
 * around each load and add. RunTwoWriters starts this same program twice through Start; each child
 * loops in RunWriter until killed, while a Writer in the parent gathers the round numbers it
 * prints. The parent must stop the children and drain their output before it reads the badge
 * files, because it compares the two.
 */
using System.Diagnostics;
using System.Text;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tracking;
using Storybook.Progress;

namespace Storybook.Bench;

/// <summary>
/// Stored data under load:
///   loads [count]          load times of a badge file and a tracker target list of that many entries (100,000)
///   twowriters [seconds]   two writer processes record badges into one data folder, then are killed (-9):
///                          every badge either reported must be in the files
/// </summary>
public static class StorageBench
{
    public static int RunLoads(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 100_000;
        Log.Echo = false;
        using var host = new HeadlessHost();
        var sb = new StringBuilder("{\n  \"Badge\": [\n");
        // The separator goes before each entry except the first, so the array has no trailing
        // comma and a count of 0 still gives valid JSON.
        for (int i = 0; i < count; i++) sb.Append(i == 0 ? "" : ",\n").Append("    \"Page_").Append(i).Append('"');
        File.WriteAllText(host.DataPath + "/Badges.json", sb.Append("\n  ]\n}").ToString());
        var sw = Stopwatch.StartNew();
        var store = new GameObject("Badges").AddComponent<LoadBadges>();
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // Page_new matches none of the generated Page_0, Page_1 names, so this add is not a
        // duplicate.
        store.AddToBadgeList("Page_new");
        double add = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"badges_count: {store.NumberOfBadges()}");
        Console.WriteLine($"badges_load_ms: {load:0.0}");
        Console.WriteLine($"badges_add_ms: {add:0.0}");

        // A target list of that many pages, each with one feature.
        var targets = Enumerable.Range(0, count).Select(i => new TargetFeatures
        {
            Info = new TargetInfo(i, "Page_" + i, 210, 297, 100, 140),
            X = [1f], Y = [1f], Descriptors = [1UL, 2UL, 3UL, (ulong)i], Shared = [false],
        }).ToList();
        var dat = Path.Combine(host.DataPath, "Big.dat");
        new TargetDatabase("Big", targets).Save(dat);
        // Restarting here keeps building and saving the targets out of the load time.
        sw.Restart();
        var db = TargetDatabase.Load(dat);
        double list = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        using var tracker = new ImageTracker();
        tracker.AddDatabase(db!);
        double addDb = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"tracker_targets: {db!.Targets.Count}");
        Console.WriteLine($"tracker_list_load_ms: {list:0.0}");
        Console.WriteLine($"tracker_add_ms: {addDb:0.0}");
        return 0;
    }

    public static int RunTwoWriters(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var folder = Path.Combine(Path.GetTempPath(), "storybook-two-writers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The prefixes keep the names apart in the shared files: round 3 gives a_page3 from
            // one writer and b_page3 from the other.
            var writers = new[] { Start(folder, "a_"), Start(folder, "b_") };
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var w in writers) w.Kill();
            long reported = 0, lost = 0;
            var pages = Badges(Path.Combine(folder, "Badges.json"));
            var verses = Badges(Path.Combine(folder, "BadgesText.json"));
            foreach (var w in writers)
                foreach (var r in w.Rounds())
                {
                    // A round stands for two badges, so reported round 3 of writer a_ needs both
                    // a_page3 and a_verse3.
                    reported += 2;
                    if (!pages.Contains(w.prefix + "page" + r)) lost++;
                    if (!verses.Contains(w.prefix + "verse" + r)) lost++;
                }
            Console.WriteLine($"seconds: {seconds}");
            Console.WriteLine($"writers: {writers.Length}");
            Console.WriteLine($"badges_reported: {reported}");
            // This can exceed the reported count, since a kill may land after a badge is written
            // but before its round is printed.
            Console.WriteLine($"badges_in_files: {pages.Count + verses.Count}");
            Console.WriteLine($"badges_lost: {lost}");
            Console.WriteLine($"files_kept_aside: {Directory.GetFiles(folder, "*.broken-*").Length}");
            return lost == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static HashSet<string> Badges(string file)
    {
        // A missing file counts as an empty set, so each badge reported for it shows up as lost.
        if (!File.Exists(file)) return new();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("Badge").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
    }

    sealed class Writer(Process process, string prefix)
    {
        public readonly string prefix = prefix;
        readonly List<string> lines = new();
        Task? reading;

        /// <summary>
        /// Reading in the background keeps the output pipe from filling up, which would block the
        /// child in its write.
        /// </summary>
        public void Read() => reading = Task.Run(() =>
        {
            string? l;
            while ((l = process.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(l);
        });

        /// <summary>Kill -9: no clean-up in the writer, possibly mid-write.</summary>
        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            // Lines may still sit in the pipe after the process exits; without this wait the last
            // rounds could go unchecked.
            reading?.Wait(TimeSpan.FromSeconds(30));
        }

        public IEnumerable<long> Rounds()
        {
            // A kill can cut a line short, and 12 left over from "123;" would pass for another
            // round, so only lines ending in a semicolon count. ToList runs the query while the
            // lock is held.
            lock (lines) return lines.Where(l => l.EndsWith(';')).Select(l => long.Parse(l[..^1])).ToList();
        }
    }

    static Writer Start(string folder, string prefix)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(StorageBench).Assembly.Location);
        foreach (var a in new[] { "badgewriter", folder, prefix }) psi.ArgumentList.Add(a);
        var w = new Writer(Process.Start(psi)!, prefix);
        w.Read();
        return w;
    }

    /// <summary>The writer process: records a page and a verse badge per round, as the scenes do, and reports each round once written.</summary>
    public static int RunWriter(string[] args)
    {
        Log.Echo = false;
        using var host = new HeadlessHost(dataPath: args[0]);
        var prefix = args[1];
        var stdout = Console.OpenStandardOutput();
        GameObject? stores = null;
        for (long i = 1; ; i++)
        {
            // Rounds 1, 26, 51 and so on start with newly created stores, after a host step that
            // follows the Destroy.
            if (stores == null || i % 25 == 1)
            {
                if (stores != null) GameObject.Destroy(stores);
                host.Step();
                stores = new GameObject("Badges");
                stores.AddComponent<LoadBadges>();
                stores.AddComponent<LoadBadgesText>();
            }
            LoadBadges.instance!.AddToBadgeList(prefix + "page" + i);
            LoadBadgesText.instance!.AddToBadgeList(prefix + "verse" + i);
            // The round is printed only after both adds have returned, and flushed at once, so a
            // printed number claims that both badges are stored.
            stdout.Write(Encoding.ASCII.GetBytes(i + ";\n"));
            stdout.Flush();
        }
    }
}

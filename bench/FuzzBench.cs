/*
 * Damages well-formed sample documents at random and counts the cases in which a reader throws or
 * takes over a second. Run builds a table that pairs each way of getting an undamaged sample with
 * the call under test, and hands the chosen entries to Fuzz one at a time. Fuzz mutates the sample
 * anew for each case and times the read with a watchdog armed. Several readers reuse fixed paths
 * under the host's data folder, so cases must run one after another.
 */
using System.Diagnostics;
using System.Text;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tracking;
using Storybook.Progress;
using Storybook.Scanning;
using Storybook.Scriptures;
using Storybook.Shell;
using Storybook.Games.WordSearchGame;

namespace Storybook.Bench;

/// <summary>
/// Mutates each packaged and stored document and feeds it to the program's own reader:
///   fuzz [reader|all] [cases] [seed]
/// Prints per reader: cases, exceptions (any that escape the reader), hangs_over_1s and slowest_ms.
/// </summary>
public static class FuzzBench
{
    /// <summary>
    /// Fuzz calls seed once per run and read once per case. The optional after runs outside both
    /// the timing and the try block, so an exception from it ends the whole run instead of being
    /// counted.
    /// </summary>
    sealed record Reader(string name, Func<Input> seed, Action<Input> read, Action? after = null);

    /// <summary>A document as text or as bytes, whichever its reader takes.</summary>
    sealed record Input(string? text, byte[]? bytes);

    /// <summary>
    /// Returns 0 when nothing failed, 1 when a case threw or ran over a second, and 2 for an
    /// unknown reader name; the watchdog can end the process with 3.
    /// </summary>
    public static int Run(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        // A count that is not an integer throws here, before any reader runs.
        int cases = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        int seed = args.Length > 2 ? int.Parse(args[2]) : 20261225;
        Log.Echo = false;
        var assets = HeadlessHost.FindAssets();
        string Text(string relative) => File.ReadAllText(Path.Combine(assets, relative));
        byte[] Bytes(string relative) => File.ReadAllBytes(Path.Combine(assets, relative));

        using var host = new HeadlessHost();
        var stores = new GameObject("Badges");
        var badges = stores.AddComponent<LoadBadges>();
        var badgeFile = host.DataPath + "/Badges.json";
        // The settings reader deletes every file in its folder before each case, so it needs one
        // apart from the badge and clip files.
        var settingsFolder = Path.Combine(host.DataPath, "settings-fuzz");
        Directory.CreateDirectory(settingsFolder);
        var settingsFile = Path.Combine(settingsFolder, Settings.FileName);
        var clipFile = Path.Combine(host.DataPath, "fuzz-clip.wav");

        var readers = new List<Reader>
        {
            new("badges", () => new Input(SampleBadges(), null), i =>
            {
                // This encoding writes no byte order mark and replaces lone surrogates instead of
                // throwing, so a mutated string can always be encoded and reach the reader.
                File.WriteAllText(badgeFile, i.text, new UTF8Encoding(false, false));
                badges.InitiateBadges();
                badges.AddToBadgeList("Page_Fuzz");
            }, () => Clean(host.DataPath)),
            new("scriptures", () => new Input(Text("resources/scriptures.json"), null), i => ScriptureManager.ParseCatalogue(i.text!)),
            new("wordsearch", () => new Input(Text("resources/WordSearchVerses.xml"), null), i => VerseDocument.Read(i.text!, "fuzz")),
            new("weekly", () => new Input(Text("resources/weeklyContent.xml"), null), i => MonthlyContent_Manager.ReadContent(i.text!, "fuzz", out _)),
            new("crossword", () => new Input(Text("resources/crosswords/John 3_16.json"), null), i => Storybook.Games.Crossword.CrosswordDocument.Read(i.text!, out _)),
            new("products", () => new Input(Text("resources/productPages.json"), null), i => OtherGreatProductsScript.ReadPages(i.text!, log: true)),
            new("soundbank", () => new Input(Text("audio/bank.json"), null), i => AudioBank.Parse(i.text!, "fuzz")),
            new("pages", () => new Input(Text(BookLayout.FileName), null), i => BookLayout.Parse(i.text!, "fuzz")),
            new("tracker-list", () => new Input(Text("Pagecam/StorybookPages.xml"), null),
                i => TargetDatabase.Parse("fuzz", i.text!, Bytes("Pagecam/StorybookPages.dat"))),
            new("tracker-features", () => new Input(null, Bytes("Pagecam/StorybookPages.dat")),
                i => TargetDatabase.Parse("fuzz", Text("Pagecam/StorybookPages.xml"), i.bytes!)),
            new("jigsaw", () => new Input(Text("resources/jigsaw/John 15_12.json"), null),
                i => Storybook.Games.Jigsaw.PuzzleTemplates.Parse(i.text!, "fuzz")),
            new("quiz", () => new Input(Text("resources/triviaQuestions.json"), null), i => Storybook.Games.Quiz.TriviaDocument.Parse(i.text!)),
            new("clip", () => new Input(null, Bytes("audio/sfx/" + Path.GetFileName(Directory.GetFiles(Path.Combine(assets, "audio/sfx"))[0]))), i =>
            {
                // Probe takes a path, so each case overwrites the same file with its own bytes.
                File.WriteAllBytes(clipFile, i.bytes!);
                AudioClip.Probe(clipFile);
            }),
            new("settings", () => new Input(null, SampleSettings(settingsFile)), i =>
            {
                // Clears whatever the last case left beside the database, so that each case opens
                // only its own bytes.
                foreach (var f in Directory.GetFiles(settingsFolder)) File.Delete(f);
                File.WriteAllBytes(settingsFile, i.bytes!);
                // Opening, two reads, a write and the disposal at the end of the lambda all fall
                // within the timed case.
                using var store = new SettingsStore(settingsFile);
                store.GetInt("gameBtnStatus");
                store.GetString("currentBook");
                store.SetInt("BestScore", 7);
            }),
        };

        // Names must match exactly, including case; no match leads to the usage line.
        var chosen = which == "all" ? readers : readers.Where(r => r.name == which).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine("usage: fuzz <all|" + string.Join("|", readers.Select(r => r.name)) + "> [cases] [seed]");
            return 2;
        }
        int failures = 0;
        foreach (var r in chosen) failures += Fuzz(r, cases, seed);
        return failures == 0 ? 0 : 1;
    }

    static int Fuzz(Reader reader, int cases, int seed)
    {
        var original = reader.seed();
        var rng = new Random(HashCode.Combine(seed, reader.name.GetHashCode(StringComparison.Ordinal) & 0xffff));
        int exceptions = 0, hangs = 0;
        double slowest = 0;
        var kinds = new Dictionary<string, int>();
        var sw = new Stopwatch();
        using var watchdog = new Watchdog(reader.name);
        for (int c = 0; c < cases; c++)
        {
            // Each case starts again from the undamaged sample, so damage does not build up from
            // one case to the next. A non-null text selects the text mutator.
            var input = original.text != null ? new Input(MutateText(original.text, rng), null) : new Input(null, MutateBytes(original.bytes!, rng));
            watchdog.Arm();
            sw.Restart();
            try { reader.read(input); }
            catch (Exception ex)
            {
                exceptions++;
                // Failures are grouped by exception type and the first line of the message, so
                // messages that differ in a position or value form separate groups.
                var key = ex.GetType().Name + ": " + ex.Message.Split('\n')[0];
                kinds[key] = kinds.GetValueOrDefault(key) + 1;
                // With FUZZ_TRACE set to 1, the full exception is printed for the first case of
                // each group only.
                if (Environment.GetEnvironmentVariable("FUZZ_TRACE") == "1" && kinds[key] == 1) Console.Error.WriteLine(ex);
            }
            sw.Stop();
            watchdog.Disarm();
            reader.after?.Invoke();
            double ms = sw.Elapsed.TotalMilliseconds;
            // Only a case that came back gets here. One that was slow and also threw counts in
            // both totals, and so twice in the returned sum.
            if (ms > 1000) hangs++;
            slowest = Math.Max(slowest, ms);
            if (c % 500 == 0) Log.Clear();
        }
        Console.WriteLine($"{reader.name}_cases: {cases}");
        Console.WriteLine($"{reader.name}_exceptions: {exceptions}");
        Console.WriteLine($"{reader.name}_hangs_over_1s: {hangs}");
        Console.WriteLine($"{reader.name}_slowest_ms: {slowest:0.0}");
        // The five commonest groups go to the error stream, which keeps them apart from the result
        // lines.
        foreach (var (k, n) in kinds.OrderByDescending(k => k.Value).Take(5)) Console.Error.WriteLine($"  {reader.name}: {n} x {k}");
        return exceptions + hangs;
    }

    /// <summary>Ends the run with a clear line if one case never comes back (a real hang, not a slow case).</summary>
    sealed class Watchdog : IDisposable
    {
        /// <summary>
        /// Built with a callback alone, the timer stays idle until Arm. The callback runs on a pool
        /// thread, so it can end the process while the main thread is stuck in a reader; readers
        /// still waiting are then not run.
        /// </summary>
        readonly System.Threading.Timer timer;
        public Watchdog(string reader) => timer = new System.Threading.Timer(_ =>
        {
            Console.WriteLine($"{reader}_hangs_over_1s: a case has run for 60 s; stopped");
            Environment.Exit(3);
        });
        /// <summary>
        /// Fires once at most, and each call starts the 60 seconds afresh.
        /// </summary>
        public void Arm() => timer.Change(60_000, Timeout.Infinite);
        public void Disarm() => timer.Change(Timeout.Infinite, Timeout.Infinite);
        public void Dispose() => timer.Dispose();
    }

    static void Clean(string folder)
    {
        // A match can be a file or a folder, and a folder goes with its contents.
        foreach (var f in Directory.GetFileSystemEntries(folder, "Badges.json.broken-*"))
            if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f);
    }

    static string SampleBadges()
    {
        // Gives 15 names, the last with curly quotes and an accented letter so that the sample
        // holds non-ASCII text. None contains a straight quote or backslash, so they can be joined
        // into JSON unescaped.
        var names = Enumerable.Range(1, 12).Select(i => $"Page_{i:00}").Concat(["Genesis 1:27", "John 3:16", "Psalm 23:1 “é”"]);
        return "{\n  \"Badge\": [\n" + string.Join(",\n", names.Select(n => $"    \"{n}\"")) + "\n  ]\n}";
    }

    static byte[] SampleSettings(string path)
    {
        using (var s = new SettingsStore(path))
        {
            s.SetString("currentBook", "Pagecam-1");
            s.SetInt("gameBtnStatus", 1);
            s.SetString("enableTutorial", "true");
            for (int i = 0; i < 20; i++) s.SetInt("best" + i, i * 7);
        }
        // Disposing a pooled connection can leave the database file open, so the pools are emptied
        // before the file is read back.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(path);
    }

    // ---- mutations ----

    static readonly string[] Tokens =
    [
        "\\ud800", "\\udfff", "\\u0000", "\u0000", "\ud800", "\udc00", "\"button\": \"x\"", "\"button\": 1e400", "1e999", "-0", "\"\\\"",
        "]]]]", "}}}}", "[", "{", "<a>", "</a>", "<![CDATA[", "<!DOCTYPE x [<!ENTITY a \"aaaaaaaa\">]>", "&a;", "&#0;", "&#xD800;",
        "\"clip\": \"../../../../etc/passwd\"", "\"clip\": \"/dev/zero\"", "\"image\": \"../../../../dev/zero\"", "null", "true",
        "99999999999999999999", "NaN", "\"\"", ",", ":", "\r\n", "\t", "\u202e", "\uFEFF",
    ];

    /// <summary>
    /// Applies one to four edits, each to the result of the one before, so later edits can hit text
    /// that earlier ones inserted.
    /// </summary>
    static string MutateText(string s, Random rng)
    {
        var sb = new StringBuilder(s);
        int ops = 1 + rng.Next(4);
        for (int k = 0; k < ops; k++)
        {
            // The position may equal the length, which lets the insertions append.
            int at = sb.Length == 0 ? 0 : rng.Next(sb.Length + 1);
            // A run of 1 to 16 characters, cut to what is left: at position 95 of 100 it is at
            // most 5. It is 0 at the very end, which the cases that use it check for.
            int len = Math.Min(sb.Length - Math.Min(at, sb.Length), 1 + rng.Next(16));
            switch (rng.Next(9))
            {
                case 0: if (len > 0) sb.Remove(at, len); break;
                // Draws any UTF-16 unit, including half of a surrogate pair.
                case 1: sb.Insert(at, (char)rng.Next(0, 0x10000)); break;
                case 2: if (len > 0) sb.Insert(at, sb.ToString(at, len)); break;
                case 3: if (at < sb.Length) sb[at] = (char)rng.Next(0, 128); break;
                case 4: sb.Length = rng.Next(sb.Length + 1); break;
                // Two of the nine numbers lead here, so a token is inserted twice as often as any
                // other single edit is tried.
                case 5:
                case 6: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 7:
                {
                    // Deep nesting of the document's own kind.
                    var open = new[] { "[", "{\"a\":", "<a>", "<Verse>", "<ImageTarget>" }[rng.Next(5)];
                    // One time in three the depth is 100,000, otherwise 1 to 2,000. No closers are
                    // added. A reader that recursed until its stack overflowed would end the
                    // process, because .NET cannot catch that.
                    int depth = rng.Next(3) == 0 ? 100_000 : 1 + rng.Next(2_000);
                    sb.Insert(at, string.Concat(Enumerable.Repeat(open, depth)));
                    break;
                }
                // Adds at most 16 × 5,000 = 80,000 characters.
                case 8:
                {
                    // A run repeated many times: long lists, long names.
                    if (len > 0) sb.Insert(at, string.Concat(Enumerable.Repeat(sb.ToString(at, len), 1 + rng.Next(5_000))));
                    break;
                }
            }
        }
        return sb.ToString();
    }

    static byte[] MutateBytes(byte[] data, Random rng)
    {
        // An edit adds at most one byte and there are at most four, so the 64 spare places always
        // suffice.
        var b = new List<byte>(data.Length + 64);
        b.AddRange(data);
        int ops = 1 + rng.Next(4);
        for (int k = 0; k < ops; k++)
        {
            // Unlike in the text version, the position is that of an existing byte, or 0 once the
            // list is empty.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(5))
            {
                // Flips a single bit, leaving the length unchanged.
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.Insert(at, (byte)rng.Next(256)); break;
                // Removes up to 64 bytes, cut to what is left; on an empty list this removes
                // nothing and is still valid.
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(64))); break;
                // Cuts off everything from the position on, which at position 0 leaves an empty
                // document.
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: if (b.Count > 0) b[at] = (byte)rng.Next(256); break;
            }
        }
        return b.ToArray();
    }
}

/*
 * Checks the settings store on real files in a temporary folder. Most tests go through the static
 * Settings class while a headless host is alive on that folder; disposing the host and starting
 * another on the same folder stands for a restart of the program. The tests cover typed values and
 * defaults, files that cannot be read as a store, and a location where no file can be made.
 */
using Microsoft.Data.Sqlite;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class SettingsTests
{
    [Fact]
    public void Absent_keys_give_the_defaults_and_the_file_waits_for_first_use()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataPath: folder.Path);
        // Starting the host alone must not create the file; the reads below are the first use.
        Assert.False(File.Exists(folder.File(Settings.FileName)));

        Assert.Equal(0, Settings.GetInt("gameBtnStatus"));
        Assert.Equal("", Settings.GetString("currentBook"));
        Assert.Equal(0f, Settings.GetFloat("volume"));
        Assert.Equal(7, Settings.GetInt("gameBtnStatus", 7));
        Assert.Equal("x", Settings.GetString("currentBook", "x"));
        Assert.Equal(0.5f, Settings.GetFloat("volume", 0.5f));
        Assert.False(Settings.HasKey("textARInstrucions"));
        // Persistence is asked after the reads, once the store has been used.
        Assert.True(Settings.Store.IsPersistent);
    }

    /// <summary>
    /// The first item names the only getter that may return the value. Zero, the empty string and
    /// NaN are included because they are easily mistaken for an absent value.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 42 }, { "int", 0 }, { "int", int.MinValue }, { "int", int.MaxValue },
        { "float", 0.25f }, { "float", -1e30f }, { "float", float.NaN }, { "float", float.PositiveInfinity },
        { "string", "Genesis 1:27" }, { "string", "" }, { "string", "ünïcode ✝ \n 'quotes' \"x\"" },
    };

    [Theory, MemberData(nameof(Values))]
    public void A_value_reads_back_as_its_own_kind_only_and_survives_a_restart(string kind, object value)
    {
        using var folder = new TempFolder();
        // Run 0 writes and reads; run 1 only reads. The host is disposed at the end of each pass,
        // so the second pass sees only what reached the disk.
        for (int run = 0; run < 2; run++)
        {
            using var host = new HeadlessHost(dataPath: folder.Path);
            if (run == 0)
            {
                // The boxed value's runtime type picks the setter.
                switch (value)
                {
                    case int i: Settings.SetInt("k", i); break;
                    case float f: Settings.SetFloat("k", f); break;
                    case string s: Settings.SetString("k", s); break;
                }
            }
            Assert.True(Settings.HasKey("k"));
            // The fallbacks occur nowhere in the test data, so a stored 0 cannot pass for a
            // missing value. With 42 stored as an int, GetInt gives 42, GetFloat gives -5 and
            // GetString gives "default".
            Assert.Equal(kind == "int" ? (int)value : -5, Settings.GetInt("k", -5));
            Assert.Equal(kind == "float" ? (float)value : -5f, Settings.GetFloat("k", -5f));
            Assert.Equal(kind == "string" ? (string)value : "default", Settings.GetString("k", "default"));
        }
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_rewrite_changes_the_kind()
    {
        using var folder = new TempFolder();
        using (var host = new HeadlessHost(dataPath: folder.Path))
        {
            Settings.SetInt("BestScore", 10);
            // The key differs from the stored one only in case.
            Assert.False(Settings.HasKey("bestscore"));
            Assert.Equal(0, Settings.GetInt("bestScore"));

            // The same key is written as a string and then as an int; after the restart only the
            // int may be left.
            Settings.SetString("enableTutorial", "true");
            Settings.SetInt("enableTutorial", 1);
            Settings.SetInt("textARInstrucions", 0);
        }
        using (var host = new HeadlessHost(dataPath: folder.Path))
        {
            // The open is begun ahead of the first read here, and the reads that follow must still
            // find the stored values.
            _ = Settings.Store.BeginOpen();
            Assert.Equal(10, Settings.GetInt("BestScore"));
            Assert.Equal(1, Settings.GetInt("enableTutorial"));
            Assert.Equal("", Settings.GetString("enableTutorial"));
            // Presence alone matters for some keys: a stored 0 is there.
            Assert.True(Settings.HasKey("textARInstrucions"));
        }
    }

    public static TheoryData<string> BrokenFiles => new() { "garbage", "truncated", "foreign" };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_kept_aside_and_a_fresh_store_is_used(string how)
    {
        using var folder = new TempFolder();
        var db = folder.File(Settings.FileName);
        MakeBroken(db, how);
        // Taken before any host touches the file, to compare with the copy kept aside.
        var brokenBytes = File.ReadAllBytes(db);
        // Drops whatever making the broken file logged, so the warning found below comes from
        // opening it.
        Log.Clear();

        using (var host = new HeadlessHost(dataPath: folder.Path))
        {
            // The truncated and foreign files both had a k0 written to them, so its absence shows
            // that nothing was carried over.
            Assert.False(Settings.HasKey("k0"));
            Settings.SetString("after", "fresh");
            Assert.Equal("fresh", Settings.GetString("after"));
            Assert.True(Settings.Store.IsPersistent);
        }
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("broken"));

        var kept = Directory.GetFiles(folder.Path, Settings.FileName + ".broken-*");
        // SQLite's -wal and -shm companions may be moved as well; leaving them out, there must be
        // exactly one main file.
        var keptMain = Assert.Single(kept, k => !k.EndsWith("-wal") && !k.EndsWith("-shm"));
        Assert.Equal(brokenBytes, File.ReadAllBytes(keptMain));

        // The fresh store is a sound file of its own: it reopens without another move.
        Log.Clear();
        using (var host = new HeadlessHost(dataPath: folder.Path))
            Assert.Equal("fresh", Settings.GetString("after"));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        // An unchanged count shows that the second start moved nothing aside.
        Assert.Equal(kept.Length, Directory.GetFiles(folder.Path, Settings.FileName + ".broken-*").Length);
    }

    /// <summary>
    /// Makes one of three kinds of damage: bytes that are no database, a real store cut short, or a
    /// valid database with a different table layout.
    /// </summary>
    static void MakeBroken(string db, string how)
    {
        switch (how)
        {
            case "garbage":
                var bytes = new byte[8192];
                // A fixed seed gives the same garbage on each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            case "truncated":
                // 400 values of 200 characters make at least 80,000 bytes, so cutting to a third
                // surely loses data. The store is disposed before the cut.
                using (var store = new SettingsStore(db))
                    for (int i = 0; i < 400; i++) store.SetString("k" + i, new string('x', 200));
                using (var fs = new FileStream(db, FileMode.Open))
                    fs.SetLength(fs.Length / 3);
                break;
            case "foreign":
                // Without pooling, disposing the connection really closes the file, so no handle
                // is left when it is read and moved.
                using (var conn = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    conn.Open();
                    using var cmd = conn.CreateCommand();
                    // The file itself is sound SQLite; only its columns are foreign.
                    cmd.CommandText = "CREATE TABLE settings (name TEXT, payload BLOB); INSERT INTO settings VALUES ('k0', x'00');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_values_for_the_run()
    {
        using var folder = new TempFolder();
        // A plain file where the folder should be.
        var notAFolder = folder.Write("blocked", "x");
        Log.Clear();
        // The path runs through a plain file, so neither the folder nor the database can be
        // created there.
        using var store = new SettingsStore(Path.Combine(notAFolder, Settings.FileName));
        // Writing must not throw; the value is held in memory and the failure shows in
        // IsPersistent and the log.
        store.SetInt("a", 3);
        Assert.Equal(3, store.GetInt("a"));
        Assert.False(store.IsPersistent);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("this run only"));
    }
}

using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

/// <summary>
/// A child process writes in a loop and reports each write once it has returned; it is killed at random
/// moments. Whatever it reported must be on disk afterwards, and the file must open.
/// </summary>
public class KilledWriterTests
{
    const int Runs = 6;

    [Fact]
    public void Settings_reported_written_survive_a_kill()
    {
        using var folder = new TempFolder();
        var rng = new Random(20240611);
        var reported = new List<(string key, long value)>();
        long lastCounter = 0;
        for (int run = 0; run < Runs; run++)
        {
            var prefix = $"r{run}_";
            var values = RunAndKill(rng, "settings", folder.Path, prefix);
            reported.AddRange(values.Select(v => (prefix + v, v)));
            lastCounter = values[^1];

            Log.Clear();
            using var store = new SettingsStore(folder.File(Settings.FileName));
            foreach (var (key, value) in reported)
                Assert.True(store.GetInt(key, -1) == value, $"run {run}: {key} reported written but reads {store.GetInt(key, -1)}");
            var counter = store.GetInt("counter");
            Assert.True(counter == lastCounter || counter == lastCounter + 1, $"run {run}: counter {counter} after report {lastCounter}");
            Assert.True(store.IsPersistent);
            Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }

    [Fact]
    public void An_atomic_file_holds_the_old_or_the_new_content_after_a_kill()
    {
        using var folder = new TempFolder();
        var path = folder.File("Badges.json");
        var rng = new Random(31337);
        for (int run = 0; run < Runs; run++)
        {
            var values = RunAndKill(rng, "atomic", path);
            long last = values[^1];
            var content = File.ReadAllText(path);
            // The write after the last report may have landed just before the kill.
            Assert.True(content == WriterContent.For(last) || content == WriterContent.For(last + 1),
                $"run {run}: after report {last} the file holds {content.Length} chars starting \"{content[..Math.Min(30, content.Length)]}\"");
        }
    }

    static List<long> RunAndKill(Random rng, params string[] args) =>
        KilledWriter.RunAndKill("Storybook.Platform.Tests.Writer.dll", rng, 120, args);
}

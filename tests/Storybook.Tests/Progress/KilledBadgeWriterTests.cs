/*
 * Starts a writer process again and again on one data folder, kills it each time, and checks that
 * whatever it reported as written is still there. Each run goes through two readings: first the
 * raw JSON files, then the real stores and settings inside a host. Reports pile up over the runs,
 * so a later kill that damages earlier data is caught too.
 */
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tests.Data;
using Storybook.Progress;
using Xunit;

namespace Storybook.Tests.Progress;

/// <summary>
/// A child process records badges and settings in a loop and is killed at random moments, many times over the
/// same data folder. Every badge file must still parse, and everything the writer reported must be there.
/// </summary>
public class KilledBadgeWriterTests
{
    const int Runs = 8;

    [Fact]
    public void Badges_and_settings_reported_written_survive_a_kill()
    {
        var folder = Path.Combine(Path.GetTempPath(), "storybook-killed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The fixed seed repeats the random numbers, though the exact moment of each kill
            // still depends on the machine.
            var rng = new Random(20261223);
            var reported = new List<(string prefix, long round)>();
            for (int run = 0; run < Runs; run++)
            {
                // Each run has its own prefix, so round 5 of run 0 ("r0_page5") cannot pass for
                // round 5 of run 1.
                var prefix = $"r{run}_";
                var rounds = RunAndKill(rng, folder, prefix);
                reported.AddRange(rounds.Select(r => (prefix, r)));
                // Every run must report at least one round; an empty list throws here.
                long last = rounds[^1];

                // Read before any store opens the folder, since a store would move a damaged file
                // aside and hide the damage.
                var pages = Badges(folder, "/Badges.json");
                var verses = Badges(folder, "/BadgesText.json");
                foreach (var (p, r) in reported)
                {
                    Assert.True(pages.Contains(p + "page" + r), $"run {run}: page badge {p}page{r} reported but missing");
                    Assert.True(verses.Contains(p + "verse" + r), $"run {run}: verse badge {p}verse{r} reported but missing");
                }
                Assert.Equal(pages.Count, pages.Distinct().Count());

                // The stores read the files back without finding them damaged; the settings hold every reported value.
                Log.Clear();
                using (var host = new HeadlessHost(dataPath: folder))
                {
                    var go = new GameObject("Badges");
                    go.AddComponent<LoadBadges>();
                    go.AddComponent<LoadBadgesText>();
                    // At least, not exactly: the writer may have saved a badge and been killed
                    // before reporting it.
                    Assert.True(LoadBadges.instance!.NumberOfBadges() >= reported.Count);
                    foreach (var (p, r) in reported)
                        Assert.True(Settings.GetInt(p + r, -1) == r, $"run {run}: setting {p}{r} reported but reads {Settings.GetInt(p + r, -1)}");
                    var counter = Settings.GetInt("counter");
                    // For the same reason the counter may be one ahead: after report 41 it may
                    // read 41 or 42, but not 40 or 43.
                    Assert.True(counter == last || counter == last + 1, $"run {run}: counter {counter} after report {last}");
                }
                Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
            }
            Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
        }
        finally
        {
            // A failed clean-up is ignored so that it cannot hide the test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static List<string> Badges(string folder, string file)
    {
        // Parse throws on a cut-off file, so reading is itself a check. ToList copies the names
        // out before the document is disposed.
        using var doc = JsonDocument.Parse(File.ReadAllText(folder + file));
        return doc.RootElement.GetProperty("Badge").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    static List<long> RunAndKill(Random rng, string folder, string prefix) =>
        KilledWriter.RunAndKill("Storybook.Tests.Writer.dll", rng, 150, "badges", folder, prefix);
}

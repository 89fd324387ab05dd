/*
 * Starts a separate writer program as real child processes on a temporary folder, to test that
 * reported badges outlive two writers being killed and that the folder's lock passes on when its
 * holder dies. Child runs one such process, and a background task collects its output lines while
 * WaitFor polls them. The tests wait for a line from the child before they act, so they don't
 * depend on how fast it starts. Kill waits for the process to end and its output to be read, and
 * only then are files or locks examined.
 */
using System.Diagnostics;
using System.Text.Json;
using Storybook.Platform.Data;
using Storybook.Tests.Shell;
using Xunit;

namespace Storybook.Tests.Progress;

/// <summary>Two programs on one data folder, for real: separate processes writing badges, and the one-program lock.</summary>
public class TwoProgramsTests
{
    /// <summary>
    /// The reader task adds to the list while the test thread reads it, so each access takes the
    /// lock on that list.
    /// </summary>
    sealed class Child : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        readonly Task reader;

        public Child(params string[] args)
        {
            // The writer is a dll and needs the dotnet host to run it. The variable names the host
            // in use when it is set; otherwise dotnet is looked up on the path.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Storybook.Tests.Writer.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            // Standard error is redirected, so it must be drained even though the text is dropped:
            // a full pipe would block the child.
            _ = process.StandardError.ReadToEndAsync();
            reader = Task.Run(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            });
        }

        /// <summary>
        /// Hands out a copy made under the lock, so callers can enumerate it while more lines
        /// arrive.
        /// </summary>
        public List<string> Lines { get { lock (lines) return lines.ToList(); } }

        public bool WaitFor(Func<List<string>, bool> seen, double seconds = 60)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (seen(Lines)) return true;
                Thread.Sleep(10);
            }
            // One last look, for a line that came during the final sleep.
            return seen(Lines);
        }

        /// <summary>Kills at once (no clean-up in the child), then collects what it said.</summary>
        public void Kill()
        {
            // Dispose calls Kill again after a test has already done so, so an exception saying
            // that the process is gone is let pass.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            // Lines may still sit in the pipe after the process has died. Without this wait the
            // last reported rounds could be missed.
            reader.Wait(TimeSpan.FromSeconds(30));
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// Only lines closed by a semicolon count. A child killed while printing "123;" may leave "12",
    /// which would otherwise be read as another round.
    /// </summary>
    static List<long> Rounds(Child c) => c.Lines.Where(l => l.EndsWith(';')).Select(l => long.Parse(l[..^1])).ToList();

    static HashSet<string> Badges(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("Badge").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
    }

    [Fact]
    public void Two_writers_on_one_folder_keep_every_badge_either_reported()
    {
        using var folder = new TempFolder();
        // Each writer has its own prefix, so a lost badge can be traced to the one that wrote it.
        using var a = new Child("badges", folder.Path, "a_", "badges-only");
        using var b = new Child("badges", folder.Path, "b_", "badges-only");
        Assert.True(a.WaitFor(l => l.Count > 0) && b.WaitFor(l => l.Count > 0), "a writer never reported");
        // Both write at once for a while, then die mid-write.
        Thread.Sleep(2500);
        a.Kill();
        b.Kill();

        var pages = Badges(folder.File("Badges.json"));
        var verses = Badges(folder.File("BadgesText.json"));
        foreach (var (child, prefix) in new[] { (a, "a_"), (b, "b_") })
        {
            // Only reported rounds are held against the files: round 7 of the first writer demands
            // a_page7 and a_verse7. A round cut off before its line was printed promises nothing.
            var rounds = Rounds(child);
            // With hardly any rounds, the loss checks below would pass without proving much.
            Assert.True(rounds.Count > 10, $"writer {prefix} hardly wrote ({rounds.Count} rounds)");
            var lostPages = rounds.Where(r => !pages.Contains(prefix + "page" + r)).ToList();
            var lostVerses = rounds.Where(r => !verses.Contains(prefix + "verse" + r)).ToList();
            Assert.True(lostPages.Count == 0, $"{lostPages.Count} page badges of {prefix} lost, e.g. {string.Join(", ", lostPages.Take(5))}");
            Assert.True(lostVerses.Count == 0, $"{lostVerses.Count} verse badges of {prefix} lost");
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }

    [Fact]
    public void A_second_program_on_the_folder_finds_it_taken_asks_the_first_forward_and_takes_over_once_it_dies()
    {
        using var folder = new TempFolder();
        using var first = new Child("hold", folder.Path);
        // Without this wait the test could take the lock itself before the child does.
        Assert.True(first.WaitFor(l => l.Contains("held")), "the first program did not take the lock");

        Assert.Null(InstanceLock.TryAcquire(folder.Path, out var busy));
        Assert.True(busy);
        InstanceLock.AskToComeForward(folder.Path);
        Assert.True(first.WaitFor(l => l.Contains("asked"), 10), "the first program was not asked to come forward");

        // A killed program leaves no stale lock behind.
        first.Kill();
        // Tried once with no retry, because Kill returns only after the holder has exited.
        using var second = InstanceLock.TryAcquire(folder.Path, out busy);
        Assert.NotNull(second);
        Assert.False(busy);
    }
}

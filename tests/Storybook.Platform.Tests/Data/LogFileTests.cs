/*
 * Checks the log file on a real folder: it plants an oversized current log and an older one, opens
 * the file, writes one entry through Log, then reads everything back from disk.
 */
using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class LogFileTests
{
    [Fact]
    public void Lines_go_to_the_file_with_control_characters_escaped_and_a_large_file_is_rotated_at_start()
    {
        using var temp = new TempFolder();
        var folder = temp.File("state/storybook-companion");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, LogFile.FileName);
        // Ten ASCII characters over MaxBytes put the file past the limit in bytes too, so opening
        // must rotate it.
        File.WriteAllText(path, new string('x', (int)LogFile.MaxBytes + 10));
        File.WriteAllText(path + ".1", "older run");

        // Log is shared static state, so the marker finds this test's entry whatever else the file
        // receives.
        var marker = Guid.NewGuid().ToString("N");
        using (var file = LogFile.Open(folder))
        {
            Assert.NotNull(file);
            // A code's text that would fake a line of its own and send escapes to a terminal.
            Log.Info($"QR {marker} \"https://a.example/\n[error] fake\u001b[2J\r\"");
        }

        // Each old log moves up one number with its content intact.
        Assert.Equal(new string('x', (int)LogFile.MaxBytes + 10), File.ReadAllText(path + ".1"));
        Assert.Equal("older run", File.ReadAllText(path + ".2"));
        var mine = File.ReadAllLines(path).Where(l => l.Contains(marker)).ToList();
        var line = Assert.Single(mine);
        Assert.Contains("[info] QR " + marker, line);
        Assert.EndsWith("\"https://a.example/\\u000a[error] fake\\u001b[2J\\u000d\"", line);
        Assert.DoesNotContain(File.ReadAllLines(path), l => l.StartsWith("[error] fake"));
    }
}

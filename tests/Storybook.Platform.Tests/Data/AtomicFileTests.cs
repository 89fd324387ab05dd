using System.Text;
using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_whole_file_as_utf8_and_leaves_nothing_beside_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("Badges.json");
        Assert.True(AtomicFile.WriteAllText(path, "{\n  \"Badge\": [\"Genesis 1:27\", \"Ünïcode\"]\n}"));
        Assert.True(AtomicFile.WriteAllText(path, "{\n  \"Badge\": []\n}"));
        Assert.Equal(Encoding.UTF8.GetBytes("{\n  \"Badge\": []\n}"), File.ReadAllBytes(path));
        Assert.True(AtomicFile.WriteAllBytes(path, []));
        Assert.Empty(File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_leftover_from_a_crash_mid_write_does_not_stop_the_next_write()
    {
        using var folder = new TempFolder();
        var path = folder.Write("Badges.json", "old");
        folder.Write(".Badges.json.partial", "half a wri");
        Assert.True(AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_is_logged()
    {
        using var folder = new TempFolder();
        Log.Clear();
        Assert.False(AtomicFile.WriteAllText(folder.File("missing/Badges.json"), "x"));
        // A folder in the target's place cannot be replaced by a file.
        Directory.CreateDirectory(folder.File("taken"));
        Assert.False(AtomicFile.WriteAllText(folder.File("taken"), "x"));
        Assert.True(Directory.Exists(folder.File("taken")));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("could not be written")));
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_under_a_new_name_each_time()
    {
        using var folder = new TempFolder();
        var path = folder.Write("Badges.json", "{broken");
        var first = AtomicFile.KeepAside(path);
        folder.Write("Badges.json", "{broken again");
        var second = AtomicFile.KeepAside(path);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.StartsWith(path + ".broken-", first);
        Assert.StartsWith(path + ".broken-", second);
        Assert.False(File.Exists(path));
        Assert.Equal("{broken", File.ReadAllText(first));
        Assert.Equal("{broken again", File.ReadAllText(second));

        Log.Clear();
        Assert.Null(AtomicFile.KeepAside(path));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error);
    }
}

using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class FoldersTests
{
    const string App = "storybook-companion";

    [Theory]
    [InlineData("Linux", "/data/xdg", "/data/xdg/storybook-companion")]
    [InlineData("Linux", "", "/home/kid/.local/share/storybook-companion")]
    [InlineData("Linux", null, "/home/kid/.local/share/storybook-companion")]
    [InlineData("Linux", "relative/xdg", "/home/kid/.local/share/storybook-companion")]
    [InlineData("MacOS", "/data/xdg", "/home/kid/Library/Application Support/storybook-companion")]
    [InlineData("Windows", null, "/appdata/local/storybook-companion")]
    public void The_data_folder_follows_the_platform(string platform, string? xdg, string expected)
    {
        var path = Folders.PersistentDataPathFor(name => name == "XDG_DATA_HOME" ? xdg : null,
            Enum.Parse<Folders.Platform>(platform), "/home/kid", "/appdata/local", App);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_default_data_folder_is_made_when_missing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        var xdg = temp.File("share");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var path = Folders.DefaultPersistentDataPath(App, out var temporary);
            Assert.False(temporary);
            Assert.Equal(Path.Combine(xdg, "storybook-companion"), path);
            Assert.True(Directory.Exists(path));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), Folders.DefaultAssetsPath());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_fresh_private_folder_never_a_shared_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        var xdg = temp.File("share");
        Directory.CreateDirectory(xdg);
        File.WriteAllText(Path.Combine(xdg, "storybook-companion"), "a file where the folder should be");
        // Another user could have made the old shared fallback beforehand; it must not be used.
        var shared = Path.Combine(Path.GetTempPath(), "storybook-companion");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var made = new List<string>();
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            for (int i = 0; i < 2; i++)
            {
                var path = Folders.DefaultPersistentDataPath(App, out var temporary);
                made.Add(path);
                Assert.True(temporary);
                Assert.NotEqual(shared, path);
                Assert.True(Directory.Exists(path));
                Assert.Empty(Directory.GetFileSystemEntries(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
            }
            Assert.NotEqual(made[0], made[1]); // made fresh each time
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            foreach (var m in made) Directory.Delete(m, recursive: true);
        }
    }

    [Theory]
    [InlineData("/state/xdg", "/state/xdg/storybook-companion")]
    [InlineData(null, "/home/kid/.local/state/storybook-companion")]
    [InlineData("relative", "/home/kid/.local/state/storybook-companion")]
    public void The_log_folder_is_the_users_state_folder(string? xdg, string expected)
    {
        Assert.Equal(expected, Folders.StatePathFor(n => n == "XDG_STATE_HOME" ? xdg : null, "/home/kid", App));
    }
}

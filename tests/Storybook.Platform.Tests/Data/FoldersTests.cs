using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class FoldersTests
{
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
            Enum.Parse<Folders.Platform>(platform), "/home/kid", "/appdata/local");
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
            var path = Folders.DefaultPersistentDataPath(out var temporary);
            Assert.False(temporary);
            Assert.Equal(Path.Combine(xdg, "storybook-companion"), path);
            Assert.True(Directory.Exists(path));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), Folders.DefaultAssetsPath());
    }
}

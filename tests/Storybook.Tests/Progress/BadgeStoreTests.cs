/*
 * Tests three badge stores, each keeping a list of names in its own JSON file under the host's
 * data path. HostWithMenu registers one scene that carries the stores and one that carries none.
 * Loading a scene replaces the stores, so reloading the menu is how a test makes them read their
 * files again and proves that something reached the disk. Stores are reached through a static
 * instance, which has to be fetched afresh after each load.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Progress;
using Xunit;

namespace Storybook.Tests.Progress;

public class BadgeStoreTests
{
    static HeadlessHost HostWithMenu()
    {
        // The host is returned alive and the caller disposes it. Scenes are registered as
        // builders, so each load makes new store components.
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("MainMenu", () =>
        {
            var stores = new GameObject("Badges");
            stores.AddComponent<LoadBadges>();
            stores.AddComponent<LoadBadgesText>();
            stores.AddComponent<LoadBadgesNew>();
        });
        host.Engine.Scenes.Register("Empty", () => new GameObject("nothing"));
        return host;
    }

    /// <summary>
    /// Names are passed with a leading slash and simply joined on: Path.Combine would take such a
    /// name as rooted and drop the data path.
    /// </summary>
    static string FileOf(HeadlessHost host, string name) => host.DataPath + name;

    [Fact]
    public void A_first_start_has_no_badges_and_writes_no_file_until_one_is_added()
    {
        using var host = HostWithMenu();
        host.Load("MainMenu");
        Assert.Equal(0, LoadBadges.instance!.NumberOfBadges());
        Assert.False(LoadBadges.instance.BadgeCheck("Page_01"));
        Assert.False(LoadBadgesText.instance!.BadgeCheck("Genesis 1:1"));
        Assert.Equal(100, LoadBadgesText.instance.levelCount);
        // Starting up and asking about badges must not create files; only a change to the list
        // may.
        Assert.False(File.Exists(FileOf(host, "/Badges.json")));
        Assert.False(File.Exists(FileOf(host, "/BadgesText.json")));
        Assert.False(File.Exists(FileOf(host, "/BadgesNew.json")));
    }

    [Fact]
    public void Badges_survive_scene_loads_and_each_store_keeps_its_own_file()
    {
        using var host = HostWithMenu();
        host.Load("MainMenu");
        LoadBadges.instance!.AddToBadgeList("Page_Creation");
        // The same badge is added twice on purpose: three adds must leave two badges, in the order
        // they were first earned.
        LoadBadges.instance.AddToBadgeList("Page_Creation");
        LoadBadges.instance.AddToBadgeList("Page_Noah");
        LoadBadgesText.instance!.AddToBadgeList("Genesis 1:27");

        host.Load("Empty");
        Assert.Null(LoadBadges.instance); // a scene without a store has none
        Assert.Null(LoadBadgesText.instance);

        host.Load("MainMenu");
        var pages = LoadBadges.instance!;
        Assert.Equal(2, pages.NumberOfBadges());
        Assert.Equal(["Page_Creation", "Page_Noah"], pages.BadgeList.Badge);
        Assert.False(pages.BadgeCheck("Genesis 1:27")); // a verse never counts as a page
        Assert.False(pages.BadgeCheck("page_noah")); // exact match only
        Assert.True(LoadBadgesText.instance!.BadgeCheck("Genesis 1:27"));
        Assert.Empty(LoadBadgesNew.instance!.BadgeList.Badge);

        pages.ClearBadges();
        // Loading again shows that the clearing was saved, not just done in memory. The file
        // stays, holding an empty list, instead of being deleted.
        host.Load("MainMenu");
        Assert.Equal(0, LoadBadges.instance!.NumberOfBadges());
        Assert.Equal("{\n  \"Badge\": []\n}", File.ReadAllText(FileOf(host, "/Badges.json")));
        Assert.True(LoadBadgesText.instance!.BadgeCheck("Genesis 1:27")); // the reset leaves the verses
    }

    [Fact]
    public void The_file_is_indented_UTF8_json_with_the_one_key_Badge()
    {
        using var host = HostWithMenu();
        host.Load("MainMenu");
        var verses = LoadBadgesText.instance!;
        verses.AddToBadgeList("Genesis 1:27");
        verses.AddToBadgeList("Exodus 20:12");
        verses.AddToBadgeList("Psalm 23:1 “é”");

        // Read as raw bytes because ReadAllText would silently strip a byte order mark.
        var bytes = File.ReadAllBytes(FileOf(host, "/BadgesText.json"));
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..]); // no byte order mark
        Assert.Equal(
            "{\n  \"Badge\": [\n    \"Genesis 1:27\",\n    \"Exodus 20:12\",\n    \"Psalm 23:1 “é”\"\n  ]\n}",
            System.Text.Encoding.UTF8.GetString(bytes));
        // A leftover *.partial file would mean a save had not cleaned up after itself.
        Assert.Empty(Directory.GetFiles(host.DataPath, "*.partial", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{ \"Badge\": [\"Page_1\", ")]            // cut off
    [InlineData("{ \"Pages\": [\"Page_1\"] }")]           // no "Badge"
    [InlineData("{ \"Badge\": \"Page_1\" }")]             // not a list
    [InlineData("{ \"Badge\": [1, 2] }")]                 // not text
    [InlineData("[\"Page_1\"]")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_the_set_starts_empty(string content)
    {
        using var host = HostWithMenu();
        var path = FileOf(host, "/Badges.json");
        // The damaged file has to be there before the menu loads, since that is when the store
        // reads it. An empty file counts as damaged too, unlike a missing one, which is a normal
        // first start.
        File.WriteAllText(path, content);
        Log.Clear();

        host.Load("MainMenu");

        Assert.Equal(0, LoadBadges.instance!.NumberOfBadges());
        Assert.True(Log.Contains("/Badges.json", LogLevel.Warning));
        Assert.False(File.Exists(path));
        // The end of the kept file's name varies, hence the wildcard; Assert.Single also fails if
        // more than one copy was made.
        var aside = Assert.Single(Directory.GetFiles(host.DataPath, "Badges.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        LoadBadges.instance.AddToBadgeList("Page_2"); // a fresh file takes its place
        host.Load("MainMenu");
        Assert.Equal(["Page_2"], LoadBadges.instance!.BadgeList.Badge);
        // Saving new badges must leave the kept copy exactly as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }
}

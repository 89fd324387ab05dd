/*
 * Checks the menu's progress bar, level text and badge stars against the two badge stores, using a
 * small menu scene built by hand in a headless host. The host tests load the scene once so that
 * the stores' static instances exist, add badges through them, then load it again so that a newly
 * built menu starts with those badges earned. They step one frame before reading anything. The
 * menu is looked up afresh at each use, so the helpers follow the reload. The level table needs no
 * host, as it calls a static method directly.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Progress;
using Xunit;

namespace Storybook.Tests.Progress;

public class ProgressDisplayTests
{
    /// <summary>
    /// The stars share these two instances, since the tests compare sprites by reference with
    /// Assert.Same and not by name or size.
    /// </summary>
    static readonly Texture2D White = new(1, 1, "white"), Blue = new(1, 1, "blue");

    /// <summary>A menu with the bar, the panel, two page stars and three verse stars.</summary>
    static void BuildMenu()
    {
        var stores = new GameObject("Badges");
        stores.AddComponent<LoadBadges>();
        stores.AddComponent<LoadBadgesText>();
        var canvas = Ui.Canvas("Canvas");
        var menu = canvas.gameObject.AddComponent<MenuMaster>();
        menu.ProgBar = Ui.Panel(canvas.transform, "ProgBar", Color.Blue);
        menu.ProgBarText = Ui.Label(canvas.transform, "ProgBarText", "", 40, Color.Black);
        menu.levelText = Ui.Label(canvas.transform, "Level", "", 40, Color.Black);
        menu.gameBtn = new GameObject("GameButton", isInterface: true);
        menu.gameBtn.transform.SetParent(canvas.transform);
        var panel = Ui.Panel(canvas.transform, "ProgressMenu", Color.White);
        menu.ProgressMenu = panel.rectTransform;
        menu.grayback = Ui.Panel(canvas.transform, "grayback", new Color(0, 0, 0, 0.5f)).gameObject;
        // Starts hidden, so finding it active after ProgressBtnOpen shows that the call turned it
        // on.
        menu.grayback.SetActive(false);
        var reset = new GameObject("Reset", isInterface: true);
        reset.transform.SetParent(panel.transform);
        reset.AddComponent<ClearProgress>();
        foreach (var page in new[] { "Page_Creation", "Page_Noah" }) Star<BadgeStar>(reset.transform, page);
        foreach (var verse in new[] { "Genesis 1:1", "John 3:16", "Psalm 23:1" }) Star<BadgeStarText>(reset.transform, verse);
    }

    /// <summary>
    /// The badge name is also the object's name, which is how SpriteOf finds the star again.
    /// </summary>
    static void Star<T>(Transform parent, string badge) where T : Component, new()
    {
        var go = new GameObject(badge, isInterface: true);
        go.transform.SetParent(parent);
        var image = go.AddComponent<Image>();
        // Starts blue, so a white sprite seen later must have been set by the star's own code or
        // by the reset.
        image.sprite = Blue;
        var star = go.AddComponent<T>();
        switch (star)
        {
            case BadgeStar s: s.Star = go; s.WhiteStar = White; s.BlueStar = Blue; break;
            case BadgeStarText t: t.Star = go; t.WhiteStar = White; t.BlueStar = Blue; break;
        }
        // The reset test expects this star to be white too, so a reset that reached only active
        // stars would fail there.
        if (badge == "Page_Noah") go.SetActive(false); // a star on a closed page of the panel
    }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("MainMenu", BuildMenu);
        return host;
    }

    static MenuMaster Menu => GameObject.FindObjectOfType<MenuMaster>()!;
    /// <summary>
    /// Inactive objects are included because Page_Noah is switched off. First throws if no image
    /// has that name, so a misspelt name fails loudly.
    /// </summary>
    static Texture2D? SpriteOf(string name) => GameObject.FindObjectsOfType<Image>(includeInactive: true).First(i => i.gameObject.name == name).sprite;

    /// <summary>
    /// The expected width is 442 * pages / 146, so 73 pages, half of them, give 221. barTargets is
    /// what is still missing: 146 - 73 = 73.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(73, 221f)]
    [InlineData(146, 442f)]
    public void The_bar_is_442_wide_for_all_146_pages(int pages, float width)
    {
        using var host = Host();
        host.Load("MainMenu");
        // These names belong to no star in the scene. The bar goes by the number of distinct
        // badges, so made-up ones will do.
        for (int i = 0; i < pages; i++) LoadBadges.instance!.AddToBadgeList("Page_" + i);
        host.Load("MainMenu");
        host.Step();
        Assert.Equal(width, Menu.ProgBar!.rectTransform!.sizeDelta.X, 3);
        Assert.Equal(74f, Menu.ProgBar.rectTransform!.sizeDelta.Y);
        Assert.Equal(pages + "/146", Menu.ProgBarText!.text);
        Assert.Equal(146 - pages, Menu.barTargets);
    }

    /// <summary>
    /// The rows fit count / 10 + 1 in whole numbers, held between 1 and 10: 37 gives 3 + 1 = 4,
    /// while 100 would give 11 and stays at 10. Rows on both sides of a step (9 and 10, 89 and 90)
    /// catch a boundary that is off by one.
    /// </summary>
    [Theory]
    [InlineData(-5, "Level 1")]
    [InlineData(9, "Level 1")]
    [InlineData(10, "Level 2")]
    [InlineData(37, "Level 4")]
    [InlineData(89, "Level 9")]
    [InlineData(90, "Level 10")]
    [InlineData(100, "Level 10")]
    public void Level_table(int count, string text) => Assert.Equal(text, MenuMaster.LevelText(count));

    [Fact]
    public void Stars_show_what_is_earned_unearned_verses_lower_the_level_and_the_reset_clears_pages_only_at_once()
    {
        using var host = Host();
        host.Load("MainMenu");
        LoadBadges.instance!.AddToBadgeList("Page_Creation");
        LoadBadgesText.instance!.AddToBadgeList("John 3:16");
        // Stored before the second load, so that the menu being built finds it already set.
        Settings.SetInt("gameBtnStatus", 1);
        host.Load("MainMenu");
        host.Step();
        Assert.True(Menu.gameBtn!.activeSelf);
        Assert.Same(Blue, SpriteOf("Page_Creation"));
        Assert.Same(Blue, SpriteOf("John 3:16"));
        Assert.Same(White, SpriteOf("Genesis 1:1"));
        // Two of the three verses are unearned, and 98 is 100 less one for each. By the level
        // table 98 still gives Level 10, as expected below.
        Assert.Equal(98, LoadBadgesText.instance!.levelCount);

        Menu.ProgressBtnOpen();
        Assert.True(Menu.grayback!.activeSelf);
        Assert.Equal("Level 10", Menu.levelText!.text);
        float h = Menu.rectTransform!.Size.Y;
        // Long enough for the panel's slide to end. The resting place depends on the menu's
        // height: at 1000 it would be 600 when open and -400 when closed.
        host.StepSeconds(1.3f);
        Assert.Equal(h * 0.5f + 100f, Menu.ProgressMenu!.anchoredPosition.Y, 2);

        // The reset clears the pages; the verse kept in its file keeps its star, and the bar shows the reset at once.
        GameObject.FindObjectOfType<ClearProgress>()!.ProgressBtn();
        // No frame is stepped between the reset and these checks, so ProgressBtn itself has to
        // update the store, the stars and the bar before it returns.
        Assert.Equal(0, LoadBadges.instance!.NumberOfBadges());
        Assert.All(new[] { "Page_Creation", "Page_Noah", "Genesis 1:1" }, n => Assert.Same(White, SpriteOf(n)));
        Assert.Same(Blue, SpriteOf("John 3:16"));
        Assert.Equal("0/146", Menu.ProgBarText!.text);
        Assert.Equal(0f, Menu.ProgBar!.rectTransform!.sizeDelta.X);
        // Read from disk and not from the store, to show that the reset left the saved verses
        // alone as well.
        Assert.Contains("John 3:16", File.ReadAllText(host.DataPath + "/BadgesText.json"));

        Menu.ProgressBtnClose();
        Assert.False(Menu.grayback!.activeSelf);
        host.StepSeconds(0.7f);
        Assert.Equal(h * -0.5f + 100f, Menu.ProgressMenu!.anchoredPosition.Y, 2);
    }
}

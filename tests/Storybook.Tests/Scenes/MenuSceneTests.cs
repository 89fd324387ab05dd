/*
 * Checks the menu and progress scenes against the badge files and settings they are built from,
 * and the start of the shell's scenes in general. Badge files are written before a scene loads,
 * because stars, bar and level are read from there. Page badges fill the bar, out of 12, while
 * verse badges alone decide the level. Taps then go through a SceneDriver, and the tests compare
 * sprites, texts and positions with what was stored. Steps after loads and taps leave time for
 * fades and sliding panels.
 */
using System.Diagnostics;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>The menu and progress scenes as built: stars, level, reset, switch, product pages, fade panel.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Inactive objects are searched too, since the stars are checked while their panel is still
    /// closed. A star's object bears the name of its badge, and Single fails on a duplicate.
    /// </summary>
    static Image StarImage(string badge) =>
        GameObject.FindObjectsOfType<Image>(includeInactive: true).Single(i => i.gameObject.name == badge);

    [Fact]
    public void The_stars_panel_has_a_star_per_book_page_and_per_catalogue_verse_showing_what_is_earned()
    {
        using var d = new SceneDriver();
        // One page and two verses are earned, so both kinds of star have a gold and an empty
        // example to compare.
        File.WriteAllText(d.Host.DataPath + "/Badges.json", """{ "Badge": [ "Page02_Noah" ] }""");
        File.WriteAllText(d.Host.DataPath + "/BadgesText.json", """{ "Badge": [ "John 3:16", "Psalm 23:1" ] }""");
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);

        var pageStars = GameObject.FindObjectsOfType<BadgeStar>(includeInactive: true).Select(s => s.gameObject.name).ToList();
        var verseStars = GameObject.FindObjectsOfType<BadgeStarText>(includeInactive: true).Select(s => s.gameObject.name).ToList();
        // The page stars must also stand in book order, as the two lists are compared item by
        // item.
        Assert.Equal(BookPages.TargetNames, pageStars);
        // grouped by game on the panel, so compared as sets
        Assert.Equal(ScriptureManager.LoadCatalogue().scriptures.Select(s => s.reference!).Order(), verseStars.Order());
        Assert.Equal(verseStars.Count, verseStars.Distinct().Count());
        Assert.Equal(12, BookPages.All.Select(p => p.TargetName).Distinct().Count());

        Assert.Same(SceneArt.GoldStar, StarImage("Page02_Noah").sprite);
        Assert.Same(SceneArt.EmptyStar, StarImage("Page01_Creation").sprite);
        Assert.Same(SceneArt.GoldStar, StarImage("John 3:16").sprite);
        Assert.Same(SceneArt.EmptyStar, StarImage("Genesis 1:1").sprite);
        Assert.Equal("1/12", d.Shown("ProgBarText").GetComponent<Text>()!.text);
        // One page of 12 fills a twelfth of the bar.
        Assert.Equal(MenuMaster.BarWidth / 12, d.Shown("ProgBar").rectTransform!.sizeDelta.X, 3);

        // Two verses earned of 36 is still the first level.
        d.Tap("StarsButton");
        d.Host.StepSeconds(1.3f);
        Assert.Equal("Level 1", d.Shown("levelText").GetComponent<Text>()!.text);
        var panel = d.Shown("ProgressMenu").rectTransform!;
        // The open panel rests 100 past half the screen's height: 1920 * 0.5 + 100 = 1060.
        Assert.Equal(1920 * 0.5f + 100, panel.anchoredPosition.Y, 1);
        Assert.True(panel.CanvasRect.yMax <= 1920 && panel.CanvasRect.y >= 0, $"panel at {panel.CanvasRect}");

        // The reset asks the grown-ups first, saying what it clears; cancelled, the stars stay; answered, the page
        // stars only are cleared, and the bar shows it at once.
        d.Tap("ResetButton");
        Assert.Contains("page stars", d.Shown("What", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        Assert.Contains("verse stars stay", d.Shown("What", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        // Cancelling comes first: the gold star still there shows that the reset waits for the
        // answer.
        d.Tap("CancelButton", GrownUpGateDialog.ObjectName);
        Assert.Same(SceneArt.GoldStar, StarImage("Page02_Noah").sprite);
        d.Tap("ResetButton");
        Storybook.Tests.Shell.GrownUpGateTests.Answer(d, GameObject.FindObjectOfType<GrownUpGate>()!);
        Assert.Same(SceneArt.EmptyStar, StarImage("Page02_Noah").sprite);
        Assert.Same(SceneArt.GoldStar, StarImage("John 3:16").sprite);
        Assert.Equal("0/12", d.Shown("ProgBarText").GetComponent<Text>()!.text);
        Assert.Equal(0f, d.Shown("ProgBar").rectTransform!.sizeDelta.X);
        Assert.Equal("Level 1", d.Shown("levelText").GetComponent<Text>()!.text);
        // The reset leaves a valid file with an empty Badge list rather than removing it.
        Assert.Empty(JsonDocument.Parse(File.ReadAllText(d.Host.DataPath + "/Badges.json")).RootElement.GetProperty("Badge").EnumerateArray());
        Assert.Contains("John 3:16", File.ReadAllText(d.Host.DataPath + "/BadgesText.json"));

        d.Tap("CloseButton", "ProgressMenu");
        d.Host.StepSeconds(0.7f);
        Assert.False(d.IsShown("grayback"));
        Assert.True(panel.CanvasRect.yMax <= 0, "the closed panel is out of view");
    }

    /// <summary>
    /// The cases fit level 1 plus one for every four whole verses: 3 gives 1, 4 gives 2, 18 gives 1
    /// + 4 = 5, 35 gives 9 and 36 gives 10. Page counts vary alongside to show that they move only
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/12", "Level 1")]
    [InlineData(6, 3, "6/12", "Level 1")]
    [InlineData(1, 4, "1/12", "Level 2")]
    [InlineData(11, 18, "11/12", "Level 5")]
    [InlineData(12, 35, "12/12", "Level 9")]
    [InlineData(12, 36, "12/12", "Level 10")]
    public void The_whole_book_fills_the_bar_and_every_verse_played_reaches_the_top_level(int pages, int verses, string count, string level)
    {
        using var d = new SceneDriver();
        var catalogue = ScriptureManager.LoadCatalogue().scriptures.Select(s => s.reference!).Distinct().ToList();
        // Pins the catalogue's size, because the expected levels rest on it: with fewer verses,
        // Take would quietly return less than a case asks for.
        Assert.Equal(36, catalogue.Count);
        File.WriteAllText(d.Host.DataPath + "/Badges.json", JsonSerializer.Serialize(new { Badge = BookPages.TargetNames.Take(pages).ToArray() }));
        File.WriteAllText(d.Host.DataPath + "/BadgesText.json", JsonSerializer.Serialize(new { Badge = catalogue.Take(verses).ToArray() }));
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        Assert.Equal(count, d.Shown("ProgBarText").GetComponent<Text>()!.text);
        Assert.Equal(MenuMaster.BarWidth * pages / 12, d.Shown("ProgBar").rectTransform!.sizeDelta.X, 2);
        d.Tap("StarsButton");
        d.Host.StepSeconds(1.3f);
        Assert.Equal(level, d.Shown("levelText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_switch_turns_the_introduction_off_and_on_and_the_products_open_their_pages()
    {
        using var d = new SceneDriver();
        var opened = new List<string>();
        // Replaces the launcher, so addresses are recorded and no browser starts. Returning true
        // reports a successful launch to the caller.
        Browser.Launcher = psi => { opened.Add(string.Join(" ", psi.ArgumentList)); return true; };
        try
        {
            d.Host.Load(MainMenuScene.Name);
            d.Host.StepSeconds(1.2f);
            // Nothing has been stored by this test yet, so this is the value a first visit leaves:
            // the introduction is on.
            Assert.Equal("true", Settings.GetString("enableTutorial"));
            var switchImage = d.Shown("TutorialSwitch").GetComponent<Image>()!;
            Assert.Same(SceneArt.Switch(true), switchImage.sprite);
            d.Tap("TutorialSwitch");
            Assert.Equal("false", Settings.GetString("enableTutorial"));
            Assert.Same(SceneArt.Switch(false), switchImage.sprite);

            // A later visit shows the stored state.
            d.Host.Load(MainMenuScene.Name);
            d.Host.StepSeconds(1.2f);
            Assert.Same(SceneArt.Switch(false), d.Shown("TutorialSwitch").GetComponent<Image>()!.sprite);
            d.Tap("TutorialSwitch");
            Assert.Equal("true", Settings.GetString("enableTutorial"));

            d.Tap("ProductsButton");
            for (int n = 1; n <= 5; n++)
            {
                d.Tap("Product" + n);
                // Each product is held back by the grown-ups' question, which has to be answered
                // anew for every one.
                Storybook.Tests.Shell.GrownUpGateTests.Answer(d, GameObject.FindObjectOfType<GrownUpGate>()!);
            }
            Assert.Equal(5, opened.Count);
            // The arguments were joined with spaces, so the last piece is the address, whatever
            // options stand before it.
            Assert.All(opened, a => Assert.StartsWith("https://", a.Split(' ')[^1]));
            Assert.Equal(5, opened.Distinct().Count());
            Assert.Equal("Storybook Bible (gift edition)", d.Shown("Text", "Product1").GetComponent<Text>()!.text);
            d.Tap("CloseButton", "ProductPage");
            Assert.False(d.IsShown("ProductPage"));
        }
        finally { Browser.ResetLauncher(); }
    }

    [Fact]
    public void The_progress_scene_slides_the_stars_in_and_leads_back_to_the_menu()
    {
        using var d = new SceneDriver();
        // Twelve earned verses make 1 + 12 / 4 = level 4. The file must be there before the scene
        // loads.
        File.WriteAllText(d.Host.DataPath + "/BadgesText.json",
            JsonSerializer.Serialize(new { Badge = ScriptureManager.LoadCatalogue().scriptures.Select(s => s.reference).Take(12).ToArray() }));
        d.Host.Load(ProgressScene.Name);
        d.Host.StepSeconds(1.5f);
        Assert.True(d.IsShown("grayback"));
        Assert.Equal("Level 4", d.Shown("levelText").GetComponent<Text>()!.text); // 12 of 36 verses
        d.Tap("CloseButton", "ProgressMenu");
        d.WaitFor(MainMenuScene.Name);
    }

    [Theory]
    [InlineData("Startup")]
    [InlineData("Introduction")]
    [InlineData("MainMenu")]
    [InlineData("Progress")]
    [InlineData("AR_Text")]
    public void Every_scene_is_portrait_fades_in_from_black_and_has_one_audio_manager(string scene)
    {
        // The window is wider than it is high, so portrait has to come from the scene and not from
        // the window's shape.
        using var d = new SceneDriver(width: 1920, height: 1080);
        // Emptied before the load, so that errors found at the end belong to this scene.
        Log.Clear();
        d.Host.Load(scene);
        Assert.Equal(ScreenOrientation.Portrait, d.Host.Engine.Screen.orientation);
        // Looked up before any frame is stepped, while the panel still covers the scene.
        // FirstOrDefault allows for the startup scene, of which no fade is asked.
        var panel = d.Host.Engine.AllObjects().FirstOrDefault(g => g.name == "FadePanel");
        if (scene != StartupScene.Name)
        {
            Assert.NotNull(panel);
            var image = panel!.GetComponent<Image>()!;
            Assert.Same(SceneArt.Black, image.sprite);
            // The picture itself must be opaque black; a see-through one would let the scene show
            // before the fade.
            Assert.Equal(new Color(0, 0, 0, 1), image.sprite!.GetPixel(0, 0));
            d.Host.StepSeconds(1.2f);
            Assert.False(panel.activeSelf);
        }
        d.Host.Step(3);
        // Single fails on none as well as on two, so a scene that adds a second audio manager is
        // caught here.
        Assert.Single(d.Host.Engine.AllObjects(), g => g.name == "AudioControllerMain(Clone)");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}

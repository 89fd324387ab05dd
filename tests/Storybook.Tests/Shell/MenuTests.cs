/*
 * Tests the introduction's skip rule, the tutorial switch, the weekly plan and the product links,
 * each on a headless host. The introduction and the menu are linked by the "enableTutorial"
 * setting: the introduction reads it to stay or move on, and the menu's switch stores and flips
 * it. Tests write settings before they load a scene, because the components act on them as it
 * starts. The plan and product tests register no scenes and add their component to a bare object.
 */
using System.Diagnostics;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// Assert.Same compares these by reference, so tests can tell which one is shown although all
    /// have the same size.
    /// </summary>
    static readonly Texture2D OnPicture = new(4, 4, "on"), OffPicture = new(4, 4, "off"), ScenePicture = new(4, 4, "scene");

    /// <summary>The introduction scene (fade panel, navigation and skip rule on one object) and a menu with the switch.</summary>
    static (HeadlessHost host, List<string> loads) Host()
    {
        var host = new HeadlessHost();
        var loads = new List<string>();
        host.Engine.Scenes.Register("Introduction", () =>
        {
            loads.Add("Introduction");
            var canvas = Ui.Canvas();
            var panel = Ui.Panel(canvas.transform, "FadePanel", Color.White);
            var skip = Ui.Panel(canvas.transform, "SkipPanel", Color.White);
            var go = new GameObject("Introduction");
            var fade = go.AddComponent<FadeManager>();
            fade.fadePanel = panel.gameObject;
            go.AddComponent<SceneNavigation>().fadeManager = fade;
            // Only the skip panel is handed over; the fade and the navigation are on the same
            // object, as the skip rule's test needs for its switch to the menu.
            go.AddComponent<instructionControl>().skipPanel = skip.gameObject;
        });
        host.Engine.Scenes.Register("MainMenu", () =>
        {
            loads.Add("MainMenu");
            var canvas = Ui.Canvas();
            // The button starts with a picture that is neither on nor off, so a test can see
            // whether the component has changed it.
            var button = Ui.Picture(canvas.transform, "TutorialSwitch", ScenePicture, default, new(200, 100));
            var setting = button.gameObject.AddComponent<TutorialSetting>();
            setting.boolButton = button.gameObject;
            setting.isTrueSprite = OnPicture;
            setting.isFalseSprite = OffPicture;
        });
        // Nothing is loaded yet, which lets each test store its settings first.
        return (host, loads);
    }

    static TutorialSetting Switch => GameObject.FindObjectOfType<TutorialSetting>()!;
    static Texture2D? Shown => Switch.boolButton!.GetComponent<Image>()!.sprite;

    [Fact]
    public void First_start_keeps_the_introduction_with_its_skip_panel_hidden_and_the_menu_stores_true()
    {
        var (host, loads) = Host();
        using var _ = host;
        Settings.SetString("currentBook", "Book1");
        host.Load("Introduction");
        // This is as long as the test with the introduction off allows for its switch, so an
        // unwanted switch would show in the list.
        host.StepSeconds(3f);
        Assert.Equal(["Introduction"], loads);
        Assert.False(GameObject.FindObjectOfType<instructionControl>()!.skipPanel!.activeSelf);
        Assert.Equal("", Settings.GetString("currentBook"));
        // The introduction only reads the setting. The missing key counts as on, and it is the
        // menu that first stores "true".
        Assert.False(Settings.HasKey("enableTutorial"));

        host.Load("MainMenu");
        Assert.Equal("true", Settings.GetString("enableTutorial"));
        // When the key was missing, the menu stores the value but leaves the button's picture
        // alone; a stored "true" would show OnPicture, as the click test checks.
        Assert.Same(ScenePicture, Shown);
    }

    [Fact]
    public void With_the_introduction_off_its_scene_fades_to_the_menu()
    {
        var (host, loads) = Host();
        using var _ = host;
        Settings.SetString("enableTutorial", "false");
        Settings.SetString("currentBook", "Book1");
        host.Load("Introduction");
        // No frame has been stepped yet, so the book must be cleared during the load itself, even
        // though this scene is about to be left.
        Assert.Equal("", Settings.GetString("currentBook"));
        Assert.True(host.StepUntil(() => loads.Contains("MainMenu"), 3f));
        Assert.Equal(["Introduction", "MainMenu"], loads);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void Two_clicks_on_the_switch_bring_back_the_first_value_and_picture(string first)
    {
        var (host, _) = Host();
        using var __ = host;
        Settings.SetString("enableTutorial", first);
        host.Load("MainMenu");
        var firstPicture = first == "true" ? OnPicture : OffPicture;
        var otherPicture = first == "true" ? OffPicture : OnPicture;
        Assert.Same(firstPicture, Shown);

        Switch.OnClick();
        host.Step();
        Assert.Equal(first == "true" ? "false" : "true", Settings.GetString("enableTutorial"));
        Assert.Same(otherPicture, Shown);

        Switch.OnClick();
        host.Step();
        Assert.Equal(first, Settings.GetString("enableTutorial"));
        Assert.Same(firstPicture, Shown);
    }

    /// <summary>
    /// Months count from 0 to 11 in year 1 and on from 12 to 23 in year 2. Week 13 of year 1 still
    /// belongs to month 2, and week 14 starts month 3. Weeks 0 and 53 and years 0 and 3 are outside
    /// the plan and must leave the preset 7, which no valid row expects.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 13, 2)]
    [InlineData(1, 14, 3)]
    [InlineData(1, 52, 11)]
    [InlineData(2, 1, 12)]
    [InlineData(2, 49, 23)]
    [InlineData(1, 0, 7)]
    [InlineData(1, 53, 7)]
    [InlineData(0, 5, 7)]
    [InlineData(3, 5, 7)]
    public void A_week_of_the_plan_falls_in_its_month(int year, int week, int month)
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Weekly").AddComponent<MonthlyContent_Manager>();
        manager.monthIndex = 7; // what the scene gave; kept for weeks outside the plan
        Assert.Equal(month, manager.setScripture(year, week));
        Assert.Equal(month, manager.monthIndex);
    }

    [Fact]
    public void The_packaged_plan_has_a_verse_for_every_month_of_two_years_on_the_weeks_it_names()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Weekly").AddComponent<MonthlyContent_Manager>();
        // The document must be set before loadXML, which parses it and fills myNode.
        manager.monthlyVerseData = Resources.LoadText("weeklyContent");
        manager.loadXML();
        var months = manager.myNode!.SelectNodes("monthlyVerse")!.Cast<System.Xml.XmlElement>().ToList();
        Assert.Equal(24, months.Count);
        for (int i = 0; i < months.Count; i++)
        {
            var m = months[i];
            // The index must equal the position in the file, because the loop below uses the
            // position as the month number.
            Assert.Equal(i.ToString(), m.GetAttribute("index"));
            Assert.False(string.IsNullOrWhiteSpace(m["reference"]?.InnerText));
            // The hidden word must stand in the verse with the same spelling and case, as this
            // comparison is exact.
            Assert.Contains(m["verseHiddenWord"]!.InnerText, m["verse"]!.InnerText);
            Assert.True(Enum.TryParse<miniGame>(m.GetAttribute("game"), out _));
            // A value such as "14-17" gives 14 and 17, the first and last week; a single week
            // without a dash would fail below at weeks[1].
            var weeks = m.GetAttribute("weeks").Split('-').Select(int.Parse).ToArray();
            int year = int.Parse(m.GetAttribute("year"));
            // Ties the packaged file to the month rule in setScripture: if either one changes
            // alone, a first or last week lands in another month and this fails.
            Assert.Equal(i, manager.setScripture(year, weeks[0]));
            Assert.Equal(i, manager.setScripture(year, weeks[1]));
        }
    }

    [Fact]
    public void Loading_without_a_document_is_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Weekly").AddComponent<MonthlyContent_Manager>();
        // No document was set, so the call must log an error and return with myNode still null;
        // callers have to expect that null.
        manager.loadXML();
        Assert.Null(manager.myNode);
        Assert.True(Log.Contains("has no weekly content document", LogLevel.Error));
    }

    [Fact]
    public void Each_product_button_opens_its_packaged_page_and_other_numbers_open_nothing()
    {
        using var host = new HeadlessHost();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(host.Engine.Options.AssetsPath, "resources", "productPages.json")));
        // ToDictionary throws on a repeated key, so two pages for the same button fail the test
        // here.
        var expected = doc.RootElement.GetProperty("pages").EnumerateArray()
            .ToDictionary(p => p.GetProperty("button").GetInt32(), p => p.GetProperty("address").GetString()!);
        Assert.Equal([1, 2, 3, 4, 5], expected.Keys.Order());

        var opened = new List<string>();
        // Single throws unless the launch has exactly one argument, so the address must be passed
        // whole and alone.
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList.Single()); return true; };
        // The launcher is static, so it is restored even when an assertion throws.
        try
        {
            var products = new GameObject("Products").AddComponent<OtherGreatProductsScript>();
            // The numbers without a page come first, while the list must still be empty.
            foreach (var n in new[] { 0, 6, -1 }) products.visitWebsite(n);
            Assert.Empty(opened);
            for (int n = 1; n <= 5; n++)
            {
                products.visitWebsite(n);
                Assert.Equal(expected[n], opened.Last());
                Assert.StartsWith("https://", opened.Last());
            }
            Assert.Equal(5, opened.Distinct().Count());
        }
        finally { Browser.ResetLauncher(); }
    }
}

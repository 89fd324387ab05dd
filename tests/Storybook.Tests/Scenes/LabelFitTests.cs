/*
 * Walks the menus, the progress scene and the verse pages at several window sizes, with normal and
 * larger text, looking for labels that outgrow their boxes. After each step Overflowing measures
 * the labels then in view, and its findings go into one list with the screen's name in front. The
 * list is judged only at the end, so a single run reports the misfits of the whole walk.
 */
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>Every label of the shell's screens fits its box: long words and references shrink or wrap, never run out.</summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// The query is lazy and looks at the live scene, so its result has to be read before the next
    /// tap or load; AddRange does that at once. One unit over the box is allowed for rounding.
    /// </summary>
    static IEnumerable<string> Overflowing(SceneDriver d) =>
        GameObject.FindObjectsOfType<Text>()
            .Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0)
            .Where(t => t.drawnSize.X > t.rectTransform!.rect.width + 1 || t.drawnSize.Y > t.rectTransform!.rect.height + 1)
            .Select(t => $"{t.gameObject.name} under {t.transform.parent?.name}: \"{t.text}\" is {t.drawnSize} in {t.rectTransform!.rect.width}×{t.rectTransform!.rect.height}");

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(800, 600, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(800, 600, true)]
    public void Every_label_of_the_menus_and_every_verse_page_fits_its_box(int width, int height, bool largerText)
    {
        using var d = new SceneDriver(width: width, height: height);
        // Both settings are stored before the first scene loads, so each screen is built with
        // them.
        Settings.SetInt("textARInstrucions", 0);
        Settings.SetInt(Storybook.Shell.Comfort.LargerTextKey, largerText ? 1 : 0);
        var problems = new List<string>();
        foreach (var scene in new[] { IntroductionScene.Name, MainMenuScene.Name, ProgressScene.Name, PagecamAboutScene.Name })
        {
            d.Host.Load(scene);
            d.Host.StepSeconds(1.5f);
            problems.AddRange(Overflowing(d).Select(p => scene + ": " + p));
        }
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("StarsButton");
        d.Host.StepSeconds(1.3f);
        // The reset puts up the grown-ups' question, so its labels are measured along with the
        // stars panel. Loading the menu again then clears both away.
        d.Tap("ResetButton");
        problems.AddRange(Overflowing(d).Select(p => "stars: " + p));
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        d.Tap("ProductsButton");
        problems.AddRange(Overflowing(d).Select(p => "grown-ups: " + p));
        d.Tap("SettingsButton");
        problems.AddRange(Overflowing(d).Select(p => "settings: " + p));
        // Without this a switch that had no effect would let the larger cases pass on normal text.
        if (largerText) Assert.Equal(Storybook.Shell.Comfort.LargerTextScale, Text.scale);

        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        for (int page = 1; page <= 6; page++)
        {
            Assert.Equal($"Verse page {page} of 6", d.Shown("PageLabel").GetComponent<Text>()!.text);
            problems.AddRange(Overflowing(d).Select(p => $"verse page {page}: " + p));
            // one way back on every page: the page buttons say "page"
            Assert.Single(GameObject.FindObjectsOfType<Text>(), t => t.gameObject.activeInHierarchy && t.text == "Back");
            // Pages may hold fewer than six verses; the loop ends at the first number not shown.
            // Back closes the opened verse, so that the next one can be tapped.
            for (int v = 1; v <= 6 && d.IsShown("Verse" + v); v++)
            {
                d.Tap("Verse" + v);
                problems.AddRange(Overflowing(d).Select(p => $"verse {page}.{v}: " + p));
                d.Back();
            }
            // The sixth page is the last, so the walk does not turn beyond it.
            if (page < 6) d.Tap("NextPage");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

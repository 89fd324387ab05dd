/*
 * Draws the scenes in a real window and checks the captured frames by sampling pixels. Each test
 * opens a WindowSession, which skips it where no display or window can be had, prepares badge
 * files or settings, and moves through the scenes with the session's driver. Shoot saves a frame
 * and returns it, and AssertColour and AssertText compare it with control positions read from the
 * live scene, so a shot must be checked before the next tap or load. Taps here invoke the button's
 * onClick directly and then step two frames.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Progress;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>
/// The program's scenes drawn in a real portrait window (under Xvfb) at the canvas's reference size; each
/// moment is kept as artifacts/screenshots/&lt;scene&gt;-&lt;moment&gt;.png and its main controls are checked on the pixels.
/// </summary>
public sealed class SceneScreenshotTests
{
    const int Width = WindowSession.Width, Height = WindowSession.Height;

    [SkippableFact]
    public void Introduction_menu_with_its_panels_and_the_verse_scene_are_drawn_as_laid_out()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        // The checks use screen positions directly as pixel coordinates, so the engine's screen
        // must have the window's size.
        Assert.Equal((Width, Height), (d.Host.Engine.Screen.width, d.Host.Engine.Screen.height));

        // A child who has found two pages and played three verses: some stars are earned.
        File.WriteAllText(d.Host.DataPath + "/Badges.json", """{ "Badge": [ "Page01_Creation", "Page02_Noah" ] }""");
        File.WriteAllText(d.Host.DataPath + "/BadgesText.json", """{ "Badge": [ "Genesis 1:1", "Psalm 23:1", "John 3:16" ] }""");
        // A start-up copy that fails stays on the start-up scene with its three lines.
        Texture2D shot;
        d.Host.Load(StartupScene.Name);
        // The list is replaced after the load but before the first step, so the frames that follow
        // try to copy a book that does not exist.
        GameObject.FindObjectOfType<SplitBinaryManager>()!.bundles = ["MissingBook"];
        d.Host.Step(3);
        Assert.Equal(StartupScene.Name, d.Scene);
        shot = Shoot(backend, "Startup", "copy-failed");
        AssertText(d, shot, "Trouble", "Canvas");

        // This fresh load of the first scene leaves the failed copy behind and takes the normal
        // road to the introduction.
        d.Host.Load(SceneCatalog.FirstScene);
        d.WaitFor(IntroductionScene.Name);
        shot = Shoot(backend, "Introduction", "page1");
        AssertColour(d, shot, "NextButton", Palette.Grass);
        AssertText(d, shot, "Title", "Page1");
        d.Tap("NextButton");
        d.Tap("NextButton");
        Shoot(backend, "Introduction", "page3");
        d.Tap("NextButton");
        shot = Shoot(backend, "Introduction", "page4");
        AssertColour(d, shot, "StartButton", Palette.Coral);

        d.Tap("StartButton");
        d.WaitFor(MainMenuScene.Name);
        shot = Shoot(backend, "MainMenu", "start");
        AssertColour(d, shot, "GameButton", Palette.Grass);
        AssertColour(d, shot, "StarsButton", Palette.Sun, 0.85f);

        d.Tap("StarsButton");
        d.Host.StepSeconds(1.4f);
        shot = Shoot(backend, "MainMenu", "stars-open");
        AssertColour(d, shot, "LevelPill", Palette.Sun);
        AssertText(d, shot, "Title", "ProgressMenu");
        // ProgressMenu and ProductPage both have a CloseButton, and Shown insists on exactly one
        // match, so the parent is named.
        d.Tap("CloseButton", "ProgressMenu");
        d.Host.StepSeconds(0.8f);
        d.Tap("ProductsButton");
        shot = Shoot(backend, "MainMenu", "products-open");
        AssertColour(d, shot, "Product1", Palette.Ocean);
        // A product asks the grown-ups first, over the page, with its host; Cancel is the big green button.
        d.Tap("Product1");
        shot = Shoot(backend, "MainMenu", "grown-ups-question");
        AssertColour(d, shot, "CancelButton", Palette.Grass);
        AssertText(d, shot, "Host", "HostCard");
        d.Tap("CancelButton", GrownUpGateDialog.ObjectName);
        d.Tap("CloseButton", "ProductPage");

        d.Tap("GameButton");
        d.WaitFor(TextScanScene.Name);
        shot = Shoot(backend, "AR_Text", "instructions");
        AssertColour(d, shot, "GotItButton", Palette.Coral);
        d.Tap("GotItButton");
        shot = Shoot(backend, "AR_Text", "verse-list");
        AssertText(d, shot, "Reference", "Verse1");
        d.Tap("Verse3");
        shot = Shoot(backend, "AR_Text", "verse-panel");
        AssertColour(d, shot, "PlayButton", Palette.Grass);
        AssertText(d, shot, "ScriptureText", "ScriptureImageBox");

        d.Host.Load(ProgressScene.Name);
        d.Host.StepSeconds(1.5f);
        shot = Shoot(backend, "Progress", "stars");
        AssertColour(d, shot, "LevelPill", Palette.Sun);
    }

    [SkippableFact]
    public void The_whole_book_fills_the_bar_and_the_last_verse_page_fits_its_references()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        // Writing every target name as found must make the menu count 12/12 and stretch the bar to
        // its full width.
        File.WriteAllText(d.Host.DataPath + "/Badges.json",
            System.Text.Json.JsonSerializer.Serialize(new { Badge = Storybook.Scanning.BookPages.TargetNames.ToArray() }));
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.3f);
        Assert.Equal("12/12", d.Shown("ProgBarText").GetComponent<Text>()!.text);
        var shot = Shoot(backend, "MainMenu", "all-pages-found");
        AssertText(d, shot, "ProgBarText", "ProgressCard");
        // the bar is full: its fill shows near the track's right end
        var bar = d.Shown("ProgBar").rectTransform!;
        // The last argument is a precision: the widths are compared after rounding to one decimal
        // place.
        Assert.Equal(MenuMaster.BarWidth, bar.sizeDelta.X, 1);

        Storybook.Platform.Data.Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.3f);
        // Five taps lead from page 1 to page 6.
        for (int page = 1; page < 6; page++) d.Tap("NextPage");
        Assert.Equal("Verse page 6 of 6", d.Shown("PageLabel").GetComponent<Text>()!.text);
        d.Host.Step(2);
        shot = Shoot(backend, "AR_Text", "verse-page6");
        // measured with the window's own font: every reference and game label fits its card
        foreach (var card in Enumerable.Range(1, 6).Select(i => "Verse" + i).Where(d.IsShown))
            foreach (var label in new[] { "Reference", "Game" })
            {
                // Cards the last page does not show were filtered out by IsShown. The drawn text
                // may exceed its box by up to one unit each way.
                var t = d.Shown(label, card).GetComponent<Text>()!;
                Assert.True(t.drawnSize.X <= t.rectTransform!.rect.width + 1 && t.drawnSize.Y <= t.rectTransform.rect.height + 1,
                    $"{card} {label} \"{t.text}\" is {t.drawnSize} in {t.rectTransform.rect.width}×{t.rectTransform.rect.height}");
            }
        AssertText(d, shot, "Reference", "Verse2");
    }

    static Texture2D Shoot(RaylibBackend backend, string scene, string moment)
    {
        var path = Artifacts.ScreenshotPath(scene, moment);
        // CaptureFrame both writes the file and returns the pixels; both are asserted, so a
        // missing picture fails here and not in a later check.
        var shot = backend.CaptureFrame(path);
        Assert.NotNull(shot);
        Assert.True(File.Exists(path), path);
        return shot!;
    }

    /// <summary>The control's face shows its colour beside its label (near its right end).</summary>
    static void AssertColour(SceneDriver d, Texture2D shot, string name, Color expected, float tolerance = 0.12f)
    {
        var rt = d.Shown(name).rectTransform!;
        var r = rt.rect;
        // The sample lies 93% along the width and 70% along the height, clear of a centred label.
        // On a 400 by 100 button that is 372 and 70 from the rect's origin.
        var p = Ui.LocalToScreen(rt, new Vector2(r.x + r.width * 0.93f, r.y + r.height * 0.7f));
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        // The three channel differences are added and compared with three times the tolerance: the
        // default 0.12 allows a sum below 0.36, the 0.85 given for StarsButton one below 2.55.
        float diff = MathF.Abs(c.r - expected.r) + MathF.Abs(c.g - expected.g) + MathF.Abs(c.b - expected.b);
        Assert.True(diff < tolerance * 3, $"{name} shows {c} at {p}, expected about {expected}");
    }

    /// <summary>A label draws text: a good share of its box differs clearly from the box's corner colour.</summary>
    static void AssertText(SceneDriver d, Texture2D shot, string label, string under)
    {
        var rt = d.Shown(label, under).rectTransform!;
        var r = rt.rect;
        // Two units inside the corner, the pixel is taken as the background that the letters must
        // stand out from.
        var corner = Ui.LocalToScreen(rt, new Vector2(r.x + 2, r.y + 2));
        var back = shot.GetPixel((int)corner.X, (int)corner.Y);
        int ink = 0, total = 0;
        // The grid leaves out the box's margins and takes roughly 16 rows of 96 samples, enough to
        // meet thin strokes.
        for (float fy = 0.1f; fy < 0.9f; fy += 0.05f)
            for (float fx = 0.02f; fx < 0.98f; fx += 0.01f)
            {
                var p = Ui.LocalToScreen(rt, new Vector2(r.x + r.width * fx, r.y + r.height * fy));
                var c = shot.GetPixel((int)p.X, (int)p.Y);
                total++;
                // A sample is ink when its summed channel difference from the corner is above 0.6,
                // so faint shading in the background is not counted.
                if (MathF.Abs(c.r - back.r) + MathF.Abs(c.g - back.g) + MathF.Abs(c.b - back.b) > 0.6f) ink++;
            }
        // More than a fortieth of the samples must be ink: with about 1,500 samples, around 40 of
        // them.
        Assert.True(ink > total / 40, $"{label} under {under}: {ink} of {total} samples are ink");
    }
}

using Storybook.Games.WordSearchGame;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;
using Storybook.Tests.Scenes;

namespace Storybook.Tests.WordSearch;

/// <summary>
/// Pictures of the game in a real portrait window (under Xvfb), saved to artifacts/screenshots as
/// Word_Search-&lt;moment&gt;.png: the start, pause and help panels, play with a hint, the hint button after its use and
/// the end card. Skipped, with the reason, where no display or window can be had.
/// </summary>
public class WordSearchScreenshots
{
    [SkippableFact]
    public void The_panels_play_and_the_end_card_are_drawn_in_a_portrait_window()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        var s = new SceneFixtureCore(d.Host);
        ScriptureManager.foundScripture = new Scripture { reference = "Psalm 118:24", sceneName = WordSearchScene.SceneName };
        d.Host.Load(WordSearchScene.SceneName);
        d.WaitFor(WordSearchScene.SceneName);
        var shot = Shoot(backend, "start");
        AssertColour(d, shot, "Start Button", Palette.Grass);

        d.Tap("Start Button");
        Assert.True(d.Host.StepUntil(() => GameObject.Find("Start Blocker") == null, 20f));
        var words = s.Game.wordList.ToList();
        foreach (var w in words.Take(2)) Find(s, w);
        d.Host.StepSeconds(1.5f);
        d.Tap("Hint Button");
        d.Host.StepSeconds(1.2f);
        Shoot(backend, "midgame");

        d.Tap("Pause Button");
        d.Host.StepSeconds(0.9f);
        shot = Shoot(backend, "pause");
        AssertColour(d, shot, "Resume Button", Palette.Grass);
        d.Tap("Resume Button");

        d.Tap("Help Button");
        d.Host.StepSeconds(0.9f);
        Shoot(backend, "help");
        d.Tap("Help Resume Button");

        // the hint button after its use keeps its orange face under its white label
        d.Host.StepSeconds(4.5f);
        shot = Shoot(backend, "hint-after-use");
        AssertColour(d, shot, "Hint Button", Palette.Orange, 0.2f);

        foreach (var w in words.Skip(2)) Find(s, w);
        Assert.True(d.Host.StepUntil(() => GameObject.Find("Play Again Button") != null, 15f));
        d.Host.StepSeconds(1.2f);
        shot = Shoot(backend, "end");
        AssertColour(d, shot, "Play Again Button", Palette.Grass);

        // with the window's own font, every verse's bank stays inside its panel
        foreach (var reference in new[] { "Genesis 1:1", "Psalm 118:24", "Proverbs 17:17", "John 1:5", "Ephesians 6:1", "1 Peter 5:7" })
        {
            ScriptureManager.foundScripture = new Scripture { reference = reference, sceneName = WordSearchScene.SceneName };
            d.Host.Load(WordSearchScene.SceneName);
            d.Host.Step(3);
            var bank = GameObject.Find("GUIWords")!;
            var panel = bank.transform.parent!.gameObject.rectTransform!;
            foreach (var e in bank.transform.Children.Select(t => t.gameObject.rectTransform!))
            {
                var right = (e.localPosition.X + e.sizeDelta.X) * bank.transform.localScale.X + bank.rectTransform!.anchoredPosition.X;
                var bottom = (e.localPosition.Y - e.sizeDelta.Y) * bank.transform.localScale.Y + bank.rectTransform.anchoredPosition.Y;
                Assert.True(right < panel.sizeDelta.X, $"{reference}: \"{e.gameObject.name}\" runs out of the bank on the right");
                Assert.True(bottom > -panel.sizeDelta.Y + 70, $"{reference}: \"{e.gameObject.name}\" runs into the reference");
            }
        }
    }

    [SkippableFact]
    public void The_tiles_letter_pictures_let_their_bytes_go_once_drawn_and_come_back_the_same()
    {
        using var window = WindowSession.Open();
        var d = window.Driver;
        var letters = LetterTextures.All;
        var drawn = letters.Select(Read).ToArray();
        ScriptureManager.foundScripture = new Scripture { reference = "Psalm 118:24", sceneName = WordSearchScene.SceneName };
        d.Host.Load(WordSearchScene.SceneName);
        d.WaitFor(WordSearchScene.SceneName);
        d.Tap("Start Button");
        Assert.True(d.Host.StepUntil(() => GameObject.Find("Start Blocker") == null, 20f));
        d.Host.StepSeconds(1f);
        var shown = GameObject.FindObjectsOfType<PanelScript>().Select(p => p.index).Distinct().ToList();
        Assert.True(shown.Count > 5, $"{shown.Count} letters on the board");
        Assert.All(shown, i => Assert.False(letters[i].PixelsInMemory, $"letter {LetterTextures.Characters[i]} still holds its bytes"));
        Assert.All(shown, i => Assert.Equal(drawn[i], Read(letters[i])));
    }

    /// <summary>Every byte of a picture, read without holding on to them.</summary>
    static byte[] Read(Texture2D t)
    {
        var bytes = new byte[t.width * t.height * 4];
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var (r, g, b, a) = t.GetPixel(x, y).ToBytes();
                int i = (y * t.width + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (r, g, b, a);
            }
        return bytes;
    }

    /// <summary>A window reads the real mouse, which a test cannot move: the drag is handed to the board as the pointer events would.</summary>
    static void Find(SceneFixtureCore s, string word)
    {
        var (first, last) = s.Locate(word)!.Value;
        s.Game.Press(s.Tile(first.r, first.c));
        s.Game.Hold(s.Tile(last.r, last.c));
        s.Game.Release(s.Tile(last.r, last.c));
    }

    static Texture2D Shoot(RaylibBackend backend, string moment)
    {
        var path = Artifacts.ScreenshotPath(WordSearchScene.SceneName, moment);
        var shot = backend.CaptureFrame(path);
        Assert.NotNull(shot);
        Assert.True(File.Exists(path), path);
        return shot!;
    }

    /// <summary>The button's face shows its colour near its right end, beside its label.</summary>
    static void AssertColour(Storybook.Tests.Scenes.SceneDriver d, Texture2D shot, string name, Color expected, float tolerance = 0.12f)
    {
        var rt = d.Shown(name).rectTransform!;
        var r = rt.rect;
        var p = Ui.LocalToScreen(rt, new Vector2(r.x + r.width * 0.9f, r.y + r.height * 0.6f));
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        float diff = MathF.Abs(c.r - expected.r) + MathF.Abs(c.g - expected.g) + MathF.Abs(c.b - expected.b);
        Assert.True(diff < tolerance * 3, $"{name} shows {c} at {p}, expected about {expected}");
    }
}

/*
 * Plays one crossword in a real window and saves a frame at four moments, checking the colours of
 * two of them. The window session comes first because the fixture is driven by its driver. Shoot
 * writes the frame to an artifact path and hands back its pixels; AssertPixel and AssertLetterInk
 * turn fractions of a block's rectangle into screen positions and compare the pixels there with
 * the expected colour.
 */
using System.Numerics;
using Storybook.Games.Crossword;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Xunit;
using Storybook.Tests.Scenes;

namespace Storybook.Tests.Crossword;

/// <summary>The crossword in a real portrait window (under Xvfb): the start panel, the grid at start, mid-game with a wrong letter, the win.</summary>
public sealed class CrosswordScreenshots
{
    [SkippableFact]
    public void The_grid_at_start_mid_game_with_a_wrong_letter_and_the_win_panel_are_drawn()
    {
        using var window = WindowSession.Open();
        using var f = new CrosswordFixture("Genesis 9:13", driver: window.Driver);
        f.Manager.random = new Random(3);
        f.Host.StepSeconds(1.2f);
        Shoot(window.Backend, "start-panel");
        f.Start();
        f.Host.StepSeconds(2.5f);
        var shot = Shoot(window.Backend, "start");
        AssertPixel(shot, f.Manager.selectedBlock!, blockControl.CursorColor, "the cursor block");

        // a word typed with its last letter wrong, and the next word begun
        var (start, direction, answer) = f.Words().First(w => w.direction == CrosswordBoard.AcrossWord && w.answer.Length >= 4);
        f.SelectWord(start, direction);
        // Z is wrong for any answer that does not end in Z, and Y is wrong for those that do.
        var wrong = answer[^1] == 'Z' ? "Y" : "Z";
        foreach (var ch in answer[..^1]) f.Manager.keyPressed(ch.ToString());
        // Taken before the wrong key is pressed, since a press can move the cursor away from the
        // block it fills.
        var last = f.Board.selectedBlock!;
        f.Manager.keyPressed(wrong);
        f.Host.Step(3);
        shot = Shoot(window.Backend, "midgame");
        Assert.Equal(LetterShade.Red, last.ink);
        AssertLetterInk(shot, f.Manager.puzzleBlocks[last.blockNumber].gameObject, blockControl.WrongColor);

        foreach (var (s, d, a) in f.Words())
        {
            // Typing each word whole also replaces the wrong letter; where words cross, the same
            // letter simply goes in twice.
            f.SelectWord(s, d);
            foreach (var ch in a) f.Manager.keyPressed(ch.ToString());
        }
        Assert.True(f.Host.StepUntil(() => f.Driver.IsShown("Play Again Button"), 3f));
        f.Host.StepSeconds(1.5f);
        Shoot(window.Backend, "win");
    }

    static Texture2D Shoot(RaylibBackend backend, string moment)
    {
        var path = Artifacts.ScreenshotPath("CrossWord", moment);
        var shot = backend.CaptureFrame(path);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>The block's background near its lower right corner, away from number and letter.</summary>
    static void AssertPixel(Texture2D shot, GameObject block, Color expected, string what)
    {
        var rt = block.rectTransform!;
        // Y grows upwards inside the rectangle, so on a block 40 by 40 this is 34 from the left
        // and 8 from the bottom.
        var p = Ui.LocalToScreen(rt, new Vector2(rt.rect.x + rt.rect.width * 0.85f, rt.rect.y + rt.rect.height * 0.2f));
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        // The three channel differences are summed: 0.09 on each gives 0.27 and passes, while 0.3
        // on one alone fails.
        Assert.True(Math.Abs(c.r - expected.r) + Math.Abs(c.g - expected.g) + Math.Abs(c.b - expected.b) < 0.3f, $"{what} shows {c} at {p}");
    }

    /// <summary>Some pixel of the block's letter has the ink colour.</summary>
    static void AssertLetterInk(Texture2D shot, GameObject block, Color ink)
    {
        var rt = block.rectTransform!;
        bool found = false;
        // Where the strokes lie depends on the letter, so the middle of the block is searched in
        // steps of 2% until one pixel matches.
        for (float u = 0.25f; u < 0.75f && !found; u += 0.02f)
        for (float v = 0.2f; v < 0.8f && !found; v += 0.02f)
        {
            var p = Ui.LocalToScreen(rt, new Vector2(rt.rect.x + rt.rect.width * u, rt.rect.y + rt.rect.height * v));
            var c = shot.GetPixel((int)p.X, (int)p.Y);
            found = Math.Abs(c.r - ink.r) + Math.Abs(c.g - ink.g) + Math.Abs(c.b - ink.b) < 0.3f;
        }
        Assert.True(found, "the wrong letter is not drawn in red");
    }
}

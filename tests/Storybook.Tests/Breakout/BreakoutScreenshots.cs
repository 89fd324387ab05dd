/*
 * Plays one game in a real window by invoking the buttons' handlers and captures four moments:
 * start, opening, play and end. Each picture comes from Shoot and is then checked by AssertNear,
 * which reads one pixel where a known object should be and compares it with the expected colour.
 * The moments form a chain, since each is reached from the state the one before it left.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Xunit;
using Storybook.Tests.Scenes;

namespace Storybook.Tests.Breakout;

public class BreakoutScreenshots
{
    [SkippableFact]
    public void Start_opening_play_with_a_falling_power_up_and_the_end_card_are_drawn()
    {
        using var w = WindowSession.Open();
        using var s = new BreakoutFixture(BreakoutFixture.Verse("Psalm 119:105", "Your word is a lamp to my feet, and a light for my path."), w.Driver.Host);
        var host = s.Host;
        host.StepSeconds(1.2f);
        var start = Shoot(w, "start");
        AssertNear(start, Storybook.Platform.Interface.Ui.LocalToScreen(GameObject.Find("Start Button")!.rectTransform!, new Vector2(200, 0)), Palette.Grass, 0.3f, "the start button");

        GameObject.Find("Start Button")!.GetComponent<Storybook.Platform.Interface.Button>()!.onClick.Invoke();
        host.StepSeconds(1f);
        var opening = Shoot(w, "opening");
        AssertNear(opening, s.ScreenOf(GameObject.Find("Play Button")!), Palette.Grass, 0.25f, "the PLAY button");

        GameObject.Find("Play Button")!.GetComponent<BreakoutPlayButton>()!.OnClick();
        host.Step();
        GameObject.Find("Start Ball")!.GetComponent<ClickToStartBreakOutGame>()!.OnClick();
        host.StepSeconds(0.7f);
        var template = Storybook.Platform.Data.Resources.Load<GameObject>(BreakoutBoard.ExtraBallTemplate)!;
        // Placed directly, so the picture does not depend on a ball having hit a block that drops
        // one.
        var drop = GameObject.Instantiate(template, new Vector3(BreakoutBoard.WorldX(-8), 0, 4), Quaternion.Identity);
        host.StepSeconds(0.6f);
        var play = Shoot(w, "play-power-up");
        // The position is read with no step since the capture, so it still matches the drawn
        // frame.
        AssertNear(play, s.ScreenOf(drop.transform.position + new Vector3(1.6f, 1.2f, 0.3f)), Color.White, 0.3f, "the falling power-up");

        // every block gone at once, as the last hit would leave them
        foreach (var b in s.Manager.allBlocks)
            foreach (var r in b.GetComponentsInChildren<Renderer>()) r.enabled = false;
        host.FrameTime = 1 / 15f; // the reveal's waits, in fewer drawn frames
        Assert.True(host.StepUntil(() => s.Flow.phase == GamePhase.Ended, 20));
        host.StepSeconds(1.2f);
        var end = Shoot(w, "end");
        var again = GameObject.Find("Play Again Button")!.rectTransform!;
        // The rectangle reaches half its width from the centre, so 0.4 of the width lands inside
        // the button, a tenth of its width from the edge.
        AssertNear(end, Storybook.Platform.Interface.Ui.LocalToScreen(again, again.rect.center + new Vector2(again.rect.width * 0.4f, 0)), Palette.Grass, 0.3f, "play again");
    }

    static Texture2D Shoot(WindowSession w, string moment)
    {
        var path = Artifacts.ScreenshotPath(BreakoutScene.SceneName, moment);
        var shot = w.Backend.CaptureFrame(path);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>
    /// The three channel differences are summed and held against three times the tolerance, so it
    /// is an average per channel: 0.3 allows 0.9 in total, which one channel may use up alone.
    /// Alpha is not compared.
    /// </summary>
    static void AssertNear(Texture2D shot, Vector2 at, Color expected, float tolerance, string what)
    {
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        float diff = MathF.Abs(c.r - expected.r) + MathF.Abs(c.g - expected.g) + MathF.Abs(c.b - expected.b);
        Assert.True(diff < tolerance * 3, $"{what}: {c} at {at}, expected about {expected}");
    }
}

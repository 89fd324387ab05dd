using System.Diagnostics;
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Breakout;

/// <summary>
/// The game in a real window with the real pointer and keys (moved and pressed on the private display by xdotool),
/// as a child would play it: once with the mouse only, once with the keyboard only.
/// </summary>
public class BreakoutWindowPlay
{
    const int Width = 540, Height = 960;

    [SkippableFact]
    public void A_child_plays_with_the_mouse_alone_and_then_with_the_keyboard_alone()
    {
        var xdotool = XDo.Find();
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        using var session = WindowSession.Open(Width, Height);
        var (backend, driver) = (session.Backend, session.Driver);
        var x = new XDo(xdotool!);
        x.FindWindow();
        using var s = new BreakoutFixture(BreakoutFixture.Verse("1 Corinthians 16:14", "Let all that you do be done in love."), driver.Host);
        var host = s.Host;
        host.Step(30);

        // the mouse: Start!, PLAY, GO!, then the paddle follows the pointer under the ball
        x.Move(Ui.LocalToScreen(GameObject.Find("Start Button")!.rectTransform!, GameObject.Find("Start Button")!.rectTransform!.rect.center));
        host.Step(2);
        x.Click(host);
        host.Step(40);
        Assert.Equal(GamePhase.Opening, s.Flow.phase);
        x.Move(s.ScreenOf(GameObject.Find("Play Button")!));
        host.Step(2);
        x.Click(host);
        host.Step(3);
        Assert.Null(GameObject.Find("Play Button"));
        x.Move(s.ScreenOf(GameObject.Find("Start Ball")!));
        host.Step(2);
        x.Click(host);
        host.Step(3);
        Assert.Equal(GameState.Playing, s.Manager.currentState);
        int frames = Follow(s, p => x.Move(p), null, seconds: 8);
        Shoot(backend, "window-mouse");
        Assert.True(s.Manager.allBlocks.Any(b => b.BlockIsDestroyed), "no block broken with the mouse");
        Assert.True(frames > 0);

        // the keyboard: a fresh game, Enter, Space, Enter, then the arrow keys
        host.Load(BreakoutScene.SceneName);
        host.Step(30);
        x.Move(new Vector2(Width - 5, 5)); // the pointer out of the way, still over the window for the keys
        host.Step(2);
        x.Key("Return", host);
        host.Step(40);
        x.Key("space", host);
        host.Step(3);
        x.Key("Return", host);
        host.Step(3);
        Assert.Equal(GameState.Playing, s.Manager.currentState);
        float start = s.Paddle.transform.position.X;
        string? held = null;
        Follow(s, null, want =>
        {
            if (want == held) return;
            if (held != null) x.KeyUp(held);
            if (want != null) x.KeyDown(want);
            held = want;
        }, seconds: 8);
        if (held != null) x.KeyUp(held);
        host.Step(2);
        Shoot(backend, "window-keys");
        Assert.NotEqual(start, s.Paddle.transform.position.X);
        Assert.True(s.Manager.allBlocks.Any(b => b.BlockIsDestroyed), "no block broken with the keys");
        x.Key("Escape", host);
        host.Step(3);
        Assert.Equal(GamePhase.Paused, s.Flow.phase);
        host.Step(50); // the panel grows in
        Shoot(backend, "window-paused");
    }

    /// <summary>Steers under the lowest ball for a while, with the pointer or with the keys.</summary>
    static int Follow(BreakoutFixture s, Action<Vector2>? point, Action<string?>? keys, float seconds)
    {
        int frames = 0;
        var cam = Camera.main!;
        float screenRight = cam.transform.right.X < 0 ? -1 : 1;
        for (float t = 0; t < seconds && s.Manager.currentState == GameState.Playing; t += s.Host.FrameTime, frames++)
        {
            var ball = GameObject.FindObjectsOfType<Ball>().Where(b => b.gameObject.activeInHierarchy).OrderBy(b => b.transform.position.Z).FirstOrDefault();
            if (ball != null)
            {
                var p = ball.transform.position;
                var v = ball.GetComponent<Rigidbody>()!.velocity;
                float target = p.X + (MathF.Abs(v.X) < 6 ? 2.5f * (p.X > 0 ? 1 : -1) : 0);
                point?.Invoke(s.ScreenOf(new Vector3(target, 0, BreakoutBoard.PaddleZ)));
                if (keys != null)
                {
                    float gap = (target - s.Paddle.transform.position.X) * screenRight;
                    keys(gap > 0.8f ? "Right" : gap < -0.8f ? "Left" : null);
                }
            }
            s.Host.Step();
        }
        return frames;
    }

    static void Shoot(RaylibBackend backend, string moment) =>
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(BreakoutScene.SceneName, moment)));
}

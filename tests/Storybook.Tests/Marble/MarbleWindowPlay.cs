using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Marble;

/// <summary>
/// A marble course in a real window with the real keys and pointer of the display (xdotool): the keyboard alone
/// starts the game and rolls the ball the way the arrows point on the screen; the mouse alone, held on the tilt
/// pad, does the same.
/// </summary>
public class MarbleWindowPlay
{
    const int Width = 540, Height = 960;
    const string Scene = "Marble_Madness_2";

    [SkippableFact]
    public void Arrow_keys_and_the_mouse_on_the_pad_roll_the_ball_the_way_they_point_on_the_screen()
    {
        var xdotool = XDo.Find();
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        using var session = WindowSession.Open(Width, Height);
        var (backend, driver) = (session.Backend, session.Driver);
        var x = new XDo(xdotool!);
        x.FindWindow();
        var host = driver.Host;
        SceneCatalog.Register(host.Engine);

        // the keyboard: Enter starts, Right rolls the ball to the right of the screen, Up rolls it up the screen
        host.Load(Scene);
        host.Step(20);
        x.Move(new Vector2(Width - 5, 5));
        x.Key("Return", host);
        host.Step(5);
        Assert.Equal(GamePhase.Playing, GameFlow.Current!.phase);
        var (right, up) = Roll(host, () => x.KeyDown("Right"), () => x.KeyUp("Right"));
        Assert.True(right > 20, $"Right rolled the ball {right:0} to the screen's right");
        (_, up) = Roll(host, () => x.KeyDown("Up"), () => x.KeyUp("Up"));
        Assert.True(up > 20, $"Up rolled the ball {up:0} up the screen");
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(Scene, "window-keys")));

        // the mouse: a fresh course, Start! clicked, then held on the pad's left side
        host.Load(Scene);
        host.Step(20);
        var start = GameObject.Find("Start Button")!.rectTransform!;
        x.Move(Ui.LocalToScreen(start, start.rect.center));
        host.Step(2);
        x.Click(host);
        host.Step(5);
        Assert.Equal(GamePhase.Playing, GameFlow.Current!.phase);
        var pad = GameObject.Find("Tilt Pad")!.rectTransform!;
        var left = Ui.LocalToScreen(pad, pad.rect.center - new Vector2(pad.rect.width * 0.45f, 0));
        x.Move(Ui.LocalToScreen(pad, pad.rect.center));
        host.Step(2);
        (right, _) = Roll(host, () => { x.Run("mousedown", "1"); x.Move(left); }, () => x.Run("mouseup", "1"));
        Assert.True(right < -20, $"holding the pad's left side rolled the ball {right:0} to the screen's right");
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(Scene, "window-mouse")));
    }

    /// <summary>
    /// Holds an input for a second and a half; gives how far the ball rolled towards the screen's right and top, in
    /// hundredths of a unit (the camera follows it, so it stays mid-screen: its roll is read against the camera's axes).
    /// </summary>
    static (float right, float up) Roll(Storybook.Platform.Hosting.HeadlessHost host, Action hold, Action release)
    {
        var ball = GameObject.Find("Ball")!;
        var cam = Camera.main!.transform;
        var before = ball.transform.position;
        hold();
        host.StepSeconds(1.5f);
        release();
        var moved = ball.transform.position - before;
        var screenUp = Vector3.Normalize(cam.up with { Y = 0 });
        host.StepSeconds(1.5f); // let the tilt level out and the ball slow
        return (100 * Vector3.Dot(moved, cam.right), 100 * Vector3.Dot(moved, screenUp));
    }
}

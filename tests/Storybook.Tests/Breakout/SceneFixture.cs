using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Breakout;

/// <summary>The "Breakout" scene in a headless host, played through the simulated pointer and keys.</summary>
internal sealed class BreakoutFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Cues = new();

    public BreakoutFixture(Scripture? verse, HeadlessHost? host = null)
    {
        SlowDown.IsEffectAlreadyInProgress = false;
        ScriptureManager.foundScripture = verse;
        Host = host ?? new HeadlessHost();
        SceneCatalog.Register(Host.Engine);
        Host.Engine.Audio.CuePlayed += Cues.Add;
        Host.Load(BreakoutScene.SceneName);
        Host.Step();
    }

    public static Scripture Verse(string reference, string text) => new() { reference = reference, scrip = text, sceneName = BreakoutScene.SceneName };

    public GameManager Manager => GameObject.FindObjectOfType<GameManager>()!;
    public GameFlow Flow => GameObject.FindObjectOfType<GameFlow>()!;
    public Paddle Paddle => GameObject.FindObjectOfType<Paddle>()!;

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOf(GameObject go) => ScreenOf(go.transform.position);

    public void ClickButton(string name) => Host.Click(Ui.LocalToScreen(GameObject.Find(name)!.rectTransform!, Vector2.Zero));

    /// <summary>Start panel, the verse's play button, then GO!: the balls fly.</summary>
    public void StartPlay()
    {
        ClickButton("Start Button");
        Host.Step(45); // the panel fades away
        Host.Click(ScreenOf(GameObject.Find("Play Button")!));
        Assert.True(Manager.canStartGame);
        Host.Click(ScreenOf(GameObject.Find("Start Ball")!));
        Host.Step();
        Assert.Equal(GameState.Playing, Manager.currentState);
        Assert.Equal(3, Cues.Count(c => c == GameKit.PressCue)); // Start!, PLAY and GO!
    }

    /// <summary>
    /// Plays with the pointer: each frame the pointer goes to where the lowest ball will cross the paddle's line,
    /// off centre by <paramref name="offset"/> so the ball comes back at an angle. Stops when <paramref name="until"/> holds.
    /// </summary>
    public bool PlayUntil(Func<bool> until, float maxSeconds, float offset = 2.55f, bool miss = false)
    {
        float paddleZ = BreakoutBoard.PaddleZ;
        return Host.StepUntil(() =>
        {
            if (until()) return true;
            var balls = GameObject.FindObjectsOfType<Ball>().Where(b => !b.IsDestroyed && b.gameObject.activeInHierarchy).ToList();
            if (balls.Count == 0) return false;
            var ball = balls.OrderBy(b => b.transform.position.Z).First();
            var v = ball.GetComponent<Storybook.Platform.Physics.Rigidbody>()!.velocity;
            var p = ball.transform.position;
            float x = p.X;
            if (v.Z < -0.1f) x = Fold(p.X + v.X * (paddleZ + 1 - p.Z) / v.Z);
            // meet a steep ball with the paddle's end, so it leaves at an angle; a slanted one with the middle
            float side = x > 0 ? 1 : -1;
            float target = miss ? x - side * 8 : MathF.Abs(v.X) < 6 ? x + side * offset : x;
            Host.PointerMove(ScreenOf(new Vector3(target, 0, paddleZ)));
            return false;
        }, maxSeconds);
    }

    /// <summary>A straight path folded back between the side walls, as the ball bounces.</summary>
    static float Fold(float x)
    {
        float w = BreakoutBoard.InnerHalfWidth - BreakoutBoard.BallRadius;
        float period = 4 * w;
        float t = ((x + w) % period + period) % period;
        return t <= 2 * w ? t - w : 3 * w - t;
    }

    public void Dispose()
    {
        Host.Dispose();
        ScriptureManager.foundScripture = null;
        SlowDown.IsEffectAlreadyInProgress = false;
    }
}

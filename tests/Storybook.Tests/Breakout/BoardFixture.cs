/*
 * Builds the brick breaker's field as a scene named "Board", loads it and runs one frame, so a
 * test starts with live objects in Parts. Static game state is set before the load and put back in
 * Dispose, after the host has gone. Tests move time on through Host and reach the objects through
 * Parts.
 */
using System.Numerics;
using Storybook.Games.BreakoutGame;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;
using Storybook.Scriptures;

namespace Storybook.Tests.Breakout;

/// <summary>The brick breaker's field alone (no interface) in a headless host, on the real physics world.</summary>
internal sealed class BoardFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public BreakoutBoard.Parts Parts = null!;

    public BoardFixture(string verse = "Let all that you do be done in love.")
    {
        // The flag is static, so a true left by an earlier test would carry over into this one.
        SlowDown.IsEffectAlreadyInProgress = false;
        ScriptureManager.foundScripture = new Scripture { reference = "1 Corinthians 16:14", scrip = verse, sceneName = "Breakout" };
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register("Board", () =>
        {
            // Runs again on a reload, so Parts then points at the new scene's objects and
            // references taken earlier are stale.
            Parts = BreakoutBoard.Build(GameManager.SplitWords(verse), "1 Corinthians 16:14");
        });
        Host.Load("Board");
        Host.Step();
    }

    public GameManager Manager => Parts.Manager;
    public Rigidbody BallBody(Ball b) => b.GetComponent<Rigidbody>()!;

    /// <summary>A ball of the scene's kind, alone at a place with a velocity.</summary>
    public Ball Shoot(Vector3 at, Vector3 velocity)
    {
        var go = GameObject.Instantiate(Storybook.Platform.Data.Resources.Load<GameObject>(BreakoutBoard.BallTemplate)!, at, Quaternion.Identity);
        var ball = go.GetComponent<Ball>()!;
        go.GetComponent<Rigidbody>()!.velocity = velocity;
        // Set by hand because the velocity is given here and not by Launch.
        ball.hasBeenLaunched = true;
        return ball;
    }

    public void Dispose()
    {
        Host.Dispose();
        ScriptureManager.foundScripture = null;
        SlowDown.IsEffectAlreadyInProgress = false;
    }
}

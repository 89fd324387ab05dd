using System.Collections;
using Storybook.Platform;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// The slow motion: a pickup eases the whole game down to <see cref="WantedTimeScale"/>, holds it there and eases it
/// back to full speed. One slow motion runs at a time in the whole program; a pickup during one does nothing.
/// The power-up stays, out of sight, until its slow motion is over, so the effect always finishes.
/// </summary>
public sealed class SlowDown : PowerUpBase
{
    public float WantedTimeScale = 0.5f;
    /// <summary>Real seconds of the slowed phase.</summary>
    public float EffectLength = 2f;
    public EaseCurve SlowdownCurve = EaseCurve.EaseInOut(1, 0);
    /// <summary>Real seconds of the slowing.</summary>
    public float SlowdownLength = 0.8f;
    public EaseCurve SpeedupCurve = EaseCurve.EaseInOut(0, 1);
    /// <summary>Real seconds of the return.</summary>
    public float SpeedupLength = 0.4f;
    /// <summary>Real seconds of the last frame, and the real clock reading behind it.</summary>
    public float deltaTime, previousTime;

    /// <summary>A slow motion is running (shared by every slow-motion power-up of the run).</summary>
    public static bool IsEffectAlreadyInProgress;

    /// <summary>While this holds (the game is paused) the slow motion waits where it is and leaves the time scale alone.</summary>
    public static Func<bool>? Held;

    bool running;

    protected override void Start() => previousTime = Time.realtimeSinceStartup;

    protected override void Update()
    {
        Fall();
        deltaTime = Time.realtimeSinceStartup - previousTime;
        previousTime = Time.realtimeSinceStartup;
    }

    public override void OnPickup()
    {
        base.OnPickup();
        if (IsEffectAlreadyInProgress) return;
        StartCoroutine(Effect());
    }

    IEnumerator Effect()
    {
        IsEffectAlreadyInProgress = true;
        running = true;
        float t = 0;
        while (t < SlowdownLength)
        {
            if (IsHeld()) { yield return Wait.NextFrame; continue; }
            t += deltaTime;
            Time.timeScale = Lerp(WantedTimeScale, 1, SlowdownCurve.Evaluate(t / SlowdownLength));
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(EffectLength * WantedTimeScale);
        t = 0;
        while (t < SpeedupLength)
        {
            if (IsHeld()) { yield return Wait.NextFrame; continue; }
            t += deltaTime;
            Time.timeScale = Lerp(WantedTimeScale, 1, SpeedupCurve.Evaluate(t / SpeedupLength));
            yield return Wait.NextFrame;
        }
        IsEffectAlreadyInProgress = false;
        running = false;
    }

    static bool IsHeld() => Held?.Invoke() ?? false;

    protected override IEnumerator BeforeRemoval()
    {
        while (running) yield return Wait.NextFrame;
    }

    protected override void OnDestroy()
    {
        // leaving the game mid-effect must not leave the next one slowed or without its slow motion
        if (!running) return;
        running = false;
        IsEffectAlreadyInProgress = false;
        Time.timeScale = 1f;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

namespace Storybook.Platform;

/// <summary>The engine's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    internal double timeExact, realTimeExact, fixedAccumulator;
    internal bool inFixedStep;

    public float timeScale { get; set; } = 1f;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public long frameCount { get; internal set; }
    public float time => (float)timeExact;
    public float realtimeSinceStartup => (float)realTimeExact;
    public float fixedDeltaTime => FixedStep;

    /// <summary>Longest frame that is simulated; a stall beyond it is dropped instead of replayed.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    internal void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = Math.Max(0, realDelta);
        realTimeExact += unscaledDeltaTime;
        float scale = Math.Max(0, timeScale);
        deltaTime = Math.Min(unscaledDeltaTime, maximumDeltaTime) * scale;
        timeExact += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>Takes one fixed step off the accumulator when one is due.</summary>
    internal bool TakeFixedStep()
    {
        if (fixedAccumulator + 1e-9 < FixedStep) return false;
        fixedAccumulator -= FixedStep;
        return true;
    }
}

/// <summary>The running engine's clocks.</summary>
public static class Time
{
    static GameClock C => Engine.Require().Time;
    /// <summary>Seconds of scaled game time of this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime => C.inFixedStep ? GameClock.FixedStep : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => C.time;
    public static float unscaledTime => C.realtimeSinceStartup;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float fixedDeltaTime => GameClock.FixedStep;
    public static long frameCount => C.frameCount;
}

namespace Storybook.Platform.Tweening;

/// <summary>Runs the engine's tweens.</summary>
public sealed class TweenSystem
{
    readonly Engine engine;
    internal TweenSystem(Engine engine) { this.engine = engine; }

    /// <summary>Advances every running tween; game-time tweens by <paramref name="dt"/>, real-time ones by <paramref name="unscaledDt"/>.</summary>
    internal void Advance(float dt, float unscaledDt) { }

    /// <summary>Drops tweens whose objects went with the old scene.</summary>
    internal void OnSceneUnloaded() { }
}

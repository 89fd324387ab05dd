namespace Storybook.Platform.Audio;

/// <summary>The engine's sound output.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine engine;
    internal AudioSystem(Engine engine) { this.engine = engine; }

    /// <summary>Once per frame with real seconds: streams music, ends finished sounds, runs fades.</summary>
    internal void Update(float realDelta) { }

    public void Dispose() { }
}

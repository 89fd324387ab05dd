namespace Storybook.Platform.Rendering;

/// <summary>Draws the scene and supplies the user's input: a real window, or nothing at all for tests.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Called once when the engine is made.</summary>
    void Open(Engine engine);

    /// <summary>Fills the frame's input at its start (after <see cref="InputState.BeginFrame"/> semantics).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame.</summary>
    void Render(Engine engine);

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }
}

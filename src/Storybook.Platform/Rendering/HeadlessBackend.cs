using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>Draws nothing and needs no display. Input comes from a queue that tests fill.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    readonly Queue<Action<InputState>> pending = new();
    Engine? engine;

    public bool CloseRequested { get; set; }

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    public void Open(Engine engine) => this.engine = engine;

    /// <summary>Queues an input change; it is applied at the start of the next frame.</summary>
    public void Enqueue(Action<InputState> change) => pending.Enqueue(change);

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        while (pending.TryDequeue(out var change)) change(input);
    }

    public void Render(Engine engine)
    {
        var s = engine.Screen;
        bool wantPortrait = s.orientation == ScreenOrientation.Portrait;
        if (wantPortrait != (s.height >= s.width)) s.SetSize(s.height, s.width);
        FramesRendered++;
    }

    public void Dispose() { }
}

using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>
/// The "found" and "lost" notifications of one page target. Its page target tells it every frame whether the page
/// is tracked; it raises <see cref="found"/> once when tracking begins and <see cref="lost"/> once when it ends.
/// A page starts as not tracked, so a fail before any success raises nothing.
/// </summary>
public sealed class TrackableEventHandler : Component
{
    public event Action? found;
    public event Action? lost;

    public bool isTracked { get; private set; }

    /// <summary>Tracked in this frame (true) or not (false).</summary>
    public void OnTrackingChanged(bool tracked)
    {
        if (tracked == isTracked) return;
        isTracked = tracked;
        var handlers = tracked ? found : lost;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"A {(tracked ? "found" : "lost")} handler of \"{name}\" failed: {ex}"); }
        }
    }
}

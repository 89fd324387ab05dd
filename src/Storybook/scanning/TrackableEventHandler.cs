using Storybook.Platform;

namespace Storybook.Scanning;

/// <summary>
/// The "found" and "lost" notifications of one page target. Its page target tells it every frame whether the page
/// is tracked; it raises <see cref="found"/> once when tracking begins and <see cref="lost"/> once when it ends.
/// A page starts as not tracked, so a fail before any success raises nothing. A page missed for less than
/// <see cref="lostGraceSeconds"/> (a blurred frame, a hand passing) is held: it is not lost, and nothing flickers.
/// </summary>
public sealed class TrackableEventHandler : Component
{
    public event Action? found;
    public event Action? lost;

    /// <summary>Real seconds a page may go unseen before it counts as lost.</summary>
    public float lostGraceSeconds;

    public bool isTracked { get; private set; }

    float missedSince = -1f;

    /// <summary>Tracked in this frame (true) or not (false).</summary>
    public void OnTrackingChanged(bool tracked)
    {
        if (tracked)
        {
            missedSince = -1f;
            if (isTracked) return;
            isTracked = true;
            Raise(found, "found");
            return;
        }
        if (!isTracked) return;
        if (lostGraceSeconds > 0f)
        {
            if (missedSince < 0f) missedSince = Time.unscaledTime;
            if (Time.unscaledTime - missedSince < lostGraceSeconds) return;
        }
        Lose();
    }

    /// <summary>Lost at once, without the grace (every page turned off).</summary>
    public void LoseNow()
    {
        if (isTracked) Lose();
    }

    /// <summary>The tracked page is shown again (picked once more): its "found" answers run again.</summary>
    public void FoundAgain()
    {
        if (isTracked) Raise(found, "found");
    }

    protected override void Update()
    {
        // no new camera frame may come to end the grace: the clock does
        if (isTracked && missedSince >= 0f && Time.unscaledTime - missedSince >= lostGraceSeconds) Lose();
    }

    void Lose()
    {
        missedSince = -1f;
        isTracked = false;
        Raise(lost, "lost");
    }

    /// <summary>
    /// The one way to follow a page: <paramref name="onFound"/> and <paramref name="onLost"/> are called at its
    /// changes until the returned subscription is disposed (in the listener's <c>OnDestroy</c>).
    /// </summary>
    public IDisposable Listen(Action onFound, Action onLost)
    {
        found += onFound;
        lost += onLost;
        return new Subscription(this, onFound, onLost);
    }

    sealed class Subscription(TrackableEventHandler events, Action onFound, Action onLost) : IDisposable
    {
        bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            events.found -= onFound;
            events.lost -= onLost;
        }
    }

    void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"A {what} handler of \"{name}\" failed: {ex}"); }
        }
    }
}

/*
 * Runs iterators as timed sequences spread over frames. SequenceRunner.Start runs a routine at
 * once up to its first wait; Advance turns each yielded value into wait fields on the Sequence,
 * and Tick tests those fields and calls Advance again when the wait is over. The running list and
 * IsRunning change together: Stop clears both, whether a routine ends, fails, is stopped by handle
 * or loses its owner. Scheduler is the static entry to the current engine's runner and marks what
 * it starts, so that its StopAll leaves other sequences alone.
 */
using System.Collections;

namespace Storybook.Platform;

/// <summary>What a timed sequence can wait for. A sequence yields one of these (or null for the next frame).</summary>
public abstract class Wait
{
    /// <summary>
    /// These two carry no state, so one instance can serve all sequences; Advance recognises them
    /// by type.
    /// </summary>
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Waits seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition, expect: true);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, expect: false);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    /// <summary>
    /// Holds only a duration. The deadline is worked out in Advance when the wait is yielded, so
    /// creating one early does not start its clock.
    /// </summary>
    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public float SecondsToWait { get; } = seconds;
        public bool Real { get; } = real;
    }
    internal sealed class UntilWait(Func<bool> condition, bool expect) : Wait
    {
        /// <summary>
        /// Until ends when the condition gives true, While when it gives false.
        /// </summary>
        public bool Done() => condition() == expect;
    }
}

/// <summary>A running timed sequence; its handle.</summary>
public sealed class Sequence
{
    /// <summary>
    /// The innermost iterator is on top; the one below continues when it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Component? owner;
    internal SequenceRunner runner;
    /// <summary>
    /// An absolute time on the clock chosen by resumeReal, not a duration; 0 means no deadline.
    /// </summary>
    internal double resumeAt;
    internal bool resumeReal;
    internal Func<bool>? until;
    internal bool atEndOfFrame;
    internal Sequence? waitingFor;
    /// <summary>
    /// The frame of the latest advance, which keeps the normal Tick from resuming a sequence twice
    /// in one frame.
    /// </summary>
    internal long lastFrame = -1;
    internal bool fromScheduler;

    internal Sequence(SequenceRunner runner, IEnumerator routine, Component? owner)
    {
        this.runner = runner; this.owner = owner; stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => runner.Stop(this);
}

/// <summary>Drives the engine's sequences once per frame.</summary>
public sealed class SequenceRunner
{
    readonly Engine engine;
    readonly List<Sequence> running = new();
    readonly List<Sequence> buffer = new();

    internal SequenceRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    internal Sequence Start(IEnumerator routine, Component? owner, bool fromScheduler = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(this, routine, owner) { fromScheduler = fromScheduler };
        // The caller still gets a handle, but it is already stopped and was never added to the
        // running list.
        if (owner != null && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Error($"Sequence not started: \"{owner.gameObject.name}\" is inactive or destroyed.");
            s.IsRunning = false;
            return s;
        }
        // Added before the first advance, so that a routine that ends without waiting is taken out
        // again by Stop.
        running.Add(s);
        s.lastFrame = engine.Time.frameCount;
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        running.Remove(s);
    }

    internal void StopOwnedBy(Component c)
    {
        // Loops over a copy because Stop removes from the running list.
        foreach (var s in running.ToArray()) if (s.owner == c) Stop(s);
    }

    internal void StopOwnedByObject(GameObject go)
    {
        foreach (var s in running.ToArray()) if (s.owner != null && s.owner.gameObject == go) Stop(s);
    }

    internal void StopScheduled()
    {
        foreach (var s in running.ToArray()) if (s.fromScheduler) Stop(s);
    }

    internal Sequence[] Unowned() => running.Where(s => s.owner == null).ToArray();

    internal void StopAll()
    {
        foreach (var s in running.ToArray()) Stop(s);
    }

    /// <summary>
    /// An inactive owner counts as gone: switching it off ends the sequence at the next Tick rather
    /// than pausing it, and switching it on again does not revive it.
    /// </summary>
    bool OwnerGone(Sequence s) =>
        s.owner != null && (s.owner.IsDestroyed || !s.owner.gameObject.activeInHierarchy);

    /// <summary>Resumes every sequence whose wait is over (end-of-frame waits only when <paramref name="endOfFrame"/>).</summary>
    internal void Tick(bool endOfFrame)
    {
        // Works on a snapshot, as advancing one sequence may start or stop others. New ones have
        // already run their first step in Start.
        buffer.Clear();
        buffer.AddRange(running);
        var time = engine.Time;
        foreach (var s in buffer)
        {
            // An earlier sequence in this same pass may have stopped this one.
            if (!s.IsRunning) continue;
            if (OwnerGone(s)) { Stop(s); continue; }
            // Each pass handles only its own kind of wait. The same-frame test below is skipped at
            // the end of the frame, so a sequence started in frame 10 can still finish an
            // end-of-frame wait in frame 10.
            if (endOfFrame != s.atEndOfFrame) continue;
            if (!endOfFrame && s.lastFrame == time.frameCount) continue; // started or resumed this frame
            if (s.waitingFor != null && s.waitingFor.IsRunning) continue;
            if (s.until != null && !s.until()) continue;
            double now = s.resumeReal ? time.realTimeExact : time.timeExact;
            // The small tolerance keeps rounding in the clock from costing an extra frame: with
            // resumeAt 2.5, a time of 2.4999995 is enough.
            if (now + 1e-6 < s.resumeAt) continue;
            s.lastFrame = time.frameCount;
            Advance(s);
        }
        buffer.Clear(); // else it holds the stopped ones, and what they own, until the next frame
    }

    void Advance(Sequence s)
    {
        // Clears the finished wait first; a leftover field would otherwise hold back the next one.
        s.waitingFor = null; s.until = null; s.atEndOfFrame = false; s.resumeAt = 0; s.resumeReal = false;
        while (s.IsRunning)
        {
            var top = s.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Sequence of {(s.owner?.ToString() ?? "the scheduler")} failed: {ex}");
                // A failure in a nested iterator ends the whole sequence, including the iterators
                // that wait below it.
                Stop(s);
                return;
            }
            if (!s.IsRunning) return; // stopped itself
            if (!moved)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) { Stop(s); return; }
                // The outer iterator goes on immediately, without losing a frame.
                continue;
            }
            var time = engine.Time;
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    return;
                case Wait.EndOfFrameWait:
                    s.atEndOfFrame = true; return;
                case Wait.SecondsWait w:
                    s.resumeReal = w.Real;
                    // At time 2.0 a wait of 0.5 gives 2.5. A wait of 0 still lasts until the next
                    // frame, because of lastFrame.
                    s.resumeAt = (w.Real ? time.realTimeExact : time.timeExact) + w.SecondsToWait;
                    return;
                case Wait.UntilWait u:
                    // A condition that already holds costs no frame; the routine continues in this
                    // loop.
                    if (u.Done()) continue;
                    s.until = u.Done; return;
                case Sequence other:
                    // Waiting for a sequence that has already ended, or was never started,
                    // continues at once.
                    if (!other.IsRunning) continue;
                    s.waitingFor = other; return;
                case IEnumerator nested:
                    // The nested iterator runs its first step now, as part of this sequence and
                    // under the same handle and owner.
                    s.stack.Push(nested); continue;
                default:
                    return; // anything else waits one frame
            }
        }
    }
}

/// <summary>Starts and stops timed sequences by handle, independent of any component.</summary>
public static class Scheduler
{
    /// <summary>Starts a sequence; with an owner it also ends when the owner's object goes.</summary>
    public static Sequence Start(IEnumerator routine, Component? owner = null) =>
        Engine.Require().Sequences.Start(routine, owner, fromScheduler: true);

    /// <summary>
    /// Accepts a null handle and does nothing for it.
    /// </summary>
    public static void Stop(Sequence? handle) => handle?.Stop();

    /// <summary>Stops every sequence started through the scheduler.</summary>
    public static void StopAll() => Engine.Require().Sequences.StopScheduled();
}

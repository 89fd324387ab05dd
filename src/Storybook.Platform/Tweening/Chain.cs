using System.Collections;

namespace Storybook.Platform.Tweening;

/// <summary>
/// Timed steps played one after another as one sequence of their owner: waits, actions, tweens (each waited for
/// to its end), steps over a list with a gap between them, and holds while a condition lasts. Written in the
/// order they happen, instead of nested sequences with computed delays. Stops with its owner like any sequence.
/// </summary>
public sealed class Chain
{
    readonly Component owner;
    readonly List<Func<IEnumerator>> steps = new();

    Chain(Component owner) => this.owner = owner;

    public static Chain Of(Component owner) => new(owner);

    /// <summary>Waits game seconds.</summary>
    public Chain Wait(float seconds) => Add(() => Once(Platform.Wait.Seconds(seconds)));

    /// <summary>Waits while <paramref name="hold"/> is true (a pause, say).</summary>
    public Chain While(Func<bool> hold) => Add(() => Once(Platform.Wait.While(hold)));

    public Chain Then(Action step) => Add(() => Run(step));

    /// <summary>Starts a tween and waits until it has ended.</summary>
    public Chain Tween(Func<TweenHandle> start) => Add(() => WaitFor(start));

    /// <summary>One step per item, <paramref name="gap"/> game seconds before each.</summary>
    public Chain Each<T>(IEnumerable<T> items, float gap, Action<T> step) => Add(() => EachOf(items, gap, step));

    /// <summary>Plays the steps from now on.</summary>
    public Sequence Play() => owner.StartCoroutine(All());

    Chain Add(Func<IEnumerator> step)
    {
        steps.Add(step);
        return this;
    }

    IEnumerator All()
    {
        foreach (var step in steps)
        {
            var routine = step();
            while (routine.MoveNext()) yield return routine.Current;
        }
    }

    static IEnumerator Once(Wait wait) { yield return wait; }

    static IEnumerator Run(Action step)
    {
        step();
        yield break;
    }

    static IEnumerator WaitFor(Func<TweenHandle> start)
    {
        var tween = start();
        if (tween.IsActive) yield return Platform.Wait.While(() => tween.IsActive);
    }

    static IEnumerator EachOf<T>(IEnumerable<T> items, float gap, Action<T> step)
    {
        foreach (var item in items.ToList())
        {
            if (gap > 0) yield return Platform.Wait.Seconds(gap);
            step(item);
        }
    }
}

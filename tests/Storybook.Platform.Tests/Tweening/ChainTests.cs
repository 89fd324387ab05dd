/*
 * Checks that a chain runs its steps in order and on time, and that it stops with its owner. Both
 * tests build a chain on a component, play it and step a headless host at 60 frames a second, so
 * the time ranges allow for a few frames of lag.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Platform.Tests.Tweening;

public class ChainTests
{
    sealed class Owner : Component { }

    [Fact]
    public void Steps_run_in_order_at_their_times_tweens_are_waited_for_and_a_hold_holds()
    {
        using var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("owner");
        var owner = go.AddComponent<Owner>();
        var log = new List<(string what, float at)>();
        bool held = true;
        Chain.Of(owner)
            .Wait(0.5f).Then(() => log.Add(("a", Time.time)))
            .Tween(() => Tween.Scale(go, new Vector3(2), 0.5f)).Then(() => log.Add(("scaled", Time.time)))
            .While(() => held).Then(() => log.Add(("released", Time.time)))
            .Each(new[] { "x", "y" }, 0.25f, s => log.Add((s, Time.time)))
            .Play();
        float t0 = Time.time;
        // The wait and the tween take 1 s together, so at 1.3 s only the hold keeps the later
        // steps back.
        host.StepSeconds(1.3f);
        Assert.Equal(["a", "scaled"], log.Select(l => l.what));
        Assert.InRange(log[0].at - t0, 0.5f, 0.54f);
        Assert.InRange(log[1].at - t0, 1f, 1.06f);
        Assert.Equal(2, go.transform.localScale.X, 3);
        held = false;
        host.StepSeconds(0.6f);
        Assert.Equal(["a", "scaled", "released", "x", "y"], log.Select(l => l.what));
        // y comes two gaps of 0.25 s after the release, so a gap goes before x as well.
        Assert.InRange(log[4].at - log[2].at, 0.48f, 0.56f);
    }

    [Fact]
    public void A_chain_ends_with_its_owner()
    {
        using var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("owner");
        int ran = 0;
        Chain.Of(go.AddComponent<Owner>()).Wait(0.2f).Then(() => ran++).Play();
        // Destroyed before the first step, while the 0.2 s wait is still ahead; the 0.5 s stepped
        // would otherwise reach the action.
        GameObject.Destroy(go);
        host.StepSeconds(0.5f);
        Assert.Equal(0, ran);
    }
}

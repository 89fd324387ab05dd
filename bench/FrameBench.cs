/*
 * Loads a headless engine with moving objects, coroutines and tweens, then times single calls to
 * the host's Step. Everything is created before the warm-up, so the timed frames build no part of
 * the load themselves. The counts printed at the end are taken after timing and show how much of
 * the load was still running.
 */
using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Hosting;

namespace Storybook.Bench;

/// <summary>Headless cost of one frame: 1,000 objects each with a per-frame component, 300 tweens, 100 sequences.</summary>
public static class FrameBench
{
    sealed class Spinner : Component
    {
        float angle;
        protected override void Update()
        {
            angle += Time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(angle), 0, 0);
        }
    }

    sealed class Waiter : Component
    {
        public IEnumerator Loop()
        {
            while (true)
            {
                // The timed wait is followed by a one-frame wait, so each pass uses both kinds of
                // yield and the loop never ends.
                yield return Wait.Seconds(0.05f);
                yield return null;
            }
        }
    }

    public static int Run(string[] args)
    {
        Log.Echo = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var objects = new List<GameObject>();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("obj" + i);
            go.AddComponent<Spinner>();
            objects.Add(go);
        }
        for (int i = 0; i < 100; i++)
        {
            // The first 100 objects carry a Waiter as well as their Spinner, so the object count
            // stays at 1,000.
            var w = objects[i].AddComponent<Waiter>();
            w.StartCoroutine(w.Loop());
        }
        TweenLoad.Start(objects, 300);
        // Warm up long enough for the JIT to finish optimising the loop.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) host.Step();
        double us = Program.MedianMicros(1000, () => host.Step());
        Console.WriteLine($"frame_us: {us:0.0}");
        Console.WriteLine($"objects: {objects.Count}");
        Console.WriteLine($"sequences: {host.Engine.Sequences.Count}");
        Console.WriteLine($"tweens: {TweenLoad.Running()}");
        return 0;
    }
}

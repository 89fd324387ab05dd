using System.Numerics;
using System.Runtime.CompilerServices;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// A shared index over the descriptors of every target: several hash tables, each keyed by a fixed random
/// subset of descriptor bits, probed at the key and at every key one bit away. A query looks at a few dozen
/// candidates instead of every descriptor of every page, so its cost hardly grows with the number of pages.
/// </summary>
public sealed class DescriptorIndex
{
    readonly int Tables;
    readonly int keyBits;
    readonly int[][] bitOf;            // per table: descriptor bit positions forming the key
    readonly int[][] bucketStart;      // per table: 2^keyBits + 1 offsets
    readonly int[][] bucketItems;      // per table: entry ids sorted by key
    readonly ulong[] descriptors;      // 4 words per entry
    readonly int[] targetOf;           // entry → target index
    readonly int[] featureOf;          // entry → feature index inside its target
    readonly float[] xOf, yOf;
    readonly int[] seen;
    int stamp;

    public int Count => targetOf.Length;
    public long Visited, Queries;

    public DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 10, int extraKeyBits = 2)
    {
        Tables = tables;
        int n = targets.Sum(t => t.Count);
        descriptors = new ulong[n * 4];
        targetOf = new int[n];
        featureOf = new int[n];
        xOf = new float[n];
        yOf = new float[n];
        seen = new int[n];
        int e = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            var f = targets[t];
            Array.Copy(f.Descriptors, 0, descriptors, e * 4, f.Count * 4);
            for (int i = 0; i < f.Count; i++, e++) { targetOf[e] = t; featureOf[e] = i; xOf[e] = f.X[i]; yOf[e] = f.Y[i]; }
        }
        // Page descriptors bunch (similar corners, the same point at several scales), so the tables have a few
        // times more buckets than entries; never fewer than 12 bits, so tiny books still filter well.
        keyBits = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(1, n))) + extraKeyBits, 12, 20);
        // Key bits are drawn from the better balanced half of the descriptor bits.
        var ones = new int[256];
        for (int i = 0; i < n; i++)
            for (int b = 0; b < 256; b++) ones[b] += (int)((descriptors[i * 4 + (b >> 6)] >> (b & 63)) & 1UL);
        var balanced = Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - n / 2)).Take(160).ToArray();
        var rng = new Random(7919);
        bitOf = new int[Tables][];
        bucketStart = new int[Tables][];
        bucketItems = new int[Tables][];
        int buckets = 1 << keyBits;
        var keys = new int[n];
        for (int t = 0; t < Tables; t++)
        {
            bitOf[t] = balanced.OrderBy(_ => rng.Next()).Take(keyBits).ToArray();
            var start = new int[buckets + 1];
            for (int i = 0; i < n; i++) { keys[i] = Key(t, descriptors.AsSpan(i * 4, 4)); start[keys[i] + 1]++; }
            for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var items = new int[n];
            for (int i = 0; i < n; i++) items[fill[keys[i]]++] = i;
            bucketStart[t] = start;
            bucketItems[t] = items;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Key(int table, ReadOnlySpan<ulong> d)
    {
        var bits = bitOf[table];
        int key = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            int b = bits[i];
            key |= (int)((d[b >> 6] >> (b & 63)) & 1UL) << i;
        }
        return key;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Distance(ReadOnlySpan<ulong> a, ulong[] b, int at) =>
        BitOperations.PopCount(a[0] ^ b[at]) + BitOperations.PopCount(a[1] ^ b[at + 1]) +
        BitOperations.PopCount(a[2] ^ b[at + 2]) + BitOperations.PopCount(a[3] ^ b[at + 3]);

    /// <summary>A query's nearest entry and the nearest entry that is a different point.</summary>
    public readonly record struct Nearest(int Target, int Feature, int Distance, int SecondDistance);

    /// <summary>
    /// Nearest entry of a descriptor. The second distance is that of the nearest entry of another target, or of the
    /// same target farther than <paramref name="samePointRadius"/> reference pixels away (the same page point
    /// appears once per reference scale, and those copies must not fail the ratio test).
    /// </summary>
    public Nearest Query(ReadOnlySpan<ulong> d, int maxDistance, float samePointRadius = 12f)
    {
        Queries++;
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        int best = -1, bestD = int.MaxValue;
        Span<int> candIds = stackalloc int[512];
        Span<int> candDs = stackalloc int[512];
        int nc = 0;
        for (int t = 0; t < Tables; t++)
        {
            int key = Key(t, d);
            var start = bucketStart[t];
            var items = bucketItems[t];
            for (int probe = -1; probe < keyBits; probe++)
            {
                int k = probe < 0 ? key : key ^ (1 << probe);
                for (int j = start[k], end = start[k + 1]; j < end; j++)
                {
                    int id = items[j];
                    if (seen[id] == stamp) continue;
                    seen[id] = stamp;
                    Visited++;
                    int dist = Distance(d, descriptors, id * 4);
                    if (dist > maxDistance) continue;
                    if (nc < candIds.Length) { candIds[nc] = id; candDs[nc] = dist; nc++; }
                    if (dist < bestD) { bestD = dist; best = id; }
                }
            }
        }
        if (best < 0) return new Nearest(-1, -1, int.MaxValue, int.MaxValue);
        int second = int.MaxValue;
        int bt = targetOf[best];
        float bx = xOf[best], by = yOf[best], r2 = samePointRadius * samePointRadius;
        for (int i = 0; i < nc; i++)
        {
            int id = candIds[i];
            if (id == best || candDs[i] >= second) continue;
            if (targetOf[id] == bt)
            {
                float dx = xOf[id] - bx, dy = yOf[id] - by;
                if (dx * dx + dy * dy <= r2) continue;
            }
            second = candDs[i];
        }
        return new Nearest(bt, featureOf[best], bestD, second);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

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
    readonly ulong[][] bucketWords;    // per table: the entries' descriptors in bucket order, read sequentially
    readonly ulong[] descriptors;      // 4 words per entry
    readonly int[] targetOf;           // entry → target index
    readonly int[] featureOf;          // entry → feature index inside its target
    readonly float[] xOf, yOf;

    public int Count => targetOf.Length;
    /// <summary>Diagnostics: entries compared and queries answered so far.</summary>
    public long Visited, Queries;

    // Built once per book on the first use of this code: optimised at once rather than after a slow first run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 4, int extraKeyBits = 3)
    {
        Tables = tables;
        int n = targets.Sum(t => t.Count);
        descriptors = new ulong[n * 4];
        targetOf = new int[n];
        featureOf = new int[n];
        xOf = new float[n];
        yOf = new float[n];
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
        // A sample of some thousands of entries tells the balance well enough.
        var ones = new int[256];
        int stride = Math.Max(1, n / 8192), sampled = 0;
        for (int i = 0; i < n; i += stride, sampled++)
            for (int w = 0; w < 4; w++)
            {
                ulong word = descriptors[i * 4 + w];
                for (int b = 0; b < 64; b++) ones[w * 64 + b] += (int)((word >> b) & 1UL);
            }
        var balanced = Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - sampled / 2)).ThenBy(b => b).Take(160).ToArray();
        var rng = new Random(7919);
        bitOf = new int[Tables][];
        bucketStart = new int[Tables][];
        bucketItems = new int[Tables][];
        bucketWords = new ulong[Tables][];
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
            var words = new ulong[n * 4];
            for (int j = 0; j < n; j++)
            {
                int from = items[j] * 4;
                words[j * 4] = descriptors[from]; words[j * 4 + 1] = descriptors[from + 1];
                words[j * 4 + 2] = descriptors[from + 2]; words[j * 4 + 3] = descriptors[from + 3];
            }
            bucketStart[t] = start;
            bucketItems[t] = items;
            bucketWords[t] = words;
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
    static unsafe void Prefetch<T>(ref T first, int offset) where T : unmanaged
    {
        // Only a hint: an address that the collector has since moved costs nothing but the miss.
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref first, offset)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Distance(ReadOnlySpan<ulong> a, ulong[] b, int at) =>
        BitOperations.PopCount(a[0] ^ b[at]) + BitOperations.PopCount(a[1] ^ b[at + 1]) +
        BitOperations.PopCount(a[2] ^ b[at + 2]) + BitOperations.PopCount(a[3] ^ b[at + 3]);

    /// <summary>Distance to the nearest entry of any target other than <paramref name="target"/> (int.MaxValue if none is near).</summary>
    public int NearestInOtherTargets(ReadOnlySpan<ulong> d, int target)
    {
        int best = int.MaxValue;
        for (int t = 0; t < Tables; t++)
        {
            int key = Key(t, d);
            var start = bucketStart[t];
            var items = bucketItems[t];
            var words = bucketWords[t];
            for (int probe = -1; probe < keyBits; probe++)
            {
                int k = probe < 0 ? key : key ^ (1 << probe);
                for (int j = start[k], end = start[k + 1]; j < end; j++)
                {
                    if (targetOf[items[j]] == target) continue;
                    int dist = Distance(d, words, j * 4);
                    if (dist < best) best = dist;
                }
            }
        }
        return best;
    }

    /// <summary>A query's nearest entry and the nearest entry that is a different point.</summary>
    public readonly record struct Nearest(int Target, int Feature, int Distance, int SecondDistance);

    /// <summary>
    /// Nearest entry of a descriptor. The second distance is that of the nearest entry of another target, or of the
    /// same target farther than <paramref name="samePointRadius"/> reference pixels away (the same page point
    /// appears once per reference scale, and those copies must not fail the ratio test).
    /// </summary>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Nearest Query(ReadOnlySpan<ulong> d, int maxDistance, float samePointRadius = 12f)
    {
        Queries++;
        int best = -1, bestD = int.MaxValue;
        Span<int> candIds = stackalloc int[512];
        Span<int> candDs = stackalloc int[512];
        int nc = 0;
        // Bucket lookups are cache misses in tables of megabytes: fetch every probed bucket's bounds first,
        // then every non-empty bucket's descriptors, and only then compare, so the misses overlap.
        int probes = keyBits + 1;
        Span<int> keys = stackalloc int[Tables];
        for (int t = 0; t < Tables; t++)
        {
            int key = keys[t] = Key(t, d);
            ref int s0 = ref MemoryMarshal.GetArrayDataReference(bucketStart[t]);
            Prefetch(ref s0, key);
            for (int b = 0; b < keyBits; b++) Prefetch(ref s0, key ^ (1 << b));
        }
        Span<int> rangeFrom = stackalloc int[Tables * probes];
        Span<int> rangeTo = stackalloc int[Tables * probes];
        Span<byte> rangeTable = stackalloc byte[Tables * probes];
        int nr = 0;
        for (int t = 0; t < Tables; t++)
        {
            var start = bucketStart[t];
            ref ulong w0 = ref MemoryMarshal.GetArrayDataReference(bucketWords[t]);
            for (int probe = -1; probe < keyBits; probe++)
            {
                int k = probe < 0 ? keys[t] : keys[t] ^ (1 << probe);
                int from = start[k], to = start[k + 1];
                if (to == from) continue;
                Prefetch(ref w0, from * 4);
                rangeFrom[nr] = from; rangeTo[nr] = to; rangeTable[nr] = (byte)t; nr++;
            }
        }
        for (int r = 0; r < nr; r++)
        {
            int t = rangeTable[r];
            var items = bucketItems[t];
            var words = bucketWords[t];
            for (int j = rangeFrom[r], end = rangeTo[r]; j < end; j++)
            {
                Visited++;
                int dist = Distance(d, words, j * 4);
                if (dist > maxDistance) continue;
                int id = items[j];
                if (nc < candIds.Length) { candIds[nc] = id; candDs[nc] = dist; nc++; }
                if (dist < bestD) { bestD = dist; best = id; }
            }
        }
        if (best < 0) return new Nearest(-1, -1, int.MaxValue, int.MaxValue);
        int second = int.MaxValue;
        int bt = targetOf[best];
        float bx = xOf[best], by = yOf[best], r2 = samePointRadius * samePointRadius;
        for (int i = 0; i < nc; i++)
        {
            int id = candIds[i];
            if (id == best || candDs[i] >= second) continue; // an entry met again in another table is no rival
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

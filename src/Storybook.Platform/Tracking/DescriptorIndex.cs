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
    // An entry in a table: its descriptor (4 words), then target << 32 | feature, then x and y (float bits).
    // Everything a query needs of a candidate lies in one or two cache lines beside its descriptor.
    const int Stride = 6;
    readonly int Tables;
    readonly int keyBits;
    readonly int count;
    readonly int[][] bitOf;            // per table: descriptor bit positions forming the key
    readonly int[][] bucketStart;      // per table: 2^keyBits + 1 offsets
    readonly ulong[][] entries;        // per table: the entries in bucket order, Stride words each
    // Per table, one bit a bucket: worth a look at the key itself / one bit away. Most buckets are empty, and
    // these bitmaps are small enough to stay in cache, so an empty bucket costs no miss in the offsets.
    readonly ulong[][] keyOk, probeOk;

    public int Count => count;
    /// <summary>Diagnostics: entries compared and queries answered so far.</summary>
    public long Visited, Queries;
    /// <summary>Key bits flipped one at a time for the extra probes of each table.</summary>
    public int ProbeBits = int.MaxValue;
    public int CrowdedProbe { get; private set; }
    public int CrowdedKey { get; private set; }

    /// <summary>
    /// A descriptor like those of many page points (a glyph of a common typeface, a plain corner) tells no page
    /// apart: its ratio test fails anyway, and its buckets are the fullest. A bucket one bit away from a query's
    /// key holding more than this many entries is not looked at, nor the key's own above <see cref="DefaultCrowdedKey"/>.
    /// </summary>
    public const int DefaultCrowdedProbe = 8, DefaultCrowdedKey = 32;

    // Built once per book on the first use of this code: optimised at once rather than after a slow first run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 4, int extraKeyBits = 3,
        int crowdedProbe = DefaultCrowdedProbe, int crowdedKey = DefaultCrowdedKey)
    {
        Tables = tables;
        int n = count = targets.Sum(t => t.Count);
        var descriptors = new ulong[n * 4];
        var firstOf = new int[targets.Count + 1];
        for (int t = 0; t < targets.Count; t++)
        {
            Array.Copy(targets[t].Descriptors, 0, descriptors, firstOf[t] * 4, targets[t].Count * 4);
            firstOf[t + 1] = firstOf[t] + targets[t].Count;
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
        for (int t = 0; t < Tables; t++) bitOf[t] = balanced.OrderBy(_ => rng.Next()).Take(keyBits).ToArray();
        bucketStart = new int[Tables][];
        entries = new ulong[Tables][];
        int buckets = 1 << keyBits;
        // The tables are independent: built side by side, so a shelf of pages loads in a fraction of a second.
        Parallel.For(0, Tables, t =>
        {
            var keys = new int[n];
            var start = new int[buckets + 1];
            for (int i = 0; i < n; i++) { keys[i] = Key(t, descriptors.AsSpan(i * 4, 4)); start[keys[i] + 1]++; }
            for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var table = new ulong[(long)n * Stride];
            for (int target = 0; target < targets.Count; target++)
            {
                var f = targets[target];
                for (int k = 0, i = firstOf[target]; k < f.Count; k++, i++)
                {
                    int at = fill[keys[i]]++ * Stride;
                    table[at] = descriptors[i * 4]; table[at + 1] = descriptors[i * 4 + 1];
                    table[at + 2] = descriptors[i * 4 + 2]; table[at + 3] = descriptors[i * 4 + 3];
                    table[at + 4] = (ulong)(uint)target << 32 | (uint)k;
                    table[at + 5] = (ulong)BitConverter.SingleToUInt32Bits(f.X[k]) << 32 | BitConverter.SingleToUInt32Bits(f.Y[k]);
                }
            }
            bucketStart[t] = start;
            entries[t] = table;
        });
        keyOk = new ulong[Tables][];
        probeOk = new ulong[Tables][];
        SetCrowding(crowdedProbe, crowdedKey);
    }

    /// <summary>Which buckets are looked at: at a query's key up to <paramref name="key"/> entries, one bit away up to <paramref name="probe"/>.</summary>
    public void SetCrowding(int probe, int key)
    {
        CrowdedProbe = probe;
        CrowdedKey = key;
        int buckets = 1 << keyBits;
        for (int t = 0; t < Tables; t++)
        {
            var k = keyOk[t] ??= new ulong[(buckets + 63) / 64];
            var p = probeOk[t] ??= new ulong[(buckets + 63) / 64];
            Array.Clear(k);
            Array.Clear(p);
            var start = bucketStart[t];
            for (int b = 0; b < buckets; b++)
            {
                int size = start[b + 1] - start[b];
                if (size == 0) continue;
                if (size <= key) k[b >> 6] |= 1UL << (b & 63);
                if (size <= probe) p[b >> 6] |= 1UL << (b & 63);
            }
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
            var table = entries[t];
            for (int probe = -1; probe < keyBits; probe++)
            {
                int k = probe < 0 ? key : key ^ (1 << probe);
                for (int j = start[k], end = start[k + 1]; j < end; j++)
                {
                    if ((int)(table[j * Stride + 4] >> 32) == target) continue;
                    int dist = Distance(d, table, j * Stride);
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
        int flips = Math.Min(ProbeBits, keyBits);
        int probes = flips + 1;
        // Which probed buckets are worth a look is read from the bitmaps (in cache); only those buckets' offsets
        // are fetched, all before the first is read, then their entries, so the misses overlap.
        Span<int> look = stackalloc int[Tables * probes];
        Span<byte> lookTable = stackalloc byte[Tables * probes];
        int nl = 0;
        for (int t = 0; t < Tables; t++)
        {
            int key = Key(t, d);
            var kOk = keyOk[t];
            var pOk = probeOk[t];
            ref int s0 = ref MemoryMarshal.GetArrayDataReference(bucketStart[t]);
            if ((kOk[key >> 6] & (1UL << (key & 63))) != 0)
            {
                Prefetch(ref s0, key);
                look[nl] = key; lookTable[nl] = (byte)t; nl++;
            }
            for (int b = 0; b < flips; b++)
            {
                int k = key ^ (1 << b);
                if ((pOk[k >> 6] & (1UL << (k & 63))) == 0) continue;
                Prefetch(ref s0, k);
                look[nl] = k; lookTable[nl] = (byte)t; nl++;
            }
        }
        Span<int> rangeFrom = stackalloc int[nl];
        Span<int> rangeTo = stackalloc int[nl];
        for (int i = 0; i < nl; i++)
        {
            int t = lookTable[i];
            var start = bucketStart[t];
            int from = rangeFrom[i] = start[look[i]];
            rangeTo[i] = start[look[i] + 1];
            ref ulong e0 = ref MemoryMarshal.GetArrayDataReference(entries[t]);
            Prefetch(ref e0, from * Stride);
            Prefetch(ref e0, from * Stride + Stride - 1);
        }
        const int MaxCandidates = 512;
        Span<ulong> candWho = stackalloc ulong[MaxCandidates];
        Span<ulong> candXY = stackalloc ulong[MaxCandidates];
        Span<int> candDs = stackalloc int[MaxCandidates];
        int nc = 0, bestD = int.MaxValue;
        ulong bestWho = 0, bestXY = 0;
        for (int r = 0; r < nl; r++)
        {
            var table = entries[lookTable[r]];
            for (int j = rangeFrom[r], end = rangeTo[r]; j < end; j++)
            {
                Visited++;
                int at = j * Stride;
                int dist = Distance(d, table, at);
                if (dist > maxDistance) continue;
                ulong who = table[at + 4];
                if (nc < MaxCandidates) { candWho[nc] = who; candXY[nc] = table[at + 5]; candDs[nc] = dist; nc++; }
                if (dist < bestD) { bestD = dist; bestWho = who; bestXY = table[at + 5]; }
            }
        }
        if (bestD == int.MaxValue) return new Nearest(-1, -1, int.MaxValue, int.MaxValue);
        int second = int.MaxValue;
        uint bt = (uint)(bestWho >> 32);
        float bx = X(bestXY), by = Y(bestXY), r2 = samePointRadius * samePointRadius;
        for (int i = 0; i < nc; i++)
        {
            if (candWho[i] == bestWho || candDs[i] >= second) continue; // an entry met again in another table is no rival
            if ((uint)(candWho[i] >> 32) == bt)
            {
                float dx = X(candXY[i]) - bx, dy = Y(candXY[i]) - by;
                if (dx * dx + dy * dy <= r2) continue;
            }
            second = candDs[i];
        }
        return new Nearest((int)bt, (int)(uint)bestWho, bestD, second);
    }

    static float X(ulong xy) => BitConverter.UInt32BitsToSingle((uint)(xy >> 32));
    static float Y(ulong xy) => BitConverter.UInt32BitsToSingle((uint)xy);
}

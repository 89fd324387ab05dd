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
    // An entry in a table: its descriptor (4 words), then target << 32 | feature. What a query compares lies in one
    // or two cache lines; a place is read from its page only for the few entries near enough to be a rival.
    const int Stride = 5;
    readonly float[][] xOf, yOf;
    readonly int Tables;
    readonly int keyBits;
    readonly int count;
    readonly int[][] bitOf;            // per table: descriptor bit positions forming the key
    // Per table: 2^keyBits + 1 offsets, several times the entries. Queries never read them (the ranges below
    // hold what they need), so they are only counted if another kind of look asks.
    int[][]? bucketStart;
    readonly ulong[][] entries;        // per table: the entries in bucket order, Stride words each
    // What a query reads, per table, kept small so that it stays in cache: for each run of 64 buckets, one bit a
    // bucket worth a look at the key itself, one bit a bucket worth a look one bit away (interleaved), the rank
    // of the run's first bucket worth a look, and each such bucket's range of entries. Most buckets are empty
    // or crowded: they cost a bit, not a miss.
    readonly ulong[][] okBits;
    readonly int[][] okRank;
    readonly int[][] okRange;
    // With every bucket at the key worth a look, the ranges follow on from each other: each bucket's start only,
    // and the next one's as its end, which halves what the lookups bring into the cache.
    bool startsOnly;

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

    /// <summary>
    /// Entries from which crowded buckets are passed over at the key too, and one bit away from
    /// <see cref="DefaultCrowdedProbe"/> entries on.
    /// </summary>
    public const int CrowdingFrom = 400_000;

    /// <summary>
    /// Below <see cref="CrowdingFrom"/>, only buckets one bit away with more than this many entries are passed over:
    /// they are most of what a query reads and seldom hold its match. The key's own buckets are read in full, as
    /// they hold the rivals of the ratio test: passing the crowded ones over too let false positives through.
    /// </summary>
    public const int SmallCrowdedProbe = 16;

    // Built once per book on the first use of this code: optimised at once rather than after a slow first run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="crowdedProbe">Largest bucket one bit away looked at; 0 for the default (<see cref="SmallCrowdedProbe"/> below <see cref="CrowdingFrom"/> entries).</param>
    /// <param name="crowdedKey">Largest bucket at the key looked at; 0 for the default (any size below <see cref="CrowdingFrom"/> entries).</param>
    public DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 4, int extraKeyBits = 3,
        int crowdedProbe = 0, int crowdedKey = 0)
    {
        Tables = tables;
        xOf = targets.Select(f => f.X).ToArray();
        yOf = targets.Select(f => f.Y).ToArray();
        int n = count = targets.Sum(t => t.Count);
        // Page descriptors bunch (similar corners, the same point at several scales), so the tables have a few
        // times more buckets than entries; never fewer than 12 bits, so tiny books still filter well.
        keyBits = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(1, n))) + extraKeyBits, 12, 20);
        // Key bits are drawn from the better balanced half of the descriptor bits.
        // A sample of some thousands of entries tells the balance well enough.
        var ones = new int[256];
        int stride = Math.Max(1, n / 8192), sampled = 0;
        for (int i = 0, target = 0, first = 0; i < n; i += stride, sampled++)
        {
            while (i >= first + targets[target].Count) first += targets[target++].Count;
            var d = targets[target].Descriptors;
            for (int w = 0; w < 4; w++)
            {
                ulong word = d[(i - first) * 4 + w];
                for (int b = 0; b < 64; b++) ones[w * 64 + b] += (int)((word >> b) & 1UL);
            }
        }
        var balanced = Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - sampled / 2)).ThenBy(b => b).Take(160).ToArray();
        var rng = new Random(7919);
        bitOf = new int[Tables][];
        for (int t = 0; t < Tables; t++) bitOf[t] = balanced.OrderBy(_ => rng.Next()).Take(keyBits).ToArray();
        entries = new ulong[Tables][];
        okBits = new ulong[Tables][];
        okRank = new int[Tables][];
        okRange = new int[Tables][];
        bool crowding = n >= CrowdingFrom;
        int probe = crowdedProbe > 0 ? crowdedProbe : crowding ? DefaultCrowdedProbe : SmallCrowdedProbe;
        int most = crowdedKey > 0 ? crowdedKey : crowding ? DefaultCrowdedKey : int.MaxValue;
        CrowdedProbe = Math.Min(probe, most);
        CrowdedKey = most;
        // The tables are independent: built side by side, so a shelf of pages loads in a fraction of a second.
        // Each is put in bucket order by sorting its keys (key, then entry: a bucket keeps the pages' order),
        // which needs no offsets per bucket, several times the entries, beside it while it is built.
        Parallel.For(0, Tables, t => Build(t, targets, n));
    }

    /// <summary>
    /// One table in bucket order. The sort's working arrays (an eighth and a sixteenth of the table) live outside
    /// the collector's heap: as large managed arrays they stayed behind as holes in it for as long as the scene
    /// ran, while native blocks of this size go back to the system when freed.
    /// </summary>
    unsafe void Build(int t, IReadOnlyList<TargetFeatures> targets, int n)
    {
        var work = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, n) * (sizeof(long) + sizeof(int)));
        try
        {
            var order = new Span<long>(work, n);
            var place = new Span<int>(work + (long)n * sizeof(long), n);
            for (int target = 0, i = 0; target < targets.Count; target++)
            {
                var d = targets[target].Descriptors;
                for (int k = 0; k < targets[target].Count; k++, i++) order[i] = (long)Key(t, d.AsSpan(k * 4, 4)) << 32 | (uint)i;
            }
            order.Sort();
            // Each feature is then written to its place, read in the pages' own order: scattered writes do not
            // wait on memory the way scattered reads of a shelf's descriptors do.
            for (int j = 0; j < n; j++)
            {
                place[(int)order[j]] = j;
                order[j] >>= 32; // the entry's key, for the ranges below
            }
            var table = new ulong[(long)n * Stride];
            for (int target = 0, i = 0; target < targets.Count; target++)
            {
                var f = targets[target];
                var d = f.Descriptors;
                for (int k = 0; k < f.Count; k++, i++)
                {
                    long at = (long)place[i] * Stride;
                    table[at] = d[k * 4]; table[at + 1] = d[k * 4 + 1]; table[at + 2] = d[k * 4 + 2]; table[at + 3] = d[k * 4 + 3];
                    table[at + 4] = (ulong)(uint)target << 32 | (uint)k;
                }
            }
            entries[t] = table;
            Crowd(t, order);
        }
        finally { NativeMemory.Free(work); }
    }

    /// <summary>Which buckets are looked at: at a query's key up to <paramref name="key"/> entries, one bit away up to <paramref name="probe"/>.</summary>
    public void SetCrowding(int probe, int key)
    {
        CrowdedProbe = Math.Min(probe, key);
        CrowdedKey = key;
        var keys = new long[count];
        for (int t = 0; t < Tables; t++)
        {
            var table = entries[t];
            for (int j = 0; j < count; j++) keys[j] = Key(t, table.AsSpan(j * Stride, 4));
            Crowd(t, keys);
        }
    }

    /// <summary>A table's buckets worth a look, from the key of each of its entries (in bucket order).</summary>
    void Crowd(int t, ReadOnlySpan<long> keys)
    {
        int probe = CrowdedProbe, most = CrowdedKey;
        int buckets = 1 << keyBits, runs = (buckets + 63) / 64;
        var bits = new ulong[runs * 2];
        var rank = new int[runs + 1];
        int kept = 0;
        bool starts = most == int.MaxValue;
        for (int pass = 0; pass < 2; pass++)
        {
            var ranges = pass == 0 ? null : starts ? new int[kept + 1] : new int[kept * 2];
            int r = 0, run = 0;
            for (int j = 0; j < keys.Length;)
            {
                int b = (int)keys[j], end = j + 1;
                while (end < keys.Length && keys[end] == b) end++;
                int size = end - j;
                if (size <= most)
                {
                    if (ranges == null) kept++;
                    else
                    {
                        while (run <= b >> 6) rank[run++] = r;
                        bits[(b >> 6) * 2] |= 1UL << (b & 63);
                        if (size <= probe) bits[(b >> 6) * 2 + 1] |= 1UL << (b & 63);
                        if (starts) ranges[r] = j;
                        else { ranges[r * 2] = j; ranges[r * 2 + 1] = end; }
                        r++;
                    }
                }
                j = end;
            }
            if (ranges == null) continue;
            while (run <= runs) rank[run++] = r;
            if (starts) ranges[r] = keys.Length;
            startsOnly = starts;
            okBits[t] = bits;
            okRank[t] = rank;
            okRange[t] = ranges;
        }
    }

    /// <summary>Each table's bucket offsets, counted again from its entries (which lie in bucket order) on first use.</summary>
    int[][] BucketStarts() => LazyInitializer.EnsureInitialized(ref bucketStart, () =>
    {
        var all = new int[Tables][];
        for (int t = 0; t < Tables; t++)
        {
            var start = all[t] = new int[(1 << keyBits) + 1];
            var table = entries[t];
            for (int j = 0; j < count; j++) start[Key(t, table.AsSpan(j * Stride, 4)) + 1]++;
            for (int b = 0; b < 1 << keyBits; b++) start[b + 1] += start[b];
        }
        return all;
    });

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
        var starts = BucketStarts();
        for (int t = 0; t < Tables; t++)
        {
            int key = Key(t, d);
            var start = starts[t];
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
    public Nearest Query(ReadOnlySpan<ulong> d, int maxDistance, float samePointRadius = 12f)
    {
        int most = Tables * (keyBits + 1);
        Span<int> look = stackalloc int[most];
        Span<byte> lookTable = stackalloc byte[most];
        Span<int> ranges = stackalloc int[most * 2];
        int nl = Look(d, look, lookTable);
        Ranges(look[..nl], lookTable, ranges);
        return Compare(d, nl, lookTable, ranges, maxDistance, samePointRadius);
    }

    /// <summary>
    /// Cache lines of a bucket's entries fetched before they are compared. A crowded bucket read line by line
    /// waits for the memory at each line; asked for at once, its lines come in together.
    /// </summary>
    public int FetchLines = 16;

    /// <summary>The buckets a query looks at (rank among the buckets worth a look, and table); their ranges are fetched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Look(ReadOnlySpan<ulong> d, Span<int> look, Span<byte> lookTable)
    {
        int flips = Math.Min(ProbeBits, keyBits);
        int nl = 0;
        for (int t = 0; t < Tables; t++)
        {
            int key = Key(t, d);
            var bits = okBits[t];
            ref int r0 = ref MemoryMarshal.GetArrayDataReference(okRange[t]);
            int shift = startsOnly ? 0 : 1;
            var rank = okRank[t];
            ulong run = bits[(key >> 6) * 2];
            ulong bit = 1UL << (key & 63);
            if ((run & bit) != 0)
            {
                int r = rank[key >> 6] + BitOperations.PopCount(run & (bit - 1));
                Prefetch(ref r0, r << shift);
                look[nl] = r; lookTable[nl] = (byte)t; nl++;
            }
            for (int b = 0; b < flips; b++)
            {
                int k = key ^ (1 << b);
                bit = 1UL << (k & 63);
                if ((bits[(k >> 6) * 2 + 1] & bit) == 0) continue;
                int r = rank[k >> 6] + BitOperations.PopCount(bits[(k >> 6) * 2] & (bit - 1));
                Prefetch(ref r0, r << shift);
                look[nl] = r; lookTable[nl] = (byte)t; nl++;
            }
        }
        return nl;
    }

    /// <summary>The looked-at buckets' entry ranges, read; their entries are fetched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ranges(ReadOnlySpan<int> look, ReadOnlySpan<byte> lookTable, Span<int> ranges)
    {
        for (int i = 0; i < look.Length; i++)
        {
            int t = lookTable[i];
            var r = okRange[t];
            int from, end;
            if (startsOnly) { from = r[look[i]]; end = r[look[i] + 1]; }
            else { from = r[look[i] * 2]; end = r[look[i] * 2 + 1]; }
            ranges[i * 2] = from; ranges[i * 2 + 1] = end;
            ref ulong e0 = ref MemoryMarshal.GetArrayDataReference(entries[t]);
            int last = Math.Min(end * Stride, from * Stride + Math.Max(1, FetchLines) * 8) - 1;
            for (int w = from * Stride; w < last; w += 8) Prefetch(ref e0, w);
            Prefetch(ref e0, last);
        }
    }

    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Nearest Compare(ReadOnlySpan<ulong> d, int nl, ReadOnlySpan<byte> lookTable, ReadOnlySpan<int> ranges, int maxDistance, float samePointRadius)
    {
        Queries++;
        const int MaxCandidates = 512;
        Span<ulong> candWho = stackalloc ulong[MaxCandidates];
        Span<int> candDs = stackalloc int[MaxCandidates];
        int nc = 0, bestD = int.MaxValue, visited = 0;
        ulong bestWho = 0;
        ulong q0 = d[0], q1 = d[1], q2 = d[2], q3 = d[3];
        for (int r = 0; r < nl; r++)
        {
            int from = ranges[r * 2], end = ranges[r * 2 + 1];
            visited += end - from;
            // the range comes from the index's own offsets into this table: no bounds to check per entry
            ref ulong e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries[lookTable[r]]), (nint)from * Stride);
            for (int j = from; j < end; j++, e = ref Unsafe.Add(ref e, Stride))
            {
                int dist = BitOperations.PopCount(q0 ^ e) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref e, 1)) +
                           BitOperations.PopCount(q2 ^ Unsafe.Add(ref e, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref e, 3));
                if (dist > maxDistance) continue;
                ulong who = Unsafe.Add(ref e, 4);
                if (nc < MaxCandidates) { candWho[nc] = who; candDs[nc] = dist; nc++; }
                if (dist < bestD) { bestD = dist; bestWho = who; }
            }
        }
        Visited += visited;
        if (bestD == int.MaxValue) return new Nearest(-1, -1, int.MaxValue, int.MaxValue);
        int second = int.MaxValue;
        uint bt = (uint)(bestWho >> 32);
        float[] xs = xOf[bt], ys = yOf[bt];
        float bx = xs[(uint)bestWho], by = ys[(uint)bestWho], r2 = samePointRadius * samePointRadius;
        for (int i = 0; i < nc; i++)
        {
            if (candWho[i] == bestWho || candDs[i] >= second) continue; // an entry met again in another table is no rival
            if ((uint)(candWho[i] >> 32) == bt)
            {
                float dx = xs[(uint)candWho[i]] - bx, dy = ys[(uint)candWho[i]] - by;
                if (dx * dx + dy * dy <= r2) continue;
            }
            second = candDs[i];
        }
        return new Nearest((int)bt, (int)(uint)bestWho, bestD, second);
    }

}

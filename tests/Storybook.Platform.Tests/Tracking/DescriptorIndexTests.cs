using System.Numerics;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

public class DescriptorIndexTests
{
    static TargetFeatures Target(int id, ulong[] d, float[] x, float[] y) => new()
    {
        Info = new TargetInfo(id, "t" + id, 148, 210, 620, 877), X = x, Y = y, Descriptors = d,
    };

    static ulong[] Flip(ReadOnlySpan<ulong> d, Random r, int bits)
    {
        var q = d.ToArray();
        for (int i = 0; i < bits; i++) { int b = r.Next(256); q[b >> 6] ^= 1UL << (b & 63); }
        return q;
    }

    static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        int d = 0;
        for (int w = 0; w < 4; w++) d += BitOperations.PopCount(a[w] ^ b[w]);
        return d;
    }

    [Fact]
    public void Near_copies_find_their_entry_and_rivals_as_brute_force_does()
    {
        // 12 pages of random descriptors, page 3 without any; page 0's first feature has a copy 4 px away on its own
        // page (the same point at another scale, no rival) and a near copy on page 5 (a rival).
        var r = new Random(5);
        var targets = new List<TargetFeatures>();
        for (int t = 0; t < 12; t++)
        {
            int n = t == 3 ? 0 : 400;
            var d = new ulong[n * 4];
            for (int i = 0; i < d.Length; i++) d[i] = (ulong)r.NextInt64() ^ ((ulong)r.Next() << 62);
            var x = Enumerable.Range(0, n).Select(_ => (float)r.NextDouble() * 600).ToArray();
            var y = Enumerable.Range(0, n).Select(_ => (float)r.NextDouble() * 800).ToArray();
            targets.Add(Target(t, d, x, y));
        }
        var p0 = targets[0];
        Array.Copy(Flip(p0.Descriptors.AsSpan(0, 4), r, 2), 0, p0.Descriptors, 4, 4);
        p0.X[1] = p0.X[0] + 4; p0.Y[1] = p0.Y[0];
        Array.Copy(Flip(p0.Descriptors.AsSpan(0, 4), r, 10), 0, targets[5].Descriptors, 0, 4);
        var index = new DescriptorIndex(targets);
        Assert.Equal(11 * 400, index.Count);

        var all = targets.SelectMany((t, ti) => Enumerable.Range(0, t.Count).Select(i => (ti, i))).ToList();
        for (int k = 0; k < 300; k++)
        {
            var (t, i) = k == 0 ? (0, 0) : all[r.Next(all.Count)];
            var q = Flip(targets[t].Descriptors.AsSpan(i * 4, 4), r, k == 0 ? 0 : r.Next(6));
            var got = index.Query(q, 64);
            // brute force: the nearest, and the nearest that is another page or another place on it
            var byDistance = all.Select(e => (e.ti, e.i, d: Distance(q, targets[e.ti].Descriptors.AsSpan(e.i * 4, 4))))
                .Where(e => e.d <= 64).OrderBy(e => e.d).ToList();
            var best = byDistance[0];
            var bt = targets[best.ti];
            int second = byDistance.Skip(1).Where(e => e.ti != best.ti ||
                Math.Pow(targets[e.ti].X[e.i] - bt.X[best.i], 2) + Math.Pow(targets[e.ti].Y[e.i] - bt.Y[best.i], 2) > 144)
                .Select(e => e.d).DefaultIfEmpty(int.MaxValue).First();
            Assert.Equal(best.d, got.Distance);
            Assert.Equal((best.ti, best.i), (got.Target, got.Feature));
            Assert.Equal(second, got.SecondDistance);
        }
        var first = index.Query(p0.Descriptors.AsSpan(0, 4), 64);
        Assert.Equal((0, 0, 0), (first.Target, first.Feature, first.Distance));
        Assert.Equal(Distance(p0.Descriptors.AsSpan(0, 4), targets[5].Descriptors.AsSpan(0, 4)), first.SecondDistance);
        // the features of other pages only: the rival, not the copy on the page itself
        Assert.Equal(first.SecondDistance, index.NearestInOtherTargets(p0.Descriptors.AsSpan(0, 4), 0));
    }

    [Fact]
    public void A_descriptor_that_many_pages_share_is_not_matched_where_crowded_buckets_are_passed_over()
    {
        var r = new Random(9);
        var common = Enumerable.Range(0, 4).Select(_ => (ulong)r.NextInt64()).ToArray();
        var targets = new List<TargetFeatures>();
        for (int t = 0; t < 40; t++)
        {
            var d = new ulong[8];
            Array.Copy(common, d, 4);
            for (int i = 4; i < 8; i++) d[i] = (ulong)r.NextInt64();
            targets.Add(Target(t, d, [10, 300], [10, 400]));
        }
        // a small index passes crowded buckets over only one bit away: the key's own keeps the shared descriptor's
        // copies as each other's rivals, so that the ratio test still throws it out
        var small = new DescriptorIndex(targets).Query(common, 64);
        Assert.Equal((0, 0), (small.Distance, small.SecondDistance));
        var index = new DescriptorIndex(targets, crowdedProbe: DescriptorIndex.DefaultCrowdedProbe, crowdedKey: DescriptorIndex.DefaultCrowdedKey);
        Assert.Equal(-1, index.Query(common, 64).Target);
        index.SetCrowding(int.MaxValue, int.MaxValue);
        var q = index.Query(common, 64);
        Assert.Equal((0, 0), (q.Distance, q.SecondDistance));
        // a page's own descriptor among them is still found
        index.SetCrowding(DescriptorIndex.DefaultCrowdedProbe, DescriptorIndex.DefaultCrowdedKey);
        var own = index.Query(targets[17].Descriptors.AsSpan(4, 4), 64);
        Assert.Equal((17, 1, 0), (own.Target, own.Feature, own.Distance));
    }
}

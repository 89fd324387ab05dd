using OpenCvSharp;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// Votes count when they agree on the page's turn, scale and place. A page cut into tiles, each turned and put
/// somewhere else, gives as many good matches as the whole page, but they agree only tile by tile: it is not
/// reported, while the whole page, turned, is found with most of its votes agreeing.
/// </summary>
public class AgreeingVoteTests
{
    const int Tile = 64;

    static Mat Frame(Mat page, bool scramble)
    {
        using var gray = Features.ToGray(page);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Tile * 4, Tile * 6), 0, 0, InterpolationFlags.Area);
        var frame = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(96));
        if (!scramble)
        {
            using var turned = new Mat();
            Cv2.Rotate(small, turned, RotateFlags.Rotate90Clockwise);
            using var into = new Mat(frame, new OpenCvSharp.Rect(150, 100, turned.Cols, turned.Rows));
            turned.CopyTo(into);
            return frame;
        }
        // 24 tiles in a 7 × 5 grid of places of 90 pixels, shuffled, each turned its own way
        var rng = new Random(5);
        var places = Enumerable.Range(0, 35).OrderBy(_ => rng.Next()).ToArray();
        for (int i = 0; i < 24; i++)
        {
            using var tile = new Mat(small, new OpenCvSharp.Rect(i % 4 * Tile, i / 4 * Tile, Tile, Tile));
            using var cell = new Mat(90, 90, MatType.CV_8UC1, Scalar.All(96));
            using var turn = Cv2.GetRotationMatrix2D(new Point2f(Tile / 2f, Tile / 2f), 15 * i, 1);
            turn.Set(0, 2, turn.At<double>(0, 2) + 13);
            turn.Set(1, 2, turn.At<double>(1, 2) + 13);
            Cv2.WarpAffine(tile, cell, turn, cell.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            int at = places[i];
            using var into = new Mat(frame, new OpenCvSharp.Rect(at % 7 * 90, at / 7 * 90, 90, 90));
            cell.CopyTo(into);
        }
        return frame;
    }

    [Fact]
    public void Matches_scattered_over_the_frame_do_not_agree_and_no_page_is_reported()
    {
        var b = new TargetDatabaseBuilder();
        var pages = Enumerable.Range(0, 3).Select(i => Evaluation.SyntheticScenes.Page(500 + i)).ToList();
        for (int i = 0; i < 3; i++) b.Add("Page_" + i, pages[i], 148f);
        using var rec = new Recognizer(b.Build("three").Targets);

        using var whole = Frame(pages[1], scramble: false);
        Assert.Equal([1], rec.Detect(whole).Select(d => d.TargetIndex));
        int votes = rec.LastVotes[1], agreeing = rec.LastAgreeing[1];
        Assert.True(agreeing >= 0.8 * votes, $"the whole page: {agreeing} of {votes} votes agree");

        using var scrambled = Frame(pages[1], scramble: true);
        Assert.Empty(rec.Detect(scrambled));
        votes = rec.LastVotes.GetValueOrDefault(1);
        agreeing = rec.LastAgreeing.GetValueOrDefault(1);
        Assert.True(votes >= 40, $"the tiles give {votes} matches");
        Assert.True(agreeing <= 0.25 * votes, $"the tiles: {agreeing} of {votes} votes agree");
        foreach (var p in pages) p.Dispose();
    }

    public static TheoryData<string, long[]> BinSets()
    {
        var rng = new Random(31);
        // bins as the votes make them: turn << 40 | scale << 30 | x << 15 | y, near one another
        long Bin(int a, int b, int x, int y) => (long)a << 40 | (long)b << 30 | (long)x << 15 | (long)y;
        var crowded = Enumerable.Range(0, 5000).Select(_ => Bin(rng.Next(8), rng.Next(28, 36), rng.Next(500, 520), rng.Next(500, 520))).ToArray();
        return new TheoryData<string, long[]>
        {
            { "one key", [Bin(3, 32, 512, 512)] },
            { "a tie goes to the lowest key, whichever comes first", [9, 5, 9, 5, 7] },
            { "the fullest, after lower keys met as often earlier", [1, 2, 3, 1, 2, 3, 3, 0] },
            { "zero among them", [0, 0, 4, 4, 4, 0] },
            { "thousands in few bins, the table nearly full", crowded },
            { "all different", Enumerable.Range(0, 300).Select(i => Bin(i % 8, 32, 600 - i, 400 + i)).ToArray() },
        };
    }

    /// <summary>The bin chosen by counting in a hash table is the one sorting and counting runs would choose.</summary>
    [Theory]
    [MemberData(nameof(BinSets))]
    public void The_fullest_bin_is_the_most_common_key_and_the_lowest_of_a_tie(string set, long[] keys)
    {
        long expected = keys.GroupBy(k => k).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First().Key;
        // the tables are reused between pages: a large set first must leave nothing behind for a small one
        long[] slots = new long[4096]; int[] counts = new int[4096];
        Array.Fill(counts, 1000);
        Recognizer.FullestBin(Enumerable.Range(0, 3000).Select(i => (long)(i % 7)).ToArray(), ref slots, ref counts);
        Assert.True(expected == Recognizer.FullestBin(keys, ref slots, ref counts), set);
    }
}

/*
 * Checks that a book's features survive being written to disk and read back, and that files which
 * cannot be used are refused with a log line and not an exception. WriteSmallBook makes the pair
 * most tests start from, a feature file and an XML list beside it, in a temporary folder that each
 * test owns. Tests then load the pair as it is, or rewrite its bytes first and expect null. The
 * log is shared static state, so it is cleared just before the call whose lines are asserted. A
 * second class checks the marking of features that two pages have in common.
 */
using OpenCvSharp;
using Storybook.Platform.Tests.Data;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

public class TargetDatabaseTests
{
    static string WriteSmallBook(TempFolder folder) => WriteSmallBook(folder, out _);

    /// <summary>
    /// Builds three pages 148 mm wide and writes them as book.dat, with book.xml put beside it by
    /// the same call. It returns the path of the feature file and hands out the database as it was
    /// in memory, which is what the round-trip tests compare the loaded one with.
    /// </summary>
    static string WriteSmallBook(TempFolder folder, out TargetDatabase written)
    {
        var b = new TargetDatabaseBuilder();
        for (int i = 0; i < 3; i++)
        {
            using var page = SyntheticScenes.Page(300 + i);
            b.Add("Page_" + i, page, 148f);
        }
        var path = folder.File("book.dat");
        written = b.Write(path);
        return path;
    }

    [Fact]
    public void The_pair_written_by_the_builder_loads_back_the_same_targets_and_features()
    {
        using var folder = new TempFolder();
        var dat = WriteSmallBook(folder, out var written);
        Assert.True(File.Exists(folder.File("book.xml")));
        // larger than the piece the features are read in: read in several pieces
        Assert.True(new FileInfo(dat).Length > 3 * (64 << 10), $"only {new FileInfo(dat).Length} bytes");
        // Loaded here by the path of the list, in other tests by that of the feature file: either
        // one leads to the pair.
        var db = TargetDatabase.Load(folder.File("book.xml"));
        Assert.NotNull(db);
        Assert.Equal(["Page_0", "Page_1", "Page_2"], db.Targets.Select(t => t.Info.Name));
        Assert.Equal([1, 2, 3], db.Targets.Select(t => t.Info.Id));
        var first = db.Targets[0];
        Assert.Equal((SyntheticScenes.PageWidth, SyntheticScenes.PageHeight), (first.Info.ImageWidth, first.Info.ImageHeight));
        // Only the width in millimetres was given, so the height follows from the picture's
        // proportions. Multiplying by 148f first keeps the division in floating point.
        Assert.Equal(148f * SyntheticScenes.PageHeight / SyntheticScenes.PageWidth, first.Info.HeightMm, 3);
        Assert.True(first.Count > 500, $"only {first.Count} features");

        for (int t = 0; t < 3; t++)
        {
            Assert.Equal(written.Targets[t].Descriptors, db.Targets[t].Descriptors);
            Assert.Equal(written.Targets[t].X, db.Targets[t].X);
            Assert.Equal(written.Targets[t].Y, db.Targets[t].Y);
            Assert.Equal(written.Targets[t].Shared, db.Targets[t].Shared);
            // the features of slanted views stay marked, and only they
            Assert.Contains(true, db.Targets[t].Slanted);
            Assert.Equal(written.Targets[t].Slanted, db.Targets[t].Slanted);
        }
    }

    [Fact]
    public void Keypoint_orientations_and_sizes_are_written_and_read_back()
    {
        using var folder = new TempFolder();
        var dat = WriteSmallBook(folder, out var written);
        // The version is a 16-bit number that starts at byte 8 of the file.
        Assert.Equal(TargetDatabase.Version, BitConverter.ToUInt16(File.ReadAllBytes(dat), 8));
        var db = TargetDatabase.Load(dat)!;
        for (int t = 0; t < 3; t++)
        {
            var (w, r) = (written.Targets[t], db.Targets[t]);
            Assert.True(r.HasGeometry);
            // orientations fill the circle and the page's scales give sizes a few times apart
            Assert.True(w.Angle.Max() - w.Angle.Min() > 300 && w.Size.Max() > 3 * w.Size.Min());
            for (int i = 0; i < w.Count; i++)
            {
                // Angles wrap at 360, so the shorter way round is measured: 359.999 against 0.001
                // differs by 359.998 one way but only 0.002 the other, and passes.
                double turn = Math.Abs(w.Angle[i] - r.Angle[i]);
                Assert.True(Math.Min(turn, 360 - turn) < 0.01, $"angle {w.Angle[i]} read as {r.Angle[i]}");
                // The tolerance grows with the value: a size of 31 may come back up to 0.031 off.
                Assert.Equal(w.Size[i], r.Size[i], w.Size[i] * 1e-3f);
            }
        }
        // what was read writes the same bytes again
        var again = folder.File("again.dat");
        // Equal bytes show that whatever rounding the first write did is stable, so repeated
        // loading and saving does not let the values drift.
        db.Save(again);
        Assert.Equal(File.ReadAllBytes(dat), File.ReadAllBytes(again));
    }

    [Fact]
    public void A_first_version_file_without_orientations_is_still_read_and_still_finds_its_pages()
    {
        using var folder = new TempFolder();
        WriteSmallBook(folder, out var written);
        // the first version's layout: the same targets without orientations and sizes
        var old = new TargetDatabase("book", written.Targets.Select(t => new TargetFeatures
            { Info = t.Info, X = t.X, Y = t.Y, Descriptors = t.Descriptors, Shared = t.Shared }).ToList());
        var dat = folder.File("old.dat");
        old.Save(dat);
        var bytes = File.ReadAllBytes(dat);
        // Save is not told which version to write; it must pick the older one because the targets
        // carry no orientations or sizes.
        Assert.Equal(TargetDatabase.VersionWithoutGeometry, BitConverter.ToUInt16(bytes, 8));
        // The header takes 16 bytes and the checksum the last 8. Each target adds 8 bytes and then
        // 41 per feature: 8 for its position, 32 for its descriptor and 1 for its shared mark. A
        // target of 1000 features thus takes 41,008 bytes.
        Assert.Equal(bytes.Length, 8 + 2 + 2 + 4 + written.Targets.Sum(t => 8 + t.Count * (8 + 32 + 1)) + 8);
        Log.Clear();
        var db = TargetDatabase.Load(dat);
        Assert.NotNull(db);
        Assert.True(Log.Contains("version 1", LogLevel.Warning));
        Assert.All(db.Targets, t => Assert.False(t.HasGeometry));
        Assert.Equal(written.Targets[1].Descriptors, db.Targets[1].Descriptors);

        using var rec = new Recognizer(db.Targets);
        // Page 301 is the second one WriteSmallBook adds, hence target index 1 in the assertion
        // below.
        using var page = SyntheticScenes.Page(301);
        using var frame = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(90));
        using var gray = Features.ToGray(page);
        using var small = new Mat();
        // Scaled to 380 rows with its proportions kept, then pasted from row 50, so it ends at row
        // 430 of the 480 and lies whole inside the plain grey frame.
        Cv2.Resize(gray, small, new Size(gray.Cols * 380 / gray.Rows, 380), 0, 0, InterpolationFlags.Area);
        using (var into = new Mat(frame, new OpenCvSharp.Rect(200, 50, small.Cols, small.Rows))) small.CopyTo(into);
        Assert.Equal([1], rec.Detect(frame).Select(d => d.TargetIndex));
    }

    [Fact]
    public void A_feature_file_of_a_later_version_is_refused_with_a_clear_line()
    {
        using var folder = new TempFolder();
        var dat = WriteSmallBook(folder);
        var bytes = File.ReadAllBytes(dat);
        // Changes the low byte of the version; the high byte is already zero, so the number reads
        // as 9.
        bytes[8] = 9;
        // a file that is whole but of an unknown version: the checksum is made right again
        var body = bytes.AsSpan(0, bytes.Length - 8);
        // FNV-1a in 64 bits over all but the last 8 bytes, where the sum itself is stored. The
        // multiplication is meant to wrap on overflow. With the old sum left in place the file
        // would be merely damaged, and the version would not be the only thing wrong with it.
        ulong h = 14695981039346656037UL;
        foreach (var b in body) { h ^= b; h *= 1099511628211UL; }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), h);
        File.WriteAllBytes(dat, bytes);
        Log.Clear();
        Assert.Null(TargetDatabase.Load(dat));
        Assert.True(Log.Contains("unsupported version 9", LogLevel.Error));
    }

    /// <summary>
    /// The first string is only the message shown on failure; the second selects the case in the
    /// switch. A key without a case there would leave the pair whole, and the test would fail
    /// because it loads.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "truncated features", "truncate" },
        { "one flipped byte", "flip" },
        { "other magic", "magic" },
        { "features missing", "no-dat" },
        { "list missing", "no-xml" },
        { "list not xml", "xml-garbage" },
        { "list without a target", "xml-short" },
        { "empty features", "empty" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_pair_logs_an_error_and_loads_nothing(string what, string how)
    {
        using var folder = new TempFolder();
        var dat = WriteSmallBook(folder);
        var xml = folder.File("book.xml");
        var bytes = File.ReadAllBytes(dat);
        switch (how)
        {
            case "truncate": File.WriteAllBytes(dat, bytes[..(bytes.Length * 2 / 3)]); break;
            // Flips a single bit in the middle of the file, far from the header, so the length and
            // version still look right.
            case "flip": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(dat, bytes); break;
            case "magic": bytes[0] = (byte)'X'; File.WriteAllBytes(dat, bytes); break;
            case "no-dat": File.Delete(dat); break;
            case "no-xml": File.Delete(xml); break;
            case "xml-garbage": File.WriteAllText(xml, "<TrackerData><ImageTarget id=\"1\""); break;
            case "xml-short":
                var text = File.ReadAllText(xml);
                // Cutting at the last target's opening tag and closing the root again leaves
                // well-formed XML with two targets against three in the feature file, so the
                // disagreement is the only fault.
                int cut = text.LastIndexOf("<ImageTarget", StringComparison.Ordinal);
                File.WriteAllText(xml, text[..cut] + "</TrackerData>");
                break;
            case "empty": File.WriteAllBytes(dat, []); break;
        }
        Log.Clear();
        Assert.Null(TargetDatabase.Load(dat));
        Assert.True(Log.Contains("Tracker data:", LogLevel.Error), what);

        // The tracker must pass the failure on as false and stay usable: it has no targets, and
        // processing a frame gives an empty result and does not throw.
        using var tracker = new ImageTracker();
        Assert.False(tracker.LoadDatabase(dat));
        Assert.Empty(tracker.Targets);
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(128));
        Assert.Empty(tracker.Process(frame).Targets);
    }

    [Fact]
    public void An_unreadable_page_image_is_logged_and_skipped()
    {
        using var folder = new TempFolder();
        var bad = folder.Write("page.png", "not a picture");
        var b = new TargetDatabaseBuilder();
        Log.Clear();
        // A file that exists but does not decode is reported by the return value, and the count
        // shows that no half-made target was added.
        Assert.False(b.AddImageFile("Page", bad, 148f));
        Assert.Equal(0, b.Count);
        Assert.True(Log.Contains("cannot read page image", LogLevel.Error));
    }
}

public class SharedFeatureTests
{
    [Fact]
    public void Features_that_two_pages_share_are_marked_so_they_cannot_vote_for_the_wrong_page()
    {
        // Two pages with the same border and banner, different pictures inside.
        using var a = SyntheticScenes.Page(401);
        using var b = SyntheticScenes.Page(402);
        using var shared = SyntheticScenes.Page(403);
        foreach (var page in new[] { a, b })
        {
            // Copies rows 0 to 199 of the third page into both pages through windows onto their
            // pixels, so the two tops are identical and the rest stays each page's own.
            using var top = new Mat(shared, new OpenCvSharp.Rect(0, 0, page.Cols, 200));
            using var into = new Mat(page, new OpenCvSharp.Rect(0, 0, page.Cols, 200));
            top.CopyTo(into);
        }
        var builder = new TargetDatabaseBuilder();
        builder.Add("A", a, 148f);
        builder.Add("B", b, 148f);
        var db = builder.Build("pair");
        var f = db.Targets[0];
        // Rows 190 to 199 are left out of both counts, as features near the seam see shared and
        // own print together.
        int topWhole = Enumerable.Range(0, f.Count).Count(i => f.Y[i] < 190);
        int topKept = Enumerable.Range(0, f.Count).Count(i => f.Y[i] < 190 && !f.IsShared(i));
        int bottomWhole = Enumerable.Range(0, f.Count).Count(i => f.Y[i] >= 200);
        int bottomKept = Enumerable.Range(0, f.Count).Count(i => f.Y[i] >= 200 && !f.IsShared(i));
        // Of 500 features in the common top at most 99 may still vote, while of 300 in the page's
        // own part at least 271 must.
        Assert.True(topKept < topWhole / 5, $"{topKept} of {topWhole} shared features left voting");
        Assert.True(bottomKept > bottomWhole * 0.9, $"only {bottomKept} of {bottomWhole} own features left voting");
    }
}

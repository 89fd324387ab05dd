/*
 * Checks that the committed tracker database lists the expected pages, and that running the
 * generator on a copy of its inputs gives the same bytes.
 */
using Storybook.Content.Tracker;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Content.Tests.Tracker;

public sealed class TrackerDataTests
{
    [Fact]
    public void The_committed_tracker_data_holds_every_picture_and_verse_page_and_regenerates_byte_for_byte()
    {
        var committed = Path.Combine(Repository.Assets, TrackerDataGenerator.DataPath);
        var db = TargetDatabase.Load(committed);
        Assert.NotNull(db);
        // The comparison is ordered: the picture pages in BookPages order, then Verses01 to
        // Verses06.
        var expected = Storybook.Scanning.BookPages.TargetNames.Concat(Enumerable.Range(1, 6).Select(i => $"Verses{i:00}"));
        Assert.Equal(expected, db!.Targets.Select(t => t.Info.Name));

        var copy = Path.Combine(Path.GetTempPath(), "tracker-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the page list and page pictures are copied, so the files compared below must
            // come from this run.
            Directory.CreateDirectory(Path.Combine(copy, "book"));
            File.Copy(Path.Combine(Repository.Assets, "book/pages.json"), Path.Combine(copy, "book/pages.json"));
            // the page pictures are read where pages.json names them, relative to the assets folder
            var pages = Path.Combine(copy, "book/pages");
            Directory.CreateDirectory(pages);
            foreach (var f in Directory.GetFiles(Path.Combine(Repository.Assets, "book/pages"), "*.png")) File.Copy(f, Path.Combine(pages, Path.GetFileName(f)));
            Assert.Equal(0, new TrackerDataGenerator().Run(copy, TextWriter.Null));
            // The database is a pair of files sharing one base name, so both extensions are
            // swapped onto the same path and compared.
            foreach (var ext in new[] { ".dat", ".xml" })
                Assert.Equal(File.ReadAllBytes(Path.ChangeExtension(committed, ext)),
                    File.ReadAllBytes(Path.ChangeExtension(Path.Combine(copy, TrackerDataGenerator.DataPath), ext)));
        }
        finally { Directory.Delete(copy, recursive: true); }
    }
}

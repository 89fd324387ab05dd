/*
 * Holds the committed pictures to three things that must agree: the hand-written table in
 * Expected, the entries of ArtCatalog, and what ArtGenerator writes. One group of tests reads the
 * committed files, another runs the generator into a temporary folder that is deleted even when an
 * assertion fails, and the last renders single pictures in memory. Files lists pictures by
 * relative path so that two asset folders can be compared, and PngHeader reads a size without
 * decoding the image. A new or resized picture therefore needs its row, its catalogue entry and
 * its regenerated file together.
 */
using System.Buffers.Binary;
using Storybook.Content.Art;
using Xunit;

namespace Storybook.Content.Tests.Art;

public class ArtAssetsTests
{
    /// <summary>The pictures the program's scenes name, with the sizes they are laid out for.</summary>
    public static TheoryData<string, int, int> Expected() => new()
    {
        { "art/backgrounds/sky_portrait.png", 1080, 1920 },
        { "art/backgrounds/sky_landscape.png", 1920, 1080 },
        { "art/backgrounds/paper_portrait.png", 1080, 1920 },
        { "art/backgrounds/paper_landscape.png", 1920, 1080 },
        { "art/ui/title.png", 900, 600 },
        { "art/ui/button_blue.png", 600, 180 },
        { "art/ui/button_green.png", 600, 180 },
        { "art/ui/button_orange.png", 600, 180 },
        { "art/ui/button_pink.png", 600, 180 },
        { "art/ui/button_purple.png", 600, 180 },
        { "art/ui/icon_back.png", 256, 256 },
        { "art/ui/icon_close.png", 256, 256 },
        { "art/ui/icon_play.png", 256, 256 },
        { "art/ui/icon_star.png", 256, 256 },
        { "art/ui/icon_settings.png", 256, 256 },
        { "art/ui/icon_speaker.png", 256, 256 },
        { "art/ui/icon_progress.png", 256, 256 },
        { "art/ui/icon_scan.png", 256, 256 },
        { "art/ui/icon_reset.png", 256, 256 },
        { "art/ui/icon_help.png", 256, 256 },
        { "art/ui/icon_info.png", 256, 256 },
        { "art/ui/icon_pause.png", 256, 256 },
        { "art/ui/icon_wordsearch.png", 256, 256 },
        { "art/ui/icon_jigsaw.png", 256, 256 },
        { "art/ui/icon_crossword.png", 256, 256 },
        { "art/ui/icon_quiz.png", 256, 256 },
        { "art/ui/icon_breakout.png", 256, 256 },
        { "art/ui/icon_marble.png", 256, 256 },
        { "art/ui/icon_website.png", 256, 256 },
        { "art/ui/icon_book.png", 256, 256 },
        { "art/ui/isTrueSprite.png", 300, 150 },
        { "art/ui/isFalseSprite.png", 300, 150 },
        { "art/ui/WhiteStar.png", 128, 128 },
        { "art/ui/BlueStar.png", 128, 128 },
        { "art/ui/progress_frame.png", 460, 90 },
        { "art/ui/progress_fill.png", 442, 74 },
        { "art/ui/panel_tall.png", 1000, 1400 },
        { "art/ui/panel_wide.png", 1000, 600 },
        { "art/ui/scan_frame.png", 900, 1200 },
        { "art/intro/page1.png", 1000, 1000 },
        { "art/intro/page2.png", 1000, 1000 },
        { "art/intro/page3.png", 1000, 1000 },
        { "art/intro/page4.png", 1000, 1000 },
        { "art/products/book.png", 300, 300 },
        { "art/products/colouring_book.png", 300, 300 },
        { "art/products/calendar.png", 300, 300 },
        { "art/products/songbook.png", 300, 300 },
        { "art/products/poster.png", 300, 300 },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Committed_picture_exists_as_a_png_of_its_size(string path, int width, int height)
    {
        var file = Path.Combine(Repository.Assets, path);
        Assert.True(File.Exists(file), $"missing {path}; run `dotnet run --project src/Storybook.Content -- art`");
        // The header alone gives the size and colour type, so no picture is decoded here.
        var (w, h, colourType) = PngHeader(File.ReadAllBytes(file));
        Assert.Equal((width, height), (w, h));
        Assert.Equal(6, colourType); // RGBA: icons and frames sit on whatever is behind them
    }

    /// <summary>
    /// Both lists are sorted and compared whole, so a picture that is missing, extra, listed twice
    /// or of another size on either side fails.
    /// </summary>
    [Fact]
    public void Catalogue_names_exactly_the_expected_pictures()
    {
        var expected = Expected().Select(row => ((string)row[0], (int)row[1], (int)row[2])).Order();
        var catalogued = ArtCatalog.Files.Select(f => (f.Path, f.Width, f.Height)).Order();
        Assert.Equal(expected, catalogued);
    }

    [Fact]
    public void Generator_reproduces_the_committed_files_byte_for_byte()
    {
        var temp = Directory.CreateTempSubdirectory("art-");
        try
        {
            // The generator reports success as 0; its progress text is discarded through
            // TextWriter.Null.
            Assert.Equal(0, new ArtGenerator().Run(temp.FullName, TextWriter.Null));
            var fresh = Files(temp.FullName);
            var committed = Files(Repository.Assets);
            // The names are compared first: past this line both dictionaries hold the same keys,
            // so committed[k] below cannot fail on a missing one.
            Assert.Equal(fresh.Keys.Order(), committed.Keys.Order());
            // Differing files are gathered into a list, so that one failure names them all instead
            // of stopping at the first.
            var differing = fresh.Keys.Where(k => !File.ReadAllBytes(fresh[k]).AsSpan().SequenceEqual(File.ReadAllBytes(committed[k]))).ToList();
            Assert.True(differing.Count == 0,
                $"regenerate with `dotnet run --project src/Storybook.Content -- art`; differing: {string.Join(", ", differing)}");
            // The limit is on the sum of the committed pictures: 6 MiB is 6,291,456 bytes, and a
            // total of exactly that already fails.
            long total = committed.Values.Sum(f => new FileInfo(f).Length);
            Assert.True(total < 6L * 1024 * 1024, $"the pictures take {total / 1048576.0:0.0} MiB");
        }
        finally { temp.Delete(recursive: true); }
    }

    [Fact]
    public void Regeneration_removes_stale_pictures_and_keeps_other_files()
    {
        var temp = Directory.CreateTempSubdirectory("art-");
        try
        {
            // Two files are planted in the same folder before the run: a .png that the catalogue
            // does not name, which must go, and a text file, which must stay. Three arbitrary
            // bytes are enough for the picture, as only its presence is checked.
            var stale = Path.Combine(temp.FullName, "art", "ui", "old_button.png");
            var foreign = Path.Combine(temp.FullName, "art", "ui", "notes.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            File.WriteAllBytes(stale, [1, 2, 3]);
            File.WriteAllText(foreign, "kept");
            Assert.Equal(0, new ArtGenerator().Run(temp.FullName, TextWriter.Null));
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(foreign));
        }
        finally { temp.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("art/ui/icon_back.png")]
    [InlineData("art/ui/scan_frame.png")]
    [InlineData("art/ui/title.png")]
    public void Icons_and_frames_have_transparent_corners(string path)
    {
        // Single throws when the path is absent from the catalogue or in it twice, so a renamed
        // picture fails here and is not skipped.
        var file = ArtCatalog.Files.Single(f => f.Path == path);
        using var bitmap = SkiaSharp.SKBitmap.Decode(ArtGenerator.Render(file));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        // Pixels count from 0, so the opposite corner is at width - 1 and height - 1: (255, 255)
        // for an icon of 256 by 256.
        Assert.Equal(0, bitmap.GetPixel(bitmap.Width - 1, bitmap.Height - 1).Alpha);
        // Only the scan frame must also be open in the middle; at 900 by 1200 the pixel looked at
        // is (450, 600).
        if (path.EndsWith("scan_frame.png", StringComparison.Ordinal))
            Assert.Equal(0, bitmap.GetPixel(bitmap.Width / 2, bitmap.Height / 2).Alpha); // the camera shows through
    }

    // The generator's pictures under an assets folder, by path relative to it.
    static Dictionary<string, string> Files(string assets)
    {
        // Ordinal keys keep paths that differ only in case apart, and the forward slashes put in
        // below make the keys the same on each platform.
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in ArtGenerator.OwnedFolders)
        {
            var dir = Path.Combine(assets, folder);
            // A missing folder adds no entries, so it shows up as a difference in names in the
            // caller and not as an exception.
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.png"))
                found[Path.GetRelativePath(assets, f).Replace('\\', '/')] = f;
        }
        return found;
    }

    /// <summary>Width, height and colour type from the IHDR chunk that every PNG starts with.</summary>
    static (int Width, int Height, int ColourType) PngHeader(byte[] png)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The 33 bytes are the signature (8) and the whole IHDR chunk: length (4), type (4), data
        // (13) and checksum (4). The check comes first so that the fixed offsets below stay inside
        // the array.
        Assert.True(png.Length > 33 && png.AsSpan(0, 8).SequenceEqual(signature), "not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        // The chunk's data begins at byte 16: width at 16, height at 20, bit depth at 24, colour
        // type at 25. PNG stores numbers with the high byte first, so a width of 1080 is 00 00 04
        // 38.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[25]);
    }
}

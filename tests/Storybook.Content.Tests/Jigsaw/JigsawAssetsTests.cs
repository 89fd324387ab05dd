/*
 * Checks the committed jigsaw assets against the generator that makes them and against the
 * geometry the pieces must keep. One test regenerates everything in a temporary folder and
 * compares bytes; another checks that each listed verse has a puzzle file. The theories take their
 * cases from Puzzles, load each document through Document and its images through Picture, then
 * check grid positions, image sizes, colour and interlocking. Pair does the interlocking check
 * pixel by pixel, on two neighbours laid one cell apart.
 */
using System.Text.Json;
using SkiaSharp;
using Storybook.Content.Jigsaw;
using Storybook.Games.Jigsaw;
using Xunit;

namespace Storybook.Content.Tests.Jigsaw;

public class JigsawAssetsTests
{
    static string Root => Path.Combine(Repository.Assets, JigsawGenerator.Folder);

    /// <summary>
    /// One theory case per verse reference, taken from the assets rather than from the puzzle
    /// files, so a verse without a puzzle fails its case instead of dropping out.
    /// </summary>
    public static TheoryData<string> Puzzles()
    {
        var data = new TheoryData<string>();
        foreach (var r in JigsawGenerator.References(Repository.Assets)) data.Add(r);
        return data;
    }

    static PuzzleDocument Document(string reference) =>
        JsonSerializer.Deserialize<PuzzleDocument>(File.ReadAllBytes(Path.Combine(Root, PuzzleDocument.ResourceName(reference) + ".json")), PuzzleDocument.Format)!;

    [Fact]
    public void Generator_reproduces_the_committed_puzzles_byte_for_byte()
    {
        var temp = Directory.CreateTempSubdirectory("jigsaw-");
        try
        {
            Directory.CreateDirectory(Path.Combine(temp.FullName, "resources"));
            // The verse list is the only input copied, so no committed puzzle can leak into the
            // fresh output.
            File.Copy(Path.Combine(Repository.Assets, "resources/scriptures.json"), Path.Combine(temp.FullName, "resources/scriptures.json"));
            Assert.Equal(0, new JigsawGenerator().Run(temp.FullName, TextWriter.Null));
            var fresh = Files(Path.Combine(temp.FullName, JigsawGenerator.Folder));
            var committed = Files(Root);
            // The file sets must match before contents are compared: a stale committed file fails
            // here, and the lookup committed[k] below cannot miss a key.
            Assert.Equal(fresh.Keys.Order(), committed.Keys.Order());
            var differing = fresh.Keys.Where(k => !File.ReadAllBytes(fresh[k]).AsSpan().SequenceEqual(File.ReadAllBytes(committed[k]))).ToList();
            Assert.True(differing.Count == 0,
                $"regenerate with `dotnet run --project src/Storybook.Content -- jigsaw`; differing: {string.Join(", ", differing)}");
        }
        finally { temp.Delete(recursive: true); }
    }

    /// <summary>
    /// Keys are paths relative to the given folder with forward slashes, so files under two
    /// different roots compare equal on any platform.
    /// </summary>
    static Dictionary<string, string> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), f => f, StringComparer.Ordinal);

    [Fact]
    public void Every_jigsaw_verse_of_the_catalogue_and_the_default_verse_have_a_puzzle()
    {
        var references = JigsawGenerator.References(Repository.Assets);
        Assert.Contains("Genesis 1:27", references);
        Assert.Contains(JigsawGenerator.DefaultReference, references);
        foreach (var r in references) Assert.True(File.Exists(Path.Combine(Root, PuzzleDocument.ResourceName(r) + ".json")), r);
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void A_puzzle_is_a_whole_grid_at_its_solved_places_with_a_picture_per_piece(string reference)
    {
        var doc = Document(reference);
        Assert.Null(doc.Problem());
        Assert.Equal(reference, doc.reference);
        Assert.Equal(PuzzleLayout.Rows * PuzzleLayout.Columns, doc.pieces.Count);
        // listed row by row from 1-1, each at its cell's centre: neighbours one cell apart
        int k = 0;
        for (int r = 1; r <= doc.rows; r++)
            for (int c = 1; c <= doc.columns; c++, k++)
            {
                // k runs on across rows and is not reset: with 4 columns, row 2 column 1 is index
                // 4.
                var p = doc.pieces[k];
                Assert.Equal(PuzzleGrid.CellName(r, c), p.name);
                // Columns count from the picture's left edge and y grows upwards, so rows are
                // subtracted from the top. With pictureX 0, width 6 and cell 1, column 1 is
                // centred at -3 + 0.5 = -2.5.
                Assert.Equal(doc.pictureX - doc.pictureWidth / 2 + (c - 0.5f) * doc.cell, p.x, 3);
                Assert.Equal(doc.pictureY + doc.pictureHeight / 2 - (r - 0.5f) * doc.cell, p.y, 3);
                using var bmp = Picture(p.image);
                // The image side follows pieceSize, not cell, as a piece's picture also has to
                // hold what reaches beyond its cell.
                Assert.Equal((int)MathF.Round(doc.pieceSize * PuzzleLayout.PixelsPerUnit), bmp.Width);
                Assert.Equal(bmp.Width, bmp.Height);
            }
        using var whole = Picture(doc.picture);
        Assert.Equal((int)MathF.Round(doc.pictureWidth * PuzzleLayout.PixelsPerUnit), whole.Width);
        Assert.Equal((int)MathF.Round(doc.pictureHeight * PuzzleLayout.PixelsPerUnit), whole.Height);
        Assert.True(Colourful(whole), "the picture is bright and many-coloured");
    }

    /// <summary>
    /// Decode returns null for a missing or unreadable image, which becomes an exception naming the
    /// resource. The caller must dispose the bitmap.
    /// </summary>
    static SKBitmap Picture(string resource) =>
        SKBitmap.Decode(Path.Combine(Repository.Assets, "resources", resource + ".png")) ?? throw new FileNotFoundException(resource);

    static bool Colourful(SKBitmap b)
    {
        // Samples every ninth pixel both ways and sorts hues into 30-degree buckets: 45 falls in
        // bucket 1, 200 in bucket 6. Six different buckets are enough.
        var hues = new HashSet<int>();
        for (int y = 0; y < b.Height; y += 9)
            for (int x = 0; x < b.Width; x += 9)
            {
                b.GetPixel(x, y).ToHsv(out float h, out float s, out float v);
                if (s > 0.35f && v > 0.6f) hues.Add((int)(h / 30));
            }
        return hues.Count >= 6;
    }

    /// <summary>
    /// Laid side by side at their solved offset, two neighbours cover the two cells with no gap and no overlap
    /// (only their soft edges meet), and across the shared edge exactly one of them reaches out: the tab, filling
    /// the other's blank.
    /// </summary>
    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Neighbours_interlock_tab_into_blank_along_every_shared_edge(string reference)
    {
        var doc = Document(reference);
        var pics = doc.pieces.ToDictionary(p => p.name, p => Picture(p.image));
        try
        {
            // m is the margin between the image border and the cell: a 200 pixel side with a 120
            // pixel cell gives 40.
            int side = pics["1-1"].Width, cell = (int)MathF.Round(doc.cell * PuzzleLayout.PixelsPerUnit), m = (side - cell) / 2;
            for (int r = 1; r <= doc.rows; r++)
                for (int c = 1; c <= doc.columns; c++)
                {
                    // Looking only right and down visits each shared edge once; the last column
                    // and last row have no such neighbour.
                    if (c < doc.columns) Pair(pics[PuzzleGrid.CellName(r, c)], pics[PuzzleGrid.CellName(r, c + 1)], cell, m, horizontal: true, $"{r}-{c} | {r}-{c + 1}");
                    if (r < doc.rows) Pair(pics[PuzzleGrid.CellName(r, c)], pics[PuzzleGrid.CellName(r + 1, c)], cell, m, horizontal: false, $"{r}-{c} / {r + 1}-{c}");
                }
        }
        finally { foreach (var b in pics.Values) b.Dispose(); }
    }

    static void Pair(SKBitmap a, SKBitmap b, int cell, int m, bool horizontal, string what)
    {
        // a's picture coordinates; b lies one cell to the right of (or below) a
        int dx = horizontal ? cell : 0, dy = horizontal ? 0 : cell;
        int overlap = 0, gap = 0, aOut = 0, bOut = 0;
        // The window covers both cells plus 4 pixels around them. With m 40 and cell 120, a
        // horizontal pair spans x 36 to 283 and y 36 to 163.
        for (int y = m - 4; y < m + cell + dy + 4; y++)
            for (int x = m - 4; x < m + cell + dx + 4; x++)
            {
                byte aa = Alpha(a, x, y), ab = Alpha(b, x - dx, y - dy);
                // The plain square cells, without tabs or blanks. They are half-open, so a pixel
                // on the shared line belongs to b alone.
                bool inA = x >= m && y >= m && x < m + cell && y < m + cell, inB = x >= m + dx && y >= m + dy && x < m + cell + dx && y < m + cell + dy;
                // the band along the shared edge, a quarter cell deep on either side: clear of the other edges' knobs
                int along = horizontal ? y : x, across = horizontal ? x : y;
                bool band = along > m + 2 && along < m + cell - 3 && Math.Abs(across - (m + cell)) < cell / 4;
                // Soft edges count as neither fault: two half-transparent pixels of 128 are not
                // both above 200, and their sum of 256 is well over 100.
                if (aa > 200 && ab > 200) overlap++;
                if (band && aa + ab < 100) gap++;
                if (inB && aa > 128) aOut++;
                if (inA && ab > 128) bOut++;
            }
        Assert.True(overlap <= 4, $"{what}: {overlap} pixels covered by both");
        Assert.True(gap <= 4, $"{what}: {gap} pixels covered by neither");
        // Exactly one side may reach in by more than 400 pixels; two tabs fail, and so do two flat
        // edges.
        Assert.True((aOut > 400) != (bOut > 400), $"{what}: the tab reaches {aOut} and {bOut} pixels into the neighbour");
    }

    /// <summary>
    /// Outside the bitmap counts as transparent, because the window runs past the borders of both
    /// pictures once b is shifted.
    /// </summary>
    static byte Alpha(SKBitmap b, int x, int y) => x < 0 || y < 0 || x >= b.Width || y >= b.Height ? (byte)0 : b.GetPixel(x, y).Alpha;
}

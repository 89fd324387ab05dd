using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Storybook.Content.Book;
using Storybook.Games.Jigsaw;

namespace Storybook.Content.Jigsaw;

/// <summary>
/// Paints each jigsaw verse's picture and cuts it into its puzzle template: resources/jigsaw/&lt;verse&gt;.json
/// (the pieces' names, solved places and pictures) beside a folder with the whole picture and one picture per
/// piece. The verses are those of the catalogue whose game is the jigsaw, and the verse the game opens when no
/// verse was chosen.
/// </summary>
public sealed class JigsawGenerator : IContentGenerator
{
    public const string Folder = "resources/jigsaw";
    public const string SceneName = "JigSawGame";
    /// <summary>The verse the game plays when it is opened without a chosen verse.</summary>
    public const string DefaultReference = "Exodus 20:12";

    public string Verb => "jigsaw";
    public string Summary => "paint and cut the jigsaw verses' pictures into puzzle templates in resources/jigsaw/";

    /// <summary>The references that get a puzzle, in catalogue order, the default verse last unless listed.</summary>
    public static List<string> References(string assetsFolder)
    {
        var list = VersePages.ReadCatalogue(assetsFolder).Where(v => v.SceneName == SceneName).Select(v => v.Reference).Distinct().ToList();
        if (!list.Contains(DefaultReference)) list.Add(DefaultReference);
        return list;
    }

    public int Run(string assetsFolder, TextWriter output)
    {
        var references = References(assetsFolder);
        var files = new List<(string Path, byte[] Bytes)>();
        var lockFiles = new object();
        Parallel.ForEach(references, reference =>
        {
            var made = Make(reference);
            lock (lockFiles) files.AddRange(made);
        });
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));

        var root = Path.Combine(assetsFolder, Folder);
        Directory.CreateDirectory(root);
        var written = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var (path, bytes) in files)
        {
            var full = Path.GetFullPath(Path.Combine(assetsFolder, path));
            WriteIfChanged(full, bytes);
            written.Add(full);
            total += bytes.Length;
        }
        foreach (var stale in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            if (!written.Contains(Path.GetFullPath(stale)))
            {
                File.Delete(stale);
                output.WriteLine($"removed stale {Path.GetRelativePath(assetsFolder, stale)}");
            }
        foreach (var dir in Directory.GetDirectories(root))
            if (Directory.GetFileSystemEntries(dir).Length == 0) Directory.Delete(dir);
        foreach (var r in references) output.WriteLine($"{r,-24} {PuzzleLayout.Rows} x {PuzzleLayout.Columns} pieces");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{references.Count} puzzles, {files.Count} files, {total / (1024.0 * 1024.0):0.00} MiB in {Folder}"));
        return 0;
    }

    /// <summary>The files of one verse's puzzle, by path under the assets folder.</summary>
    public static List<(string Path, byte[] Bytes)> Make(string reference)
    {
        var picture = JigsawPictures.For(reference);
        string name = PuzzleDocument.ResourceName(reference);
        string folder = $"jigsaw/{name}";
        const float ppu = PuzzleLayout.PixelsPerUnit;
        int rows = PuzzleLayout.Rows, columns = PuzzleLayout.Columns;
        int pw = Px(PuzzleLayout.PictureWidth), ph = Px(PuzzleLayout.PictureHeight), side = Px(PuzzleLayout.PieceSize);

        using var whole = Surface(pw, ph, c => picture.Paint(c, new SKRect(0, 0, pw, ph), new Seeded(picture.Seed)));
        var cut = new JigsawCut(rows, columns, PuzzleLayout.Cell * ppu, picture.Seed * 7919 + 13);
        var files = new List<(string, byte[])> { ($"{Folder}/{name}/picture.png", Encode(whole)) };
        var doc = new PuzzleDocument
        {
            reference = reference, rows = rows, columns = columns, cell = PuzzleLayout.Cell, pieceSize = PuzzleLayout.PieceSize,
            picture = $"{folder}/picture", pictureX = PuzzleLayout.PictureCentre.X, pictureY = PuzzleLayout.PictureCentre.Y,
            pictureWidth = PuzzleLayout.PictureWidth, pictureHeight = PuzzleLayout.PictureHeight,
        };
        for (int r = 1; r <= rows; r++)
            for (int c = 1; c <= columns; c++)
            {
                string cell = PuzzleGrid.CellName(r, c);
                using var piece = PieceImage(whole, cut, r, c, side);
                files.Add(($"{Folder}/{name}/{cell}.png", Encode(piece)));
                var at = PuzzleLayout.CellCentre(r, c);
                doc.pieces.Add(new PuzzlePieceEntry { name = cell, x = at.X, y = at.Y, image = $"{folder}/{cell}" });
            }
        files.Add(($"{Folder}/{name}.json", JsonSerializer.SerializeToUtf8Bytes(doc, PuzzleDocument.Format)));
        return files;
    }

    static int Px(float units) => (int)MathF.Round(units * PuzzleLayout.PixelsPerUnit);

    /// <summary>
    /// Piece (r, c): the picture inside its outline, on a square of <paramref name="side"/> pixels centred on the
    /// cell, with a light bevel along the top left of its edge and a soft dark line all round.
    /// </summary>
    public static SKImage PieceImage(SKImage whole, JigsawCut cut, int r, int c, int side)
    {
        float ox = (c - 1) * cut.Cell - (side - cut.Cell) / 2, oy = (r - 1) * cut.Cell - (side - cut.Cell) / 2;
        using var outline = cut.Outline(r, c);
        using var local = new SKPath(outline);
        local.Transform(SKMatrix.CreateTranslation(-ox, -oy));
        return Surface(side, side, canvas =>
        {
            canvas.Save();
            canvas.ClipPath(local, SKClipOperation.Intersect, true);
            canvas.DrawImage(whole, -ox, -oy, new SKSamplingOptions(SKFilterMode.Linear));
            using (var light = Shapes.Line(SKColors.White.WithAlpha(110), 7))
            {
                canvas.Save();
                canvas.Translate(2.5f, 2.5f);
                canvas.DrawPath(local, light);
                canvas.Restore();
            }
            using (var dark = Shapes.Line(Colours.Navy.WithAlpha(150), 5)) canvas.DrawPath(local, dark);
            canvas.Restore();
        });
    }

    static SKImage Surface(int w, int h, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    static byte[] Encode(SKImage image)
    {
        using var pixmap = image.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new IOException("could not encode a jigsaw picture");
        return data.ToArray();
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

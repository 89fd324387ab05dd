using System.Globalization;
using SkiaSharp;

namespace Storybook.Content.Art;

/// <summary>One picture: where it goes, its size in pixels and how to paint it.</summary>
public sealed record ArtFile(string Path, int Width, int Height, Action<SKCanvas> Paint);

/// <summary>
/// Paints every picture of the program's screens into assets/art. Nothing but this code decides the pixels
/// (no fonts, no clock, fixed seeds), so a regeneration writes the same bytes.
/// </summary>
public sealed class ArtGenerator : IContentGenerator
{
    public const string Root = "art";

    /// <summary>The folders this generator owns: stale pictures in them are removed.</summary>
    public static readonly string[] OwnedFolders = ["art/ui", "art/intro", "art/products", "art/backgrounds"];

    public string Verb => "art";
    public string Summary => "paint the menu, button, introduction and product pictures into art/";

    public int Run(string assetsFolder, TextWriter output)
    {
        var files = ArtCatalog.Files;
        var encoded = new byte[files.Count][];
        Parallel.For(0, files.Count, i => encoded[i] = Render(files[i]));

        foreach (var folder in OwnedFolders) Directory.CreateDirectory(Path.Combine(assetsFolder, folder));
        var written = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        for (int i = 0; i < files.Count; i++)
        {
            var path = Path.Combine(assetsFolder, files[i].Path);
            WriteIfChanged(path, encoded[i]);
            written.Add(Path.GetFullPath(path));
            total += encoded[i].Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{files[i].Path,-40} {files[i].Width,5}x{files[i].Height,-5} {encoded[i].Length / 1024.0,8:0.0} KiB"));
        }
        foreach (var folder in OwnedFolders)
            foreach (var stale in Directory.GetFiles(Path.Combine(assetsFolder, folder), "*.png"))
                if (!written.Contains(Path.GetFullPath(stale)))
                {
                    File.Delete(stale);
                    output.WriteLine($"removed stale {Path.GetRelativePath(assetsFolder, stale)}");
                }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{files.Count} pictures, {total / (1024.0 * 1024.0):0.00} MiB in {Path.Combine(assetsFolder, Root)}"));
        return 0;
    }

    /// <summary>Paints one picture on a transparent canvas and encodes it as a compressed PNG.</summary>
    public static byte[] Render(ArtFile file)
    {
        var info = new SKImageInfo(file.Width, file.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            file.Paint(canvas);
            canvas.Flush();
        }
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new IOException($"could not encode {file.Path}");
        return data.ToArray();
    }

    // Unchanged files keep their timestamps, so a regeneration leaves the tree clean.
    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

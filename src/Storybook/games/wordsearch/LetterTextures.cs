using System.Diagnostics;
using Storybook.Platform;
using Storybook.Platform.Rendering;
using RL = Raylib_cs;

namespace Storybook.Games.WordSearchGame;

/// <summary>
/// The tile letter pictures: white glyphs on a clear ground, so the tile's tint colours the letter. Drawn once per
/// run from the system's bold sans-serif face (CPU only, no window needed); a built-in block font stands in when no
/// font file can be read. Only each glyph's coverage is kept: a letter picture lets its bytes go once on the graphics
/// card, and is drawn again from its glyph when they are wanted (45 pictures of 64 KB held for the whole run before).
/// </summary>
public static class LetterTextures
{
    /// <summary>Characters in texture order: the tile table, then the digits and the hyphen.</summary>
    public const string Characters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ *#%!^@$0123456789-";

    public const int Size = 128;

    static Texture2D[]? cached;

    /// <summary>The letter pictures in the order of <see cref="Characters"/>; shared by every tile.</summary>
    public static Texture2D[] All => cached ??= Draw();

    static Texture2D[] Draw()
    {
        var path = FindFont();
        var glyphs = path != null ? ReadGlyphs(path) : null;
        if (glyphs == null) Log.Warning("No font could be read for the letter tiles; they use the built-in block letters.");
        var textures = new Texture2D[Characters.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            char c = Characters[i];
            string name = c == ' ' ? "space" : "letter " + c;
            if (glyphs == null) textures[i] = Texture2D.Drawn(Size, Size, name, t => BlockFont.Draw(c, t));
            else
            {
                var (coverage, w, h) = glyphs[i];
                textures[i] = Texture2D.Drawn(Size, Size, name, t => { if (coverage.Length > 0) Blit(coverage, w, h, t); });
            }
        }
        return textures;
    }

    /// <summary>Each character's coverage bitmap (empty for the space), or null when the font cannot be read.</summary>
    static unsafe (byte[] coverage, int w, int h)[]? ReadGlyphs(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Characters.Select(c => (int)c).ToArray();
        const int fontPx = 104;
        RL.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = RL.Raylib.LoadFontData(d, data.Length, fontPx, cp, codepoints.Length, RL.FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var all = new (byte[], int, int)[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var img = glyphs[i].Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) { all[i] = ([], 0, 0); continue; } // the space stays clear
                if (img.Format != RL.PixelFormat.UncompressedGrayscale) return null;
                all[i] = (new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray(), img.Width, img.Height);
            }
            return all;
        }
        finally { RL.Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    /// <summary>Draws a coverage bitmap into the middle of a clear texture as white with that alpha.</summary>
    internal static void Blit(ReadOnlySpan<byte> coverage, int w, int h, Texture2D target)
    {
        int ox = (target.width - w) / 2, oy = (target.height - h) / 2;
        var px = new byte[target.width * target.height * 4];
        for (int y = 0; y < h; y++)
        {
            int ty = y + oy;
            if ((uint)ty >= (uint)target.height) continue;
            for (int x = 0; x < w; x++)
            {
                int tx = x + ox;
                if ((uint)tx >= (uint)target.width) continue;
                int i = (ty * target.width + tx) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = coverage[y * w + x];
            }
        }
        target.SetPixels(px, target.width, target.height);
    }

    static readonly string[] KnownFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    /// <summary>A bold sans-serif font file: the usual places first (no process to start), then fontconfig.</summary>
    static string? FindFont()
    {
        var known = KnownFonts.FirstOrDefault(File.Exists);
        if (known != null) return known;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>A 5 × 7 block font, drawn large with rounded-off cells, for machines without a font file.</summary>
internal static class BlockFont
{
    static readonly Dictionary<char, string> rows = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#", ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".####.#....#....#....#....#.....####", ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####", ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".####.#....#....#..###...##...#.###.", ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = "#####..#....#....#....#....#..#####", ['J'] = "..###...#....#....#....##...#.###..",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#", ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##...##...##...##...#", ['N'] = "#...###..##.#.##..###...##...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.", ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#", ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....######.", ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.", ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.###.###...#", ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..", ['Z'] = "#####....#...#...#...#...#....#####",
        ['0'] = ".###.#...##..###.#.###..##...#.###.", ['1'] = "..#...##....#....#....#....#...###.",
        ['2'] = ".###.#...#....#...#...#...#...#####", ['3'] = "####.....#....#.###.....#....#####.",
        ['4'] = "...#...##..#.#.#..#.#####...#....#.", ['5'] = "######....####.....#....##...#.###.",
        ['6'] = "..##..#...#....####.#...##...#.###.", ['7'] = "#####....#...#...#...#....#....#...",
        ['8'] = ".###.#...##...#.###.#...##...#.###.", ['9'] = ".###.#...##...#.####....#...#..##..",
        ['-'] = "...............#####...............", ['*'] = ".....#.#.#.###.#####.###.#.#.#.....",
        ['#'] = ".#.#..#.#.#####.#.#.#####.#.#..#.#.", ['%'] = "##...##..#...#...#...#...#..##...##",
        ['!'] = "..#....#....#....#....#.........#..", ['^'] = "..#...#.#.#...#....................",
        ['@'] = ".###.#...##.###.#.####.##....#.###.", ['$'] = "..#...####.#.#..###...#.#.####...#..",
    };

    public static void Draw(char c, Texture2D t)
    {
        if (!rows.TryGetValue(c, out var pattern)) return;
        int cell = t.width / 9, ox = (t.width - cell * 5) / 2, oy = (t.height - cell * 7) / 2;
        var coverage = new byte[t.width * t.height];
        for (int i = 0; i < Math.Min(35, pattern.Length); i++)
        {
            if (pattern[i] != '#') continue;
            int cx = ox + (i % 5) * cell, cy = oy + (i / 5) * cell;
            for (int y = 1; y < cell - 1; y++)
                for (int x = 1; x < cell - 1; x++)
                    coverage[(cy + y) * t.width + cx + x] = 255;
        }
        LetterTextures.Blit(coverage, t.width, t.height, t);
    }
}

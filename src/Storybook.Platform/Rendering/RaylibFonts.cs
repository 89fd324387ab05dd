using System.Diagnostics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Storybook.Platform.Rendering;

/// <summary>
/// The regular and bold faces of the system's sans-serif font, found through fontconfig and rasterised once at a
/// large size with smooth filtering, so text stays clean at any size. Raylib's built-in font is the fallback.
/// The files are looked up in the background when the window opens; nothing is rasterised until the first text is
/// drawn or measured.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel height the faces are rasterised at.</summary>
    public const int AtlasSize = 96;

    readonly Task<(string? regular, string? bold)> files =
        Task.Run(() => (FindFont("sans-serif"), FindFont("sans-serif:bold")));
    RL.Font regular, bold;
    bool loaded, regularOwned, boldOwned;

    public RL.Font Regular { get { EnsureLoaded(); return regular; } }
    public RL.Font Bold { get { EnsureLoaded(); return bold; } }

    /// <summary>Whether a real scalable font was found (false: the built-in bitmap font).</summary>
    public bool Scalable { get { EnsureLoaded(); return regularOwned; } }

    public RL.Font Get(bool wantBold) => wantBold ? Bold : Regular;

    /// <summary>Gap between letters for a size: none for a real font, the built-in font needs some.</summary>
    public float Spacing(float size) => Scalable ? 0 : size / 10f;

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var codepoints = Codepoints();
        var (regularFile, boldFile) = files.Result;
        regularOwned = TryLoad(regularFile, codepoints, out regular);
        if (!regularOwned)
        {
            Log.Warning("No scalable font was found; text uses the built-in font.");
            regular = Raylib.GetFontDefault();
        }
        boldOwned = TryLoad(boldFile, codepoints, out bold);
        if (!boldOwned) bold = regular;
    }

    /// <summary>
    /// Rasterises the face, packs the atlas and makes its smaller levels on the CPU (far quicker than the
    /// software renderer's mipmap generation), then uploads it once and lets the glyph bitmaps go.
    /// </summary>
    static unsafe bool TryLoad(string? path, int[] codepoints, out RL.Font font)
    {
        font = default;
        if (path == null || !File.Exists(path)) return false;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font \"{path}\" could not be read: {ex.Message}");
            return false;
        }
        const int padding = 4;
        RL.GlyphInfo* glyphs;
        fixed (byte* data = file) fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, RL.FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"Font \"{path}\" could not be loaded.");
            return false;
        }
        var atlas = PackAtlas(glyphs, codepoints.Length, padding, out var recs);
        var texture = AlphaOnly(atlas);
        if (texture.Id == 0)
        {
            var grey = WhiteWithOpacity(atlas);
            Raylib.ImageMipmaps(&grey);
            texture = Raylib.LoadTextureFromImage(grey);
            Raylib.UnloadImage(grey);
        }
        Raylib.UnloadImage(atlas);
        // the glyphs' own bitmaps are in the atlas now; drawing reads only their places and advances
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        font = new RL.Font
        {
            BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = padding,
            Texture = texture, Recs = recs, Glyphs = glyphs,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            Log.Warning($"Font \"{path}\" could not be uploaded.");
            return false;
        }
        Raylib.SetTextureFilter(texture, RL.TextureFilter.Trilinear);
        return true;
    }

    /// <summary>
    /// Packs the glyphs' coverage into one opacity picture, tallest first in shelves across a fixed width, each
    /// with <paramref name="padding"/> clear pixels around it, as high as they need (the drawing library's own
    /// packing rounds up to a square twice the size). Their places are made with the drawing library's allocator,
    /// which frees them with the font.
    /// </summary>
    internal static unsafe RL.Image PackAtlas(RL.GlyphInfo* glyphs, int count, int padding, out RL.Rectangle* recs)
    {
        const int Width = 1024, Align = 16; // a height the first smaller levels halve exactly
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        var at = new (int x, int y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            // cells start on even pixels, so a glyph's first column and row begin a texel of the next level
            int w = Even(Math.Max(0, glyphs[i].Image.Width) + 2 * padding), h = Even(Math.Max(0, glyphs[i].Image.Height) + 2 * padding);
            if (x + w > Width && x > 0) { y += shelf; x = 0; shelf = 0; }
            at[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(Align, (y + shelf + Align - 1) / Align * Align);
        static int Even(int n) => (n + 1) / 2 * 2;
        recs = (RL.Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(RL.Rectangle)));
        var data = (byte*)Raylib.MemAlloc((uint)(Width * height));
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
            recs[i] = new RL.Rectangle(at[i].x, at[i].y, w, h);
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedGrayscale) continue;
            var from = (byte*)img.Data;
            for (int r = 0; r < h; r++)
                new ReadOnlySpan<byte>(from + r * w, Math.Min(w, Width - at[i].x)).CopyTo(new Span<byte>(data + (at[i].y + r) * Width + at[i].x, Width - at[i].x));
        }
        return new RL.Image { Data = data, Width = Width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// The atlas (the glyphs in its opacity) uploaded as its opacity alone, read as white: half the memory of
    /// grey and opacity, which a software driver holds in the program's own memory. No texture (id 0) when the
    /// texture cannot be told to read so.
    /// </summary>
    static unsafe RL.Texture2D AlphaOnly(RL.Image atlas)
    {
        var opacity = Raylib.ImageCopy(atlas);
        Raylib.ImageMipmaps(&opacity);
        var texture = Raylib.LoadTextureFromImage(opacity);
        Raylib.UnloadImage(opacity);
        if (texture.Id != 0 && !SingleLevelTextures.ReadAsWhiteWithOpacity(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
        return texture;
    }

    /// <summary>The atlas as white with its opacity, for a graphics library that cannot read one channel so.</summary>
    static unsafe RL.Image WhiteWithOpacity(RL.Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        var grey = new RL.Image { Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayAlpha, Data = Raylib.MemAlloc((uint)(2 * n)) };
        var from = (byte*)atlas.Data;
        var to = (byte*)grey.Data;
        for (int i = 0; i < n; i++) { to[2 * i] = 255; to[2 * i + 1] = from[i]; }
        return grey;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the usual typographic punctuation.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange(new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606, 0x2713 });
        return list.ToArray();
    }

    /// <summary>The file fontconfig picks for a pattern, or a common Debian path when fontconfig is missing.</summary>
    internal static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && IsScalable(file)) return file;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig: try the usual places below
        }
        bool wantBold = pattern.Contains("bold", StringComparison.OrdinalIgnoreCase);
        string[] guesses = wantBold
            ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" }
            : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" };
        return guesses.FirstOrDefault(File.Exists);
    }

    static bool IsScalable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        if (boldOwned) Raylib.UnloadFont(bold);
        if (regularOwned) Raylib.UnloadFont(regular);
        boldOwned = regularOwned = false;
        loaded = false;
    }
}

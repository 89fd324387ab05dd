/*
 * Loads a system font's glyphs through raylib, packs them into one atlas and checks the result
 * against the separate glyph bitmaps. A first pass compares sizes and pixels and records each
 * glyph's padded cell; a second compares the cells in pairs, and the last check weighs their total
 * area against the atlas. The test is skipped where no font can be found or read.
 */
using Storybook.Platform.Rendering;
using Xunit;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Storybook.Platform.Tests.Rendering;

public sealed class FontAtlasTests
{
    /// <summary>The system font's glyphs packed as drawing reads them: each whole in its place, its padding clear of every other.</summary>
    [SkippableFact]
    public unsafe void Packed_glyphs_keep_their_bitmaps_inside_the_atlas_without_overlapping_and_leave_little_room_unused()
    {
        var path = RaylibFonts.FindFont("sans-serif");
        Skip.If(path == null || !File.Exists(path), "No system font.");
        var file = File.ReadAllBytes(path!);
        var codepoints = RaylibFonts.Codepoints();
        const int padding = 4;
        RL.GlyphInfo* glyphs;
        // Raylib gets raw pointers, so both arrays stay pinned for the length of the call.
        fixed (byte* d = file) fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, file.Length, RaylibFonts.AtlasSize, c, codepoints.Length, RL.FontType.Default);
        Skip.If(glyphs == null, "The font could not be read.");
        var atlas = RaylibFonts.PackAtlas(glyphs, codepoints.Length, padding, out var recs);
        try
        {
            var cells = new List<(int x0, int y0, int x1, int y1)>();
            var pixels = (byte*)atlas.Data;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var r = recs[i];
                var img = glyphs[i].Image;
                Assert.Equal((img.Width, img.Height), ((int)r.Width, (int)r.Height));
                Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= atlas.Width && r.Y + r.Height + padding <= atlas.Height, $"glyph {codepoints[i]} outside the atlas");
                var from = (byte*)img.Data;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                        Assert.Equal(from[y * img.Width + x], pixels[((int)r.Y + y) * atlas.Width + (int)r.X + x]);
                // The cell is the glyph widened by the padding on all four sides: x = 4 and width
                // 10 give 0 to 18.
                cells.Add(((int)r.X - padding, (int)r.Y - padding, (int)(r.X + r.Width) + padding, (int)(r.Y + r.Height) + padding));
            }
            for (int i = 0; i < cells.Count; i++)
                for (int j = i + 1; j < cells.Count; j++)
                {
                    var (a, b) = (cells[i], cells[j]);
                    bool apart = a.x1 <= b.x0 || b.x1 <= a.x0 || a.y1 <= b.y0 || b.y1 <= a.y0;
                    // A glyph without pixels, such as a space, has a cell of exactly 8 by 8, twice
                    // the padding each way, and may lie over another.
                    Assert.True(apart || a.x0 == a.x1 - 2 * padding && a.y0 == a.y1 - 2 * padding || b.x0 == b.x1 - 2 * padding && b.y0 == b.y1 - 2 * padding,
                        $"glyphs {codepoints[i]} and {codepoints[j]} overlap");
                }
            long used = cells.Sum(c => (long)(c.x1 - c.x0) * (c.y1 - c.y0));
            // Padding counts as used, so 1000 used pixels allow an atlas of 1250.
            Assert.True((long)atlas.Width * atlas.Height <= used * 5 / 4, $"atlas {atlas.Width} x {atlas.Height} for {used} pixels of glyphs");
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}

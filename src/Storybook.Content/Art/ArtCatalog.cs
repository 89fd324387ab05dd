/*
 * Lists the pictures that ArtGenerator.Run paints, each as a path, a pixel size and a paint
 * action. The list is built once, by the static initialiser, and building it paints nothing: the
 * actions run later, on parallel threads. The same paths tell the generator which PNG files in its
 * folders to keep, so dropping an entry here deletes its file on the next run.
 */
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>Every picture the program ships, by path under the assets folder.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<ArtFile> Files { get; } = Build();

    static List<ArtFile> Build()
    {
        // Where a painter takes a width and height too, they must match the entry's own size,
        // because the canvas is made from the entry.
        var list = new List<ArtFile>
        {
            new("art/backgrounds/sky_portrait.png", 1080, 1920, c => Shell.Sky(c, 1080, 1920, 11)),
            new("art/backgrounds/sky_landscape.png", 1920, 1080, c => Shell.Sky(c, 1920, 1080, 12)),
            new("art/backgrounds/paper_portrait.png", 1080, 1920, c => Shell.PaperSheet(c, 1080, 1920, 21)),
            new("art/backgrounds/paper_landscape.png", 1920, 1080, c => Shell.PaperSheet(c, 1920, 1080, 22)),

            new("art/ui/title.png", 900, 600, Title.Paint),
            new("art/ui/isTrueSprite.png", 300, 150, c => Shell.Switch(c, true)),
            new("art/ui/isFalseSprite.png", 300, 150, c => Shell.Switch(c, false)),
            new("art/ui/WhiteStar.png", 128, 128, c => Shell.ProgressStar(c, false)),
            new("art/ui/BlueStar.png", 128, 128, c => Shell.ProgressStar(c, true)),
            new("art/ui/progress_frame.png", 460, 90, Shell.ProgressFrame),
            new("art/ui/progress_fill.png", 442, 74, Shell.ProgressFill),
            new("art/ui/panel_tall.png", 1000, 1400, c => Shell.Panel(c, 1000, 1400)),
            new("art/ui/panel_wide.png", 1000, 600, c => Shell.Panel(c, 1000, 600)),
            new("art/ui/scan_frame.png", 900, 1200, Shell.ScanFrame),
        };
        foreach (var (name, colour) in new[] { ("blue", Blue), ("green", Green), ("orange", Orange), ("pink", Pink), ("purple", Purple) })
            list.Add(new($"art/ui/button_{name}.png", 600, 180, c => Shell.Button(c, colour)));
        foreach (var (name, colour, glyph) in Shell.Icons)
            list.Add(new($"art/ui/icon_{name}.png", 256, 256, c => Shell.Icon(c, colour, glyph())));
        for (int i = 0; i < Intro.Pages.Length; i++)
        {
            // File numbers start at one, so Pages[0] becomes page1.png and reordering Intro.Pages
            // renames the pictures.
            var page = Intro.Pages[i];
            list.Add(new($"art/intro/page{i + 1}.png", 1000, 1000, page));
        }
        foreach (var (name, paint) in Products.Pictures)
            list.Add(new($"art/products/{name}.png", 300, 300, paint));
        return list;
    }
}

using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The main menu's picture: an open storybook with a rainbow rising from its pages, stars and a dove.</summary>
public static class Title
{
    public static void Paint(SKCanvas c) { }
}

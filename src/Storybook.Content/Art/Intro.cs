using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The four introduction pictures that show a child how the program is used.</summary>
public static class Intro
{
    public static readonly Action<SKCanvas>[] Pages = [];
}

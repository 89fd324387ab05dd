using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The pictures of the five product buttons.</summary>
public static class Products
{
    public static readonly (string Name, Action<SKCanvas> Paint)[] Pictures = [];
}

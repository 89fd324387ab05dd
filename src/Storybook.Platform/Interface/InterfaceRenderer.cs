using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

/// <summary>Draws every canvas of the scene, in sorting order, with a painter.</summary>
public static class InterfaceRenderer
{
    public static void Draw(Engine engine, IPainter2D painter) { }
}

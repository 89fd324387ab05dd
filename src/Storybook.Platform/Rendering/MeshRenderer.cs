namespace Storybook.Platform.Rendering;

/// <summary>Draws a mesh with one or more materials.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Adds the mesh and renderer that a primitive of this type carries.</summary>
    internal static void ForPrimitive(GameObject go, PrimitiveType type) { }
}

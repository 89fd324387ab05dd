namespace Storybook.Platform.Rendering;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws.</summary>
public enum MeshKind
{
    None,
    /// <summary>1 × 1 × 1, centred; its front face looks along +z.</summary>
    Cube,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>10 × 10 in x-z, facing +y.</summary>
    Plane,
    /// <summary>1 × 1 in x-y, facing +z.</summary>
    Quad,
    /// <summary>Diameter 1, height 2 along y.</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2 along y, round ends.</summary>
    Capsule,
}

/// <summary>
/// Draws a built-in shape. One material covers the whole shape. With two or more, material 1 is the body and covers
/// the whole shape, and material 0 is laid over the front (the +z face of a cube; all of a quad, plane or round
/// shape), blended by its picture's alpha: a letter tile's letter picture and tint go in material 0, its backing in
/// material 1. Materials after the second are not drawn.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public MeshKind mesh = MeshKind.Cube;

    /// <summary>Adds the mesh and renderer that a primitive of this type carries.</summary>
    internal static void ForPrimitive(GameObject go, PrimitiveType type)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = type switch
        {
            PrimitiveType.Cube => MeshKind.Cube,
            PrimitiveType.Sphere => MeshKind.Sphere,
            PrimitiveType.Plane => MeshKind.Plane,
            PrimitiveType.Quad => MeshKind.Quad,
            PrimitiveType.Cylinder => MeshKind.Cylinder,
            PrimitiveType.Capsule => MeshKind.Capsule,
            _ => MeshKind.Cube,
        };
    }
}

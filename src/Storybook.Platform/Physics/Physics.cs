using System.Numerics;

namespace Storybook.Platform.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public string name => collider.gameObject.name;
    public string tag => collider.gameObject.tag;
}

/// <summary>Queries of the physics world.</summary>
public static class Physics
{
    /// <summary>The first collider along the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        return false;
    }
}

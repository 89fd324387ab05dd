namespace Storybook.Platform.Physics;

/// <summary>A shape of an object in the physics world.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports bodies that enter it instead of colliding with them.</summary>
    public bool isTrigger;

    /// <summary>Adds the collider that a primitive of this type carries.</summary>
    internal static void ForPrimitive(GameObject go, PrimitiveType type) { }
}

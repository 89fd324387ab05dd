using System.Numerics;

namespace Storybook.Platform.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public string name => collider.gameObject.name;
    public string tag => collider.gameObject.tag;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Queries and settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>Acceleration of every body that uses gravity; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => Engine.Require().Physics.Gravity;
        set => Engine.Require().Physics.Gravity = value;
    }

    /// <summary>Whether ray casts hit trigger colliders by default (on, so clickable trigger objects work).</summary>
    public static bool queriesHitTriggers
    {
        get => Engine.Require().Physics.QueriesHitTriggers;
        set => Engine.Require().Physics.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/> on the layers of the mask. Colliders
    /// that contain the ray's origin are not hit. Transforms moved since the last physics step are seen.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var e = Engine.Current;
        if (e == null) { hit = default; return false; }
        return e.Physics.Raycast(ray, maxDistance, layerMask, triggers, out hit);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var e = Engine.Current;
        return e == null ? Array.Empty<RaycastHit>() : e.Physics.RaycastAll(ray, maxDistance, layerMask, triggers);
    }
}

/// <summary>Ray casts onto infinite mathematical planes (not physics colliders).</summary>
public static class PlaneCast
{
    /// <summary>The plane with this normal through this point.</summary>
    public static Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Where the ray meets the plane: <c>ray.GetPoint(enter)</c> (a distance for a normalised direction). False
    /// when the ray runs parallel to the plane or the plane lies behind the origin.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        float denom = Vector3.Dot(plane.Normal, ray.direction);
        float dist = Vector3.Dot(plane.Normal, ray.origin) + plane.D;
        if (MathF.Abs(denom) < 1e-7f) { enter = 0; return false; }
        enter = -dist / denom;
        return enter >= 0;
    }
}

/*
 * Keeps each object's pose as local position, rotation and scale in a tree, and works out world
 * values on each read by walking up the parents, with no cache to refresh. World setters go the
 * other way: they convert the value into the parent's space and store it through the local
 * properties, so an overridden localPosition still takes part. SetParent keeps the parent link and
 * the parent's child list in step, then tells the game object about the change.
 */
using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is right-handed with y up;
/// an object's forward direction is its local -z (cameras look along it).
/// </summary>
public class Transform
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();

    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>Position relative to the parent; an interface rectangle works it out from its layout.</summary>
    public virtual Vector3 localPosition { get => localPos; set => localPos = value; }
    /// <summary>
    /// Normalizing on each write keeps the stored rotation at unit length; a zero quaternion has no
    /// length to divide by and becomes NaN.
    /// </summary>
    public Quaternion localRotation { get => localRot; set => localRot = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScl; set => localScl = value; }

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so reparenting or reordering a child inside a foreach over it makes
    /// the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public Transform root => parentTransform == null ? this : parentTransform.root;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>Local-to-parent matrix (scale, then rotation, then translation).</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    /// <summary>
    /// System.Numerics multiplies row vectors, so the left factor applies first: local, then
    /// parent, up to the root.
    /// </summary>
    public Matrix4x4 localToWorldMatrix =>
        parentTransform == null ? LocalMatrix : LocalMatrix * parentTransform.localToWorldMatrix;

    /// <summary>
    /// A zero scale on any axis leaves no inverse; identity then passes world points through
    /// unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentTransform == null ? localPosition : Vector3.Transform(localPosition, parentTransform.localToWorldMatrix);
        // With an unrotated parent at (10,0,0) and scale 2, world (14,0,0) is stored as local
        // (2,0,0).
        set => localPosition = parentTransform == null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : localScl * parentTransform.lossyScale;

    /// <summary>Euler angles in degrees: rotation about z, then x, then y.</summary>
    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRot); set => localRotation = MathUtil.FromEuler(value); }

    public Vector3 forward => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rotation));
    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so neither scale nor position changes the vector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathUtil.FromEuler(eulerDegrees);

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // With the point at the origin, 90 degrees about y takes (1,0,0) to (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // A target at the object's own position gives no direction, and normalizing it would yield
        // NaN, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Starts at the new parent itself and runs before anything changes, so a throw leaves the
        // tree intact. A cycle would make the walks up the parents endless.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read before relinking, because these getters go through the current parent.
        var pos = position; var rot = rotation; var scl = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // These setters now convert through the new parent; without this block the local
            // values stay and the object moves in the world.
            position = pos; rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3.
            localScale = new Vector3(Div(scl.X, ps.X), Div(scl.Y, ps.Y), Div(scl.Z, ps.Z));
        }
        gameObject.OnHierarchyChanged(wasActive);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        var list = parentTransform.children;
        list.Remove(this);
        // The index counts after the removal: in A, B, C, moving A to 1 gives B, A, C. Clamping
        // lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; "a/b" walks the path.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            // Looks at direct children only and takes the first match without backtracking, so
            // with two children "a", "a/b" fails if only the second has "b".
            cur = cur.children.FirstOrDefault(c => c.gameObject.name == part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parentTransform) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Copies the stored pose only; parent, children and game object stay as they are.
    /// </summary>
    internal virtual void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public override string ToString() => $"{gameObject.name} (Transform)";
}

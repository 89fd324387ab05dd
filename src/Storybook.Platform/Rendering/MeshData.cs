/*
 * Generates the vertices and triangles of a built-in shape from its kind, anew on each call. Flat
 * shapes are assembled face by face with AddFace; round ones are first described as a profile of
 * rings, from the bottom up, which Lathe turns about the y axis. Only the cube has a separate
 * front mesh: the other kinds return one instance as both body and front, so changing one changes
 * the other.
 */
using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Triangles of a built-in shape on the CPU: positions, normals, texture coordinates (v = 0 at the picture's top)
/// and counter-clockwise triangles seen from outside. <see cref="Body"/> is the whole shape, <see cref="Front"/> the
/// part that material 0 covers when there is a second material.
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel, one entry each per vertex, and Indices refers to
    /// them in threes; adding to one of the three without the others shifts every later vertex.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public static (MeshData Body, MeshData Front) For(MeshKind kind)
    {
        switch (kind)
        {
            case MeshKind.Cube:
            {
                var body = new MeshData();
                // Each face brings its own four vertices because the normals differ at shared
                // corners: 24 vertices and 12 triangles in all.
                foreach (var (n, u, v) in CubeFaces) body.AddFace(n * 0.5f, u, v, n, 1, 1);
                var front = new MeshData();
                front.AddFace(new Vector3(0, 0, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 1, 1);
                return (body, front);
            }
            case MeshKind.Quad:
            {
                var q = new MeshData();
                q.AddFace(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 1, 1);
                return (q, q);
            }
            case MeshKind.Plane:
            {
                var p = new MeshData();
                // Right is +x and up is -z, so that right × up gives the +y normal; the first
                // corner is (-5, 0, 5) and the picture's top lies towards -z.
                p.AddFace(Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 10, 10);
                return (p, p);
            }
            case MeshKind.Sphere:
            {
                var s = Lathe(Sphere(0.5f, 16), 24);
                return (s, s);
            }
            case MeshKind.Cylinder:
            {
                // Both rims appear twice at the same place, once with the cap's normal and once
                // with the wall's, which keeps the edge sharp. The false flag between the twins
                // leaves out a band of no height.
                var c = Lathe(new List<Ring>
                {
                    new(0, -1, 0, -1, false), new(0.5f, -1, 0, -1, true),
                    new(0.5f, -1, 1, 0, false), new(0.5f, 1, 1, 0, true),
                    new(0.5f, 1, 0, 1, false), new(0, 1, 0, 1, true),
                }, 24);
                return (c, c);
            }
            case MeshKind.Capsule:
            {
                var rings = new List<Ring>();
                const int half = 8;
                for (int i = 0; i <= half; i++) // lower cap, south pole to equator
                {
                    float a = -MathF.PI / 2 + MathF.PI / 2 * i / half;
                    rings.Add(new(0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), i > 0));
                }
                for (int i = 0; i <= half; i++) // upper cap, equator to north pole
                {
                    float a = MathF.PI / 2 * i / half;
                    // The first ring here joins the lower cap's equator, and that band from y =
                    // -0.5 to 0.5 is the capsule's straight wall.
                    rings.Add(new(0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), true));
                }
                var c = Lathe(rings, 24);
                return (c, c);
            }
            default:
                var empty = new MeshData();
                return (empty, empty);
        }
    }

    // outward normal, then the face's right and up directions (right × up = normal)
    static readonly (Vector3 n, Vector3 u, Vector3 v)[] CubeFaces =
    {
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    };

    /// <summary>
    /// u × v must equal n, or the triangles wind clockwise seen from outside.
    /// </summary>
    void AddFace(Vector3 centre, Vector3 u, Vector3 v, Vector3 n, float w, float h)
    {
        int b = Positions.Count;
        var hu = u * (w / 2); var hv = v * (h / 2);
        Positions.Add(centre - hu - hv); Uvs.Add(new Vector2(0, 1));
        Positions.Add(centre + hu - hv); Uvs.Add(new Vector2(1, 1));
        Positions.Add(centre + hu + hv); Uvs.Add(new Vector2(1, 0));
        Positions.Add(centre - hu + hv); Uvs.Add(new Vector2(0, 0));
        for (int i = 0; i < 4; i++) Normals.Add(n);
        Indices.AddRange(new[] { (ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3) });
    }

    /// <summary>A ring of a shape turned about y: radius, height, the normal in the (radius, y) plane, and whether a band joins it to the ring before.</summary>
    readonly record struct Ring(float r, float y, float nr, float ny, bool joinsPrevious);

    /// <summary>
    /// With 16 bands, ring 8 has angle 0 and so lies on the equator with the full radius.
    /// </summary>
    static List<Ring> Sphere(float radius, int bands)
    {
        var rings = new List<Ring>();
        for (int i = 0; i <= bands; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / bands;
            rings.Add(new(radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), i > 0));
        }
        return rings;
    }

    /// <summary>
    /// Needs at least one ring, since Min throws on an empty list, and rings ordered so that the
    /// bands wind outwards.
    /// </summary>
    static MeshData Lathe(List<Ring> rings, int segments)
    {
        var m = new MeshData();
        float yMin = rings.Min(r => r.y), yMax = rings.Max(r => r.y);
        // The floor avoids dividing by zero when all rings share one height.
        float span = Math.Max(1e-6f, yMax - yMin);
        var starts = new int[rings.Count];
        for (int i = 0; i < rings.Count; i++)
        {
            starts[i] = m.Positions.Count;
            var ring = rings[i];
            // One vertex more than segments: the last repeats the first one's place but has u = 1
            // instead of 0, so the picture closes without running backwards across the final
            // segment.
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * 2 * s / segments;
                float sx = MathF.Sin(th), cz = MathF.Cos(th);
                m.Positions.Add(new Vector3(ring.r * sx, ring.y, ring.r * cz));
                m.Normals.Add(Vector3.Normalize(new Vector3(ring.nr * sx, ring.ny, ring.nr * cz)));
                m.Uvs.Add(new Vector2(s / (float)segments, 1 - (ring.y - yMin) / span));
            }
        }
        for (int i = 1; i < rings.Count; i++)
        {
            if (!rings[i].joinsPrevious) continue;
            int lo = starts[i - 1], hi = starts[i];
            for (int s = 0; s < segments; s++)
            {
                // Indices are 16-bit, so a mesh beyond 65,536 vertices would wrap silently; the
                // sphere uses 17 × 25 = 425. At a pole two of the four corners coincide, leaving
                // one of the two triangles without area.
                ushort a = (ushort)(lo + s), b = (ushort)(lo + s + 1), c = (ushort)(hi + s + 1), d = (ushort)(hi + s);
                m.Indices.AddRange(new[] { a, b, c, a, c, d });
            }
        }
        return m;
    }
}

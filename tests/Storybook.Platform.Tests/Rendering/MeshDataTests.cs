/*
 * Checks the geometry built for each primitive shape, without a window. One theory takes the whole
 * body of each kind and tests its extent, its index range, and the winding and direction of its
 * triangles. Two facts then look at the front, the second mesh that comes with the body: a
 * separate face for a cube, the body itself for flat shapes and the sphere.
 */
using System.Numerics;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

public sealed class MeshDataTests
{
    public static TheoryData<MeshKind, float, float, float> Sizes => new()
    {
        { MeshKind.Cube, 1, 1, 1 },
        { MeshKind.Sphere, 1, 1, 1 },
        { MeshKind.Plane, 10, 0, 10 },
        { MeshKind.Quad, 1, 1, 0 },
        { MeshKind.Cylinder, 1, 2, 1 },
        { MeshKind.Capsule, 1, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shapes_have_their_size_and_face_outwards(MeshKind kind, float sx, float sy, float sz)
    {
        var (body, _) = MeshData.For(kind);
        var min = body.Positions.Aggregate(Vector3.Min);
        var max = body.Positions.Aggregate(Vector3.Max);
        // The comparison is exact, so the outermost vertices must lie right on the stated size; a
        // plane has no height at all.
        Assert.Equal(new Vector3(sx, sy, sz), max - min);
        Assert.Equal(Vector3.Zero, (max + min) / 2);
        Assert.Equal(body.Positions.Count, body.Normals.Count);
        Assert.Equal(body.Positions.Count, body.Uvs.Count);
        Assert.All(body.Indices, i => Assert.InRange(i, 0, body.VertexCount - 1));

        int counted = 0;
        for (int t = 0; t < body.Indices.Count; t += 3)
        {
            var a = body.Positions[body.Indices[t]]; var b = body.Positions[body.Indices[t + 1]]; var c = body.Positions[body.Indices[t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area.
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-10f) continue; // the poles of round shapes
            var normal = body.Normals[body.Indices[t]] + body.Normals[body.Indices[t + 1]] + body.Normals[body.Indices[t + 2]];
            // counter-clockwise seen from the side the normals point to, which is away from the centre
            Assert.True(Vector3.Dot(cross, normal) > 0, $"{kind} triangle {t / 3} winds the wrong way");
            var centroid = (a + b + c) / 3;
            // A plane or quad passes through the centre, so its normal and centroid are at right
            // angles and the product is 0, which would fail here.
            if (kind is not (MeshKind.Plane or MeshKind.Quad)) Assert.True(Vector3.Dot(normal, centroid) > 0, $"{kind} triangle {t / 3} faces inwards");
            counted++;
        }
        // Without this, a mesh whose triangles were all skipped as degenerate would pass; a quad
        // has just two.
        Assert.True(counted >= 2);
        Assert.All(body.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void The_front_of_a_cube_is_its_plus_z_face_with_the_picture_upright()
    {
        var (body, front) = MeshData.For(MeshKind.Cube);
        Assert.Equal(12, body.TriangleCount);
        Assert.Equal(2, front.TriangleCount);
        Assert.All(front.Positions, p => Assert.Equal(0.5f, p.Z));
        Assert.All(front.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        // The corners lie at plus or minus 0.5, so the sign alone tells which edge a vertex is on.
        for (int i = 0; i < front.VertexCount; i++)
        {
            // v = 0 is the picture's first row, at the top; u grows to the right
            Assert.Equal(front.Positions[i].Y > 0 ? 0f : 1f, front.Uvs[i].Y);
            Assert.Equal(front.Positions[i].X > 0 ? 1f : 0f, front.Uvs[i].X);
        }
    }

    [Fact]
    public void Flat_and_round_shapes_use_the_whole_shape_as_their_front()
    {
        foreach (var kind in new[] { MeshKind.Quad, MeshKind.Plane, MeshKind.Sphere })
        {
            var (body, front) = MeshData.For(kind);
            Assert.Same(body, front);
        }
        Assert.All(MeshData.For(MeshKind.Plane).Body.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshData.For(MeshKind.Quad).Body.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }
}

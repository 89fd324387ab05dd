/*
 * Checks ray queries against colliders: which one is hit first, where, and which are skipped by
 * layer, trigger option or enabled state. Camera tests build a scene with Board, turn a pixel into
 * a ray and compare the hit with the cube's known faces; the others fire hand-made rays at
 * primitives. Casts are mostly made without stepping the host, so the queries have to work from
 * the current transforms. The last test uses PlaneCast, which is plain geometry and needs no host.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Xunit;
using PhysicsApi = Storybook.Platform.Physics.Physics;

namespace Storybook.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Half of 1080 and half of 1920, so the ray runs down the camera's axis and through the
    /// origin.
    /// </summary>
    static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>A main camera at z = 10 looking down -z at a "Panel" cube at the origin (1080 x 1920 window).</summary>
    static (Camera camera, GameObject panel) Board()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, 10f);
        var camera = camGo.AddComponent<Camera>();
        var panel = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // Name and tag differ, so a hit that returned one for the other would be noticed.
        panel.name = "Tile 3";
        panel.tag = "Panel";
        return (camera, panel);
    }

    [Fact]
    public void RayThroughAScreenPointHitsTheFirstCollider()
    {
        using var host = new HeadlessHost();
        var (camera, panel) = Board();
        var behind = GameObject.CreatePrimitive(PrimitiveType.Cube);
        behind.transform.position = new Vector3(0f, 0f, -3f);

        Assert.True(PhysicsApi.Raycast(camera.ScreenPointToRay(Centre), out var hit, camera.farClipPlane));
        Assert.Same(panel, hit.gameObject);
        Assert.Equal("Tile 3", hit.name);
        Assert.Equal("Panel", hit.tag);
        Assert.Same(panel.GetComponent<BoxCollider>(), hit.collider);
        // The cube reaches 0.5 from its centre, so the face towards the camera is at z = 0.5 and
        // its normal points back along +z.
        Assert.Equal(0.5f, hit.point.Z, 3);
        Assert.Equal(Vector3.UnitZ, hit.normal);
        // The distance counts from the ray's own origin, which need not be the camera's position.
        Assert.Equal(Vector3.Distance(camera.ScreenPointToRay(Centre).origin, hit.point), hit.distance, 3);

        var all = PhysicsApi.RaycastAll(camera.ScreenPointToRay(Centre));
        // The comparison is ordered, so RaycastAll must list the nearer cube first.
        Assert.Equal(new[] { panel, behind }, all.Select(h => h.gameObject));

        // A pixel near the corner sees nothing; neither does a ray that stops short.
        Assert.False(PhysicsApi.Raycast(camera.ScreenPointToRay(new Vector2(20f, 20f)), out _));
        // The face is 9.5 from the camera, well beyond a limit of 5.
        Assert.False(PhysicsApi.Raycast(camera.ScreenPointToRay(Centre), out _, maxDistance: 5f));
    }

    [Fact]
    public void OffCentrePixelFindsTheMatchingTile()
    {
        using var host = new HeadlessHost();
        var (camera, panel) = Board();
        panel.transform.position = new Vector3(2f, -1f, 0f);
        // A point on the tile's front face goes to a pixel and back to a ray. If the two camera
        // methods disagreed about the direction of y, the ray would pass near y = 1 and miss a
        // tile that spans -1.5 to -0.5.
        var screen = camera.WorldToScreenPoint(new Vector3(2f, -1f, 0.5f));
        Assert.True(PhysicsApi.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(panel, hit.gameObject);
    }

    [Fact]
    public void LayerMaskAndTriggerOptionSkipColliders()
    {
        using var host = new HeadlessHost();
        var (camera, panel) = Board();
        var behind = GameObject.CreatePrimitive(PrimitiveType.Cube);
        behind.transform.position = new Vector3(0f, 0f, -3f);
        panel.layer = 8;
        var ray = camera.ScreenPointToRay(Centre);

        // The mask has one bit per layer. Leaving out bit 8 makes the ray pass through the panel
        // to the cube behind; bit 8 alone finds the panel, and bit 9 finds neither.
        Assert.Same(behind, Cast(ray, ~(1 << 8)));
        Assert.Same(panel, Cast(ray, 1 << 8));
        Assert.Null(Cast(ray, 1 << 9));

        panel.layer = 0;
        panel.GetComponent<Collider>()!.isTrigger = true;
        Assert.Same(panel, Cast(ray, Layers.Everything)); // clickable triggers by default
        Assert.True(PhysicsApi.Raycast(ray, out var hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(behind, hit.gameObject);
        // Cast gives no trigger option, so its result follows this static switch. With it off, the
        // ray passes through the trigger panel.
        PhysicsApi.queriesHitTriggers = false;
        Assert.Same(behind, Cast(ray, Layers.Everything));
    }

    /// <summary>
    /// Returns null on a miss, so callers can test for a hit or a miss in one assertion.
    /// </summary>
    static GameObject? Cast(Ray ray, int mask) => PhysicsApi.Raycast(ray, out var hit, float.PositiveInfinity, mask) ? hit.gameObject : null;

    [Fact]
    public void CastsSeeTransformsMovedThisFrameAndDisabledColliders()
    {
        using var host = new HeadlessHost();
        var (camera, panel) = Board();
        var ray = camera.ScreenPointToRay(Centre);
        Assert.Same(panel, Cast(ray, Layers.Everything));

        panel.transform.position = new Vector3(100f, 0f, 0f);
        // No step runs between the move and this cast, so the query itself must take up the
        // changed transform.
        Assert.Null(Cast(ray, Layers.Everything));
        Assert.Same(panel, Cast(new Ray(new Vector3(100f, 0f, 10f), -Vector3.UnitZ), Layers.Everything));

        panel.transform.position = Vector3.Zero;
        panel.transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        // Scaling shrinks the collider too: 0.5 × 0.1 = 0.05.
        Assert.Equal(0.05f, hit.point.Z, 3);

        panel.GetComponent<Collider>()!.enabled = false;
        Assert.Null(Cast(ray, Layers.Everything));
        panel.GetComponent<Collider>()!.enabled = true;
        Assert.Same(panel, Cast(ray, Layers.Everything));

        GameObject.Destroy(panel);
        // The check allows one frame for Destroy to take effect before the collider must be gone.
        host.Step();
        Assert.Null(Cast(ray, Layers.Everything));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Plane, 0f)]
    public void PrimitivesCarryTheirColliders(PrimitiveType type, float top)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(type);
        // Cube and plane are hit off centre at x = 0.3, where their tops are still flat. The
        // sphere must be hit at x = 0, because at 0.3 its surface is only √(0.25 - 0.09) = 0.4
        // high.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.3f * (type == PrimitiveType.Sphere ? 0 : 1), 10f, 0f), -Vector3.UnitY), out var hit));
        Assert.Same(go, hit.gameObject);
        Assert.Equal(top, hit.point.Y, 2);
    }

    [Fact]
    public void QuadFacesTheCameraAndScalesWithItsParent()
    {
        using var host = new HeadlessHost();
        var board = new GameObject("Board");
        board.transform.localScale = new Vector3(4f, 4f, 1f);
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        // Passing false keeps the quad's local scale, so it grows with the board. At scale 4 it
        // reaches 2 from the centre and the ray at 1.5 hits; at scale 1 it reaches 0.5 and the ray
        // misses.
        quad.transform.SetParent(board.transform, false);
        var ray = new Ray(new Vector3(1.5f, 1.5f, 5f), -Vector3.UnitZ);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(quad, hit.gameObject);
        Assert.Equal(0f, hit.point.Z, 2);

        board.transform.localScale = Vector3.One;
        Assert.False(PhysicsApi.Raycast(ray, out _));
    }

    [Fact]
    public void RotatedBoxIsHitWhereItReallyIs()
    {
        using var host = new HeadlessHost();
        var bar = GameObject.CreatePrimitive(PrimitiveType.Cube);
        bar.transform.localScale = new Vector3(4f, 0.2f, 0.2f);
        bar.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // now stands along y
        // Turned upright, the bar reaches 2 along y but only 0.1 along x, so 1.5 is inside one way
        // and outside the other. A box that ignored the rotation would give the opposite answers.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0f, 1.5f, 5f), -Vector3.UnitZ), out _));
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(1.5f, 0f, 5f), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void RayCastsOntoAPlaneThroughAPoint()
    {
        var plane = PlaneCast.Through(Vector3.UnitY, new Vector3(0f, 2f, 0f));
        // The ray falls as fast as it moves along z, so dropping 8 from y = 10 to the plane at 2
        // also carries it 8 along z. The distance is 8 × √2, about 11.31.
        var ray = new Ray(new Vector3(1f, 10f, 0f), Vector3.Normalize(new Vector3(0f, -1f, 1f)));
        Assert.True(plane.Raycast(ray, out var enter));
        var p = ray.GetPoint(enter);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(8f, p.Z, 4);
        // A ray pointing away from the plane and one running parallel to it both count as a miss.
        Assert.False(plane.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.UnitY), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.UnitX), out _));
    }
}

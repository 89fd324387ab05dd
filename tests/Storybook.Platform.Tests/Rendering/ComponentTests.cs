/*
 * Checks the 3D components by their state alone: meshes, materials, particles, animation clips,
 * lines and text. Each test that needs a running game opens a HeadlessHost, sets a component up,
 * steps game time and reads the properties back. Where timing matters the host gets a fixed frame
 * time, so the number of frames and the expected values follow from simple sums. Warnings are
 * checked through the shared Log, which is emptied before each test.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>The 3D components without a window.</summary>
public sealed class ComponentTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the log is cleared every time and a line from
    /// an earlier test cannot satisfy a Log.Contains check.
    /// </summary>
    public ComponentTests() { Log.Echo = false; Log.Clear(); }

    [Theory]
    [InlineData(PrimitiveType.Cube, MeshKind.Cube)]
    [InlineData(PrimitiveType.Sphere, MeshKind.Sphere)]
    [InlineData(PrimitiveType.Plane, MeshKind.Plane)]
    [InlineData(PrimitiveType.Quad, MeshKind.Quad)]
    [InlineData(PrimitiveType.Cylinder, MeshKind.Cylinder)]
    [InlineData(PrimitiveType.Capsule, MeshKind.Capsule)]
    public void Primitives_carry_their_mesh(PrimitiveType type, MeshKind kind)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(type);
        Assert.Equal(kind, go.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void Renderer_colour_is_the_first_materials_and_a_colour_tween_drives_it()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var r = go.GetComponent<MeshRenderer>()!;
        r.materials = new[] { new Material(Color.White), new Material(Color.Blue) };
        // Setting the renderer's colour writes to the first material only; the blue one must stay
        // as it is.
        r.color = Color.Red;
        Assert.Equal(Color.Red, r.materials[0].color);
        Assert.Equal(Color.Blue, r.materials[1].color);

        Tween.Color(go, Color.Green, 0.5f);
        // Stepping 0.6 s goes past the 0.5 s tween, so the colour must have arrived at its end
        // value and stayed there.
        host.StepSeconds(0.6f);
        Assert.Equal(Color.Green, r.material.color);

        r.materials = Array.Empty<Material>();
        Assert.Single(r.materials); // never without a material
    }

    [Fact]
    public void Copies_get_their_own_materials_but_share_pictures()
    {
        using var host = new HeadlessHost();
        var picture = new Texture2D(2, 2);
        var original = GameObject.CreatePrimitive(PrimitiveType.Quad);
        original.GetComponent<MeshRenderer>()!.materials = new[] { new Material(Color.White, picture), new Material(Color.Grey) };
        var copy = GameObject.Instantiate(original);
        var cr = copy.GetComponent<MeshRenderer>()!;
        // Changes the copy after cloning. If the materials were shared, the original would turn
        // yellow and its second material would change as well.
        cr.materials[0].color = Color.Yellow;
        cr.materials[1].mainTexture = null;

        var or = original.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.White, or.materials[0].color);
        Assert.Equal(Color.Grey, or.materials[1].color);
        // The picture is the same object in both, so cloning does not duplicate texture data.
        Assert.Same(picture, cr.materials[0].mainTexture);
    }

    [Fact]
    public void Particle_burst_flies_falls_fades_and_stops_itself_on_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject("Burst");
        go.transform.position = new Vector3(1, 2, 3);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SetSeed(7);
        // With both variations at zero, all 25 particles have the same speed and lifetime, so they
        // also end together.
        ps.burstCount = 25; ps.lifetime = 1f; ps.lifetimeVariation = 0; ps.startSpeed = 2; ps.speedVariation = 0;
        ps.destroyWhenDone = true;

        host.Step();
        Assert.True(ps.isPlaying);
        Assert.Equal(25, ps.particleCount);
        var start = ps.particles.Select(p => p.position).ToArray();
        // One 0.02 s frame at speed 2 moves a particle about 0.04, so each must still be within
        // 0.1 of the object.
        Assert.All(start, p => Assert.InRange(Vector3.Distance(p, new Vector3(1, 2, 3)), 0, 0.1f));

        host.StepSeconds(0.5f);
        Assert.Equal(25, ps.particleCount);
        // Particles may start off in different directions, so the pull of gravity is judged by the
        // average and not by a single one.
        float meanY = ps.particles.Average(p => p.velocity.Y);
        Assert.True(meanY < -1f, $"gravity should pull the burst down, mean vy {meanY}");
        Assert.All(ps.particles, p => Assert.True(ps.ColorOf(p).a < 0.6f)); // fading towards the end colour

        Time.timeScale = 0; // paused game: the burst waits
        // Twice the lifetime passes while time is stopped. A burst that ran on unscaled time would
        // be finished by now.
        host.StepSeconds(2f);
        Assert.True(ps.isPlaying);
        Time.timeScale = 1;

        // The played time comes to about 0.02 + 0.5 + 0.6 = 1.12 s, past the 1 s lifetime, so the
        // burst ends and destroyWhenDone removes the object.
        host.StepSeconds(0.6f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Emit_adds_particles_and_a_system_without_play_on_awake_waits()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("P").AddComponent<ParticleSystem>();
        // Switched off before the first step, so the system has not begun playing by itself when
        // the test looks.
        ps.playOnAwake = false;
        host.Step(2);
        Assert.False(ps.isPlaying);
        // Emit alone sets the system playing, without a call to Play.
        ps.Emit(5);
        Assert.True(ps.isPlaying);
        Assert.Equal(5, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Animation_plays_a_named_clip_moving_its_object_and_ends_at_its_length()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = new GameObject("Block");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Idle", 1f));
        // The rotation swings to 20 degrees at the middle and back, while the scale grows evenly
        // over the whole clip. One moment can therefore check both tracks.
        anim.AddClip(new AnimationClip("Woggle", 0.5f)
        {
            eulerAngles = new[] { new Keyframe(0, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 0, 20)), new Keyframe(0.5f, Vector3.Zero) },
            scale = new[] { new Keyframe(0, Vector3.One), new Keyframe(0.5f, new Vector3(2, 2, 2)) },
        });
        host.Step();
        Assert.False(anim.isPlaying); // not played automatically unless asked
        Assert.Equal(0.5f, anim.GetClipLength("Woggle"));

        Assert.True(anim.Play("Woggle"));
        host.StepSeconds(0.25f);
        Assert.True(anim.IsPlaying("Woggle"));
        Assert.Equal("Woggle", anim.playingClipName);
        Assert.Equal(0.25f, anim.time, 3);
        Assert.Equal(20f, go.transform.localEulerAngles.Z, 1);
        // Halfway through, the scale is halfway between its keys: 1 + (2 - 1) × 0.25 / 0.5 = 1.5.
        Assert.Equal(1.5f, go.transform.localScale.X, 3);

        // The total of 0.55 s is past the clip's 0.5 s, so playback stops and the clip name
        // becomes empty.
        host.StepSeconds(0.3f);
        Assert.False(anim.isPlaying);
        Assert.Equal("", anim.playingClipName);
        Assert.Equal(2f, go.transform.localScale.X, 3); // held at the last key

        Assert.True(anim.Play()); // the default clip is the first added
        Assert.Equal("Idle", anim.playingClipName);
        // An unknown name gives false and a warning and does not throw.
        Assert.False(anim.Play("Missing"));
        Assert.True(Log.Contains("no clip \"Missing\"", LogLevel.Warning));
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_clip_may_just_keep_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var anim = new GameObject("A").AddComponent<Animation>();
        // The clip has no keys, so it moves nothing and only its clock can be checked.
        anim.clip = new AnimationClip("Spin", 1f) { loop = true };
        anim.AddClip(anim.clip);
        anim.playAutomatically = true;
        host.StepSeconds(1.25f);
        Assert.True(anim.isPlaying);
        // 1.25 s into a 1 s loop leaves 0.25. The range allows one 0.1 s frame either way.
        Assert.InRange(anim.time, 0.15f, 0.35f);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_object_and_colour_multiplies_the_material()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Line");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        // Point 0 is never set and stays at the local origin, which is why the first world point
        // equals the object's position.
        line.positionCount = 3;
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 1, 0));
        // With three points the last index is 2, so this call only logs a warning and leaves the
        // points unchanged.
        line.SetPosition(3, Vector3.One);
        Assert.True(Log.Contains("point 3 is outside", LogLevel.Warning));
        go.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(11, 0, 0), new Vector3(11, 1, 0) }, line.WorldPositions());

        line.startColor = Color.White; line.endColor = Color.Black;
        line.material.color = new Color(0, 0, 1, 0.5f);
        // Halfway from white to black is (0.5, 0.5, 0.5, 1). Multiplied by the material's (0, 0,
        // 1, 0.5) that gives (0, 0, 0.5, 0.5).
        Assert.Equal(new Color(0, 0, 0.5f, 0.5f), line.ColorAt(0.5f));
        line.startWidth = 1; line.endWidth = 0;
        // The width runs evenly from 1 to 0, so 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, line.WidthAt(0.75f));
    }

    /// <summary>
    /// The fractions count from the left and from the top of the block, so the lower anchors have y
    /// = 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    public void Text_anchor_picks_the_point_of_the_block_at_the_origin(TextAnchor anchor, float fx, float fy)
    {
        Assert.Equal((fx, fy), TextMesh.AnchorFraction(anchor));
    }

    [Fact]
    public void Text_colour_is_its_material_colour()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").AddComponent<TextMesh>();
        t.color = Color.Red;
        Assert.Equal(Color.Red, t.material.color);
        Assert.False(t.material.lit);
        t.characterSize = 0.5f; t.fontSize = 20;
        // The line height here is a tenth of the product of the two sizes: 0.5 × 20 / 10 = 1.
        Assert.Equal(1f, t.LineHeight);
    }
}

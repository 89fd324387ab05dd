/*
 * Checks how scenes are loaded and left, how templates are cloned and how transforms convert
 * between world and local values. A scene is registered as a name with a builder, which runs when
 * the scene is loaded, not when it is registered. LoadScene only queues a load, and the host's
 * next Step carries it out. The memory test hooks in between the removal of one scene and the
 * building of the next.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Xunit;

namespace Storybook.Platform.Tests.Core;

public class SceneTests
{
    sealed class Marker : Component
    {
        public static readonly List<string> Started = new();
        public GameObject? Other;
        protected internal override void Awake()
        {
            // Everything of the scene exists when a component is created.
            Other = GameObject.Find("second");
        }
        protected internal override void Start() => Started.Add(gameObject.name);
    }

    /// <summary>
    /// In scene One the Marker is added before "second" exists. Its Awake can only find that object
    /// if the engine holds Awake back until the builder has finished.
    /// </summary>
    static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("One", () =>
        {
            new GameObject("first").AddComponent<Marker>();
            new GameObject("second");
        });
        host.Engine.Scenes.Register("Two", () => new GameObject("two").AddComponent<Marker>());
        return host;
    }

    [Fact]
    public void A_load_replaces_the_whole_scene_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        using var host = HostWithScenes();
        host.Load("One");
        Assert.NotNull(GameObject.Find("first")!.GetComponent<Marker>()!.Other);
        // Made while One is active, so without the next line it would go away with that scene.
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("Two");
        Assert.NotNull(GameObject.Find("first")); // still this frame's scene
        host.Step();
        Assert.Null(GameObject.Find("first"));
        Assert.NotNull(GameObject.Find("two"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal("Two", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Two_asks_give_two_loads_in_order_and_an_unknown_name_leaves_the_scene()
    {
        using var host = HostWithScenes();
        host.Load("One");
        // Drops the message from loading One above, so just the two loads asked for below remain
        // to be compared.
        Log.Clear();
        SceneManager.LoadScene("Two");
        SceneManager.LoadScene("One");
        host.Step();
        Assert.Equal("One", SceneManager.ActiveSceneName);
        var loads = Log.Entries.Where(e => e.Message.StartsWith("Scene \"")).Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "Scene \"Two\" loaded.", "Scene \"One\" loaded." }, loads);

        // An unknown name and an empty one are both logged as errors during the step, and nothing
        // of the current scene is removed.
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene("");
        host.Step();
        Assert.Equal("One", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("first"));
        Assert.True(Log.Contains("Scene \"Nowhere\" couldn't be loaded", LogLevel.Error));
        Assert.True(Log.Contains("Scene \"\" couldn't be loaded", LogLevel.Error));
    }

    sealed class Big : Component
    {
        /// <summary>
        /// 4 &lt;&lt; 20 is 4,194,304 bytes, a buffer whose release a weak reference can watch.
        /// </summary>
        public byte[] bytes = new byte[4 << 20];
    }

    /// <summary>Runs for as long as its object lives.</summary>
    sealed class Looping : Component
    {
        protected internal override void Start() => StartCoroutine(Forever());
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>
    /// Must not be inlined: the references to object, component and array then end with this
    /// method's stack frame, and no leftover in the test method keeps the buffer alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference BigBuffer() => new(GameObject.Find("big")!.GetComponent<Big>()!.bytes);

    /// <summary>
    /// Kept out of line for the same reason, as it handles the pressed object. The pointer isn't
    /// released, so the event system still refers to the panel when the scene is left.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void PressAndHold(HeadlessHost host, Vector2 at)
    {
        host.PointerDown(at);
        host.Step();
        Assert.Equal("big", host.Engine.Events.Pointer(0).pointerPress?.name);
    }

    /// <summary>Ways a left scene was last seen: plain, pressed and held under the pointer, running a sequence.</summary>
    public static TheoryData<string> LeftScenes => new() { "plain", "pressed", "sequence" };

    [Theory]
    [MemberData(nameof(LeftScenes))]
    public void Between_scenes_nothing_holds_the_left_scene_and_the_next_is_not_built_yet(string how)
    {
        // the window host frees the left scene's memory at that moment, before the next one allocates its own
        using var host = HostWithScenes();
        // The object stays a local of the builder. Storing it in a variable of the test would
        // itself keep the left scene alive.
        host.Engine.Scenes.Register("Big", () =>
        {
            var go = how == "pressed" ? Ui.Panel(Ui.Canvas().transform, "big", Color.Red).gameObject : new GameObject("big");
            go.AddComponent<Big>();
            if (how == "pressed") go.AddComponent<Tests.Interface.EventLog>();
            if (how == "sequence") go.AddComponent<Looping>();
        });
        host.Load("Big");
        if (how == "pressed") PressAndHold(host, new Vector2(540, 960));
        // Gives Looping's Start a frame to run, so its sequence is under way before the scene is
        // left.
        host.Step();
        var held = BigBuffer();
        (bool alive, bool nextBuilt)? then = null;
        // The result starts as null, so the test also fails if this callback isn't run during the
        // load.
        host.Engine.BetweenScenes = () =>
        {
            // The first collection finds objects with finalizers, which live on until those have
            // run; the second takes them and what they still held.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            then = (held.IsAlive, GameObject.Find("two") != null);
        };
        SceneManager.LoadScene("Two");
        host.Step();
        Assert.Equal((false, false), then);
        Assert.NotNull(GameObject.Find("two"));
    }

    /// <summary>
    /// Covers the kinds of reference a clone must sort out: to a child, to something outside,
    /// inside a list, and to the component itself.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? inside;
        public Transform? outside;
        public List<GameObject> list = new();
        public Holder? self;
    }

    [Fact]
    public void A_clone_is_named_with_Clone_and_its_references_point_inside_the_copy()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        host.Engine.RegisterTemplate("Tile", () =>
        {
            var root = new GameObject("Tile") { tag = "Panel" };
            root.transform.localPosition = new Vector3(1, 2, 3);
            var part = new GameObject("part");
            part.transform.SetParent(root.transform);
            var h = root.AddComponent<Holder>();
            h.inside = part; h.outside = outside.transform; h.list.Add(part); h.self = h;
            return root;
        });
        var template = host.Engine.LoadTemplate("Tile")!;
        Assert.Null(GameObject.Find("Tile")); // a template is not part of the scene

        var copy = GameObject.Instantiate(template);
        Assert.Equal("Tile(Clone)", copy.name);
        Assert.Equal("Panel", copy.tag);
        // The copy has no parent, so its world position equals the local position set in the
        // template.
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.Same(copy.transform.Find("part")!.gameObject, h2.inside);
        Assert.Same(h2.inside, h2.list[0]);
        Assert.Same(h2, h2.self);
        Assert.Same(outside.transform, h2.outside);
        // The list has to be a new one, or adding to the copy's list would change the template and
        // later clones.
        Assert.NotSame(template.GetComponent<Holder>()!.list, h2.list);
        // A missing template gives null and a logged error, not an exception.
        Assert.Null(host.Engine.LoadTemplate("Missing"));
        Assert.True(Log.Contains("Template \"Missing\" not found.", LogLevel.Error));
    }

    [Fact]
    public void Transform_world_and_local_values_agree()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        // With worldPositionStays false the child's local values are kept as they are and not
        // recomputed to hold its place in the world.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // Scaled by 2 this is (2, 0, 0), turned it is (0, 0, -2), and with the parent's position
        // it becomes (10, 0, -2).
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Turning 90 degrees about y takes +x to -z in a right-handed world.
        AssertNear(new Vector3(10, 0, -2), child.transform.position);
        // The way back: the offset from the parent is (-10, 0, 0), turning it back gives (0, 0,
        // -10), and dividing by the scale gives (0, 0, -5).
        child.transform.position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, -5), child.transform.localPosition);
        var e = new Vector3(30, 45, 60);
        child.transform.localEulerAngles = e;
        // Compares the angles themselves, so reading must give back the same three and not another
        // set for the same rotation.
        AssertNear(e, child.transform.localEulerAngles);
        // Without the second argument the world position is kept, so the child stays at the origin
        // when it leaves its parent.
        child.transform.SetParent(null);
        AssertNear(new Vector3(0, 0, 0), child.transform.position);
    }

    /// <summary>
    /// Rotations go through floating-point sums, so points count as equal when less than a
    /// thousandth of a unit apart.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// A named thing in a scene: a transform, components, a tag and a layer. Creating one puts it in the running
/// engine's scene, unless a template is being built.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    bool activeSelf_ = true;
    internal Engine? engine;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool persistent;
    internal bool awakePending;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }

    /// <summary>The transform as an interface rectangle, or null for a plain object.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    public GameObject(string name = "GameObject", bool isInterface = false)
    {
        this.name = name;
        transform = isInterface ? new RectTransform() : new Transform();
        transform.gameObject = this;
        Engine.Register(this);
    }

    /// <summary>Creates an object and adds components of the given types (each gets its created call after all are added).</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public bool activeSelf => activeSelf_;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parentTransform)
                if (!t.gameObject.activeSelf_) return false;
            return true;
        }
    }

    /// <summary>True once the object was destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a live object: not destroyed and not a template.</summary>
    public bool IsAlive => !destroyed && !isTemplate;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        bool was = activeInHierarchy;
        activeSelf_ = value;
        bool now = activeInHierarchy;
        if (was != now) engine?.OnActiveChanged(this, now);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (wasActive != now) engine?.OnActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        Engine.OnComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth first in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!includeInactive && !t.gameObject.activeSelf_) continue;
            yield return t.gameObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    internal IReadOnlyList<Component> Components => components;

    // ---- named messages ----

    /// <summary>Calls the method called <paramref name="methodName"/> on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = true) =>
        Messages.Send(this, methodName, value, requireReceiver);

    /// <summary>Calls the method on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = true, bool includeInactive = false) =>
        Messages.Broadcast(this, methodName, value, requireReceiver, includeInactive);

    public void SendMessageUpwards(string methodName, object? value = null, bool requireReceiver = true) =>
        Messages.Upwards(this, methodName, value, requireReceiver);

    // ---- finding ----

    /// <summary>The first active object of the scene with this name (a "a/b" path looks for child b of a).</summary>
    public static GameObject? Find(string name) => Engine.Require().FindByName(name, includeInactive: false);

    public static GameObject? FindWithTag(string tag) => Engine.Require().AllObjects().FirstOrDefault(g => g.tag == tag && g.activeInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Require().AllObjects().Where(g => g.tag == tag && g.activeInHierarchy).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Require().FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Require().FindObjectsOfType<T>(includeInactive).ToArray();

    // ---- creation and destruction ----

    public static GameObject Instantiate(GameObject original) => Cloner.Clone(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, null, null, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Clone(original.gameObject, parent, null, null);
        int index = original.gameObject.components.IndexOf(original);
        return (T)go.components[index];
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) Engine.Require().QueueDestroy(obj, null, delay); }

    public static void Destroy(Component? component, float delay = 0f) { if (component != null) Engine.Require().QueueDestroy(component.gameObject, component, delay); }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.transform.root.gameObject.persistent = true;
    }

    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        Rendering.MeshRenderer.ForPrimitive(go, type);
        Physics.Collider.ForPrimitive(go, type);
        return go;
    }

    public override string ToString() => name;
}

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

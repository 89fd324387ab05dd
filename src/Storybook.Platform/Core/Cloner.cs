/*
 * Copies a live or template object tree in passes that share one CloneMap. CopyTree first builds
 * the objects and shallow copies of their components, recording each original with its copy. Only
 * when the map is complete does FixReferences redirect engine references inside those components,
 * since a field may point to a part copied later. OnCloned then runs on the copies, and the root
 * is placed last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>Original objects, transforms and components of a clone mapped to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so a component type that overrides Equals can't make two originals
    /// share one entry.
    /// </summary>
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an original that was part of the cloned hierarchy, else the original itself.</summary>
    public T Remap<T>(T original) where T : class =>
        original != null && map.TryGetValue(original, out var copy) && copy is T t ? t : original!;
}

/// <summary>Deep copies an object hierarchy with its components, the way templates are instantiated.</summary>
internal static class Cloner
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", Flags)!;

    internal static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays = false)
    {
        var engine = Engine.Require();
        // Awake and OnEnable of the copies wait for the outermost EndBatch, so they see finished
        // references, parent and position.
        engine.BeginBatch();
        try
        {
            var map = new CloneMap();
            var copy = CopyTree(original, original.name + "(Clone)", map);
            foreach (var pair in map.map)
                if (pair.Value is Component c) FixReferences(c, map);
            foreach (var pair in map.map)
                if (pair.Value is Component c) c.OnCloned(map);
            // Parenting comes first, so an explicit position or rotation has the last word.
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
            if (position.HasValue) copy.transform.position = position.Value;
            if (rotation.HasValue) copy.transform.rotation = rotation.Value;
            return copy;
        }
        finally { engine.EndBatch(); }
    }

    static GameObject CopyTree(GameObject src, string name, CloneMap map)
    {
        var go = new GameObject(name, src.transform is RectTransform) { tag = src.tag, layer = src.layer };
        go.transform.CopyLocalFrom(src.transform);
        // Set before components are attached; Awaken skips objects that aren't active in the
        // hierarchy.
        if (!src.activeSelf) go.SetActive(false);
        map.map[src] = go;
        map.map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            // A shallow copy runs no constructor and shares arrays and lists with the original
            // until FixReferences replaces those holding engine references; other lists stay
            // shared.
            var cc = (Component)memberwiseClone.Invoke(c, null)!;
            // Copied flags from a running original would make the engine skip Awake, OnEnable and
            // Start on the copy.
            cc.awoken = cc.enabledCalled = cc.started = cc.destroyed = false;
            // Otherwise both components would share one list of delayed calls; the copy starts
            // with none pending.
            cc.invokes = null;
            map.map[c] = cc;
            go.Attach(cc);
        }
        foreach (var child in src.transform.children)
        {
            var cg = CopyTree(child.gameObject, child.gameObject.name, map);
            cg.transform.parentTransform = go.transform;
            go.transform.children.Add(cg.transform);
        }
        return go;
    }

    static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        // Walks up the bases because GetFields on a derived type omits private base fields; stops
        // before Component, whose own fields aren't remapped.
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(Flags | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.Where(f => IsReferenceField(f.FieldType)).ToArray();
    });

    static bool IsReferenceField(Type t) =>
        IsEngineRef(t) || (t.IsArray && IsEngineRef(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsEngineRef(t.GetGenericArguments()[0]));

    static bool IsEngineRef(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static void FixReferences(Component c, CloneMap map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null: break;
                case Array arr:
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                    {
                        var v = na.GetValue(i);
                        // Elements outside the cloned tree aren't in the map and keep pointing to
                        // the same object.
                        if (v != null && map.map.TryGetValue(v, out var m)) na.SetValue(m, i);
                    }
                    f.SetValue(c, na);
                    break;
                case IList list when value.GetType().IsGenericType:
                    // A fresh list keeps order and nulls; editing the original's list in place
                    // would change the original too.
                    var nl = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var v in list) nl.Add(v != null && map.map.TryGetValue(v, out var m) ? m : v);
                    f.SetValue(c, nl);
                    break;
                default:
                    if (map.map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
                    break;
            }
        }
    }
}

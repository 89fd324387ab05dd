/*
 * Delivers a call by method name to components through reflection. Send, Broadcast and Upwards
 * choose the objects, DeliverToObject goes through the components of one, and Deliver picks and
 * invokes a method from the list that Lookup caches per type and name. A null value counts as no
 * value on these three routes. Each of them logs an error when a receiver is required and no
 * component had a fitting method.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Storybook.Platform;

/// <summary>Named messages: a method name delivered to every component of an object that has it.</summary>
internal static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    /// <summary>
    /// Walks from the component's own type up to its bases one type at a time, because reflection
    /// on a derived type leaves out the private methods of its bases. Derived methods come first,
    /// and comparing base definitions keeps an overridden method from being listed twice.
    /// </summary>
    static MethodInfo[] Lookup(Type type, string name) => cache.GetOrAdd((type, name), key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });

    /// <summary>Calls the method on one component; true when the component had a fitting method.</summary>
    internal static bool Deliver(Component c, string name, object? value, bool hasValue)
    {
        // With a value, the first one-parameter method that accepts it wins, and a parameterless
        // one is only the fallback. Without a value, the first method that is parameterless or has
        // a default for its parameter is taken.
        var methods = Lookup(c.GetType(), name);
        MethodInfo? pick = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (hasValue && ps.Length == 1 && Fits(ps[0].ParameterType, value)) { pick = m; break; }
            if (!hasValue && ps.Length == 1 && ps[0].HasDefaultValue) pick ??= m;
            if (ps.Length == 0) pick ??= m;
        }
        if (pick == null) return false;
        var args = pick.GetParameters().Length switch
        {
            0 => Array.Empty<object?>(),
            _ => new[] { hasValue ? value : pick.GetParameters()[0].DefaultValue },
        };
        try
        {
            pick.Invoke(c, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Reflection wraps what the method threw, so the inner exception is logged. The result
            // is still true: the component had a receiver, and delivery goes on to the next one.
            Log.Error($"{c.GetType().Name}.{name} failed: {ex.InnerException}");
        }
        return true;
    }

    /// <summary>
    /// No numeric conversion is made: an int does not fit a long parameter. Null fits reference and
    /// nullable types.
    /// </summary>
    static bool Fits(Type t, object? value) =>
        value == null ? !t.IsValueType || Nullable.GetUnderlyingType(t) != null : t.IsInstanceOfType(value);

    static bool DeliverToObject(GameObject go, string name, object? value, bool hasValue)
    {
        if (go.destroyed) return false;
        bool any = false;
        // Iterates a copy because a called method may add components; the destroyed check is made
        // just before each call, since an earlier receiver may have destroyed a later one.
        foreach (var c in go.components.ToArray())
            if (!c.destroyed && Deliver(c, name, value, hasValue)) any = true;
        return any;
    }

    internal static void Send(GameObject go, string name, object? value, bool requireReceiver)
    {
        // An inactive object receives nothing and so counts as having no receiver.
        bool any = go.activeInHierarchy && DeliverToObject(go, name, value, value != null);
        if (!any && requireReceiver) Log.Error($"SendMessage \"{name}\" has no receiver on \"{go.name}\".");
    }

    internal static void Broadcast(GameObject go, string name, object? value, bool requireReceiver, bool includeInactive)
    {
        bool any = false;
        // The objects are fixed before the first call, so receivers may change the hierarchy
        // meanwhile.
        foreach (var g in go.SelfAndDescendants(includeInactive).ToArray())
            if (DeliverToObject(g, name, value, value != null)) any = true;
        if (!any && requireReceiver) Log.Error($"BroadcastMessage \"{name}\" has no receiver under \"{go.name}\".");
    }

    internal static void Upwards(GameObject go, string name, object? value, bool requireReceiver)
    {
        bool any = false;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && DeliverToObject(t.gameObject, name, value, value != null)) any = true;
        if (!any && requireReceiver) Log.Error($"SendMessageUpwards \"{name}\" has no receiver from \"{go.name}\".");
    }

    /// <summary>Calls a no-argument method by name on one component (delayed calls, completion callbacks).</summary>
    internal static bool CallByName(Component c, string name)
    {
        if (Deliver(c, name, null, false)) return true;
        Log.Error($"{c.GetType().Name} has no method \"{name}\" to call.");
        return false;
    }
}

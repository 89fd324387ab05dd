namespace Storybook.Platform.Interface;

/// <summary>
/// A list of calls a control makes (a click, a new value). A call added with a target object follows the copy of
/// that object when the control's hierarchy is cloned, so template buttons keep working in their copies.
/// </summary>
public sealed class UiEvent
{
    readonly List<(object? target, Delegate call)> calls = new();

    public int Count => calls.Count;

    public void AddListener(Action call) => calls.Add((null, call));

    /// <summary>Calls <paramref name="call"/> with the target, remapped to its copy when the hierarchy is cloned.</summary>
    public void AddListener<T>(T target, Action<T> call) where T : class => calls.Add((target, call));

    public void RemoveListener(Action call) => calls.RemoveAll(c => c.target == null && c.call.Equals(call));
    public void RemoveAllListeners() => calls.Clear();

    public void Invoke()
    {
        foreach (var (target, call) in calls.ToArray())
        {
            try
            {
                if (target == null) ((Action)call)();
                else call.DynamicInvoke(target);
            }
            catch (Exception ex)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"A listener of an interface event failed: {inner}");
            }
        }
    }

    /// <summary>A copy for a cloned control, with targets inside the clone moved to their copies.</summary>
    internal UiEvent CloneFor(CloneMap map)
    {
        var copy = new UiEvent();
        foreach (var c in calls) copy.calls.Add((c.target == null ? null : map.Remap(c.target), c.call));
        return copy;
    }
}

/// <summary>A list of calls that take a value.</summary>
public sealed class UiEvent<T>
{
    readonly List<(object? target, Delegate call)> calls = new();

    public int Count => calls.Count;
    public void AddListener(Action<T> call) => calls.Add((null, call));
    public void AddListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : class => calls.Add((target, call));
    public void RemoveListener(Action<T> call) => calls.RemoveAll(c => c.target == null && c.call.Equals(call));
    public void RemoveAllListeners() => calls.Clear();

    public void Invoke(T value)
    {
        foreach (var (target, call) in calls.ToArray())
        {
            try
            {
                if (target == null) ((Action<T>)call)(value);
                else call.DynamicInvoke(target, value);
            }
            catch (Exception ex)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"A listener of an interface event failed: {inner}");
            }
        }
    }

    internal UiEvent<T> CloneFor(CloneMap map)
    {
        var copy = new UiEvent<T>();
        foreach (var c in calls) copy.calls.Add((c.target == null ? null : map.Remap(c.target), c.call));
        return copy;
    }
}

namespace Storybook.Platform;

/// <summary>Builds the objects of one scene. The app registers one per scene name.</summary>
public delegate void SceneBuild();

/// <summary>Scenes by name: loading one replaces the whole scene at the end of the frame that asked.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, SceneBuild> builders = new(StringComparer.Ordinal);
    readonly Queue<string> pending = new();

    public void Register(string name, SceneBuild build) => builders[name] = build;
    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>The name of the scene that is loaded now ("" before the first load).</summary>
    public string ActiveSceneName { get; internal set; } = "";

    internal void Request(string name) => pending.Enqueue(name);
    internal bool TryTake(out string name) => pending.TryDequeue(out name!);
    internal bool TryGet(string name, out SceneBuild build) => builders.TryGetValue(name, out build!);
    internal void ClearPending() => pending.Clear();
    internal int PendingCount => pending.Count;
}

public static class SceneManager
{
    /// <summary>Asks for a scene; it replaces the current one at the end of this frame. An unknown name is logged and ignored.</summary>
    public static void LoadScene(string name) => Engine.Require().Scenes.Request(name ?? "");
    public static string ActiveSceneName => Engine.Require().Scenes.ActiveSceneName;
}

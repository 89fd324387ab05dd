using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>The program's scenes in a headless host, driven the way a child would: taps on what is shown, the back key.</summary>
internal sealed class SceneDriver : IDisposable
{
    public HeadlessHost Host { get; }

    public SceneDriver(string? dataPath = null, float frameTime = 1f / 60f, IRenderBackend? backend = null, int width = 1080, int height = 1920,
        string? assetsPath = null)
    {
        Host = new HeadlessHost(frameTime, assetsPath: assetsPath, dataPath: dataPath, screenWidth: width, screenHeight: height, backend: backend);
        SceneCatalog.Register(Host.Engine);
    }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    /// <summary>Steps until the scene is loaded and its fade-in has cleared, so taps reach it.</summary>
    public void WaitFor(string scene, float maxSeconds = 5f)
    {
        Assert.True(Host.StepUntil(() => Scene == scene, maxSeconds), $"still in \"{Scene}\", waiting for \"{scene}\"");
        Host.StepSeconds(1.2f);
    }

    /// <summary>The shown object of that name; with a parent name, the one under that parent.</summary>
    public GameObject Shown(string name, string? under = null)
    {
        var found = Host.Engine.AllObjects()
            .Where(g => g.name == name && g.activeInHierarchy && (under == null || Ancestors(g).Any(a => a.name == under)))
            .ToList();
        Assert.True(found.Count == 1, $"{found.Count} shown objects named \"{name}\"{(under == null ? "" : " under \"" + under + "\"")}");
        return found[0];
    }

    public bool IsShown(string name) => Host.Engine.AllObjects().Any(g => g.name == name && g.activeInHierarchy);

    static IEnumerable<GameObject> Ancestors(GameObject g)
    {
        for (var t = g.transform.parent; t != null; t = t.parent) yield return t.gameObject;
    }

    /// <summary>Taps the middle of a shown control.</summary>
    public void Tap(string name, string? under = null)
    {
        var go = Shown(name, under);
        if (Host.Engine.Backend is not HeadlessBackend)
        {
            // a window reads the real mouse, which a test cannot move: press the button itself
            go.GetComponent<Button>()!.onClick.Invoke();
            Host.Step(2);
            return;
        }
        var rt = go.rectTransform!;
        Host.Click(Ui.LocalToScreen(rt, rt.rect.center));
    }

    public void Back() => Host.Press(Key.Escape);

    public void Dispose() => Host.Dispose();
}

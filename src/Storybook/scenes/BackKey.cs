using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Scenes;

/// <summary>
/// The device's back key (Escape): closes the topmost open panel of the scene first, and only with none open
/// takes the scene's own way back. A way back that leaves the scene answers once, so a child pressing Escape
/// again during the fade does not start a second change of scene.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>The scene's way back.</summary>
    public UiEvent onBack = new();

    /// <summary>Whether <see cref="onBack"/> leaves the scene (then it answers only once).</summary>
    public bool leavesScene = true;

    readonly List<(Func<bool> open, Action close)> panels = new();
    bool left;

    /// <summary>While <paramref name="panel"/> is shown, the back key runs <paramref name="close"/> instead. Later panels are checked first.</summary>
    public BackKey ClosesFirst(GameObject panel, Action close) => ClosesFirst(() => panel.activeInHierarchy, close);

    /// <summary>While <paramref name="open"/> holds, the back key runs <paramref name="close"/> instead (a step back inside the scene).</summary>
    public BackKey ClosesFirst(Func<bool> open, Action close)
    {
        panels.Insert(0, (open, close));
        return this;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        Back();
    }

    /// <summary>What a press of the back key does (also for on-screen back buttons that should behave the same).</summary>
    public void Back()
    {
        foreach (var (open, close) in panels)
            if (open())
            {
                close();
                return;
            }
        if (left) return;
        if (leavesScene) left = true;
        onBack.Invoke();
    }
}

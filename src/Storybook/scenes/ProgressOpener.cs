using System.Collections;
using Storybook.Platform;
using Storybook.Progress;

namespace Storybook.Scenes;

/// <summary>Slides the stars panel in when the scene opens, once every star has counted itself into the level.</summary>
public sealed class ProgressOpener : Component
{
    public MenuMaster? menu;

    protected override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        yield return null; // the stars lower the level count in their own first frame
        menu?.ProgressBtnOpen();
    }
}

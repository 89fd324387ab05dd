using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Shell;

/// <summary>
/// The full-screen panel that covers a change of scene: the scene starts behind it and fades it away, and a
/// fade-out covers the screen before the next scene is loaded.
/// </summary>
public sealed class FadeManager : Component
{
    public GameObject? fadePanel;
    public bool FadeInOnStart = true;

    Image? PanelImage => fadePanel?.GetComponent<Image>();

    protected override void Awake()
    {
        var image = PanelImage;
        if (image != null) image.color = new Color(0, 0, 0, 1);
        else Log.Warning($"FadeManager on \"{name}\" has no panel image to fade.");
    }

    protected override void Start()
    {
        if (FadeInOnStart) FadeIn();
    }

    public void FadeIn() => StartCoroutine(FadeInSequence());

    public void FadeOut(string targetScene) => StartCoroutine(FadeOutSequence(targetScene));

    IEnumerator FadeInSequence()
    {
        var image = PanelImage;
        if (image != null)
        {
            // the scene is playable while it fades in; only the fade-out stops taps
            image.raycastTarget = false;
            image.color = new Color(1, 1, 1, 1);
            // clears quickly at first: the new scene shows as soon as it is there
            Tween.Alpha(image, 0f, 1f).SetEase(Ease.OutQuad);
        }
        yield return Wait.Seconds(1.1f);
        fadePanel?.SetActive(false);
    }

    IEnumerator FadeOutSequence(string targetScene)
    {
        fadePanel?.SetActive(true);
        var image = PanelImage;
        if (image != null)
        {
            image.raycastTarget = true;
            image.color = new Color(1, 1, 1, 0);
            // darkens at once but slowly, and quickly at the end: the screen is black only for the moment of the change
            Tween.Alpha(image, 1f, 1f).SetEase(Ease.InQuad);
        }
        yield return Wait.Seconds(1.1f);
        SceneManager.LoadScene(targetScene);
        // A name that is not a scene is refused by the loader; uncover the screen again rather than leave it black.
        if (!Engine.Require().Scenes.Contains(targetScene ?? "")) FadeIn();
    }
}

using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Scenes;

/// <summary>
/// The introduction's picture pages: one shown at a time, moved with next and back, with a dot per page and the
/// start button on the last page in place of next.
/// </summary>
public sealed class IntroPages : Component
{
    public GameObject[] pages = [];
    public Image[] dots = [];
    public GameObject? nextButton;
    public GameObject? backButton;
    public GameObject? startButton;
    public Color dotOn = Color.White, dotOff = new(1, 1, 1, 0.4f);

    public int current { get; private set; }

    protected override void Start() => Show(0);

    public void Next() => Show(current + 1);

    public void Previous() => Show(current - 1);

    /// <summary>Whether there is a page before this one (the back key goes there first).</summary>
    public bool HasPrevious => current > 0;

    public void Show(int page)
    {
        if (pages.Length == 0) return;
        current = Math.Clamp(page, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == current);
        for (int i = 0; i < dots.Length; i++) dots[i].color = i == current ? dotOn : dotOff;
        bool last = current == pages.Length - 1;
        nextButton?.SetActive(!last);
        startButton?.SetActive(last);
        backButton?.SetActive(current > 0);
    }
}

using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using System.Numerics;

namespace Storybook.Progress;

/// <summary>The menu's progress bar, the slide-in progress panel and the level.</summary>
public sealed class MenuMaster : Component
{
    /// <summary>The bar's full width and its height, in canvas units.</summary>
    public const float BarWidth = 442f, BarHeight = 74f;

    public RectTransform? ProgressMenu;
    public GameObject? grayback;
    public Text? levelText;
    public GameObject? gameBtn;
    public Image? ProgBar;
    public Text? ProgBarText;
    /// <summary>The pages there are to find: the whole book fills the bar. The scene sets it from the packaged book.</summary>
    public int targetsTotal = 146;
    public int barTargets;

    protected override void Start()
    {
        if (gameBtn != null) gameBtn.SetActive(Settings.GetInt("gameBtnStatus") != 0);
        ShowProgress();
    }

    /// <summary>Sets the bar and its count from the page store (at the start and after a reset).</summary>
    public void ShowProgress()
    {
        int total = Math.Max(1, targetsTotal);
        int n = GetProgress();
        barTargets = total - n;
        // badges of pages no longer in the book must not push the bar past its frame
        if (ProgBar?.rectTransform is { } bar)
            bar.sizeDelta = new Vector2(Math.Clamp((total - n) / (float)-total * BarWidth + BarWidth, 0f, BarWidth), BarHeight);
        if (ProgBarText != null) ProgBarText.text = n + "/" + total;
    }

    public int GetProgress()
    {
        if (LoadBadges.instance == null) { Log.Warning("MenuMaster: no page badge store in this scene; progress reads 0."); return 0; }
        return LoadBadges.instance.NumberOfBadges();
    }

    float OwnHeight => rectTransform?.Size.Y ?? Screen.height;

    public void ProgressBtnOpen()
    {
        if (ProgressMenu != null)
            Tween.MoveAnchoredY(ProgressMenu, OwnHeight * 0.5f + 100f, 0.6f).SetEase(Ease.OutSine).SetDelay(0.6f);
        grayback?.SetActive(true);
        ShowLevel();
    }

    public void ShowLevel()
    {
        if (levelText == null) return;
        int c = LoadBadgesText.instance?.levelCount ?? 100;
        levelText.text = LevelText(c);
    }

    public void ProgressBtnClose()
    {
        if (ProgressMenu != null)
            Tween.MoveAnchoredY(ProgressMenu, OwnHeight * -0.5f + 100f, 0.6f).SetEase(Ease.OutSine);
        grayback?.SetActive(false);
    }

    /// <summary>"Level 1" below 10, one level more for every ten, "Level 10" from 90.</summary>
    public static string LevelText(int levelCount) =>
        "Level " + Math.Clamp(levelCount < 10 ? 1 : levelCount / 10 + 1, 1, 10);
}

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
    public int targetsTotal = 146;
    public int barTargets;

    protected override void Start()
    {
        if (gameBtn != null) gameBtn.SetActive(Settings.GetInt("gameBtnStatus") != 0);
        int n = GetProgress();
        barTargets = 146 - n;
        if (ProgBar?.rectTransform is { } bar)
            bar.sizeDelta = new Vector2((146 - n) / -146f * BarWidth + BarWidth, BarHeight);
        if (ProgBarText != null) ProgBarText.text = n + "/146";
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
        if (levelText != null)
        {
            int c = LoadBadgesText.instance?.levelCount ?? 100;
            levelText.text = LevelText(c);
        }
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

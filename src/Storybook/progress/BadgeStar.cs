using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Progress;

/// <summary>A star for one book page; the object's name is the page's target name.</summary>
public sealed class BadgeStar : Component
{
    public GameObject? Star;
    public Texture2D? WhiteStar;
    public Texture2D? BlueStar;

    protected override void Start()
    {
        if (LoadBadges.instance == null || !LoadBadges.instance.BadgeCheck(gameObject.name)) ShowWhite();
    }

    public void ClearProgress() => ShowWhite();

    void ShowWhite()
    {
        var image = Star?.GetComponent<Image>();
        if (image != null) image.sprite = WhiteStar;
    }
}

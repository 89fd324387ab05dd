using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Progress;

/// <summary>A star for one verse; the object's name is the verse reference. An unearned star lowers the level count.</summary>
public sealed class BadgeStarText : Component
{
    public GameObject? Star;
    public Texture2D? WhiteStar;
    public Texture2D? BlueStar;

    protected override void Start()
    {
        var store = LoadBadgesText.instance;
        if (store == null || !store.BadgeCheck(gameObject.name))
        {
            ShowWhite();
            store?.LowerLevelForUnearnedStar();
        }
    }

    /// <summary>After a reset: the star turns white only if its verse is no longer recorded (a page reset keeps the verses).</summary>
    public void ClearProgress()
    {
        if (LoadBadgesText.instance == null || !LoadBadgesText.instance.BadgeCheck(gameObject.name)) ShowWhite();
    }

    void ShowWhite()
    {
        var image = Star?.GetComponent<Image>();
        if (image != null) image.sprite = WhiteStar;
    }
}

using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;

namespace Storybook.Shell;

/// <summary>The menu's introduction switch: shows and toggles the stored "enableTutorial".</summary>
public sealed class TutorialSetting : Component
{
    public const string Key = "enableTutorial";

    public GameObject? boolButton;
    public Texture2D? isFalseSprite;
    public Texture2D? isTrueSprite;

    /// <summary>The value written at the last toggle.</summary>
    public string yesTutorialString = "true";

    protected override void Awake()
    {
        if (!Settings.HasKey(Key))
        {
            Log.Debug($"\"{Key}\" is not set yet; setting the default \"true\".");
            Settings.SetString(Key, "true");
            return;
        }
        var stored = Settings.GetString(Key);
        if (stored == "true") Show(isTrueSprite);
        if (stored == "false") Show(isFalseSprite);
    }

    /// <summary>Bound to the switch button.</summary>
    public void OnClick()
    {
        if (boolButton == null)
        {
            // Nothing to animate: the setting still changes.
            Log.Warning($"TutorialSetting on \"{name}\" has no switch button; toggling without it.");
            changeSpriteSkin();
            return;
        }
        // The press effect is an empty punch; the toggle runs when it ends, which is at once.
        Tween.PunchScale(boolButton, Vector3.Zero, 0f).OnComplete(changeSpriteSkin);
    }

    public void changeSpriteSkin()
    {
        if (Settings.GetString(Key) == "true")
        {
            Show(isFalseSprite);
            yesTutorialString = "false";
        }
        if (Settings.GetString(Key) == "false")
        {
            Show(isTrueSprite);
            yesTutorialString = "true";
        }
        Settings.SetString(Key, yesTutorialString);
    }

    void Show(Texture2D? picture)
    {
        var image = boolButton?.GetComponent<Image>();
        if (image == null)
        {
            Log.Warning($"TutorialSetting on \"{name}\": the switch button has no image to show the state on.");
            return;
        }
        image.sprite = picture;
    }
}

/*
 * Builds the settings page under a given root and returns it hidden, so the caller opens it by
 * activating the object. Build lays out the rows, and Switch and Volume each make one row from a
 * getter and a setter. Comfort holds the values, and the rows keep no copy beyond what their
 * control shows. A row reads its value when built, and a switch reads it again after its own tap.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The grown-ups' settings over the menu: "Read to me", larger text, reduced motion, and the music's and the sounds'
/// volumes (in tenths). Each change is stored and applied at once.
/// </summary>
public static class SettingsPage
{
    public const string ObjectName = "SettingsPage";
    /// <summary>
    /// The slider runs from 0 to this number in whole steps, and the stored volume is the slider
    /// value divided by it, so it stays between 0 and 1.
    /// </summary>
    public const int VolumeSteps = 10;

    public static GameObject Build(Transform root)
    {
        var page = SceneKit.Dimmer(root, ObjectName);
        var t = page.transform;
        SceneKit.Panel(t, "Box", default, new Vector2(960, 1500));
        SceneKit.Picture(t, "Icon", SceneArt.Icon("settings"), new Vector2(0, 590), new Vector2(150, 150));
        SceneKit.Label(t, "Title", "Settings", 80, new Vector2(0, 450), new Vector2(800, 110), bold: true);

        Switch(t, "ReadToMe", "Read to me", new Vector2(0, 290), () => Comfort.readToMe, v => Comfort.readToMe = v);
        Switch(t, "LargerText", "Larger text", new Vector2(0, 130), () => Comfort.largerText, v => Comfort.largerText = v);
        Switch(t, "ReducedMotion", "Reduced motion", new Vector2(0, -30), () => Comfort.reducedMotion, v => Comfort.reducedMotion = v);
        Volume(t, "MusicVolume", "Music", new Vector2(0, -200), () => Comfort.musicVolume, v => Comfort.musicVolume = v);
        Volume(t, "EffectsVolume", "Sounds", new Vector2(0, -350), () => Comfort.effectsVolume, v => Comfort.effectsVolume = v);

        SceneKit.Button(t, "CloseButton", "Close", SceneArt.Icon("close"), new Vector2(0, -560), new Vector2(420, 130), Palette.Grass,
            () => page.gameObject.SetActive(false), 52);
        // Close only deactivates the page, so the same object can be shown again without a
        // rebuild.
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>A row with its words on the left and an on/off switch on the right.</summary>
    static void Switch(Transform parent, string name, string words, Vector2 position, Func<bool> get, Action<bool> set)
    {
        var row = SceneKit.Card(parent, name + "Row", position, new Vector2(860, 140), Palette.Paper, 36);
        SceneKit.Label(row.transform, "Label", words, 50, new Vector2(-130, 0), new Vector2(560, 120), bold: true, align: TextAnchor.MiddleLeft);
        var button = Ui.Button(row.transform, name + "Switch", "", new Vector2(300, 0), new Vector2(200, 100));
        // The cast needs the button's target graphic to be an Image; another kind of graphic would
        // throw here.
        var image = (Image)button.targetGraphic!;
        image.preserveAspect = true;
        void Show() => image.sprite = SceneArt.Switch(get());
        Show();
        // The setter runs before Show, because Show reads the value back through the getter; the
        // other way round the picture would lag one tap behind.
        button.onClick.AddListener(() => { set(!get()); Show(); });
    }

    /// <summary>A row with its words and a slider of tenths.</summary>
    static void Volume(Transform parent, string name, string words, Vector2 position, Func<float> get, Action<float> set)
    {
        var row = SceneKit.Card(parent, name + "Row", position, new Vector2(860, 130), Palette.Paper, 36);
        SceneKit.Label(row.transform, "Label", words, 50, new Vector2(-270, 0), new Vector2(280, 110), bold: true, align: TextAnchor.MiddleLeft);
        var slider = Ui.Slider(row.transform, name + "Slider", new Vector2(130, 0), new Vector2(480, 56), 0, VolumeSteps,
            Palette.Faded, Palette.Ocean, Color.White);
        slider.wholeNumbers = true;
        // Rounded track and fill, a big round knob that stands out of the track.
        var size = new Vector2(480, 56);
        foreach (var img in slider.GetComponentsInChildren<Image>(includeInactive: true))
        {
            // The parts are found by the names of the slider's child objects, so a renamed child
            // would silently keep its plain look.
            if (img.gameObject.name is "Background" or "Fill") img.sprite = SceneArt.Rounded(size, 28);
            if (img.gameObject.name == "Handle")
            {
                img.sprite = SceneArt.Circle;
                img.color = Palette.Sun;
                img.rectTransform!.sizeDelta = new Vector2(84, 28);
            }
        }
        // Rounding puts the knob on a whole step: 0.74 gives 7.4 and shows as 7. The stored 0.74
        // stays until the slider moves, since nothing is notified here.
        slider.SetValueWithoutNotify(MathF.Round(get() * VolumeSteps));
        slider.onValueChanged.AddListener(v => set(v / VolumeSteps));
    }
}

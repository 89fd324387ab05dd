using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The program's colours: bright, friendly and with dark enough text to read.</summary>
public static class Palette
{
    public static readonly Color SkyTop = new(0.45f, 0.76f, 0.98f);
    public static readonly Color SkyBottom = new(0.78f, 0.92f, 1f);
    public static readonly Color Ink = new(0.13f, 0.2f, 0.42f);
    public static readonly Color SoftInk = new(0.3f, 0.36f, 0.55f);
    public static readonly Color Card = new(1f, 1f, 1f);
    public static readonly Color Sun = new(1f, 0.78f, 0.18f);
    public static readonly Color Grass = new(0.3f, 0.72f, 0.35f);
    public static readonly Color Coral = new(0.96f, 0.42f, 0.38f);
    public static readonly Color Berry = new(0.6f, 0.4f, 0.86f);
    public static readonly Color Ocean = new(0.2f, 0.5f, 0.9f);
    public static readonly Color Orange = new(0.95f, 0.55f, 0.15f);
    public static readonly Color Teal = new(0.1f, 0.65f, 0.7f);
    /// <summary>Words and letters that are done with: still readable, clearly out of play.</summary>
    public static readonly Color Faded = new(0.62f, 0.64f, 0.70f);
    public static readonly Color Paper = new(1f, 0.97f, 0.88f);
    public static readonly Color Dim = new(0.05f, 0.08f, 0.2f, 0.55f);
}

/// <summary>Short hands the scene builders share: backgrounds, cards, labels, buttons, the fade panel and the back key.</summary>
public static class SceneKit
{
    public const float ButtonLip = 14f;

    /// <summary>The sound of a press on the shell's buttons.</summary>
    public const string PressCue = "Pop";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A portrait canvas with the sky behind everything.</summary>
    public static Canvas PortraitCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = Ui.Canvas(name, sortingOrder, Canvas.PortraitResolution);
        var back = Ui.Panel(canvas.transform, "Background", Color.White, sprite: SceneArt.Sky);
        back.raycastTarget = false;
        return canvas;
    }

    /// <summary>A rounded card centred at <paramref name="position"/> (from the parent's centre).</summary>
    public static Image Card(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null, float radius = 40)
    {
        var img = Ui.Panel(parent, name, color ?? Palette.Card, sprite: SceneArt.Rounded(size, radius));
        img.rectTransform!.Place(Centre, position, size);
        return img;
    }

    /// <summary>A framed paper panel (dialogs, the intro's pages) centred at <paramref name="position"/>.</summary>
    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var img = Ui.Panel(parent, name, Color.White, sprite: SceneArt.Panel(size));
        img.rectTransform!.Place(Centre, position, size);
        return img;
    }

    /// <summary>The program's title picture (its name in words when the picture is missing) with the name under it.</summary>
    public static void Title(Transform parent, Vector2 position, float width = 720)
    {
        var size = new Vector2(width, width * 2 / 3);
        if (SceneArt.TryPackaged("ui/title") is { } picture) Picture(parent, "TitlePicture", picture, position, size);
        float font = Math.Min(width / 9, 80); // one line across the canvas
        Label(parent, "Title", "Storybook Companion", font, position + new Vector2(0, -size.Y / 2 - font / 2), new Vector2(1000, font * 1.4f), bold: true);
    }

    /// <summary>A label in a box centred at <paramref name="position"/>.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Ui.Label(parent, name, text, size, color ?? Palette.Ink, align);
        t.rectTransform!.Place(Centre, position, box);
        if (bold) t.fontStyle = FontStyle.Bold;
        FitBox(t);
        return t;
    }

    /// <summary>The label keeps its size where the text fits and shrinks (to at most half) where it would run out of its box.</summary>
    public static Text FitBox(Text t)
    {
        t.shrinkToFit = true;
        return t;
    }

    /// <summary>A chunky rounded button with a bold label; every press pops.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color color,
        Action onClick, float fontSize = 60, Color? labelColor = null, string press = PressCue)
    {
        var b = Ui.Button(parent, name, "", position, size, () => { AudioManager.Play(press); onClick(); }, color);
        ((Image)b.targetGraphic!).sprite = SceneArt.Rounded(size, Math.Min(size.Y / 2, 44), ButtonLip);
        if (label.Length > 0)
        {
            var t = Ui.Label(b.transform, "Text", label, fontSize, labelColor ?? Color.White);
            t.rectTransform!.Span(Vector2.Zero, Vector2.One, new Vector2(16, ButtonLip), new Vector2(16, 0));
            t.fontStyle = FontStyle.Bold;
            FitBox(t);
        }
        return b;
    }

    /// <summary>A picture centred at a position.</summary>
    public static Image Picture(Transform parent, string name, Texture2D sprite, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Ui.Picture(parent, name, sprite, position, size);
        img.color = color ?? Color.White;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A round picture button with a caption under it.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 position, float size, Action onClick, string caption = "",
        string press = PressCue)
    {
        var b = Ui.Button(parent, name, "", position, new Vector2(size, size), () => { AudioManager.Play(press); onClick(); });
        var img = (Image)b.targetGraphic!;
        img.sprite = SceneArt.Icon(icon);
        img.preserveAspect = true;
        if (caption.Length > 0)
            Label(b.transform, "Caption", caption, 38, new Vector2(0, -size / 2 - 18), new Vector2(size + 100, 50), Palette.Ink, bold: true);
        return b;
    }

    /// <summary>The round back button in the top left corner.</summary>
    public static Button BackButton(Transform canvas, Action onClick, string label = "Back", string icon = "back")
    {
        var b = IconButton(canvas, "BackButton", icon, default, 150, onClick, label);
        b.rectTransform!.Place(new Vector2(0, 1), new Vector2(50, -30), new Vector2(150, 150));
        return b;
    }

    /// <summary>A chunky button with a picture (an icon) at its left end.</summary>
    public static Button Button(Transform parent, string name, string label, Texture2D picture, Vector2 position, Vector2 size, Color color,
        Action onClick, float fontSize = 60, Color? labelColor = null)
    {
        var b = Button(parent, name, label, position, size, color, onClick, fontSize, labelColor);
        float h = size.Y - ButtonLip - 24;
        Picture(b.transform, "Icon", picture, new Vector2(-size.X / 2 + 24 + h / 2, ButtonLip / 2), new Vector2(h, h));
        var text = b.transform.Children.Select(c => c.gameObject.GetComponent<Text>()).FirstOrDefault(t => t != null);
        text?.rectTransform!.Span(Vector2.Zero, Vector2.One, new Vector2(h + 40, ButtonLip), new Vector2(24, 0));
        return b;
    }

    /// <summary>A full-screen dimming backdrop that also swallows taps meant for what lies beneath it.</summary>
    public static Image Dimmer(Transform parent, string name)
    {
        var dim = Ui.Panel(parent, name, Palette.Dim);
        dim.raycastTarget = true;
        return dim;
    }

    /// <summary>
    /// The scene's fade panel, on a canvas above everything, with its <see cref="FadeManager"/> and a
    /// <see cref="SceneNavigation"/> on <paramref name="host"/>. The panel's picture is one black pixel, so the white
    /// tint the fades set shows as black.
    /// </summary>
    public static SceneNavigation Fading(GameObject host) => Fading(host, Canvas.PortraitResolution);

    /// <summary>The fade of a scene drawn on a canvas of <paramref name="reference"/> size (a landscape game's).</summary>
    public static SceneNavigation Fading(GameObject host, Vector2 reference)
    {
        var canvas = Ui.Canvas("FadeCanvas", 100, reference);
        var panel = Ui.Panel(canvas.transform, "FadePanel", Color.Black, sprite: SceneArt.Black);
        var fade = host.AddComponent<FadeManager>();
        fade.fadePanel = panel.gameObject;
        var navigation = host.AddComponent<SceneNavigation>();
        navigation.fadeManager = fade;
        return navigation;
    }

    /// <summary>The run-wide objects (the audio manager, the storage notice and the caption, made once per run) and the scene's music.</summary>
    public static void Sound(GameObject host, string music)
    {
        RunWide(host);
        host.AddComponent<PlayBackgroundMusic>().musicName = music;
    }

    /// <summary>The run-wide objects without music: the audio manager, the storage notice, the caption of what is spoken.</summary>
    public static void RunWide(GameObject host)
    {
        StorageNoticeOverlay.Ensure();
        CaptionOverlay.Ensure();
        FocusRingOverlay.Ensure();
        Comfort.Apply();
        host.AddComponent<AudioControllerInit>();
    }
}

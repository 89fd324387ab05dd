using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// The grown-ups' settings for how the program reads, looks and sounds, kept with the other stored settings:
/// reading verses aloud, larger text, reduced motion, and the music's and the effects' volumes. Applied to the
/// running program at once and at every scene.
/// </summary>
public static class Comfort
{
    public const string ReadToMeKey = "readToMe";
    public const string LargerTextKey = "largerText";
    public const string ReducedMotionKey = "reducedMotion";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";

    /// <summary>Every label's size under larger text.</summary>
    public const float LargerTextScale = 1.25f;

    /// <summary>The share of its time a short tween takes under reduced motion.</summary>
    public const float ReducedMotionTweens = 0.5f;

    public static bool readToMe
    {
        get => Settings.GetInt(ReadToMeKey, 1) != 0;
        set => Settings.SetInt(ReadToMeKey, value ? 1 : 0);
    }

    public static bool largerText
    {
        get => Settings.GetInt(LargerTextKey, 0) != 0;
        set { Settings.SetInt(LargerTextKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>No screen shake, no flashing background, shorter tweens.</summary>
    public static bool reducedMotion
    {
        get => Settings.GetInt(ReducedMotionKey, 0) != 0;
        set { Settings.SetInt(ReducedMotionKey, value ? 1 : 0); Apply(); }
    }

    public static float musicVolume
    {
        get => Volume(MusicVolumeKey);
        set { Settings.SetFloat(MusicVolumeKey, Clamp(value)); Apply(); }
    }

    public static float effectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set { Settings.SetFloat(EffectsVolumeKey, Clamp(value)); Apply(); }
    }

    // A stored value out of range (an edited or damaged store) is read as the nearest good one.
    static float Volume(string key) => Clamp(Settings.GetFloat(key, 1f));

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Puts the stored settings into effect: text size, tween times, the two volumes.</summary>
    public static void Apply()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        Text.scale = largerText ? LargerTextScale : 1f;
        engine.Tweens.motionScale = reducedMotion ? ReducedMotionTweens : 1f;
        engine.Audio.SetListenerVolume(AudioItem.MusicCategory, musicVolume);
        engine.Audio.SetListenerVolume(AudioItem.EffectsCategory, effectsVolume);
    }
}

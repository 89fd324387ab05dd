using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>The background flash: two short blinks of <see cref="FlashColor"/> on the main camera's background.</summary>
public sealed class ScreenFlash : Component
{
    /// <summary>Seconds of each blink and of the gap between them.</summary>
    public float FlashDuration = 0.05f;
    public Color FlashColor = Color.White;
    public Color originalColor;

    Sequence? flashing;

    protected override void Start()
    {
        if (Camera.main is { } cam) originalColor = cam.backgroundColor;
    }

    /// <summary>Starts a flash; one in progress starts over from the flash colour.</summary>
    public void Flash()
    {
        if (Shell.Comfort.reducedMotion) return; // no flashing background under reduced motion
        flashing?.Stop();
        flashing = StartCoroutine(Blink());
    }

    IEnumerator Blink()
    {
        Set(FlashColor);
        yield return Wait.Seconds(FlashDuration);
        Set(originalColor);
        yield return Wait.Seconds(FlashDuration);
        Set(FlashColor);
        yield return Wait.Seconds(FlashDuration);
        Set(originalColor);
        flashing = null;
    }

    static void Set(Color c)
    {
        if (Camera.main is { } cam) cam.backgroundColor = c;
    }
}

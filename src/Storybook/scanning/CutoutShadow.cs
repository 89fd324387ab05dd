using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Scanning;

/// <summary>The dark print a standing cut-out leaves on its page: shown while the cut-out is, darker the higher it stands.</summary>
public sealed class CutoutShadow : Component
{
    public Image? cutout;
    public Image? shadow;
    public float flat = 90f;
    public float strongest = 0.45f;

    protected override void LateUpdate()
    {
        if (cutout == null || shadow == null) return;
        shadow.enabled = cutout.enabled;
        if (!cutout.enabled) return;
        float lift = Math.Clamp((flat - cutout.transform.localEulerAngles.X) / 50f, 0f, 1f);
        var c = shadow.color;
        c.a = strongest * lift;
        shadow.color = c;
    }
}

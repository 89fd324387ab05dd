using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Scanning;

/// <summary>Draws the camera picture behind the scene: the tracker's background texture in the raw image of its object.</summary>
public sealed class CameraBackgroundBehaviour : Component
{
    public RawImage? image;

    protected override void Awake() => image ??= GetComponent<RawImage>();

    /// <summary>Shows the texture (a frame mirrored by the camera is shown as it came).</summary>
    public void Show(Texture2D? texture)
    {
        if (image == null) return;
        image.texture = texture;
        image.color = texture == null ? new Color(0.1f, 0.12f, 0.2f) : Color.White;
    }
}

using Storybook.Platform.Interface;

namespace Storybook.Platform.Cameras;

/// <summary>Shows a camera texture in the raw image of its object, refreshed every frame.</summary>
public sealed class CameraPreview : Component
{
    public CameraTexture? cameraTexture;

    RawImage? image;

    protected internal override void Awake() => image = GetComponent<RawImage>();

    protected internal override void Update()
    {
        if (cameraTexture == null) return;
        cameraTexture.Refresh();
        if (image != null && image.texture != cameraTexture.texture) image.texture = cameraTexture.texture;
    }
}

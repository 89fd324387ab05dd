namespace Storybook.Platform.Interface;

/// <summary>Clips the drawing and the pointer hits of the object's children to its rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether a graphic on the mask's own object is drawn (it still takes hits either way).</summary>
    public bool showMaskGraphic = true;
}

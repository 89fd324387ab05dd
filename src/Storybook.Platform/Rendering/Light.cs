using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>
/// A directional light shining along its object's forward (-z). The cameras use the first enabled one; a scene
/// without any gets <see cref="DefaultDirection"/>, a soft light from the upper left in front.
/// </summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 0.6f;

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color ambient = new(0.4f, 0.4f, 0.42f, 1f);

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 direction => transform.forward;

    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.45f, -0.7f, -0.55f));
    public static readonly Color DefaultColor = new(0.6f, 0.6f, 0.58f, 1f);
    public static readonly Color DefaultAmbient = new(0.4f, 0.4f, 0.42f, 1f);
}

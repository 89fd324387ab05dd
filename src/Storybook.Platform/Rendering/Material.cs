using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>How a surface looks: a tint, an optional picture and whether the scene's light shades it.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.White;
    public Texture2D? mainTexture;

    /// <summary>Shaded by the scene's directional light and ambient; false draws the flat colour.</summary>
    public bool lit = true;

    /// <summary>Part of the picture shown: texture coordinates are scaled, then offset.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;

    public Material() { }

    public Material(Color color, Texture2D? mainTexture = null, bool lit = true)
    {
        this.color = color; this.mainTexture = mainTexture; this.lit = lit;
    }

    /// <summary>A copy that shares the picture.</summary>
    public Material(Material other)
    {
        name = other.name; color = other.color; mainTexture = other.mainTexture; lit = other.lit;
        mainTextureScale = other.mainTextureScale; mainTextureOffset = other.mainTextureOffset;
    }

    /// <summary>Whether the drawn result can let what is behind show through.</summary>
    internal bool MaybeTransparent => color.a < 0.999f;

    public override string ToString() => $"{name} {color}";
}

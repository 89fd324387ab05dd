namespace Storybook.Platform.Rendering;

/// <summary>
/// Something the cameras draw: it carries materials, draws on its object's layer and only while it is enabled on an
/// active object. Copies of an object get their own materials (the pictures stay shared), so tinting one tile of a
/// template leaves the others alone.
/// </summary>
public abstract class Renderer : Component, IRendererColor
{
    Material[] materials_ = { new Material() };

    /// <summary>The materials in order. Setting an empty array leaves one default material.</summary>
    public Material[] materials
    {
        get => materials_;
        set => materials_ = value is { Length: > 0 } ? value.Select(m => m ?? new Material()).ToArray() : new[] { new Material() };
    }

    /// <summary>The first material.</summary>
    public Material material
    {
        get => materials_[0];
        set => materials_[0] = value ?? new Material();
    }

    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>Colour of the first material; colour tweens of the object change it.</summary>
    public virtual Color color
    {
        get => materials_[0].color;
        set => materials_[0].color = value;
    }

    /// <summary>Drawn at all: enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>The render layer, which is the object's layer.</summary>
    public int renderLayer => gameObject.layer;

    /// <summary>Order among transparent things at the same distance; higher draws later.</summary>
    public int sortingOrder;

    protected internal override void OnCloned(CloneMap map)
    {
        materials_ = materials_.Select(m => new Material(m)).ToArray();
    }
}

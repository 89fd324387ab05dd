namespace Storybook.Platform.Interface;

/// <summary>An interface picture or label whose tint alpha and colour tweens change.</summary>
public interface IGraphicColor
{
    Color color { get; set; }
}

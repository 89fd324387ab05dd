namespace Storybook.Progress;

/// <summary>A set of badge strings, kept and saved in the order they were added.</summary>
public sealed class BadgeSystem
{
    public List<string> Badge { get; set; } = new();
}

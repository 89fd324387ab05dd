namespace Storybook.Scriptures;

/// <summary>The scripture catalogue: every verse, in the order of the book's verse pages.</summary>
public sealed class ScriptureData
{
    public List<Scripture> scriptures { get; set; } = new();
}

namespace Storybook.Scriptures;

/// <summary>One verse of the catalogue: its reference (the key), its text and the scene of its game.</summary>
public sealed class Scripture
{
    public string? reference { get; set; }
    public string? scrip { get; set; }
    /// <summary>A second text of the verse that travels with the record.</summary>
    public string? gameScrip { get; set; }
    public string? sceneName { get; set; }

    /// <summary>The name of a verse's own resources (puzzles, its narration): the reference with every ":" made "_".</summary>
    public static string ResourceName(string reference) => reference.Replace(':', '_');

    public override string ToString() => reference ?? "(no reference)";
}

using System.Text.Json.Serialization;

namespace Storybook.Games.Crossword;

/// <summary>An across clue: its number as written in the grid, the clue text and the word length as text.</summary>
public sealed class Across
{
    public string number = "";
    public string clue = "";
    public string enumeration = "";
    /// <summary>Carried in the document (as a boolean in across clues); nothing reads it.</summary>
    [JsonConverter(typeof(LenientBoolean))]
    public bool solvedStatus;
}

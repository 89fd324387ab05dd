using System.Text.Json.Serialization;

namespace Storybook.Games.Crossword;

/// <summary>A down clue, as <see cref="Across"/>; its solved status is carried as text.</summary>
public sealed class Down
{
    public string number = "";
    public string clue = "";
    public string enumeration = "";
    /// <summary>Carried in the document (as text in down clues); nothing reads it.</summary>
    [JsonConverter(typeof(LenientText))]
    public string solvedStatus = "";
}

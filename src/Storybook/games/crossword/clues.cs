namespace Storybook.Games.Crossword;

#pragma warning disable CS8981 // the document's record keeps the name the scene data uses
/// <summary>The clue lists of a crossword document.</summary>
public sealed class clues
#pragma warning restore CS8981
{
    public List<Across> Across = new();
    public List<Down> Down = new();
}

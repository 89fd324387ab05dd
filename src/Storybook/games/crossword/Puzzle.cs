namespace Storybook.Games.Crossword;

/// <summary>One row of the empty grid: "#" solid, "0" a letter that starts no word, else the clue number it starts.</summary>
public sealed class Puzzle
{
    public List<string> puzzleRow = new();
}

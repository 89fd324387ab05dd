namespace Storybook.Games.Crossword;

/// <summary>A crossword document: the empty grid, the filled grid and the clues, one grid row per entry, top row first.</summary>
public sealed class PuzzleData
{
    public List<Puzzle> puzzle = new();
    public List<Solution> solution = new();
    public clues clues = new();
}

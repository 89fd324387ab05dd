namespace Storybook.Games.Crossword;

/// <summary>One row of the filled grid: the answer letter of each block, "#" for solid ones.</summary>
public sealed class Solution
{
    public List<string> puzzleRow = new();
}

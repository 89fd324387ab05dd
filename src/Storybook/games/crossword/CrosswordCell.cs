namespace Storybook.Games.Crossword;

/// <summary>How a block's background is painted.</summary>
public enum BlockShade { White, Solid, Word, Cursor }

/// <summary>How a block's letter is painted.</summary>
public enum LetterShade { Black, Red, Cyan }

/// <summary>
/// The state of one grid block, without an engine: its place, its words, its answer and letter, and how it is
/// painted. <see cref="blockControl"/> shows one of these.
/// </summary>
public sealed class CrosswordCell
{
    public CrosswordCell(int blockNumber, string name)
    {
        this.blockNumber = blockNumber;
        this.name = name;
    }

    /// <summary>Index in the grid, 0 to 168, row by row.</summary>
    public readonly int blockNumber;
    /// <summary>The block object's name; words are known by their start block's name.</summary>
    public readonly string name;

    public string numberText = "";
    public string letter = "";
    public string wordDirection = "";

    public CrosswordCell? startAcrossBlock;
    public string startBlockAcross = "";
    public string wordClueAcross = "";
    public int wordLengthAcross;
    public int blockPositionAcross;

    public CrosswordCell? startDownBlock;
    public string startBlockDown = "";
    public string wordClueDown = "";
    public int wordLengthDown;
    public int blockPositionDown;

    public string blockAnswer = "";
    public bool isStartBlock;
    public bool isSolidBlock;
    public bool isCorrect;

    public BlockShade shade = BlockShade.White;
    public LetterShade ink = LetterShade.Black;
    /// <summary>Whether the block takes taps (solid blocks do not).</summary>
    public bool interactable = true;

    public int Row => blockNumber / CrosswordDocument.GridSize;
    public int Column => blockNumber % CrosswordDocument.GridSize;

    /// <summary>Whether any word runs through this block.</summary>
    public bool InWord => startBlockAcross.Length > 0 || startBlockDown.Length > 0;

    public override string ToString() => $"{name} ({Row}, {Column})";
}

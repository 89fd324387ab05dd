using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.Crossword;

/// <summary>
/// One grid block: its background, its number and its letter, painted from its <see cref="CrosswordCell"/>
/// (which holds the block's words, answer and flags for the board's logic).
/// </summary>
public sealed class blockControl : Component
{
    public static readonly Color CursorColor = new(0f, 0.662f, 0f, 1f);
    public static readonly Color WordColor = new(0.392f, 0.584f, 0.929f, 1f);
    public static readonly Color WrongColor = new(0.86f, 0.1f, 0.1f, 1f);
    public static readonly Color RevealColor = new(0f, 1f, 1f, 1f);

    public Image? blockColor;
    public Text? numberText;
    public Text? LetterText;
    public CrosswordCell cell = new(0, "");
    /// <summary>The grid's blocks, to show the start blocks of this block's words as objects.</summary>
    public IReadOnlyList<Transform>? grid;

    protected override void Awake()
    {
        blockColor = GetComponent<Image>();
        var children = transform.Children.ToList();
        if (children.Count > 0) numberText = children[0].gameObject.GetComponent<Text>();
        if (children.Count > 1) LetterText = children[1].gameObject.GetComponent<Text>();
    }

    public int blockNumber => cell.blockNumber;
    public string wordDirection => cell.wordDirection;
    public GameObject? startAcrossBlock => Block(cell.startAcrossBlock);
    public string startBlockAcross => cell.startBlockAcross;
    public string wordClueAcross => cell.wordClueAcross;
    public int wordLengthAcross => cell.wordLengthAcross;
    public int blockPositionAcross => cell.blockPositionAcross;
    public GameObject? startDownBlock => Block(cell.startDownBlock);
    public string startBlockDown => cell.startBlockDown;
    public string wordClueDown => cell.wordClueDown;
    public int wordLengthDown => cell.wordLengthDown;
    public int blockPositionDown => cell.blockPositionDown;
    public string blockAnswer => cell.blockAnswer;
    public bool isStartBlock => cell.isStartBlock;
    public bool isSolidBlock => cell.isSolidBlock;
    public bool isCorrect => cell.isCorrect;

    GameObject? Block(CrosswordCell? c) => c == null || grid == null ? null : grid[c.blockNumber].gameObject;

    /// <summary>Marks the block as a start block when it shows a number.</summary>
    public void setStatus() => cell.isStartBlock = (numberText?.text ?? "").Length > 0;

    /// <summary>Shows the cell's state: background, number, letter and its colour, and whether it takes taps.</summary>
    public void Paint()
    {
        if (blockColor != null)
            blockColor.color = cell.shade switch
            {
                BlockShade.Solid => Color.Black,
                BlockShade.Word => WordColor,
                BlockShade.Cursor => CursorColor,
                _ => Color.White,
            };
        if (numberText != null) numberText.text = cell.numberText;
        if (LetterText != null)
        {
            LetterText.text = cell.isSolidBlock ? "" : cell.letter;
            LetterText.color = cell.ink switch
            {
                LetterShade.Red => WrongColor,
                LetterShade.Cyan => RevealColor,
                _ => Color.Black,
            };
        }
        if (GetComponent<Button>() is { } button) button.interactable = cell.interactable;
    }
}

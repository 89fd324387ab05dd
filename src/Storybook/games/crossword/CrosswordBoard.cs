using System.Globalization;
using Storybook.Platform;

namespace Storybook.Games.Crossword;

/// <summary>
/// The crossword without an engine: the 169 blocks built from a document, the word lists, the selection, and
/// every move of the child (taps, arrows, typing, delete, next and previous word). <see cref="puzzleManager"/>
/// calls these and paints the blocks from their state.
/// </summary>
public sealed class CrosswordBoard
{
    public const string AcrossWord = "across";
    public const string DownWord = "down";
    public const int RevealCount = 10;
    /// <summary>Taps on the hidden developer area before its buttons show.</summary>
    public const int DevTapsHidden = 6;

    public CrosswordBoard(IReadOnlyList<string> blockNames)
    {
        for (int i = 0; i < blockNames.Count; i++) puzzleBlocks.Add(new CrosswordCell(i, blockNames[i]));
    }

    /// <summary>A board of 169 blocks named as the scene names them.</summary>
    public CrosswordBoard() : this(Enumerable.Range(0, CrosswordDocument.BlockCount).Select(BlockName).ToList()) { }

    /// <summary>The object name of block <paramref name="n"/>.</summary>
    public static string BlockName(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"Block {n / CrosswordDocument.GridSize:00}-{n % CrosswordDocument.GridSize:00}");

    public readonly List<CrosswordCell> puzzleBlocks = new();
    public List<Puzzle> emptyPuzzle = new();
    public List<Solution> solvedPuzzle = new();
    public clues loadedHints = new();

    public CrosswordCell? selectedBlock;
    public readonly List<CrosswordCell> currentWord = new();
    public string currentWordDirection = "";
    public readonly List<CrosswordCell> words = new();
    public readonly List<string> wordsDirection = new();
    public readonly List<CrosswordCell> unsolvedWords = new();
    public readonly List<string> unsolvedWordsDirection = new();
    public readonly List<CrosswordCell> acrossRemaining = new();
    public readonly List<CrosswordCell> downRemaining = new();
    public readonly List<CrosswordCell> unsolvedBlocks = new();
    public int totalWords;
    public bool isShowWrongBlocksActive;
    public int devClicks;
    /// <summary>The text of the clue line.</summary>
    public string currentClue = "";

    /// <summary>Raised by the win check each time it finds every block right.</summary>
    public event Action? Won;

    // ---------------------------------------------------------------- set-up

    /// <summary>Builds the blocks and word lists from a document, reveals the head start and selects the first word.</summary>
    public void setupPuzzle(PuzzleData data, Random random)
    {
        emptyPuzzle = data.puzzle;
        solvedPuzzle = data.solution;
        loadedHints = data.clues;
        foreach (var (block, r, c) in Walk())
        {
            block.letter = "";
            setBlockStart(block, r, c);
        }
        currentClue = "";
        setblockAnswer();
        totalWords = words.Count;
        sortUnsolvedWords();
        setTenRandom(random);
        activateShowWrongBlocks();
        showWrongBlocks();
        if (words.Count > 0) blockSelected(words[0]);
    }

    /// <summary>The blocks in grid order with their row and column.</summary>
    IEnumerable<(CrosswordCell block, int r, int c)> Walk()
    {
        for (int n = 0; n < puzzleBlocks.Count; n++)
            yield return (puzzleBlocks[n], n / CrosswordDocument.GridSize, n % CrosswordDocument.GridSize);
    }

    public void setBlockStart(CrosswordCell block, int emptyPuzzleInt, int puzzleRowInt)
    {
        var cell = emptyPuzzle[emptyPuzzleInt].puzzleRow[puzzleRowInt];
        switch (cell)
        {
            case "#":
                block.shade = BlockShade.Solid;
                block.isSolidBlock = true;
                block.isCorrect = true;
                block.interactable = false;
                break;
            case "0":
                block.numberText = "";
                block.isCorrect = false;
                break;
            default:
                block.numberText = cell;
                block.isStartBlock = true;
                block.isCorrect = false;
                setupStartBlock(block);
                break;
        }
    }

    public void setupStartBlock(CrosswordCell block)
    {
        foreach (var clue in loadedHints.Across.Where(a => a.number == block.numberText))
        {
            block.wordDirection = AcrossWord;
            block.wordClueAcross = clue.clue;
            block.wordLengthAcross = Length(clue.enumeration);
            block.blockPositionAcross = 1;
            block.startBlockAcross = block.name;
            block.startAcrossBlock = block;
            setupFollowBlocks(block);
            AddWord(block, AcrossWord);
        }
        foreach (var clue in loadedHints.Down.Where(d => d.number == block.numberText))
        {
            block.wordDirection = DownWord;
            block.wordClueDown = clue.clue;
            block.wordLengthDown = Length(clue.enumeration);
            block.blockPositionDown = 1;
            block.startBlockDown = block.name;
            block.startDownBlock = block;
            setupFollowBlocks(block);
            AddWord(block, DownWord);
        }
    }

    static int Length(string enumeration) => int.Parse(enumeration, NumberStyles.Integer, CultureInfo.InvariantCulture);

    void AddWord(CrosswordCell block, string direction)
    {
        words.Add(block);
        wordsDirection.Add(direction);
        unsolvedWords.Add(block);
        unsolvedWordsDirection.Add(direction);
    }

    public void setupFollowBlocks(CrosswordCell block)
    {
        if (block.wordDirection == AcrossWord)
            for (int k = 1; k < block.wordLengthAcross; k++)
            {
                var f = puzzleBlocks[block.blockNumber + k];
                f.wordClueAcross = block.wordClueAcross;
                f.wordLengthAcross = block.wordLengthAcross;
                f.blockPositionAcross = k + 1;
                f.startBlockAcross = block.name;
                f.startAcrossBlock = block;
                f.wordDirection = f.wordDirection == DownWord ? "both" : AcrossWord;
            }
        else if (block.wordDirection == DownWord)
            for (int k = 1; k < block.wordLengthDown; k++)
            {
                var f = puzzleBlocks[block.blockNumber + CrosswordDocument.GridSize * k];
                f.wordClueDown = block.wordClueDown;
                f.wordLengthDown = block.wordLengthDown;
                f.blockPositionDown = k + 1;
                f.startBlockDown = block.name;
                f.startDownBlock = block;
                f.wordDirection = f.wordDirection == AcrossWord ? "both" : DownWord;
            }
    }

    public void setblockAnswer()
    {
        foreach (var (block, r, c) in Walk()) block.blockAnswer = solvedPuzzle[r].puzzleRow[c];
    }

    /// <summary>Down words first, then across words, each group keeping grid order.</summary>
    public void sortUnsolvedWords()
    {
        var order = Enumerable.Range(0, totalWords).Where(i => wordsDirection[i] == DownWord)
            .Concat(Enumerable.Range(0, totalWords).Where(i => wordsDirection[i] == AcrossWord)).ToList();
        foreach (var (list, dirs) in new[] { (words, wordsDirection), (unsolvedWords, unsolvedWordsDirection) })
        {
            var blocks = order.Select(i => list[i]).ToList();
            var directions = order.Select(i => dirs[i]).ToList();
            list.RemoveRange(0, totalWords);
            dirs.RemoveRange(0, totalWords);
            list.InsertRange(0, blocks);
            dirs.InsertRange(0, directions);
        }
    }

    /// <summary>Reveals ten random letter blocks (all of them when there are fewer); true when that wins.</summary>
    public bool setTenRandom(Random random)
    {
        unsolvedBlocks.AddRange(puzzleBlocks.Where(b => !b.isCorrect));
        if (unsolvedBlocks.Count >= RevealCount)
            for (int i = 0; i < RevealCount; i++)
            {
                int pick = random.Next(unsolvedBlocks.Count);
                Reveal(unsolvedBlocks[pick]);
                unsolvedBlocks.RemoveAt(pick);
            }
        else
            foreach (var b in unsolvedBlocks) Reveal(b);
        unsolvedBlocks.Clear();
        return checkWin();
    }

    static void Reveal(CrosswordCell block)
    {
        block.letter = block.blockAnswer;
        block.isCorrect = true;
        block.ink = LetterShade.Cyan;
    }

    // ---------------------------------------------------------------- checking

    public void activateShowWrongBlocks() => isShowWrongBlocksActive = true;

    public void showWrongBlocks()
    {
        if (!isShowWrongBlocksActive) return;
        foreach (var b in puzzleBlocks) b.ink = b.letter == b.blockAnswer ? LetterShade.Black : LetterShade.Red;
    }

    public void resetBlockColor()
    {
        foreach (var b in puzzleBlocks) b.ink = LetterShade.Black;
        showWrongBlocks();
    }

    /// <summary>True (and <see cref="Won"/> raised) when all 169 blocks hold their right letter.</summary>
    public bool checkWin()
    {
        foreach (var b in puzzleBlocks)
            if (!b.isCorrect) return false;
        if (puzzleBlocks.Count < CrosswordDocument.BlockCount) return false;
        Log.Error("Win Contitions Meet");
        Won?.Invoke();
        return true;
    }

    // ---------------------------------------------------------------- selection

    public void deselectWord()
    {
        foreach (var b in currentWord) b.shade = BlockShade.White;
        currentWordDirection = "";
        currentWord.Clear();
    }

    public void blockSelected(CrosswordCell gridSquare)
    {
        if (gridSquare == selectedBlock)
        {
            switchSelection(currentWordDirection == AcrossWord ? "up" : "left");
            return;
        }
        // a block in no word would gather every other such block; a tap there changes nothing
        if (gridSquare.isSolidBlock || !gridSquare.InWord) return;
        deselectWord();
        selectedBlock = gridSquare;
        var direction = gridSquare.startBlockAcross.Length > 0 ? AcrossWord : DownWord;
        Gather(direction == AcrossWord ? gridSquare.startBlockAcross : gridSquare.startBlockDown, direction);
        currentClue = Clue(gridSquare, direction);
        gridSquare.shade = BlockShade.Cursor;
    }

    /// <summary>Selects the word of the given start name and direction, in grid order, in the word colour.</summary>
    void Gather(string startName, string direction)
    {
        foreach (var b in puzzleBlocks)
            if ((direction == AcrossWord ? b.startBlockAcross : b.startBlockDown) == startName)
            {
                b.shade = BlockShade.Word;
                currentWord.Add(b);
            }
        currentWordDirection = direction;
    }

    static string Clue(CrosswordCell block, string direction) => direction == AcrossWord ? block.wordClueAcross : block.wordClueDown;

    /// <summary>Selects the cursor block's word in the other direction, or only repaints the cursor when it has none.</summary>
    void SwitchTo(string direction)
    {
        var cursor = selectedBlock!;
        var start = direction == AcrossWord ? cursor.startBlockAcross : cursor.startBlockDown;
        if (start.Length > 0)
        {
            deselectWord();
            Gather(start, direction);
            currentClue = Clue(cursor, direction);
        }
        cursor.shade = BlockShade.Cursor;
    }

    public void switchSelection(string direction)
    {
        if (selectedBlock == null) return;
        switch (direction)
        {
            case "right": if (currentWordDirection == AcrossWord) NextBlock(); else SwitchTo(AcrossWord); break;
            case "left": if (currentWordDirection == AcrossWord) PreviousBlock(); else SwitchTo(AcrossWord); break;
            case "downBtn": if (currentWordDirection == DownWord) NextBlock(); else SwitchTo(DownWord); break;
            case "up": if (currentWordDirection == DownWord) PreviousBlock(); else SwitchTo(DownWord); break;
            case "down": SwitchTo(DownWord); break;
            default: selectedBlock.shade = BlockShade.Cursor; break;
        }
    }

    /// <summary>The cursor block's position in its word in the current direction (1 for the start block).</summary>
    int CursorPosition() =>
        currentWordDirection == AcrossWord ? selectedBlock!.blockPositionAcross : selectedBlock!.blockPositionDown;

    void NextBlock()
    {
        int p = CursorPosition();
        if (p >= currentWord.Count) gotoNextWord();
        else gotoNextBlock(currentWord[p]);
    }

    void PreviousBlock()
    {
        int p = CursorPosition();
        if (p - 1 <= 0) gotoPreviousWord();
        else gotoNextBlock(currentWord[p - 2]);
    }

    public void gotoNextBlock(CrosswordCell gridSquare)
    {
        if (selectedBlock != null) selectedBlock.shade = BlockShade.Word;
        selectedBlock = gridSquare;
        gridSquare.shade = BlockShade.Cursor;
    }

    /// <summary>The position of the current word in the unsolved list, or -1.</summary>
    public int LocateCurrentWord()
    {
        if (selectedBlock == null) return -1;
        bool across = currentWordDirection == AcrossWord;
        var start = across ? selectedBlock.startAcrossBlock : selectedBlock.startDownBlock;
        if (start == null) return -1;
        int first = unsolvedWords.IndexOf(start);
        if (first < 0) return -1;
        int second = unsolvedWords.IndexOf(start, first + 1);
        return second >= 0 && across ? second : first;
    }

    /// <summary>Selects the word of an unsolved entry, then puts the cursor on its first empty block.</summary>
    void SelectEntry(int index)
    {
        SelectWordOf(unsolvedWords[index], unsolvedWordsDirection[index]);
        ToFirstEmpty();
    }

    void SelectWordOf(CrosswordCell start, string direction)
    {
        deselectWord();
        selectedBlock = start;
        Gather(direction == AcrossWord ? start.startBlockAcross : start.startBlockDown, direction);
        currentClue = Clue(start, direction);
        start.shade = BlockShade.Cursor;
    }

    void ToFirstEmpty()
    {
        var empty = currentWord.FirstOrDefault(b => b.letter.Length == 0);
        if (empty != null && empty != currentWord[0]) gotoNextBlock(empty);
    }

    /// <summary>With no cursor: logs, selects the first unsolved word as a tap would, and says so.</summary>
    bool Failsafe(string line)
    {
        if (selectedBlock != null) return false;
        Log.Info(line);
        if (unsolvedWords.Count > 0) blockSelected(unsolvedWords[0]);
        return true;
    }

    public void gotoNextWord()
    {
        if (Failsafe("NextWord failsafe hit") || unsolvedWords.Count == 0) return;
        int i = LocateCurrentWord();
        SelectEntry(i + 1 >= unsolvedWords.Count ? 0 : i + 1);
    }

    public void gotoPreviousWord()
    {
        if (Failsafe("PreviousWord failsafe hit") || unsolvedWords.Count == 0) return;
        int i = LocateCurrentWord();
        SelectEntry(i >= 1 ? i - 1 : unsolvedWords.Count - 1);
    }

    /// <summary>The move after a completed word: on to the next unsolved word, and the completed one leaves the list.</summary>
    public void gotoNextWord(int indexToRemove)
    {
        if (Failsafe("NextWord failsafe hit")) return;
        var completedStart = currentWordDirection == AcrossWord ? selectedBlock!.startAcrossBlock : selectedBlock!.startDownBlock;
        var completedDirection = currentWordDirection;
        if (unsolvedWords.Count == 0) return;
        int i = LocateCurrentWord();
        int target = i + 1 >= unsolvedWords.Count ? 0 : i + 1;
        SelectWordOf(unsolvedWords[target], unsolvedWordsDirection[target]);
        // only the completed word's own entry leaves, never another word that stands at that place
        if (indexToRemove >= 0 && indexToRemove < unsolvedWords.Count
            && unsolvedWords[indexToRemove] == completedStart && unsolvedWordsDirection[indexToRemove] == completedDirection)
        {
            unsolvedWords.RemoveAt(indexToRemove);
            unsolvedWordsDirection.RemoveAt(indexToRemove);
        }
        ToFirstEmpty();
    }

    // ---------------------------------------------------------------- typing

    public void keyPressed(string key)
    {
        if (selectedBlock == null) { Log.Info("No Block Selected"); return; }
        var cursor = selectedBlock;
        cursor.letter = key;
        cursor.isCorrect = key == cursor.blockAnswer;
        showWrongBlocks();
        int p = CursorPosition();
        if (p < currentWord.Count) gotoNextBlock(currentWord[p]);
        else
        {
            int filled = currentWord.TakeWhile(b => b.letter.Length > 0).Count();
            if (filled < currentWord.Count) gotoNextWord();
            else gotoNextWord(LocateCurrentWord());
        }
        checkWin();
    }

    public void deleteKey()
    {
        acrossRemaining.Clear();
        downRemaining.Clear();
        if (selectedBlock == null) { Log.Info("No Block Selected"); return; }
        var cleared = selectedBlock;
        int p = CursorPosition();
        cleared.letter = "";
        cleared.isCorrect = false;
        if (p - 1 < 1) gotoPreviousWord();
        else gotoNextBlock(currentWord[p - 2]);
        for (int i = 0; i < unsolvedWords.Count; i++)
            (unsolvedWordsDirection[i] == AcrossWord ? acrossRemaining : downRemaining).Add(unsolvedWords[i]);
        PutBack(cleared.startAcrossBlock, AcrossWord, acrossRemaining);
        PutBack(cleared.startDownBlock, DownWord, downRemaining);
    }

    /// <summary>
    /// Puts a word that is no longer complete back into the unsolved list, before the first unsolved word of its
    /// direction that starts later in the grid, or at the end of its direction's group when none does.
    /// </summary>
    void PutBack(CrosswordCell? start, string direction, List<CrosswordCell> remaining)
    {
        if (start == null || IndexOf(start, direction) >= 0) return;
        var before = remaining.FirstOrDefault(b => b.blockNumber > start.blockNumber);
        int at = before != null ? IndexOf(before, direction)
            : direction == AcrossWord ? unsolvedWords.Count
            : unsolvedWordsDirection.IndexOf(AcrossWord) is var firstAcross and >= 0 ? firstAcross : unsolvedWords.Count;
        unsolvedWords.Insert(at, start);
        unsolvedWordsDirection.Insert(at, direction);
    }

    int IndexOf(CrosswordCell start, string direction)
    {
        for (int i = 0; i < unsolvedWords.Count; i++)
            if (unsolvedWords[i] == start && unsolvedWordsDirection[i] == direction) return i;
        return -1;
    }

    // ---------------------------------------------------------------- developer buttons

    public void solveCurrentWord()
    {
        if (selectedBlock == null) { Log.Info("No Word Selected"); return; }
        foreach (var b in currentWord)
        {
            b.letter = b.blockAnswer;
            b.isCorrect = true;
        }
        gotoNextWord(LocateCurrentWord());
        checkWin();
        showWrongBlocks();
    }

    /// <summary>Counts a tap on the hidden developer area; true from the seventh tap on.</summary>
    public bool showDevButtons() => ++devClicks > DevTapsHidden;
}

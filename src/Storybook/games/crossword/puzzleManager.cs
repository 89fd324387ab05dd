using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scriptures;

namespace Storybook.Games.Crossword;

/// <summary>
/// The crossword scene's manager: loads the found verse's document, builds the grid from it, and answers the
/// block taps, arrows, keyboard and word buttons. The logic lives in <see cref="CrosswordBoard"/>; this component
/// reads the document, paints the blocks after every move, and shows the clue, the win and the developer buttons.
/// </summary>
public sealed class puzzleManager : Component
{
    public const string SceneName = "CrossWord";
    /// <summary>The verse played when the scene is opened without one chosen.</summary>
    public const string FallbackReference = "Genesis 9:13";
    public const string WinCue = "win";
    public const string MusicCue = "Music";

    public Text? currentClue;
    public GameObject? GridController;
    public PuzzleData? puzzleJson;
    public GameObject? winPanel;
    public List<Transform> puzzleBlocks = new();
    public Button? showWrongButton;
    public GameObject? resetBtn, solveBtn;
    public GameObject? instructionsPanel;
    public bool isInstructionsPanelOpen = true;

    /// <summary>Shown instead of the board when the verse's document is missing or broken.</summary>
    public GameObject? failurePanel;
    /// <summary>Whether the physical keyboard may type now (the kit stops it while a panel is up); null: always.</summary>
    public Func<bool>? keyboardOpen;
    /// <summary>Raised when a change leaves every block right, after the win panel shows.</summary>
    public event Action? won;
    /// <summary>Raised when the verse's document is missing or broken and the failure panel shows.</summary>
    public event Action? failed;

    public CrosswordBoard board = new();
    /// <summary>Whether a document was loaded and the grid set up from it.</summary>
    public bool isLoaded;
    /// <summary>The source of the head start's random letters.</summary>
    public Random random = new();

    public List<Puzzle> emptyPuzzle => board.emptyPuzzle;
    public List<Solution> solvedPuzzle => board.solvedPuzzle;
    public clues loadedHints => board.loadedHints;
    public int totalWords => board.totalWords;
    public GameObject? selectedBlock => Block(board.selectedBlock);
    public List<GameObject> currentWord => Blocks(board.currentWord);
    public string currentWordDirection => board.currentWordDirection;
    public List<GameObject> words => Blocks(board.words);
    public List<string> wordsDirection => board.wordsDirection;
    public List<GameObject> unsolvedWords => Blocks(board.unsolvedWords);
    public List<string> unsolvedWordsDirection => board.unsolvedWordsDirection;
    public List<GameObject> acrossRemaining => Blocks(board.acrossRemaining);
    public List<GameObject> downRemaining => Blocks(board.downRemaining);
    public List<GameObject> unsolvedBlocks => Blocks(board.unsolvedBlocks);
    public bool isShowWrongBlocksActive => board.isShowWrongBlocksActive;
    public int devClicks => board.devClicks;

    GameObject? Block(CrosswordCell? c) => c == null ? null : puzzleBlocks[c.blockNumber].gameObject;
    List<GameObject> Blocks(IEnumerable<CrosswordCell> cells) => cells.Select(c => puzzleBlocks[c.blockNumber].gameObject).ToList();

    protected override void Start()
    {
        initPuzzleGird();
        loadJson();
        if (isLoaded) AudioManager.PlayMusic(MusicCue);
    }

    /// <summary>Takes the grid's blocks in order and numbers them.</summary>
    public void initPuzzleGird()
    {
        puzzleBlocks.Clear();
        if (GridController == null) return;
        foreach (var child in GridController.transform.Children) puzzleBlocks.Add(child);
        board = new CrosswordBoard(puzzleBlocks.Select(b => b.gameObject.name).ToList());
        board.Won += checkWinShown;
        for (int i = 0; i < puzzleBlocks.Count; i++)
            if (puzzleBlocks[i].gameObject.GetComponent<blockControl>() is { } block)
            {
                block.cell = board.puzzleBlocks[i];
                block.grid = puzzleBlocks;
            }
    }

    /// <summary>Loads the found verse's document and sets the grid up from it; a missing or broken one shows the failure panel.</summary>
    public void loadJson()
    {
        var reference = ScriptureManager.foundScripture?.reference ?? FallbackReference;
        var name = CrosswordDocument.ResourceName(reference);
        Log.Warning(name);
        var asset = Resources.LoadText(CrosswordDocument.ResourceFolder + "/" + name);
        Log.Info("Loaded Json File");
        if (asset == null)
        {
            Fail();
            return;
        }
        var data = CrosswordDocument.Read(asset.text, out var problem);
        if (data == null || puzzleBlocks.Count < CrosswordDocument.BlockCount)
        {
            Log.Error($"The crossword document \"{name}\" cannot be played: {(data == null ? problem : "the scene has too few blocks")}.");
            Fail();
            return;
        }
        puzzleJson = data;
        setupPuzzle();
    }

    void Fail()
    {
        isLoaded = false;
        failurePanel?.SetActive(true);
        failed?.Invoke();
    }

    public void setupPuzzle()
    {
        if (puzzleJson == null) return;
        winPanel?.SetActive(false);
        if (currentClue != null) currentClue.text = "";
        isLoaded = true;
        board.setupPuzzle(puzzleJson, random);
        Invoke(nameof(resetBlockColor), 2f);
        if (showWrongButton != null) showWrongButton.interactable = false;
        Refresh();
    }

    /// <summary>Paints every block and the clue line from the board.</summary>
    void Refresh()
    {
        foreach (var t in puzzleBlocks) t.gameObject.GetComponent<blockControl>()?.Paint();
        if (currentClue != null) currentClue.text = Clue();
    }

    /// <summary>The clue line: the selected word's number, direction and clue.</summary>
    string Clue()
    {
        var cursor = board.selectedBlock;
        if (cursor == null || board.currentClue.Length == 0) return board.currentClue;
        var start = board.currentWordDirection == CrosswordBoard.AcrossWord ? cursor.startAcrossBlock : cursor.startDownBlock;
        return start == null ? board.currentClue : $"{start.numberText} {(board.currentWordDirection == CrosswordBoard.AcrossWord ? "Across" : "Down")}: {board.currentClue}";
    }

    // the scene's buttons; each move repaints the grid

    public void blockSelected(GameObject gridSquare)
    {
        int n = puzzleBlocks.FindIndex(t => t.gameObject == gridSquare);
        if (n < 0 || !isLoaded) return;
        board.blockSelected(board.puzzleBlocks[n]);
        Refresh();
    }

    public void switchSelection(string direction) => Do(() => board.switchSelection(direction));
    public void keyPressed(string key) => Do(() => board.keyPressed(key));
    public void deleteKey() => Do(board.deleteKey);
    public void gotoNextWord() => Do(board.gotoNextWord);
    public void gotoPreviousWord() => Do(board.gotoPreviousWord);
    public void solveCurrentWord() => Do(board.solveCurrentWord);
    public void showWrongBlocks() => Do(board.showWrongBlocks);
    public void resetBlockColor() => Do(board.resetBlockColor);
    public void checkWin() => Do(() => board.checkWin());

    public void activateShowWrongBlocks()
    {
        board.activateShowWrongBlocks();
        if (showWrongButton != null) showWrongButton.interactable = false;
    }

    void Do(Action move)
    {
        if (!isLoaded) return;
        move();
        Refresh();
    }

    /// <summary>The board found every block right: the win panel shows and the win cue plays (each time).</summary>
    void checkWinShown()
    {
        winPanel?.SetActive(true);
        AudioManager.Play(WinCue);
        won?.Invoke();
    }

    /// <summary>Writes the solution into the grid (for a button; changes no flags).</summary>
    public void showPuzzleSolution()
    {
        if (!isLoaded) return;
        foreach (var b in board.puzzleBlocks)
        {
            b.letter = "";
            setBlockEnd(b, b.Row, b.Column);
        }
        Refresh();
    }

    void setBlockEnd(CrosswordCell block, int row, int column)
    {
        var answer = solvedPuzzle[row].puzzleRow[column];
        if (answer == "#") block.shade = BlockShade.Solid;
        else block.letter = answer;
    }

    public void resetPuzzle() => SceneManager.LoadScene(SceneName);

    public void showDevButtons()
    {
        if (!board.showDevButtons()) return;
        resetBtn?.SetActive(true);
        solveBtn?.SetActive(true);
    }

    public void instructionPanelControl()
    {
        isInstructionsPanelOpen = !isInstructionsPanelOpen;
        instructionsPanel?.SetActive(isInstructionsPanelOpen);
    }

    /// <summary>The desktop keyboard: letters type (in the answers' case), Backspace deletes, arrows move, Tab goes to the next word.</summary>
    protected override void Update()
    {
        if (!isLoaded || (keyboardOpen != null && !keyboardOpen())) return;
        foreach (var ch in Input.inputString)
            if (char.IsAsciiLetter(ch)) keyPressed(InAnswerCase(ch));
        if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete)) deleteKey();
        if (Input.GetKeyDown(Key.Right)) switchSelection("right");
        if (Input.GetKeyDown(Key.Left)) switchSelection("left");
        if (Input.GetKeyDown(Key.Down)) switchSelection("downBtn");
        if (Input.GetKeyDown(Key.Up)) switchSelection("up");
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Enter))
        {
            if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) gotoPreviousWord();
            else gotoNextWord();
        }
    }

    /// <summary>A typed letter in the case of the cursor block's answer, so the check compares like with like.</summary>
    string InAnswerCase(char ch)
    {
        var answer = board.selectedBlock?.blockAnswer ?? "";
        bool lower = answer.Length == 1 && char.IsLower(answer[0]);
        return (lower ? char.ToLowerInvariant(ch) : char.ToUpperInvariant(ch)).ToString();
    }
}

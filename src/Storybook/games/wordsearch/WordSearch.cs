/*
 * Runs one word search from laying out the tiles to the closing fade. Start creates the tiles,
 * then Reset reads the verse, fills the word bank, hides the words in the grid and sends the
 * letters to tiles found by name. SetWordBankColor must run before startWordSearch strikes out the
 * unused entries, because it lists them and counts the words to find. Press, Hold and Release turn
 * a drag into two cells, read the letters between them and look them up in wordList. A found word
 * enters pendingRemoval at once and leaves wordList a second later, so the finish test consults
 * both.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Games.WordSearchGame;

/// <summary>A grid cell: <see cref="x"/> is the column, <see cref="y"/> the row; (-1, -1) is no cell.</summary>
public readonly record struct Point(int x, int y)
{
    /// <summary>
    /// Cell (0, 0) is a real tile, the default value of the struct, so "no cell" needs a value
    /// outside the grid.
    /// </summary>
    public static readonly Point None = new(-1, -1);
}

/// <summary>
/// The word search on "MANAGER": builds the board from one verse, follows the child's drags across the tiles,
/// checks them against the hidden words, gives hints and runs the opening and closing of a game. Reading the
/// document, the word rules, placement and the bank's layout are plain classes it calls.
/// </summary>
public sealed class WordSearch : Component
{
    /// <summary>
    /// Matches what is removed, not what is kept: letters, digits and hyphens stay, so
    /// "well-known," becomes "well-known" and "God's" becomes "Gods".
    /// </summary>
    public string RegexRemovedCharacters = @"[^a-zA-Z0-9\-]";
    public string currentVerse = "";
    public string verseDocumentName = "";
    public int puzzleSize = 12;
    public float tileSpacing = 0.89f;
    /// <summary>
    /// Position of the tile at row 0, column 0; TilePosition counts the others from here, to the
    /// right and downward.
    /// </summary>
    public Vector3 boardTileStart;
    public Point startPoint = Point.None;
    public Point endPoint = Point.None;
    public Vector3 startPos, endPos;
    /// <summary>
    /// The tiles in the shuffled order in which displayLetters shows them, not in board order.
    /// </summary>
    public List<GameObject> allLetters = new();
    public List<string> wordList = new();
    public List<string> completeWordList = new();
    public List<List<char>> grid = new();
    public List<GameObject> highlightLines = new();
    /// <summary>
    /// Puzzle words still to find: SetWordBankColor counts it up, CheckWordAgainstList takes one
    /// off per find, and the game can finish only at exactly 0.
    /// </summary>
    public int wordBankCount;
    public int maxWords = 10;
    public List<GameObject> wordsInWordBank = new();
    public List<string> verseBankText = new();
    public List<string> verseBankTextReg = new();
    public List<string> verseBankTopics = new();
    public List<string> verseBankReferences = new();
    /// <summary>
    /// Puzzle words taken out because the verse had more than maxWords; they are not hidden in the
    /// grid.
    /// </summary>
    public List<string> initialWordsToReveal = new();
    public bool canGiveHint = true;
    /// <summary>
    /// First tiles of the hidden words not yet found. Hints pick from this list, and Release
    /// removes a tile once its word is found.
    /// </summary>
    public List<GameObject> lettersInPuzzle = new();
    public Color hintColor = new(1f, 0.45f, 0.1f, 1f);
    public GameObject? hintButton;
    public float hintDelayTime = 5f;
    public int hintTimePenalty = 5;
    public GameObject? pauseButton, helpButton, helpScreen;
    public GameObject? guiObject;
    public GameObject? highlightLineSelector;
    public GameObject? allWordsFound;
    public GameObject? endGameCollider, startGameCollider;
    public int previousHighlightColor;
    public GameObject? GUIWords;
    public List<GameObject> verseWords = new(), unusedWords = new();
    public GameObject? ScriptureReference;
    public Color startColor = Color.Black, foundColor = Color.Grey;
    public string curVerse = "", curVerseReg = "";
    /// <summary>
    /// The word found most recently; it stays set after the word has left wordList. The starting
    /// value is a character no puzzle word contains, so the first find is never refused.
    /// </summary>
    public string wordInMotion = "\u0000";
    public GameObject? particleBurst;
    /// <summary>
    /// Its Camera component is switched on when the letters come in. The field wordSearchCamera
    /// differs only in case and is used differently: that whole object is switched off at the end.
    /// </summary>
    public GameObject? WordSearchCamera;
    public GameObject? wordSearchGrid;
    public GameObject? wordSearchCamera;
    public float xPos, yPos;

    /// <summary>Room the scene gives each bank entry after its word, in the bank's units (the words need air between them).</summary>
    public float bankEntryPadding;

    /// <summary>Where the layout of the bank wraps, in the bank's own units.</summary>
    public const float BankLineWidth = 324f;


    /// <summary>The random numbers of placement, hints and the shuffle; tests give it a seed.</summary>
    public Random random = new();

    // words found in the last second: still listed, but already counted as found
    readonly HashSet<string> pendingRemoval = new(StringComparer.Ordinal);
    BankLayout? bank;
    GameFlow? flow;

    protected override void Start()
    {
        var found = ScriptureManager.foundScripture;
        if (found != null && found.reference != null) currentVerse = found.reference;
        flow = GameFlow.Current;
        Ui.SetText(ScriptureReference, "- " + currentVerse);
        AudioManager.Play("WordSearch");
        // Objects already under GUIWords are taken first; setupVerse, reached through Reset,
        // appends the entries it creates.
        verseWords = GUIWords == null ? new() : Children(GUIWords).ToList();
        guiObject = GameObject.Find("GUIObject");
        highlightLineSelector = GameObject.Find("HighlightSelector");
        startPos = endPos = Vector3.Zero;
        startPoint = endPoint = Point.None;
        highlightLines = new();
        grid = new();
        wordList = new();
        completeWordList = new();
        // The tiles must exist before Reset, since placing and showing the letters looks them up
        // by name.
        CreateBoard();
        Reset();
    }

    // ---------------------------------------------------------------- board

    public void CreateBoard()
    {
        if (guiObject == null) { Log.Error("WordSearch: no \"GUIObject\" to hold the tiles."); return; }
        var template = Resources.Load<GameObject>("Panel Texture Prefab");
        if (template == null) return;
        for (int r = 0; r < puzzleSize; r++)
            for (int c = 0; c < puzzleSize; c++)
            {
                var tile = GameObject.Instantiate(template, guiObject.transform, worldPositionStays: false);
                // The position is set in world space after parenting, so the parent's own offset
                // does not shift the tile.
                tile.transform.position = TilePosition(r, c);
                tile.name = TileName(r, c);
            }
    }

    /// <summary>
    /// Rows run downward while Y runs upward, hence the minus. With a spacing of 0.89, row 2,
    /// column 3 lies 2.67 to the right of the start and 1.78 below it.
    /// </summary>
    public Vector3 TilePosition(int row, int column) =>
        new(boardTileStart.X + tileSpacing * column, boardTileStart.Y - tileSpacing * row, -1.38f);

    /// <summary>
    /// GetCoordsOfClick cuts the numbers out at fixed places, so both keep two digits: row 3,
    /// column 11 is "Tile 03.11". Change the two methods together; the format holds for indexes 0
    /// to 99.
    /// </summary>
    public static string TileName(int row, int column) =>
        "Tile " + row.ToString("00", CultureInfo.InvariantCulture) + "." + column.ToString("00", CultureInfo.InvariantCulture);

    public void Reset()
    {
        startPoint = endPoint = Point.None;
        startPos = endPos = Vector3.Zero;
        foreach (var line in highlightLines) GameObject.Destroy(line);
        highlightLines.Clear();
        wordList.Clear();
        // Loading fills wordList, which PlaceLetters needs. Without a verse the method stops here,
        // and no letters are placed or sent to the tiles.
        if (!LoadWordsFromXML()) return;
        grid = new();
        PlaceLetters(grid);
        ApplyUpdateToPuzzle();
    }

    /// <summary>Reads the verse document and plays the verse of <see cref="currentVerse"/>; false when there is none to play.</summary>
    public bool LoadWordsFromXML()
    {
        var asset = string.IsNullOrEmpty(verseDocumentName) ? null : Resources.LoadText(verseDocumentName);
        if (asset == null)
        {
            Log.Debug("textAsset is null");
            Log.Warning($"Verse document \"{verseDocumentName}\" is missing; the board stays empty.");
            return false;
        }
        var verses = VerseDocument.Read(asset.text, verseDocumentName);
        if (verses == null) return false;
        // The first verse is played when no reference equals currentVerse.
        int chosen = 0;
        for (int i = 0; i < verses.Count; i++)
        {
            var v = verses[i];
            verseBankText.Add(v.Text.ToUpperInvariant());
            verseBankTextReg.Add(v.Text);
            verseBankTopics.Add(v.Topic.ToUpperInvariant());
            verseBankReferences.Add(v.Reference.ToUpperInvariant());
            // Compares the reference as written in the document, case included, not the
            // upper-cased copy stored above. If several verses share the reference, the last one
            // is played.
            if (v.Reference == currentVerse)
            {
                chosen = i;
                Log.Debug(v.Text);
            }
        }
        Log.Debug(chosen.ToString(CultureInfo.InvariantCulture));
        SetCurrentVerse(chosen);
        return true;
    }

    /// <summary>
    /// Needs an index into the verse lists, which LoadWordsFromXML fills in step. The bank shows
    /// each word of the verse as written, while the grid gets only the cleaned puzzle words.
    /// </summary>
    public void SetCurrentVerse(int verseIndex)
    {
        curVerse = verseBankText[verseIndex];
        curVerseReg = verseBankTextReg[verseIndex];
        wordList.Clear();
        completeWordList.Clear();
        completeWordList.AddRange(curVerseReg.Split(' '));
        wordList.AddRange(WordRules.PuzzleWords(curVerse, puzzleSize, RegexRemovedCharacters));
        // LeaveOut shortens wordList itself and returns what it took: with 14 puzzle words and a
        // maximum of 10, four move to initialWordsToReveal. This has to happen before placement,
        // which hides whatever wordList still holds.
        initialWordsToReveal.AddRange(WordRules.LeaveOut(wordList, maxWords, random));
        setupVerse();
    }

    /// <summary>
    /// Leaves the case alone; callers that need to match a puzzle word upper-case the result
    /// themselves.
    /// </summary>
    public string RemoveUnsupportedChars(string s) => WordRules.Clean(s, RegexRemovedCharacters);

    public void setupVerse()
    {
        if (GUIWords == null) { Log.Error("WordSearch: no GUIWords to hold the word bank."); return; }
        var template = Resources.Load<GameObject>("VERSETEXT");
        if (template == null) return;
        bank = new BankLayout(BankLineWidth);
        foreach (var word in completeWordList)
        {
            var entry = GameObject.Instantiate(template, GUIWords.transform, worldPositionStays: false);
            entry.transform.localScale = Vector3.One;
            Ui.SetText(entry, word);
            // The name is the key by which a found word gets to its entry: "Lord," is shown as
            // written but named "LORD", as in wordList. It must be cleaned the same way as in
            // WordRules.PuzzleWords, or GameObject.Find misses it.
            entry.name = RemoveUnsupportedChars(word).ToUpperInvariant();
            // the opening strikes out every entry that is not a puzzle word, so the bank's own entries count too
            verseWords.Add(entry);
            // One coroutine per entry, started in verse order; they share one BankLayout, whose
            // next place depends on the entries laid out before.
            StartCoroutine(LayOut(entry));
        }
    }

    IEnumerator LayOut(GameObject entry)
    {
        // Measuring waits until the frame ends, when setupVerse has created the entries; one
        // destroyed by then takes up no room in the bank.
        yield return Wait.EndOfFrame;
        if (entry.IsDestroyed) yield break;
        var (w, h) = EntrySize(entry, bankEntryPadding);
        bank ??= new BankLayout(BankLineWidth);
        var at = bank.Next(w, h);
        entry.transform.localPosition = new Vector3(at.X, at.Y, 0);
        (xPos, yPos) = (bank.x, bank.y);
    }

    /// <summary>The entry's text size in the bank's units; a label is sized to fit its text so its marks span it.</summary>
    static (float w, float h) EntrySize(GameObject entry, float padding)
    {
        var label = entry.GetComponent<Text>();
        if (label != null)
        {
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            float w = label.preferredWidth + padding, h = label.preferredHeight;
            if (entry.rectTransform is { } rt) rt.sizeDelta = new Vector2(w, h);
            return (w, h);
        }
        var mesh = entry.GetComponent<TextMesh>();
        // A mesh text is not measured but estimated at 0.55 of the line height per character,
        // without the padding: five letters at line height 10 count as 27.5 wide.
        if (mesh != null) return (mesh.text.Length * mesh.LineHeight * 0.55f, mesh.LineHeight);
        return (0, 0);
    }

    /// <summary>Hides <see cref="wordList"/> in <paramref name="grid"/>; <see cref="lettersInPuzzle"/> gets each word's first tile.</summary>
    public void PlaceLetters(List<List<char>> grid)
    {
        // The list is rebuilt for each placement, so hints cannot point at the first letters of an
        // earlier one.
        lettersInPuzzle.Clear();
        foreach (var (r, c) in Placement.Place(grid, wordList, puzzleSize, random))
            if (guiObject?.transform.Find(TileName(r, c))?.gameObject is { } tile) lettersInPuzzle.Add(tile);
    }

    /// <summary>
    /// Sends each character of the grid to the tile named after its row and column; a cell without
    /// a tile is passed over.
    /// </summary>
    public void ApplyUpdateToPuzzle()
    {
        if (guiObject == null) return;
        for (int r = 0; r < grid.Count; r++)
            for (int c = 0; c < grid[r].Count; c++)
                guiObject.transform.Find(TileName(r, c))?.gameObject.SendMessage("SetLetter", grid[r][c]);
    }

    // ---------------------------------------------------------------- selection

    /// <summary>Presses reach the board only during play: not before the letters are all in, nor after the last word.</summary>
    bool BoardOpen => (startGameCollider == null || startGameCollider.IsDestroyed) && !(endGameCollider?.activeInHierarchy ?? false)
        && !(flow?.IsPaused ?? false);

    /// <summary>A press on the board (its object under the pointer, if any).</summary>
    public void Press(GameObject? hit)
    {
        if (!BoardOpen) return;
        if (hit != null && hit.CompareTag("Panel"))
        {
            startPoint = GetCoordsOfClick(hit);
            startPos = hit.transform.position;
        }
        else
        {
            // A zero startPos means that no selection is under way; Hold and Release both test for
            // it, so a press beside the tiles starts nothing.
            startPos = endPos = Vector3.Zero;
            startPoint = Point.None;
        }
        Hold(hit);
    }

    /// <summary>The pointer held down over <paramref name="hit"/>: the selector line follows it.</summary>
    public void Hold(GameObject? hit)
    {
        // Off the tiles the end falls back on the start, and HighlightLine collapses a line whose
        // ends are equal. endPoint keeps its last value, which does no harm because the direction
        // is then ignored.
        if (hit == null || hit.CompareTag("Board")) endPos = startPos;
        else
        {
            endPoint = GetCoordsOfClick(hit);
            endPos = hit.transform.position;
        }
        // Without a valid start both ends must be zero, or a line would be drawn from the origin
        // to the tile under the pointer.
        if (startPos == Vector3.Zero) endPos = Vector3.Zero;
        var (dirCol, dirRow) = endPoint == Point.None ? (0, 0) : Direction(startPoint, endPoint);
        HighlightLine(startPos, endPos, dirCol, dirRow, selector: true);
    }

    /// <summary>The pointer let go over <paramref name="hit"/>: the line from the start cell is checked.</summary>
    public void Release(GameObject? hit)
    {
        if (!BoardOpen || startPoint == Point.None || startPos == Vector3.Zero || hit == null || hit.CompareTag("Board")) { ClearSelection(); return; }
        endPoint = GetCoordsOfClick(hit);
        endPos = hit.transform.position;
        if (endPoint == Point.None) { ClearSelection(); return; }
        var (dirCol, dirRow) = Direction(startPoint, endPoint);
        // Letting go on the starting tile is no attempt at a word, so it is dropped without the
        // "Wrong" sound.
        if (dirCol == 0 && dirRow == 0) { ClearSelection(); return; }
        // A slanted drag must cover as many columns as rows. From (2, 3) to (5, 6) is 3 and 3 and
        // passes; to (5, 5) is 3 and 2, which lies on no line of cells and counts as wrong.
        if (dirCol != 0 && dirRow != 0 && Math.Abs(endPoint.x - startPoint.x) != Math.Abs(endPoint.y - startPoint.y))
        {
            ClearSelection();
            AudioManager.Play("Wrong");
            return;
        }
        // The letters are read in the direction of the drag, so a word drawn from its last letter
        // comes out reversed and matches only if that string is listed too.
        var word = GetWordOutOfPuzzle(startPoint, endPoint, dirCol, dirRow);
        if (CheckWordAgainstList(word))
        {
            HighlightLine(startPos, endPos, dirCol, dirRow, selector: false);
            // TileName takes the row first and a Point's y is the row, hence y before x.
            var tile = guiObject?.transform.Find(TileName(startPoint.y, startPoint.x))?.gameObject;
            if (tile != null && lettersInPuzzle.Remove(tile)) Log.Debug(tile.name + " removed from list");
        }
        ClearSelection();
    }

    /// <summary>
    /// Reduces the drag to one step per axis, each -1, 0 or 1: from (2, 2) to (5, 2) gives (1, 0).
    /// A positive dirRow leads down the board.
    /// </summary>
    static (int dirCol, int dirRow) Direction(Point start, Point end) =>
        (Math.Sign(end.x - start.x), Math.Sign(end.y - start.y));

    /// <summary>
    /// Only the positions are reset; startPoint and endPoint keep their cells. The zero startPos is
    /// what makes a later Release do nothing until a tile is pressed again.
    /// </summary>
    void ClearSelection()
    {
        startPos = endPos = Vector3.Zero;
        HighlightLine(startPos, endPos, 0, 0, selector: true);
    }

    /// <summary>The cell of a tile from its name, or (-1, -1) for anything that is not a tile.</summary>
    public Point GetCoordsOfClick(GameObject? hit)
    {
        if (hit == null || !hit.CompareTag("Panel")) return Point.None;
        var name = hit.name;
        // Ten characters are "Tile " (5), the row (2), the dot (1) and the column (2).
        // NumberStyles.None accepts digits alone, so signs and spaces fail too. "Tile 03.11" gives
        // Point(11, 3).
        if (name.Length < 10 || !int.TryParse(name.AsSpan(5, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int row)
            || !int.TryParse(name.AsSpan(8, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int column))
            return Point.None;
        return new Point(column, row);
    }

    /// <summary>
    /// Reads from start to end, both included. The end must lie on the line given by the direction;
    /// otherwise reading goes on to the edge of the grid. Without a direction it returns "*".
    /// </summary>
    public string GetWordOutOfPuzzle(Point start, Point end, int dirCol, int dirRow)
    {
        if (dirCol == 0 && dirRow == 0) return "*";
        var sb = new StringBuilder();
        int c = start.x, r = start.y;
        while (r >= 0 && c >= 0 && r < grid.Count && c < grid[r].Count)
        {
            sb.Append(grid[r][c]);
            if (r == end.y && c == end.x) break;
            r += dirRow; c += dirCol;
        }
        return sb.ToString();
    }

    public bool CheckWordAgainstList(string word)
    {
        // a word found in the last second (the last or any other) is not counted again
        if (word == wordInMotion || pendingRemoval.Contains(word)) return false;
        Log.Debug(word);
        bool found = false;
        foreach (var listed in wordList)
        {
            if (listed != word) continue;
            found = true;
            wordInMotion = word;
            pendingRemoval.Add(word);
            // The word is removed by a delayed coroutine, not here, because wordList is being
            // enumerated; until then pendingRemoval stands for "already found".
            StartCoroutine(RevealWordAfterDelay(word, 1f));
            var entry = GameObject.Find(word);
            if (entry != null)
            {
                Tween.PunchScale(entry, new Vector3(0.2f, 0.2f, 0), 1.5f);
                StartCoroutine(particleBurstDelay(0.5f, entry.transform.position));
                StartCoroutine(strikeoutDelay(0.75f, entry, false));
                AudioManager.Play("Correct");
            }
            wordBankCount--;
            Log.Debug(wordBankCount.ToString(CultureInfo.InvariantCulture));
            break;
        }
        if (!found) AudioManager.Play("Wrong");
        bool allActive = allWordsFound != null && allWordsFound.activeInHierarchy;
        Log.Debug(wordList.Count.ToString(CultureInfo.InvariantCulture));
        Log.Debug($"{wordList.Count}, {(allActive ? "True" : "False")}, {wordBankCount}");
        // Found words linger in wordList for a second, so the test is whether the remaining ones
        // are all pending, not whether the list is empty. If the last two words are found within a
        // second, both are still listed and the game ends all the same.
        if (found && wordList.All(pendingRemoval.Contains) && wordBankCount == 0 && !allActive)
        {
            SetButtonEnabled(hintButton, false);
            SetButtonEnabled(pauseButton, false);
            SetButtonEnabled(helpButton, false);
            helpScreen?.SetActive(false);
            // Once active, this object makes BoardOpen false, so no further press or release
            // counts.
            endGameCollider?.SetActive(true);
            flow?.Finish();
            // At 0.9 seconds the last word's strike-out, due at 0.75, has already switched its
            // marks on, so endGameDelay can fade them with the rest.
            StartCoroutine(endGameDelay(0.9f));
        }
        return found;
    }

    IEnumerator RevealWordAfterDelay(string word, float seconds)
    {
        yield return Wait.Seconds(seconds);
        wordList.RemoveAll(w => w == word);
        pendingRemoval.Remove(word);
    }

    IEnumerator particleBurstDelay(float seconds, Vector3 p)
    {
        yield return Wait.Seconds(seconds);
        AudioManager.Play("Twinkle");
        if (particleBurst == null) yield break;
        var burst = GameObject.Instantiate(particleBurst, new Vector3(p.X, p.Y, p.Z + 1), Quaternion.Identity);
        int ui = Layers.NameToLayer("UI");
        // Without a layer named "UI" the lookup is negative and the burst keeps its own layer.
        if (ui >= 0) burst.layer = ui;
    }

    IEnumerator strikeoutDelay(float seconds, GameObject entry, bool playAudio)
    {
        yield return Wait.Seconds(seconds);
        StrikeOut(entry, playAudio);
    }

    /// <summary>
    /// The strike-out marks are the entry's children, switched on here. Callers arrive after a
    /// delay, so the entry may be gone by then.
    /// </summary>
    void StrikeOut(GameObject entry, bool playAudio)
    {
        if (entry.IsDestroyed) return;
        Ui.SetTextColor(entry, foundColor);
        if (playAudio) AudioManager.Play("Strikeout");
        foreach (var mark in Children(entry)) mark.SetActive(true);
    }

    /// <summary>
    /// Extends the line half a unit past both tiles, along the drag. The Y signs are opposite to
    /// the X signs because rows count downward: a drag to the right from X 2 to 4.67 is drawn from
    /// 1.5 to 5.17. Equal ends send two zero points.
    /// </summary>
    public void HighlightLine(Vector3 startPos, Vector3 endPos, int dirCol, int dirRow, bool selector)
    {
        Vector3 a = Vector3.Zero, b = Vector3.Zero;
        if (startPos != endPos)
        {
            a = new Vector3(startPos.X - 0.5f * dirCol, startPos.Y + 0.5f * dirRow, startPos.Z);
            b = new Vector3(endPos.X + 0.5f * dirCol, endPos.Y - 0.5f * dirRow, endPos.Z);
        }
        var points = new[] { a, b };
        if (selector)
        {
            // The selector is one existing line that is moved with the drag; a found word gets a
            // line of its own, kept in highlightLines so that Reset can destroy it.
            highlightLineSelector?.SendMessage("SetStartEnd", points, requireReceiver: false);
            return;
        }
        var template = Resources.Load<GameObject>("Highlight Line Prefab");
        if (template == null) return;
        var line = GameObject.Instantiate(template);
        line.SendMessage("SetStartEnd", points);
        highlightLines.Add(line);
    }

    // ---------------------------------------------------------------- hints

    public void activateHint()
    {
        if (!canGiveHint || lettersInPuzzle.Count == 0) return;
        canGiveHint = false;
        // NextDouble stays below 1, so the index stays within the list: 4 tiles times 0.99 is
        // 3.96, floored to 3. The tile is not taken out, so a later hint may pick it again.
        var tile = lettersInPuzzle[(int)Math.Floor(lettersInPuzzle.Count * random.NextDouble())];
        if (tile.transform.localScale.X != 0.05418735f)
        {
            Tween.PunchScale(tile, new Vector3(0.2167494f), 2f);
            Tween.Color(tile, hintColor, 1f).SetEase(Ease.OutExpo);
        }
        TweenColour(hintButton, new Color(0.5f, 0.5f, 0.5f, 1f), 0.25f);
        var clock = GetComponent<GameTimer>();
        // A hint costs time: the penalty is added to the clock's addedTime.
        if (clock != null) clock.addedTime += hintTimePenalty;
        StartCoroutine(hintDelay(hintDelayTime, tile));
    }

    IEnumerator hintDelay(float seconds, GameObject tile)
    {
        yield return Wait.Seconds(seconds);
        if (!tile.IsDestroyed) Tween.Color(tile, Color.Black, 1f).SetEase(Ease.OutExpo);
        TweenColour(hintButton, Color.White, 0.25f);
        // Hints come back only here, after hintDelayTime seconds; activateHint refuses until then.
        canGiveHint = true;
    }

    // ---------------------------------------------------------------- end of play

    IEnumerator endGameDelay(float seconds)
    {
        yield return Wait.Seconds(seconds);
        foreach (var go in wordsInWordBank) TweenColour(go, new Color(0, 0, 0, 0), 0.25f);
        GUIWords?.SendMessage("endGame", requireReceiver: false);
        if (GUIWords != null)
            foreach (var entry in Children(GUIWords))
                foreach (var mark in Children(entry))
                {
                    var m = mark;
                    // The mark is switched off only after its fade has ended. TweenColour returns
                    // null for a destroyed object, and then no callback is attached.
                    TweenColour(m, new Color(0, 0, 0, 0), 0.25f)?.OnComplete(() => disableStrikeout(m));
                }
        wordSearchCamera?.SetActive(false);
        gameObject.SendMessage("stopTimer", requireReceiver: false);
        AudioManager.Play("win");
    }

    public void disableStrikeout(GameObject mark) => mark.SetActive(false);

    // ---------------------------------------------------------------- opening

    public void startWordSearch()
    {
        // pausing works from the first moment of the opening; hints and help come with the letters
        SetButtonEnabled(pauseButton, true);
        StartCoroutine(strikeoutUnusedWords(0.025f));
    }

    /// <summary>
    /// Starts from the complete bank and takes out each puzzle word's entry, leaving those to
    /// strike out. For "For God so loved", FOR, GOD and LOVED are counted and SO remains. Run it
    /// once per board: a second run would count the words again, and wordBankCount would not reach
    /// 0.
    /// </summary>
    public void SetWordBankColor()
    {
        unusedWords.AddRange(verseWords);
        foreach (var word in wordList)
        {
            var entry = GameObject.Find(word);
            if (entry == null)
            {
                Log.Error($"The word bank has no entry \"{word}\"; the bank colouring stops here.");
                return;
            }
            Ui.SetTextColor(entry, startColor);
            wordBankCount++;
            unusedWords.Remove(entry);
        }
    }

    public void startGameTimer() => gameObject.SendMessage("startTimer", requireReceiver: false);

    IEnumerator strikeoutUnusedWords(float t)
    {
        yield return Wait.Seconds(t);
        // a word struck out every quarter second, the reference last, then the letters
        Chain.Of(this)
            .Each(unusedWords, 0.25f, entry => StrikeOut(entry, true))
            .Wait(0.25f)
            .Then(() => { if (ScriptureReference != null) StrikeOut(ScriptureReference, true); })
            .Wait(0.25f)
            .Then(() => StartCoroutine(displayLetters(0)))
            .Play();
    }

    IEnumerator displayLetters(float t)
    {
        if (t > 0) yield return Wait.Seconds(t);
        // a pause during the opening holds the letters back until play goes on
        if (flow is { IsPaused: true }) yield return WhilePaused();
        if (guiObject != null)
            foreach (var tile in Children(guiObject))
            {
                allLetters.Add(tile);
                // Tiles are hidden before the camera and grid are switched on, so no letter shows
                // ahead of its turn.
                SetRendererOn(tile, false);
            }
        SetCameraOn(WordSearchCamera, true);
        wordSearchGrid?.SetActive(true);
        // Swaps each place, from the last down, with a random one at or below it, which makes
        // every order equally likely; i + 1 lets a tile stay where it is.
        for (int i = allLetters.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (allLetters[i], allLetters[j]) = (allLetters[j], allLetters[i]);
        }
        yield return Wait.Seconds(0.75f);
        foreach (var tile in allLetters)
        {
            // One wait per tile: 144 tiles take at least 1.15 seconds. The pause is checked again
            // for each, so the letters can stop halfway.
            yield return Wait.Seconds(0.008f);
            if (flow is { IsPaused: true }) yield return WhilePaused();
            AudioManager.Play("Pop");
            SetRendererOn(tile, true);
        }
        SetButtonEnabled(pauseButton, true);
        SetButtonEnabled(hintButton, true);
        SetButtonEnabled(helpButton, true);
        // Destroying this object is what opens the board to presses; it comes after the last
        // letter, just before play and the clock start.
        if (startGameCollider != null) GameObject.Destroy(startGameCollider);
        flow?.Play();
        startGameTimer();
    }

    /// <summary>
    /// The condition is read afresh while waiting, so the coroutine goes on when play resumes;
    /// without a flow it counts as not paused.
    /// </summary>
    Wait WhilePaused() => Wait.While(() => flow is { IsPaused: true });

    // ---------------------------------------------------------------- helpers

    internal static IEnumerable<GameObject> Children(GameObject go) =>
        go.transform.Children.Select(t => t.gameObject).ToArray();

    /// <summary>
    /// Switches the Button component, not the object, so the button stays in the scene; a missing
    /// object or component is ignored.
    /// </summary>
    internal static void SetButtonEnabled(GameObject? go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.enabled = on;
    }

    internal static void SetCameraOn(GameObject? go, bool on)
    {
        var cam = go?.GetComponent<Camera>();
        if (cam != null) cam.enabled = on;
    }

    static void SetRendererOn(GameObject tile, bool on)
    {
        var r = tile.GetComponent<Renderer>();
        if (r != null) r.enabled = on;
    }

    /// <summary>Tweens a 3D object's renderers or, for an interface object, its graphic (a group of controls: its alpha).</summary>
    internal static TweenHandle? TweenColour(GameObject? go, Color to, float time)
    {
        if (go == null || go.IsDestroyed) return null;
        // A group has only an alpha, so the red, green and blue of the target colour are ignored.
        if (go.GetComponent<CanvasGroup>() is { } group)
            return Tween.Value(go, group.alpha, to.a, time, a => group.alpha = a).SetEase(Ease.OutExpo);
        // The graphic is tweened only when neither the object nor its children have a renderer;
        // otherwise the object itself is tweened.
        var tween = go.GetComponentInChildren<Renderer>() == null && go.GetComponent<Graphic>() is { } g
            ? Tween.Color(g, to, time)
            : Tween.Color(go, to, time);
        return tween.SetEase(Ease.OutExpo);
    }
}

using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Scriptures;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// The jigsaw board: loads the verse's puzzle template, knows every piece, its solved place and neighbours, sorts
/// the edge from the interior, scatters the pieces and checks the border and the whole picture. The boosts and
/// the count-down, time-out and win are the other parts of this component.
/// </summary>
public sealed partial class JigSawManager : Component
{
    public const string DefaultVerse = "So God created man in his own image, in the image of God he created him; male and female he created them.";
    public const string DefaultReference = "Exodus 20:12";

    public static JigSawManager? instance;

    public GameObject? puzzleMaster;
    public List<GameObject> puzzlePieces = new();
    public List<GameObject> activeList = new();
    public List<GameObject> interiorPieces = new();
    public List<GameObject> edgePieces = new();
    public int maxRow, maxCol;
    public string verse = DefaultVerse;
    public string reference = DefaultReference;
    public Text? verseText;
    public GameObject? instructions;
    public Image? fadeWindow;
    public GameObject? header;

    public bool puzzleIsComplete, edgeConnected, sortBoostActive;

    /// <summary>Shown instead of the board when the verse's puzzle cannot be opened.</summary>
    public GameObject? couldNotOpen;

    /// <summary>Whether the verse's puzzle was loaded (the board can start).</summary>
    public bool puzzleLoaded;

    /// <summary>Raised once the pieces are scattered and the count-down runs.</summary>
    public event Action? Started;

    public int MaxRow => maxRow;
    public int MaxCol => maxCol;

    // the draw order of pieces: a handled piece gets the next number, and its group after it
    int frontOrder;

    protected override void Awake()
    {
        Screen.orientation = ScreenOrientation.Landscape;
        instance = this;
        puzzleIsComplete = edgeConnected = sortBoostActive = false;
        puzzlePieces = new(); activeList = new(); interiorPieces = new(); edgePieces = new(); sortedPieces = new(); buttonCDs = new();
        maxRow = maxCol = 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // the statics outlive the scene however it is left, not only through retry and return
        PuzzlePiece.timeOutResetValue();
    }

    protected override void Start()
    {
        AudioManager.Play("music");
        var found = ScriptureManager.foundScripture;
        if (found != null && !string.IsNullOrEmpty(found.reference))
        {
            verse = found.scrip ?? "";
            reference = found.reference;
        }
        if (verseText != null) verseText.text = verse + " " + reference;
        string resource = PuzzleDocument.ResourceName(reference);
        Log.Debug("Loading Puzzle: " + Log.Escape(resource));
        var template = PuzzleTemplates.Load(resource);
        if (template != null && puzzleMaster != null)
        {
            var copy = GameObject.Instantiate(template, puzzleMaster.transform);
            puzzleMaster = copy;
            Log.Debug(Log.Escape(copy.name));
            puzzleLoaded = copy.transform.childCount > 0;
        }
        if (!puzzleLoaded)
        {
            // a clear line and a way back instead of a clock over an empty board
            instructions?.SetActive(false);
            if (fadeWindow != null) fadeWindow.gameObject.SetActive(false);
            couldNotOpen?.SetActive(true);
        }
    }

    public void startBtn()
    {
        if (!puzzleLoaded || puzzlePieces.Count > 0) return;
        instructions?.SetActive(false);
        if (fadeWindow != null) Tween.Alpha(fadeWindow, 0, 0.5f).OnComplete(() => fadeWindow.raycastTarget = false);
        AudioManager.Play("dialogBounceIn", 1, 0.3f);
        if (header != null) Tween.MoveLocalY(header, 380, 1).SetDelay(0.3f).SetEase(Ease.OutBounce);
        initPuzzle();
        initTimer();
        Started?.Invoke();
    }

    public void initPuzzle()
    {
        if (puzzleMaster == null) return;
        puzzleMaster.SetActive(true);
        foreach (var child in puzzleMaster.transform.Children.ToArray())
        {
            if (child.GetComponent<PuzzlePiece>() == null) continue;
            if (PuzzleGrid.TryParseCell(child.name, out int r, out int c))
            {
                maxRow = Math.Max(maxRow, r);
                maxCol = Math.Max(maxCol, c);
            }
            puzzlePieces.Add(child.gameObject);
        }
        foreach (var go in puzzlePieces)
        {
            var p = go.GetComponent<PuzzlePiece>()!;
            p.startPosSet();
            p.setNeighbors();
            (p.NeighborCount == 4 ? interiorPieces : edgePieces).Add(go);
        }
        activeList = new List<GameObject>(puzzlePieces);
        shufflePieces();
    }

    public GameObject? returnNeighbor(string name)
    {
        foreach (var p in puzzlePieces)
            if (p.name == name) return p;
        return null;
    }

    /// <summary>Whether the pieces are still flying out of the picture to their scattered places.</summary>
    public bool Scattering => Time.time < scatterOver;
    float scatterOver = float.NegativeInfinity;

    public void shufflePieces()
    {
        AudioManager.Play("levelstart", 1);
        scatterOver = Time.time + 1.75f + 1f;
        foreach (var p in puzzlePieces)
        {
            float x = JigsawRandom.Range(JigsawRules.ScatterMinX, JigsawRules.ScatterMaxX);
            float y = JigsawRandom.Range(JigsawRules.ScatterMinY, JigsawRules.ScatterMaxYExclusive);
            activatePuzzlePiece(p, x, y, 1, 1.75f);
        }
        Invoke(nameof(playShuffleAudio), 2);
    }

    public void activatePuzzlePiece(GameObject piece, float x, float y, float animationTime, float delayTime)
    {
        Tween.MoveLocal(piece, new Vector3(x, y, 0), animationTime).SetDelay(delayTime).SetEase(Ease.InOutQuad);
        Tween.Scale(piece, Vector3.One, 0.75f).SetDelay(1.9f).SetEase(Ease.OutBack);
    }

    public void playShuffleAudio() => AudioManager.Play("puzzleWhoosh");

    public void randomRotatePieces()
    {
        foreach (var p in puzzlePieces) PuzzlePiece.Of(p)?.SetAngle(90 * JigsawRandom.Range(0, 4));
    }

    /// <summary>Draws a piece and every piece hung under it above all others, in that order.</summary>
    public void BringToFront(PuzzlePiece piece)
    {
        if (frontOrder > 30000)
        {
            // keep the depths small: renumber every piece in its present order
            frontOrder = 0;
            foreach (var p in puzzlePieces.Select(PuzzlePiece.Of).OfType<PuzzlePiece>().OrderBy(PuzzleTemplates.DrawOrder).ToList())
                PuzzleTemplates.SetDrawOrder(p, ++frontOrder);
        }
        foreach (var go in piece.gameObject.SelfAndDescendants(includeInactive: true))
            if (go.GetComponent<PuzzlePiece>() is { } p) PuzzleTemplates.SetDrawOrder(p, ++frontOrder);
    }

    // ---------------------------------------------------------------- border and completion

    public void checkAllEdgeConnected()
    {
        if (edgeConnected) return;
        foreach (var go in edgePieces)
        {
            var p = PuzzlePiece.Of(go);
            if (p == null) continue;
            int allowed = p.MaxNeighbors == 2 ? 0 : 1;
            if (p.NeighborCount > allowed) return;
        }
        if (sortBoostActive) returnSortPieces();
        edgeConnected = true;
    }

    public void checkIfPuzzleComplete()
    {
        for (int i = activeList.Count - 1; i >= 0; i--)
            if (PuzzlePiece.Of(activeList[i]) is not { } p || p.NeighborCount == 0) activeList.RemoveAt(i);
        if (!puzzleIsComplete && activeList.Count == 0 && puzzlePieces.Count > 0) PuzzleComplete();
    }
}

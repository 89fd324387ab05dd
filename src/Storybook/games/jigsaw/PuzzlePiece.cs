using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Jigsaw;

public delegate void makeParent(int piecegroup, GameObject newParent, GameObject? autoFitNeighbor);
public delegate void makeNewPieceGroup(int oldGroup, int newGroup);
public delegate void groupCheckNeighbors(string triggeringName, int piecegroup);

/// <summary>
/// One jigsaw piece: its solved place, its open neighbours and its group. A group moves as one because whichever
/// member is handled is first put directly on the board and every other member is hung under it.
/// </summary>
public sealed class PuzzlePiece : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string HitboxName = "pieceHitbox";
    public const string ImageName = "pieceImage";

    public Vector3 startPos;
    public List<GameObject> neighbors = new();
    public List<GameObject> neighborToRemove = new();
    public int MaxNeighbors;
    public bool interiorPiece;
    public int myGroupNumber;
    public static int groupNumberCount = 1;
    public float flexAmount = 50;
    public bool rotatePiece;
    public bool RotationLocked = true;
    public Vector3 PrevPosition;
    public Vector3 dragOffset;
    public static GameObject? draggingPiece;

    public static event makeParent? onMakeParent;
    public static event makeNewPieceGroup? changePieceGroup;
    public static event groupCheckNeighbors? pieceGroupCheck;

    public Vector3 StartPos => startPos;
    public int NeighborCount => neighbors.Count;
    public int MyGroupNumber { get => myGroupNumber; set => myGroupNumber = value; }

    bool listening;

    static JigSawManager? Manager => JigSawManager.instance;

    protected override void Awake()
    {
        RotationLocked = true;
        neighbors = new();
        neighborToRemove = new();
        flexAmount = 50;
    }

    protected override void OnDestroy() => Unlisten();

    public void startPosSet()
    {
        rotatePiece = true;
        interiorPiece = false;
        var p = transform.position;
        startPos = new Vector3(p.X, p.Y, 0);
    }

    public void setNeighbors()
    {
        neighbors.Clear();
        var m = Manager;
        if (m != null && PuzzleGrid.TryParseCell(name, out int r, out int c))
            foreach (var (nr, nc) in PuzzleGrid.Neighbours(r, c, m.MaxRow, m.MaxCol))
            {
                var n = m.returnNeighbor(PuzzleGrid.CellName(nr, nc));
                if (n != null) neighbors.Add(n);
            }
        interiorPiece = neighbors.Count == 4;
        MaxNeighbors = neighbors.Count;
    }

    /// <summary>Resets what outlives a board: group numbers from 1, no listeners, nothing dragged.</summary>
    public static void timeOutResetValue()
    {
        groupNumberCount = 1;
        onMakeParent = null;
        changePieceGroup = null;
        pieceGroupCheck = null;
        draggingPiece = null;
    }

    // ---------------------------------------------------------------- angle and order

    /// <summary>The piece's angle on the board in whole degrees, [0, 360).</summary>
    public int Angle => JigsawRules.WholeDegrees(transform.eulerAngles.Z);

    /// <summary>Turns the piece (and what hangs under it) to an angle on the board.</summary>
    public void SetAngle(int degrees) => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, JigsawRules.WholeDegrees(degrees) * MathF.PI / 180f);

    public static PuzzlePiece? Of(GameObject? go) => go == null ? null : go.GetComponent<PuzzlePiece>();

    /// <summary>The pieces hung directly under this one, in the order they were hung.</summary>
    public List<PuzzlePiece> AttachedPieces()
    {
        var list = new List<PuzzlePiece>();
        foreach (var t in transform.Children)
            if (t.GetComponent<PuzzlePiece>() is { } p) list.Add(p);
        return list;
    }

    /// <summary>Draws the piece, and the group under it, above every other piece.</summary>
    public void BringToFront()
    {
        transform.SetAsLastSibling();
        Manager?.BringToFront(this);
    }

    /// <summary>Puts the piece directly on the board and hangs the rest of its group under it.</summary>
    public void Handle(GameObject? except = null)
    {
        var board = Manager?.puzzleMaster;
        if (board != null && transform.parent != board.transform) transform.SetParent(board.transform, true);
        if (myGroupNumber != 0) onMakeParent?.Invoke(myGroupNumber, gameObject, except);
    }

    // ---------------------------------------------------------------- groups

    public void JoinPieceGroups()
    {
        if (myGroupNumber != 0 || listening) return;
        listening = true;
        pieceGroupCheck += PieceGroupCheckNeighbors;
        onMakeParent += onMakeParentEvent;
        changePieceGroup += newPieceGroupEvent;
    }

    void Unlisten()
    {
        if (!listening) return;
        listening = false;
        pieceGroupCheck -= PieceGroupCheckNeighbors;
        onMakeParent -= onMakeParentEvent;
        changePieceGroup -= newPieceGroupEvent;
    }

    void onMakeParentEvent(int piecegroup, GameObject newParent, GameObject? autoFitNeighbor)
    {
        if (IsDestroyed || myGroupNumber != piecegroup || name == newParent.name) return;
        if (autoFitNeighbor != null && gameObject == autoFitNeighbor) return;
        transform.SetParent(newParent.transform, true);
    }

    void newPieceGroupEvent(int oldGroup, int newGroup)
    {
        if (!IsDestroyed && myGroupNumber == oldGroup) myGroupNumber = newGroup;
    }

    void PieceGroupCheckNeighbors(string triggeringName, int piecegroup)
    {
        if (IsDestroyed || myGroupNumber != piecegroup || name == triggeringName) return;
        CollectJoinedNeighbours();
        cleanUpNeighbors();
    }

    /// <summary>Open neighbours that are on the board and already in this piece's group go to <see cref="neighborToRemove"/>.</summary>
    void CollectJoinedNeighbours()
    {
        foreach (var n in neighbors)
            if (n.activeSelf && Of(n) is { } p && p.myGroupNumber == myGroupNumber && myGroupNumber != 0 && !neighborToRemove.Contains(n))
                neighborToRemove.Add(n);
    }

    public void ConnectToNeighbor(int pieceGroup)
    {
        if (myGroupNumber != 0) changePieceGroup?.Invoke(myGroupNumber, pieceGroup);
        else
        {
            JoinPieceGroups();
            myGroupNumber = pieceGroup;
        }
    }

    /// <summary>S's group when it fits N: N's when S is loose and N is not, a new one when both are loose, else its own.</summary>
    void SettleGroup(PuzzlePiece n)
    {
        if (myGroupNumber != 0) return;
        JoinPieceGroups();
        myGroupNumber = n.myGroupNumber != 0 ? n.myGroupNumber : groupNumberCount++;
    }

    public void cleanUpNeighbors()
    {
        if (neighborToRemove.Count == 0) return;
        foreach (var n in neighborToRemove) neighbors.Remove(n);
        var m = Manager;
        if (!interiorPiece) m?.checkAllEdgeConnected();
        m?.checkIfPuzzleComplete();
        neighborToRemove.Clear();
    }

    // ---------------------------------------------------------------- pointer

    public void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.Left) return;
        AudioManager.Play("puzzlePickup");
        rotatePiece = true;
        // a piece caught while it still flies in stops under the finger, held still or not
        if (Manager is { Scattering: true } && Tween.IsTweening(gameObject)) StopFlying();
    }

    void StopFlying()
    {
        Tween.Cancel(gameObject);
        transform.localScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.Left || e.dragging) return;
        Handle();
        BringToFront();
        if (RotationLocked || !rotatePiece) return;
        AudioManager.Play("puzzleRotate");
        SetAngle(JigsawRules.QuarterTurn((int)transform.eulerAngles.Z));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.Left) return;
        var board = Manager?.puzzleMaster;
        if (board != null) transform.SetParent(board.transform, true);
        // a piece taken while it still flies in from the scatter stays under the finger
        if (Tween.IsTweening(gameObject)) StopFlying();
        BringToFront();
        rotatePiece = false;
        dragOffset = transform.position - BoardPoint(e.pressPosition);
        draggingPiece = gameObject;
        if (myGroupNumber != 0) onMakeParent?.Invoke(myGroupNumber, gameObject, null);
        Manager?.BringToFront(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.Left || draggingPiece != gameObject) return;
        var p = BoardPoint(e.position) + dragOffset;
        var m = Manager;
        float left = m?.leftLimiter != null ? m.leftLimiter.transform.position.X : float.NegativeInfinity;
        float right = m?.rightLimiter != null ? m.rightLimiter.transform.position.X : float.PositiveInfinity;
        transform.position = new Vector3(Math.Clamp(p.X, left, Math.Max(left, right)), Math.Clamp(p.Y, JigsawRules.DragMinY, JigsawRules.DragMaxY), 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.Left || draggingPiece != gameObject) return;
        draggingPiece = null;
        checkForCloseNeighbors(true, null);
    }

    /// <summary>A window point on the board's plane (z = 0), through the main camera.</summary>
    public static Vector3 BoardPoint(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return new Vector3(ray.origin.X, ray.origin.Y, 0);
        float t = -ray.origin.Z / ray.direction.Z;
        var p = ray.origin + ray.direction * t;
        return new Vector3(p.X, p.Y, 0);
    }

    // ---------------------------------------------------------------- snapping

    public void checkForCloseNeighbors(bool continueCheck, Transform? parent)
    {
        // the members that hung under this piece when the drop began, most recently hung first
        var members = continueCheck ? AttachedPieces() : null;
        foreach (var n in neighbors.ToArray())
            if (n.activeSelf && checkIfPieceConnects(n, parent))
            {
                AudioManager.Play("puzzleSnap");
                if (!neighborToRemove.Contains(n)) neighborToRemove.Add(n);
            }
        // A neighbour already in the group that this drop joined is no longer open, tested or not: else the
        // last seam of a picture could stay open with nothing left to close it.
        if (neighborToRemove.Count > 0) CollectJoinedNeighbours();
        BringToFront();
        cleanUpNeighbors();
        if (members == null) return;
        for (int i = members.Count - 1; i >= 0; i--)
            if (!members[i].IsDestroyed && members[i].NeighborCount > 0) members[i].checkForCloseNeighbors(false, transform);
    }

    public void childCheckForCloseNeighbors()
    {
        if (NeighborCount > 0) checkForCloseNeighbors(false, transform.parent);
    }

    public bool checkIfPieceConnects(GameObject neighbor, Transform? parent)
    {
        var n = Of(neighbor);
        if (n == null) return false;
        var now = transform.position;
        if (!JigsawRules.Fits(Flat(startPos), Flat(now), Angle, Flat(n.startPos), Flat(neighbor.transform.position), n.Angle, flexAmount, out var t))
            return false;

        SettleGroup(n);
        n.ConnectToNeighbor(myGroupNumber);

        var target = new Vector3(t.X, t.Y, 0);
        if (parent == null) transform.position = target;
        else
        {
            // the dragged group moves as one, so that this member lands exactly in its place
            var top = GroupTop();
            top.position += target - now;
        }
        Handle();
        pieceGroupCheck?.Invoke(name, myGroupNumber);
        return true;
    }

    /// <summary>The object carrying this piece's group: the piece of its chain that lies directly on the board.</summary>
    Transform GroupTop()
    {
        var board = Manager?.puzzleMaster?.transform;
        var t = transform;
        while (t.parent != null && t.parent != board && t.parent.GetComponent<PuzzlePiece>() != null) t = t.parent;
        return t;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---------------------------------------------------------------- boosts

    public int rotateBoostActivated()
    {
        Handle();
        SetAngle(0);
        return myGroupNumber;
    }

    public void rotationBoostExpired()
    {
        if (myGroupNumber != 0 || draggingPiece == gameObject) return;
        SetAngle(90 * (1 + JigsawRandom.Range(0, 3)));
    }

    public bool autoFitEdgeOnly() => autoFitBoostActivated(true);
    public bool autoFitAll() => autoFitBoostActivated(false);

    public bool autoFitBoostActivated(bool edgeOnly)
    {
        int count = neighbors.Count;
        if (count < 1) return false;
        var candidate = neighbors[JigsawRandom.Range(0, count)];
        GameObject? chosen = candidate;
        if (!candidate.activeSelf)
        {
            if (count < 2) return false;
            chosen = neighbors.FirstOrDefault(x => x.activeSelf);
        }
        else if (edgeOnly && Of(candidate)?.NeighborCount == 4)
        {
            if (count < 2) return false;
            chosen = neighbors.FirstOrDefault(x => x.activeSelf && Of(x)?.NeighborCount < 4);
        }
        var n = Of(chosen);
        if (chosen == null || n == null) return false;

        Tween.Cancel(gameObject);
        Tween.Cancel(chosen);
        if (myGroupNumber != 0) Handle();
        SetAngle(0);
        n.autoFitConnection(this);
        SettleGroup(n);
        int g = myGroupNumber;
        var offset = new Vector3(JigsawRandom.Range(-125f, 125f), JigsawRandom.Range(-125f, 125f), 0);
        n.autoFitSetupPieceGroups(g, offset);
        n.autoFitCleanup(g);
        foreach (var p in AttachedPieces()) p.autoFitCleanup(g);
        Tween.Move(gameObject, startPos + offset, 0.25f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (IsDestroyed) return;
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, 0);
            AudioManager.Play("puzzleSnap");
        });
        BringToFront();
        neighbors.Remove(chosen);
        autoFitCleanup(g);
        Manager?.checkIfPuzzleComplete();
        return true;
    }

    public void autoFitConnection(PuzzlePiece fitted)
    {
        if (myGroupNumber == 0) return;
        Handle(fitted.gameObject);
    }

    public void autoFitSetupPieceGroups(int group, Vector3 offset)
    {
        if (myGroupNumber == 0) JoinPieceGroups();
        foreach (var p in AttachedPieces()) p.autoFitCleanup(group);
        myGroupNumber = group;
        SetAngle(0);
        Tween.Move(gameObject, startPos + offset, 0.25f).SetEase(Ease.InQuad);
        BringToFront();
    }

    public void autoFitCleanup(int group)
    {
        myGroupNumber = group;
        CollectJoinedNeighbours();
        cleanUpNeighbors();
    }
}

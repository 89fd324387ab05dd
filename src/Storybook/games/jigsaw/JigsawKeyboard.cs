using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// The jigsaw played with the keyboard: Enter (or Space off the board) presses the button a panel offers, Tab
/// chooses a piece (a glow lies under it), the arrow keys or WASD move it with its group and letting go drops it,
/// Space turns it once turning is allowed, and 1 to 5 are the boosts.
/// </summary>
public sealed class JigsawKeyboard : Component
{
    public JigSawManager? manager;
    /// <summary>The buttons Enter presses, the first one showing wins.</summary>
    public List<Button> defaultButtons = new();
    public List<Button> boostButtons = new();
    /// <summary>The glow under the chosen piece.</summary>
    public GameObject? cursor;
    /// <summary>Board units a second while an arrow is held.</summary>
    public float speed = 650;

    public PuzzlePiece? selected;
    bool moving;

    static readonly Key[] Boosts = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];

    protected override void Update()
    {
        var m = manager;
        if (m == null) return;
        bool playing = m.TimerSwitch && !m.puzzleIsComplete && m.puzzlePieces.Count > 0 && m.puzzleMaster != null && m.puzzleMaster.activeInHierarchy;
        if (Input.GetKeyDown(Key.Enter) || (!playing && Input.GetKeyDown(Key.Space)))
        {
            var b = defaultButtons.FirstOrDefault(x => x != null && x.isActiveAndEnabled && x.interactable);
            if (b != null) { KeyPress.Press(b); return; }
        }
        if (!playing)
        {
            if (moving) Drop();
            cursor?.SetActive(false);
            return;
        }
        for (int i = 0; i < Math.Min(Boosts.Length, boostButtons.Count); i++)
            if (Input.GetKeyDown(Boosts[i]) && boostButtons[i].isActiveAndEnabled && boostButtons[i].interactable) boostButtons[i].onClick.Invoke();

        var choices = Choices(m);
        if (choices.Count == 0) return;
        if (selected == null || selected.IsDestroyed || !selected.gameObject.activeInHierarchy || !choices.Contains(Top(selected))) Select(choices[0]);
        if (Input.GetKeyDown(Key.Tab) && !moving)
        {
            int at = choices.IndexOf(Top(selected!));
            int step = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1;
            Select(choices[((at + step) % choices.Count + choices.Count) % choices.Count]);
        }

        var dir = Vector2.Zero;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dir.X -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dir.X += 1;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) dir.Y += 1;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) dir.Y -= 1;
        var p = selected!;
        if (dir != Vector2.Zero)
        {
            if (!moving)
            {
                moving = true;
                p.Handle();
                p.BringToFront();
                PuzzlePiece.draggingPiece = p.gameObject;
            }
            var at = p.transform.position + new Vector3(Vector2.Normalize(dir) * speed * Time.deltaTime, 0);
            float left = m.leftLimiter?.transform.position.X ?? float.NegativeInfinity, right = m.rightLimiter?.transform.position.X ?? float.PositiveInfinity;
            p.transform.position = new Vector3(Math.Clamp(at.X, left, Math.Max(left, right)), Math.Clamp(at.Y, JigsawRules.DragMinY, JigsawRules.DragMaxY), 0);
        }
        else if (moving) Drop();
        else if (Input.GetKeyDown(Key.Space))
        {
            p.rotatePiece = true;
            p.OnPointerClick(new PointerEventData(PointerEventData.Left));
        }
        Follow();
    }

    void Drop()
    {
        moving = false;
        PuzzlePiece.draggingPiece = null;
        if (selected != null && !selected.IsDestroyed) selected.checkForCloseNeighbors(true, null);
    }

    void Select(PuzzlePiece p)
    {
        selected = p;
        p.BringToFront();
        Follow();
    }

    void Follow()
    {
        if (cursor == null || selected == null) return;
        cursor.SetActive(true);
        var at = selected.transform.position;
        cursor.transform.position = new Vector3(at.X, at.Y, -1);
    }

    /// <summary>One piece per group (the one carrying it) and every loose piece, in board order.</summary>
    static List<PuzzlePiece> Choices(JigSawManager m)
    {
        var list = new List<PuzzlePiece>();
        var groups = new HashSet<int>();
        foreach (var go in m.puzzlePieces)
        {
            if (!go.activeInHierarchy || PuzzlePiece.Of(go) is not { } p) continue;
            if (p.MyGroupNumber != 0 && !groups.Add(p.MyGroupNumber)) continue;
            list.Add(Top(p));
        }
        return list;
    }

    /// <summary>The piece that carries a piece's group on the board (the piece itself when loose).</summary>
    static PuzzlePiece Top(PuzzlePiece p)
    {
        var t = p.transform;
        while (t.parent != null && t.parent.GetComponent<PuzzlePiece>() != null) t = t.parent;
        return t.GetComponent<PuzzlePiece>()!;
    }
}

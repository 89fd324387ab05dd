/*
 * Applies the five boosts to the pieces and runs each button's cooldown. Every boost has an
 * activate method that changes the board and a cooldownStart method that counts the button's
 * slider down, and neither calls the other. Call activate first, because a button without a slider
 * ends its cooldown at once and that end must undo work already done. The sort boost leaves its
 * state in sortBoostActive and sortedPieces, which auto-fit, sweep and checkAllEdgeConnected read.
 * The running cooldown tweens are listed in buttonCDs so that togglePause can hold and resume
 * them.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Jigsaw;

/// <summary>The five boosts (rotate, guide, sort, auto-fit, sweep) and their cooldowns.</summary>
public sealed partial class JigSawManager
{
    /// <summary>
    /// Ids of the cooldown tweens still running; each tween removes its own id on completion.
    /// </summary>
    public List<int> buttonCDs = new();
    /// <summary>
    /// In each pair the first id is the slider's tween and the second the marker's; both are 0 when
    /// the button has no slider.
    /// </summary>
    public int rotateId, rotateIdBar, guideId, guideIdBar, sortId, sortIdBar, autoFitId, autoFitIdBar, sweepId, sweepIdBar;
    public GameObject? guide;
    public Image? guideBG;
    public List<GameObject> sortedPieces = new();
    public GameObject? leftLimiter, rightLimiter;

    public const string CooldownName = "cooldown", MarkerName = "magicLineMove";

    float LeftX => leftLimiter != null ? leftLimiter.transform.position.X : -500;
    float RightX => rightLimiter != null ? rightLimiter.transform.position.X : 860;

    /// <summary>Whether a boost can be used now: in play, and its button not cooling down.</summary>
    public bool CanBoost(GameObject? button) =>
        TimerSwitch && !puzzleIsComplete && puzzlePieces.Count > 0 && !IsCoolingDown(button);

    /// <summary>Raised with the boost's button when its cooldown is over (at once when the button has no slider).</summary>
    public event Action<GameObject?>? CooldownOver;

    /// <summary>
    /// The cooldown child is shown only while the slider runs, so its active flag is the state; a
    /// null button or one without that child counts as ready.
    /// </summary>
    public static bool IsCoolingDown(GameObject? button) =>
        button?.transform.Find(CooldownName) is { } cd && cd.gameObject.activeSelf;

    // ---------------------------------------------------------------- cooldown

    (int slider, int marker) Cooldown(GameObject? button, string cue, Action? end)
    {
        AudioManager.Play(cue, 1);
        var cd = button?.transform.Find(CooldownName);
        var slider = cd?.GetComponent<Slider>();
        // Without a slider there is nothing to wait for, so the boost ends now and no id is
        // listed.
        if (cd == null || slider == null)
        {
            end?.Invoke();
            CooldownOver?.Invoke(button);
            return (0, 0);
        }
        // The slider's maximum is also the duration in seconds: a maximum of 30 falls from 30 to 0
        // in 30 seconds.
        float max = slider.maxValue;
        slider.value = max;
        cd.gameObject.SetActive(true);
        var marker = cd.Find(MarkerName);
        // Declared before they are assigned so that each completion callback can read its own
        // tween's id.
        TweenHandle? bar = null, mark = null;
        bar = Tween.Value(cd.gameObject, max, 0, max, v => slider.value = v).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The boost's effect ends before the cooldown child is hidden, and CooldownOver comes
            // last, so its listeners already find the button ready.
            end?.Invoke();
            buttonCDs.Remove(bar!.id);
            cd.gameObject.SetActive(false);
            CooldownOver?.Invoke(button);
        });
        // The marker makes one full turn in the time the slider takes to empty. The tween runs
        // even without a marker.
        mark = Tween.Value(cd.gameObject, 360, 0, max, v => { if (marker != null) marker.localEulerAngles = new Vector3(0, 0, v); })
            .SetEase(Ease.Linear).OnComplete(() =>
            {
                buttonCDs.Remove(mark!.id);
                if (marker != null) marker.localEulerAngles = Vector3.Zero;
            });
        buttonCDs.Add(bar.id);
        buttonCDs.Add(mark.id);
        return (bar.id, mark.id);
    }

    public void rotationCooldownStart(GameObject button) => (rotateId, rotateIdBar) = Cooldown(button, "PositiveHit-002", rotationCooldownEnd);
    public void guideCooldownStart(GameObject button) => (guideId, guideIdBar) = Cooldown(button, "PositiveHit-002", guideCooldownEnd);
    public void sortCooldownStart(GameObject button) => (sortId, sortIdBar) = Cooldown(button, "PositiveHit-002", sortCooldownEnd);
    /// <summary>
    /// Auto-fit and sweep act once and leave nothing to undo, so they pass no end action.
    /// </summary>
    public void autoFitCooldownStart(GameObject button) => (autoFitId, autoFitIdBar) = Cooldown(button, "small-bonus", null);
    public void sweepCooldownStart(GameObject button) => (sweepId, sweepIdBar) = Cooldown(button, "PositiveHit-002", null);

    // ---------------------------------------------------------------- rotate

    public void activateRotateBoost(GameObject button)
    {
        // A separate pass, so that all pieces are locked before rotateBoostActivated runs on the
        // first.
        foreach (var go in puzzlePieces) if (PuzzlePiece.Of(go) is { } p) p.RotationLocked = true;
        var handled = new HashSet<int>();
        foreach (var go in puzzlePieces)
        {
            var p = PuzzlePiece.Of(go);
            // A joined group is handled once, through its first piece: if that call returns 2,
            // later pieces of group 2 are skipped. Group 0 means not joined, so those pieces are
            // handled singly.
            if (p == null || (p.MyGroupNumber != 0 && handled.Contains(p.MyGroupNumber))) continue;
            int g = p.rotateBoostActivated();
            if (g != 0) handled.Add(g);
        }
    }

    public void rotationCooldownEnd()
    {
        // After a win the pieces stay locked, so the finished picture is not disturbed.
        if (puzzleIsComplete) return;
        foreach (var go in puzzlePieces)
            if (PuzzlePiece.Of(go) is { } p)
            {
                p.RotationLocked = false;
                p.rotationBoostExpired();
            }
    }

    // ---------------------------------------------------------------- guide

    void GuideAlpha(float a)
    {
        if (guideBG != null) guideBG.color = guideBG.color.WithAlpha(a);
        if (guide == null) return;
        // the backdrop (child 0) and the picture (child 1): interface images, or quads drawn under the pieces
        for (int i = 0; i < Math.Min(2, guide.transform.childCount); i++)
        {
            var child = guide.transform.GetChild(i);
            // The picture is reset to white so it shows in its own colours, while the backdrop
            // keeps its tint; only the alpha follows the fade.
            if (child.GetComponent<IGraphicColor>() is { } g) g.color = (i == 1 ? Color.White : g.color).WithAlpha(a);
            else if (child.GetComponent<Storybook.Platform.Rendering.Renderer>() is { } r) r.color = (i == 1 ? Color.White : r.color).WithAlpha(a);
        }
    }

    public void activateGuideBoost(GameObject button)
    {
        if (guide == null) return;
        guide.SetActive(true);
        Tween.Value(guide, 0, 0.7843f, 0.5f, GuideAlpha).SetEase(Ease.Linear);
    }

    public void guideCooldownEnd()
    {
        // Once the puzzle is complete the guide is left to Award, which hides it after the
        // solution picture fades.
        if (puzzleIsComplete || guide == null) return;
        Tween.Value(guide, 0.5882f, 0, 1, GuideAlpha).SetEase(Ease.Linear).OnComplete(() => guide.SetActive(false));
    }

    // ---------------------------------------------------------------- sort

    public void activateSortBoost(GameObject button)
    {
        var at = button != null ? button.transform.position : Vector3.Zero;
        // the button is an interface object: its place on the board is its canvas place from the centre
        var target = BoardPlaceOf(button, at);
        foreach (var go in puzzlePieces)
        {
            var p = PuzzlePiece.Of(go);
            // A count of 4 means an interior piece with nothing joined yet. Inactive pieces are
            // skipped so that a piece already put away keeps its saved position.
            if (p == null || p.NeighborCount != 4 || !go.activeSelf) continue;
            p.PrevPosition = go.transform.position;
            Tween.Cancel(go);
            // The piece is hidden on arrival only if the sort still holds it; one returned within
            // the quarter second must stay visible.
            Tween.Move(go, new Vector3(target.X, target.Y, go.transform.position.Z), 0.25f).SetEase(Ease.Linear)
                .OnComplete(() => { if (sortBoostActive && sortedPieces.Contains(go)) go.SetActive(false); });
            sortedPieces.Add(go);
        }
        sortBoostActive = true;
    }

    /// <summary>Where an interface object lies on the board (board units are canvas units from the canvas centre).</summary>
    public Func<GameObject?, Vector3, Vector3> BoardPlaceOf = (_, at) => at;

    public void sortCooldownEnd()
    {
        // When the border is already connected, checkAllEdgeConnected has returned the pieces
        // itself.
        if (!edgeConnected) returnSortPieces();
    }

    public void returnSortPieces()
    {
        sortBoostActive = false;
        foreach (var go in sortedPieces)
        {
            var p = PuzzlePiece.Of(go);
            // Shown before the move starts, so the piece is seen travelling back to its saved
            // position.
            go.SetActive(true);
            if (p == null) continue;
            Tween.Cancel(go);
            Tween.Move(go, p.PrevPosition, 0.5f).SetEase(Ease.Linear);
        }
        sortedPieces.Clear();
    }

    // ---------------------------------------------------------------- auto-fit

    public void activateAutoFitBoost(GameObject button)
    {
        if (puzzlePieces.Count == 0) return;
        // During a sort the loose interior pieces are put away, so only edge pieces are tried, and
        // only against other edges.
        if (sortBoostActive)
        {
            if (edgePieces.Count == 0) return;
            var pick = PuzzlePiece.Of(edgePieces[JigsawRandom.Range(0, edgePieces.Count)]);
            bool fitted = pick != null && pick.NeighborCount > 0 && pick.autoFitEdgeOnly();
            // If the random pick fails, the edge pieces are tried in order until one fits, so one
            // use makes at most one successful fit. The copy keeps the loop valid should a fit
            // change the list.
            if (!fitted)
                foreach (var go in edgePieces.ToArray())
                    if (PuzzlePiece.Of(go) is { } p && p.NeighborCount > 0 && p.autoFitEdgeOnly()) break;
            // Closing the border here also ends the sort and brings the interior pieces back.
            checkAllEdgeConnected();
            return;
        }
        if (activeList.Count == 0) return;
        var chosen = PuzzlePiece.Of(activeList[JigsawRandom.Range(0, activeList.Count)]);
        bool done = chosen != null && chosen.NeighborCount > 0 && chosen.autoFitAll();
        // when the random piece cannot be fitted, the others are tried in order, as the edge mode does
        if (!done)
            foreach (var go in activeList.ToArray())
                if (PuzzlePiece.Of(go) is { } p && p != chosen && p.NeighborCount > 0 && p.autoFitAll()) break;
        if (!edgeConnected) checkAllEdgeConnected();
        // This fit may have been the last one, so the finished pieces are dropped from activeList
        // and the win starts if none remain.
        checkIfPuzzleComplete();
    }

    // ---------------------------------------------------------------- sweep

    public void activateSweepBoost(GameObject button)
    {
        var columns = new JigsawRules.SweepColumns();
        float left = LeftX, right = RightX;
        foreach (var go in puzzlePieces)
        {
            var p = PuzzlePiece.Of(go);
            // Only loose pieces are swept; joined groups stay where the player built them.
            if (p == null || p.MyGroupNumber != 0) continue;
            // A piece put away by the sort gets a new return position instead of a move, so it
            // comes back in its swept column when the sort ends.
            if (sortBoostActive && p.NeighborCount == 4 && sortedPieces.Contains(go))
            {
                p.PrevPosition = columns.Place(p.PrevPosition, left, right);
                continue;
            }
            var to = columns.Place(go.transform.position, left, right);
            Tween.Cancel(go);
            Tween.Move(go, to, 0.25f).SetEase(Ease.Linear);
            p.BringToFront();
        }
    }
}

/*
 * Runs a round from the start of the clock to the end of the award. TimerSwitch says whether play
 * is on: pausing and timing out clear it, bank the clock and hide the board, and resuming reverses
 * that. A win goes through PuzzleComplete, displayImage and winPanelControl on delayed calls,
 * ending at the click-to-continue prompt. The award is a second chain that begins with a separate
 * call to displaySolution, passes through displayMultipliers to the Award coroutine, and closes
 * with displayScoreWindow raising AwardsDone.
 */
using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Jigsaw;

/// <summary>The count-down, the time-out with its extra time, pause, help, retry and return, and the win sequence.</summary>
public sealed partial class JigSawManager
{
    public const string ProgressScene = "Progress";
    /// <summary>
    /// The clock stops when less than one second is left, so with 0.9 remaining it resumes at 61.9,
    /// shows 01:01 and gives about a minute of play.
    /// </summary>
    public const float ExtraTime = 61;

    public GameTimerDecrement? gameTimer;
    /// <summary>
    /// It stays set after a win, which is why CanBoost and togglePause also test puzzleIsComplete.
    /// </summary>
    public bool TimerSwitch;
    public GameObject? greyBack, blockerImage, pauseScreen, timesUpScreen, timesUpDeclined, clickToContinue;
    public Image? finalSolutionImage;
    public GameObject? myPointDisplay;
    public Text? totalPointsText;
    public int totalPointsInt;
    public int puzzlePiecePoints = 500;

    /// <summary>Raised when the puzzle is complete, and when the award is over (the end card's moment).</summary>
    public event Action? Completed, AwardsDone;

    /// <summary>Raised when the count-down runs out.</summary>
    public event Action? TimedOut;

    public void initTimer()
    {
        // Set before the null check, so a board without a clock can still be played.
        TimerSwitch = true;
        if (gameTimer == null) return;
        // The order matters: initTimer clears the extra time and prepares the stopwatch, then
        // startTimer clears the banked pauses and starts checking.
        gameTimer.initTimer(puzzlePieces.Count);
        gameTimer.startTimer();
    }

    public void timesUp()
    {
        TimerSwitch = false;
        // Adds the stopwatch reading to the banked time, because resuming resets the stopwatch and
        // the time played would otherwise be lost.
        gameTimer?.pauseTimer();
        puzzleMaster?.SetActive(false);
        AudioManager.Play("outoftime");
        timesUpScreen?.SetActive(true);
        greyBack?.SetActive(true);
        timesUpDeclined?.SetActive(true);
        TimedOut?.Invoke();
    }

    public void onUseBoost()
    {
        greyBack?.SetActive(false);
        TimerSwitch = true;
        if (gameTimer != null)
        {
            // Added before the resume, which checks the clock at once and would time out again
            // without it.
            gameTimer.addedTime += ExtraTime;
            gameTimer.resumeTimer();
        }
        puzzleMaster?.SetActive(true);
    }

    public void onTimeOutDecline() => timesUpDeclined?.SetActive(true);

    public void OnSelectPause(GameObject? pauseButton)
    {
        AudioManager.Play("HardButtonClick");
        togglePause(pauseButton, true);
    }

    public void togglePause(GameObject? pauseButton, bool pauseMusic)
    {
        if (puzzleIsComplete) return;
        var picture = pauseButton?.GetComponent<Image>();
        var first = pauseButton != null && pauseButton.transform.childCount > 0 ? pauseButton.transform.GetChild(0).gameObject : null;
        if (TimerSwitch)
        {
            TimerSwitch = false;
            gameTimer?.pauseTimer();
            puzzleMaster?.SetActive(false);
            guide?.SetActive(false);
            if (pauseMusic) AudioManager.PauseAll();
            // Cooldowns stand still during a pause, so waiting on the pause screen does not make a
            // boost ready sooner.
            foreach (var id in buttonCDs) Tween.Pause(id);
            if (picture != null) picture.enabled = false;
            first?.SetActive(true);
            greyBack?.SetActive(true);
        }
        else
        {
            TimerSwitch = true;
            gameTimer?.resumeTimer();
            puzzleMaster?.SetActive(true);
            if (pauseMusic) AudioManager.ResumeAll();
            foreach (var id in buttonCDs) Tween.Resume(id);
            if (picture != null) picture.enabled = true;
            first?.SetActive(false);
            pauseScreen?.SetActive(false);
            greyBack?.SetActive(false);
        }
    }

    public void helpScreen()
    {
        AudioManager.Play("dialogBounceIn");
        greyBack?.SetActive(true);
    }

    public void closeHelp()
    {
        AudioManager.Play("JellyButtonClick");
        greyBack?.SetActive(false);
    }

    public void retryLevel()
    {
        AudioManager.Play("JellyButtonClick");
        // These values are static and survive a scene load, so they are reset before the board is
        // loaded again.
        PuzzlePiece.timeOutResetValue();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void returnToProgress()
    {
        PuzzlePiece.timeOutResetValue();
        AudioManager.Play("JellyButtonClick");
        // With no window to fade, the scene is loaded directly.
        if (fadeWindow == null) { SceneManager.LoadScene(ProgressScene); return; }
        fadeWindow.gameObject.SetActive(true);
        // Starting the board turned this off; turning it on again lets the window catch clicks
        // during the half-second fade.
        fadeWindow.raycastTarget = true;
        Tween.Alpha(fadeWindow, 1, 0.5f).OnComplete(() => SceneManager.LoadScene(ProgressScene));
    }

    public void nextBtn() => AudioManager.Play("JellyButtonClick");

    public void inviteSingleFriend(GameObject? btn) => AudioManager.Play("HardButtonClick");

    public void toggleFullScreen() => Screen.fullScreen = !Screen.fullScreen;

    public void fadeCameraOut()
    {
        if (fadeWindow == null) return;
        fadeWindow.gameObject.SetActive(true);
        Tween.Alpha(fadeWindow, 1, 0.5f);
    }

    // ---------------------------------------------------------------- win

    void PuzzleComplete()
    {
        // Set first, since it blocks a second completion, pausing and further boosts during the
        // win sequence.
        puzzleIsComplete = true;
        blockerImage?.SetActive(true);
        gameTimer?.pauseTimer();
        Invoke(nameof(displayImage), 0.5f);
        Completed?.Invoke();
    }

    public void displayImage()
    {
        if (puzzlePieces.Count == 0 || puzzleMaster == null) return;
        var first = puzzlePieces[0];
        // The other pieces are hung under the first with their world places kept, so turning and
        // moving that one piece carries the whole picture.
        first.transform.SetParent(puzzleMaster.transform, true);
        foreach (var go in puzzlePieces)
            if (go != first) go.transform.SetParent(first.transform, true);
        // Done after the parenting, so the whole picture turns upright with the first piece before
        // sliding to its solved place.
        PuzzlePiece.Of(first)?.SetAngle(0);
        Tween.Cancel(first);
        Tween.Move(first, PuzzlePiece.Of(first)!.startPos, 0.5f).SetEase(Ease.Linear);
        // The slide takes 0.5 seconds, which leaves the finished picture in view for 2 seconds
        // before the prompt.
        Invoke(nameof(winPanelControl), 2.5f);
    }

    public void winPanelControl() => clickToContinue?.SetActive(true);

    public void onClickToContinue()
    {
        // Acts only while the prompt is showing, so a repeated click does nothing.
        if (clickToContinue == null || !clickToContinue.activeSelf) return;
        AudioManager.Stop("GameBgMusic", 0.75f);
        clickToContinue.SetActive(false);
    }

    /// <summary>
    /// Lets the solution run once per board; a second run would award the points again.
    /// </summary>
    bool solutionShown;

    public void displaySolution()
    {
        if (finalSolutionImage == null || solutionShown || !puzzleIsComplete) return;
        solutionShown = true;
        finalSolutionImage.gameObject.SetActive(true);
        finalSolutionImage.color = finalSolutionImage.color.WithAlpha(0);
        // The pieces fade in one second while the solution picture takes two to appear over them.
        foreach (var go in puzzlePieces) FadePiece(go, 1);
        Tween.Alpha(finalSolutionImage, 1, 2).OnComplete(() => Invoke(nameof(displayMultipliers), 0.55f));
    }

    static void FadePiece(GameObject piece, float seconds)
    {
        var image = piece.transform.Find(PuzzlePiece.ImageName)?.gameObject;
        if (image != null) Tween.Alpha(image, 0, seconds);
    }

    public void displayMultipliers() => StartCoroutine(Award());

    IEnumerator Award()
    {
        if (finalSolutionImage != null)
            Tween.Alpha(finalSolutionImage, 0, 0.25f).OnComplete(() => guide?.SetActive(false));
        int n = puzzlePieces.Count;
        // Shuffles the award order by moving a random piece to the end n times. From A, B, C with
        // index 0 the list becomes B, C, A. Adding before removing keeps the index valid, and the
        // count ends each round at n.
        for (int i = 0; i < n; i++)
        {
            int at = JigsawRandom.Range(0, n);
            puzzlePieces.Add(puzzlePieces[at]);
            puzzlePieces.RemoveAt(at);
        }
        float t = 0.2f;
        int k = 0;
        yield return Wait.Seconds(0.2f);
        int labels = myPointDisplay?.transform.childCount ?? 0;
        // The loop spans many frames, so it walks a copy rather than the live list.
        foreach (var piece in puzzlePieces.ToArray())
        {
            // The labels are reused in turn and the last child is left out: with 5 children k runs
            // 0, 1, 2, 3 and then 0 again.
            if (k >= labels - 1) k = 0;
            AudioManager.Play("PuzzlePieceAward");
            // Added before the label is shown, because playPointDisplay writes the new total.
            totalPointsInt += puzzlePiecePoints;
            if (labels > 1) playPointDisplay(k, PuzzlePiece.Of(piece)?.startPos ?? piece.transform.position);
            else if (totalPointsText != null) totalPointsText.text = totalPointsInt.ToString();
            k++;
            FadePiece(piece, 0.015f);
            AwardWaits.Add(t);
            yield return Wait.Seconds(t);
            // Each wait is worked out from the one before, starting at 0.2 seconds.
            t = JigsawRules.NextAwardWait(t);
        }
        yield return Wait.Seconds(0.5f);
        AudioManager.Play("gameover");
        displayScoreWindow();
    }

    /// <summary>The waits of the last award, in order (what the child saw as the labels' rhythm).</summary>
    public readonly List<float> AwardWaits = new();

    public void playPointDisplay(int k, Vector3 p)
    {
        if (myPointDisplay == null || k < 0 || k >= myPointDisplay.transform.childCount) return;
        var label = myPointDisplay.transform.GetChild(k).gameObject;
        var text = label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>(true);
        // A reused label may still be rising from its last turn, and the old move would fight the
        // new one.
        Tween.Cancel(label);
        label.transform.localPosition = new Vector3(p.X, p.Y, 0);
        if (text != null)
        {
            // The old fade must go too, or its completion would hide the label during its new
            // turn.
            Tween.Cancel(text.gameObject);
            text.text = "+" + puzzlePiecePoints;
            text.color = Color.White;
        }
        label.SetActive(true);
        if (totalPointsText != null) totalPointsText.text = totalPointsInt.ToString();
        // The label is hidden when its text has faded at 1.2 seconds, so it is seen to rise about
        // 262 of the 350 units.
        Tween.MoveLocalY(label, p.Y + 350, 1.6f).SetEase(Ease.Linear);
        // a label on a badge: the badge fades with its text
        if (label.GetComponent<Image>() is { } badge)
        {
            Tween.Cancel(badge.gameObject);
            badge.color = badge.color.WithAlpha(1);
            Tween.Alpha(badge, 0, 1.2f);
        }
        if (text != null)
            Tween.Alpha(text, 0, 1.2f).OnComplete(() =>
            {
                label.SetActive(false);
                // The fade leaves the text transparent, so its colour is restored for the next
                // use.
                text.color = Color.White;
            });
    }

    public void displayScoreWindow()
    {
        greyBack?.SetActive(true);
        AwardsDone?.Invoke();
    }
}

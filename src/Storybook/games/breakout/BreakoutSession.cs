using System.Numerics;
using System.Collections;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Shell;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// Ties the brick breaker to the game kit's flow: the start panel's button opens the board (verse, play button),
/// the start object begins play, pausing stops time and the clock, Space or Enter presses the button on the field,
/// and a won or lost game hands over to the verse reveal and then the end card.
/// </summary>
public sealed class BreakoutSession : Component
{
    public GameFlow? flow;
    public GameManager? manager;
    public BreakoutPlayButton? playButton;
    public ClickToStartBreakOutGame? startObject;
    public GameTimer? clock;
    /// <summary>The panels' buttons the keys press: start, play on, and back to the game from the help.</summary>
    public Button? startButton, resumeButton, helpResumeButton;
    /// <summary>What the end card's play-again button does.</summary>
    public Action? playAgain;
    /// <summary>Seconds between the end of play and the verse reveal, for the last block's flight and the sound.</summary>
    public float revealDelay = 1.5f;
    /// <summary>How far up the field the verse card moves for the reveal.</summary>
    public float verseLift = 9f;

    float scaleBeforePause = 1f;
    bool ended;

    protected override void Start()
    {
        SlowDown.Held = () => flow != null && flow.IsPaused;
        if (flow != null)
        {
            flow.onPause.AddListener(Pause);
            flow.onHelp.AddListener(Pause);
            flow.onResume.AddListener(Resume);
            flow.onHelpClosed.AddListener(Resume);
        }
        if (manager != null) manager.Ended += won => { if (!ended) { ended = true; StartCoroutine(Close()); } };
    }

    protected override void Update()
    {
        if (flow == null || manager == null) return;
        // the start object was pressed: play is on
        if (flow.phase == GamePhase.Opening && manager.currentState == GameState.Playing) flow.Play();
        if (!(Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) return;
        // the keys press what a child would tap next
        switch (flow.phase)
        {
            case GamePhase.Ready: if (flow.startPanel != null && flow.startPanel.activeInHierarchy) Press(startButton, flow.Begin); break;
            case GamePhase.Paused: Press(resumeButton, flow.Resume); break;
            case GamePhase.Help: Press(helpResumeButton, flow.CloseHelp); break;
            case GamePhase.Ended: if (playAgain != null && KeyPress.Claim()) { playAgain(); playAgain = null; } break;
            case GamePhase.Opening:
                // the press that began the opening (Start! pressed by its own key handler) presses nothing more
                if (!KeyPress.Claim()) break;
                // as a click would: the button's own "OnClick" and its press sound
                if (playButton != null && !playButton.IsDestroyed) playButton.SendMessage("OnClick", requireReceiver: false);
                else if (startObject != null && !startObject.IsDestroyed && startObject.gameObject.activeInHierarchy)
                    startObject.SendMessage("OnClick", requireReceiver: false);
                break;
        }
    }

    /// <summary>Presses a panel's button as a click would (its sound and its action), or does its action.</summary>
    static void Press(Button? button, Action otherwise)
    {
        if (button != null && button.isActiveAndEnabled) KeyPress.Press(button);
        else if (KeyPress.Claim()) otherwise();
    }

    void Pause()
    {
        scaleBeforePause = Time.timeScale > 0 ? Time.timeScale : scaleBeforePause;
        Time.timeScale = 0;
        clock?.stopTimer();
    }

    void Resume()
    {
        Time.timeScale = scaleBeforePause;
        if (manager?.currentState == GameState.Playing) clock?.startTimer();
    }

    /// <summary>Leaving from the pause panel or with the back key: time runs again, so the fade out can run.</summary>
    public void Unfreeze() => Time.timeScale = 1;

    IEnumerator Close()
    {
        yield return Wait.RealSeconds(revealDelay);
        flow?.Finish();
        Time.timeScale = 1;
        // the verse goes up where the blocks were, so the end card leaves it in sight
        foreach (var go in new[] { manager?.wordsObject, manager?.referenceObject })
            if (go != null) Tween.Move(go, go.transform.position + new Vector3(0, 0, verseLift), 0.6f).SetEase(Ease.InOutQuad);
        manager?.RevealVerse();
    }

    protected override void OnDestroy()
    {
        SlowDown.Held = null;
        Time.timeScale = 1;
    }
}

using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Kit;

/// <summary>Where a game is in its life: from the start panel to the end card.</summary>
public enum GamePhase { Ready, Opening, Playing, Paused, Help, Closing, Ended }

/// <summary>
/// The one flow every game shares: started from its start panel, an opening, play, paused and help (help once per
/// game), a closing and the end card. The game's own components call <see cref="Begin"/>, <see cref="Play"/>,
/// <see cref="Finish"/> and <see cref="ShowEnd"/> at their moments; the kit's panels and buttons call the rest.
/// Pausing and the back key work in every phase of play, the opening included.
/// </summary>
public sealed class GameFlow : Component
{
    public GamePhase phase = GamePhase.Ready;

    /// <summary>The panels the flow shows and hides (the kit's builder fills them).</summary>
    public GameObject? startPanel, pausePanel, helpPanel, endCard;

    /// <summary>The controls shown during play (pause, help, the game's own); off before play and at the closing.</summary>
    public GameObject? chrome;

    /// <summary>Whether the help panel was opened in this game (it opens once per game).</summary>
    public bool helpShown;

    /// <summary>Raised as each moment comes; the game and its Part's components listen.</summary>
    public readonly UiEvent onBegin = new(), onPlay = new(), onPause = new(), onResume = new(), onHelp = new(), onHelpClosed = new(),
        onFinish = new(), onEnd = new();

    GamePhase beforePause;

    public static GameFlow? Current => GameObject.FindObjectOfType<GameFlow>();

    public bool IsPlaying => phase is GamePhase.Opening or GamePhase.Playing;
    public bool IsPaused => phase is GamePhase.Paused or GamePhase.Help;

    /// <summary>The start panel's button: the opening begins.</summary>
    public void Begin()
    {
        if (phase != GamePhase.Ready) return;
        phase = GamePhase.Opening;
        startPanel?.SetActive(false);
        onBegin.Invoke();
    }

    /// <summary>The opening is over: play (and the clock) begins.</summary>
    public void Play()
    {
        if (phase == GamePhase.Opening) phase = GamePhase.Playing;
        else if (IsPaused && beforePause == GamePhase.Opening) beforePause = GamePhase.Playing;
        else return;
        onPlay.Invoke();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        beforePause = phase;
        phase = GamePhase.Paused;
        Show(pausePanel);
        onPause.Invoke();
    }

    public void Resume()
    {
        if (phase != GamePhase.Paused) return;
        phase = beforePause;
        pausePanel?.SetActive(false);
        onResume.Invoke();
    }

    /// <summary>Opens the help panel, once per game; later presses do nothing.</summary>
    public void Help()
    {
        if (helpShown || !IsPlaying) return;
        helpShown = true;
        beforePause = phase;
        phase = GamePhase.Help;
        Show(helpPanel);
        onHelp.Invoke();
    }

    public void CloseHelp()
    {
        if (phase != GamePhase.Help) return;
        phase = beforePause;
        helpPanel?.SetActive(false);
        onHelpClosed.Invoke();
    }

    /// <summary>
    /// Play is over (the last word found, the last brick broken): no more pausing, the closing runs. The controls
    /// fade out as a whole unless the game fades them itself (<paramref name="fadeChrome"/> false).
    /// </summary>
    public void Finish(bool fadeChrome = true)
    {
        if (phase is GamePhase.Closing or GamePhase.Ended or GamePhase.Ready) return;
        if (phase == GamePhase.Help) helpPanel?.SetActive(false);
        if (phase == GamePhase.Paused) pausePanel?.SetActive(false);
        phase = GamePhase.Closing;
        if (fadeChrome) FadeChrome();
        onFinish.Invoke();
    }

    /// <summary>Fades the controls of play out together and then takes them away.</summary>
    public void FadeChrome(float seconds = 0.25f)
    {
        if (chrome == null || !chrome.activeSelf) return;
        var group = chrome.GetComponent<CanvasGroup>() ?? chrome.AddComponent<CanvasGroup>();
        var go = chrome;
        Tween.Value(go, group.alpha, 0f, seconds, a => group.alpha = a).SetEase(Ease.OutExpo).OnComplete(() => go.SetActive(false));
    }

    /// <summary>The closing is over: the end card comes.</summary>
    public void ShowEnd()
    {
        if (phase == GamePhase.Ended) return;
        phase = GamePhase.Ended;
        chrome?.SetActive(false);
        Show(endCard);
        onEnd.Invoke();
    }

    // In play the arrows and Enter belong to the game; on its panels they move between the buttons.
    protected override void Update()
    {
        if (KeyNavigation.Current is { } keys) keys.held = IsPlaying;
    }

    protected override void OnDestroy()
    {
        if (KeyNavigation.Current is { } keys) keys.held = false;
    }

    /// <summary>
    /// The program went away (its window lost focus or was hidden): play pauses on the pause panel, and stays so
    /// when the program comes back, until the child presses to play on.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
    }

    /// <summary>
    /// The back key: the help panel closes first; during play the game pauses; otherwise (paused, before the start,
    /// at the end) it leaves. Returns false when it is the scene's turn to leave.
    /// </summary>
    public bool Back()
    {
        if (phase == GamePhase.Help) { CloseHelp(); return true; }
        if (IsPlaying) { Pause(); return true; }
        return false;
    }

    static void Show(GameObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        // a game may stop time while a panel is up: the panel still grows in
        Tween.PopUp(panel).SetRealTime();
    }
}

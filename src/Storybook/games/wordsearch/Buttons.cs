using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Games.WordSearchGame;

/// <summary>The hint button: a press on it asks "MANAGER" for a hint (the manager decides whether one is due).</summary>
public sealed class HintButton : Component, IPointerDownHandler
{
    public GameObject? MANAGER;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnPointerDown(PointerEventData e) => MANAGER?.SendMessage("activateHint", requireReceiver: false);
}

/// <summary>
/// The word search's part of one moment of the game flow. The kit's buttons (and the back key) move the flow; each
/// of these does, at its moment, what its button does in the word search: the named messages and the cameras.
/// </summary>
public abstract class FlowButton : Component
{
    public GameObject? MANAGER;

    protected GameFlow? Flow { get; private set; }

    protected override void Start()
    {
        MANAGER = GameObject.Find("MANAGER");
        Flow = GameFlow.Current;
        if (Flow != null) Listen(Flow);
    }

    protected abstract void Listen(GameFlow flow);

    /// <summary>The button's press: the flow moves, and this component follows through its listener.</summary>
    public abstract void OnClick();

    /// <summary>Switches a camera off, telling whether it was on.</summary>
    protected static bool CameraOff(GameObject? go)
    {
        var cam = go?.GetComponent<Camera>();
        bool was = cam is { enabled: true };
        if (cam != null) cam.enabled = false;
        return was;
    }

    protected static void CameraOn(GameObject? go, bool on)
    {
        if (on && go?.GetComponent<Camera>() is { } cam) cam.enabled = true;
    }

    /// <summary>The clock goes on only once the letters are all in (a pause in the opening does not start it).</summary>
    protected void StartClockIfPlaying(bool requireReceiver = false)
    {
        if (Flow is not { phase: GamePhase.Playing }) return;
        MANAGER?.SendMessage("startTimer", requireReceiver: requireReceiver);
    }
}

/// <summary>The start panel's button: starts the opening and takes the panel away.</summary>
public sealed class StartButton : FlowButton
{
    protected override void Listen(GameFlow flow) => flow.onBegin.AddListener(Begun);

    public override void OnClick() => Flow?.Begin();

    void Begun()
    {
        var b = GetComponent<Button>();
        if (b != null) b.enabled = false;
        MANAGER?.SendMessage("startWordSearch", requireReceiver: false);
        MANAGER?.SendMessage("SetWordBankColor", requireReceiver: false);
        if (Flow?.startPanel is { } panel) GameObject.Destroy(panel);
    }
}

/// <summary>Opens the pause panel (the flow does), stops the clock and switches the board's camera off.</summary>
public sealed class PauseButton : FlowButton
{
    public GameObject? resumeButton;
    public GameObject? Camera;

    /// <summary>Whether the camera was on when the game paused (during the opening it may not be yet).</summary>
    public bool cameraWasOn;

    protected override void Listen(GameFlow flow) => flow.onPause.AddListener(Paused);

    public override void OnClick() => Flow?.Pause();

    void Paused()
    {
        MANAGER?.SendMessage("stopTimer", requireReceiver: false);
        cameraWasOn = CameraOff(Camera);
    }
}

/// <summary>The pause panel's resume button.</summary>
public sealed class PauseScreen : FlowButton
{
    public GameObject? pauseButton;
    public GameObject? camera1;

    protected override void Listen(GameFlow flow) => flow.onResume.AddListener(Resumed);

    public override void OnClick() => Flow?.Resume();

    void Resumed()
    {
        StartClockIfPlaying();
        CameraOn(camera1, pauseButton?.GetComponent<PauseButton>()?.cameraWasOn ?? true);
    }
}

/// <summary>Opens the help panel, once per game.</summary>
public sealed class HelpButtonWordSearch : FlowButton
{
    public GameObject? Instructions;
    public GameObject? Camera;
    public bool isClicked;
    public bool cameraWasOn;

    protected override void Listen(GameFlow flow) => flow.onHelp.AddListener(Opened);

    public override void OnClick()
    {
        if (!isClicked) Flow?.Help();
    }

    void Opened()
    {
        cameraWasOn = CameraOff(Camera);
        MANAGER?.SendMessage("stopTimer");
        isClicked = true;
    }
}

/// <summary>The help panel's resume button.</summary>
public sealed class HelpResumeButtonWordSearch : FlowButton
{
    public GameObject? Camera;
    public GameObject? helpButton;

    protected override void Listen(GameFlow flow) => flow.onHelpClosed.AddListener(Closed);

    public override void OnClick() => Flow?.CloseHelp();

    void Closed()
    {
        StartClockIfPlaying(requireReceiver: true);
        CameraOn(Camera, helpButton?.GetComponent<HelpButtonWordSearch>()?.cameraWasOn ?? true);
    }
}

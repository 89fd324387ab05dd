using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Games.WordSearchGame;

/// <summary>The hint button: a press on it asks "MANAGER" for a hint (the manager decides whether one is due).</summary>
public sealed class HintButton : Component, IPointerDownHandler
{
    public GameObject? MANAGER;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnPointerDown(PointerEventData e) => MANAGER?.SendMessage("activateHint", requireReceiver: false);
}

/// <summary>The start panel's button: starts the opening and takes the panel away.</summary>
public sealed class StartButton : Component
{
    public GameObject? MANAGER;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        var b = GetComponent<Button>();
        if (b != null) b.enabled = false;
        MANAGER?.SendMessage("startWordSearch", requireReceiver: false);
        MANAGER?.SendMessage("SetWordBankColor", requireReceiver: false);
        if (transform.parent != null) GameObject.Destroy(transform.parent.gameObject);
    }
}

/// <summary>Opens the pause panel and stops the clock.</summary>
public sealed class PauseButton : Component
{
    public GameObject? MANAGER;
    public GameObject? resumeButton;
    public GameObject? Camera;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        resumeButton?.transform.parent?.gameObject.SetActive(true);
        MANAGER?.SendMessage("stopTimer", requireReceiver: false);
        WordSearch.SetCameraOn(Camera, false);
    }
}

/// <summary>The pause panel's resume button.</summary>
public sealed class PauseScreen : Component
{
    public GameObject? MANAGER;
    public GameObject? pauseButton;
    public GameObject? camera1;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        transform.parent?.gameObject.SetActive(false);
        MANAGER?.SendMessage("startTimer", requireReceiver: false);
        WordSearch.SetCameraOn(camera1, true);
    }
}

/// <summary>Opens the help panel, once per game.</summary>
public sealed class HelpButtonWordSearch : Component
{
    public GameObject? MANAGER;
    public GameObject? Instructions;
    public GameObject? Camera;
    public bool isClicked;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        if (isClicked) return;
        if (Instructions != null)
        {
            Instructions.SetActive(true);
            PopUp(Instructions);
        }
        WordSearch.SetCameraOn(Camera, false);
        MANAGER?.SendMessage("stopTimer");
        isClicked = true;
    }

    /// <summary>Grows an object from nothing on x and y to its set scale.</summary>
    internal static void PopUp(GameObject go)
    {
        var set = go.transform.localScale;
        go.transform.localScale = new Vector3(0, 0, set.Z);
        Tween.Scale(go, set, 0.75f).SetEase(Ease.OutBack);
    }
}

/// <summary>The help panel's resume button.</summary>
public sealed class HelpResumeButtonWordSearch : Component
{
    public GameObject? MANAGER;
    public GameObject? Camera;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        MANAGER?.SendMessage("startTimer");
        transform.parent?.gameObject.SetActive(false);
        WordSearch.SetCameraOn(Camera, true);
    }
}

using Storybook.Platform;

namespace Storybook.Games.Marble;

/// <summary>The start button: the clock starts, the ball is let go and the start panel goes.</summary>
public sealed class MarbleStartScreen : Component
{
    public GameObject? MANAGER;
    public GameObject? player;

    protected override void Start() => MANAGER = GameObject.Find("MANAGER");

    public void OnClick()
    {
        MANAGER?.SendMessage("startTimer", requireReceiver: false);
        player?.SendMessage("StartGame", requireReceiver: false);
        if (transform.parent != null) GameObject.Destroy(transform.parent.gameObject);
    }
}

using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// The play button on the board: a click lets the game be started, puts the verse away, shows the status line and
/// lifts the dark cover off the field; then the button and its stand go.
/// </summary>
public sealed class BreakoutPlayButton : Component
{
    public GameObject? wordsObject, referenceObject, feedbackText, fadeObject;
    public GameObject? GameManager;

    protected override void Start() => GameManager = GameObject.Find("GameManager");

    /// <summary>Named message "OnClick" from the camera's <see cref="ObjectClicker"/>.</summary>
    public void OnClick()
    {
        if (GameManager?.GetComponent<GameManager>() is { } manager) manager.canStartGame = true;
        wordsObject?.SetActive(false);
        referenceObject?.SetActive(false);
        feedbackText?.SetActive(true);
        if (fadeObject?.GetComponent<Renderer>() is { } cover) cover.material.color = new Color(0, 0, 0, 0.3f);
        if (transform.parent != null) GameObject.Destroy(transform.parent.gameObject);
        GameObject.Destroy(gameObject);
    }
}

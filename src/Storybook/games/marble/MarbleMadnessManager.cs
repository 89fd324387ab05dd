using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;
using Storybook.Scenes;

namespace Storybook.Games.Marble;

/// <summary>
/// The course's "MANAGER": counts the collected words, in any order, and at the last one stops the ball and the
/// clock and starts the verse reveal and the end screen.
/// </summary>
public sealed class MarbleMadnessManager : Component
{
    public int totalWords;
    public List<string> foundWords = new();
    public Color foundColor = Color.Black;
    public GameObject? GUIWords;
    public GameObject? endGameScreen;
    public GameObject? player;

    Vector3 pausedVelocity;

    protected override void Start() => AudioManager.Play("music");

    public void addWordToList(string word)
    {
        Log.Info($"Marble word: {word}");
        foundWords.Add(word);
        if (foundWords.Count != totalWords) return;
        GUIWords?.SendMessage("endGame");
        endGameScreen?.SendMessage("EndScreen", requireReceiver: false);
        gameObject.SendMessage("stopTimer", requireReceiver: false);
        if (player?.GetComponent<BallControl>() is { } ball) ball.canMove = false;
        AudioManager.Play("win");
    }

    public void backBtn() => SceneManager.LoadScene(TextScanScene.Name);

    /// <summary>The game paused: the ball holds still where it is and the clock stops.</summary>
    public void PauseGame()
    {
        gameObject.SendMessage("stopTimer", requireReceiver: false);
        if (player?.GetComponent<Rigidbody>() is not { } body || body.isKinematic) return;
        pausedVelocity = body.velocity;
        body.isKinematic = true;
    }

    /// <summary>Play goes on from where it was paused.</summary>
    public void ResumeGame()
    {
        if (player?.GetComponent<Rigidbody>() is { isKinematic: true } body)
        {
            body.isKinematic = false;
            body.velocity = pausedVelocity;
        }
        if (foundWords.Count < totalWords) gameObject.SendMessage("startTimer", requireReceiver: false);
    }
}

using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// Runs a brick breaker game on the object named "GameManager": puts the verse's words on the blocks, starts play
/// once the play button and the start object were pressed, counts the balls left, and ends the game as won when
/// every block is gone or as lost with the last ball.
/// </summary>
public sealed class GameManager : Component
{
    public const string DefaultScripture =
        "So God created man in his own image, in the image of God he created him; male and female he created them.";

    public GameObject? FeedbackText;
    public string GameNotStartedText = "", GameCompletedText = "", GameFailedText = "";
    public string SceneName = "";
    public string StartSound = "", FailedSound = "";
    public GameObject? closingPhraseObject;
    public GameObject? backButton;
    public GameState currentState;
    public Block[] allBlocks = Array.Empty<Block>();
    public Ball[] allBalls = Array.Empty<Ball>();
    public GameObject? paddle;
    public GameObject? Ball;
    public bool startGameClicked;
    public bool canStartGame;
    public GameObject? wordsObject, referenceObject;
    public GameObject? BtnStartGame;
    public string ScriptureUsed = DefaultScripture;
    public string[] Words = Array.Empty<string>();
    public int BlockCount = 30;
    public GameObject? Timer;
    public Text? GameTimerText;
    public Text? FinalTimerText;
    public int playerLives = 3;
    public GameObject[] PlayerLivesArray = Array.Empty<GameObject>();
    public GameObject? BallPrefab;
    public Transform? canvasTransform;
    public bool gameOver;

    /// <summary>Raised once when the game ends, with whether it was won (after the state's own effects).</summary>
    public event Action<bool>? Ended;

    protected override void Start()
    {
        AudioManager.Play("music");
        if (ScriptureManager.foundScripture is { } found && !string.IsNullOrEmpty(found.scrip)) ScriptureUsed = found.scrip;
        Time.timeScale = 1f;
        closingPhraseObject?.SetActive(false);
        allBlocks = GameObject.FindObjectsOfType<Block>();
        allBalls = GameObject.FindObjectsOfType<Ball>();
        Ball ??= allBalls.FirstOrDefault()?.gameObject;
        SwitchTo(GameState.NotStarted);
        BreakoutText.Set(closingPhraseObject, ScriptureUsed);
        Words = SplitWords(ScriptureUsed);
        SetScriptureWords();
    }

    /// <summary>The verse's words: split at every single space, so two spaces in a row give an empty word.</summary>
    public static string[] SplitWords(string scripture) => scripture.Split(' ');

    public void SetScriptureWords()
    {
        for (int i = 0; i < BlockCount && i < Words.Length && i < allBlocks.Length; i++)
            BreakoutText.Set(allBlocks[i].gameObject, Words[i]);
    }

    public void DisplayText(string text) => BreakoutText.Set(FeedbackText, text);

    /// <summary>The start object was clicked (named message "setStartGameClicked").</summary>
    public void setStartGameClicked() => startGameClicked = true;

    public void SwitchTo(GameState newState)
    {
        currentState = newState;
        switch (newState)
        {
            case GameState.Playing:
                paddle?.SendMessage("setUsePaddle", true, requireReceiver: false);
                backButton?.SetActive(false);
                AudioManager.Play(StartSound);
                DisplayText("");
                break;
            case GameState.Completed:
                paddle?.SendMessage("setUsePaddle", false, requireReceiver: false);
                backButton?.SetActive(true);
                Log.Info("GREAT JOB!");
                Ball?.SetActive(false);
                // extra balls still bouncing would play on under the verse
                foreach (var b in GameObject.FindObjectsOfType<Ball>()) b.gameObject.SetActive(false);
                DisplayText(GameCompletedText);
                wordsObject?.SetActive(true);
                AudioManager.Play("win");
                SendMessage("StopTimer", requireReceiver: false);
                SetFinalTime();
                StopClock();
                // a win in the same frame as the last ball's loss is still a win
                gameOver = false;
                Ended?.Invoke(true);
                break;
            case GameState.Failed:
                paddle?.SendMessage("setUsePaddle", false, requireReceiver: false);
                backButton?.SetActive(true);
                if (BtnStartGame?.GetComponent<ClickToStartBreakOutGame>() is { } starter) GameObject.Destroy(starter);
                gameOver = true;
                wordsObject?.SetActive(true);
                AudioManager.Play(FailedSound);
                DisplayText(GameFailedText);
                SendMessage("StopTimer", requireReceiver: false);
                StopClock();
                SetFinalTime();
                StopClock();
                Ended?.Invoke(false);
                break;
            default:
                paddle?.SendMessage("setUsePaddle", false, requireReceiver: false);
                backButton?.SetActive(true);
                DisplayText(GameNotStartedText);
                break;
        }
    }

    void SetFinalTime()
    {
        if (FinalTimerText != null) FinalTimerText.text = "Time: " + (GameTimerText?.text ?? "");
    }

    void StopClock() => Timer?.GetComponent<GameTimer>()?.stopTimer();

    protected override void Update()
    {
        switch (currentState)
        {
            case GameState.NotStarted:
                if (!startGameClicked || !canStartGame) return;
                foreach (var b in allBalls)
                    if (!b.IsDestroyed) b.Launch();
                canStartGame = false;
                SwitchTo(GameState.Playing);
                break;
            case GameState.Playing:
                Play();
                break;
        }
    }

    void Play()
    {
        bool blocksLeft = allBlocks.Any(b => !b.BlockIsDestroyed);
        if (GameObject.FindObjectOfType<Ball>() == null)
        {
            playerLives--;
            if (playerLives >= 0 && playerLives < PlayerLivesArray.Length) PlayerLivesArray[playerLives]?.SetActive(false);
            if (playerLives <= 0) SwitchTo(GameState.Failed);
            else if (BallPrefab != null)
            {
                var ball = GameObject.Instantiate(BallPrefab, canvasTransform);
                Ball = ball;
                ball.GetComponent<Ball>()?.Launch();
            }
        }
        if (!blocksLeft) SwitchTo(GameState.Completed);
    }

    /// <summary>
    /// Hands the verse to its reveal: shows the words and the reference and tells the words object whether the game
    /// was won ("breakoutEndGame").
    /// </summary>
    public void RevealVerse()
    {
        wordsObject?.SetActive(true);
        referenceObject?.SetActive(true);
        wordsObject?.SendMessage("breakoutEndGame", !gameOver, requireReceiver: false);
    }

    /// <summary>The end screen's play-again button: a fresh game in <see cref="SceneName"/>.</summary>
    public void Restart()
    {
        DisplayText("");
        SceneManager.LoadScene(SceneName);
    }
}

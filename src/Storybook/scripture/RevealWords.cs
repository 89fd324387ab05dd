/*
 * Plays the closing sequence of a game from one call to endGame, or to breakoutEndGame where the
 * game can be lost. The path is a chain of timed steps: endGame dims the verse, startVO follows
 * after verseDelayTime, and WordSteps restores the words and then runs EndScreenStep and LastStep.
 * Start must have gathered the words before the chain begins. The tweens change only audioVolume,
 * and Update passes that number on to the music each frame.
 */
using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;

namespace Storybook.Scriptures;

/// <summary>
/// The verse at the end of a game, on its words object: the words dim, come back one per frame in full colour, the
/// reference follows, then the end screen, a burst and the play-again button, while the music dips.
/// </summary>
public sealed class RevealWords : Component
{
    public const string MusicCategory = "Music";

    public List<GameObject> wordsToReveal = new();
    /// <summary>
    /// The index of the next word to restore. It only counts up, so once every word is back a
    /// further run goes straight to the reference.
    /// </summary>
    public int wordCount;
    public float verseDelayTime = 2f;
    public float endGameDelayTime = 3f;
    public bool usesEasyFont;
    public Color startColor = Color.Black;
    public Color fadeColor = new(0, 0, 0, 0.35f);
    public GameObject? scriptureReference;
    public bool referenceHasChild;
    public GameObject? endGameScreen;
    public string endGameFunctionName = "";
    public GameObject? particleEffect;
    public string layerForParticle = "";
    public GameObject? playAgainButton;
    /// <summary>
    /// True means the button was hidden beforehand and LastStep must show it; with false, LastStep
    /// does nothing.
    /// </summary>
    public bool playAgainIsDisabled;
    public string victoryFanfareAudio = "";
    public string goodJobAudio = "";
    public float audioVolume = 0.45f;
    /// <summary>
    /// Starts true so that games calling endGame directly get the winning sounds; only
    /// breakoutEndGame changes it.
    /// </summary>
    public bool didWinBreakout = true;

    float musicBefore = 1f;

    /// <summary>
    /// Read in Awake, before the first Update overwrites the volume, so that OnDestroy can put the
    /// earlier value back.
    /// </summary>
    protected override void Awake() => musicBefore = AudioManager.GetCategoryVolume(MusicCategory);

    /// <summary>
    /// A snapshot of the children: words added later are not revealed, and a list assigned earlier
    /// is replaced.
    /// </summary>
    protected override void Start()
    {
        wordsToReveal = transform.Children.Select(t => t.gameObject).ToList();
    }

    /// <summary>
    /// Takes effect from the first frame of the component's life, not just at the end of the game,
    /// so music plays at 0.45 by default during play.
    /// </summary>
    protected override void Update() => AudioManager.SetCategoryVolume(MusicCategory, audioVolume);

    // The dip belongs to this scene: the next scene's music plays at the volume the music had before it.
    protected override void OnDestroy() => AudioManager.SetCategoryVolume(MusicCategory, musicBefore);

    public void endGame()
    {
        Log.Debug("Hit");
        foreach (var w in wordsToReveal) Tween.Color(w, fadeColor, 0.25f);
        if (scriptureReference != null) Tween.Color(scriptureReference, fadeColor, 0.25f);
        if (didWinBreakout && victoryFanfareAudio.Length > 0) AudioManager.Play(victoryFanfareAudio);
        StartCoroutine(AfterSeconds(verseDelayTime, startVO));
    }

    public void breakoutEndGame(bool isWin)
    {
        foreach (var w in wordsToReveal) SetMaterialColor(w, fadeColor);
        if (scriptureReference != null) SetMaterialColor(scriptureReference, fadeColor);
        // Must be set before endGame, which tests it at once for the fanfare.
        didWinBreakout = isWin;
        endGame();
    }

    public void setMusicVolume(float newValue) => audioVolume = newValue;

    void startVO()
    {
        // The verse is read aloud as its words come back; the reveal does not wait for the voice.
        Shell.ReadToMe.FoundVerse();
        StartCoroutine(WordSteps());
        Tween.Value(gameObject, audioVolume, 0.25f, 1f, setMusicVolume);
    }

    IEnumerator WordSteps()
    {
        yield return Wait.NextFrame;
        while (wordCount < wordsToReveal.Count)
        {
            var word = wordsToReveal[wordCount];
            Ui.SetTextColor(word, startColor);
            Tween.Color(word, startColor, 0.25f);
            wordCount++;
            // One word per frame: ten words are back after about a sixth of a second at 60 frames
            // a second.
            yield return Wait.NextFrame;
        }
        if (scriptureReference != null)
        {
            Ui.SetTextColor(scriptureReference, startColor);
            // Hides marks laid over the reference, such as the word search's strike-out, so that
            // it returns clean.
            if (referenceHasChild)
                foreach (Transform child in scriptureReference.transform.Children.ToArray()) child.gameObject.SetActive(false);
            Tween.Color(scriptureReference, startColor, 0.25f);
        }
        yield return Wait.Seconds(endGameDelayTime);
        EndScreenStep();
        yield return Wait.Seconds(1f);
        LastStep();
    }

    void EndScreenStep()
    {
        if (particleEffect != null && endGameScreen != null)
        {
            var p = endGameScreen.transform.position;
            var burst = GameObject.Instantiate(particleEffect, new Vector3(p.X, p.Y, p.Z + 5), Quaternion.Identity);
            int layer = Layers.NameToLayer(layerForParticle);
            // An unknown layer name gives a negative number, and the burst then keeps its
            // template's layer.
            if (layer >= 0) burst.layer = layer;
        }
        // Activated before the message is sent, so that the screen is live when its method runs.
        endGameScreen?.SetActive(true);
        if (didWinBreakout && goodJobAudio.Length > 0) AudioManager.Play(goodJobAudio);
        endGameScreen?.SendMessage(endGameFunctionName);
    }

    void LastStep()
    {
        // Both the button and the music's return to 0.45 depend on this test.
        if (!playAgainIsDisabled || playAgainButton == null) return;
        playAgainButton.SetActive(true);
        Tween.PopUp(playAgainButton);
        Tween.Value(gameObject, audioVolume, 0.45f, 1f, setMusicVolume);
    }

    static void SetMaterialColor(GameObject go, Color c)
    {
        if (go.GetComponent<Renderer>() is { } r) r.material.color = c;
    }


    /// <summary>
    /// Shared with StartGameRevealWords; it does nothing until passed to StartCoroutine.
    /// </summary>
    internal static IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}

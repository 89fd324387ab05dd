/*
 * Runs the opening verse by itself once its object is live, with no call needed from outside.
 * Awake hides the words and the instructions, Start fades the words in dimly, and startGame,
 * startVO and WordSteps then follow by timed coroutines. The words must already be children when
 * Awake runs, since the list is taken there.
 */
using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;

namespace Storybook.Scriptures;

/// <summary>
/// The verse at the start of a game, on its words object: the words appear one after another, then the game's
/// instructions pop up.
/// </summary>
public sealed class StartGameRevealWords : Component
{
    public List<GameObject> wordsToReveal = new();
    public int wordCount;
    public float verseDelayTime = 1f;
    public float startGameDelayTime = 3f;
    public bool usesEasyFont;
    public Color startColor = Color.Black;
    public Color fadeColor = new(0, 0, 0, 0.35f);
    public GameObject? scriptureReference;
    public GameObject? instructions;
    public float audioVolume = 0.45f;

    protected override void Awake()
    {
        instructions?.SetActive(false);
        wordsToReveal = transform.Children.Select(t => t.gameObject).ToList();
        // Alpha 0 keeps the words unseen until Start fades them to the dim colour.
        foreach (var w in wordsToReveal) Ui.SetTextColor(w, new Color(0, 0, 0, 0));
    }

    protected override void Start()
    {
        foreach (var w in wordsToReveal) Tween.Color(w, fadeColor, 0.15f);
        // With a reference, the delay begins only when its fade of 0.25 seconds ends; without one
        // it begins at once.
        if (scriptureReference != null) Tween.Color(scriptureReference, fadeColor, 0.25f).OnComplete(startGame);
        else startGame();
    }

    public void startGame() => StartCoroutine(RevealWords.AfterSeconds(verseDelayTime, startVO));

    public void startVO()
    {
        Tween.Value(gameObject, audioVolume, 0.25f, 1f, setMusicVolume);
        StartCoroutine(WordSteps());
    }

    public void setMusicVolume(float newValue) => audioVolume = newValue;

    IEnumerator WordSteps()
    {
        yield return Wait.Seconds(0.25f);
        while (wordCount < wordsToReveal.Count)
        {
            var word = wordsToReveal[wordCount];
            Ui.SetTextColor(word, startColor);
            Tween.Color(word, startColor, 0.25f);
            wordCount++;
            Log.Debug(wordCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The wait follows the last word too, so ten words take 0.25 + 10 × 0.1 = 1.25
            // seconds, and with the default delay the instructions come 3 seconds later.
            yield return Wait.Seconds(0.1f);
        }
        if (scriptureReference != null)
        {
            Ui.SetTextColor(scriptureReference, startColor);
            Tween.Color(scriptureReference, startColor, 0.25f);
        }
        yield return Wait.Seconds(startGameDelayTime);
        if (instructions != null)
        {
            instructions.SetActive(true);
            Tween.PopUp(instructions);
        }
        Tween.Value(gameObject, audioVolume, 0.45f, 1f, setMusicVolume);
    }
}

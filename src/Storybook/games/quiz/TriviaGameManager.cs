using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Scriptures;
using Storybook.Shell;
using Timer = Storybook.Shell.Timer;

namespace Storybook.Games.Quiz;

/// <summary>
/// The quiz: loads the question document, picks and shuffles the verse's set, then asks the questions one at a
/// time against a 30-second clock whose bar shrinks while the points a right answer earns fall from 100 by 10 at
/// every fifth of it. After the last question the score meets the best one and the end panel slides in.
/// </summary>
public sealed class TriviaGameManager : Component
{
    public const string QuestWeekKey = "questWeek", BestScoreKey = "BestScore", CoinRewardKey = "coinReward";
    public const int CoinReward = 5;
    public const float BarHeight = 65;

    /// <summary>The weeks of "questWeek" that set a flag when the scene opens, and the flag each sets.</summary>
    public static readonly IReadOnlyList<(int week, string key)> WeekFlags =
        [(16, "Trivia16"), (20, "triviaState"), (29, "triviaState29"), (31, "PlayTrivia31")];

    // ---- the question data
    public TriviaLesson? myTriviaData;
    public TriviaQuestionsData? triviaWeekQuestions;
    public string Verse = TriviaDocument.DefaultVerse;
    public int QuestionSetSize;
    public string questWeek = "";

    // ---- scene data
    public Text? QuestionTextBox;
    public GameObject? QuestionBox, MCQuestionBox, TFQuestionBox;
    public GameObject[] MCAnswerBox = [], TFAnswerBox = [];
    public Text[] MCAnswerTextBox = [], TFAnswerTextBox = [];
    public Text? CurrentQuestionNumber, TriviaCompleted, Score, curScoreText, bestScoreText, timerText;
    public RectTransform? TimeBar;
    public GameObject? GameInstructions, GameWon;
    public Button? playBtn, playAgainBtn, backBtn;
    /// <summary>The speaker button on the question card: reads the question and its answers aloud.</summary>
    public Button? readQuestionBtn;
    public string playagainstring = "Quiz";
    public GameObject? CameraPivot;
    public float rotationSpeed;
    /// <summary>Where the instructions and end panels rest when shown, and where the instructions go at play.</summary>
    public Vector3 panelShownAt, instructionsGoneAt;
    /// <summary>Shows the points a right answer earns now, as they fall.</summary>
    public Text? pointsText;
    /// <summary>The tints of an answer button once answered: the right one, and a wrong one that was chosen.</summary>
    public Color rightColor = new(0.3f, 0.72f, 0.35f), wrongColor = new(0.96f, 0.42f, 0.38f);

    // ---- the clock and the score
    public float GameTime = 30;
    public float AnswerMoveFrom = 300;
    public int questionNumberCount = -1;
    public int TrackingCompletion;
    public int PossiblePoints;
    public int PlayerPoints;
    public Timer? timer;
    public bool timerActive, resetClock, noPoints, timeBoxEnd;
    public float LengthHold, TBLength, TimeIntervals, GameTimeInterval, decreaseRate;

    /// <summary>The current question was answered (by the child or by its time-out).</summary>
    public bool questionAnswered;
    /// <summary>A pause or help panel is open: the clock and the waits between questions hold.</summary>
    public bool paused;
    /// <summary>No question set could be found: nothing is asked.</summary>
    public bool cannotOpen;
    /// <summary>The last recorded score beat the best one.</summary>
    public bool newBestScore;
    /// <summary>Picks the shuffle's indices; a test may give its own.</summary>
    public Func<int, int> nextIndex = Random.Shared.Next;

    /// <summary>Raised when the set-up finds nothing to ask, when play begins and when the end panel comes.</summary>
    public readonly UiEvent onCannotOpen = new(), onPlay = new(), onGameOver = new();

    /// <summary>Answer buttons' own tints and scales, kept to restore them for the next question.</summary>
    readonly Dictionary<GameObject, (Color tint, ColorBlock colors, Vector3 scale, Vector3 place)> looks = new();
    Vector3 questionBoxScale = Vector3.One;
    Sequence? clockStart;

    // Frame times summed in floats can land a hair below the whole second a tick stands for.
    const double WholeSecondSlack = 1e-4;

    /// <summary>The narration cue of the question asked now; empty when it has none.</summary>
    public string questionCue { get; private set; } = "";

    public TriviaQuestion? CurrentQuestion =>
        triviaWeekQuestions != null && questionNumberCount >= 0 && questionNumberCount < triviaWeekQuestions.triviaQuestions.Count
            ? triviaWeekQuestions.triviaQuestions[questionNumberCount] : null;

    public bool IsOver => QuestionSetSize > 0 && TrackingCompletion >= QuestionSetSize;

    protected override void Awake()
    {
        loadJson();
        initTimer();
        if (ScriptureManager.foundScripture?.reference is { } reference) Verse = reference;
        Log.Debug($"Quiz verse: {Verse}");
        foreach (var b in new[] { playBtn, backBtn, playAgainBtn })
            if (b != null) b.interactable = true;
        int week = Settings.GetInt(QuestWeekKey);
        foreach (var (w, key) in WeekFlags)
            if (week == w) Settings.SetInt(key, 1);

        if (QuestionBox != null) questionBoxScale = QuestionBox.transform.localScale;
        foreach (var box in MCAnswerBox.Concat(TFAnswerBox))
            looks[box] = (Tint(box), box.GetComponent<Button>()?.colors ?? ColorBlock.Default, box.transform.localScale, box.transform.localPosition);
    }

    protected override void Start()
    {
        initCurrentQuestions();
        if (triviaWeekQuestions == null || QuestionSetSize == 0)
        {
            cannotOpen = true;
            Log.Error($"Quiz: no questions for \"{Verse}\"; the quiz cannot be played.");
            onCannotOpen.Invoke();
            return;
        }
        if (TriviaCompleted != null) TriviaCompleted.text = "Completed: 0/" + QuestionSetSize;
        AudioManager.PlayMusic("BGMusic");
        GameInstruction();
    }

    protected override void Update()
    {
        CameraPivot?.transform.Rotate(new Vector3(0, rotationSpeed * Time.deltaTime, 0));
    }

    // ---------------------------------------------------------------- the question data

    public void loadJson() => myTriviaData = TriviaDocument.Load();

    /// <summary>Picks the verse's set and shuffles it; questions that cannot be asked are left out first.</summary>
    public void initCurrentQuestions()
    {
        triviaWeekQuestions = TriviaDocument.Select(myTriviaData, Verse);
        if (triviaWeekQuestions == null) return;
        TriviaDocument.DropUnaskable(triviaWeekQuestions, MCAnswerBox.Length);
        TriviaDocument.Shuffle(triviaWeekQuestions.triviaQuestions, nextIndex);
        QuestionSetSize = triviaWeekQuestions.triviaQuestions.Count;
        Log.Debug($"Quiz questions: {QuestionSetSize}");
    }

    public void readXMLFromServer()
    {
        questWeek = Settings.GetInt(QuestWeekKey).ToString(System.Globalization.CultureInfo.InvariantCulture);
        QuestionBox?.SetActive(true);
        GetCurrentQuestion();
        if (GameInstructions != null) Tween.MoveLocal(GameInstructions, instructionsGoneAt, 3f);
        AudioManager.Play("QuestionIn");
    }

    // ---------------------------------------------------------------- flow

    public void initTimer()
    {
        timerActive = false;
        timer = Timer.StartTimer(gameObject);
        timer.timerIsActive = false;
        if (timerText != null) timerText.text = "00:00";
        LengthHold = TBLength = TimeBar?.sizeDelta.X ?? 0;
        TimeIntervals = LengthHold / 5;
        GameTimeInterval = GameTime / 5;
        if (Score != null) Score.text = "0";
        decreaseRate = TimeIntervals / GameTimeInterval;
    }

    public void GameInstruction()
    {
        if (GameInstructions != null) Tween.MoveLocal(GameInstructions, panelShownAt, 3f);
    }

    public void PlayGame()
    {
        if (cannotOpen || questionNumberCount >= 0) return;
        if (playBtn != null) playBtn.interactable = false;
        onPlay.Invoke();
        readXMLFromServer();
    }

    public void GetCurrentQuestion()
    {
        AudioManager.Play("QuestionIn");
        StopReading();
        questionNumberCount++;
        var q = CurrentQuestion;
        if (q == null) return;
        questionAnswered = false;
        OfferReading(q);
        // A quick answer, before this question's clock has run a second, earns full points, not what the last
        // question left (its falling points, or nothing after its time-out).
        PossiblePoints = TriviaClock.FullPoints;
        noPoints = false;
        ShowPoints();
        if (QuestionTextBox != null) QuestionTextBox.text = q.question;
        if (QuestionBox != null)
        {
            QuestionBox.transform.localScale = new Vector3(0, 0, questionBoxScale.Z);
            Tween.Scale(QuestionBox, questionBoxScale, 2f);
        }
        if (CurrentQuestionNumber != null) CurrentQuestionNumber.text = (questionNumberCount + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (q.type == TriviaQuestion.MultipleChoice) StartCoroutine(AnswerDrop());
        else
        {
            MCQuestionBox?.SetActive(false);
            TFQuestionBox?.SetActive(true);
            for (int i = 0; i < q.answers.Count; i++)
            {
                var box = TFAnswerBox[i];
                TFAnswerTextBox[i].text = q.answers[i];
                Restore(box);
                box.SetActive(true);
                var scale = box.transform.localScale;
                box.transform.localScale = new Vector3(0, 0, scale.Z);
                Tween.Scale(box, scale, 3f).SetDelay(1f);
                Invoke(nameof(playTFAudio), 1f);
            }
            for (int i = q.answers.Count; i < TFAnswerBox.Length; i++) TFAnswerBox[i].SetActive(false);
        }

        TBLength = LengthHold;
        if (TimeBar != null) TimeBar.sizeDelta = new Vector2(LengthHold, BarHeight);
        // the full bar comes with a clock at nought, not the last question's time
        if (timerText != null) timerText.text = TriviaClock.Label(0);
        clockStart = StartCoroutine(AfterPlaySeconds(3f, startTimer));
    }

    IEnumerator AnswerDrop()
    {
        Invoke(nameof(playMCAudio), 0.5f);
        yield return Wait.Seconds(0.5f);
        var q = CurrentQuestion;
        if (q == null) yield break;
        MCQuestionBox?.SetActive(true);
        TFQuestionBox?.SetActive(false);
        for (int i = 0; i < q.answers.Count; i++)
        {
            var box = MCAnswerBox[i];
            MCAnswerTextBox[i].text = q.answers[i];
            Restore(box);
            box.SetActive(true);
            var place = box.transform.localPosition;
            if (box.GetComponent<CanvasGroup>() is { } group)
            {
                group.alpha = 0;
                Tween.Value(box, 0f, 1f, 3f, a => group.alpha = a);
            }
            box.transform.localPosition = new Vector3(0, AnswerMoveFrom, 0);
            Tween.MoveLocal(box, place, 2f);
        }
    }

    // ---------------------------------------------------------------- the question read aloud

    /// <summary>Shows the speaker button when the question has its narration; hides it (logged) when not.</summary>
    void OfferReading(TriviaQuestion q)
    {
        var cue = triviaWeekQuestions == null ? "" : TriviaSpeech.CueOf(triviaWeekQuestions, q);
        bool known = cue.Length > 0 && AudioManager.Controller?.Find(cue) != null;
        questionCue = known ? cue : "";
        if (!known) Log.Debug($"Quiz question \"{Log.Escape(q.question)}\" has no narration{(cue.Length > 0 ? $" \"{Log.Escape(cue)}\"" : "")}; its speaker button is hidden.");
        if (readQuestionBtn == null) return;
        readQuestionBtn.gameObject.SetActive(known);
        readQuestionBtn.interactable = known;
    }

    /// <summary>The speaker button: reads the question and its answers, or stops them when they are being read.</summary>
    public void ReadQuestion()
    {
        if (questionCue.Length == 0 || questionAnswered || paused || CurrentQuestion == null) return;
        ReadToMe.Toggle(questionCue);
    }

    /// <summary>The question's voice stops: it was answered, the next one comes, a panel opened or the scene went.</summary>
    void StopReading() => ReadToMe.Hush(questionCue.Length > 0 ? questionCue : null);

    protected override void OnDestroy() => StopReading();

    void playTFAudio() => AudioManager.Play("TFIn");

    void playMCAudio() => AudioManager.Play("MCIn");

    public void startTimer()
    {
        // An answer given before the clock was due ends that question: no clock for it.
        if (questionAnswered || IsOver || timer == null) return;
        timer.timeActive = 0;
        timer.timerIsActive = true;
        resetClock = false;
        timerActive = true;
        StartCoroutine(ResetTimer());
        StartCoroutine(checkTimer(1f));
    }

    IEnumerator ResetTimer()
    {
        Log.Debug("RRRRRRR");
        yield return ClockSeconds(1f);
        TBLength = LengthHold;
        TimeIntervals = LengthHold / 5;
        PossiblePoints = TriviaClock.FullPoints;
        ShowPoints();
        GameTimeInterval = GameTime / 5;
        decreaseRate = TimeIntervals / GameTimeInterval;
    }

    IEnumerator checkTimer(float wait)
    {
        yield return ClockSeconds(wait);
        noPoints = false;
        if (!timerActive) yield break;
        double t = (timer?.timeActive ?? 0f) + WholeSecondSlack;

        float width = TBLength - decreaseRate;
        if (TimeBar != null) TimeBar.sizeDelta = new Vector2(width, BarHeight);
        TBLength = width;
        PossiblePoints = TriviaClock.PointsAfter(PossiblePoints, TBLength, TimeIntervals);
        ShowPoints();
        if (timerText != null) timerText.text = TriviaClock.Label(t);

        if (Math.Floor(t) < GameTime)
        {
            if (resetClock) resetClock = false;
            else StartCoroutine(checkTimer(1f));
        }
        // Past the limit counts as at it: a clock that skipped the limit must still end its question.
        else if (!questionAnswered)
        {
            noPoints = true;
            timeBoxEnd = true;
            AudioManager.Play("timer_done");
            showCorrectAnswer();
        }
    }

    public void showCorrectAnswer()
    {
        var q = CurrentQuestion;
        if (q == null) return;
        foreach (var label in q.IsTrueOrFalse ? TFAnswerTextBox : MCAnswerTextBox)
            if (label.text == q.correctAnswer) RetrievePlayerAnswer(label.text);
        PossiblePoints = 0;
        ShowPoints();
    }

    public void RetrievePlayerAnswer(string Answer)
    {
        var q = CurrentQuestion;
        if (q == null || IsOver || questionAnswered || paused) return;
        questionAnswered = true;
        Scheduler.Stop(clockStart);
        StopReading();
        if (readQuestionBtn != null) readQuestionBtn.interactable = false;
        bool right = Answer == q.correctAnswer;
        if (right)
        {
            if (!noPoints) PlayerPoints += PossiblePoints;
            if (Score != null) Score.text = PlayerPoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (timeBoxEnd)
            {
                AudioManager.Play("WrongAnswer");
                timeBoxEnd = false;
            }
            else AudioManager.Play("RightAnswer");
        }
        else AudioManager.Play("WrongAnswer");

        ShowAnswer(q, Answer);
        for (int i = 0; i < q.answers.Count && i < MCAnswerBox.Length; i++) Lock(MCAnswerBox[i]);
        // The true-or-false buttons look locked during the pause too.
        foreach (var box in TFAnswerBox) Lock(box);

        StartCoroutine(AnswerWait(2f));
        resetClock = true;
    }

    IEnumerator AnswerWait(float seconds)
    {
        yield return PlaySeconds(seconds);
        var q = CurrentQuestion;
        int answers = q?.answers.Count ?? 0;
        for (int i = 0; i < answers && i < MCAnswerBox.Length; i++)
        {
            var button = MCAnswerBox[i].GetComponent<Button>();
            if (button != null) button.interactable = true;
            MCAnswerBox[i].SetActive(false);
        }
        TrackingCompletion++;
        if (TriviaCompleted != null) TriviaCompleted.text = "Completed: " + TrackingCompletion + "/" + QuestionSetSize;
        if (TrackingCompletion == QuestionSetSize)
        {
            Log.Debug("Game Over");
            timer?.StopTimer();
            timerActive = false;
            QuestionBox?.SetActive(false);
            MCQuestionBox?.SetActive(false);
            TFQuestionBox?.SetActive(false);
            EndGameCheck();
            AudioManager.Play("GameOverSFX");
            Settings.SetInt(CoinRewardKey, CoinReward);
        }
        else if (TrackingCompletion < QuestionSetSize) GetCurrentQuestion();
    }

    public void EndGameCheck()
    {
        RecordScore(PlayerPoints);
        if (GameWon != null)
        {
            GameWon.SetActive(true);
            Tween.MoveLocal(GameWon, panelShownAt, 3f);
        }
        AudioManager.Play("win");
        onGameOver.Invoke();
    }

    /// <summary>The best score after this one: replaced only by a higher score. Shown with it on the end panel.</summary>
    public int RecordScore(int currentScore)
    {
        int best = Settings.GetInt(BestScoreKey, 0);
        if (best < currentScore)
        {
            Settings.SetInt(BestScoreKey, currentScore);
            best = currentScore;
            newBestScore = true;
        }
        if (curScoreText != null) curScoreText.text = "Current Score: " + currentScore;
        if (bestScoreText != null) bestScoreText.text = "Best Score: " + best;
        return best;
    }

    public void PlayAgain()
    {
        if (playAgainBtn != null) playAgainBtn.interactable = false;
        AudioManager.Play("PlayBtnSFX");
    }

    public void ReturnToMain()
    {
        if (backBtn != null) backBtn.interactable = false;
        AudioManager.Play("PlayBtnSFX");
    }

    /// <summary>The pause and help panels hold the clock and the waits; closing them lets both go on.</summary>
    public void Pause()
    {
        paused = true;
        timer?.StopTimer();
        StopReading();
    }

    public void Resume()
    {
        paused = false;
        if (timerActive) timer?.StartTimer();
    }

    void ShowPoints()
    {
        if (pointsText != null) pointsText.text = PossiblePoints + " points";
    }

    // ---------------------------------------------------------------- answer buttons

    void Lock(GameObject box)
    {
        if (box.GetComponent<Button>() is { } b) b.interactable = false;
    }

    /// <summary>
    /// The chosen button turns red when wrong and the right one green, both standing out bright while the other,
    /// locked buttons fade.
    /// </summary>
    void ShowAnswer(TriviaQuestion q, string chosen)
    {
        var (boxes, labels) = q.IsTrueOrFalse ? (TFAnswerBox, TFAnswerTextBox) : (MCAnswerBox, MCAnswerTextBox);
        for (int i = 0; i < q.answers.Count && i < boxes.Length; i++)
        {
            string text = labels[i].text;
            if (text == q.correctAnswer) Mark(boxes[i], rightColor);
            else if (text == chosen) Mark(boxes[i], wrongColor);
        }
    }

    static void Mark(GameObject box, Color tint)
    {
        SetTint(box, tint);
        if (box.GetComponent<Button>() is { } b)
        {
            var colors = b.colors;
            colors.disabledColor = colors.normalColor;
            b.colors = colors;
        }
        Tween.PunchScale(box, 0.08f, 0.4f);
    }

    void Restore(GameObject box)
    {
        if (!looks.TryGetValue(box, out var look)) return;
        SetTint(box, look.tint);
        box.transform.localScale = look.scale;
        box.transform.localPosition = look.place;
        if (box.GetComponent<Button>() is { } b)
        {
            b.colors = look.colors;
            b.interactable = true;
        }
    }

    static Color Tint(GameObject box) =>
        box.GetComponent<Button>()?.targetGraphic is { } g ? g.color : box.GetComponent<Image>()?.color ?? Color.White;

    static void SetTint(GameObject box, Color tint)
    {
        if (box.GetComponent<Button>()?.targetGraphic is { } g) g.color = tint;
        else if (box.GetComponent<Image>() is { } img) img.color = tint;
    }

    // ---------------------------------------------------------------- waits that hold while paused

    /// <summary>Waits until the stopwatch has run <paramref name="seconds"/> more: a paused clock holds its ticks.</summary>
    IEnumerator ClockSeconds(float seconds)
    {
        var watch = timer;
        if (watch == null) yield break;
        double due = watch.timeActive + seconds;
        yield return Wait.Until(() => watch.timeActive + WholeSecondSlack >= due);
    }

    /// <summary>Waits <paramref name="seconds"/> of game time that passed while no panel held the game.</summary>
    IEnumerator PlaySeconds(float seconds)
    {
        double left = seconds;
        while (left > 1e-6)
        {
            yield return null;
            if (!paused) left -= Time.deltaTime;
        }
    }

    IEnumerator AfterPlaySeconds(float seconds, Action then)
    {
        yield return PlaySeconds(seconds);
        then();
    }
}

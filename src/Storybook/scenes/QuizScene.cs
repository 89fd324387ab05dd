/*
 * Builds the quiz screen and wires it to a TriviaGameManager, which receives the texts, boxes,
 * buttons and panels made here and runs the questions. Everything is attached to an inactive host
 * object that is switched on at the end, so the manager finds its references filled in. The game's
 * Flow handles play, pause and help and passes them on to the manager, while the manager's events
 * for game over and for failing to open come back here to finish the flow or show the message. The
 * start and end cards are taken from the Flow, so the manager holds them instead.
 */
using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Shell;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Scriptures;

namespace Storybook.Scenes;

/// <summary>The "Quiz" scene: a question card over its answer buttons, the clock's bar and the score.</summary>
public static class QuizScene
{
    public const string SceneName = "Quiz";
    /// <summary>
    /// Full length of the time bar. The track is 40 wider, which leaves 20 at each end.
    /// </summary>
    public const float BarWidth = 900;

    /// <summary>
    /// Indexed by choice number, so it needs at least TriviaDocument.ChoiceBoxes entries or
    /// building the buttons throws.
    /// </summary>
    static readonly Color[] ChoiceColours = [Palette.Ocean, Palette.Berry, Palette.Orange, Palette.Teal];
    /// <summary>
    /// The waiting place 1920 units above the resting position, shared by the instructions and the
    /// end card.
    /// </summary>
    static readonly Vector2 Off = new(0, 1920);

    const string HowToPlay =
        "Read each question, then tap the answer you think is right, or press 1, 2, 3, 4 (T or F for true or false).\n" +
        "The quicker you answer, the more points you earn!";

    public static void Build()
    {
        var game = GameKit.Open(SceneName);
        var ui = game.Chrome;
        var host = new GameObject("MANAGER");
        host.SetActive(false); // filled first, woken last
        var quiz = host.AddComponent<TriviaGameManager>();
        quiz.playagainstring = SceneName;
        quiz.panelShownAt = Vector3.Zero;
        // The same point the instructions start from, so they leave by the way they came.
        quiz.instructionsGoneAt = new Vector3(Off, 0);
        quiz.CameraPivot = new GameObject("CameraPivot");
        quiz.rotationSpeed = 6;
        var keys = host.AddComponent<TriviaKeys>();
        keys.manager = quiz;

        game.PauseButton();
        game.HelpButton();
        quiz.timerText = Pill(ui, "Clock", new Vector2(0, 860), new Vector2(330, 120), "00:00", 80);
        quiz.CurrentQuestionNumber = Counter(ui, "Question", new Vector2(-250, 690), "1");
        quiz.Score = Counter(ui, "Score", new Vector2(250, 690), "0");

        var track = SceneKit.Card(ui, "Time Track", new Vector2(0, 560), new Vector2(BarWidth + 40, 95), Palette.Card);
        var bar = Ui.Panel(track.transform, "Time Bar", Palette.Sun, sprite: SceneArt.Rounded(new Vector2(BarWidth, 65), 32)).rectTransform!;
        // Anchor and pivot sit at the left middle, so a change of width moves only the right end
        // of the bar.
        bar.anchorMin = bar.anchorMax = bar.pivot = new Vector2(0, 0.5f);
        bar.anchoredPosition = new Vector2(20, 0);
        bar.sizeDelta = new Vector2(BarWidth, TriviaGameManager.BarHeight);
        quiz.TimeBar = bar;
        quiz.pointsText = SceneKit.Label(ui, "Points", "100 points", 46, new Vector2(0, 470), new Vector2(900, 70), Palette.Ink, bold: true);

        var question = SceneKit.Panel(ui, "Question Box", new Vector2(0, 190), new Vector2(980, 440));
        quiz.QuestionBox = question.gameObject;
        // the text stands clear of the speaker button in the card's top right corner
        quiz.QuestionTextBox = Fitting(SceneKit.Label(question.transform, "Question Text", "", 66, new Vector2(0, -50), new Vector2(840, 280), Palette.Ink, bold: true), 40);
        quiz.readQuestionBtn = GameKit.IconButton(question.transform, "Read Question Button", "speaker", new Vector2(1, 1), new Vector2(-30, -24), 100,
            quiz.ReadQuestion);
        quiz.readQuestionBtn.gameObject.SetActive(false);
        // a question read aloud is on its card and its buttons already: no caption card over the answers
        host.AddComponent<SceneCaption>().covers = cue => cue.Contains(TriviaSpeech.QuestionCue, StringComparison.Ordinal);

        var mc = Ui.Rect(ui, "MC Question Box");
        quiz.MCQuestionBox = mc.gameObject;
        // ToArray builds the buttons once. Left lazy, each later pass over choices, for boxes,
        // labels and hiding, would create another set.
        var choices = Enumerable.Range(0, TriviaDocument.ChoiceBoxes).Select(i => Choice(mc, quiz, i)).ToArray();
        quiz.MCAnswerBox = choices.Select(c => c.box).ToArray();
        quiz.MCAnswerTextBox = choices.Select(c => c.label).ToArray();

        var tf = Ui.Rect(ui, "TF Question Box");
        quiz.TFQuestionBox = tf.gameObject;
        var sides = new[] { TrueOrFalse(tf, quiz, "True", -235, "T"), TrueOrFalse(tf, quiz, "False", 235, "F") };
        quiz.TFAnswerBox = sides.Select(c => c.box).ToArray();
        quiz.TFAnswerTextBox = sides.Select(c => c.label).ToArray();
        // Each answer box is hidden singly, because the multiple-choice holder itself stays
        // active; the true-or-false holder is also switched off as a whole.
        foreach (var c in choices.Concat(sides)) c.box.SetActive(false);
        tf.gameObject.SetActive(false);
        question.gameObject.SetActive(false);

        // on a pill like the counters above, so it reads over the flowers
        quiz.TriviaCompleted = Pill(ui, "Completed", new Vector2(0, -830), new Vector2(520, 100), "", 50);

        // the instructions slide down from above; play sends them back up
        quiz.playBtn = game.StartPanel(HowToPlay);
        // The panel is read from the Flow before the Flow's reference is cleared. From here on the
        // manager owns it, and this scene must hide it itself when the quiz cannot open.
        quiz.GameInstructions = game.Flow.startPanel;
        game.Flow.startPanel = null;
        quiz.GameInstructions!.transform.localPosition = new Vector3(Off, 0);
        // One press starts both sides: the Flow enters play first, then the manager begins the
        // quiz.
        quiz.playBtn.onClick.AddListener(() => { game.Flow.Play(); quiz.PlayGame(); });
        var resume = game.PausePanel();
        var gotIt = game.HelpPanel(HowToPlay);
        EndPanel(game, quiz);
        // EndPanel must have run by now, since it is what sets playAgainBtn.
        keys.next = [quiz.playBtn, resume, gotIt, quiz.playAgainBtn!];

        // Help stops the quiz just as pause does, and closing either one resumes it.
        game.Flow.onPause.AddListener(quiz.Pause);
        game.Flow.onHelp.AddListener(quiz.Pause);
        game.Flow.onResume.AddListener(quiz.Resume);
        game.Flow.onHelpClosed.AddListener(quiz.Resume);
        quiz.onGameOver.AddListener(() =>
        {
            game.Flow.Finish();
            game.Flow.ShowEnd();
            var burst = GameKit.Burst("Quiz Burst", 70, 1300, 34, 1.8f, Palette.Sun, Palette.Coral, Palette.Ocean);
            burst.transform.position = new Vector3(game.Size.X / 2, game.Size.Y / 2 + 250, -10);
        });
        quiz.onCannotOpen.AddListener(() => CannotOpen(game, quiz));
        // Keep this last: a listener or reference added after the host wakes could be missed by
        // the components' first code.
        host.SetActive(true);
    }

    /// <summary>The end card slides in from above with the score and the best one, as the quiz writes them.</summary>
    static void EndPanel(GameScene game, TriviaGameManager quiz)
    {
        var end = game.EndCard(EndCard.Kind.Score, TriviaGameManager.BestScoreKey, default);
        var card = end.gameObject;
        // Cleared so that the card is held by the manager as GameWon and no longer by the Flow.
        game.Flow.endCard = null;
        quiz.GameWon = card;
        card.transform.localPosition = new Vector3(Off, 0);
        // These children are found by name, so renaming them in the end card makes this throw.
        // Their captions are hidden because the two result lines are widened to fill the card.
        foreach (var caption in new[] { "Result Caption", "Best Caption" }) card.transform.Find(caption)!.gameObject.SetActive(false);
        Line(end.resultText!, 80, 70, Palette.Ocean);
        Line(end.bestText!, -35, 62, Palette.Grass);
        quiz.curScoreText = end.resultText;
        quiz.bestScoreText = end.bestText;
        // Read when the game ends, so the new-best mark follows the flag's value at that moment.
        quiz.onGameOver.AddListener(() => end.newBest?.SetActive(quiz.newBestScore));
        quiz.playAgainBtn = card.transform.Find("End Buttons/Play Again Button")!.GetComponent<Button>();
        quiz.backBtn = card.transform.Find("End Buttons/Back Button")!.GetComponent<Button>();
        quiz.playAgainBtn!.onClick.AddListener(quiz.PlayAgain);
        quiz.backBtn!.onClick.AddListener(quiz.ReturnToMain);
    }

    /// <summary>No questions for this verse: a clear line and the way back, no clock.</summary>
    static void CannotOpen(GameScene game, TriviaGameManager quiz)
    {
        // The Flow no longer knows this panel, so it is hidden here before the message appears.
        quiz.GameInstructions?.SetActive(false);
        game.CannotOpen();
    }

    static Text Pill(Transform parent, string name, Vector2 position, Vector2 size, string text, float font)
    {
        // A corner radius of half the height gives fully round ends: a height of 120 gives 60.
        var pill = SceneKit.Card(parent, name + " Card", position, size, Palette.Card, size.Y / 2);
        pill.raycastTarget = false;
        return SceneKit.Label(pill.transform, name, text, font, default, size - new Vector2(20, 10), Palette.Ink, bold: true);
    }

    /// <summary>A white card with a caption and a number beside it.</summary>
    static Text Counter(Transform parent, string caption, Vector2 position, string value)
    {
        var card = SceneKit.Card(parent, caption + " Card", position, new Vector2(440, 120), Palette.Card, 60);
        card.raycastTarget = false;
        // The caption spans -200 to 60 and the number 65 to 215, so they don't overlap inside a
        // card reaching 220 each way.
        SceneKit.Label(card.transform, caption + " Caption", caption, 48, new Vector2(-70, 0), new Vector2(260, 100), Palette.SoftInk, bold: true);
        return SceneKit.Label(card.transform, caption + " Number", value, 70, new Vector2(140, 0), new Vector2(150, 100), Palette.Ink, bold: true);
    }

    /// <summary>Multiple-choice button <paramref name="i"/>: a wide button, its key's number in a badge at its left.</summary>
    static (GameObject box, Text label) Choice(Transform parent, TriviaGameManager quiz, int i)
    {
        var size = new Vector2(940, 150);
        // Declared before the button because the click handler captures the variable. The handler
        // reads the text at the time of the click, so the answer sent is whatever the button then
        // shows.
        Text label = null!;
        // Rows step down by 175 for a height of 150, leaving gaps of 25: the centres are at -110,
        // -285, -460 and -635 for four choices.
        var b = GameKit.Button(parent, $"MC Answer {i + 1}", "", new Vector2(0, -110 - 175 * i), size, ChoiceColours[i],
            () => quiz.RetrievePlayerAnswer(label.text));
        // Shifted 50 right to clear the badge: the text starts at -330 and the badge ends at -347.
        label = Fitting(SceneKit.Label(b.transform, "Text", "", 56, new Vector2(50, SceneKit.ButtonLip / 2), new Vector2(760, 120), Palette.Card, bold: true), 36);
        var badge = SceneKit.Card(b.transform, "Key", new Vector2(-size.X / 2 + 75, SceneKit.ButtonLip / 2), new Vector2(96, 96), Palette.Card.WithAlpha(0.9f), 48);
        badge.raycastTarget = false;
        SceneKit.Label(badge.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56, default, new Vector2(96, 96), ChoiceColours[i], bold: true);
        b.gameObject.AddComponent<CanvasGroup>();
        return (b.gameObject, label);
    }

    static (GameObject box, Text label) TrueOrFalse(Transform parent, TriviaGameManager quiz, string answer, float x, string key)
    {
        var size = new Vector2(440, 300);
        Text label = null!;
        // With x at -235 and 235 and a width of 440, the two buttons stand 30 apart.
        var b = GameKit.Button(parent, $"TF Answer {answer}", "", new Vector2(x, -330), size, answer == "True" ? Palette.Ocean : Palette.Berry,
            () => quiz.RetrievePlayerAnswer(label.text));
        label = SceneKit.Label(b.transform, "Text", answer, 90, new Vector2(0, 20), new Vector2(400, 150), Palette.Card, bold: true);
        // The key is only printed here; key presses are the business of TriviaKeys.
        SceneKit.Label(b.transform, "Key", "key " + key, 40, new Vector2(0, -80), new Vector2(400, 60), Palette.Card.WithAlpha(0.85f), bold: true);
        return (b.gameObject, label);
    }

    static void Line(Text t, float y, float font, Color colour)
    {
        t.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(820, 100));
        t.fontSize = font;
        t.color = colour;
    }

    static Text Fitting(Text t, float smallest)
    {
        t.resizeTextForBestFit = true;
        // The current font size becomes the upper limit, so set the size before calling this.
        // Longer text then shrinks no further than the given smallest size.
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = smallest;
        return t;
    }
}

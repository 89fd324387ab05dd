/*
 * Plays the quiz without a window and checks its rules: how points fall with the clock, what an
 * answer, a second answer or a time-out earns, and what is stored between visits. The play-through
 * tests use a QuizFixture, start it, wait for the answers and the clock, tap, then read points,
 * sounds and panels from the manager. The tests of best score, week flags and markers need no
 * scene: they add the component to a bare object under a HeadlessHost. Settings are written before
 * the component is added and read back afterwards.
 */
using Storybook.Games.Kit;
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Quiz;

public class QuizRulesTests
{
    [Fact]
    public void Points_fall_at_6_12_18_24_and_30_seconds_and_an_unanswered_question_times_out_for_nothing()
    {
        using var f = new QuizFixture("Proverbs 3:5");
        var quiz = f.Quiz;
        f.Start();
        f.WaitForAnswers();
        f.WaitForClock(0.2f);
        // TryAdd keeps the first frame seen for each label, so an entry holds the points and bar
        // length as that second begins; later frames with the same label change nothing.
        var seen = new Dictionary<string, (int points, float bar)>();
        // The time-out itself sets questionAnswered, which ends the stepping. The limit of 35 s
        // only has to outlast the 30 s clock.
        Assert.True(f.Host.StepUntil(() =>
        {
            seen.TryAdd(quiz.timerText!.text, (quiz.PossiblePoints, quiz.TimeBar!.sizeDelta.X));
            return quiz.questionAnswered;
        }, 35));
        // Whole-number division makes the steps: at 13 s, 13 / 6 is 2, so 80 points are left and
        // the bar has lost 390. Second 30 is left out because the question ends there and follows
        // another rule.
        for (int s = 1; s <= 29; s++)
        {
            var (points, bar) = seen[$"00:{s:00}"];
            Assert.Equal(100 - 10 * (s / 6), points);
            Assert.Equal(QuizScene.BarWidth - 30 * s, bar, 2);
        }
        Assert.Equal("00:30", quiz.timerText!.text);
        Assert.Equal(0, quiz.TimeBar!.sizeDelta.X, 2);
        // The step rule alone would leave 50 points at 30 s (100 - 10 * 5); the time-out sets them
        // to 0 instead.
        Assert.Equal(0, quiz.PossiblePoints);
        Assert.Equal(0, quiz.PlayerPoints);
        // A time-out sounds its own signal once and also counts as a wrong answer.
        Assert.Equal(1, f.Heard("timer_done"));
        Assert.Equal(1, f.Heard("WrongAnswer"));
        Assert.Equal(0, f.Heard("RightAnswer"));
        // the right answer is shown as given, in green
        var right = f.ButtonOf(f.Question.correctAnswer).GetComponent<Button>()!;
        Assert.Equal(quiz.rightColor, right.targetGraphic!.color);
    }

    [Fact]
    public void Quick_answers_earn_full_points_even_after_a_time_out_and_an_answer_before_its_clock_starts_none()
    {
        using var f = new QuizFixture("Psalm 150:6");
        var quiz = f.Quiz;
        f.Start();
        f.WaitForAnswers();
        Assert.True(f.Host.StepUntil(() => quiz.questionAnswered, 40)); // timed out: 0
        f.WaitForNext(1);

        f.WaitForAnswers();
        f.WaitForClock(0.4f); // before the reset a second into the clock
        f.Tap(f.Question.correctAnswer);
        // The first question ended at 0 points, so exactly 100 here shows that the time-out did
        // not lower what the next question is worth.
        Assert.Equal(100, quiz.PlayerPoints);
        f.WaitForNext(2);

        // answered before its clock was due: full points, and no clock starts for it
        f.WaitForAnswers();
        // This fails only for a clock that is both running and under a second old, that is, one
        // already started for this question. A stopped clock, or an older one still running,
        // passes.
        Assert.False(quiz.timer!.timerIsActive && quiz.timer.timeActive < 1);
        f.Tap(f.Question.correctAnswer);
        Assert.Equal(200, quiz.PlayerPoints);
        // The reading is compared across 1.9 s of play after the answer: a clock started late for
        // this question would set it back and make it smaller.
        float before = f.Clock;
        f.Host.StepSeconds(1.9f);
        Assert.True(f.Clock > before, "the last clock was never set back");
        f.WaitForNext(3);
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Clock > 2, "a clock started for an answered question");
    }

    [Fact]
    public void A_second_answer_is_ignored_the_buttons_look_locked_in_the_pause_and_nothing_counts_after_the_end()
    {
        using var f = new QuizFixture("Colossians 3:20");
        var quiz = f.Quiz;
        f.Start();
        for (int i = 0; i < quiz.QuestionSetSize; i++)
        {
            f.WaitForAnswers();
            f.WaitForClock(1.5f);
            // The question and its buttons are kept before the taps, since the checks after
            // WaitForNext are about the question just answered and not the one that follows.
            var q = f.Question;
            var buttons = f.Buttons();
            // The wrong answer goes first. If the second tap were taken, the right answer would
            // add points and be heard, which the checks for 0 points and no RightAnswer would
            // catch.
            f.Tap(f.WrongAnswer);
            f.Tap(q.correctAnswer);
            Assert.All(buttons, b => Assert.False(b.GetComponent<Button>()!.IsInteractable()));
            Assert.All(quiz.TFAnswerBox, b => Assert.False(b.GetComponent<Button>()!.IsInteractable()));
            Assert.Equal(0, quiz.PlayerPoints);
            Assert.Equal(i + 1, f.Heard("WrongAnswer"));
            f.WaitForNext(i + 1);
            // The choice buttons must be gone once the quiz moves on; for a true-or-false question
            // this is not checked.
            if (!q.IsTrueOrFalse) Assert.All(buttons, b => Assert.False(b.activeSelf));
        }
        Assert.Equal(0, f.Heard("RightAnswer"));
        // Calling the method directly goes round the locked buttons, so it is the manager itself
        // that must refuse a right answer after the last question.
        quiz.RetrievePlayerAnswer(quiz.CurrentQuestion!.correctAnswer);
        Assert.Equal(0, quiz.PlayerPoints);
        Assert.Equal("Best Score: 0", quiz.bestScoreText!.text);
    }

    /// <summary>
    /// The columns are the best score stored before, the score just made, the best score then
    /// reported and the value stored after it. An equal score is no new best, and a first score of
    /// 0 stores nothing at all.
    /// </summary>
    [Theory]
    [InlineData(null, 500, 500, 500)]
    [InlineData(400, 500, 500, 500)]
    [InlineData(500, 500, 500, 500)]
    [InlineData(600, 500, 600, 600)]
    [InlineData(null, 0, 0, null)]
    public void The_best_score_is_replaced_only_by_a_higher_one(int? stored, int score, int best, int? storedAfter)
    {
        using var host = new HeadlessHost();
        if (stored is { } s) Settings.SetInt(TriviaGameManager.BestScoreKey, s);
        var quiz = new GameObject("MANAGER").AddComponent<TriviaGameManager>();
        quiz.curScoreText = Ui.Label(Ui.Canvas().transform, "Current", "", 10, Color.Black);
        quiz.bestScoreText = Ui.Label(Ui.Canvas().transform, "Best", "", 10, Color.Black);
        Assert.Equal(best, quiz.RecordScore(score));
        Assert.Equal($"Current Score: {score}", quiz.curScoreText.text);
        Assert.Equal($"Best Score: {best}", quiz.bestScoreText.text);
        // HasKey tells a missing entry from a stored 0, which GetInt alone would report alike.
        Assert.Equal(storedAfter != null, Settings.HasKey(TriviaGameManager.BestScoreKey));
        Assert.Equal(storedAfter ?? 0, Settings.GetInt(TriviaGameManager.BestScoreKey));
        // A new best is flagged exactly when the stored value changed: 400 to 500 is one, 600 kept
        // at 600 is not, and nothing stored before and after is not.
        Assert.Equal(stored != storedAfter, quiz.newBestScore);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(16, "Trivia16")]
    [InlineData(20, "triviaState")]
    [InlineData(29, "triviaState29")]
    [InlineData(31, "PlayTrivia31")]
    [InlineData(30, null)]
    public void Opening_the_quiz_sets_the_flag_of_the_stored_week(int? week, string? flag)
    {
        using var host = new HeadlessHost();
        if (week is { } w) Settings.SetInt(TriviaGameManager.QuestWeekKey, w);
        // Adding the component is enough to set the flag: no frame is stepped before the settings
        // are read.
        new GameObject("MANAGER").AddComponent<TriviaGameManager>();
        foreach (var (_, key) in TriviaGameManager.WeekFlags)
            Assert.Equal(key == flag ? 1 : 0, Settings.GetInt(key, 0));
        // The loop above reads a missing flag as 0, so the keys are counted too: a flag written as
        // 0 for another week would show here.
        Assert.Equal(flag == null ? 0 : 1, TriviaGameManager.WeekFlags.Count(k => Settings.HasKey(k.key)));
    }

    [Fact]
    public void Without_a_found_verse_the_quiz_asks_the_default_set()
    {
        using var f = new QuizFixture(verse: null);
        Assert.Equal(TriviaDocument.DefaultVerse, f.Quiz.Verse);
        Assert.Equal(TriviaDocument.DefaultVerse, f.Quiz.triviaWeekQuestions!.triviaWeek);
        f.Start();
        Assert.Equal("0", f.Quiz.questWeek);
    }

    [Fact]
    public void Every_quiz_verse_of_the_catalogue_opens_with_its_own_questions()
    {
        List<Scripture> verses;
        TriviaLesson lesson;
        // The catalogue and the questions are read under a host of their own, which is gone before
        // the fixtures are made. ToList matters: without it the filter would run only later, after
        // that host was disposed.
        using (new HeadlessHost())
        {
            verses = ScriptureManager.LoadCatalogue().scriptures.Where(s => GameCatalog.Find(s.sceneName)?.Build == QuizScene.Build).ToList();
            lesson = TriviaDocument.Load()!;
        }
        // An empty list would let the loop pass without checking a single verse.
        Assert.NotEmpty(verses);
        foreach (var verse in verses)
        {
            using var f = new QuizFixture(verse.reference);
            // Cleared after the fixture has opened the quiz, so the last check covers only
            // warnings logged from here on.
            Log.Clear();
            var quiz = f.Quiz;
            // Both lists are sorted, because the quiz may ask its questions in another order than
            // the document has them.
            var own = TriviaDocument.Select(lesson, verse.reference)!.triviaQuestions.Select(q => q.question).Order();
            Assert.Equal(verse.reference, quiz.triviaWeekQuestions!.triviaWeek);
            Assert.Equal(own, quiz.triviaWeekQuestions.triviaQuestions.Select(q => q.question).Order());
            Assert.False(quiz.cannotOpen);
            f.Start();
            f.WaitForAnswers();
            var labels = f.Question.IsTrueOrFalse ? quiz.TFAnswerTextBox : quiz.MCAnswerTextBox;
            // The labels must follow the order of the question's answers; Take leaves out boxes
            // this question has no answer for.
            Assert.Equal(f.Question.answers, labels.Take(f.Question.answers.Count).Select(l => l.text));
            Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        }
    }

    public static TheoryData<string> Failures => new() { "no set", "broken", "missing" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_verse_without_questions_or_a_bad_document_shows_a_clear_line_and_leads_back(string failure)
    {
        string? assets = null;
        if (failure != "no set")
        {
            // The temporary folder gets the real catalogue of verses, so the questions document is
            // the only thing wrong: cut off in mid-object for "broken", not there at all for
            // "missing".
            assets = Directory.CreateTempSubdirectory("quiz-assets-").FullName;
            Directory.CreateDirectory(Path.Combine(assets, "resources"));
            File.Copy(Path.Combine(HeadlessHost.FindAssets(), "resources", "scriptures.json"), Path.Combine(assets, "resources", "scriptures.json"));
            if (failure == "broken") File.WriteAllText(Path.Combine(assets, "resources", "triviaQuestions.json"), "{ \"triviaQuestionsDatas\": [ {");
        }
        try
        {
            Log.Clear();
            using var f = new QuizFixture(failure == "no set" ? "Genesis 1:1" : "Exodus 20:12", assetsPath: assets);
            f.Host.StepSeconds(4);
            Assert.True(f.Quiz.cannotOpen);
            Assert.True(f.Driver.IsShown("Cannot Open Panel"));
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Quiz"));
            Assert.Equal(0, f.Heard("BGMusic"));
            Assert.False(f.Driver.IsShown("Start Panel"));
            Assert.False(f.Quiz.timerActive);
            // the way back by tap, or by Enter as the one button there
            if (failure == "missing") f.Host.Press(Key.Enter);
            else f.Driver.Tap("Back Button", "Cannot Open Panel");
            Assert.True(f.Host.StepUntil(() => f.Driver.Scene == TextScanScene.Name, 3));
        }
        finally
        {
            // The fixture belongs to the try block and is disposed before this runs, so the folder
            // is deleted only after its user is gone.
            if (assets != null) Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void A_touched_marker_is_stored_under_its_name_and_stays_hidden_afterwards()
    {
        using var host = new HeadlessHost();
        var gem = new GameObject("Gem 1");
        gem.AddComponent<TriviaObjectAI>();
        host.Step();
        Assert.True(gem.activeSelf);
        var other = new GameObject("Ball").AddComponent<SphereCollider>();
        // The trigger is called directly, without physics. An untagged collider must store
        // nothing; only after it is tagged "Player" does the same call store a 1.
        gem.GetComponent<TriviaObjectAI>()!.OnTriggerEnter(other);
        Assert.False(Settings.HasKey("Gem 1"));
        other.gameObject.tag = "Player";
        gem.GetComponent<TriviaObjectAI>()!.OnTriggerEnter(other);
        Assert.Equal(1, Settings.GetInt("Gem 1"));

        // A second object of the same name stands for a later visit: the name is the key, so it
        // finds the stored 1 and hides itself in its first step.
        var again = new GameObject("Gem 1");
        again.AddComponent<TriviaObjectAI>();
        host.Step();
        Assert.False(again.activeSelf);
    }
}

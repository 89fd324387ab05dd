/*
 * Plays whole quizzes from the Start button to the end panel through QuizFixture, once by mouse
 * and once by keys. Each round waits until the answers can be pressed, lets the question's clock
 * reach a chosen time, answers, checks the score and waits for the next question. The fixture
 * records cues from before the scene loads, so the sound counts are totals for the whole test.
 * Each test ends by leaving the finished quiz, one by playing again and the other by going back to
 * the scan scene.
 */
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Xunit;

namespace Storybook.Tests.Quiz;

public class QuizPlayTests
{
    [Fact]
    public void A_whole_quiz_played_with_the_mouse_reaches_the_end_panel_with_its_score()
    {
        using var f = new QuizFixture("Exodus 20:12");
        var quiz = f.Quiz;
        Assert.Equal(8, quiz.QuestionSetSize);
        Assert.Equal(1, f.Heard("BGMusic"));
        f.Start();
        int expected = 0;
        for (int i = 0; i < quiz.QuestionSetSize; i++)
        {
            f.WaitForAnswers();
            var q = f.Question;
            Assert.Equal(q.question, quiz.QuestionTextBox!.text);
            Assert.Equal((i + 1).ToString(), quiz.CurrentQuestionNumber!.text);
            switch (i)
            {
                case 0: // right, 7 s into the clock: 90
                    f.WaitForClock(7f);
                    f.Tap(q.correctAnswer);
                    expected += 90;
                    break;
                case 1: // wrong: nothing, still counted
                    f.WaitForClock(2f);
                    f.Tap(f.WrongAnswer);
                    Assert.Equal(1, f.Heard("WrongAnswer"));
                    break;
                case 2: // left alone: timed out, its right answer given for nothing
                    // The wait of 40 s is longer than the 30 s a question lasts, so the clock
                    // itself has to end it.
                    Assert.True(f.Host.StepUntil(() => quiz.questionAnswered, 40));
                    Assert.Equal(1, f.Heard("timer_done"));
                    // The first of the two came from the wrong tap in the round before, so running
                    // out of time adds one more.
                    Assert.Equal(2, f.Heard("WrongAnswer"));
                    Assert.Equal("00:30", quiz.timerText!.text);
                    Assert.Equal(0, quiz.TimeBar!.sizeDelta.X, 3);
                    break;
                default: // right between 1 and 6 s: 100
                    // Varies the moment of the answer within the full-points span: rounds 3 to 7
                    // answer at 4.5, 1.5, 2.5, 3.5 and 4.5 s.
                    f.WaitForClock(1.5f + (i % 4));
                    f.Tap(q.correctAnswer);
                    expected += 100;
                    break;
            }
            // Checked after each kind of round, so the wrong and the timed-out one must leave the
            // score as it was. The total comes to 90 + 5 * 100 = 590.
            Assert.Equal(expected, quiz.PlayerPoints);
            Assert.Equal(expected.ToString(), quiz.Score!.text);
            f.WaitForNext(i + 1);
            Assert.Equal($"Completed: {i + 1}/8", quiz.TriviaCompleted!.text);
        }
        // Two fewer than the questions: one was answered wrong and one timed out.
        Assert.Equal(quiz.QuestionSetSize - 2, f.Heard("RightAnswer"));
        Assert.Equal(1, f.Heard("GameOverSFX"));
        Assert.Equal(1, f.Heard("win"));
        Assert.False(quiz.QuestionBox!.activeSelf);
        f.Host.StepSeconds(3f);
        Assert.True(f.Driver.IsShown("End Screen"));
        Assert.Equal($"Current Score: {expected}", quiz.curScoreText!.text);
        Assert.Equal($"Best Score: {expected}", quiz.bestScoreText!.text);
        Assert.True(f.Driver.IsShown("New Best"));
        Assert.Equal(expected, Settings.GetInt(TriviaGameManager.BestScoreKey));
        Assert.Equal(5, Settings.GetInt(TriviaGameManager.CoinRewardKey));

        f.Driver.Tap("Play Again Button");
        // Playing again loads the same scene, so its name can't show the restart. A manager other
        // than the one kept from the start does.
        Assert.True(f.Host.StepUntil(() => f.Quiz != quiz, 3));
        Assert.Equal(QuizScene.SceneName, f.Driver.Scene);
        Assert.Equal(1, f.Heard("PlayBtnSFX"));
    }

    [Fact]
    public void A_whole_quiz_played_with_the_keys_and_a_pause_that_holds_the_clock()
    {
        using var f = new QuizFixture("John 13:34");
        var quiz = f.Quiz;
        f.Start();
        f.Host.Press(Key.D1); // nothing to answer yet
        Assert.False(quiz.questionAnswered);
        for (int i = 0; i < quiz.QuestionSetSize; i++)
        {
            f.WaitForAnswers();
            f.WaitForClock(1.2f);
            var q = f.Question;
            if (i == 1)
            {
                f.Host.Press(Key.Escape);
                Assert.True(quiz.paused);
                Assert.True(f.Driver.IsShown("Pause Panel"));
                float held = f.Clock;
                // Longer than the 30 s limit, so a clock that ran on during the pause would time
                // the question out.
                f.Host.StepSeconds(40);
                // A digit and a letter are both tried, as the question may be of either kind.
                f.Host.Press(Key.D1);
                f.Host.Press(Key.T);
                Assert.Equal(held, f.Clock);
                Assert.False(quiz.questionAnswered);
                f.Driver.Tap("Resume Button");
                Assert.False(quiz.paused);
                f.Host.Step(5);
                Assert.True(f.Clock > held);
                // The clock was at about 1.2 s when paused. The upper bound shows that the 40 s
                // are not added on resuming.
                Assert.InRange(f.Clock, held, 2.5f);
            }
            int at = q.answers.IndexOf(q.correctAnswer);
            // The digit keys follow one another, so the answer at index 2 is D1 + 2 = D3. True or
            // false questions are answered by letter.
            f.Host.Press(q.IsTrueOrFalse ? (q.correctAnswer == "True" ? Key.T : Key.F) : Key.D1 + at);
            Assert.True(quiz.questionAnswered);
            Assert.Equal(100 * (i + 1), quiz.PlayerPoints);
            // Picks the answer after the right one and wraps at the end: with four answers and the
            // right one at index 3, (3 + 1) % 4 = 0 gives D1.
            f.Host.Press(Key.D1 + (at + 1) % q.answers.Count); // a second key is ignored
            Assert.Equal(100 * (i + 1), quiz.PlayerPoints);
            f.WaitForNext(i + 1);
        }
        f.Host.StepSeconds(3.5f);
        Assert.Equal($"Best Score: {100 * quiz.QuestionSetSize}", quiz.bestScoreText!.text);
        Assert.Equal(quiz.QuestionSetSize, f.Heard("RightAnswer"));
        // every answer pressed by key sounds as a tap would
        Assert.True(f.Heard("JellyButtonClick") >= quiz.QuestionSetSize + 2);
        // During a question Escape pauses; on the end panel the same key leaves the quiz.
        f.Host.Press(Key.Escape);
        Assert.True(f.Host.StepUntil(() => f.Driver.Scene == TextScanScene.Name, 3));
    }
}

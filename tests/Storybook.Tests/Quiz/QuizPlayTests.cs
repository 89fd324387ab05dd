using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Data;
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
                    Assert.True(f.Host.StepUntil(() => quiz.questionAnswered, 40));
                    Assert.Equal(1, f.Heard("timer_done"));
                    Assert.Equal(2, f.Heard("WrongAnswer"));
                    Assert.Equal("00:30", quiz.timerText!.text);
                    Assert.Equal(0, quiz.TimeBar!.sizeDelta.X, 3);
                    break;
                default: // right between 1 and 6 s: 100
                    f.WaitForClock(1.5f + (i % 4));
                    f.Tap(q.correctAnswer);
                    expected += 100;
                    break;
            }
            Assert.Equal(expected, quiz.PlayerPoints);
            Assert.Equal(expected.ToString(), quiz.Score!.text);
            f.WaitForNext(i + 1);
            Assert.Equal($"Completed: {i + 1}/8", quiz.TriviaCompleted!.text);
        }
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
        Assert.True(f.Host.StepUntil(() => f.Quiz != quiz, 3));
        Assert.Equal(QuizScene.SceneName, f.Driver.Scene);
        Assert.Equal(1, f.Heard("PlayBtnSFX"));
    }
}

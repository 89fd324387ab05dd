/*
 * Draws the quiz in a real window and keeps a picture of each important moment, then checks single
 * pixels and a few values of the manager. Each test opens a window session, sets the found
 * scripture before loading the scene, and steps the host until the wanted moment is on screen.
 * Shoot saves the picture and hands it back, and Off compares one of its pixels with an expected
 * colour.
 */
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;
using Storybook.Tests.Scenes;

namespace Storybook.Tests.Quiz;

public class QuizScreenshots
{
    static Texture2D Shoot(RaylibBackend backend, string moment)
    {
        var path = Artifacts.ScreenshotPath(QuizScene.SceneName, moment);
        var shot = backend.CaptureFrame(path);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>How far the pixel at a control's centre is from a colour (0 is the same).</summary>
    static float Off(Texture2D shot, GameObject go, Color expected, float fx = 0.5f, float fy = 0.5f)
    {
        // The sample point is a fraction of the control's rectangle: the centre by default, or 0.9
        // and 0.7 to keep clear of a label in the middle. The result adds up the differences in
        // red, green and blue; alpha is not compared.
        var rt = go.rectTransform!;
        var r = rt.rect;
        var p = Ui.LocalToScreen(rt, new System.Numerics.Vector2(r.x + r.width * fx, r.y + r.height * fy));
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        return MathF.Abs(c.r - expected.r) + MathF.Abs(c.g - expected.g) + MathF.Abs(c.b - expected.b);
    }

    [SkippableFact]
    public void The_start_a_choice_question_mid_clock_a_true_or_false_question_and_the_end_panel_are_drawn()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        d.Host.FrameTime = 0.1f; // a minute of play in a few hundred frames: each moment looks as it would at any rate
        ScriptureManager.foundScripture = new Scripture { reference = "Exodus 20:12", sceneName = QuizScene.SceneName };
        d.Host.Load(QuizScene.SceneName);
        var quiz = GameObject.Find("MANAGER")!.GetComponent<TriviaGameManager>()!;
        // Drawing index 0 moves the first item to the end, and once per item that comes full
        // circle: [a b c], [b c a], [c a b], [a b c].
        quiz.nextIndex = _ => 0; // the document's order: a choice question, then a true-or-false one
        d.Host.StepSeconds(3.2f);
        Shoot(backend, "start");

        d.Tap("Start Button");
        d.Host.StepSeconds(3f + 9.5f); // the question, its answers, then 9 s of its clock
        var shot = Shoot(backend, "choice-mid-clock");
        Assert.Equal(TriviaQuestion.MultipleChoice, quiz.CurrentQuestion!.type);
        Assert.True(Off(shot, quiz.MCAnswerBox[0], Palette.Ocean, 0.9f, 0.7f) < 0.4f, "the first answer shows its colour");
        Assert.True(Off(shot, quiz.TimeBar!.gameObject, Palette.Sun) < 0.4f, "the time bar shows");
        // About 9 of 30 seconds are gone, so the bar should be near 0.7 of its width; the range
        // allows for roughly 7.5 to 12 s.
        Assert.InRange(quiz.TimeBar.sizeDelta.X, QuizScene.BarWidth * 0.6f, QuizScene.BarWidth * 0.75f);

        // A box has the same index as its answer, so the position of the right answer in the list
        // picks the button to invoke.
        quiz.MCAnswerBox[quiz.CurrentQuestion.answers.IndexOf(quiz.CurrentQuestion.correctAnswer)].GetComponent<Button>()!.onClick.Invoke();
        d.Host.StepSeconds(0.5f);
        Shoot(backend, "choice-answered");
        d.Host.StepSeconds(2f + 3f + 2f);
        shot = Shoot(backend, "true-or-false");
        Assert.Equal(TriviaQuestion.TrueOrFalse, quiz.CurrentQuestion!.type);
        Assert.True(Off(shot, quiz.TFAnswerBox[0], Palette.Ocean, 0.9f, 0.7f) < 0.4f, "True shows its colour");

        // Each round waits 4.5 s for the answers to be ready, answers rightly, then waits 2.2 s so
        // that the next round reads the following question, or IsOver ends the loop.
        while (!quiz.IsOver)
        {
            var q = quiz.CurrentQuestion!;
            var boxes = q.IsTrueOrFalse ? quiz.TFAnswerBox : quiz.MCAnswerBox;
            d.Host.StepSeconds(4.5f);
            boxes[q.answers.IndexOf(q.correctAnswer)].GetComponent<Button>()!.onClick.Invoke();
            d.Host.StepSeconds(2.2f);
        }
        d.Host.StepSeconds(3.5f);
        shot = Shoot(backend, "end");
        Assert.True(Off(shot, GameObject.Find("Play Again Button")!, Palette.Grass, 0.9f, 0.7f) < 0.4f, "play again shows");
    }

    [SkippableFact]
    public void A_verse_without_questions_shows_that_the_game_could_not_be_opened()
    {
        using var window = WindowSession.Open();
        ScriptureManager.foundScripture = new Scripture { reference = "Genesis 1:1", sceneName = QuizScene.SceneName };
        window.Driver.Host.Load(QuizScene.SceneName);
        window.Driver.Host.StepSeconds(1.5f);
        // The picture is taken before the check, so a failing run still leaves one to look at.
        Shoot(window.Backend, "cannot-open");
        Assert.True(window.Driver.IsShown("Cannot Open Panel"));
    }
}

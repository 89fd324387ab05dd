/*
 * Opens a real window and checks from screen rectangles that the speaker button lies on the
 * question card without covering the question or its answers, saving screenshots on the way. It
 * looks for the longest multiple-choice question, loads the quiz for that set and moves the
 * question to the front before Start is tapped, so the fullest card is the one measured. It then
 * taps the speaker and checks that the voice plays without a caption card. The chosen verse is
 * static state, so it is cleared even when a check fails.
 */
using System.Numerics;
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Quiz;

public class QuizReadAloudScreenshots
{
    /// <summary>Where a control is drawn on the screen: left, top, right, bottom.</summary>
    static (float l, float t, float r, float b) OnScreen(RectTransform rt, Vector2 size, Vector2 centre)
    {
        var a = Ui.LocalToScreen(rt, centre - size / 2);
        var z = Ui.LocalToScreen(rt, centre + size / 2);
        // The vertical axis may point the other way on the screen than in local space, so either
        // corner can end up on top. Taking the smaller and larger values keeps left below right
        // and top below bottom.
        return (MathF.Min(a.X, z.X), MathF.Min(a.Y, z.Y), MathF.Max(a.X, z.X), MathF.Max(a.Y, z.Y));
    }

    static (float l, float t, float r, float b) OnScreen(GameObject go)
    {
        var rt = go.rectTransform!;
        // The rect's centre is used and not the local origin, which is the pivot and need not be
        // in the middle.
        return OnScreen(rt, new Vector2(rt.rect.width, rt.rect.height), rt.rect.center);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch don't overlap: a right edge at 100
    /// and a left edge at 100 give 100 &lt; 100, which is false.
    /// </summary>
    static bool Overlap((float l, float t, float r, float b) p, (float l, float t, float r, float b) q) =>
        p.l < q.r && q.l < p.r && p.t < q.b && q.t < p.b;

    [SkippableFact]
    public void The_speaker_button_sits_on_the_question_card_clear_of_the_question_and_its_answers()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        d.Host.FrameTime = 0.1f;
        // the set with the longest question, that question first: the text fills the card as far as it can
        var lesson = TriviaDocument.Load()!;
        // The set is kept beside its question because its verse decides what the scene loads. True
        // or false questions are left out, as the answers measured below are the multiple-choice
        // boxes.
        var (set, longest) = lesson.triviaQuestionsDatas
            .SelectMany(s => s.triviaQuestions.Where(q => !q.IsTrueOrFalse).Select(q => (s, q)))
            .MaxBy(x => x.q.question.Length);
        // Must be set before the load, since the scene chooses its question set by this verse.
        ScriptureManager.foundScripture = new Scripture { reference = set.triviaWeek, sceneName = QuizScene.SceneName };
        try
        {
            d.Host.Load(QuizScene.SceneName);
            d.Host.Step();
            var quiz = GameObject.Find("MANAGER")!.GetComponent<TriviaGameManager>()!;
            var questions = quiz.triviaWeekQuestions!.triviaQuestions;
            // Found by its text, as the scene's questions need not be the same objects as those
            // loaded above. The reordering has to come before Start, which asks the question at
            // index 0.
            var first = questions.First(q => q.question == longest.question);
            questions.Remove(first);
            questions.Insert(0, first);
            d.Host.StepSeconds(3.2f);
            d.Tap("Start Button");
            d.Host.StepSeconds(3.5f);
            Assert.Equal(longest.question, quiz.CurrentQuestion!.question);

            var speaker = d.Shown("Read Question Button", "Question Box");
            var button = OnScreen(speaker);
            var text = quiz.QuestionTextBox!;
            // Uses the size of the drawn words and not of the text box, whose empty margins may
            // reach under the button.
            var drawn = OnScreen(text.rectTransform!, text.drawnSize, text.rectTransform!.rect.center);
            Assert.False(Overlap(button, drawn), $"the speaker {button} covers the question {drawn}");
            // A question with fewer than four answers leaves boxes switched off, and those can't
            // be covered.
            foreach (var answer in quiz.MCAnswerBox.Where(b => b.activeInHierarchy))
                Assert.False(Overlap(button, OnScreen(answer)), $"the speaker covers {answer.name}");
            // The checks above would also pass for a button far off the card, so this one ties it
            // down.
            Assert.True(Overlap(button, OnScreen(quiz.QuestionBox!)), "the speaker is on the question card");
            var shot = backend.CaptureFrame(Artifacts.ScreenshotPath(QuizScene.SceneName, "question-speaker"));
            Assert.NotNull(shot);

            d.Tap("Read Question Button", "Question Box");
            d.Host.Step(3);
            // read aloud, the question's words stay where they are, with no caption card over the answers
            Assert.True(AudioManager.IsPlaying(TriviaSpeech.CueOf(quiz.triviaWeekQuestions!, first)));
            Assert.False(d.IsShown("CaptionCard"));
            Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QuizScene.SceneName, "question-read-aloud")));
        }
        finally { ScriptureManager.foundScripture = null; }
    }
}

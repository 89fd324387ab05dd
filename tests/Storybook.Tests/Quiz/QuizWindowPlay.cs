using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Quiz;

/// <summary>
/// The quiz in a real window with the real pointer and keys (moved and pressed on the private display by
/// xdotool), as a child would play it: once with the mouse only, once with the keyboard only.
/// </summary>
public class QuizWindowPlay
{
    const int Width = 540, Height = 960;

    [SkippableFact]
    public void A_child_plays_with_the_mouse_alone_and_then_with_the_keyboard_alone()
    {
        var xdotool = XDo.Find();
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        using var session = WindowSession.Open(Width, Height);
        var (backend, driver) = (session.Backend, session.Driver);
        var x = new XDo(xdotool!);
        x.FindWindow();
        var host = driver.Host;
        host.FrameTime = 1f / 20; // each frame is drawn: a few a second show every moment
        ScriptureManager.foundScripture = new Scripture { reference = "Ephesians 4:32", sceneName = QuizScene.SceneName };
        host.Load(QuizScene.SceneName);
        host.StepSeconds(3.2f);

        // the mouse: Start!, then each answer tapped where it is drawn (one of them wrong), a pause on the way
        var quiz = Manager();
        Tap(x, host, GameObject.Find("Start Button")!);
        int expected = 0;
        for (int i = 0; i < quiz.QuestionSetSize; i++)
        {
            var q = Settle(host, quiz);
            if (i == 2)
            {
                Tap(x, host, GameObject.Find("Pause Button")!);
                host.StepSeconds(1);
                Assert.True(quiz.paused);
                if (i == 2) Shoot(backend, "window-paused");
                Tap(x, host, GameObject.Find("Resume Button")!);
                Assert.False(quiz.paused);
                q = Settle(host, quiz);
            }
            var answer = i == 1 ? q.answers.First(a => a != q.correctAnswer) : q.correctAnswer;
            Tap(x, host, Button(quiz, q, answer));
            Assert.True(quiz.questionAnswered, $"the tap on \"{answer}\" was not taken");
            if (i != 1) expected += 100;
            if (i == 3) Shoot(backend, "window-mouse-answered");
            Assert.True(host.StepUntil(() => quiz.TrackingCompletion == i + 1, 4));
        }
        host.StepSeconds(3.5f);
        Shoot(backend, "window-mouse-end");
        Assert.Equal(expected, quiz.PlayerPoints);
        Assert.Equal($"Current Score: {expected}", quiz.curScoreText!.text);
        Tap(x, host, GameObject.Find("Play Again Button")!);
        Assert.True(host.StepUntil(() => Manager() != quiz, 3));

        // the keyboard: Enter to start, the number or T / F of each answer, Escape to pause and Enter to play on
        host.StepSeconds(3.2f);
        quiz = Manager();
        x.Move(new Vector2(Width - 5, 5)); // the pointer out of the way, still over the window for the keys
        x.Key("Return", host);
        host.Step(2);
        Assert.Equal(GamePhase.Playing, GameFlow.Current!.phase);
        for (int i = 0; i < quiz.QuestionSetSize; i++)
        {
            var q = Settle(host, quiz);
            if (i == 1)
            {
                x.Key("Escape", host);
                host.Step(2);
                Assert.True(quiz.paused);
                x.Key("Return", host);
                host.Step(2);
                Assert.False(quiz.paused);
            }
            if (i == 0 && !q.IsTrueOrFalse || i > 0 && q.IsTrueOrFalse && !File.Exists(Artifacts.ScreenshotPath(QuizScene.SceneName, "window-keys-tf")))
                Shoot(backend, q.IsTrueOrFalse ? "window-keys-tf" : "window-keys-choice");
            string key = q.IsTrueOrFalse ? (q.correctAnswer == "True" ? "t" : "f") : (q.answers.IndexOf(q.correctAnswer) + 1).ToString();
            x.Key(key, host);
            host.Step(1);
            Assert.True(quiz.questionAnswered, $"the key \"{key}\" was not taken");
            Assert.True(host.StepUntil(() => quiz.TrackingCompletion == i + 1, 4));
        }
        host.StepSeconds(3.5f);
        Shoot(backend, "window-keys-end");
        Assert.Equal(100 * quiz.QuestionSetSize, quiz.PlayerPoints);
        x.Key("Return", host); // play again
        Assert.True(host.StepUntil(() => Manager() != quiz, 3));
    }

    static TriviaGameManager Manager() => GameObject.Find("MANAGER")!.GetComponent<TriviaGameManager>()!;

    static GameObject Button(TriviaGameManager quiz, TriviaQuestion q, string answer)
    {
        var (boxes, labels) = q.IsTrueOrFalse ? (quiz.TFAnswerBox, quiz.TFAnswerTextBox) : (quiz.MCAnswerBox, quiz.MCAnswerTextBox);
        return boxes[Array.FindIndex(labels, l => l.text == answer)];
    }

    /// <summary>Steps until the question's answers stand still where they can be tapped.</summary>
    static TriviaQuestion Settle(HeadlessHost host, TriviaGameManager quiz)
    {
        var last = new Dictionary<GameObject, Vector3>();
        Assert.True(host.StepUntil(() =>
        {
            var q = quiz.CurrentQuestion;
            if (q == null || quiz.questionAnswered) return false;
            var boxes = (q.IsTrueOrFalse ? quiz.TFAnswerBox : quiz.MCAnswerBox).Take(q.answers.Count).ToArray();
            bool all = true;
            foreach (var b in boxes)
            {
                var p = b.transform.localPosition;
                all &= last.TryGetValue(b, out var was) && Vector3.Distance(p, was) < 0.5f && b.activeInHierarchy && b.transform.localScale.X > 0.99f;
                last[b] = p;
            }
            return all;
        }, 6), "the answers never settled");
        return quiz.CurrentQuestion!;
    }

    static void Tap(XDo x, HeadlessHost host, GameObject go)
    {
        var rt = go.rectTransform!;
        x.Move(Ui.LocalToScreen(rt, rt.rect.center));
        host.Step(2);
        x.Click(host);
        host.Step(2);
    }

    static void Shoot(RaylibBackend backend, string moment) =>
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(QuizScene.SceneName, moment)));
}

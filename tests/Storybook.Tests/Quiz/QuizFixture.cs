using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Quiz;

/// <summary>A quiz scene in a headless host, played through the simulated pointer and keys, with the cues it asks for.</summary>
internal sealed class QuizFixture : IDisposable
{
    public readonly SceneDriver Driver;
    public HeadlessHost Host => Driver.Host;
    public readonly List<(string cue, float time)> Cues = new();

    public QuizFixture(string? verse = "Exodus 20:12", string? dataPath = null, string? assetsPath = null, Action? beforeLoad = null)
    {
        ScriptureManager.foundScripture = verse == null ? null : new Scripture { reference = verse, sceneName = QuizScene.SceneName };
        Driver = new SceneDriver(dataPath: dataPath, assetsPath: assetsPath);
        Host.Engine.Audio.CuePlayed += c => Cues.Add((c, Time.time));
        beforeLoad?.Invoke();
        Host.Load(QuizScene.SceneName);
        Host.Step();
    }

    public TriviaGameManager Quiz => GameObject.Find("MANAGER")!.GetComponent<TriviaGameManager>()!;
    public TriviaQuestion Question => Quiz.CurrentQuestion!;
    public int Heard(string cue) => Cues.Count(c => c.cue == cue);
    public float Clock => Quiz.timer!.timeActive;

    /// <summary>Waits for the instructions, then taps Start.</summary>
    public void Start()
    {
        Host.StepSeconds(1.5f);
        Driver.Tap("Start Button");
        Assert.Equal(0, Quiz.questionNumberCount);
    }

    /// <summary>Steps until the current question's answers can be pressed.</summary>
    public void WaitForAnswers()
    {
        var last = new Dictionary<GameObject, System.Numerics.Vector3>();
        bool Settled(GameObject b)
        {
            var p = b.transform.localPosition;
            bool still = last.TryGetValue(b, out var was) && System.Numerics.Vector3.Distance(p, was) < 0.5f;
            last[b] = p;
            return b.activeInHierarchy && b.transform.localScale.X > 0.99f && still;
        }
        Assert.True(Host.StepUntil(() => Buttons().Count(Settled) == Buttons().Length, 5), "the answers never came");
    }

    /// <summary>
    /// Steps until this question's clock has run <paramref name="seconds"/>. The stopwatch runs on from the last
    /// question until the new clock sets it back to 0, so its start is seen first.
    /// </summary>
    public void WaitForClock(float seconds)
    {
        Assert.True(Host.StepUntil(() => Quiz.timerActive && Clock < 1, 5), "the clock never started");
        Assert.True(Host.StepUntil(() => Clock >= seconds, seconds + 1), $"the clock never reached {seconds} s");
    }

    public GameObject[] Buttons()
    {
        var q = Question;
        var boxes = q.IsTrueOrFalse ? Quiz.TFAnswerBox : Quiz.MCAnswerBox;
        return boxes.Take(q.answers.Count).ToArray();
    }

    public GameObject ButtonOf(string answer)
    {
        var q = Question;
        var labels = q.IsTrueOrFalse ? Quiz.TFAnswerTextBox : Quiz.MCAnswerTextBox;
        return Buttons()[Array.FindIndex(labels, l => l.text == answer)];
    }

    public string WrongAnswer => Question.answers.First(a => a != Question.correctAnswer);

    /// <summary>Taps an answer button where it is drawn.</summary>
    public void Tap(string answer)
    {
        var rt = ButtonOf(answer).rectTransform!;
        Host.Click(Ui.LocalToScreen(rt, rt.rect.center));
    }

    /// <summary>Steps until the next question is asked (or the quiz is over).</summary>
    public void WaitForNext(int done)
    {
        Assert.True(Host.StepUntil(() => Quiz.TrackingCompletion == done, 5), "the answer pause never ended");
        Host.Step();
    }

    public void Dispose()
    {
        Driver.Dispose();
        ScriptureManager.foundScripture = null;
    }
}

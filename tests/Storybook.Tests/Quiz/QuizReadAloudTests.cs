using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Quiz;

/// <summary>The speaker button on the question card reads the question asked now with its answers.</summary>
public sealed class QuizReadAloudTests
{
    const string Speaker = "Read Question Button";

    static void Press(QuizFixture f) => f.Driver.Tap(Speaker, "Question Box");

    [Fact]
    public void The_speaker_reads_the_current_question_on_its_card_until_pressed_again_answered_or_the_next_one_comes()
    {
        using var f = new QuizFixture();
        f.Start();
        f.WaitForAnswers();
        var q = f.Question;
        var cue = TriviaSpeech.CueOf(f.Quiz.triviaWeekQuestions!, q);
        Assert.Equal($"Exodus 20_12 question {q.questionNumber}", cue);
        Assert.Equal(0, f.Heard(cue)); // nothing reads by itself

        Press(f);
        f.Host.Step();
        Assert.Equal(1, f.Heard(cue));
        Assert.True(AudioManager.IsPlaying(cue));
        // its words are on the card and the buttons: no caption card over the answers
        Assert.False(f.Driver.IsShown("CaptionCard"));
        Assert.Equal(SpokenLine.DuckedMusic, f.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);
        Assert.False(f.Quiz.questionAnswered); // reading answers nothing

        // pressed again: it stops, and the music comes back
        Press(f);
        f.Host.StepSeconds(SpokenLine.LingerSeconds + 0.3f);
        Assert.False(AudioManager.IsPlaying(cue));
        Assert.False(f.Driver.IsShown("CaptionCard"));
        Assert.Equal(1f, f.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);

        // reading again, the child answers at once: the answer counts and the voice stops
        Press(f);
        f.Host.Step();
        Assert.Equal(2, f.Heard(cue));
        f.Tap(q.correctAnswer);
        f.Host.StepSeconds(0.3f); // the voice fades out quickly
        Assert.True(f.Quiz.questionAnswered);
        Assert.Equal(TriviaClock.FullPoints, f.Quiz.PlayerPoints);
        Assert.False(AudioManager.IsPlaying(cue));
        Press(f); // answered: the button reads no more
        f.Host.Step();
        Assert.Equal(2, f.Heard(cue));

        // the next question has its own voice; the one still reading when it comes is cut off
        f.WaitForNext(1);
        f.WaitForAnswers();
        var next = TriviaSpeech.CueOf(f.Quiz.triviaWeekQuestions!, f.Question);
        Assert.Equal($"Exodus 20_12 question {f.Question.questionNumber}", next);
        Assert.True(f.Driver.IsShown(Speaker));
        Press(f);
        f.Host.Step();
        Assert.True(AudioManager.IsPlaying(next));
        Assert.False(f.Driver.IsShown("CaptionCard"));
        f.Quiz.showCorrectAnswer(); // the clock ran out
        f.Host.StepSeconds(0.3f);
        Assert.False(AudioManager.IsPlaying(next));
    }

    [Fact]
    public void The_voice_stops_on_pause_and_when_the_scene_is_left()
    {
        using var f = new QuizFixture();
        f.Start();
        f.WaitForAnswers();
        var cue = f.Quiz.questionCue;
        Press(f);
        f.Host.Step();
        Assert.True(AudioManager.IsPlaying(cue));
        f.Host.Press(Key.Escape);
        Assert.True(f.Quiz.paused);
        f.Host.StepSeconds(0.3f);
        Assert.False(AudioManager.IsPlaying(cue));

        f.Driver.Tap("Resume Button");
        Press(f);
        f.Host.Step();
        Assert.True(AudioManager.IsPlaying(cue));
        f.Host.Load(MainMenuScene.Name);
        f.Host.StepSeconds(0.5f);
        Assert.False(AudioManager.IsPlaying(cue));
        Assert.Null(ReadToMe.reading);
    }

    [Fact]
    public void A_question_without_its_narration_hides_the_speaker_and_says_why()
    {
        var lines = new List<LogEntry>();
        void Collect(LogEntry e) => lines.Add(e);
        Log.Written += Collect;
        try
        {
            using var f = new QuizFixture();
            // the document changed after its voices were made: a question the bank knows nothing of
            f.Quiz.triviaWeekQuestions!.triviaQuestions[0].questionNumber = 99;
            f.Start();
            f.WaitForAnswers();
            Assert.Equal("", f.Quiz.questionCue);
            Assert.False(f.Driver.IsShown(Speaker));
            Assert.Contains(lines, e => e.Level == LogLevel.Debug && e.Message.Contains("Exodus 20_12 question 99") && e.Message.Contains("speaker button is hidden"));
            f.Tap(f.Question.correctAnswer);
            Assert.True(f.Quiz.questionAnswered);

            f.WaitForNext(1);
            f.WaitForAnswers();
            Assert.True(f.Driver.IsShown(Speaker)); // the next one has its voice
        }
        finally { Log.Written -= Collect; }
    }
}

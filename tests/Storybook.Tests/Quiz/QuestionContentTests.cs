/*
 * Loads the shipped trivia document and checks it against the scripture catalogue. The quiz verses
 * and the default verse must have one question set each, and the sets and their questions must
 * keep to limits on count, answers and length. While walking the questions it gathers the
 * positions of the right answers, which are judged together at the end, along with what was logged
 * on the way.
 */
using Storybook.Games.Quiz;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Quiz;

public class QuestionContentTests
{
    [Fact]
    public void The_shipped_questions_are_whole_for_every_quiz_verse()
    {
        using var host = new HeadlessHost();
        // Cleared once the host is up, so the log check at the end covers only the loading and
        // checking done here.
        Log.Clear();
        var lesson = TriviaDocument.Load();
        Assert.NotNull(lesson);
        var quizVerses = ScriptureManager.LoadCatalogue().scriptures
            .Where(s => s.sceneName == "Quiz").Select(s => s.reference!).ToList();
        Assert.NotEmpty(quizVerses);

        var weeks = lesson!.triviaQuestionsDatas.Select(s => s.triviaWeek).ToList();
        Assert.Equal(weeks.Count, weeks.Distinct().Count());
        // Both sides are sorted, so order in the document is free. The default verse is added by
        // hand and must not be a quiz verse in the catalogue too, or it would be expected twice.
        Assert.Equal(quizVerses.Append(TriviaDocument.DefaultVerse).Order(), weeks.Order());

        var rightPlaces = new HashSet<int>();
        foreach (var set in lesson.triviaQuestionsDatas)
        {
            var where = set.triviaWeek;
            Assert.InRange(set.triviaQuestions.Count, 5, 8);
            Assert.Contains(set.triviaQuestions, q => q.IsTrueOrFalse);
            Assert.Contains(set.triviaQuestions, q => !q.IsTrueOrFalse);
            Assert.Equal(set.triviaQuestions.Count, set.triviaQuestions.Select(q => q.question).Distinct().Count());
            foreach (var q in set.triviaQuestions)
            {
                var at = $"{where}: {q.question}";
                Assert.True(TriviaDocument.Problem(q, choiceBoxes: 4) == null, $"{at}: {TriviaDocument.Problem(q, 4)}");
                Assert.Single(q.answers, a => a == q.correctAnswer);
                // Compared without case or outer spaces, so "Noah" and " noah" count as the same
                // answer.
                Assert.True(q.answers.Select(a => a.Trim().ToLowerInvariant()).Distinct().Count() == q.answers.Count, $"{at}: two answers alike");
                // The order matters here: True must come first.
                if (q.IsTrueOrFalse) Assert.Equal(["True", "False"], q.answers);
                else
                {
                    Assert.InRange(q.answers.Count, 2, 4);
                    // With at most four answers the index runs from 0 to 3, so four distinct
                    // values mean that each button was right at least once.
                    rightPlaces.Add(q.answers.IndexOf(q.correctAnswer));
                }
                // one line of a button: short enough to read at a glance
                Assert.All(q.answers, a => Assert.True(a.Length <= 28, $"{at}: answer \"{a}\" is long"));
            }
        }
        // the right answer is not always behind the same button
        Assert.Equal(4, rightPlaces.Count);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }
}

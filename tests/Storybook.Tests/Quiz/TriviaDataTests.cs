/*
 * Checks how the questions document is read, how a verse finds its set, how questions are shuffled
 * and which of them are thrown out. Doc, Set and Q build small JSON documents from the inside out:
 * questions go into a set, and sets into a document. Most tests parse such a text and look at the
 * result, at the log, or at both.
 */
using Storybook.Games.Quiz;
using Storybook.Platform;
using Xunit;

namespace Storybook.Tests.Quiz;

public class TriviaDataTests
{
    /// <summary>
    /// The sets are pasted in as raw text, so a test can also pass "null" or a broken set. Set does
    /// the same with its questions.
    /// </summary>
    static string Doc(params string[] sets) => "{\"triviaQuestionsDatas\":[" + string.Join(",", sets) + "]}";

    static string Set(string week, params string[] questions) =>
        $"{{\"triviaWeek\":\"{week}\",\"triviaQuestions\":[{string.Join(",", questions)}]}}";

    /// <summary>
    /// Left to its defaults, this makes a question that can be asked: answers A and B, of which A
    /// is right. An empty answer list turns into A and B too. Nothing is escaped, so texts must not
    /// contain quotes.
    /// </summary>
    static string Q(string text, string type = "MC", string right = "A", params string[] answers) =>
        $"{{\"questionNumber\":1,\"question\":\"{text}\",\"correctAnswer\":\"{right}\",\"type\":\"{type}\",\"answers\":[{string.Join(",", (answers.Length == 0 ? ["A", "B"] : answers).Select(a => $"\"{a}\""))}]}}";

    /// <summary>
    /// The rows range from no text and broken JSON to valid JSON of the wrong shape: a number for
    /// the list, a missing key, a word for a number, an array at the top. Each must give null and
    /// log an error, not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"triviaQuestionsDatas\": 3}")]
    [InlineData("{\"otherKey\": []}")]
    [InlineData("{\"triviaQuestionsDatas\":[{\"triviaWeek\":\"X\",\"triviaQuestions\":[{\"questionNumber\":\"one\"}]}]}")]
    [InlineData("[]")]
    public void A_document_that_is_not_one_reads_as_none_with_an_error(string? json)
    {
        Log.Clear();
        Assert.Null(TriviaDocument.Parse(json));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("triviaQuestions"));
    }

    [Fact]
    public void Keys_are_matched_exactly_and_empty_entries_are_dropped()
    {
        // Of the four sets, the bare null is dropped. The one with null questions stays with an
        // empty list, and the one whose key is written "TriviaWeek" stays too, but its verse reads
        // as empty because case counts.
        var lesson = TriviaDocument.Parse(Doc(Set("John 3:16", Q("Q1"), "null"), "null", "{\"triviaWeek\":\"Psalm 1:1\",\"triviaQuestions\":null}",
            "{\"TriviaWeek\":\"Luke 1:37\"}"))!;
        Assert.Equal(["John 3:16", "Psalm 1:1", ""], lesson.triviaQuestionsDatas.Select(s => s.triviaWeek));
        Assert.Single(lesson.triviaQuestionsDatas[0].triviaQuestions);
        Assert.Empty(lesson.triviaQuestionsDatas[1].triviaQuestions);
    }

    [Theory]
    [InlineData("John 3:16", "first")]
    [InlineData("john 3:16", null)]
    [InlineData("John 3:16 ", null)]
    [InlineData("Psalm 23:1", "other")]
    [InlineData(null, null)]
    public void The_set_is_the_first_whose_verse_is_exactly_the_reference(string? verse, string? expected)
    {
        // John 3:16 appears twice and the earlier set wins. Another case or a trailing space finds
        // nothing.
        var lesson = TriviaDocument.Parse(Doc(Set("John 3:16", Q("first")), Set("Psalm 23:1", Q("other")), Set("John 3:16", Q("second"))));
        Assert.Equal(expected, TriviaDocument.Select(lesson, verse)?.triviaQuestions[0].question);
    }

    [Fact]
    public void The_shuffle_moves_the_item_at_each_drawn_index_to_the_end_once_per_item()
    {
        var asked = new List<int>();
        var one = new List<string> { "a" };
        // Even a single item costs one draw, so the number of draws equals the number of items.
        TriviaDocument.Shuffle(one, n => { asked.Add(n); return 0; });
        Assert.Equal(["a"], one);
        Assert.Equal([1], asked);

        asked.Clear();
        var three = new List<string> { "a", "b", "c" };
        var draws = new Queue<int>([1, 0, 2]);
        TriviaDocument.Shuffle(three, n => { asked.Add(n); return draws.Dequeue(); });
        // [a b c] -> b to the end: [a c b] -> a: [c b a] -> index 2 is a again: [c b a]
        Assert.Equal(["c", "b", "a"], three);
        // The full count is passed at each draw and does not shrink, so an item already moved can
        // be drawn again.
        Assert.Equal([3, 3, 3], asked);
    }

    /// <summary>
    /// The limit depends on the type: choiceBoxes for MC, two for TF. The right answer must match
    /// one of the answers by exact case, and an answer of only spaces counts as empty.
    /// </summary>
    [Theory]
    [InlineData("MC", "A", new[] { "A", "B", "C", "D" }, null)]
    [InlineData("TF", "False", new[] { "True", "False" }, null)]
    [InlineData("MC", "A", new[] { "A", "B", "C", "D", "E" }, "5 answers for 4 buttons")]
    [InlineData("TF", "A", new[] { "A", "B", "C" }, "3 answers for 2 buttons")]
    [InlineData("MC", "Z", new[] { "A", "B" }, "not one of its answers")]
    [InlineData("MC", "a", new[] { "A", "B" }, "not one of its answers")]
    [InlineData("XX", "A", new[] { "A", "B" }, "neither")]
    [InlineData("MC", "A", new string[0], "no answers")]
    [InlineData("MC", "A", new[] { "A", " " }, "empty")]
    public void A_question_that_cannot_be_asked_says_why(string type, string right, string[] answers, string? problem)
    {
        var q = new TriviaQuestion { question = "Why?", type = type, correctAnswer = right, answers = answers.ToList() };
        var said = TriviaDocument.Problem(q, choiceBoxes: 4);
        if (problem == null) Assert.Null(said);
        else Assert.Contains(problem, said);
    }

    [Fact]
    public void Unaskable_questions_are_left_out_with_a_warning_and_the_rest_keep_their_order()
    {
        var lesson = TriviaDocument.Parse(Doc(Set("X", Q("one"), Q("bad", right: "Z"), Q("two", "TF", "True", "True", "False"))))!;
        var set = lesson.triviaQuestionsDatas[0];
        // Cleared after parsing, so the warning found below can only come from DropUnaskable,
        // which changes the set in place.
        Log.Clear();
        TriviaDocument.DropUnaskable(set, 4);
        Assert.Equal(["one", "two"], set.triviaQuestions.Select(q => q.question));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"bad\""));
    }
}

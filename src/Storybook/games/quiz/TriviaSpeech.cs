using Storybook.Scriptures;

namespace Storybook.Games.Quiz;

/// <summary>
/// A quiz question read aloud: its words (the question, then each answer with its number, or "True, or false?")
/// and the narration cue that speaks them. The content tool speaks the same words into that cue, so the program
/// and the tool name each question's voice the same way.
/// </summary>
public static class TriviaSpeech
{
    static readonly string[] Numbers = ["One", "Two", "Three", "Four", "Five", "Six"];

    /// <summary>What every question's cue name has between its verse and its number.</summary>
    public const string QuestionCue = " question ";

    /// <summary>
    /// The cue of a question of a set: the set's verse (as its resources name it) and the question's number in
    /// the document, which stays with it through the shuffle. Empty when the number cannot tell it apart (none,
    /// or shared with another question of its set), or the set has no verse.
    /// </summary>
    public static string CueOf(TriviaQuestionsData set, TriviaQuestion q)
    {
        if (string.IsNullOrWhiteSpace(set.triviaWeek) || q.questionNumber <= 0) return "";
        int same = 0;
        foreach (var other in set.triviaQuestions)
            if (other.questionNumber == q.questionNumber) same++;
        return same == 1 ? $"{Scripture.ResourceName(set.triviaWeek.Trim())}{QuestionCue}{q.questionNumber}" : "";
    }

    /// <summary>What is said, and shown as its caption: "Who…? One: Our father and mother. Two: …".</summary>
    public static string Words(TriviaQuestion q)
    {
        var question = q.question.Trim();
        if (q.IsTrueOrFalse) return question + " True, or false?";
        var parts = new List<string> { question };
        for (int i = 0; i < q.answers.Count; i++)
            parts.Add($"{(i < Numbers.Length ? Numbers[i] : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))}: {Sentence(q.answers[i])}");
        return string.Join(" ", parts);
    }

    static string Sentence(string answer)
    {
        var a = answer.Trim();
        return a.Length > 0 && a[^1] is '.' or '?' or '!' ? a : a + ".";
    }

    /// <summary>
    /// Every question of the document that can be asked and has a cue, with its words: each cue once (the first
    /// set of a verse is the one the quiz asks), in document order.
    /// </summary>
    public static IReadOnlyList<(string cue, string words)> All(TriviaLesson? lesson)
    {
        var found = new List<(string, string)>();
        if (lesson == null) return found;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in lesson.triviaQuestionsDatas)
            foreach (var q in set.triviaQuestions)
            {
                if (TriviaDocument.Problem(q, TriviaDocument.ChoiceBoxes) != null) continue;
                var cue = CueOf(set, q);
                if (cue.Length > 0 && seen.Add(cue)) found.Add((cue, Words(q)));
            }
        return found;
    }
}

using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Games.Quiz;

/// <summary>
/// Reading the quiz document and picking a verse's set from it: no engine needed beyond the log, so tests and the
/// content checks use it directly.
/// </summary>
public static class TriviaDocument
{
    public const string ResourceName = "triviaQuestions";
    /// <summary>The set a quiz opened without a found verse asks.</summary>
    public const string DefaultVerse = "1 Chronicles 16:9";
    /// <summary>True and False.</summary>
    public const int TrueOrFalseBoxes = 2;
    /// <summary>The multiple-choice buttons the quiz scene has.</summary>
    public const int ChoiceBoxes = 4;

    /// <summary>The packaged document, or null (logged) when it is missing or cannot be read.</summary>
    public static TriviaLesson? Load()
    {
        var asset = Resources.LoadText(ResourceName);
        return asset == null ? null : Parse(asset.text);
    }

    /// <summary>The document in <paramref name="json"/>, or null with an error logged when it is not one.</summary>
    public static TriviaLesson? Parse(string? json)
    {
        TriviaLesson? lesson = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(json)) lesson = JsonSerializer.Deserialize<TriviaLesson>(json);
        }
        // a lone surrogate is no text the reader can take, and it says so with other exceptions
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"Quiz document \"{ResourceName}\" cannot be read: {ex.Message}");
            return null;
        }
        if (lesson?.triviaQuestionsDatas == null)
        {
            Log.Error($"Quiz document \"{ResourceName}\" holds no \"triviaQuestionsDatas\".");
            return null;
        }
        // "null" entries in the arrays would otherwise surface far from here, in the middle of a game
        lesson.triviaQuestionsDatas.RemoveAll(d => d == null);
        foreach (var set in lesson.triviaQuestionsDatas)
        {
            set.triviaWeek ??= "";
            set.triviaQuestions ??= new();
            set.triviaQuestions.RemoveAll(q => q == null);
        }
        return lesson;
    }

    /// <summary>The first set whose verse is exactly <paramref name="verse"/>, or null.</summary>
    public static TriviaQuestionsData? Select(TriviaLesson? lesson, string? verse)
    {
        if (lesson == null || verse == null) return null;
        foreach (var set in lesson.triviaQuestionsDatas)
            if (string.Equals(set.triviaWeek, verse, StringComparison.Ordinal)) return set;
        return null;
    }

    /// <summary>
    /// Why a question cannot be asked with <paramref name="choiceBoxes"/> multiple-choice buttons, or null when it
    /// can: its text and answers must be there, its type known, its answers fit the buttons of its type, and its
    /// right answer be one of them (else neither the child nor the time-out could ever answer it).
    /// </summary>
    public static string? Problem(TriviaQuestion q, int choiceBoxes)
    {
        if (string.IsNullOrWhiteSpace(q.question)) return "it has no question text";
        if (q.type != TriviaQuestion.MultipleChoice && q.type != TriviaQuestion.TrueOrFalse) return $"its type \"{q.type}\" is neither \"MC\" nor \"TF\"";
        if (q.answers == null || q.answers.Count == 0) return "it has no answers";
        int boxes = q.IsTrueOrFalse ? TrueOrFalseBoxes : choiceBoxes;
        if (q.answers.Count > boxes) return $"it has {q.answers.Count} answers for {boxes} buttons";
        if (q.answers.Any(string.IsNullOrWhiteSpace)) return "one of its answers is empty";
        if (q.correctAnswer == null || !q.answers.Contains(q.correctAnswer, StringComparer.Ordinal)) return "its right answer is not one of its answers";
        return null;
    }

    /// <summary>Takes out (logged) every question of the set that cannot be asked; the rest keep their order.</summary>
    public static void DropUnaskable(TriviaQuestionsData set, int choiceBoxes)
    {
        set.triviaQuestions.RemoveAll(q =>
        {
            var problem = Problem(q, choiceBoxes);
            if (problem != null) Log.Warning($"Quiz question \"{q.question}\" of \"{set.triviaWeek}\" is left out: {problem}.");
            return problem != null;
        });
    }

    /// <summary>
    /// Shuffles in place: n times, the item at a uniform index k of 0..n-1 moves to the end. <paramref name="next"/>
    /// gives an index below its argument.
    /// </summary>
    public static void Shuffle<T>(List<T> items, Func<int, int> next)
    {
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            int k = next(n);
            items.Add(items[k]);
            items.RemoveAt(k);
        }
    }
}

using System.Text.Json.Serialization;

namespace Storybook.Games.Quiz;

/// <summary>The whole quiz document: one question set per verse.</summary>
public sealed class TriviaLesson
{
    [JsonRequired]
    public List<TriviaQuestionsData> triviaQuestionsDatas { get; set; } = new();
}

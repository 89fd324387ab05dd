namespace Storybook.Games.Quiz;

/// <summary>The question set of one verse.</summary>
public sealed class TriviaQuestionsData
{
    /// <summary>The verse reference, written as the scripture catalogue writes it.</summary>
    public string triviaWeek { get; set; } = "";
    public List<TriviaQuestion> triviaQuestions { get; set; } = new();
}

namespace Storybook.Games.Quiz;

/// <summary>One question of a quiz set: its text, its answers in button order and the right one.</summary>
public sealed class TriviaQuestion
{
    public const string MultipleChoice = "MC", TrueOrFalse = "TF";

    /// <summary>Its number in the document; read, never used.</summary>
    public int questionNumber { get; set; }
    public string question { get; set; } = "";
    /// <summary>Equal, as exact text, to one of <see cref="answers"/>.</summary>
    public string correctAnswer { get; set; } = "";
    /// <summary>"MC" or "TF".</summary>
    public string type { get; set; } = "";
    public List<string> answers { get; set; } = new();

    public bool IsTrueOrFalse => type == TrueOrFalse;
}

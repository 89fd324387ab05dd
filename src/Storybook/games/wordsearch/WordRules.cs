using System.Text.RegularExpressions;
using Storybook.Platform;

namespace Storybook.Games.WordSearchGame;

/// <summary>Which words of a verse are hidden in the grid.</summary>
public static class WordRules
{
    public const int MinLength = 3;

    /// <summary>The text without the characters the pattern names (a broken pattern leaves it as it is, logged).</summary>
    public static string Clean(string s, string removedCharacters)
    {
        try { return Regex.Replace(s, removedCharacters, ""); }
        catch (ArgumentException ex)
        {
            Log.Error($"RegexRemovedCharacters \"{removedCharacters}\" is not a pattern: {ex.Message}");
            return s;
        }
    }

    /// <summary>The verse's words cleaned and upper-cased, of three letters up to the grid's size, each once, in verse order.</summary>
    public static List<string> PuzzleWords(string verse, int gridSize, string removedCharacters)
    {
        var words = new List<string>();
        foreach (var piece in verse.Split(' '))
        {
            var word = Clean(piece, removedCharacters).ToUpperInvariant();
            if (word.Length >= MinLength && word.Length <= gridSize && !words.Contains(word)) words.Add(word);
        }
        return words;
    }

    /// <summary>
    /// Takes words out at random until at most <paramref name="maxWords"/> are left, and gives them in the order taken.
    /// The pick never lands on the last word (the index is floored from count − 1).
    /// </summary>
    public static List<string> LeaveOut(List<string> words, int maxWords, Random random)
    {
        var left = new List<string>();
        while (words.Count > maxWords)
        {
            int i = (int)Math.Floor((words.Count - 1) * random.NextDouble());
            left.Add(words[i]);
            words.RemoveAt(i);
        }
        return left;
    }
}

using System.Globalization;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;

namespace Storybook.Games.Kit;

/// <summary>
/// The end card's result: this game's time or score beside the best one kept under <see cref="bestKey"/>, and a
/// "new best" note when this game set it. A time is best when lowest, a score when highest.
/// </summary>
public sealed class EndCard : Component
{
    public enum Kind { Time, Score }

    public Kind kind = Kind.Time;
    public string bestKey = "";
    public Text? resultText, bestText;
    public GameObject? newBest;
    /// <summary>Play again and back; a game may keep them hidden until its verse reveal is over.</summary>
    public GameObject? buttons;

    /// <summary>Records <paramref name="result"/> (seconds or points) and shows it with the best.</summary>
    public void Show(int result)
    {
        var (best, isNew) = Records.Keep(bestKey, result, lowerWins: kind == Kind.Time);
        Show(result, best, isNew);
    }

    /// <summary>Shows a result the game recorded itself.</summary>
    public void Show(int result, int best, bool isNew)
    {
        if (resultText != null) resultText.text = Format(result);
        if (bestText != null) bestText.text = Format(best);
        newBest?.SetActive(isNew);
    }

    string Format(int value) => kind == Kind.Time ? Records.Time(value) : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Best times and scores in the stored settings.</summary>
public static class Records
{
    /// <summary>
    /// Keeps <paramref name="result"/> under <paramref name="key"/> when there is none yet or it beats the stored one
    /// (lower for times, higher for scores). Gives the best now stored and whether this result set it.
    /// </summary>
    public static (int best, bool isNew) Keep(string key, int result, bool lowerWins)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("A game result has no key to keep its best under; nothing recorded.");
            return (result, false);
        }
        if (Settings.HasKey(key))
        {
            int old = Settings.GetInt(key);
            if (lowerWins ? result >= old : result <= old) return (old, false);
        }
        Settings.SetInt(key, result);
        return (result, true);
    }

    /// <summary>Minutes and seconds as the clock shows them: 65 gives "01:05".</summary>
    public static string Time(float seconds)
    {
        double minutes = Math.Floor(seconds / 60.0);
        double rest = Math.Floor(seconds - 60 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }
}

using System.Globalization;

namespace Storybook.Games.Quiz;

/// <summary>The arithmetic of a question's clock: the shrinking bar, the falling points and the label.</summary>
public static class TriviaClock
{
    /// <summary>Points a right answer earns as a question's clock starts.</summary>
    public const int FullPoints = 100;
    public const int PointsStep = 10;
    /// <summary>Points fall only while they are at least this.</summary>
    public const int LowestFalling = 50;

    /// <summary>
    /// Whether a bar now <paramref name="length"/> long stands on a fifth-mark: the length taken to one decimal
    /// (ties to even) leaves exactly nothing over when divided by <paramref name="interval"/>.
    /// </summary>
    public static bool OnMark(float length, float interval)
    {
        double a = Math.Round((double)length, 1, MidpointRounding.ToEven);
        double b = interval;
        if (b == 0) return false;
        return a - Math.Floor(a / b) * b == 0;
    }

    /// <summary>The points after a tick that left the bar <paramref name="length"/> long.</summary>
    public static int PointsAfter(int points, float length, float interval) =>
        OnMark(length, interval) && points >= LowestFalling ? points - PointsStep : points;

    /// <summary>"00:07" for 7.4 s: minutes and whole seconds.</summary>
    public static string Label(double seconds)
    {
        double minutes = Math.Floor(seconds / 60);
        double rest = Math.Floor(seconds - 60 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }
}

/*
 * Checks the sums behind the quiz clock without a scene: when the points fall, which bar lengths
 * count as marks, and how seconds are written. PointsPerSecond plays a whole 30 s clock by feeding
 * each result of PointsAfter into the next call; the other tests call a single function with edge
 * values.
 */
using Storybook.Games.Quiz;
using Xunit;

namespace Storybook.Tests.Quiz;

public class TriviaClockTests
{
    /// <summary>The points after each of 30 ticks of a bar of <paramref name="width"/> losing a thirtieth a tick.</summary>
    static int[] PointsPerSecond(float width)
    {
        // Five marks share the width and six ticks lie between two of them: a bar of 900 has a
        // mark each 180 and loses 30 a tick.
        float interval = width / 5, rate = interval / (30f / 5);
        float length = width;
        int points = TriviaClock.FullPoints;
        var seen = new int[31];
        seen[0] = points;
        for (int s = 1; s <= 30; s++)
        {
            length -= rate;
            points = TriviaClock.PointsAfter(points, length, interval);
            seen[s] = points;
        }
        return seen;
    }

    /// <summary>
    /// At 1000 the bar loses 33.33... a tick, which a float cannot hold exactly, so the marks are
    /// still met only because lengths are rounded first.
    /// </summary>
    [Theory]
    [InlineData(900f)]
    [InlineData(1000f)]
    [InlineData(600f)]
    public void Points_step_down_by_ten_at_6_12_18_24_and_30_seconds(float width)
    {
        var points = PointsPerSecond(width);
        int[] expected = Enumerable.Range(0, 31).Select(s => TriviaClock.FullPoints - 10 * (s / 6)).ToArray();
        Assert.Equal(expected, points);
        Assert.Equal(90, points[7]);
        Assert.Equal(50, points[30]);
    }

    /// <summary>
    /// 720 is four intervals of 180. 720.06 rounds to 720.1 and leaves 0.1 over, so it is no mark;
    /// an interval of 0 has no marks at all.
    /// </summary>
    [Theory]
    [InlineData(720f, 180f, true)]
    [InlineData(720.04f, 180f, true)]  // one decimal: 720.0
    [InlineData(719.96f, 180f, true)]
    [InlineData(720.06f, 180f, false)] // 720.1
    [InlineData(0f, 180f, true)]
    [InlineData(-180f, 180f, true)]    // floored modulo
    [InlineData(90f, 180f, false)]
    [InlineData(100f, 0f, false)]
    public void A_mark_is_a_length_to_one_decimal_leaving_nothing_over(float length, float interval, bool onMark) =>
        Assert.Equal(onMark, TriviaClock.OnMark(length, interval));

    [Theory]
    [InlineData(50, 0f, 40)]
    [InlineData(40, 0f, 40)]   // points fall only from 50 up
    [InlineData(100, 10f, 100)]
    public void Points_fall_only_on_a_mark_and_from_fifty_up(int before, float length, int after) =>
        Assert.Equal(after, TriviaClock.PointsAfter(before, length, 180f));

    /// <summary>
    /// Fractions are cut off, not rounded, and minutes run on past 59 with no hours.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(7.9, "00:07")]
    [InlineData(30, "00:30")]
    [InlineData(65.4, "01:05")]
    [InlineData(6000, "100:00")]
    public void The_clock_label_shows_minutes_and_whole_seconds(double seconds, string label) =>
        Assert.Equal(label, TriviaClock.Label(seconds));
}

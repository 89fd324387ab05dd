/*
 * Checks the jigsaw's rules on plain numbers, without loading a scene: grid neighbours and cell
 * names, the fit between two pieces, turning, the sweep's columns and the waits between awards.
 * The tests share no state. Within a test the order of calls can matter, because SweepColumns
 * remembers which column comes next, and the turn and wait checks feed each result into the next
 * call.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Xunit;

namespace Storybook.Tests.Jigsaw;

public class RulesTests
{
    [Theory]
    [InlineData(2, 3, "1-3 3-3 2-4 2-2")]
    [InlineData(1, 1, "2-1 1-2")]
    [InlineData(3, 4, "2-4 3-3")]
    [InlineData(1, 2, "2-2 1-3 1-1")]
    [InlineData(3, 1, "2-1 3-2")]
    public void Neighbours_of_a_3_by_4_grid_come_vertical_first_then_next_and_previous_column(int r, int c, string expected)
    {
        // Joining the names into one string checks the order as well as the set. Cells beyond the
        // edge are left out: (3, 4) is the last corner, so only 2-4 above and 3-3 before it
        // remain.
        var names = PuzzleGrid.Neighbours(r, c, 3, 4).Select(n => PuzzleGrid.CellName(n.row, n.column));
        Assert.Equal(expected, string.Join(" ", names));
    }

    /// <summary>
    /// The whole name must be two numbers of at least 1 around a single dash. No grid size is
    /// given, so 10-7 passes.
    /// </summary>
    [Theory]
    [InlineData("1-1", true)] [InlineData("3-12", true)] [InlineData("10-7", true)]
    [InlineData("0-1", false)] [InlineData("1-", false)] [InlineData("-1", false)] [InlineData("1-x", false)]
    [InlineData("1--2", false)] [InlineData(" 1-2", false)] [InlineData("pieceHitbox", false)] [InlineData(null, false)]
    public void Cell_names_are_row_dash_column_from_1(string? name, bool ok) =>
        Assert.Equal(ok, PuzzleGrid.TryParseCell(name, out _, out _));

    // S's solved centre is 120 right of N's (dx = 120, dy = 0); N stands at (0, 0).
    [Theory]
    [InlineData(0, 120, 0, 0, true)]    // exactly in place
    [InlineData(0, 170, 0, 0, true)]    // the distance band's far end and the box's edge, both inside
    [InlineData(0, 171, 0, 0, false)]   // just past both
    [InlineData(0, 70, 0, 0, true)]     // the band's near end
    [InlineData(0, 69, 0, 0, false)]
    [InlineData(0, 120, 50, 0, true)]   // the box's top edge (distance 130)
    [InlineData(0, 120, 51, 0, false)]
    [InlineData(0, 160, 45, 0, true)]   // a corner of the box, still in the band (distance 166)
    [InlineData(90, 0, 120, 90, true)]  // turned a quarter: belongs 120 above
    [InlineData(90, 120, 0, 90, false)]
    [InlineData(180, -120, 0, 180, true)]
    [InlineData(270, 0, -120, 270, true)]
    [InlineData(0, 120, 0, 90, false)]  // different angles never fit
    public void The_connection_test_takes_distance_angle_and_tolerance_box(int sAngle, float x, float y, int nAngle, bool fits)
    {
        // The solved distance is 120 and the tolerance 50, so the band runs from 70 to 170. At
        // (120, 51) the distance is about 130 and lies in the band, so it is the box that refuses
        // it.
        bool ok = JigsawRules.Fits(new Vector2(120, 0), new Vector2(x, y), sAngle, Vector2.Zero, Vector2.Zero, nAngle, 50, out _);
        Assert.Equal(fits, ok);
    }

    [Theory]
    [InlineData(0, 110, 0)]
    [InlineData(90, 10, 100)]
    [InlineData(180, -90, 0)]
    [InlineData(270, 10, -100)]
    [InlineData(360, 110, 0)]
    public void The_expected_place_is_the_solved_offset_turned_counter_clockwise(int angle, float tx, float ty)
    {
        // solved: S 100 right of N; N now stands at (10, 0)
        var t = JigsawRules.ExpectedPlace(new Vector2(100, 0), Vector2.Zero, new Vector2(10, 0), angle);
        // The comparison is exact, so the turn may leave no trigonometric residue: at 90 degrees
        // (100, 0) must become (0, 100), and adding (10, 0) must give exactly (10, 100).
        Assert.Equal(new Vector2(tx, ty), t);
    }

    [Fact]
    public void A_tap_turns_a_quarter_clockwise_and_four_taps_come_back()
    {
        Assert.Equal(270, JigsawRules.QuarterTurn(0));
        // 95 - 90 leaves 5, which snaps to 0, so a slightly crooked piece comes out straight.
        Assert.Equal(0, JigsawRules.QuarterTurn(95));   // 5 is under 10
        int a = 0;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) seen.Add(a = JigsawRules.QuarterTurn(a));
        Assert.Equal(new[] { 270, 180, 90, 0 }, seen);
        // Whole degrees come from rounding, not cutting: 269.9999 would otherwise become 269 and
        // no longer equal a neighbour's 270.
        Assert.Equal(270, JigsawRules.WholeDegrees(269.9999f));
        Assert.Equal(0, JigsawRules.WholeDegrees(-0.0001f));
    }

    [Fact]
    public void The_sweep_alternates_two_columns_on_each_side_and_keeps_the_outer_right_one_up()
    {
        var cols = new JigsawRules.SweepColumns();
        // The midline is (-500 + 860) / 2 = 180, so all six go left, in turn to -500 + 15 and -500
        // + 100. ToArray runs the calls once and in order, which the alternation relies on.
        var xs = Enumerable.Range(0, 6).Select(i => cols.Place(new Vector3(-400 + i, i * 10, 0), -500, 860).X).ToArray();
        Assert.Equal(new[] { -485f, -400, -485, -400, -485, -400 }, xs);

        // A fresh instance starts again at the outer column. On the right that is 860 - 15 = 845,
        // where a y below -325 is lifted to -325; the inner column at 760 leaves y alone.
        cols = new JigsawRules.SweepColumns();
        Assert.Equal(new Vector3(845, -325, 0), cols.Place(new Vector3(700, -400, 0), -500, 860)); // R at 15: raised
        Assert.Equal(new Vector3(760, -400, 0), cols.Place(new Vector3(700, -400, 0), -500, 860)); // R at 100: kept
        Assert.Equal(new Vector3(845, -300, 0), cols.Place(new Vector3(700, -300, 0), -500, 860));
        // exactly midway goes left
        Assert.Equal(-485, new JigsawRules.SweepColumns().Place(new Vector3(180, 0, 0), -500, 860).X);
    }

    [Fact]
    public void The_award_waits_shrink_from_0_2_to_0_169()
    {
        // The wait falls by 0.002 down to 0.190, then by 0.003 down to 0.169, where it stays; the
        // repeated last value checks that floor.
        var expected = new[] { 0.2f, 0.198f, 0.196f, 0.194f, 0.192f, 0.190f, 0.187f, 0.184f, 0.181f, 0.178f, 0.175f, 0.172f, 0.169f, 0.169f };
        float t = 0.2f;
        foreach (var e in expected)
        {
            // Four decimals absorb the float error that builds up over repeated subtraction.
            // Checking before the step makes the first entry the starting wait itself.
            Assert.Equal(e, t, 4);
            t = JigsawRules.NextAwardWait(t);
        }
    }
}

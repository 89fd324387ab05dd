/*
 * Plays each boost, the count-down and the point award on a small JigsawBoard that every test
 * builds for itself. The tests call the manager directly, move simulated time on with the host,
 * then read positions, flags, slider values and texts. A boost and its cooldown are started by
 * separate calls, so a test that needs the cooldown makes both. Expected numbers come from the
 * board's own layout, limiters and slider lengths, so changing those in JigsawBoard shifts the
 * values here. Two small comparers at the end allow for float rounding.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Tests.Jigsaw;

public class BoostAndClockTests
{
    [Fact]
    public void Sweep_moves_loose_pieces_into_two_columns_per_side_and_leaves_groups()
    {
        using var b = new JigsawBoard(2, 3);
        // Joins 1-2 to 1-1, so the sweep meets one group among the loose pieces.
        b.DropNextTo(1, 2, 1, 1);
        var group = new[] { JigsawBoard.XY(b.Piece(1, 1)), JigsawBoard.XY(b.Piece(1, 2)) };
        // every loose piece nearer the left edge
        b.Piece(1, 3).transform.position = new Vector3(-300, 10, 0);
        b.Piece(2, 1).transform.position = new Vector3(-200, 20, 0);
        b.Piece(2, 2).transform.position = new Vector3(700, -400, 0);
        b.Piece(2, 3).transform.position = new Vector3(-250, 40, 0);
        b.M.activateSweepBoost(b.Buttons["sweep"]);
        b.Host.StepSeconds(0.4f);
        // The limiters stand at x -500 and 860. The outer columns lie 15 inside them (-485 and
        // 845) and the inner left column 100 inside (-400). The three pieces on the left take
        // outer, inner, outer in the order 1-3, 2-1, 2-3, and keep their height.
        Assert.Equal(new Vector2(-485, 10), JigsawBoard.XY(b.Piece(1, 3)));
        Assert.Equal(new Vector2(-400, 20), JigsawBoard.XY(b.Piece(2, 1)));
        Assert.Equal(new Vector2(845, -325), JigsawBoard.XY(b.Piece(2, 2)));   // outer right column raised
        Assert.Equal(new Vector2(-485, 40), JigsawBoard.XY(b.Piece(2, 3)));
        Assert.Equal(group, new[] { JigsawBoard.XY(b.Piece(1, 1)), JigsawBoard.XY(b.Piece(1, 2)) });
    }

    [Fact]
    public void Sort_hides_only_untouched_interior_pieces_and_brings_them_back_when_the_border_is_done()
    {
        // A 3 × 4 board has (3 - 2) × (4 - 2) = 2 interior pieces, 2-2 and 2-3, which is just
        // enough for one untouched and one joined.
        using var b = new JigsawBoard(3, 4);
        b.DropNextTo(2, 3, 1, 3);                           // 2-3 joined to one neighbour: stays
        var before = b.Piece(2, 2).transform.position;
        b.M.activateSortBoost(b.Buttons["sort"]);
        b.M.sortCooldownStart(b.Buttons["sort"]);
        b.Host.StepSeconds(0.4f);
        Assert.True(b.M.sortBoostActive);
        Assert.False(b.Piece(2, 2).activeSelf);
        Assert.True(b.Piece(2, 3).activeSelf);
        Assert.Equal(new[] { "2-2" }, b.M.sortedPieces.Select(p => p.name));
        // the border: every edge piece around 2-2 and 2-3
        b.DropNextTo(1, 2, 1, 1); b.DropNextTo(1, 3, 1, 2); b.DropNextTo(1, 4, 1, 3); b.DropNextTo(2, 4, 1, 4);
        b.DropNextTo(3, 4, 2, 4); b.DropNextTo(3, 3, 3, 4); b.DropNextTo(3, 2, 3, 3); b.DropNextTo(3, 1, 3, 2);
        // Ten pieces make the border. 1-1 and the eight dropped above are nine of them, so the
        // ring stays open until 2-1 closes it.
        Assert.False(b.M.edgeConnected);
        b.DropNextTo(2, 1, 3, 1);
        Assert.True(b.M.edgeConnected);
        Assert.Contains(b.Piece(2, 2), b.P(2, 1).neighbors);   // hidden, so never tested nor joined
        Assert.False(b.M.sortBoostActive);                  // back early, before the cooldown's end
        Assert.True(b.Piece(2, 2).activeSelf);
        b.Host.StepSeconds(0.6f);
        // The sort moved the piece before hiding it, so its old place is only reached again after
        // the short flight back, and is compared with a tolerance.
        Assert.True(Vector3.Distance(before, b.Piece(2, 2).transform.position) < 0.01f);
        b.Host.StepSeconds(12.5f);                          // the cooldown's end then does nothing more
        Assert.True(b.Piece(2, 2).activeSelf);
        Assert.False(b.M.puzzleIsComplete);
    }

    [Fact]
    public void Auto_fit_joins_two_pieces_upright_in_their_solved_layout_near_the_picture()
    {
        // Each seed gives other random choices, so the checks below are written for whichever pair
        // the boost joins.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var b = new JigsawBoard(3, 4, seed: seed);
            // Upside down at the start, so in a run that picks 1-1 the angle check shows that the
            // boost also turns pieces upright.
            b.P(1, 1).SetAngle(180);
            b.M.activateAutoFitBoost(b.Buttons["autofit"]);
            b.Host.StepSeconds(0.4f);
            // The board resets the static group counter, so the first join gets number 1; 0 means
            // a piece without a group.
            var joined = b.M.puzzlePieces.Where(p => PuzzlePiece.Of(p)!.MyGroupNumber == 1).ToList();
            Assert.Equal(2, joined.Count);
            var a = PuzzlePiece.Of(joined[0])!; var c = PuzzlePiece.Of(joined[1])!;
            Assert.Equal(0, a.Angle); Assert.Equal(0, c.Angle);
            PuzzleGrid.TryParseCell(a.name, out int r, out int col);
            Assert.Contains(c.name, PuzzleGrid.Neighbours(r, col, 3, 4).Select(n => PuzzleGrid.CellName(n.row, n.column)));
            // How far the first piece lies from its solved place. If the second has the same
            // shift, the two keep their solved layout; the extra 0.01 in the range is for
            // rounding.
            var shift = JigsawBoard.XY(joined[0]) - new Vector2(a.startPos.X, a.startPos.Y);
            Assert.InRange(shift.X, -125.01f, 125.01f);
            Assert.InRange(shift.Y, -125.01f, 125.01f);
            Assert.Equal(shift, JigsawBoard.XY(joined[1]) - new Vector2(c.startPos.X, c.startPos.Y), new Near());
            // Joined pieces leave each other's neighbour lists, which hold only those still to be
            // joined.
            Assert.DoesNotContain(joined[1], a.neighbors);
            Assert.DoesNotContain(joined[0], c.neighbors);
        }
    }

    [Fact]
    public void Cooldowns_drain_their_slider_turn_their_marker_and_freeze_while_paused()
    {
        using var b = new JigsawBoard(2, 2);
        var button = b.Buttons["guide"];
        var slider = button.transform.Find(JigSawManager.CooldownName)!.GetComponent<Slider>()!;
        b.M.activateGuideBoost(button);
        b.M.guideCooldownStart(button);
        Assert.True(JigSawManager.IsCoolingDown(button));
        Assert.False(b.M.CanBoost(button));
        Assert.Equal(2, b.M.buttonCDs.Count);
        b.Host.StepSeconds(2);
        // The guide slider is built with 8 seconds, so about 6 are left after 2.
        Assert.InRange(slider.value, 5.8f, 6.2f);
        b.M.togglePause(null, true);
        b.Host.StepSeconds(3);
        Assert.InRange(slider.value, 5.8f, 6.2f);      // frozen
        Assert.False(b.M.guide!.activeSelf);            // hidden while paused
        b.M.togglePause(null, true);
        // Slightly more than the 6 seconds left, which only suffices if the 3 paused seconds were
        // not counted.
        b.Host.StepSeconds(6.2f);
        Assert.False(JigSawManager.IsCoolingDown(button));
        Assert.Empty(b.M.buttonCDs);
        Assert.Equal(Vector3.Zero, slider.transform.Find(JigSawManager.MarkerName)!.localEulerAngles);
    }

    [Fact]
    public void The_count_down_banks_pauses_and_two_time_outs_grant_61_seconds_each()
    {
        // Not started by the board, so the clock text can be read right after the start button,
        // before any frame has passed. A limit of 120 shows as 121 seconds, 02:01.
        using var b = new JigsawBoard(2, 2, timeLimit: 120, start: false);
        b.M.startBtn();
        Assert.Equal("02:01", b.Timer.timerText!.text);
        b.Host.StepSeconds(30);
        b.M.togglePause(null, true);
        b.Host.StepSeconds(20);                          // paused time does not count
        Assert.False(b.M.puzzleMaster!.activeSelf);
        b.M.togglePause(null, true);
        b.Host.StepSeconds(30);
        // 30 seconds ran before the pause and 30 after it, so 61 of the 121 remain, and the wait
        // below needs a little more than that.
        Assert.Equal(121 - 60, b.Timer.Remaining, 0.2f);
        Assert.True(b.Host.StepUntil(() => b.Log.Contains("TIMES UP!"), 62));
        Assert.False(b.M.TimerSwitch);
        Assert.True(b.M.timesUpScreen!.activeSelf);
        Assert.Equal("00:00", b.Timer.timerText.text);
        b.M.timesUpScreen.SetActive(false);
        b.M.onUseBoost();
        Assert.Equal("01:01", b.Timer.timerText.text);
        Assert.True(b.M.puzzleMaster.activeSelf);
        // Without this the next wait would end at once on the first time-out's message.
        b.Log.Clear();
        Assert.True(b.Host.StepUntil(() => b.Log.Contains("TIMES UP!"), 62));
        b.M.onUseBoost();
        // The grants add up (2 × 61 = 122), while the clock shows just the newest 61 seconds, as
        // the earlier time is spent.
        Assert.Equal(122, b.Timer.addedTime);
        Assert.Equal("01:01", b.Timer.timerText.text);
    }

    [Fact]
    public void The_award_plays_labels_in_turn_adds_500_a_piece_and_waits_as_it_should()
    {
        using var b = new JigsawBoard(2, 7);
        // Called directly, with nothing solved: the award counts the 2 × 7 = 14 pieces of the
        // board.
        b.M.displayMultipliers();
        var used = new List<int>();
        var labels = Enumerable.Range(0, 5).Select(i => b.M.myPointDisplay!.transform.GetChild(i).gameObject).ToArray();
        // a label is played when its text comes back to full colour (it may still be showing from its last turn)
        var texts = labels.Select(l => l.GetComponent<Text>()!).ToArray();
        var was = texts.Select(t => t.color.a).ToArray();
        // The condition also samples: it compares each label with its last recorded opacity and
        // notes the ones that have just been played, until the grey backdrop ends the award.
        Assert.True(b.Host.StepUntil(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                if (labels[i].activeSelf && texts[i].color.a > was[i] + 0.01f) used.Add(i);
                else if (labels[i].activeSelf && !(was[i] > 0)) used.Add(i);
                // A hidden label is stored as 0, so its next showing counts as a new turn.
                was[i] = labels[i].activeSelf ? texts[i].color.a : 0;
            }
            return b.M.greyBack!.activeSelf;
        }, 10));
        // Four labels take turns and the fifth is not used: 14 awards are three full turns and two
        // more.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1 }, used);
        Assert.Equal(14 * 500, b.M.totalPointsInt);
        Assert.Equal("7000", b.M.totalPointsText!.text);
        // The wait shrinks by 0.002 five times, from 0.2 to 0.190, then by 0.003 seven times to
        // 0.169, and the last award repeats that.
        var expected = new[] { 0.2f, 0.198f, 0.196f, 0.194f, 0.192f, 0.190f, 0.187f, 0.184f, 0.181f, 0.178f, 0.175f, 0.172f, 0.169f, 0.169f };
        Assert.Equal(expected, b.M.AwardWaits, new Close());
    }

    sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float v) => 0;
    }
}

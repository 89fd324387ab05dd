/*
 * Tests the jigsaw's rules by dropping pieces on a JigsawBoard and reading back groups, neighbours
 * and positions. Pieces are named "row-column" from 1, and solved neighbours lie 120 apart with Y
 * growing upwards. A drop close enough to a fitting neighbour snaps the piece into place and gives
 * both the same MyGroupNumber, where 0 means loose. Joined pieces leave each other's neighbour
 * lists, and the border and completion flags follow as the puzzle closes.
 */
using System.Numerics;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Xunit;

namespace Storybook.Tests.Jigsaw;

public class BoardTests
{
    [Fact]
    public void Set_up_sorts_edge_from_interior_records_solved_places_and_scatters_in_range()
    {
        // Opened without starting, so that the verse text and the loading log can be checked
        // before startBtn sets up the pieces.
        using var b = new JigsawBoard(3, 4, start: false);
        Assert.Equal("A test verse. Test 3:4", b.M.verseText!.text);
        Assert.Contains("Loading Puzzle: Test 3_4", b.Log);
        b.M.startBtn();
        Assert.Equal(3, b.M.MaxRow);
        Assert.Equal(4, b.M.MaxCol);
        // Of the 12 pieces only row 2, columns 2 and 3, touch no side; the other 10 are edge
        // pieces.
        Assert.Equal(new[] { "2-2", "2-3" }, b.M.interiorPieces.Select(p => p.name));
        Assert.Equal(10, b.M.edgePieces.Count);
        Assert.Equal(2, b.P(1, 1).MaxNeighbors);
        Assert.Equal(3, b.P(1, 2).MaxNeighbors);
        // The order is part of the check: above, below, right, left.
        Assert.Equal(new[] { "1-3", "3-3", "2-4", "2-2" }, b.P(2, 3).neighbors.Select(n => n.name));
        Assert.Equal(b.M.puzzlePieces, b.M.activeList);
        b.Host.StepSeconds(3f);
        foreach (var go in b.M.puzzlePieces)
        {
            var p = go.GetComponent<PuzzlePiece>()!;
            PuzzleGrid.TryParseCell(go.name, out int r, out int c);
            // startPos holds the solved place, while localPosition holds where the piece was
            // scattered to.
            Assert.Equal(new Vector3(JigsawBoard.Solved(r, c), 0), p.startPos);
            var at = go.transform.localPosition;
            Assert.InRange(at.X, -375, 542);
            Assert.InRange(at.Y, -360, 249);
            Assert.Equal(MathF.Round(at.Y), at.Y);
            Assert.Equal(Vector3.One, go.transform.localScale);
        }
    }

    [Fact]
    public void Drops_form_group_1_grow_it_and_merging_renumbers_the_dropped_on_group()
    {
        using var b = new JigsawBoard(3, 4);
        b.DropNextTo(1, 2, 1, 1, new Vector2(20, -30));
        Assert.Equal(1, b.P(1, 1).MyGroupNumber);
        Assert.Equal(1, b.P(1, 2).MyGroupNumber);
        Assert.Equal(JigsawBoard.XY(b.Piece(1, 1)) + new Vector2(120, 0), JigsawBoard.XY(b.Piece(1, 2))); // snapped exactly
        b.DropNextTo(2, 1, 1, 1);
        Assert.Equal(1, b.P(2, 1).MyGroupNumber);

        b.DropNextTo(3, 4, 3, 3);        // a second group: 2
        Assert.Equal(2, b.P(3, 4).MyGroupNumber);
        b.DropNextTo(2, 3, 3, 3);        // joins group 2
        // the loose 2-2 dropped next to 2-1 (group 1): takes 1 ... then group 2 dropped onto it renumbers to 2
        b.DropNextTo(2, 2, 2, 1);
        Assert.Equal(1, b.P(2, 2).MyGroupNumber);
        // Dragging 2-3 carries its whole group 2 along, and the dragged group's number wins: the
        // four pieces of group 1 become 2, which makes seven in all.
        b.DropNextTo(2, 3, 2, 2);
        Assert.All(new[] { (1, 1), (1, 2), (2, 1), (2, 2), (2, 3), (3, 3), (3, 4) }, rc => Assert.Equal(2, b.P(rc.Item1, rc.Item2).MyGroupNumber));
        Assert.True(b.GroupsHoldTogether());
        // the seam: 1-2 and 2-2 were never tested against each other, yet no longer list each other
        Assert.DoesNotContain(b.Piece(2, 2), b.P(1, 2).neighbors);
        Assert.DoesNotContain(b.Piece(1, 2), b.P(2, 2).neighbors);
        Assert.DoesNotContain(b.Piece(3, 3), b.P(2, 3).neighbors);
    }

    /// <summary>
    /// Piece 1-2 belongs at (120, 0) from 1-1. A miss of 50 on either axis still snaps, as (170, 0)
    /// and (120, 50) show, and one unit more does not.
    /// </summary>
    [Theory]
    [InlineData(171, 0, false)]
    [InlineData(170, 0, true)]
    [InlineData(120, 50, true)]
    [InlineData(120, 51, false)]
    public void A_drop_snaps_only_inside_the_band_and_the_box(float dx, float dy, bool snaps)
    {
        using var b = new JigsawBoard(2, 2);
        var at = JigsawBoard.XY(b.Piece(1, 1)) + new Vector2(dx, dy);
        b.Drop(1, 2, at);
        Assert.Equal(snaps ? 1 : 0, b.P(1, 2).MyGroupNumber);
        // A drop that does not snap leaves the piece exactly where it was let go.
        Assert.Equal(snaps ? JigsawBoard.XY(b.Piece(1, 1)) + new Vector2(120, 0) : at, JigsawBoard.XY(b.Piece(1, 2)));
    }

    [Fact]
    public void Turned_pieces_join_only_at_the_same_angle_and_belong_where_the_turn_puts_them()
    {
        using var b = new JigsawBoard(2, 2);
        b.P(1, 1).SetAngle(90);
        b.P(1, 2).SetAngle(0);
        var n = JigsawBoard.XY(b.Piece(1, 1));
        // With 1-1 turned by 90, its right-hand neighbour belongs 120 above it. The spot is exact
        // here, so only the differing angle keeps the pieces apart.
        b.Drop(1, 2, n + new Vector2(0, 120));
        Assert.Equal(0, b.P(1, 2).MyGroupNumber);     // angles differ
        b.P(1, 2).SetAngle(90);
        // Now the angles agree, and a miss of (5, -2) is pulled back to exactly (0, 120).
        b.Drop(1, 2, n + new Vector2(5, 118));
        Assert.Equal(1, b.P(1, 2).MyGroupNumber);
        Assert.Equal(n + new Vector2(0, 120), JigsawBoard.XY(b.Piece(1, 2)));
    }

    [Fact]
    public void Dragging_any_member_carries_the_group_and_a_member_landing_pulls_it_into_place()
    {
        using var b = new JigsawBoard(2, 3);
        b.DropNextTo(1, 2, 1, 1);                       // group 1: 1-1, 1-2
        // move the pair by its second piece, so that 1-1 (not the dragged one) lands next to 2-1
        var target = JigsawBoard.XY(b.Piece(2, 1)) + new Vector2(0, 120) + new Vector2(120, 0) + new Vector2(14, -9);
        // The target is the place of 1-2 when 1-1 sits right above 2-1, plus a miss of (14, -9).
        // The match is found through 1-1, and the correction has to move both pieces so that the
        // pair keeps its shape.
        b.Drop(1, 2, target);
        Assert.True(b.GroupsHoldTogether());
        Assert.Equal(1, b.P(2, 1).MyGroupNumber);
        Assert.Equal(JigsawBoard.XY(b.Piece(2, 1)) + new Vector2(0, 120), JigsawBoard.XY(b.Piece(1, 1)));
        Assert.Equal(JigsawBoard.XY(b.Piece(2, 1)) + new Vector2(120, 120), JigsawBoard.XY(b.Piece(1, 2)));
    }

    [Fact]
    public void A_drop_next_to_two_fitting_neighbours_joins_both_into_one_group()
    {
        using var b = new JigsawBoard(2, 2);
        b.DropNextTo(1, 2, 1, 1);
        b.Drop(2, 1, new Vector2(400, -300));           // loose, far away
        b.DropNextTo(2, 2, 1, 2);                       // 2-2 under 1-2: group 1
        // 2-1 fits under 1-1 and to the left of 2-2, so this one drop must close both seams;
        // otherwise a neighbour would remain and the puzzle would not count as complete.
        b.DropNextTo(2, 1, 1, 1);
        Assert.All(b.M.puzzlePieces, p => Assert.Equal(1, p.GetComponent<PuzzlePiece>()!.MyGroupNumber));
        Assert.All(b.M.puzzlePieces, p => Assert.Equal(0, p.GetComponent<PuzzlePiece>()!.NeighborCount));
        Assert.True(b.M.puzzleIsComplete);
        Assert.Empty(b.M.activeList);
    }

    [Fact]
    public void The_border_passes_with_corners_closed_and_sides_at_most_one_open_while_the_interior_is_loose()
    {
        using var b = new JigsawBoard(3, 3);
        // the ring around 2-2, piece by piece
        b.DropNextTo(1, 2, 1, 1); b.DropNextTo(1, 3, 1, 2); b.DropNextTo(2, 3, 1, 3); b.DropNextTo(3, 3, 2, 3);
        b.DropNextTo(3, 2, 3, 3); b.DropNextTo(3, 1, 3, 2);
        // Seven of the eight border pieces are joined here, with 2-1 still missing between 3-1 and
        // 1-1.
        Assert.False(b.M.edgeConnected);
        b.DropNextTo(2, 1, 3, 1);
        Assert.True(b.M.edgeConnected);
        // The four side pieces each still list the loose 2-2 as a neighbour, so the border test
        // has to allow a side piece one open neighbour.
        Assert.Equal(0, b.P(2, 2).MyGroupNumber);
        Assert.False(b.M.puzzleIsComplete);
        b.DropNextTo(2, 2, 2, 1);
        Assert.True(b.M.puzzleIsComplete);
    }

    [Fact]
    public void A_tap_turns_only_after_the_rotate_boost_has_ended_and_four_taps_come_back()
    {
        using var b = new JigsawBoard(2, 2);
        var p = b.P(1, 1);
        p.OnPointerDown(Click());
        p.OnPointerClick(Click());
        // Before the boost a tap leaves the angle alone, as rotation is still locked.
        Assert.Equal(0, p.Angle);
        b.M.activateRotateBoost(b.Buttons["rotate"]);
        b.M.rotationCooldownStart(b.Buttons["rotate"]);
        b.Host.StepSeconds(10.2f);
        Assert.False(p.RotationLocked);
        // The angle after the boost is one of three, so it is read here and the later checks are
        // made relative to it.
        int start = p.Angle;
        Assert.Contains(start, new[] { 90, 180, 270 });
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { p.OnPointerDown(Click()); p.OnPointerClick(Click()); seen.Add(p.Angle); }
        // Four quarter turns add up to 360 degrees, so the last angle equals the first; the next
        // line pins the size and direction of a single turn to the rule itself.
        Assert.Equal(start, seen[^1]);
        Assert.Equal(JigsawRules.QuarterTurn(start), seen[0]);
    }

    static Storybook.Platform.Interface.PointerEventData Click() => new(0);
}

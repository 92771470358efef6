/*
 * Calls CheckMatch directly on painted boards, with no frames run between painting and checking,
 * so each result depends only on the pieces' colours, types and flags. The method returns the
 * group around a piece at a given cell, empty when no rule applies. With its last argument true it
 * also marks the special on the pieces, which the tests of specialType rely on; the others pass
 * false and look only at the group.
 */
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Board;

/// <summary>The match test's nine rules, the runs' stops and the markings, on painted boards.</summary>
public sealed class MatchRuleTests
{
    // Rows 0..8; '0'/'1' are painted colours, anything else is the never-matching background.
    public static TheoryData<string, string[], int, int, int, BirdType> Rules => new()
    {
        { "a: five in a row", new[] { "", "", "", "", "00000" }, 2, 4, 5, BirdType.BT_RAINBOW },
        { "b: five in a column", new[] { "", "", "..0", "..0", "..0", "..0", "..0" }, 2, 4, 5, BirdType.BT_RAINBOW },
        { "c: an L of three and three", new[] { "", "", "0", "0", "000" }, 0, 4, 5, BirdType.BT_BOMB },
        { "c: a T of three and three", new[] { "", "", "", "000", ".0", ".0" }, 1, 3, 5, BirdType.BT_BOMB },
        { "d: four in a column make a horizontal line", new[] { "", "", "...0", "...0", "...0", "...0" }, 3, 3, 4, BirdType.BT_LINE_H },
        { "e: four in a row make a vertical line", new[] { "", "", "", "", ".0000" }, 2, 4, 4, BirdType.BT_LINE_V },
        { "f: a square", new[] { "", "", "", "..00", "..00" }, 2, 4, 4, BirdType.BT_CROSS_BOMB },
        { "f: a square beats a run of three", new[] { "", "", "", "..00", "..000" }, 2, 4, 4, BirdType.BT_CROSS_BOMB },
        { "g: three in a column", new[] { "", "", "", ".0", ".0", ".0" }, 1, 4, 3, BirdType.BT_NORMAL },
        { "h: three in a row", new[] { "", "", "", "", "000" }, 1, 4, 3, BirdType.BT_NORMAL },
        { "i: two are nothing", new[] { "", "", "", "", "00" }, 1, 4, 0, BirdType.BT_NORMAL },
        { "another colour stops a run", new[] { "", "", "", "", "0010" }, 1, 4, 0, BirdType.BT_NORMAL },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_rule_decides_the_group_and_the_special(string name, string[] rows, int x, int y, int count, BirdType special)
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint(rows);
        var bird = rig.Piece(x, y);
        // Old marks are wiped so that the special read below can only come from this call.
        foreach (var b in rig.Gc.listAllBird) b.specialType = BirdType.BT_NORMAL;

        var group = rig.Gc.CheckMatch(bird, x, y, true);

        // A failed match gives 0 and not the length of the run. Where a square wins over a run of
        // three the group is 4: the run's third piece is left out.
        Assert.True(count == group.Count, name + ": group of " + group.Count);
        Assert.True(special == bird.specialType, name + ": special " + bird.specialType);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Runs_stop_at_fruit_nuts_and_moving_pieces_on_the_left_but_not_moving_ones_on_the_right()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint("", "", "", "", "00000");
        var gc = rig.Gc;
        var centre = rig.Piece(2, 4);

        // Only one obstacle is in place at a time, so each flag is taken back before the next
        // case.
        rig.Piece(3, 4).isMoving = true;
        Assert.Equal(5, gc.CheckMatch(centre, 2, 4, false).Count);
        rig.Piece(3, 4).isMoving = false;

        rig.Piece(1, 4).isMoving = true;
        // The left run stops at once, which leaves columns 2, 3 and 4.
        Assert.Equal(3, gc.CheckMatch(centre, 2, 4, false).Count);
        rig.Piece(1, 4).isMoving = false;

        rig.Piece(3, 4).type = BirdType.BT_FRUIT;
        // The colour is set back to the run's own after the type change, so that only the type can
        // stop the run. Columns 0 to 2 remain.
        rig.Piece(3, 4).color = BirdColor.BC_0;
        Assert.Equal(3, gc.CheckMatch(centre, 2, 4, false).Count);

        rig.Piece(1, 4).type = BirdType.BT_NUT;
        // With a nut on the left and the fruit on the right the centre is alone, and a nut tested
        // itself has no group either.
        Assert.Empty(gc.CheckMatch(centre, 2, 4, false));
        Assert.Empty(gc.CheckMatch(rig.Piece(1, 4), 1, 4, false));
    }

    [Fact]
    public void A_square_with_fruit_does_not_count_and_specials_and_rainbows_match_by_colour()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint("", "", "", "..00", "..00");
        rig.Piece(3, 3).type = BirdType.BT_FRUIT;
        rig.Piece(3, 3).color = BirdColor.BC_0;
        Assert.Empty(rig.Gc.CheckMatch(rig.Piece(2, 4), 2, 4, false));

        rig.Paint("", "", "", "", "000");
        rig.Piece(0, 4).type = BirdType.BT_LINE_H;
        rig.Piece(2, 4).type = BirdType.BT_RANDOM_BOX;
        Assert.Equal(3, rig.Gc.CheckMatch(rig.Piece(1, 4), 1, 4, false).Count);

        // Row 6 is background that matches nothing, so these three form a group only by being
        // rainbows.
        for (int x = 0; x < 3; x++) rig.Piece(x, 6).type = BirdType.BT_RAINBOW;
        Assert.Equal(3, rig.Gc.CheckMatch(rig.Piece(1, 6), 1, 6, false).Count);
    }

    [Fact]
    public void A_swapped_member_keeps_the_special_and_its_partners_refuse_it()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint("", "", "", "", ".0000");
        var gc = rig.Gc;
        var swapped = rig.Piece(2, 4);
        swapped.isSwap = true;
        foreach (var b in gc.listAllBird) b.specialType = BirdType.BT_NORMAL;

        // The pass's order: the swapped piece is tested before and after its partners.
        gc.CheckMatch(rig.Piece(1, 4), 1, 4, true);
        gc.CheckMatch(swapped, 2, 4, true);
        gc.CheckMatch(rig.Piece(3, 4), 3, 4, true);
        gc.CheckMatch(rig.Piece(4, 4), 4, 4, true);

        // Piece 1 was tested before the swapped one and piece 4 after it, so the two checks below
        // cover both orders.
        Assert.Equal(BirdType.BT_LINE_V, swapped.specialType);
        Assert.Equal(BirdType.BT_NORMAL, rig.Piece(1, 4).specialType);
        Assert.Equal(BirdType.BT_NORMAL, rig.Piece(4, 4).specialType);
    }
}

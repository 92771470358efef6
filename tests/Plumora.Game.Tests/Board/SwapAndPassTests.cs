/*
 * Covers a move from the pointer to its result: Drag feeds press, drag and release to the host,
 * the game accepts the swap or walks it back, and the match pass then clears groups and makes
 * specials. The later tests skip the pointer and start a pass by setting checkMatchTimer on a
 * painted board, so no piece counts as swapped. Specials are read as soon as isCleaning falls,
 * before the board has settled.
 */
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Board;

/// <summary>Swaps through the pointer rule, their acceptance, and where the match pass makes specials.</summary>
public sealed class SwapAndPassTests
{
    /// <summary>
    /// A frame runs after each pointer change so that the game sees press, drag and release one by
    /// one. The board may still be moving on return, so callers wait for it themselves.
    /// </summary>
    private static void Drag(BoardRig rig, int fx, int fy, int tx, int ty)
    {
        rig.Host.PressWorld(rig.Cell(fx, fy).Transform.Position);
        rig.Host.Step();
        rig.Host.DragTo(rig.Cell(tx, ty).Transform.Position);
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
    }

    [Fact]
    public void A_swap_that_matches_nothing_walks_back_with_its_sound_and_costs_no_move()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var a = rig.Piece(3, 4);
        var b = rig.Piece(4, 4);
        int steps = LevelControl.instance!.stepLimit;

        Drag(rig, 3, 4, 4, 4);
        Assert.True(rig.Settle());

        Assert.Same(a, rig.Piece(3, 4));
        Assert.Same(b, rig.Piece(4, 4));
        // The cell can hold the piece again while its picture stands elsewhere, so the position is
        // checked too.
        Assert.Equal(rig.Cell(3, 4).Transform.Position, a.Transform.Position);
        Assert.Equal(steps, LevelControl.instance.stepLimit);
        Assert.Contains("AC_EXCHANGE_FAILE", rig.Host.AudioDevice.Played);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_diagonal_drag_does_nothing()
    {
        using var rig = new BoardRig(BoardRig.Level());
        // A diagonal drag taken as a step straight up would bring the piece to (2,4) and complete
        // three in a row, so such a mistake would show.
        rig.Paint("", "", "", "", "00.", "..0");
        var a = rig.Piece(2, 5);
        Drag(rig, 2, 5, 1, 4);
        Assert.True(rig.Settle());
        Assert.Same(a, rig.Piece(2, 5));
        // Without the move sound, no swap was begun and then walked back.
        Assert.DoesNotContain("AC_MOVE", rig.Host.AudioDevice.Played);
    }

    // The dragged piece (from) ends on the target cell (to) and is the swapped member of the group.
    public static TheoryData<string, string[], int, int, int, int, BirdType, int, int> Births => new()
    {
        { "five in a row: a rainbow at the swapped piece", new[] { "", "", "", "..0", "00.00" }, 2, 3, 2, 4, BirdType.BT_RAINBOW, 2, 4 },
        { "four in a column: a horizontal line at the swapped piece", new[] { "", "", "", "....0", "...0", "....0", "....0" }, 3, 4, 4, 4, BirdType.BT_LINE_H, 4, 4 },
        { "four in a row: a vertical line at the swapped piece", new[] { "", "", "", "..0", "00.0" }, 2, 3, 2, 4, BirdType.BT_LINE_V, 2, 4 },
        { "an L: the bomb is born at the corner, not at the swapped piece", new[] { "", "", "0", "0", "00", "..0" }, 2, 5, 2, 4, BirdType.BT_BOMB, 0, 4 },
        { "a square: a cross bomb at the swapped piece", new[] { "", "", "", "..00", "...0", "..0" }, 2, 5, 2, 4, BirdType.BT_CROSS_BOMB, 2, 4 },
    };

    /// <summary>
    /// In the L case the piece dragged from (2,5) to (2,4) completes row 4, columns 0 to 2; column
    /// 0 already holds rows 2 to 4, so the two runs cross at (0,4) and the bomb belongs there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Births))]
    public void A_player_swap_makes_the_special_at_the_right_piece(string name, string[] rows, int fx, int fy, int tx, int ty,
        BirdType made, int mx, int my)
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint(rows);
        int steps = LevelControl.instance!.stepLimit;
        Drag(rig, fx, fy, tx, ty);
        // The special is born once the pass has run; catch it before a cascade moves it.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.isCleaning, 120), name + ": no match pass");
        // The flag is awaited up and then down, since it is also down before the pass begins.
        Assert.True(rig.Host.RunUntil(() => !rig.Gc.isCleaning, 300), name + ": the pass did not end");

        var piece = rig.Gc.Grids[mx, my]!.bird;
        Assert.True(piece != null && piece.type == made, name + ": found " + piece?.type);
        // A swap that matches costs one move, already taken off when the pass ends.
        Assert.Equal(steps - 1, LevelControl.instance.stepLimit);
        Assert.True(rig.Settle(), name + ": the board did not settle");
        rig.AssertPiecesAccountedFor();
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void In_a_cascade_the_member_tested_last_keeps_the_special_and_a_crossing_outranks_a_line()
    {
        using var rig = new BoardRig(BoardRig.Level());
        // A row of four (x 1..4, row 6) with no swapped piece, and an L whose row is four long.
        rig.Paint("", "", "0", "0", "0000", "", ".1111");
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Host.RunUntil(() => rig.Gc.isCleaning, 60));
        Assert.True(rig.Host.RunUntil(() => !rig.Gc.isCleaning, 300));

        // All four members of the row qualify; the one at x = 4 is tested last and keeps the line.
        Assert.Equal(BirdType.BT_LINE_V, rig.Gc.Grids[4, 6]!.bird!.type);
        Assert.Equal(BirdType.BT_BOMB, rig.Gc.Grids[0, 4]!.bird!.type);
        // The L's row is four long and would make a line on its own, but the crossing wins. A cell
        // already emptied passes this check as well.
        for (int x = 1; x <= 3; x++)
            Assert.True(rig.Gc.Grids[x, 4]!.bird is not { type: BirdType.BT_LINE_V or BirdType.BT_LINE_H });
        Assert.True(rig.Settle());
    }

    [Fact]
    public void A_cleared_match_scores_lowers_jelly_and_counts_its_colour()
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[4] = "jjj######";
        using var rig = new BoardRig(BoardRig.Level(picture));
        rig.Paint("", "", "", "", "000");
        int score = LevelControl.instance!.score;
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Settle());

        for (int x = 0; x < 3; x++) Assert.Null(rig.Cell(x, 4).gridIce);
        // Each of the three cells is worth at least 300 plus the jelly's points; refilled pieces
        // may match again and add more, so these are lower bounds.
        Assert.True(LevelControl.instance.score >= score + 3 * (300 + GameManager.EatJelly));
        Assert.True(GameManager.GetBirdClearCountValue(BirdColor.BC_0) >= 3);
        Assert.True(rig.Gc.iceCollectInOneMove >= 3);
        rig.AssertPiecesAccountedFor();
    }

    [Fact]
    public void A_cage_absorbs_the_hit_of_its_piece_and_the_jelly_under_it_stays()
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[4] = "#c#######";
        using var rig = new BoardRig(BoardRig.Level(picture));
        // The jelly is laid by hand because the picture has one character per cell, and here that
        // is the cage.
        rig.Cell(1, 4).CreateIce(1);
        rig.Paint("", "", "", "", "000");
        var caged = rig.Piece(1, 4);
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Settle());

        // The hit is used up on the cage: the piece and the jelly stay, the cage is gone, and the
        // cell can be filled again.
        Assert.Same(caged, rig.Piece(1, 4));
        Assert.NotNull(rig.Cell(1, 4).gridIce);
        Assert.Null(rig.Cell(1, 4).gridPowerDown);
        Assert.True(rig.Cell(1, 4).canFill);
    }
}

using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Blockers;

/// <summary>Cream and chocolate growth at the end of a move, and where it may not go.</summary>
public sealed class BlockerGrowthTests
{
    // Swapping (2,7) down onto (2,8) lines up row 8's three 0s in the bottom-left corner.
    private static readonly string[] Move = { "", "", "", "", "", "", "", "..0", "001" };

    private static void PlayTheMove(BoardRig rig)
    {
        rig.Paint(Move);
        rig.Gc.Swap(rig.Cell(2, 8), rig.Cell(2, 7), true);
        // The growth runs in the move's closing steps, a little after the board first looks quiet.
        Assert.True(rig.Settle(), rig.Busy());
        rig.Host.RunSeconds(1f);
        Assert.True(rig.Settle(), rig.Busy());
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_move_that_breaks_none_grows_one_chocolate_and_one_cream_and_hardens_the_chocolate()
    {
        using var rig = new BoardRig(BlockerRig.Level(BoardRig.Full,
            new[] { (7, 5, PowerDownEnum.Chocolate1), (7, 1, PowerDownEnum.Cream1) }));
        PlayTheMove(rig);

        var gc = rig.Gc;
        Assert.Equal(PowerDownEnum.Chocolate2, rig.Cell(7, 5).gridPowerDown?.powerDown);
        Assert.Equal(2, rig.Cell(7, 5).gridPowerDown?.level);
        Assert.Equal(1, BlockerRig.Count(gc, PowerDownEnum.Chocolate1));
        Assert.Equal(2, BlockerRig.Count(gc, PowerDownEnum.Cream1));
        // The new ones stand beside the old ones, on cells that no longer hold a piece.
        foreach (var g in gc.listAllGrid)
        {
            var k = g.gridPowerDown?.powerDown;
            if (k == PowerDownEnum.Chocolate1) Assert.Contains(g, rig.Cell(7, 5).SatelliteGrids);
            if (k == PowerDownEnum.Cream1 && g != rig.Cell(7, 1)) Assert.Contains(g, rig.Cell(7, 1).SatelliteGrids);
            if (k != null) Assert.Null(g.bird);
        }
        rig.AssertPiecesAccountedFor();
    }

    [Fact]
    public void A_move_that_breaks_a_cream_grows_nothing_anywhere()
    {
        using var rig = new BoardRig(BlockerRig.Level(BoardRig.Full,
            new[] { (7, 5, PowerDownEnum.Chocolate1), (1, 7, PowerDownEnum.Cream1) }));
        PlayTheMove(rig);

        Assert.Null(rig.Cell(1, 7).gridPowerDown);
        Assert.Equal(0, BlockerRig.Count(rig.Gc, PowerDownEnum.Cream1));
        Assert.Equal(1, BlockerRig.Count(rig.Gc, PowerDownEnum.Chocolate1, PowerDownEnum.Chocolate2));
        Assert.Equal(PowerDownEnum.Chocolate1, rig.Cell(7, 5).gridPowerDown?.powerDown);
    }

    [Fact]
    public void Growth_skips_fruit_boxes_bombs_empty_cells_holes_and_blockers_and_a_weakened_chocolate_stops_it()
    {
        var picture = (string[])BlockerRig.Closed.Clone();
        picture[3] = "########.";
        using var rig = new BoardRig(BlockerRig.Level(picture, new[]
        {
            (4, 4, PowerDownEnum.Chocolate1), (5, 4, PowerDownEnum.Stone1),
            (8, 4, PowerDownEnum.Chocolate1),
            (0, 8, PowerDownEnum.MushroomCreator),
        }));
        var gc = rig.Gc;
        rig.Paint();
        rig.Piece(4, 3).type = BirdType.BT_FRUIT;
        rig.Piece(4, 5).type = BirdType.BT_RANDOM_BOX;
        rig.Piece(3, 4).type = BirdType.BT_TIME_BOMB;
        // (8,4): up is a hole, down is emptied; only its left neighbour (7,4) can take chocolate.
        rig.Piece(8, 5).Park(gc);
        gc.haveCreamDestroyed = false;

        gc.GrowCream();

        Assert.Equal(PowerDownEnum.Chocolate1, rig.Cell(7, 4).gridPowerDown?.powerDown);
        Assert.Null(rig.Cell(7, 4).bird);
        Assert.Equal(PowerDownEnum.Chocolate2, rig.Cell(4, 4).gridPowerDown?.powerDown);
        Assert.Equal(PowerDownEnum.Chocolate2, rig.Cell(8, 4).gridPowerDown?.powerDown);
        Assert.Equal(3, BlockerRig.Count(gc, PowerDownEnum.Chocolate1, PowerDownEnum.Chocolate2));
        Assert.Equal(PowerDownEnum.Stone1, rig.Cell(5, 4).gridPowerDown?.powerDown);
        // The mushroom creator puts cream up or right of its corner and stays.
        Assert.Equal(1, BlockerRig.Count(gc, PowerDownEnum.Cream1));
        Assert.True(rig.Cell(0, 7).gridPowerDown?.powerDown == PowerDownEnum.Cream1 || rig.Cell(1, 8).gridPowerDown?.powerDown == PowerDownEnum.Cream1);
        Assert.Equal(PowerDownEnum.MushroomCreator, rig.Cell(0, 8).gridPowerDown?.powerDown);

        // One hit on a hardened chocolate weakens it and holds back the next growth.
        rig.Host.RunFrames(2);
        var hard = rig.Cell(4, 4).gridPowerDown!;
        hard.level = hard.level - 1;
        Assert.Equal(PowerDownEnum.Chocolate1, hard.powerDown);
        Assert.True(gc.haveCreamDestroyed);
        gc.GrowCream();
        Assert.Equal(3, BlockerRig.Count(gc, PowerDownEnum.Chocolate1, PowerDownEnum.Chocolate2));
        Assert.Equal(1, BlockerRig.Count(gc, PowerDownEnum.Cream1));
        Assert.Equal(0, rig.ErrorCount);
    }
}

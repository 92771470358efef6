using Plumora.Engine;
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Hints;

/// <summary>The debug undo on key U: the snapshot of the last swap comes back on every cell.</summary>
public sealed class UndoTests
{
    [Fact]
    public void Key_U_restores_the_colours_types_and_blockers_of_the_last_swap()
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[5] = "#x#######";
        using var rig = new BoardRig(BoardRig.Level(picture));
        // (3,4) steps left to finish 0 0 0 over the stone at (1,5); a line piece elsewhere must keep its type.
        rig.Paint("", "", "", "", "00.0");
        rig.Piece(6, 7).type = BirdType.BT_LINE_V;
        var before = new (BirdColor color, BirdType type)?[9, 9];
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                if (rig.Gc.Grids[x, y]!.bird is { } b) before[x, y] = (b.color, b.type);

        rig.Gc.Swap(rig.Cell(2, 4), rig.Cell(3, 4), true);
        Assert.True(rig.Settle(), rig.Busy());
        Assert.Null(rig.Cell(1, 5).gridPowerDown);

        rig.Host.PressKey(Key.U);
        rig.Host.Step();

        var stone = rig.Cell(1, 5).gridPowerDown;
        Assert.True(stone != null && stone.powerDown == PowerDownEnum.Stone1 && stone.level == 1, "the stone did not come back");
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                if (before[x, y] is not { } was) continue;
                var b = rig.Piece(x, y);
                Assert.True(b.color == was.color && b.type == was.type, $"({x},{y}) is {b.color} {b.type}, was {was.color} {was.type}");
            }
        Assert.Equal(0, rig.ErrorCount);
    }
}

using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Blockers;

/// <summary>
/// Every kind's row: which hits lower it, how many hits remove it, what it scores and what it
/// leaves. The blocker sits at (4,4) of a board without spawn cells, so no refill can hit it again.
/// </summary>
public sealed class BlockerHitTableTests
{
    private const int X = 4, Y = 4;

    // lowers: the sources that take a level (a = adjacent match, l = line through it, c = combination, p = its caged piece).
    // hits: writes of level - 1 until it is gone (0: never). points: score at removal. cream: the flag is raised.
    // after1: the kind after the first hit when it changes in place.
    public static TheoryData<PowerDownEnum, int, string, int, int, bool, PowerDownEnum?> Table => new()
    {
        { PowerDownEnum.Stone1, 1, "alc", 1, 400, false, null },
        { PowerDownEnum.Stone2, 2, "alc", 2, 400, false, null },
        { PowerDownEnum.Stone3, 3, "alc", 3, 400, false, null },
        { PowerDownEnum.Stone4, 4, "alc", 4, 400, false, null },
        { PowerDownEnum.Stone5, 9999, "alc", 0, 0, false, null },
        { PowerDownEnum.BigBlock, 9999, "alc", 0, 0, false, null },
        { PowerDownEnum.Nut3, 9999, "alc", 0, 0, false, null },
        { PowerDownEnum.TimeBomb, 9999, "alc", 0, 0, false, null },
        { PowerDownEnum.Flower, 1, "", 0, 0, false, null },
        { PowerDownEnum.Cream1, 1, "alc", 1, 400, true, null },
        { PowerDownEnum.Cage, 1, "lp", 1, 400, false, null },
        { PowerDownEnum.CageDouble, 2, "lp", 2, 400, false, null },
        { PowerDownEnum.Nest2, 3, "alc", 0, 0, false, null },
        { PowerDownEnum.Chocolate1, 1, "alc", 1, 100, true, null },
        { PowerDownEnum.Chocolate2, 2, "alc", 2, 100, true, PowerDownEnum.Chocolate1 },
        { PowerDownEnum.MultiColor, 3, "al", 3, 0, false, null },
        { PowerDownEnum.MushroomCreator, 1, "", 0, 0, false, null },
        { PowerDownEnum.MushroomCreator2, 1, "", 0, 0, false, null },
    };

    private static BoardRig Rig(PowerDownEnum kind)
    {
        var rig = new BoardRig(BlockerRig.Level(BlockerRig.Closed, new[] { (X, Y, kind) },
            petals: new[] { (X, Y, new[] { 1, 3, 5 }) }));
        rig.Paint();
        return rig;
    }

    private static int LevelAt(BoardRig rig) => rig.Cell(X, Y).gridPowerDown?.level ?? 0;

    [Theory]
    [MemberData(nameof(Table))]
    public void A_kind_takes_its_hits_scores_and_leaves_what_its_row_says(PowerDownEnum kind, int initial, string lowers,
        int hits, int points, bool cream, PowerDownEnum? after1)
    {
        foreach (char source in "alcp")
        {
            using var rig = Rig(kind);
            Assert.Equal(initial, LevelAt(rig));
            switch (source)
            {
                case 'a':
                    // A matched piece of a petal colour (BC_0) removed right above the blocker.
                    rig.Piece(X, Y - 1).color = BirdColor.BC_0;
                    rig.Piece(X, Y - 1).Clear(0f, true, true);
                    break;
                case 'l':
                    rig.Piece(0, Y).type = BirdType.BT_LINE_H;
                    rig.Piece(0, Y).Clear(0f, true, false);
                    break;
                case 'c':
                    rig.Cell(X, Y).gridPowerDown!.HitByCombination(false);
                    rig.Host.RunSeconds(0.5f);
                    break;
                case 'p':
                    rig.Cell(X, Y).bird?.Clear(0f, true, false);
                    break;
            }
            Assert.True(rig.Settle(), kind + " " + source + ": " + rig.Busy());
            int expected = lowers.Contains(source) ? initial - 1 : initial;
            Assert.True(expected == LevelAt(rig), $"{kind} hit by '{source}': level {LevelAt(rig)}, expected {expected}");
            Assert.Equal(0, rig.ErrorCount);
        }

        using (var rig = Rig(kind))
        {
            var gc = rig.Gc;
            var cell = rig.Cell(X, Y);
            var lc = LevelControl.instance!;
            bool caged = kind is PowerDownEnum.Cage or PowerDownEnum.CageDouble;
            var piece = cell.bird;
            Assert.Equal(caged, piece != null);
            gc.haveCreamDestroyed = false;
            gc.cageCollectInOneMove = 0;
            int score = lc.score;
            int writes = hits > 0 ? hits : 4;
            for (int i = 0; i < writes; i++)
            {
                var pd = cell.gridPowerDown!;
                Assert.NotNull(pd);
                pd.level = pd.level - 1;
                if (i == 0 && after1 != null) Assert.Equal(after1, cell.gridPowerDown?.powerDown);
                if (i < writes - 1 || hits == 0) Assert.True(lc.score == score, $"{kind}: scored before its removal");
            }
            rig.Host.RunFrames(5);
            if (hits > 0)
            {
                Assert.Null(cell.gridPowerDown);
                Assert.True(cell.canFill, kind + ": the cell does not take pieces again");
                Assert.Equal(points, lc.score - score);
            }
            else
            {
                Assert.Equal(kind, cell.gridPowerDown?.powerDown);
                Assert.False(cell.canFill);
            }
            Assert.Equal(cream, gc.haveCreamDestroyed);
            Assert.Equal(caged ? 1 : 0, gc.cageCollectInOneMove);
            // A cage leaves its piece behind, free.
            if (caged) Assert.Same(piece, cell.bird);
            Assert.True(rig.Settle(), kind + ": " + rig.Busy());
            Assert.Equal(0, rig.ErrorCount);
        }
    }
}

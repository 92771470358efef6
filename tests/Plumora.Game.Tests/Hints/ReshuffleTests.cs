/*
 * Drives boards without a move through the idle hint, which notices them and either reshuffles or
 * ends the level. Paint lays out a board with no move and StopHint restarts the idle wait, after
 * which the tests only run frames and watch resortingCount and IsResorting. The first test follows
 * one reshuffle from banner to fade to new colours and then plays a swap. The second repeats dead
 * boards until the limit is passed. Snapshots taken beforehand show which pieces and colours
 * changed.
 */
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Hints;

/// <summary>A board without a move: the banner, the fade and recolour, the limit of four per level.</summary>
public sealed class ReshuffleTests
{
    /// <summary>
    /// A faded piece has its renderer switched off; the piece itself stays on its cell.
    /// </summary>
    private static bool Hidden(Bird b) => !b.render.Enabled;

    private static (Bird bird, BirdColor color)[,] Snapshot(BoardRig rig)
    {
        // The colour is stored beside the piece because a reshuffle recolours the same object, so
        // the reference alone would show only the new colour. Each cell must hold a piece.
        var s = new (Bird, BirdColor)[9, 9];
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                s[x, y] = (rig.Piece(x, y), rig.Piece(x, y).color);
        return s;
    }

    [Fact]
    public void A_dead_board_fades_out_and_comes_back_recoloured_column_by_column_and_play_goes_on()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var line = rig.Piece(4, 4);
        // One special piece among plain ones does not give the board a move, and lets the test see
        // that a reshuffle leaves its type and colour alone.
        line.type = BirdType.BT_LINE_H;
        var lineColor = line.color;
        var before = Snapshot(rig);
        rig.Gc.StopHint();

        // 300 frames are five seconds, enough for the three idle seconds before the hint searches.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.IsResorting, 300), "the dead board was not reshuffled");
        double start = Plumora.Engine.Time.Elapsed;
        Assert.Contains("Khong hint", rig.Host.Log.Recent);
        Assert.Equal(1, rig.Gc.resortingCount);
        rig.Host.RunFrames(3);
        var img = LevelControl.instance!.gameNoticeImg!;
        Assert.True(LevelControl.instance.gameNotice!.ActiveSelf, "no banner");
        Assert.Same(GameNoticeDefine.instance!.GetNoticeSprite(GameNoticeType.GN_RESORTING), img.Sprite);
        Assert.NotNull(img.Sprite);

        // Column 0 has faded, the far columns not yet; the special piece never fades.
        Assert.True(Hidden(rig.Piece(0, 3)) && !Hidden(rig.Piece(8, 3)));
        rig.Host.RunSeconds(0.9f);
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                Assert.True(Hidden(rig.Piece(x, y)) == (rig.Piece(x, y) != line), $"({x},{y}) after the fade");

        Assert.True(rig.Host.RunUntil(() => !rig.Gc.IsResorting, 300), "the reshuffle did not end");
        double took = Plumora.Engine.Time.Elapsed - start;
        Assert.InRange(took, 2.2, 2.5);
        // After a reshuffle the next search is due in about one second, not the three that follow
        // a swap, so a board that is dead again is noticed sooner.
        Assert.InRange(rig.Gc.hintTimer, 0.9f, 1f);
        Assert.InRange(rig.Gc.checkMatchTimer, 0.01f, 0.1f);

        int recoloured = 0;
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                var b = rig.Piece(x, y);
                Assert.Same(before[x, y].bird, b);
                Assert.False(Hidden(b), $"({x},{y}) stayed hidden");
                if (b.color != before[x, y].color) recoloured++;
            }
        // A piece may get its old colour again, so the test asks for more than 40 of the 81 and
        // not for all of them.
        Assert.True(recoloured > 40, recoloured + " pieces took a new colour");
        Assert.Equal(BirdType.BT_LINE_H, line.type);
        Assert.Equal(lineColor, line.color);

        // The new colours play like any board: a matching swap is accepted and settles.
        Assert.True(rig.Settle(), rig.Busy());
        var swap = FindMatchingSwap(rig);
        // Random colours can leave another dead board. That is accepted too, provided the game
        // starts a further reshuffle by itself.
        Assert.True(swap != null || rig.Host.RunUntil(() => rig.Gc.IsResorting, 400), "neither a move nor another reshuffle");
        if (swap != null)
        {
            int steps = LevelControl.instance.stepLimit;
            rig.Gc.Swap(swap.Value.a, swap.Value.b, true);
            Assert.True(rig.Settle(), rig.Busy());
            // An accepted swap costs exactly one move, which tells it from one that was refused
            // and swapped back.
            Assert.Equal(steps - 1, LevelControl.instance.stepLimit);
        }
        rig.AssertPiecesAccountedFor();
        Assert.Equal(0, rig.ErrorCount);
    }

    private static (Grid a, Grid b)? FindMatchingSwap(BoardRig rig)
    {
        var gc = rig.Gc;
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                var a = gc.Grids[x, y]!;
                foreach (var b in a.SatelliteGrids)
                {
                    if (a.bird == null || b.bird == null || !a.canFill || !b.canFill) continue;
                    // Tests only a's piece on b's cell; the other half of the swap is tried when
                    // the loop starts from that neighbour. More than two pieces make a match.
                    if (gc.CheckMatch(a.bird, b.x, b.y, false).Count > 2) return (a, b);
                }
            }
        return null;
    }

    [Fact]
    public void Four_dead_boards_are_reshuffled_and_the_fifth_loses_the_level_without_a_reshuffle()
    {
        using var rig = new BoardRig(BoardRig.Level());
        for (int n = 1; n <= 4; n++)
        {
            // Each reshuffle may bring moves back, so the board is painted dead again every round.
            rig.Paint();
            rig.Gc.StopHint();
            Assert.True(rig.Host.RunUntil(() => rig.Gc.resortingCount == n, 400), $"dead board {n} was not reshuffled");
            // The count rises when the reshuffle starts, so its end and a quiet board are awaited
            // before the next painting.
            Assert.True(rig.Host.RunUntil(() => !rig.Gc.IsResorting && rig.IsQuiet, 1200), rig.Busy());
            Assert.False(LevelControl.instance!.isSetWin, $"lost after reshuffle {n}");
        }

        rig.Paint();
        var before = Snapshot(rig);
        rig.Gc.StopHint();
        // The counter also rises for the board that is not reshuffled, so 5 means five dead boards
        // noticed, of which four were recoloured.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.resortingCount == 5, 400), "the fifth dead board was not noticed");
        Assert.True(LevelControl.instance!.isSetWin);
        Assert.True(LevelControl.instance.IsEnding, "the lose sequence did not start");
        Assert.False(rig.Gc.IsResorting);
        // Longer than the 0.9 seconds after which the other test finds the plain pieces faded, so
        // a reshuffle started by mistake would show as hidden pieces.
        rig.Host.RunFrames(60);
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                Assert.False(Hidden(rig.Piece(x, y)));
                Assert.Equal(before[x, y].color, rig.Piece(x, y).color);
            }
        Assert.Equal(5, rig.Gc.resortingCount);
        Assert.Equal(0, rig.ErrorCount);
    }
}

/*
 * Drags a rainbow together with each kind of partner and checks which pieces go. The tests paint a
 * board whose colours are known, take a snapshot, swap, and look at the result before any fill
 * moves the pieces, then let the board settle for the shared closing checks. The vertical line and
 * double rainbow cases also watch the board while the effect runs, because pieces change type or
 * clear in an order that the final board no longer shows.
 */
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;
using static Plumora.Game.Tests.Combos.ComboRig;

namespace Plumora.Game.Tests.Combos;

/// <summary>A rainbow swapped with a plain piece, a line, fruit, or another rainbow.</summary>
public sealed class RainbowTests
{
    // Scattered pieces of colours 0 and 1 that never line up three; the background uses 2..5.
    private static readonly string[] Scatter =
    {
        "0.......1",
        "......0..",
        "..0......",
        ".......1.",
        ".........",
        ".1.......",
        "........0",
        "..1...0..",
        "1........",
    };

    /// <summary>Drags and runs until the match pass that follows the rainbow starts; no fill has moved anything yet.</summary>
    private static void SwapAndWaitForPass(BoardRig rig, int fx, int fy, int tx, int ty)
    {
        Drag(rig, fx, fy, tx, ty);
        // The start of the match pass is the moment to look: the rainbow has finished and pieces
        // still stand on their snapshot cells. The limit of 600 frames turns a stuck routine into
        // a failure.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.isCleaning, 600), "no match pass after the rainbow: " + rig.Busy());
    }

    /// <summary>
    /// Call it last in a test, since settling refills the board and makes an earlier snapshot
    /// useless for telling cleared cells.
    /// </summary>
    private static void AssertSettledCleanly(BoardRig rig)
    {
        Assert.True(rig.Settle(), rig.Busy());
        rig.AssertPiecesAccountedFor();
        Assert.True(rig.ErrorCount == 0, string.Join("\n", rig.Host.Log.Recent));
    }

    [Fact]
    public void With_a_plain_piece_every_piece_of_its_colour_goes_and_specials_of_that_colour_fire()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint(Scatter);
        // Held by reference because a rainbow takes its own colour whatever is passed here, so the
        // colour test below would not find it.
        var rainbow = Make(rig, 4, 4, BirdType.BT_RAINBOW, BirdColor.BC_0);
        Make(rig, 4, 5, BirdType.BT_NORMAL, BirdColor.BC_0);
        // A special of the target colour must fire, not just vanish. It stands beside the 0 that
        // the scatter has at (2,2), which makes two in a row and no match of its own.
        Make(rig, 3, 2, BirdType.BT_LINE_H, BirdColor.BC_0); // row 2 goes with it
        var before = Snapshot(rig);
        int steps = LevelControl.instance!.stepLimit;

        SwapAndWaitForPass(rig, 4, 4, 4, 5);

        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = before[x, y]!;
                // Three reasons to go: being the rainbow, having the partner's colour, or standing
                // in row 2, which the line sweeps whatever the colours there.
                bool expected = b == rainbow || b.color == BirdColor.BC_0 || y == 2;
                Assert.True(expected == Gone(rig, b, x, y), $"({x},{y}) colour {b.color}: gone {!expected}");
            }
        }
        Assert.Equal(steps - 1, LevelControl.instance.stepLimit);
        Assert.Contains("AC_BOMB_RAIBOW_SHOT", rig.Host.AudioDevice.Played);
        AssertSettledCleanly(rig);
    }

    [Fact]
    public void With_a_vertical_line_every_piece_of_its_colour_becomes_one_and_fires()
    {
        using var rig = new BoardRig(BoardRig.Level());
        // Colour 1 in columns 0, 2, 6 and 8 only; the line joins them in column 4.
        rig.Paint("1", "", "......1", "", "", "", "", "..1", "........1");
        Make(rig, 4, 4, BirdType.BT_RAINBOW, BirdColor.BC_0);
        Make(rig, 4, 5, BirdType.BT_LINE_V, BirdColor.BC_1);
        var blues = new List<Bird>();
        foreach (var g in rig.Gc.listAllGrid)
            if (g.bird is { color: BirdColor.BC_1 } p) blues.Add(p);
        // Four painted pieces and the line itself. A higher count would mean that the background
        // also uses colour 1, and the picture expected below would be wrong.
        Assert.Equal(5, blues.Count);
        var before = Snapshot(rig);

        // The line is dragged onto the rainbow.
        Drag(rig, 4, 5, 4, 4);
        // Filled while the game runs, because a piece is a line only between its conversion and
        // its leaving the board. The dragged line counts from the first look.
        var becameLines = new HashSet<Bird>();
        Assert.True(rig.Host.RunUntil(() =>
        {
            // The stop condition doubles as a probe: each time it is asked, it first notes which
            // pieces are lines by now.
            foreach (var b in blues)
                if (b.type == BirdType.BT_LINE_V) becameLines.Add(b);
            // Done once every line has swept its column and left the board.
            return blues.All(b => !b.IsOnBoard);
        }, 600), rig.Busy());

        Assert.Equal(blues.Count, becameLines.Count);
        // The five lines stand in columns 0, 2, 4, 6 and 8 and each empties its whole column, so
        // all nine rows look alike. The rainbow at (4,4) falls within column 4.
        var expected = Enumerable.Range(0, 9).Select(_ => "x.x.x.x.x").ToArray();
        Assert.Equal(expected, GonePicture(rig, before));
        AssertSettledCleanly(rig);
    }

    [Fact]
    public void With_fruit_the_pieces_of_the_fruit_picture_colour_go_and_no_fruit_does()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint(Scatter);
        var fruit = rig.Piece(4, 5);
        fruit.type = BirdType.BT_FRUIT;
        var other = rig.Piece(7, 5);
        other.type = BirdType.BT_FRUIT;
        // Read after the type is set, so this is the colour the fruit has as fruit. The next check
        // keeps it to the scattered colours, whose cells never line up three.
        var picked = fruit.color;
        Assert.True(picked is BirdColor.BC_0 or BirdColor.BC_1);
        Make(rig, 4, 4, BirdType.BT_RAINBOW, BirdColor.BC_0);
        var before = Snapshot(rig);

        SwapAndWaitForPass(rig, 4, 5, 4, 4);

        // The swap is kept, so the fruit now stands on the rainbow's former cell.
        Assert.Same(fruit, rig.Piece(4, 4));
        Assert.Same(other, rig.Piece(7, 5));
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = before[x, y]!;
                // The dragged fruit has left its snapshot cell and would wrongly count as gone;
                // both fruits were checked by reference above.
                if (b.type is BirdType.BT_FRUIT or BirdType.BT_RAINBOW) continue;
                Assert.True((b.color == picked) == Gone(rig, b, x, y), $"({x},{y}) colour {b.color}, fruit colour {picked}");
            }
        }
        AssertSettledCleanly(rig);
    }

    [Fact]
    public void Two_rainbows_sweep_every_cell_once_one_per_frame_and_hit_each_blocker_once()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        foreach (var (x, y) in new[] { (0, 0), (0, 8), (3, 4) }) rig.Cell(x, y).SetPowerDown(PowerDownEnum.Stone2);
        Assert.True(rig.Settle());
        // In the last column pair: their own rainbow blasts come after the sweep has passed every cell.
        Make(rig, 7, 8, BirdType.BT_RAINBOW, BirdColor.BC_0);
        Make(rig, 8, 8, BirdType.BT_RAINBOW, BirdColor.BC_0);
        int steps = LevelControl.instance!.stepLimit;
        rig.Host.AudioDevice.Played.Clear();

        Drag(rig, 8, 8, 7, 8);
        rig.Host.RunFrames(10); // the swap walk is over: each piece is on the cell the sweep will find it on
        var pieces = Snapshot(rig);
        // Maps a cell to the frame its piece was first seen clearing. The key 9 * x + y numbers
        // cells down each column, then to the next: (0,1) is 1, (1,0) is 9, (3,5) is 32.
        var firstSeen = new Dictionary<int, int>();
        int frame = 0;
        Assert.True(rig.Host.RunUntil(() =>
        {
            frame++;
            for (int x = 0; x <= 8; x++)
                for (int y = 0; y <= 8; y++)
                    if (pieces[x, y] is { IsClearing: true } && !firstSeen.ContainsKey(9 * x + y)) firstSeen[9 * x + y] = frame;
            // Swaps being allowed again marks the end of the sweep.
            return rig.Gc.canSwap;
        }, 300), "the sweep did not end");

        var order = firstSeen.OrderBy(kv => kv.Key).ToList();
        // The three stone cells have no clearing piece to record; the two rainbows are among the
        // 78 that do.
        Assert.Equal(81 - 3, order.Count);
        // Works out the frame of cell 0, which is a stone and has no entry. The first entry is
        // cell 1, so if it was seen at frame 6, start is 5 and cell 32 is due at frame 37. Stones
        // take up their frame too: cells 7 and 9 are two frames apart, with the stone at 8 between
        // them.
        int start = order[0].Value - order[0].Key;
        Assert.All(order, kv => Assert.True(kv.Value == start + kv.Key, $"cell {kv.Key / 9},{kv.Key % 9} reached at frame {kv.Value - start}"));

        // Runs on past the sweep so that a late second hit would show in the levels: one hit
        // leaves a stone at 1.
        rig.Host.RunSeconds(0.25f);
        foreach (var (x, y) in new[] { (0, 0), (0, 8), (3, 4) }) Assert.Equal(1, rig.Cell(x, y).gridPowerDown!.level);
        Assert.Equal(steps - 1, LevelControl.instance.stepLimit);
        Assert.Contains("AC_BOMB_COLOR", rig.Host.AudioDevice.Played);
        AssertSettledCleanly(rig);
    }
}

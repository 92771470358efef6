/*
 * Checks how emptied cells are filled again and what specials empty. The board tests build a rig
 * from a level picture, paint it, keep references to the pieces they follow, clear some cells and
 * then compare by identity where those pieces ended up. A short checkMatchTimer brings on the next
 * pass, so it is set after the clears. The spawn colour and random box tests need no board: they
 * draw thousands of times under a seeded host and check the shares.
 */
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Board;

/// <summary>Gravity, slides, portals, spawn rules and the areas of specials.</summary>
public sealed class FillTests
{
    /// <summary>
    /// The second argument is false here and true in the tests that fire a special, so this only
    /// opens a gap.
    /// </summary>
    private static void Remove(BoardRig rig, int x, int y) => rig.Piece(x, y).Clear(0f, false, false);

    /// <summary>Clears pieces without effect and lets the next pass and fill run to the end.</summary>
    private static void RemoveAndSettle(BoardRig rig, params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) Remove(rig, x, y);
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Settle());
        rig.AssertPiecesAccountedFor();
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Pieces_above_a_gap_fall_straight_and_the_spawn_cell_refills_the_column()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var above = new Bird[5];
        for (int y = 0; y < 5; y++) above[y] = rig.Piece(4, y);

        RemoveAndSettle(rig, (4, 5), (4, 6), (4, 7));

        // With rows 5 to 7 gone, the pieces of rows 0 to 4 drop three rows and keep their order:
        // row 0 lands on row 3, row 4 on row 7.
        for (int y = 0; y < 5; y++) Assert.Same(above[y], rig.Piece(4, y + 3));
        // Only the five survivors are ruled out, since a cleared piece may come back from the pool
        // as a new one.
        for (int y = 0; y < 3; y++) Assert.DoesNotContain(rig.Piece(4, y), above);
    }

    [Fact]
    public void A_piece_slides_diagonally_into_the_cell_under_a_stone()
    {
        // The picture is cloned because Full is shared: writing a row into it would change the
        // board of other tests.
        var picture = (string[])BoardRig.Full.Clone();
        picture[5] = "####x####";
        using var rig = new BoardRig(BoardRig.Level(picture));
        rig.Paint();
        var left = rig.Piece(3, 5);

        // The stone at (4,5) blocks the straight fall into (4,6), so a piece can only come in from
        // a diagonal neighbour.
        RemoveAndSettle(rig, (4, 6));

        // Both (3,5) and (5,5) could slide in; this pins the choice to the left one, whose own
        // cell is then refilled.
        Assert.Same(left, rig.Piece(4, 6));
        Assert.NotNull(rig.Piece(3, 5));
    }

    [Fact]
    public void A_top_piece_slides_into_a_side_gap_when_nothing_can_come_from_above()
    {
        var picture = (string[])BoardRig.Full.Clone();
        // Columns 0 and 8 have no spawn cell, so their gaps can be filled only from the
        // neighbouring columns.
        picture[0] = "#SSSSSSS#";
        using var rig = new BoardRig(BoardRig.Level(picture));
        rig.Paint();
        var top1 = rig.Piece(1, 0);
        var top7 = rig.Piece(7, 0);

        RemoveAndSettle(rig, (0, 0), (0, 1), (8, 0), (8, 1));

        Assert.Same(top1, rig.Piece(0, 1));
        Assert.Same(top7, rig.Piece(8, 1));
        // Nothing can reach the top of a column without a spawn cell.
        Assert.Null(rig.Gc.Grids[0, 0]!.bird);
        Assert.Null(rig.Gc.Grids[8, 0]!.bird);
    }

    [Fact]
    public void A_piece_above_a_portal_falls_out_of_its_exit()
    {
        var picture = (string[])BoardRig.Full.Clone();
        // The two '.' cells split column 4, which leaves the portal as the only way from (4,3)
        // down to (4,6).
        picture[4] = "####.####";
        picture[5] = "####.####";
        using var rig = new BoardRig(BoardRig.Level(picture).Replace(
            "\"StagePortalFromMap\": []", "\"StagePortalFromMap\": [{ \"from\": { \"x\": 4, \"y\": 3 }, \"to\": { \"x\": 4, \"y\": 6 }, \"flag\": 0 }]"));
        rig.Paint();
        var entering = rig.Piece(4, 3);
        // The link is put in by replacing text, which does nothing if the text is not found; a
        // missing portal shows up here and not as a puzzling timeout later.
        Assert.Same(rig.Cell(4, 6), rig.Cell(4, 3).portalToGrid);

        Remove(rig, 4, 6);
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Host.RunUntil(() => entering.isMoving, 60));
        // The jump puts the piece just above the exit before it drops in.
        rig.Host.Step();
        // World Y grows upwards while row numbers grow downwards, so cell (4,5) has the larger Y.
        // The piece must be above the exit's centre and less than half a unit over the centre of
        // the cell above it.
        Assert.True(entering.Transform.Position.Y > rig.Cell(4, 6).Transform.Position.Y);
        Assert.True(entering.Transform.Position.Y < rig.Cell(4, 5).Transform.Position.Y + 0.5f);
        Assert.True(rig.Settle());
        Assert.Same(entering, rig.Piece(4, 6));
        rig.AssertPiecesAccountedFor();
    }

    [Fact]
    public void Spawn_colours_follow_the_weights()
    {
        using var host = new HeadlessHost(seed: 3);
        var level = new LevelDataModule { colorCount = 4, useColorArray = true };
        level.colorWeights.AddRange(new[] { 100, 0, 0, 0 });
        // Seven slots for four allowed colours, so that a draw of 4, 5 or 6 is counted and fails
        // the test below.
        var counts = new int[7];
        for (int i = 0; i < 4000; i++) counts[(int)GameplayControl.DrawSpawnColor(level)]++;
        // Colour 0 is always kept, the others only redrawn: about 1/4 + 3/4 * 0.99 / 3.
        Assert.InRange(counts[0] / 4000.0, 0.46, 0.54);
        Assert.Equal(0, counts[4] + counts[5] + counts[6]);

        // Without weights all five colours must turn up; 500 draws are plenty for that.
        var plain = new LevelDataModule { colorCount = 5 };
        var seen = new HashSet<BirdColor>();
        for (int i = 0; i < 500; i++) seen.Add(GameplayControl.DrawSpawnColor(plain));
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void A_time_bomb_spawn_cell_keeps_the_minimum_on_the_board_with_its_countdown()
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[0] = "SSSSTSSSS";
        using var rig = new BoardRig(BoardRig.Level(picture, extra: "\"TimeBombMinCount\": 2, \"TimeBombCountDown\": 7"));
        rig.Paint();
        foreach (var y in new[] { 6, 7, 8 }) Remove(rig, 4, y);
        rig.Gc.checkMatchTimer = 0.05f;
        // The routine is null before the fill begins, so its start is awaited first; otherwise the
        // second wait would end at once, with nothing dropped.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.dropRoutine != null, 60));
        Assert.True(rig.Host.RunUntil(() => rig.Gc.dropRoutine == null, 300));

        var bombs = new List<Bird>();
        foreach (var b in rig.Gc.listAllBird)
            if (b.IsOnBoard && b.type == BirdType.BT_TIME_BOMB) bombs.Add(b);
        // Three cells were emptied under the 'T' cell, yet only two bombs may come: the spawn
        // stops making them once the minimum is on the board.
        Assert.Equal(2, bombs.Count);
        Assert.All(bombs, b => Assert.Equal(7, b.timeBombValue));
    }

    [Fact]
    public void A_random_box_follows_its_configured_weights()
    {
        using var host = new HeadlessHost(seed: 5);
        // The list holds pairs of type and weight: 1 for LineBomb and 3 for Stone2 make stones 3 /
        // 4 = 0.75 of the draws, the middle of the range checked below.
        var level = new LevelDataModule { randomBoxConfig = new List<int> { (int)AvailableRandBoxType.LineBomb, 1, (int)AvailableRandBoxType.Stone2, 3 } };
        int lines = 0, stones = 0;
        for (int i = 0; i < 2000; i++)
        {
            var o = Bird.DrawRandomBox(level);
            if (o == AvailableRandBoxType.LineBomb) lines++;
            else if (o == AvailableRandBoxType.Stone2) stones++;
        }
        // The sum fails if a type outside the list is ever drawn.
        Assert.Equal(2000, lines + stones);
        Assert.InRange(stones / 2000.0, 0.71, 0.79);

        // With no weights configured the draw covers 18 different types, and Chocolate2 is not
        // among them.
        var unweighted = new HashSet<AvailableRandBoxType>();
        for (int i = 0; i < 2000; i++) unweighted.Add(Bird.DrawRandomBox(new LevelDataModule()));
        Assert.Equal(18, unweighted.Count);
        Assert.DoesNotContain(AvailableRandBoxType.Chocolate2, unweighted);
    }

    // A special alone on a plain board, fired in place: the cells it empties are its area.
    public static TheoryData<string, BirdType, int, int, int[]> Areas => new()
    {
        { "a horizontal line at the edge sweeps its row", BirdType.BT_LINE_H, 0, 8, Row(8) },
        { "a vertical line sweeps its column", BirdType.BT_LINE_V, 4, 2, Column(4) },
        { "a bomb in a corner hits the four cells on the board", BirdType.BT_BOMB, 0, 0, new[] { 0, 1, 10, 11 } },
        { "a bomb in the middle hits nine cells", BirdType.BT_BOMB, 4, 4, new[] { 33, 34, 35, 43, 44, 45, 53, 54, 55 } },
        { "a cross bomb hits five cells", BirdType.BT_CROSS_BOMB, 4, 4, new[] { 34, 43, 44, 45, 54 } },
    };

    /// <summary>
    /// Cells are coded as 10 * y + x, so (4,5) is 54; x stays below 10, which keeps the codes
    /// distinct.
    /// </summary>
    private static int[] Row(int y) => Enumerable.Range(0, 9).Select(x => 10 * y + x).ToArray();

    private static int[] Column(int x) => Enumerable.Range(0, 9).Select(y => 10 * y + x).ToArray();

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_special_clears_exactly_its_area(string name, BirdType type, int x, int y, int[] area)
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var special = rig.Piece(x, y);
        special.type = type;
        special.Clear(0f, true, false);
        // A short run without touching the match timer, because a refill would hide the cells the
        // special emptied.
        rig.Host.RunSeconds(0.5f);

        for (int cx = 0; cx <= 8; cx++)
            for (int cy = 0; cy <= 8; cy++)
            {
                bool inArea = area.Contains(10 * cy + cx);
                // Compares both ways: an area cell still filled fails, and so does an emptied cell
                // outside the area.
                Assert.True(inArea == (rig.Gc.Grids[cx, cy]!.bird == null), $"{name}: cell ({cx},{cy})");
            }
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_line_sweeps_one_cell_per_frame_and_fires_a_special_it_reaches()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var line = rig.Piece(4, 6);
        line.type = BirdType.BT_LINE_H;
        rig.Piece(7, 6).type = BirdType.BT_LINE_V;
        line.Clear(0f, true, false);

        // Hit cells clear 0.1 s after they are reached: column 0 goes before column 8.
        Assert.True(rig.Host.RunUntil(() => rig.Gc.Grids[0, 6]!.bird == null, 30));
        // The line stands at column 4, equally far from both ends, so a sweep spreading evenly
        // from the piece would fail here.
        Assert.NotNull(rig.Gc.Grids[8, 6]!.bird);
        rig.Host.RunSeconds(0.8f);
        // Column 7 can only be empty from top to bottom if the vertical line in the swept row
        // fired too.
        for (int cy = 0; cy <= 8; cy++) Assert.Null(rig.Gc.Grids[7, cy]!.bird);
    }

    [Fact]
    public void A_fruit_survives_an_area_and_leaves_at_an_exit_cell()
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[8] = "####E####";
        using var rig = new BoardRig(BoardRig.Level(picture));
        rig.Paint();
        var fruit = rig.Piece(4, 4);
        fruit.type = BirdType.BT_FRUIT;
        // The bomb reaches rows 4 to 6 and so covers the fruit. It also empties (4,5) and (4,6),
        // which is why the later loop allows for cells without a piece.
        var bomb = rig.Piece(4, 5);
        bomb.type = BirdType.BT_BOMB;
        bomb.Clear(0f, true, false);
        rig.Host.RunSeconds(0.5f);
        Assert.Same(fruit, rig.Piece(4, 4));

        // Falling onto the exit collects it.
        for (int y = 5; y <= 8; y++) rig.Gc.Grids[4, y]!.bird?.Clear(0f, false, false);
        rig.Gc.checkMatchTimer = 0.05f;
        Assert.True(rig.Settle());
        // The collected fruit went to the pool, and the refill may already have reused it.
        Assert.Equal(0, rig.Gc.CountOnBoard(BirdType.BT_FRUIT));
        Assert.Contains("AC_FRUIT_DROP", rig.Host.AudioDevice.Played);
    }
}

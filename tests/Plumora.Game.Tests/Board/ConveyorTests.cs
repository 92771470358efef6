using System.Numerics;
using System.Text.Json.Nodes;
using Plumora.Game.Tests.Blockers;

namespace Plumora.Game.Tests.Board;

/// <summary>Conveyor tracks on a closed board (nothing refills): their pictures, the step after a move, the wrap.</summary>
public sealed class ConveyorTests
{
    /// <summary>A closed board with one closed track through the cells in order ("x,y x,y ..."), the last handing to the first.</summary>
    private static BoardRig Track(string cells, params (int x, int y, PowerDownEnum kind)[] blockers)
    {
        var track = Cells(cells);
        var root = JsonNode.Parse(BlockerRig.Level(BlockerRig.Closed, blockers))!.AsObject();
        var links = new JsonArray();
        for (int i = 0; i < track.Length; i++)
        {
            var (fx, fy) = track[i];
            var (tx, ty) = track[(i + 1) % track.Length];
            links.Add(JsonNode.Parse($"{{\"from\":{{\"x\":{fx},\"y\":{fy}}},\"to\":{{\"x\":{tx},\"y\":{ty}}},\"flag\":0}}"));
        }
        root["StageTransporterFromMap"] = links;
        var rig = new BoardRig(root.ToJsonString());
        rig.Paint();
        // Colours 0 and 1 in turn along the track, among a background of 2..5: no step can line up three.
        for (int i = 0; i < track.Length; i++)
            if (rig.Cell(track[i].x, track[i].y).bird is { } b) b.color = (BirdDefine.BirdColor)(i % 2);
        return rig;
    }

    private static (int x, int y)[] Cells(string cells) =>
        cells.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    /// <summary>Runs the end-of-move steps as a kept swap would, until the board is quiet again.</summary>
    private static void ConveyorStep(BoardRig rig)
    {
        rig.Gc.isWaitingMoveSpoter = true;
        rig.Gc.checkMatchTimer = 0.1f;
        Assert.True(rig.Host.RunUntil(() => rig.Gc.isSporterMoving, 600), "the conveyors did not start");
        Settle(rig);
    }

    // Pieces sliding along a track stand on no cell, so the board counts as still: wait for them too.
    private static void Settle(BoardRig rig)
    {
        Assert.True(rig.Host.RunUntil(() => !rig.Gc.isSporterMoving && !rig.Gc.listAllBird.Any(b => b.isMoving), 600));
        Assert.True(rig.Settle(), rig.Busy());
    }

    private static string Picture(BoardRig rig, int x, int y)
    {
        var t = rig.Cell(x, y).transporter!;
        return (t.render.Sprite == t.lineSpr ? "line " : "corner ") + t.Rot;
    }

    [Theory]
    // A 2 x 2 loop: four corners, each turned by the two sides its track touches.
    [InlineData("1,1 2,1 2,2 1,2", "corner 90|corner 0|corner 270|corner 180")]
    // Along the left edge of a row, wrapping from its right end back to the left end.
    [InlineData("0,4 1,4 2,4", "line 0|line 0|line 0")]
    // Straight tracks from the board's edges in the other three directions; a last cell with no open side keeps the plain picture.
    [InlineData("8,4 7,4 6,4", "line 180|line 180|line 0")]
    [InlineData("4,0 4,1 4,2", "line 270|line 270|line 0")]
    [InlineData("4,8 4,7 4,6", "line 90|line 90|line 0")]
    public void Each_track_cell_shows_a_straight_piece_or_a_corner_turned_to_the_travel(string track, string pictures)
    {
        using var rig = Track(track);
        Assert.Equal(pictures, string.Join("|", Cells(track).Select(c => Picture(rig, c.x, c.y))));
    }

    // The piece on the last cell wraps to the first, sliding in from one cell before it against the travel.
    [Theory]
    [InlineData("0,4 1,4 2,4", -1f, 0f)]
    [InlineData("8,4 7,4 6,4", 1f, 0f)]
    [InlineData("4,0 4,1 4,2", 0f, 1f)]
    [InlineData("4,8 4,7 4,6", 0f, -1f)]
    public void After_a_move_every_piece_steps_on_and_the_wrapping_one_slides_in_from_the_side_it_comes_from(string track, float dx, float dy)
    {
        using var rig = Track(track);
        var cells = Cells(track);
        var pieces = cells.Select(c => rig.Piece(c.x, c.y)).ToArray();
        var wrapping = pieces[^1];
        var first = rig.Cell(cells[0].x, cells[0].y).Transform.Position;

        rig.Gc.isWaitingMoveSpoter = true;
        rig.Gc.checkMatchTimer = 0.1f;
        Assert.True(rig.Host.RunUntil(() => wrapping.isMoving && rig.Cell(cells[^1].x, cells[^1].y).bird != wrapping, 600));
        var from = wrapping.Transform.Position - first;
        Assert.True(Vector2.Dot(Vector2.Normalize(from), new Vector2(dx, dy)) > 0.99f, $"slid in from {from}");
        Assert.InRange(from.Length(), 0.8f, 1.01f);
        Settle(rig);

        for (int i = 0; i < cells.Length; i++)
        {
            var (x, y) = cells[(i + 1) % cells.Length];
            Assert.Same(pieces[i], rig.Cell(x, y).bird);
            Assert.Equal((x, y), (pieces[i].X, pieces[i].Y));
        }
        Assert.Equal(first, wrapping.Transform.Position);
        Assert.Contains(nameof(AudioClipType.AC_TRACK_MOVE), rig.Host.AudioDevice.Played);
    }

    [Fact]
    public void A_blocker_on_a_track_travels_with_it_and_the_cell_it_left_takes_a_piece_again()
    {
        using var rig = Track("1,1 2,1 2,2 1,2", (1, 1, PowerDownEnum.Stone1));
        var stone = rig.Cell(1, 1).gridPowerDown!;
        Assert.False(rig.Cell(1, 1).canFill);
        var fromBelow = rig.Piece(1, 2);

        ConveyorStep(rig);
        Assert.Same(stone, rig.Cell(2, 1).gridPowerDown);
        Assert.Same(rig.Cell(2, 1), stone.gridParent);
        Assert.False(rig.Cell(2, 1).canFill);
        Assert.True(rig.Cell(1, 1).canFill);
        Assert.Null(rig.Cell(1, 1).gridPowerDown);
        Assert.Same(fromBelow, rig.Cell(1, 1).bird);

        ConveyorStep(rig);
        Assert.Same(stone, rig.Cell(2, 2).gridPowerDown);
        Assert.True(rig.Cell(2, 1).canFill);
        Assert.Equal(0, rig.Host.Log.ErrorCount);
    }
}

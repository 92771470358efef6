using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Hints;

/// <summary>Which move the idle hint picks, and how it shows and stops.</summary>
public sealed class HintSearchTests
{
    // Over a background without moves: a 3-match at column 3 (the mover (3,1) steps left) that the
    // walk meets first, and a 4-match at column 6 (the mover (6,4) steps down) that it meets later.
    private static readonly string[] ThreeThenFour = { "", "00.0", "", "", "......1", "....11.1" };

    private sealed record Case(string[] Picture, string[] Colours, (int x, int y, BirdType type)[] Types, (int x, int y)[] Expected);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["the longest match wins over a shorter one found first"] =
            new(BoardRig.Full, ThreeThenFour, [], [(6, 4), (4, 5), (5, 5), (7, 5)]),
        ["two specials side by side replace an earlier plain match"] =
            new(BoardRig.Full, ThreeThenFour[..2], [(6, 6, BirdType.BT_LINE_H), (7, 6, BirdType.BT_LINE_V)], [(6, 6), (7, 6)]),
        // The stone above the rainbow holds no piece and cannot be filled: its lower neighbour is taken.
        ["a rainbow and its first fillable neighbour end the search"] =
            new(WithRow(6, "####x####"), ThreeThenFour, [(4, 7, BirdType.BT_RAINBOW)], [(4, 7), (4, 8)]),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static string[] WithRow(int y, string row)
    {
        var picture = (string[])BoardRig.Full.Clone();
        picture[y] = row;
        return picture;
    }

    private static BoardRig Board(Case c)
    {
        var rig = new BoardRig(BoardRig.Level(c.Picture));
        rig.Paint(c.Colours);
        foreach (var (x, y, type) in c.Types) rig.Piece(x, y).type = type;
        return rig;
    }

    private static bool Hinting(Bird b) => b.ani != null && b.ani.GetBool("Hint");

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_hint_picks_the_preferred_move(string name)
    {
        var c = Cases[name];
        using var rig = Board(c);
        rig.Gc.Hint();

        var expected = c.Expected.Select(p => rig.Piece(p.x, p.y)).ToHashSet();
        Assert.True(expected.SetEquals(rig.Gc.hintList),
            name + ": got " + string.Join(" ", rig.Gc.hintList.Select(b => $"({b.X},{b.Y})")));
        foreach (var b in rig.Gc.listAllBird)
            Assert.True(Hinting(b) == expected.Contains(b), $"{name}: hint look of ({b.X},{b.Y})");
        Assert.Equal(0, rig.Gc.resortingCount);
    }

    [Fact]
    public void The_hint_shows_after_three_idle_seconds_and_a_swap_stops_it()
    {
        using var rig = Board(Cases["the longest match wins over a shorter one found first"]);
        var mover = rig.Piece(6, 4);
        rig.Gc.StopHint();

        rig.Host.RunSeconds(2.8f);
        Assert.False(Hinting(mover), "the hint came before its time");
        rig.Host.RunSeconds(0.4f);
        Assert.True(Hinting(mover), "no hint after three idle seconds");
        Assert.Equal(4, rig.Gc.listAllBird.Count(Hinting));

        // Playing the other move stops every hint look and re-arms the search.
        rig.Gc.Swap(rig.Cell(2, 1), rig.Cell(3, 1), true);
        rig.Host.RunFrames(2);
        Assert.DoesNotContain(rig.Gc.listAllBird, Hinting);
        Assert.True(rig.Gc.hintTimer > 2.5f);
        Assert.True(rig.Settle());
        Assert.Equal(0, rig.ErrorCount);
    }
}

/*
 * Plays swaps of two specials through the host's simulated drag and checks what the board loses.
 * Each theory row draws its outcome as a 9 x 9 picture; the test puts the specials where the
 * letters stand, takes a snapshot, drags, and compares the picture with the pieces gone from that
 * snapshot. The comparison has to come before the board settles, because falling pieces would
 * leave their snapshot cells too and be counted as cleared. A separate case puts blockers inside
 * and outside a blast and compares their levels.
 */
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;
using static Plumora.Game.Tests.Combos.ComboRig;

namespace Plumora.Game.Tests.Combos;

/// <summary>Two specials swapped together: the cells each pair clears, its sound and its move.</summary>
public sealed class CombinationTests
{
    // Pictures: 'A' the piece on the cell the drag enters (the centre), 'B' the dragged piece,
    // 'x' a cell whose piece the combination clears, '.' a cell it leaves alone.
    public static TheoryData<string, BirdType, BirdType, string, string[]> Areas => new()
    {
        {
            "two bombs: two 3 x 3 blasts side by side", BirdType.BT_BOMB, BirdType.BT_BOMB, "AC_BOMB_BIG", new[]
            {
                ".........", ".........", ".........",
                "...xxxx..", "...xABx..", "...xxxx..",
                ".........", ".........", ".........",
            }
        },
        {
            "cross bomb with a horizontal line: the band of three rows", BirdType.BT_CROSS_BOMB, BirdType.BT_LINE_H, "AC_BOMB_BIG_LINE", new[]
            {
                ".........", ".........", ".........",
                "xxxxxxxxx", "xxxBAxxxx", "xxxxxxxxx",
                ".........", ".........", ".........",
            }
        },
        {
            "vertical line with a cross bomb: the band of three columns", BirdType.BT_LINE_V, BirdType.BT_CROSS_BOMB, "AC_BOMB_BIG_LINE", new[]
            {
                "...xxx...", "...xxx...", "...xxx...", "...xxx...",
                "...xAx...", "...xBx...",
                "...xxx...", "...xxx...", "...xxx...",
            }
        },
        {
            "two vertical lines: one row and one column", BirdType.BT_LINE_V, BirdType.BT_LINE_V, "", new[]
            {
                "....x....", "....x....", "....x....", "....B....",
                "xxxxAxxxx",
                "....x....", "....x....", "....x....", "....x....",
            }
        },
        {
            "bomb with a line in the corner: the bands stop at the edges", BirdType.BT_BOMB, BirdType.BT_LINE_H, "AC_BOMB_BIG_LINE", new[]
            {
                "ABxxxxxxx", "xxxxxxxxx",
                "xx.......", "xx.......", "xx.......", "xx.......", "xx.......", "xx.......", "xx.......",
            }
        },
        {
            "bomb with a cross bomb: the diamond of 13", BirdType.BT_BOMB, BirdType.BT_CROSS_BOMB, "AC_BOMB_X", new[]
            {
                ".........", ".........",
                "....x....", "...xxx...", "..xxAxx..", "...xBx...", "....x....",
                ".........", ".........",
            }
        },
        {
            "two cross bombs: the diamond of 25", BirdType.BT_CROSS_BOMB, BirdType.BT_CROSS_BOMB, "AC_BOMB_X", new[]
            {
                ".........",
                "....x....", "...xxx...", "..xxxxx..", ".xxBAxxx.", "..xxxxx..", "...xxx...", "....x....",
                ".........",
            }
        },
        {
            "a line with a plain piece and no line of three: refused", BirdType.BT_LINE_H, BirdType.BT_NORMAL, "AC_EXCHANGE_FAILE", new[]
            {
                ".........", ".........", ".........", ".........",
                "....AB...",
                ".........", ".........", ".........", ".........",
            }
        },
    };

    /// <summary>
    /// The row index is y and the character index is x, so the answer is already a board cell: in
    /// the two-bomb picture row 4 is "...xABx..", which puts A at (4,4) and B at (5,4). A picture
    /// without the letter throws instead of handing back x = -1.
    /// </summary>
    private static (int x, int y) Find(string[] picture, char c)
    {
        for (int y = 0; y < 9; y++)
        {
            int x = picture[y].IndexOf(c);
            if (x >= 0) return (x, y);
        }
        throw new ArgumentException("no " + c + " in the picture");
    }

    /// <summary>
    /// The refused swap runs through the same steps as the others; only the expected picture and
    /// the move count differ for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void Each_pair_clears_its_area_with_its_sound_for_one_move(string name, BirdType a, BirdType b, string sound, string[] area)
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        var (ax, ay) = Find(area, 'A');
        var (bx, by) = Find(area, 'B');
        Make(rig, ax, ay, a, BirdColor.BC_0);
        Make(rig, bx, by, b, BirdColor.BC_1);
        // Taken after both specials are made and before the drag, since a piece counts as gone
        // when its snapshot cell no longer holds that same object.
        var before = Snapshot(rig);
        int steps = LevelControl.instance!.stepLimit;
        // The refusal sound in a row doubles as the mark that the swap must be undone. An empty
        // sound still means the pair fires; only the sound check is skipped.
        bool fires = sound != "AC_EXCHANGE_FAILE";
        // Empties the record so that a sound found later comes from this drag and not from setting
        // up the board.
        rig.Host.AudioDevice.Played.Clear();

        Drag(rig, bx, by, ax, ay);
        // Area hits land 0.4 s after the swap, bomb blasts a little sooner; the match pass waits 1 s.
        rig.Host.RunSeconds(0.7f);

        // Turns the letters into the outcome. For a pair that fires, "...xABx.." becomes
        // "...xxxx.."; for the refused pair, "....AB..." becomes nine dots, so both pieces must be
        // back on their own cells by now.
        var expected = area.Select(r => r.Replace('A', fires ? 'x' : '.').Replace('B', fires ? 'x' : '.')).ToArray();
        Assert.Equal(expected, GonePicture(rig, before));
        Assert.True(steps - (fires ? 1 : 0) == LevelControl.instance.stepLimit, name + ": move count");
        if (sound.Length > 0) Assert.Contains(sound, rig.Host.AudioDevice.Played);

        // Only now may the board fill. The last checks cover what the early picture can't: the
        // board comes to rest, with its pieces accounted for and no error logged.
        Assert.True(rig.Settle(), name + ": " + rig.Busy());
        rig.AssertPiecesAccountedFor();
        Assert.True(rig.ErrorCount == 0, string.Join("\n", rig.Host.Log.Recent));
    }

    /// <summary>
    /// The big diamond holds the cells with |dx| + |dy| of at most 3 from the centre (4,4), 25 in
    /// all. Cell (4,1) is at distance 3 and must be hit, (4,0) is at 4 and must not, and the cage
    /// at (6,4) is at 2.
    /// </summary>
    [Fact]
    public void A_combination_lowers_each_blocker_in_its_area_once_and_a_cage_only_through_its_piece()
    {
        using var rig = new BoardRig(BoardRig.Level());
        rig.Paint();
        rig.Cell(4, 1).SetPowerDown(PowerDownEnum.Stone2); // 3 from the centre: inside the big diamond
        rig.Cell(4, 0).SetPowerDown(PowerDownEnum.Stone2); // 4 away: outside
        rig.Cell(6, 4).SetPowerDown(PowerDownEnum.CageDouble);
        Assert.True(rig.Settle());
        // Kept by reference, to prove later that this very piece stayed and not that a new one
        // took its place.
        var caged = rig.Piece(6, 4);
        Make(rig, 4, 4, BirdType.BT_CROSS_BOMB, BirdColor.BC_0);
        Make(rig, 3, 4, BirdType.BT_CROSS_BOMB, BirdColor.BC_1);

        Drag(rig, 3, 4, 4, 4);
        rig.Host.RunSeconds(0.7f);

        // One hit takes the stone from 2 to 1; a blast that reached the cell twice would leave it
        // lower. The untouched stone below still reads 2.
        Assert.Equal(1, rig.Cell(4, 1).gridPowerDown!.level);
        Assert.Equal(2, rig.Cell(4, 0).gridPowerDown!.level);
        Assert.Equal(1, rig.Cell(6, 4).gridPowerDown!.level);
        // The cage took the hit in place of the piece it holds.
        Assert.Same(caged, rig.Piece(6, 4));
        Assert.True(rig.ErrorCount == 0, string.Join("\n", rig.Host.Log.Recent));
    }
}

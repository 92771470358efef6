using Plumora.Game;
using static Plumora.Game.BirdDefine;

namespace Plumora.Tools.Bots;

/// <summary>What a player sees of one cell: its piece, jelly, blocker and exit mark.</summary>
public readonly record struct VisibleCell(
    int X, int Y, bool CanFill, BirdType Piece, BirdColor Color, int Jelly, PowerDownEnum Blocker, int BlockerLevel, bool IsFruitExit)
{
    public bool HasPiece => Piece != BirdType.BT_EMPTY;
}

/// <summary>One goal in the row above the board: the code it collects and how many are still wanted.</summary>
public readonly record struct VisibleGoal(int Code, int Remaining);

/// <summary>A piece of a matched group and the cell it stands on once the swap is made.</summary>
public readonly record struct GroupPiece(int X, int Y, BirdType Piece, BirdColor Color);

/// <summary>
/// A swap the player could make: drag the piece on From onto the neighbour To. The groups are what
/// the game's own match test says each piece would line up in its new place (fewer than 3: none).
/// </summary>
public sealed record SwapOption((int x, int y) From, (int x, int y) To, IReadOnlyList<GroupPiece> DraggedGroup,
    IReadOnlyList<GroupPiece> OtherGroup, bool Combination)
{
    public bool Matches => DraggedGroup.Count > 2 || OtherGroup.Count > 2;
}

/// <summary>
/// The board as a player sees it, for the bots: pieces, cells, goals and moves left, plus the
/// game's own match test. It holds no way to the random source or to the pieces waiting in the
/// pool, so a bot cannot know what falls in next.
/// </summary>
public sealed class VisibleBoard
{
    public const int Size = 9;

    private readonly GameplayControl gc;
    private readonly VisibleCell?[,] cells = new VisibleCell?[Size, Size];

    public VisibleBoard(GameplayControl gc, int movesLeft, IReadOnlyList<VisibleGoal> goals)
    {
        this.gc = gc;
        MovesLeft = movesLeft;
        Goals = goals;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                var g = gc.Grids[x, y];
                if (g == null || g.isHole) continue;
                var b = g.bird;
                var pd = g.gridPowerDown;
                cells[x, y] = new VisibleCell(x, y, g.canFill, b?.type ?? BirdType.BT_EMPTY, b?.color ?? BirdColor.BC_ALL,
                    g.gridIce?.iceLevel ?? 0, pd?.powerDown ?? PowerDownEnum.None, pd?.level ?? 0, g.isFruitExit);
            }
        }
    }

    /// <summary>Reads the live scene: the board, the move counter and the goal row.</summary>
    public static VisibleBoard? FromScene()
    {
        var gc = GameplayControl.instance;
        if (gc == null) return null;
        var goals = new List<VisibleGoal>();
        var row = TargetControl.instance;
        if (row != null)
        {
            foreach (var t in row.listTargetObj)
                if (t.target != null && !t.isClearing && t.collectionCount > 0) goals.Add(new VisibleGoal(t.target.blockColor, t.collectionCount));
        }
        return new VisibleBoard(gc, LevelControl.instance?.stepLimit ?? 0, goals);
    }

    public int MovesLeft { get; }

    public IReadOnlyList<VisibleGoal> Goals { get; }

    /// <summary>The cell at (x, y); null for a hole or off the board.</summary>
    public VisibleCell? Cell(int x, int y) => x is >= 0 and < Size && y is >= 0 and < Size ? cells[x, y] : null;

    public bool WantsGoal(int code)
    {
        // By index: a foreach over the interface would box an enumerator per call.
        for (int i = 0; i < Goals.Count; i++)
            if (Goals[i] is { } g && g.Code == code && g.Remaining > 0) return true;
        return false;
    }

    /// <summary>
    /// Every swap the game would keep: a line for either piece by the game's match test, or a pair
    /// that fires a combination (a rainbow with anything, or two specials). Each pair once.
    /// </summary>
    public List<SwapOption> LegalSwaps()
    {
        var list = new List<SwapOption>(64);
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                if (Option(x, y, x + 1, y) is { } right) list.Add(right);
                if (Option(x, y, x, y + 1) is { } down) list.Add(down);
            }
        }
        return list;
    }

    private SwapOption? Option(int fx, int fy, int tx, int ty)
    {
        if (Cell(fx, fy) is not { CanFill: true, HasPiece: true } a || Cell(tx, ty) is not { CanFill: true, HasPiece: true } b) return null;
        var dragged = gc.Grids[fx, fy]!.bird!;
        var other = gc.Grids[tx, ty]!.bird!;
        // As the swap does it: each piece tested on the other's cell while both still stand on their own.
        var draggedGroup = Pieces(gc.CheckMatch(dragged, tx, ty, false), dragged, tx, ty);
        var otherGroup = Pieces(gc.CheckMatch(other, fx, fy, false), other, fx, fy);
        bool combination = a.Piece == BirdType.BT_RAINBOW || b.Piece == BirdType.BT_RAINBOW
                           || GameManager.IsSpecialType(a.Piece) && GameManager.IsSpecialType(b.Piece);
        if (draggedGroup.Count < 3 && otherGroup.Count < 3 && !combination) return null;
        return new SwapOption((fx, fy), (tx, ty), draggedGroup, otherGroup, combination);
    }

    // The match test hands back a shared working list: copy it before the next test. The moved
    // piece is listed at its old cell; it is cleared on the cell it moves to.
    private static IReadOnlyList<GroupPiece> Pieces(List<Bird> group, Bird moved, int toX, int toY)
    {
        // Most tests line up nothing: they share one empty group.
        if (group.Count < 3) return Array.Empty<GroupPiece>();
        var pieces = new List<GroupPiece>(group.Count);
        foreach (var b in group)
            pieces.Add(b == moved ? new GroupPiece(toX, toY, b.type, b.color) : new GroupPiece(b.X, b.Y, b.type, b.color));
        return pieces;
    }
}

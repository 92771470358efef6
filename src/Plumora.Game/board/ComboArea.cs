using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The pairs of specials that fire together when swapped, and the cells each one hits. The
/// centre is the cell the drag entered; the other cell is where the dragged piece came from.
/// Kept free of the board so tools (bots, hints) can weigh a combination without firing it.
/// </summary>
public static class ComboArea
{
    /// <summary>Two-special pairs, in the order they are tested (rainbows are handled before these).</summary>
    public enum Pair
    {
        None,
        BombBomb,
        CrossLineH,
        CrossLineV,
        LineLine,
        BombLine,
        BombCross,
        CrossCross,
    }

    private static bool IsLine(BirdType t) => t is BirdType.BT_LINE_H or BirdType.BT_LINE_V;

    /// <summary>The pair two swapped pieces make, either order; None when they make no pair.</summary>
    public static Pair PairOf(BirdType a, BirdType b)
    {
        if (a == BirdType.BT_BOMB && b == BirdType.BT_BOMB) return Pair.BombBomb;
        if (Either(a, b, BirdType.BT_CROSS_BOMB, BirdType.BT_LINE_H)) return Pair.CrossLineH;
        if (Either(a, b, BirdType.BT_CROSS_BOMB, BirdType.BT_LINE_V)) return Pair.CrossLineV;
        if (IsLine(a) && IsLine(b)) return Pair.LineLine;
        if ((a == BirdType.BT_BOMB && IsLine(b)) || (b == BirdType.BT_BOMB && IsLine(a))) return Pair.BombLine;
        if (Either(a, b, BirdType.BT_BOMB, BirdType.BT_CROSS_BOMB)) return Pair.BombCross;
        if (a == BirdType.BT_CROSS_BOMB && b == BirdType.BT_CROSS_BOMB) return Pair.CrossCross;
        return Pair.None;
    }

    private static bool Either(BirdType a, BirdType b, BirdType p, BirdType q) => (a == p && b == q) || (a == q && b == p);

    /// <summary>The short name the error line of a failed pair carries.</summary>
    public static string LogName(Pair pair) => pair switch
    {
        Pair.CrossLineH => "line-cbomb",
        Pair.CrossLineV => "comb-line",
        Pair.LineLine => "line-line",
        Pair.BombLine => "bomb-line",
        Pair.BombCross => "bomb-cBomb",
        Pair.CrossCross => "cBom-cBom",
        _ => "bomb-bomb",
    };

    /// <summary>
    /// The board cells (0..8) a pair hits around centre (cx, cy), the other piece's cell being
    /// (ox, oy). Two bombs give the two 3 x 3 blasts they fire themselves; a bomb with a line
    /// leaves out the two pieces' own cells.
    /// </summary>
    public static IEnumerable<(int x, int y)> Cells(Pair pair, int cx, int cy, int ox, int oy)
    {
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                if (Hits(pair, x - cx, y - cy, x - ox, y - oy)) yield return (x, y);
            }
        }
    }

    private static bool Hits(Pair pair, int dx, int dy, int odx, int ody)
    {
        int ax = Math.Abs(dx), ay = Math.Abs(dy);
        switch (pair)
        {
            case Pair.BombBomb:
                return (ax <= 1 && ay <= 1) || (Math.Abs(odx) <= 1 && Math.Abs(ody) <= 1);
            case Pair.CrossLineH:
                return ay <= 1;
            case Pair.CrossLineV:
                return ax <= 1;
            case Pair.LineLine:
                return dx == 0 || dy == 0;
            case Pair.BombLine:
                if ((dx == 0 && dy == 0) || (odx == 0 && ody == 0)) return false;
                return ax <= 1 || ay <= 1;
            case Pair.BombCross:
                return ax + ay <= 2;
            case Pair.CrossCross:
                return ax + ay <= 3;
            default:
                return false;
        }
    }
}

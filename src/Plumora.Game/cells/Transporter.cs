/*
 * Builds the conveyor picture for one track cell and picks its sprite and turn from the
 * neighbouring track cells. Create attaches it to a cell with the straight sprite; SetTransport
 * then compares grid coordinates, where y grows downward, and passes the choice to Set. Cells with
 * both neighbours adjacent are settled there, while the two ends of a track go to EndCell, which
 * looks for an open side. When no case matches, the previous sprite and turn stay.
 */
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The conveyor picture of one track cell: straight or corner, turned to the direction of travel.</summary>
public sealed class Transporter : Component
{
    public enum TransportType
    {
        TT_ROT = 0,
        TT_LINE = 1,
    }

    private int _rot;
    public Sprite? rotSpr;
    public Sprite? lineSpr;
    public SpriteRenderer render = null!;

    public static Transporter Create(Grid cell)
    {
        var go = new GameObject("transporter", cell.Transform);
        go.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = 2;
        var t = go.AddComponent<Transporter>();
        t.render = r;
        t.lineSpr = BoardArt.Named("conveyor_line");
        t.rotSpr = BoardArt.Named("conveyor_rot");
        r.Sprite = t.lineSpr;
        return t;
    }

    /// <summary>Direction of travel in degrees: 0 right, 90 up, 180 left, 270 down.</summary>
    public int Rot
    {
        get => _rot;
        set
        {
            _rot = value;
            Transform.LocalRotation = value;
        }
    }

    /// <summary>
    /// Swaps only the sprite and leaves the turn alone; render must be assigned first, as Create
    /// does.
    /// </summary>
    public TransportType transportType
    {
        set
        {
            if (value == TransportType.TT_LINE) render.Sprite = lineSpr;
            else if (value == TransportType.TT_ROT) render.Sprite = rotSpr;
        }
    }

    /// <summary>Chooses the picture and turn of cell g from the cells it receives from and hands to.</summary>
    public void SetTransport(Grid g, Grid gFrom, Grid gTo)
    {
        bool fromAdj = Adjacent(g, gFrom), toAdj = Adjacent(g, gTo);
        if (fromAdj && toAdj)
        {
            if (gFrom.y == g.y && gTo.y == g.y)
            {
                Set(TransportType.TT_LINE, gFrom.x < g.x ? 0 : 180);
            }
            else if (gFrom.x == g.x && gTo.x == g.x)
            {
                // A smaller y is higher up, so receiving from y 3 in a cell at y 4 means
                // travelling down: 270.
                Set(TransportType.TT_LINE, gFrom.y < g.y ? 270 : 90);
            }
            else
            {
                // A corner depends only on which two sides it joins, not on the direction of
                // travel. Cell (3,4) receiving from (2,4) and handing to (3,5) joins left and
                // bottom, so turn 0; swapping the two neighbours gives the same result.
                bool left = gFrom.x < g.x || gTo.x < g.x;
                bool right = gFrom.x > g.x || gTo.x > g.x;
                bool top = gFrom.y < g.y || gTo.y < g.y;
                bool bottom = gFrom.y > g.y || gTo.y > g.y;
                if (left && bottom) Set(TransportType.TT_ROT, 0);
                else if (bottom && right) Set(TransportType.TT_ROT, 90);
                else if (right && top) Set(TransportType.TT_ROT, 180);
                else if (top && left) Set(TransportType.TT_ROT, 270);
            }
            return;
        }
        // Only one neighbour is near here, as when the track's other link jumps across the board.
        // With neither near, nothing is changed.
        if (fromAdj) EndCell(g, gFrom, last: true);
        else if (toAdj) EndCell(g, gTo, last: false);
    }

    // The last cell (wraps to the first) goes by where it receives from; the first by where it hands to.
    private void EndCell(Grid g, Grid other, bool last)
    {
        bool up = Open(g.gUp), down = Open(g.gDown), left = Open(g.gLeft), right = Open(g.gRight);
        bool above = other.x == g.x && other.y < g.y;
        bool below = other.x == g.x && other.y > g.y;
        bool onLeft = other.y == g.y && other.x < g.x;
        bool onRight = other.y == g.y && other.x > g.x;
        if (above)
        {
            // The opposite side is tried first, so a straight exit wins over a corner. With the
            // neighbour above, the last cell travels down (270) and the first travels up (90);
            // corners need no such distinction.
            if (down) Set(TransportType.TT_LINE, last ? 270 : 90);
            else if (left) Set(TransportType.TT_ROT, 270);
            else if (right) Set(TransportType.TT_ROT, 180);
        }
        else if (below)
        {
            if (up) Set(TransportType.TT_LINE, last ? 90 : 270);
            else if (left) Set(TransportType.TT_ROT, 0);
            else if (right) Set(TransportType.TT_ROT, 90);
        }
        else if (onLeft)
        {
            if (right) Set(TransportType.TT_LINE, last ? 0 : 180);
            else if (up) Set(TransportType.TT_ROT, 270);
            else if (down) Set(TransportType.TT_ROT, 0);
        }
        else if (onRight)
        {
            if (left) Set(TransportType.TT_LINE, last ? 180 : 0);
            else if (up) Set(TransportType.TT_ROT, 180);
            else if (down) Set(TransportType.TT_ROT, 90);
        }
    }

    /// <summary>
    /// A side counts as open when it has no cell or the cell is a hole.
    /// </summary>
    private static bool Open(Grid? side) => side == null || side.isHole;

    /// <summary>
    /// Diagonal cells and the cell itself also pass this test.
    /// </summary>
    private static bool Adjacent(Grid a, Grid b) => Math.Abs(a.x - b.x) <= 1 && Math.Abs(a.y - b.y) <= 1;

    private void Set(TransportType type, int rot)
    {
        transportType = type;
        Rot = rot;
    }
}

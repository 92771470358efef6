using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Combos;

/// <summary>Board helpers for swapping placed specials and seeing which cells a combination cleared.</summary>
internal static class ComboRig
{
    /// <summary>The player's drag: press the held cell, enter the target cell (the combination's centre), release.</summary>
    public static void Drag(BoardRig rig, int fx, int fy, int tx, int ty)
    {
        rig.Host.PressWorld(rig.Cell(fx, fy).Transform.Position);
        rig.Host.Step();
        rig.Host.DragTo(rig.Cell(tx, ty).Transform.Position);
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
    }

    /// <summary>Turns the piece on a cell into a type and colour (the colour first: a rainbow takes its own).</summary>
    public static Bird Make(BoardRig rig, int x, int y, BirdType type, BirdColor color)
    {
        var b = rig.Piece(x, y);
        b.color = color;
        b.type = type;
        return b;
    }

    /// <summary>The piece on every cell now (null where there is none).</summary>
    public static Bird?[,] Snapshot(BoardRig rig)
    {
        var s = new Bird?[9, 9];
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                s[x, y] = rig.Gc.Grids[x, y]?.bird;
        return s;
    }

    /// <summary>A piece is cleared or on its way out: off its cell, parked, or in its clear routine.</summary>
    public static bool Gone(BoardRig rig, Bird b, int x, int y) => b.IsClearing || !b.IsOnBoard || rig.Gc.Grids[x, y]!.bird != b;

    /// <summary>The cells of a snapshot whose piece is gone, as a 9-row picture ('x' gone, '.' still there, ' ' no piece).</summary>
    public static string[] GonePicture(BoardRig rig, Bird?[,] before)
    {
        var rows = new string[9];
        for (int y = 0; y <= 8; y++)
        {
            var row = new char[9];
            for (int x = 0; x <= 8; x++)
            {
                var b = before[x, y];
                row[x] = b == null ? ' ' : Gone(rig, b, x, y) ? 'x' : '.';
            }
            rows[y] = new string(row);
        }
        return rows;
    }
}

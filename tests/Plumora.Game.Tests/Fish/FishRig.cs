using System.Numerics;
using System.Text;
using Plumora.Engine;
using Plumora.Game.Tests.Board;

namespace Plumora.Game.Tests.FishEggs;

/// <summary>Level files with fish hiding places and goals, on the board rig, with the fish hooks in.</summary>
public static class FishRig
{
    /// <summary>A hiding place w wide and h tall from (sx, sy); its cells default to the whole rectangle.</summary>
    public static string Place(int sx, int sy, int w, int h, params (int x, int y)[] cells)
    {
        if (cells.Length == 0)
        {
            var all = new List<(int, int)>();
            for (int y = sy; y < sy + h; y++)
                for (int x = sx; x < sx + w; x++) all.Add((x, y));
            cells = all.ToArray();
        }
        string codes = string.Join(",", cells.Select(c => 10 * c.y + c.x));
        return $"[{{\"BearSize\":{w * h},\"StartPos\":{{\"x\":{sx},\"y\":{sy}}},\"Range\":{{\"x\":{w},\"y\":{h}}},\"LeftUpsideBlock\":[{codes}]}}]";
    }

    public static string Goals(params (int code, int count)[] goals)
    {
        var sb = new StringBuilder("\"CollectDisplayCount\":3,\"CollectTargets\":[");
        sb.Append(string.Join(",", goals.Select(g =>
            $"{{\"BlockColor\":{g.code},\"CollectCount\":{g.count},\"CollectIndex\":0,\"Power\":1,\"CharacterId\":0}}")));
        return sb.Append(']').ToString();
    }

    public static string Level(string[] picture, int bearCount, string[] places, params (int code, int count)[] goals) =>
        BoardRig.Level(picture, extra: Goals(goals) + ",\"BearCount\":" + bearCount + ",\"StageBearSourceMap\":[" + string.Join(",", places) + "]");

    /// <summary>The play scene over a level file with the fish and egg hooks set before the board is built.</summary>
    public static BoardRig Open(string json)
    {
        var rig = new BoardRig(json, settle: false);
        FishParts.Install();
        Assert.True(rig.Settle(), "the board did not settle: " + rig.Busy());
        // The goal row is built a moment after the board.
        Assert.True(rig.Host.RunUntil(() => TargetControl.instance is { listTargetObj.Count: > 0 }, 120), "no goal row");
        return rig;
    }

    public static List<Fish> AllFish(BoardRig rig) =>
        rig.Gc.listFish.OfType<Fish>().Where(f => !f.IsDestroyed).ToList();

    /// <summary>Clears the piece on a cell with its effect (which takes a jelly layer) and lets the board settle.</summary>
    public static void Hit(BoardRig rig, int x, int y)
    {
        rig.Piece(x, y).Clear(0f, true, false);
        // The refill starts on a later frame: the board looks quiet just after the clear.
        rig.Host.RunFrames(5);
        Assert.True(rig.Settle(), rig.Busy());
    }

    public static Vector2 Centre(BoardRig rig, int sx, int sy, int w, int h)
    {
        var sum = Vector2.Zero;
        for (int y = sy; y < sy + h; y++)
            for (int x = sx; x < sx + w; x++) sum += rig.Cell(x, y).Transform.Position;
        return sum / (w * h);
    }
}

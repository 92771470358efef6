/*
 * Builds level JSON for the blocker tests by taking the board rig's picture level and writing
 * blockers, goals and petal colours into its tables. The result is a string to hand to a BoardRig,
 * and Count then inspects the running board.
 */
using System.Text.Json.Nodes;
using Plumora.Game.Tests.Board;

namespace Plumora.Game.Tests.Blockers;

/// <summary>Level files with blockers placed by cell, on top of the board rig's pictures.</summary>
public static class BlockerRig
{
    /// <summary>Plain cells only: no spawn cell, so nothing refills and no cascade can reach a blocker.</summary>
    public static readonly string[] Closed = Enumerable.Repeat("#########", 9).ToArray();

    public static string Level(string[] picture, IEnumerable<(int x, int y, PowerDownEnum kind)> blockers,
        int colors = 6, string? goals = null, IEnumerable<(int x, int y, int[] colours)>? petals = null)
    {
        var root = JsonNode.Parse(BoardRig.Level(picture, colors))!.AsObject();
        // The table is indexed column first, unlike the pictures, which are rows: a blocker at
        // (7,5) goes to table[7][5] but covers picture[5][7]. A blocker listed later for the same
        // cell overwrites the earlier one.
        var table = root["PowerDownData1"]!.AsArray();
        foreach (var (x, y, kind) in blockers) table[x]![y] = (int)kind;
        if (goals != null) root["CollectTargets"] = JsonNode.Parse(goals);
        if (petals != null)
        {
            // The petal table needs all 81 entries because it is addressed by position; cells
            // without petals stay null.
            var multi = new JsonArray();
            for (int x = 0; x < 9; x++)
            {
                var col = new JsonArray();
                for (int y = 0; y < 9; y++) col.Add(null);
                multi.Add(col);
            }
            foreach (var (x, y, colours) in petals)
                multi[x]![y] = new JsonObject { ["colors"] = new JsonArray(colours.Select(c => (JsonNode)c).ToArray()) };
            root["FixedMultiBlock"] = multi;
        }
        return root.ToJsonString();
    }

    /// <summary>A goal list of one goal.</summary>
    public static string Goal(int blockColor, int count) =>
        "[{\"BlockColor\":" + blockColor + ",\"CollectCount\":" + count + ",\"CollectIndex\":0,\"Power\":2,\"CharacterId\":0}]";

    public static int Count(GameplayControl gc, params PowerDownEnum[] kinds)
    {
        int n = 0;
        foreach (var g in gc.listAllGrid)
            if (g.gridPowerDown != null && kinds.Contains(g.gridPowerDown.powerDown)) n++;
        return n;
    }
}

using System.Text.Json.Nodes;
using Plumora.Engine;
using Plumora.Game.Tests.Board;

namespace Plumora.Game.Tests.Blockers;

/// <summary>Random legal swaps over the shipped blocker levels 21-30, each played until the board is quiet.</summary>
public sealed class BlockerLevelSoakTests
{
    private const int First = 21, Last = 30;
    private const int SwapsPerLevel = 60;

    private static string ShippedLevel(int level)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", "Level" + level + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Moves never run out, so an attempt ends only by its goals.
        root["StepLimit"] = LevelChecker.MaxMoves;
        return root.ToJsonString();
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int n = First; n <= Last; n++) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_swaps_on_a_blocker_level_always_settle_without_errors(int level)
    {
        var pick = new GameRandom(700 + level);
        int done = 0, attempts = 0, blockersSeen = 0;
        var legal = new List<(Grid a, Grid b, bool matches)>(144);
        while (done < SwapsPerLevel && attempts < 4)
        {
            using var rig = new BoardRig(ShippedLevel(level), seed: 31 * level + attempts, level: level);
            attempts++;
            var gc = rig.Gc;
            blockersSeen = Math.Max(blockersSeen, gc.listAllGrid.Count(g => g.gridPowerDown != null));
            while (done < SwapsPerLevel && !LevelControl.instance!.isSetWin)
            {
                BoardRig.Swaps(gc, legal);
                legal.RemoveAll(static l => !l.matches);
                // A dead board ends the attempt here; its reshuffle is the hint search's business.
                if (legal.Count == 0) break;
                var choice = legal[pick.Range(0, legal.Count)];
                gc.Swap(choice.a, choice.b, true);
                done++;
                Assert.True(rig.Settle(), $"level {level}, swap {done}: the board did not settle: " + rig.Busy());
                // The move's closing steps (growth among them) run just after the board first looks quiet.
                rig.Host.RunFrames(20);
                Assert.True(rig.Settle(), $"level {level}, swap {done}: the board did not settle after the move's end: " + rig.Busy());
                Assert.True(rig.ErrorCount == 0, $"level {level}, swap {done}: " + string.Join("\n", rig.Host.Log.Recent));
                rig.AssertPiecesAccountedFor();
                foreach (var g in gc.listAllGrid)
                {
                    // A blocker's cell never holds a piece, except a cage's; a free cell takes pieces.
                    var pd = g.gridPowerDown;
                    if (pd != null && pd.powerDown is not (PowerDownEnum.Cage or PowerDownEnum.CageDouble))
                        Assert.True(g.bird == null, $"level {level}: a piece under {pd.powerDown} at ({g.x},{g.y})");
                    if (pd == null && !g.isHole) Assert.True(g.canFill, $"level {level}: ({g.x},{g.y}) has no blocker but takes no piece");
                }
            }
            rig.Host.RunFrames(300);
            Assert.True(rig.ErrorCount == 0, $"level {level} end: " + string.Join("\n", rig.Host.Log.Recent));
        }
        Assert.True(blockersSeen > 0, $"level {level} has no blocker");
        Assert.True(done >= SwapsPerLevel / 2, $"level {level}: only {done} swaps over {attempts} attempts");
    }
}

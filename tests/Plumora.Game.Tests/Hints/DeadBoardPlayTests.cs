using System.Text.Json.Nodes;
using Plumora.Engine;
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Hints;

/// <summary>Random play over the starter levels: a board left without a move is reshuffled and play goes on.</summary>
public sealed class DeadBoardPlayTests
{
    private const int Swaps = 600;

    private static string StarterLevel(int level)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", "Level" + level + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        root["StepLimit"] = LevelChecker.MaxMoves;
        // Six colours leave boards without a move often enough for a short run to meet several.
        root["ColorCount"] = 6;
        return root.ToJsonString();
    }

    private static List<(Grid a, Grid b)> MatchingSwaps(GameplayControl gc)
    {
        var all = new List<(Grid a, Grid b, bool matches)>(144);
        BoardRig.Swaps(gc, all, combos: true);
        return all.Where(static s => s.matches).Select(static s => (s.a, s.b)).ToList();
    }

    [Fact]
    public void Dead_boards_met_in_play_are_reshuffled_and_the_attempt_goes_on()
    {
        var pick = new GameRandom(77);
        int done = 0, attempts = 0, deadBoards = 0, resumed = 0;
        while (done < Swaps && attempts < 40)
        {
            int level = 1 + attempts % 10;
            using var rig = new BoardRig(StarterLevel(level), seed: 500 + attempts, level: level);
            attempts++;
            var gc = rig.Gc;
            while (done < Swaps && !LevelControl.instance!.isSetWin)
            {
                var moves = MatchingSwaps(gc);
                if (moves.Count == 0)
                {
                    // The idle hint finds nothing and reshuffles; at most four times, then the attempt is lost.
                    deadBoards++;
                    int count = gc.resortingCount;
                    bool next = rig.Host.RunUntil(() => LevelControl.instance.isSetWin
                                                        || gc.resortingCount > count && !gc.IsResorting && rig.IsQuiet, 900);
                    Assert.True(next, $"level {level}: a dead board was not reshuffled: " + rig.Busy());
                    if (LevelControl.instance.isSetWin)
                    {
                        Assert.True(gc.resortingCount > 4 || BoardGoalsMet(), $"level {level}: ended after {gc.resortingCount} reshuffles");
                        break;
                    }
                    resumed++;
                    continue;
                }
                var (a, b) = moves[pick.Range(0, moves.Count)];
                gc.Swap(a, b, true);
                done++;
                // A time bomb that runs out opens the extra-moves offer, which pauses the game: the attempt ends there.
                bool settled = rig.Host.RunUntil(() => rig.IsQuiet || Paused, BoardRig.MoveFrameLimit);
                Assert.True(settled, $"level {level}, swap {done}: " + rig.Busy());
                if (Paused) break;
                Assert.True(rig.ErrorCount == 0, $"level {level}, swap {done}: " + string.Join("\n", rig.Host.Log.Recent));
            }
            // A pause or a win can stop play mid-fall, when pieces are still on their way to their cells.
            if (rig.IsQuiet) rig.AssertPiecesAccountedFor();
            rig.Host.RunFrames(300);
            Assert.True(rig.ErrorCount == 0, $"level {level} end: " + string.Join("\n", rig.Host.Log.Recent));
        }
        Assert.True(deadBoards > 0 && resumed > 0, $"{deadBoards} dead boards met, {resumed} played on, over {attempts} attempts and {done} swaps");
    }

    private static bool Paused => Time.TimeScale == 0f;

    private static bool BoardGoalsMet() => TargetControl.instance is not { listTargetObj.Count: > 0 };
}

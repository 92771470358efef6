using System.Text.Json.Nodes;
using Plumora.Engine;

namespace Plumora.Game.Tests.Board;

/// <summary>Thousands of random legal swaps over the shipped starter levels, each played until the board is quiet.</summary>
public sealed class SoakTests
{
    private const int Swaps = 2000;
    private const int Levels = 30;

    private static string StarterLevel(int level)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", "Level" + level + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Moves never run out, so an attempt ends only by its goals (or a time bomb).
        root["StepLimit"] = LevelChecker.MaxMoves;
        return root.ToJsonString();
    }

    [Fact]
    public void Random_swaps_on_the_starter_levels_always_settle_and_lose_no_piece()
    {
        int done = 0, accepted = 0, attempts = 0;
        var gate = new object();
        // Each level gets its share of the swaps and plays it in games of its own, side by side with the others.
        Parallel.For(1, Levels + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, level =>
        {
            var pick = new GameRandom(2024 + level);
            int share = Swaps / Levels + (level <= Swaps % Levels ? 1 : 0);
            int levelDone = 0, levelAccepted = 0, levelAttempts = 0;
            var legal = new List<(Grid a, Grid b, bool matches)>(144);
            while (levelDone < share)
            {
                using var rig = new BoardRig(StarterLevel(level), seed: 100 + level + Levels * levelAttempts, level: level);
                levelAttempts++;
                // No one answers the time bomb's offer of more turns here: it loses the attempt at once.
                BoardLinks.NoMoreMove = static _ => BoardLinks.SetLose();
                var gc = rig.Gc;
                while (levelDone < share && !LevelControl.instance!.isSetWin)
                {
                    BoardRig.Swaps(gc, legal);
                    if (legal.Count == 0) break;
                    // Mostly moves that match, so cascades and specials get their share; some that walk back.
                    var matching = legal.FindAll(l => l.matches);
                    var choice = matching.Count > 0 && pick.Range(0, 10) < 8 ? matching[pick.Range(0, matching.Count)] : legal[pick.Range(0, legal.Count)];
                    if (choice.matches) levelAccepted++;
                    gc.Swap(choice.a, choice.b, true);
                    levelDone++;
                    // No move left: the reshuffle of a dead board is not in the game yet, so the attempt ends here.
                    bool dead = matching.Count == 0;
                    Assert.True(rig.Settle(), $"level {level}, swap {levelDone}: the board did not settle within {BoardRig.MoveFrameLimit} frames: " + rig.Busy());
                    Assert.True(rig.ErrorCount == 0, $"level {level}, swap {levelDone}: " + string.Join("\n", rig.Host.Log.Recent));
                    rig.AssertPiecesAccountedFor();
                    if (dead) break;
                }
                // A won or lost attempt plays its closing sequence without errors.
                rig.Host.RunFrames(300);
                Assert.True(rig.ErrorCount == 0, $"level {level} end: " + string.Join("\n", rig.Host.Log.Recent));
            }
            lock (gate)
            {
                done += levelDone;
                accepted += levelAccepted;
                attempts += levelAttempts;
            }
        });
        Assert.True(accepted > Swaps * 3 / 4, $"{accepted} of {done} swaps matched over {attempts} attempts");
    }
}

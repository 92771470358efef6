using Plumora.Engine;
using Plumora.Game.Tests.Board;
using Xunit.Abstractions;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Combos;

/// <summary>
/// Whole attempts at the shipped starter levels, each played by random legal swaps (matches and
/// combinations) until it is won or lost, the no-more-moves offer always declined.
/// </summary>
public sealed class AttemptSoakTests
{
    private const int Attempts = 200;
    private const int Levels = 30;
    private const int MoveFrameLimit = 1500;
    private const int EndFrameLimit = 12000;
    // A dead board is reshuffled after the hint's 3 s; four reshuffles, then the fifth loses.
    private const int DeadBoardWaits = 8;

    private readonly ITestOutputHelper output;

    public AttemptSoakTests(ITestOutputHelper output) => this.output = output;

    private static string ShippedLevel(int level) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", "Level" + level + ".json"));

    /// <summary>The swap a player could make here that the game would keep: a line of three or a combination.</summary>
    private static bool Keeps(GameplayControl gc, Grid a, Grid b)
    {
        var p = a.bird!;
        var q = b.bird!;
        if (p.type == BirdType.BT_RAINBOW || q.type == BirdType.BT_RAINBOW) return true;
        if (ComboArea.PairOf(p.type, q.type) != ComboArea.Pair.None) return true;
        return gc.CheckMatch(p, b.x, b.y, false).Count > 2 || gc.CheckMatch(q, a.x, a.y, false).Count > 2;
    }

    private static List<(Grid a, Grid b)> LegalSwaps(GameplayControl gc)
    {
        var legal = new List<(Grid, Grid)>(64);
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var a = gc.Grids[x, y]!;
                if (a.bird == null || !a.canFill) continue;
                if (x < 8 && gc.Grids[x + 1, y] is { bird: not null, canFill: true } r && Keeps(gc, a, r)) legal.Add((a, r));
                if (y < 8 && gc.Grids[x, y + 1] is { bird: not null, canFill: true } d && Keeps(gc, a, d)) legal.Add((a, d));
            }
        }
        return legal;
    }

    private static bool Showing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveSelf;

    [Fact]
    public void Random_legal_swaps_win_or_lose_every_starter_level_within_its_moves_without_an_error()
    {
        var wins = new int[Levels + 1];
        var losses = new int[Levels + 1];
        var scores = new List<int>[Levels + 1];
        for (int i = 0; i <= Levels; i++) scores[i] = new List<int>();
        int combos = 0, longestEnd = 0;
        var gate = new object();

        // Each attempt is a game of its own, so they play side by side; each picks its swaps from its own fixed seed.
        Parallel.For(0, Attempts, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, attempt =>
        {
            var pick = new GameRandom(4242 + attempt);
            int level = 1 + attempt % Levels;
            int attemptCombos = 0;
            string at = $"attempt {attempt}, level {level}";
            using var rig = new BoardRig(ShippedLevel(level), seed: 9000 + attempt, level: level, settle: false);
            var services = Services.TestHub.Start();
            GameManager.dataSave.levelMax = level;
            LevelUi.BuildPart();
            var gc = rig.Gc;
            var lc = LevelControl.instance!;
            Assert.True(rig.Host.RunUntil(() => rig.IsQuiet, MoveFrameLimit), at + ": the board did not settle: " + rig.Busy());
            int budget = lc.stepLimit;
            int kept = 0, deadWaits = 0;

            bool Offer() => NoMoreMoveControl.instance is { IsShown: true };
            while (!lc.isSetWin)
            {
                if (Offer())
                {
                    NoMoreMoveControl.instance!.GiveUp();
                    break;
                }
                if (lc.stepLimit <= 0)
                {
                    // No press is taken now: the level flow decides between the offer and the end.
                    Assert.True(rig.Host.RunUntil(() => lc.isSetWin || Offer(), 4000), at + ": out of moves, and nothing happened");
                    continue;
                }
                var legal = LegalSwaps(gc);
                if (legal.Count == 0)
                {
                    // Dead board: the hint search reshuffles it (or the fifth time loses the level).
                    Assert.True(++deadWaits <= DeadBoardWaits, at + ": a dead board was never reshuffled");
                    rig.Host.RunUntil(() => lc.isSetWin || Offer() || (rig.IsQuiet && LegalSwaps(gc).Count > 0), 600);
                    continue;
                }
                var (a, b) = legal[pick.Range(0, legal.Count)];
                if (ComboArea.PairOf(a.bird!.type, b.bird!.type) != ComboArea.Pair.None
                    || a.bird.type == BirdType.BT_RAINBOW || b.bird.type == BirdType.BT_RAINBOW) attemptCombos++;
                int before = lc.stepLimit;
                if (pick.Range(0, 2) == 0) gc.Swap(a, b, true);
                else gc.Swap(b, a, true);
                // A rainbow routine runs inside the swap: the move is counted when it ends.
                Assert.True(rig.Host.RunUntil(() => lc.stepLimit < before || lc.isSetWin || Offer(), 900), at + ": a legal swap was not kept");
                if (!lc.isSetWin && !Offer()) Assert.True(before - 1 == lc.stepLimit, at + $": a move cost {before - lc.stepLimit}");
                kept++;
                Assert.True(rig.Host.RunUntil(() => rig.IsQuiet || lc.isSetWin || Offer(), MoveFrameLimit),
                    at + $", move {kept}: the board did not settle: " + rig.Busy());
                Assert.True(rig.ErrorCount == 0, at + $", move {kept}: " + string.Join("\n", rig.Host.Log.Recent));
                if (!lc.isSetWin) rig.AssertPiecesAccountedFor();
            }

            // A win with moves left plays a long show: bonus bombs, every special fired, the last sweep.
            int endFrom = Time.FrameCount;
            Assert.True(rig.Host.RunUntil(() => Showing(lc.WinPopup) || Showing(lc.LosePopup), EndFrameLimit),
                at + $": no end panel (set {lc.isSetWin}, offer {Offer()}, moves {lc.stepLimit}, {rig.Busy()})\n"
                + string.Join("\n", rig.Host.Log.Recent));
            int ending = Time.FrameCount - endFrom;
            bool won = services.Count("Level_Completed") > 0, lost = services.Count("Level_Failed") > 0;
            Assert.True(won != lost, at + $": won {won}, lost {lost}");
            Assert.True(kept <= budget, at + $": {kept} moves kept on a budget of {budget}");
            Assert.True(won || lc.stepLimit == 0 || gc.resortingCount > 4 || HasTimeBombs(level), at + $": lost with {lc.stepLimit} moves left");
            Assert.True(rig.ErrorCount == 0, at + " end: " + string.Join("\n", rig.Host.Log.Recent));
            lock (gate)
            {
                longestEnd = Math.Max(longestEnd, ending);
                combos += attemptCombos;
                if (won) wins[level]++;
                else losses[level]++;
                scores[level].Add(lc.score);
            }
        });

        for (int l = 1; l <= Levels; l++)
        {
            var s = scores[l].Order().ToList();
            output.WriteLine($"level {l}: {wins[l]} won, {losses[l]} lost, scores {string.Join(" ", s)}");
        }
        output.WriteLine($"{combos} combination swaps; longest ending {longestEnd} frames");
        Assert.True(combos > 0, "no attempt tried a combination");
    }

    private static bool HasTimeBombs(int level) => ShippedLevel(level).Contains("\"TimeBombMinCount\"", StringComparison.Ordinal);
}

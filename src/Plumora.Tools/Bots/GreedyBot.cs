using Plumora.Game;
using static Plumora.Game.BirdDefine;

namespace Plumora.Tools.Bots;

/// <summary>
/// Scores every legal swap on the visible board with the game's own match test and plays the best:
/// pieces cleared, specials made and fired, combinations, goal pieces, jelly and blockers hit,
/// fruit brought down. Ties go to its own random source.
/// </summary>
public sealed class GreedyBot : Bot
{
    public const double PerPiece = 10;
    public const double GoalPiece = 30;
    public const double JellyHit = 20;
    public const double BlockerHit = 15;
    public const double FiredSpecial = 25;
    public const double FiredRainbow = 40;
    public const double MadeLine = 30;
    public const double MadeSquare = 30;
    public const double MadeBomb = 40;
    public const double MadeRainbow = 60;
    public const double TwoSpecials = 100;
    public const double RainbowPair = 120;
    public const double FruitFreed = 20;

    public GreedyBot(int seed) : base(seed) { }

    public override string Name => "greedy";

    public override SwapOption? Choose(VisibleBoard board, IReadOnlySet<((int, int), (int, int))> refused)
    {
        var options = Candidates(board, refused);
        SwapOption? best = null;
        double bestScore = double.NegativeInfinity;
        int ties = 0;
        foreach (var o in options)
        {
            double s = Score(board, o);
            if (s > bestScore + 1e-9)
            {
                best = o;
                bestScore = s;
                ties = 1;
            }
            else if (Math.Abs(s - bestScore) <= 1e-9 && Random.Range(0, ++ties) == 0)
            {
                // Reservoir choice: each of the equally good swaps is as likely.
                best = o;
            }
        }
        return best;
    }

    /// <summary>How good a swap looks on the visible board.</summary>
    public static double Score(VisibleBoard board, SwapOption o)
    {
        double score = 0;
        // Scratch sets of this thread, cleared per call: a cleared set lists in insertion order as a new one does.
        var cleared = Scratch.Cleared;
        var hitBlockers = Scratch.HitBlockers;
        var fruitColumns = Scratch.FruitColumns;
        cleared.Clear();
        hitBlockers.Clear();
        fruitColumns.Clear();
        for (int gi = 0; gi < 2; gi++)
        {
            var group = gi == 0 ? o.DraggedGroup : o.OtherGroup;
            if (group.Count < 3) continue;
            score += Made(group);
            for (int i = 0; i < group.Count; i++)
            {
                var p = group[i];
                if (!cleared.Add((p.X, p.Y))) continue;
                score += PerPiece;
                if (board.WantsGoal(GameManager.ConvertColorTypeToBlockColor(p.Piece, p.Color))) score += GoalPiece;
                if (p.Piece == BirdType.BT_RAINBOW) score += FiredRainbow;
                else if (Bird.IsAreaSpecial(p.Piece)) score += FiredSpecial;
            }
        }

        if (o.Combination)
        {
            var a = board.Cell(o.From.x, o.From.y)!.Value.Piece;
            var b = board.Cell(o.To.x, o.To.y)!.Value.Piece;
            score += a == BirdType.BT_RAINBOW || b == BirdType.BT_RAINBOW ? RainbowPair : TwoSpecials;
            cleared.Add(o.From);
            cleared.Add(o.To);
        }

        bool fruitWanted = board.WantsGoal((int)TBlockColor.Gift);
        int lowest = 0;
        foreach (var (x, y) in cleared)
        {
            lowest = Math.Max(lowest, y);
            if (board.Cell(x, y) is not { } c) continue;
            if (c.Jelly > 0) score += JellyHit;
            if (c.Blocker is PowerDownEnum.Cage or PowerDownEnum.CageDouble) score += BlockerHit;
            foreach (var (dx, dy) in Neighbours)
            {
                if (board.Cell(x + dx, y + dy) is { Blocker: not PowerDownEnum.None } n && !cleared.Contains((n.X, n.Y))
                    && n.Blocker is not (PowerDownEnum.Cage or PowerDownEnum.CageDouble) && hitBlockers.Add((n.X, n.Y)))
                    score += BlockerHit;
            }
            if (fruitWanted && !fruitColumns.Contains(x) && FruitAbove(board, x, y))
            {
                fruitColumns.Add(x);
                score += FruitFreed;
            }
        }
        // Lower clears leave more of the board to fall: slightly more cascades.
        return score + lowest * 0.5;
    }

    private sealed class ScoreScratch
    {
        public readonly HashSet<(int, int)> Cleared = new();
        public readonly HashSet<(int, int)> HitBlockers = new();
        public readonly HashSet<int> FruitColumns = new();
    }

    [ThreadStatic] private static ScoreScratch? scratch;
    private static ScoreScratch Scratch => scratch ??= new ScoreScratch();

    private static readonly (int, int)[] Neighbours = { (0, -1), (0, 1), (-1, 0), (1, 0) };

    private static bool FruitAbove(VisibleBoard board, int x, int y)
    {
        for (int j = y - 1; j >= 0; j--)
            if (board.Cell(x, j) is { Piece: BirdType.BT_FRUIT }) return true;
        return false;
    }

    /// <summary>The special a matched group makes, by its shape: five in a line, crossing lines, four in a line, a square.</summary>
    public static double Made(IReadOnlyList<GroupPiece> group)
    {
        bool oneRow = true, oneColumn = true;
        for (int i = 1; i < group.Count; i++)
        {
            oneRow &= group[i].Y == group[0].Y;
            oneColumn &= group[i].X == group[0].X;
        }
        bool inLine = oneRow || oneColumn;
        return group.Count switch
        {
            >= 5 when inLine => MadeRainbow,
            >= 5 => MadeBomb,
            4 when inLine => MadeLine,
            4 => MadeSquare,
            _ => 0,
        };
    }
}

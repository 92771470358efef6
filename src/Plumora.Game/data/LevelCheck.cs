/*
 * Lists what makes a level record unplayable and, separately, turns winning scores into star
 * thresholds. LevelCheck.Check wraps the level in a BoardShape, returns at once if the board has
 * no cell, and otherwise passes one list through the private checks, which append their messages
 * to it. BoardShape answers cell, flag and blocker questions straight from the level's tables, and
 * its Refillable search tells CheckRefill where new pieces can arrive. StarThresholds shares no
 * state with these: FromScores ranks the scores and hands three of them to FromWins for rounding.
 */
using System.Globalization;

namespace Plumora.Game;

/// <summary>
/// What makes a level record unplayable: no cell, no moves, cells that are never refilled, goals that
/// cannot be collected on that board, star thresholds that do not rise, links off the board, and a level
/// type that disagrees with the level. One message per problem; the level tools and the editor both show them.
/// </summary>
public static class LevelCheck
{
    public const int MinColors = 3;
    public const int MaxColors = 6;

    /// <summary>What makes this level unplayable; <paramref name="levelType"/> is its type in the game configuration, if listed.</summary>
    public static List<string> Check(LevelDataModule d, int? levelType)
    {
        var problems = new List<string>();
        var board = new BoardShape(d);
        // Without a cell, each link end and each board-bound goal would fail as well, so this one
        // message stands for all of them.
        if (board.CellCount == 0)
        {
            problems.Add("GridData1: no cell at all");
            return problems;
        }
        if (d.stepLimit <= 0) problems.Add($"StepLimit: {d.stepLimit} moves, so no move can be made");
        if (d.colorCount < MinColors || d.colorCount > MaxColors) problems.Add($"ColorCount: {d.colorCount} is outside {MinColors}..{MaxColors}");
        CheckStars(d.starScores, problems);
        CheckRefill(board, problems);
        CheckGoals(d, board, problems);
        CheckLinks(d.StagePortalFromMap, "StagePortalFromMap", board, problems);
        CheckLinks(d.StageTransporterFromMap, "StageTransporterFromMap", board, problems);
        // A null type means the level is not listed in the configuration, so there is nothing to
        // compare it with.
        if (levelType is int t) CheckType(d, t, problems);
        return problems;
    }

    private static void CheckStars(List<int> s, List<string> problems)
    {
        // The empty list must leave here, because the next test reads s[0].
        if (s.Count == 0)
        {
            problems.Add("StarScore: no star thresholds");
            return;
        }
        if (s[0] <= 0) problems.Add($"StarScore: the first threshold {s[0]} is not above 0");
        for (int i = 1; i < s.Count; i++)
        {
            // Equal neighbours count as not rising: 1000, 1000, 2000 is reported at i = 1. The
            // message prints the whole list, so the loop stops at the first bad pair.
            if (s[i] > s[i - 1]) continue;
            problems.Add($"StarScore: the thresholds do not rise ({string.Join(", ", s)})");
            break;
        }
        if (s.Count > 3) problems.Add($"StarScore: {s.Count} thresholds, but a level gives at most 3 stars");
    }

    /// <summary>Every cell must be reachable by falling pieces from a spawn cell: straight down, through a portal, sliding, or on a conveyor.</summary>
    private static void CheckRefill(BoardShape board, List<string> problems)
    {
        var reached = board.Refillable();
        // With no spawn cell nothing is reached, and the loop below would report each column that
        // has cells; one message replaces them.
        if (!board.AnySpawn)
        {
            problems.Add("GridData1: no spawn cell, so cleared cells are never refilled");
            return;
        }
        for (int x = 0; x < BoardShape.Size; x++)
        {
            int y = 0;
            while (y < BoardShape.Size)
            {
                if (!board.IsCell(x, y) || reached[x, y])
                {
                    y++;
                    continue;
                }
                // The cell at y has just passed the opposite of the test above, so the inner loop
                // moves at least one row and the outer loop cannot hang. It stops one row past the
                // gap: unreached rows 2 to 4 leave from = 2 and y = 5, which prints "rows 2-4".
                int from = y;
                while (y < BoardShape.Size && board.IsCell(x, y) && !reached[x, y]) y++;
                string rows = from == y - 1 ? $"row {from}" : $"rows {from}-{y - 1}";
                problems.Add($"GridData1: column {x}, {rows}: no spawn cell above, so these cells are never refilled");
            }
        }
    }

    private static void CheckGoals(LevelDataModule d, BoardShape board, List<string> problems)
    {
        // A boss level skips the goal checks altogether, even if it also lists goals.
        if (d.boss != null) return;
        if (d.collectTargets.Count == 0)
        {
            problems.Add("CollectTargets: no goals and no boss, so the level is won just by running out of moves");
            return;
        }
        for (int i = 0; i < d.collectTargets.Count; i++)
        {
            var t = d.collectTargets[i];
            string at = $"CollectTargets[{i}]";
            if (t.collectCount <= 0) problems.Add($"{at}: CollectCount {t.collectCount}, nothing to collect");
            string? why = Uncollectable(d, board, t);
            if (why != null) problems.Add($"{at}: {why}");
        }
    }

    /// <summary>
    /// Returns null when the goal has a source, otherwise the reason it has none. Only colour goals
    /// compare the number of placed pieces with the amount wanted; for the other kinds one possible
    /// source is enough, whatever collectCount says.
    /// </summary>
    private static string? Uncollectable(LevelDataModule d, BoardShape board, TargetModule t)
    {
        int code = t.blockColor;
        switch (code)
        {
            case >= (int)TBlockColor.Red and <= (int)TBlockColor.Purple:
            {
                // Goal codes lie one above the colour index. With colorCount 4, code 4 gives
                // colour 3 and passes, while code 5 gives colour 4 and then depends on placed
                // pieces alone.
                int colour = code - 1;
                if (colour < d.colorCount) return null;
                int placed = d.StageStaticBlockMap.Count(s => s.blockColor == code && s.special == 0 && board.IsCell(s.x, s.y));
                return placed >= t.collectCount ? null
                    : $"a goal of colour {colour} (code {code}) on a level of {d.colorCount} colours: no such piece comes in" +
                      (placed > 0 ? $" and only {placed} are placed" : "");
            }
            case (int)TBlockColor.Gift:
            {
                bool spawn = board.Any(GridFlag.GiftBirth) && (d.fruitMaxCount > 0 || d.fruitInitCount > 0);
                bool placed = d.StageStaticBlockMap.Any(s => s.special == 13 && board.IsCell(s.x, s.y));
                if (!spawn && !placed) return "a fruit goal, but no fruit comes in (no fruit spawn cell with NutMaxCount or NutInitCount above 0, no fruit placed)";
                // The exit is needed whether the fruit spawns or is placed, so it is tested after
                // both sources.
                if (!board.Any(GridFlag.GiftExit)) return "a fruit goal, but no fruit exit cell";
                return null;
            }
            case (int)TBlockColor.Nut:
            {
                bool spawn = board.Any(GridFlag.NutBirth) && d.nutCount > 0;
                bool placed = d.StageStaticBlockMap.Any(s => s.special == 11 && board.IsCell(s.x, s.y));
                return spawn || placed ? null : "a nut goal, but no nut comes in (no nut spawn cell with WindmillMinCount above 0, no nut placed)";
            }
            case >= (int)TBlockColor.Rune1 and <= (int)TBlockColor.Rune6:
            {
                // The index counts from Rune1, while a placed hat stores its colour from 1, hence
                // the + 1 below: Rune1 + 2 gives 2 and matches blockColor 3. A hat spawn cell
                // satisfies a goal of any hat colour.
                int colour = code - (int)TBlockColor.Rune1;
                bool placed = d.StageStaticBlockMap.Any(s => s.special == 12 && s.blockColor == colour + 1 && board.IsCell(s.x, s.y));
                return board.Any(GridFlag.RuneBirth) || placed ? null : $"a hat goal (code {code}), but no hat spawn cell and no hat of that colour placed";
            }
            case (int)TBlockColor.Fish:
                return d.bearCount > 0 && d.StageBearSourceMap.Count > 0 ? null : "a fish goal, but no fish hides on the board (BearCount or StageBearSourceMap)";
            case (int)TBlockColor.Flower:
                return board.AnyBlocker(PowerDownEnum.Flower) ? null : "a flower egg goal, but no flower on the board";
            case (int)TBlockColor.SelfGrowBlock:
                return board.AnyBlocker(PowerDownEnum.Cream1) || board.AnyBlocker(PowerDownEnum.Chocolate1) || board.AnyBlocker(PowerDownEnum.Chocolate2)
                    ? null : "a cream goal, but no cream or chocolate on the board";
            default:
                return $"goal code {code} is not something a goal can collect";
        }
    }

    private static void CheckLinks(List<StagePortalFromModule> links, string key, BoardShape board, List<string> problems)
    {
        for (int i = 0; i < links.Count; i++)
        {
            // Both ends are tested on their own, so one link can give two messages.
            foreach (var (end, d) in new[] { ("from", links[i]._from), ("to", links[i]._to) })
                if (!board.IsCell(d.x, d.y)) problems.Add($"{key}[{i}].{end}: {d} is not a cell of the board");
        }
    }

    /// <summary>
    /// The comparison runs one way for fish and fruit: type 2 needs a fish goal, but a fish goal
    /// under another type is not reported. Only the boss is checked in both directions.
    /// </summary>
    private static void CheckType(LevelDataModule d, int type, List<string> problems)
    {
        string config = ConfigTables.GameConfigResource;
        bool fruit = d.collectTargets.Any(t => t.blockColor == (int)TBlockColor.Gift);
        bool fish = d.collectTargets.Any(t => t.blockColor == (int)TBlockColor.Fish);
        if (type == 1 && d.boss == null) problems.Add($"{config} gives it type 1 (boss), but the level has no Boss");
        if (type != 1 && d.boss != null) problems.Add($"it has a Boss, but {config} gives it type {type}, not 1 (boss)");
        if (type == 2 && !fish) problems.Add($"{config} gives it type 2 (fish), but the level has no fish goal");
        if (type == 3 && !fruit) problems.Add($"{config} gives it type 3 (fruit), but the level has no fruit goal");
    }

    internal static string Cell(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>The board picture of a level file: which cells exist, their flags and blockers, and where falling pieces can go.</summary>
internal sealed class BoardShape
{
    /// <summary>
    /// Both board tables are indexed from 0 to 8 in each direction, so they must be at least this
    /// large.
    /// </summary>
    public const int Size = 9;
    private readonly LevelDataModule d;

    public BoardShape(LevelDataModule d)
    {
        this.d = d;
        // The count is taken once here, while the other members read the level's tables when
        // asked; editing the tables afterwards leaves CellCount behind.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (d.gridData1[x, y] != 0) CellCount++;
    }

    public int CellCount { get; }

    /// <summary>
    /// The range tests come first and short-circuit, so callers may pass any coordinates, such as a
    /// link end off the board or a neighbour at x = -1, and get false instead of an index error.
    /// </summary>
    public bool IsCell(int x, int y) => x is >= 0 and < Size && y is >= 0 and < Size && d.gridData1[x, y] != 0;

    public bool Has(int x, int y, GridFlag flag) => IsCell(x, y) && GameManager.CheckGridFlag(d.gridData1[x, y], flag);

    public bool Any(GridFlag flag)
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Has(x, y, flag)) return true;
        return false;
    }

    public bool AnyBlocker(PowerDownEnum kind)
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (IsCell(x, y) && d.powerDownData1[x, y] == (int)kind) return true;
        return false;
    }

    public bool AnySpawn => Any(GridFlag.Birth);

    /// <summary>Cells a new piece can reach from some spawn cell by the fill's moves (blockers are passed over: they break).</summary>
    public bool[,] Refillable()
    {
        var portal = new Dictionary<(int, int), (int, int)>();
        // Assigning through the indexer lets a later link from the same cell replace an earlier
        // one, where Add would throw.
        foreach (var p in d.StagePortalFromMap) portal[(p._from.x, p._from.y)] = (p._to.x, p._to.y);
        var conveyor = new Dictionary<(int, int), (int, int)>();
        foreach (var p in d.StageTransporterFromMap) conveyor[(p._from.x, p._from.y)] = (p._to.x, p._to.y);

        var reached = new bool[Size, Size];
        var todo = new Queue<(int x, int y)>();
        // All spawn cells enter the queue before the search starts, so it spreads from them
        // together.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Has(x, y, GridFlag.Birth))
                {
                    reached[x, y] = true;
                    todo.Enqueue((x, y));
                }
        while (todo.Count > 0)
        {
            var (x, y) = todo.Dequeue();
            // A portal takes the place of the cell below.
            var down = portal.TryGetValue((x, y), out var to) ? to : (x, y + 1);
            Visit(down);
            // Slides are followed from each reached cell, even one with a portal. On a full board
            // without links whose one spawn cell is (4, 0), row 1 is reached in columns 3 to 5 and
            // row 2 in columns 2 to 6, but the rest of row 0 is not.
            Visit((x - 1, y + 1));
            Visit((x + 1, y + 1));
            // A conveyor adds a way out beside falling and sliding, whereas a portal replaces the
            // fall.
            if (conveyor.TryGetValue((x, y), out var next)) Visit(next);
        }
        return reached;

        void Visit((int x, int y) c)
        {
            // Marking a cell as it is queued lets it in only once, so the search ends even when
            // portals or conveyors form a loop. Holes are turned away, so a piece does not pass a
            // gap without a link.
            if (!IsCell(c.x, c.y) || reached[c.x, c.y]) return;
            reached[c.x, c.y] = true;
            todo.Enqueue(c);
        }
    }
}

/// <summary>Star thresholds from the scores of a bot's wins on a level.</summary>
public static class StarThresholds
{
    public const int Step = 100;

    /// <summary>Star 1 a quarter below the lowest win (any win earns it), 2 at the median win, 3 at the 80th percentile; round hundreds, rising.</summary>
    public static int[] FromWins(int lowest, int median, int p80)
    {
        // The cast and the integer division both round down: a lowest win of 2350 gives 1762, then
        // 1700. A lowest win of 90 gives 67, then 0, which Max lifts to 100.
        int s1 = Math.Max(Step, (int)(lowest * 0.75) / Step * Step);
        // Math.Round takes halves to the even number, so 2450 becomes 2400 and 2550 becomes 2600.
        // The lower bound keeps the thresholds rising when scores lie close together: wins of 100
        // throughout give 100, 200, 300.
        int s2 = Math.Max(s1 + Step, (int)Math.Round(median / (double)Step) * Step);
        int s3 = Math.Max(s2 + Step, (int)Math.Round(p80 / (double)Step) * Step);
        return new[] { s1, s2, s3 };
    }

    /// <summary>The thresholds from the winning scores themselves (nearest rank); null without a win.</summary>
    public static int[]? FromScores(IReadOnlyList<int> winningScores)
    {
        if (winningScores.Count == 0) return null;
        // Sorting makes a new list, leaves the caller's order alone, and puts the lowest win at
        // s[0].
        var s = winningScores.Order().ToList();
        // The rank counts from 1 and the index from 0, hence the - 1. With four scores, 0.5 gives
        // rank 2, the lower of the middle pair, and 0.8 gives 3.2, rounded up to rank 4.
        int Rank(double share) => s[Math.Clamp((int)Math.Ceiling(share * s.Count) - 1, 0, s.Count - 1)];
        return FromWins(s[0], Rank(0.5), Rank(0.8));
    }
}

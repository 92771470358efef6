/*
 * Sorts the problems of a level into the two lists of a LevelReport: values that make it
 * unplayable, and designs that cannot be won or contradict the tables. LevelChecker.Check builds a
 * BoardShape, fills Unplayable first, then runs the star, refill, goal and type checks into
 * Unwinnable, even when Unplayable already has entries. Only a board without a cell ends the run
 * early. The private checks append to the list they are given, so Check alone decides how serious
 * a finding is. BoardShape reads the level's tables, and its bounds test lets the checks ask about
 * coordinates that lie off the board.
 */
using System.Globalization;

namespace Plumora.Game;

/// <summary>What the checker found in one level, one line per problem ("key: reason").</summary>
public sealed class LevelReport
{
    /// <summary>Values the board, the fill, the goals or the boss cannot work with: the game refuses the level.</summary>
    public List<string> Unplayable { get; } = new();

    /// <summary>The level plays and ends, but cannot be won or is not what the tables say: the tools list these too.</summary>
    public List<string> Unwinnable { get; } = new();

    /// <summary>
    /// Concat is lazy: each enumeration reads both lists as they are at that moment, with the
    /// unplayable lines first.
    /// </summary>
    public IEnumerable<string> All => Unplayable.Concat(Unwinnable);
}

/// <summary>
/// The one checker of level files, beyond what the reader refuses. Unplayable: no cell, no moves or
/// an absurd budget, too few colours, unknown cell or blocker codes, links, fish or placed pieces
/// off the board, absurd counts, a boss without health or skill interval. Unwinnable: cells never
/// refilled, goals no piece brings, star thresholds that do not rise, a level type that disagrees
/// with the level. The game refuses an unplayable level with its first line; the tools list all.
/// </summary>
public static class LevelChecker
{
    /// <summary>
    /// Both colour bounds are inclusive, so 3 and 6 pass.
    /// </summary>
    public const int MinColors = 3;
    public const int MaxColors = 6;

    /// <summary>The most moves a level may give: the move counter shows up to three digits.</summary>
    public const int MaxMoves = 999;

    /// <summary>
    /// These limits are inclusive as well: a collect count of 9999 passes and 10000 is reported.
    /// </summary>
    public const int MaxCollectCount = 9999;
    public const int MaxStarScore = 100_000_000;
    public const int MaxBossHp = 100_000;
    public const int MaxSkillStep = 99;
    public const int MaxCountDown = 99;
    public const int MaxNutHp = 9;

    /// <summary>Caps of pieces on the board: never more than it has cells.</summary>
    public const int MaxOnBoard = 81;

    /// <summary>
    /// Joins all GridFlag values into one mask, so a flag added to the enum is accepted by
    /// CheckCodes without a change here. Flags 1, 2 and 4, for example, would give the mask 7.
    /// </summary>
    private static readonly int KnownFlags = Enum.GetValues<GridFlag>().Aggregate(0, (all, f) => all | (int)f);

    /// <summary>What is wrong with this level; <paramref name="levelType"/> is its type in the game configuration, if listed.</summary>
    public static LevelReport Check(LevelDataModule d, int? levelType)
    {
        var report = new LevelReport();
        // This is the report's own list under a short name, so whatever the helpers add to it
        // lands in the report.
        var problems = report.Unplayable;
        var board = new BoardShape(d);
        // With no cell the later checks would only repeat the same problem in other words, so the
        // report leaves with this single line and an empty Unwinnable list.
        if (board.CellCount == 0)
        {
            problems.Add("GridData1: no cell at all");
            return report;
        }
        if (d.stepLimit <= 0) problems.Add($"StepLimit: {d.stepLimit} moves, so no move can be made");
        else if (d.stepLimit > MaxMoves) problems.Add($"StepLimit: {d.stepLimit} moves is more than {MaxMoves}");
        if (d.colorCount < MinColors || d.colorCount > MaxColors) problems.Add($"ColorCount: {d.colorCount} is outside {MinColors}..{MaxColors}");
        // The order of these calls is the order of the messages. As the first line is the one
        // shown when a level is refused, moving a call can change the reason a player or designer
        // sees.
        CheckCodes(d, board, problems);
        CheckCounts(d, board, problems);
        CheckLinks(d.StagePortalFromMap, "StagePortalFromMap", board, problems);
        CheckLinks(d.StageTransporterFromMap, "StageTransporterFromMap", board, problems);
        CheckPlaced(d, board, problems);
        CheckFish(d, board, problems);
        if (d.boss != null) CheckBoss(d.boss, problems);
        // This loop also covers the goals of a boss level, which CheckGoals skips. It tests only
        // the upper limit of the count; a count of zero or less is left to CheckGoals and so lands
        // in Unwinnable.
        for (int i = 0; i < d.collectTargets.Count; i++)
        {
            var t = d.collectTargets[i];
            if (t.collectCount > MaxCollectCount) problems.Add($"CollectTargets[{i}]: CollectCount {t.collectCount} is more than {MaxCollectCount}");
            if (t.power < 0) problems.Add($"CollectTargets[{i}]: Power {t.power} is negative");
        }

        // From here on messages go to the second list. These checks also run on levels already
        // found unplayable, so they have to cope with out-of-range values, as BoardShape.IsCell
        // does for coordinates.
        var design = report.Unwinnable;
        CheckStars(d.starScores, design);
        CheckRefill(board, design);
        CheckGoals(d, board, design);
        if (levelType is int t2) CheckType(d, t2, design);
        return report;
    }

    /// <summary>Cell flags and blocker codes the board knows (bad petal colours the blocker makes up itself).</summary>
    private static void CheckCodes(LevelDataModule d, BoardShape board, List<string> problems)
    {
        for (int x = 0; x < LevelDataModule.TableSize; x++)
            for (int y = 0; y < LevelDataModule.TableSize; y++)
            {
                int flags = d.gridData1[x, y];
                // Clearing the known bits leaves only the unknown ones: with a mask of 7, code 9
                // leaves 8 and is reported. The sign test refuses a negative code whatever the
                // mask covers.
                if ((flags & ~KnownFlags) != 0 || flags < 0)
                    problems.Add($"GridData1[{x}][{y}]: cell code {flags} has flags no cell knows");
                int blocker = d.powerDownData1[x, y];
                // Zero means no blocker and passes on any square. An undefined code is reported as
                // such even on a hole, so a square gives at most one blocker message.
                if (blocker != 0 && !Enum.IsDefined((PowerDownEnum)blocker))
                    problems.Add($"PowerDownData1[{x}][{y}]: blocker code {blocker} is no blocker");
                else if (blocker != 0 && !board.IsCell(x, y))
                    problems.Add($"PowerDownData1[{x}][{y}]: a blocker on a hole");
            }
    }

    /// <summary>Caps and budgets of the spawning rules: none negative, none beyond the board, weights that can pick something.</summary>
    private static void CheckCounts(LevelDataModule d, BoardShape board, List<string> problems)
    {
        // Both ends of the range are allowed, so a count of 0 passes. The key is the name shown in
        // the message and can differ from the field: NutMaxCount goes with fruitMaxCount, and
        // WindmillMinCount with nutCount.
        void Count(string key, int v, int max)
        {
            if (v < 0 || v > max) problems.Add($"{key}: {v} is outside 0..{max}");
        }
        Count("BearCount", d.bearCount, MaxOnBoard);
        Count("NutMaxCount", d.fruitMaxCount, MaxOnBoard);
        Count("NutInitCount", d.fruitInitCount, MaxOnBoard);
        Count("WindmillMinCount", d.nutCount, MaxOnBoard);
        Count("TimeBombMinCount", d.timeBombMinCount, MaxOnBoard);
        Count("GenRandBoxMinCount", d.genRandBoxMinCount, MaxOnBoard);
        Count("TimeBombCountDown", d.timeBombCountDown, MaxCountDown);
        // A countdown of 0 passes the range test above and matters only if bombs can appear, which
        // takes both a positive count and a bomb spawn cell.
        if (d.timeBombMinCount > 0 && board.Any(GridFlag.TimeBombBirth) && d.timeBombCountDown <= 0)
            problems.Add($"TimeBombCountDown: {d.timeBombCountDown}, but time bombs spawn and need at least one turn");

        // Negative weights are ruled out first, so the sum in the next branch is zero only if each
        // weight in it is zero. That sum covers just the colours in play: with colorCount 4, the
        // weights 0, 0, 0, 0, 5 are reported despite the 5. Adding as long keeps large weights
        // from overflowing.
        if (d.colorWeights.Any(w => w < 0)) problems.Add($"ColorWeights: negative weights ({string.Join(", ", d.colorWeights)})");
        else if (d.useColorArray && d.colorWeights.Take(Math.Max(d.colorCount, 0)).Sum(w => (long)w) <= 0)
            problems.Add("ColorWeights: UseColorArray is 1 but no colour in play has a weight above 0");

        // A missing configuration is skipped, and an empty list passes all three tests.
        if (d.randomBoxConfig is { } box)
        {
            // Outcomes sit at even positions and weights at odd ones, so 3, 10, 5, 0 holds the
            // weights 10 and 0 and passes, while 3, 0, 5, 0 has nothing to pick. An odd length is
            // reported first, because the last outcome then has no weight.
            if (box.Count % 2 != 0) problems.Add($"RandBoxConfig: {box.Count} numbers, not (outcome, weight) pairs");
            else if (box.Where((_, i) => i % 2 == 1).Any(w => w < 0)) problems.Add("RandBoxConfig: a negative weight");
            else if (box.Count > 0 && box.Where((_, i) => i % 2 == 1).Sum(w => (long)w) <= 0) problems.Add("RandBoxConfig: no outcome has a weight above 0");
        }
    }

    /// <summary>Pieces placed in advance: on a cell, of a known kind, with the turns or hit points their kind needs.</summary>
    private static void CheckPlaced(LevelDataModule d, BoardShape board, List<string> problems)
    {
        foreach (var s in d.StageStaticBlockMap)
        {
            // The label puts the row in the tens and the column in the units: x = 3, y = 2 gives
            // "23".
            string at = $"StageStaticBlockMap[\"{10 * s.y + s.x}\"]";
            if (!board.IsCell(s.x, s.y)) problems.Add($"{at}: {Cell(s.x, s.y)} is not a cell of the board");
            if (s.special < 0 || s.special > 14) problems.Add($"{at}: Special {s.special} is no piece code (0..14)");
            // The countdown is judged only for code 8 and the hit points only for code 11; on
            // other pieces these fields may hold anything.
            if (s.special == 8 && (s.timeCountDown < 1 || s.timeCountDown > MaxCountDown))
                problems.Add($"{at}: a time bomb with TimeCountDown {s.timeCountDown}, outside 1..{MaxCountDown}");
            if (s.special == 11 && (s.hp < 1 || s.hp > MaxNutHp))
                problems.Add($"{at}: a nut with Hp {s.hp}, outside 1..{MaxNutHp}");
        }
    }

    private static void CheckFish(LevelDataModule d, BoardShape board, List<string> problems)
    {
        for (int i = 0; i < d.StageBearSourceMap.Count; i++)
        {
            var f = d.StageBearSourceMap[i];
            string at = $"StageBearSourceMap[{i}]";
            if (f.size <= 0 || f.size > MaxOnBoard) problems.Add($"{at}: BearSize {f.size} is outside 1..{MaxOnBoard}");
            // Width and height share one message, and each is compared with the full board side;
            // where the area lies is not looked at.
            if (f.width <= 0 || f.height <= 0 || f.width > BoardShape.Size || f.height > BoardShape.Size)
                problems.Add($"{at}: Range {f.width} x {f.height} is outside 1..{BoardShape.Size}");
            // An empty list would pass the loop below without a word, so it needs its own message.
            if (f.listGrids.Count == 0) problems.Add($"{at}: LeftUpsideBlock lists no cell");
            foreach (var c in f.listGrids)
                if (!board.IsCell(c.x, c.y)) problems.Add($"{at}: {Cell(c.x, c.y)} is not a cell of the board");
        }
    }

    private static void CheckBoss(BossModule b, List<string> problems)
    {
        // Health and skill interval must be at least 1, while the two damage values below may be 0
        // and have no upper limit here.
        if (b.bossHp < 1 || b.bossHp > MaxBossHp) problems.Add($"Boss.BossHp: {b.bossHp} is outside 1..{MaxBossHp}");
        if (b.skillStep < 1 || b.skillStep > MaxSkillStep) problems.Add($"Boss.SkillStep: {b.skillStep} is outside 1..{MaxSkillStep}");
        if (b.skillType < 0 || b.skillType > 3) problems.Add($"Boss.SkillType: {b.skillType} is outside 0..3");
        if (b.skillDmg < 0) problems.Add($"Boss.SkillDmg: {b.skillDmg} is negative");
        if (b.megrimDmg < 0) problems.Add($"Boss.MegrimDmg: {b.megrimDmg} is negative");
        // Unlike the blocker table in CheckCodes, 0 gets no exemption here: it passes only if
        // PowerDownEnum defines it.
        foreach (int e in b.effect)
            if (!Enum.IsDefined((PowerDownEnum)e)) problems.Add($"Boss.Effect: {e} is no blocker code");
    }

    private static void CheckStars(List<int> s, List<string> problems)
    {
        // This test is harmless on an empty list, where Any is false, and gives one message
        // however many thresholds exceed the limit.
        if (s.Any(v => v > MaxStarScore)) problems.Add($"StarScore: a threshold above {MaxStarScore}");
        if (s.Count == 0)
        {
            problems.Add("StarScore: no star thresholds");
            return;
        }
        if (s[0] <= 0) problems.Add($"StarScore: the first threshold {s[0]} is not above 0");
        for (int i = 1; i < s.Count; i++)
        {
            // A threshold equal to the one before it fails too: 500, 900, 900 stops at i = 2. One
            // message is enough, since it prints the full list.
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
        // Without a spawn cell the search reaches nothing, so a single line takes the place of one
        // or more per column.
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
                // Neighbouring unreached cells are gathered into one message. The inner loop ends
                // on the first row after the gap, so y - 1 is its last row: a lone cell in row 6
                // leaves from = 6 and y = 7 and prints "row 6".
                int from = y;
                while (y < BoardShape.Size && board.IsCell(x, y) && !reached[x, y]) y++;
                string rows = from == y - 1 ? $"row {from}" : $"rows {from}-{y - 1}";
                problems.Add($"GridData1: column {x}, {rows}: no spawn cell above, so these cells are never refilled");
            }
        }
    }

    private static void CheckGoals(LevelDataModule d, BoardShape board, List<string> problems)
    {
        // A boss takes the place of goals here, so neither a missing nor a faulty goal is reported
        // on a boss level.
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
            // The count and the source are judged separately, so one goal can bring two messages.
            string? why = Uncollectable(d, board, t);
            if (why != null) problems.Add($"{at}: {why}");
        }
    }

    private static string? Uncollectable(LevelDataModule d, BoardShape board, TargetModule t)
    {
        int code = t.blockColor;
        switch (code)
        {
            case >= (int)TBlockColor.Red and <= (int)TBlockColor.Purple:
            {
                int colour = code - 1;
                // A colour in play counts as collectable at once, without looking at its weight or
                // the board. Otherwise only ordinary pieces placed on real cells count: a goal of
                // 10 with 4 placed is reported with "only 4 are placed", while 10 placed would
                // pass.
                if (colour < d.colorCount) return null;
                int placed = d.StageStaticBlockMap.Count(s => s.blockColor == code && s.special == 0 && board.IsCell(s.x, s.y));
                return placed >= t.collectCount ? null
                    : $"a goal of colour {colour} (code {code}) on a level of {d.colorCount} colours: no such piece comes in" +
                      (placed > 0 ? $" and only {placed} are placed" : "");
            }
            case (int)TBlockColor.Gift:
            {
                // A fruit spawn cell alone is not enough; one of the two counts must be above 0 as
                // well. Placed fruit does without both, but still needs the exit tested below.
                bool spawn = board.Any(GridFlag.GiftBirth) && (d.fruitMaxCount > 0 || d.fruitInitCount > 0);
                bool placed = d.StageStaticBlockMap.Any(s => s.special == 13 && board.IsCell(s.x, s.y));
                if (!spawn && !placed) return "a fruit goal, but no fruit comes in (no fruit spawn cell with NutMaxCount or NutInitCount above 0, no fruit placed)";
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
                // Goal codes become an index from 0 and placed hats are coloured from 1, so the
                // fourth hat goal, index 3, looks for blockColor 4.
                int colour = code - (int)TBlockColor.Rune1;
                bool placed = d.StageStaticBlockMap.Any(s => s.special == 12 && s.blockColor == colour + 1 && board.IsCell(s.x, s.y));
                return board.Any(GridFlag.RuneBirth) || placed ? null : $"a hat goal (code {code}), but no hat spawn cell and no hat of that colour placed";
            }
            case (int)TBlockColor.Fish:
                // Both parts are needed: a positive count and at least one listed hiding area.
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
            // The tuple carries the name of the end into the message, so a link with both ends off
            // the board gives a "from" line and a "to" line.
            foreach (var (end, d) in new[] { ("from", links[i]._from), ("to", links[i]._to) })
                if (!board.IsCell(d.x, d.y)) problems.Add($"{key}[{i}].{end}: {d} is not a cell of the board");
        }
    }

    private static void CheckType(LevelDataModule d, int type, List<string> problems)
    {
        string config = ConfigTables.GameConfigResource;
        bool fruit = d.collectTargets.Any(t => t.blockColor == (int)TBlockColor.Gift);
        bool fish = d.collectTargets.Any(t => t.blockColor == (int)TBlockColor.Fish);
        if (type == 1 && d.boss == null) problems.Add($"{config} gives it type 1 (boss), but the level has no Boss");
        // This holds for any type other than 1, so a level of type 2 with a boss and no fish goal
        // gives two messages.
        if (type != 1 && d.boss != null) problems.Add($"it has a Boss, but {config} gives it type {type}, not 1 (boss)");
        if (type == 2 && !fish) problems.Add($"{config} gives it type 2 (fish), but the level has no fish goal");
        if (type == 3 && !fruit) problems.Add($"{config} gives it type 3 (fruit), but the level has no fruit goal");
    }

    /// <summary>
    /// The invariant culture keeps the numbers in these messages the same under any regional
    /// setting.
    /// </summary>
    internal static string Cell(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>The board picture of a level file: which cells exist, their flags and blockers, and where falling pieces can go.</summary>
internal sealed class BoardShape
{
    /// <summary>
    /// Changing this side length also means revisiting MaxOnBoard, which is written out as 81, and
    /// the tables, which are indexed up to Size - 1.
    /// </summary>
    public const int Size = 9;
    private readonly LevelDataModule d;

    public BoardShape(LevelDataModule d)
    {
        this.d = d;
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (d.gridData1[x, y] != 0) CellCount++;
    }

    public int CellCount { get; }

    /// <summary>
    /// Callers rely on the range tests running before the table is read: off-board coordinates give
    /// false, and Has, AnyBlocker and the search all pass through here.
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
        // A blocker code on a hole is ignored, so it cannot satisfy a goal.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (IsCell(x, y) && d.powerDownData1[x, y] == (int)kind) return true;
        return false;
    }

    /// <summary>
    /// Each read scans the board again; nothing is cached.
    /// </summary>
    public bool AnySpawn => Any(GridFlag.Birth);

    /// <summary>Cells a new piece can reach from some spawn cell by the fill's moves (blockers are passed over: they break).</summary>
    public bool[,] Refillable()
    {
        var portal = new Dictionary<(int, int), (int, int)>();
        // If two links start at the same cell, the last one in the list wins.
        foreach (var p in d.StagePortalFromMap) portal[(p._from.x, p._from.y)] = (p._to.x, p._to.y);
        var conveyor = new Dictionary<(int, int), (int, int)>();
        foreach (var p in d.StageTransporterFromMap) conveyor[(p._from.x, p._from.y)] = (p._to.x, p._to.y);

        var reached = new bool[Size, Size];
        var todo = new Queue<(int x, int y)>();
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Has(x, y, GridFlag.Birth))
                {
                    reached[x, y] = true;
                    todo.Enqueue((x, y));
                }
        // Breadth-first search: each reached cell passes the piece on to the cells it can move to
        // next. Rows grow downwards, and a step below row 8 or beside the board is dropped by
        // Visit.
        while (todo.Count > 0)
        {
            var (x, y) = todo.Dequeue();
            // A portal takes the place of the cell below.
            var down = portal.TryGetValue((x, y), out var to) ? to : (x, y + 1);
            Visit(down);
            Visit((x - 1, y + 1));
            Visit((x + 1, y + 1));
            // The conveyor is tried in addition to the fall and the slides, so a conveyor cell can
            // feed up to four others.
            if (conveyor.TryGetValue((x, y), out var next)) Visit(next);
        }
        return reached;

        void Visit((int x, int y) c)
        {
            // A cell is marked before it is queued, so it enters at most once; this bounds the
            // queue to the board's cells and ends the search on circular links.
            if (!IsCell(c.x, c.y) || reached[c.x, c.y]) return;
            reached[c.x, c.y] = true;
            todo.Enqueue(c);
        }
    }
}

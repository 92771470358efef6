using System.Globalization;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Tools.Play;

namespace Plumora.Tools.Validation;

/// <summary>
/// Reads the tables and the level files with the game's own readers, then checks each level for
/// what makes it unplayable: no cell, no moves, cells that are never refilled, goals that cannot
/// be collected on that board, star thresholds that do not rise, links off the board, and a level
/// type in "Config/GameConfig" that disagrees with the level. One line per problem.
/// </summary>
public static class LevelValidator
{
    public const int MinColors = 3;
    public const int MaxColors = 6;

    public static List<string> Run(string resourceDir, IReadOnlyList<int>? levels, out int checkedLevels)
    {
        var problems = new List<string>();
        checkedLevels = 0;
        using var host = new HeadlessHost(seed: 1);
        var previous = Resources.Current;
        Resources.Current = new TextResources(resourceDir);
        try
        {
            bool configRead = ReadTables(problems);
            var existing = LevelSet.Existing(resourceDir);
            var existingSet = existing.ToHashSet();
            if (levels == null)
            {
                levels = existing;
                if (existing.Count == 0) problems.Add("Maps: no level files in " + Path.Combine(resourceDir, "Maps"));
                else
                {
                    // The map opens levels in order: a gap is a level nobody can reach past.
                    for (int l = 1; l < existing[^1]; l++)
                        if (!existingSet.Contains(l)) problems.Add($"{LoadGameData.PathOf(l)}: missing (the levels run to {existing[^1]})");
                }
            }

            foreach (int level in levels)
            {
                if (!existingSet.Contains(level))
                {
                    problems.Add($"{LoadGameData.PathOf(level)}: no level file");
                    continue;
                }
                checkedLevels++;
                LevelDataModule data;
                try
                {
                    data = LoadGameData.LoadData(level);
                }
                catch (LevelLoadException ex)
                {
                    problems.Add($"{LoadGameData.PathOf(level)}: {ex.Key}: {ex.Reason}");
                    continue;
                }
                int? type = configRead && level <= GameManager.listLevelType.Count ? GameManager.listLevelType[level - 1] : null;
                foreach (var p in Check(data, type)) problems.Add($"{LoadGameData.PathOf(level)}: {p}");
            }
        }
        finally
        {
            Resources.Current = previous;
        }
        return problems;
    }

    /// <summary>The start-up tables, in the loading scene's order. True when the game configuration was read.</summary>
    private static bool ReadTables(List<string> problems)
    {
        bool config = false;
        var steps = new List<(string what, Action run)>
        {
            (ItemTable.Resource, () =>
            {
                GameManager.itemsDic ??= new();
                ItemTable.Load();
            }),
            (ConfigTables.MissionResource, () => ConfigTables.LoadMissionData()),
            (ConfigTables.TutorialResource, () => ConfigTables.LoadTutorialData()),
            (ConfigTables.MedalResource, () => ConfigTables.LoadMedal()),
            (ConfigTables.MapRewardResource, () => ConfigTables.LoadMapReward()),
            (ConfigTables.GameConfigResource, () =>
            {
                ConfigTables.LoadGameConfig();
                config = true;
            }),
        };
        foreach (var (what, run) in steps)
        {
            try
            {
                run();
            }
            catch (TableLoadException ex)
            {
                problems.Add($"{ex.Resource}: {ex.Key}: {ex.Reason}");
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                problems.Add($"{what}: {ex.Message}");
            }
        }
        return config;
    }

    /// <summary>What makes this level unplayable; <paramref name="levelType"/> is its type in the game configuration, if listed.</summary>
    public static List<string> Check(LevelDataModule d, int? levelType)
    {
        var problems = new List<string>();
        var board = new BoardShape(d);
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
        if (levelType is int t) CheckType(d, t, problems);
        return problems;
    }

    private static void CheckStars(List<int> s, List<string> problems)
    {
        if (s.Count == 0)
        {
            problems.Add("StarScore: no star thresholds");
            return;
        }
        if (s[0] <= 0) problems.Add($"StarScore: the first threshold {s[0]} is not above 0");
        for (int i = 1; i < s.Count; i++)
        {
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
                int from = y;
                while (y < BoardShape.Size && board.IsCell(x, y) && !reached[x, y]) y++;
                string rows = from == y - 1 ? $"row {from}" : $"rows {from}-{y - 1}";
                problems.Add($"GridData1: column {x}, {rows}: no spawn cell above, so these cells are never refilled");
            }
        }
    }

    private static void CheckGoals(LevelDataModule d, BoardShape board, List<string> problems)
    {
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

    private static string? Uncollectable(LevelDataModule d, BoardShape board, TargetModule t)
    {
        int code = t.blockColor;
        switch (code)
        {
            case >= (int)TBlockColor.Red and <= (int)TBlockColor.Purple:
            {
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
        if (type != 1 && d.boss != null) problems.Add($"it has a Boss, but {config} gives it type {type}, not 1 (boss)");
        if (type == 2 && !fish) problems.Add($"{config} gives it type 2 (fish), but the level has no fish goal");
        if (type == 3 && !fruit) problems.Add($"{config} gives it type 3 (fruit), but the level has no fruit goal");
    }

    internal static string Cell(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>The board picture of a level file: which cells exist, their flags and blockers, and where falling pieces can go.</summary>
internal sealed class BoardShape
{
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
        while (todo.Count > 0)
        {
            var (x, y) = todo.Dequeue();
            // A portal takes the place of the cell below.
            var down = portal.TryGetValue((x, y), out var to) ? to : (x, y + 1);
            Visit(down);
            Visit((x - 1, y + 1));
            Visit((x + 1, y + 1));
            if (conveyor.TryGetValue((x, y), out var next)) Visit(next);
        }
        return reached;

        void Visit((int x, int y) c)
        {
            if (!IsCell(c.x, c.y) || reached[c.x, c.y]) return;
            reached[c.x, c.y] = true;
            todo.Enqueue(c);
        }
    }
}

using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Tools.Play;

namespace Plumora.Tools.Validation;

/// <summary>
/// Reads the tables and the level files with the game's own loaders and its level checker
/// (<see cref="LevelChecker"/>): what the game refuses to play, then what plays but cannot be won
/// or disagrees with the tables. One line per problem.
/// </summary>
public static class LevelValidator
{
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
                try
                {
                    // The game's reader and checker: what it refuses to play is listed first, then what cannot be won.
                    var data = LoadGameData.Read(level);
                    int? type = configRead && level <= GameManager.listLevelType.Count ? GameManager.listLevelType[level - 1] : null;
                    foreach (var p in LevelChecker.Check(data, type).All) problems.Add($"{LoadGameData.PathOf(level)}: {p}");
                }
                catch (LevelLoadException ex)
                {
                    foreach (var p in ex.Problems) problems.Add($"{LoadGameData.PathOf(level)}: {p}");
                }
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
}

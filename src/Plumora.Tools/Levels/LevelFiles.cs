using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Plumora.Game;

namespace Plumora.Tools.Levels;

/// <summary>Level files on disk: where the game's sources keep them, and reading and rewriting one in place.</summary>
public static class LevelFiles
{
    private static readonly UTF8Encoding NoBom = new(false);

    /// <summary>The game's source Resources folder, found above the working folder (or above the tool).</summary>
    public static string SourceResources()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Plumora.Game", "Resources");
                if (File.Exists(Path.Combine(dir.FullName, "Plumora.sln")) && Directory.Exists(candidate)) return candidate;
            }
        }
        throw new DirectoryNotFoundException("the game's source Resources folder was not found above " + Directory.GetCurrentDirectory() + "; give --to");
    }

    public static string PathOf(string resources, int level) =>
        Path.Combine(resources, "Maps", "Level" + level.ToString(CultureInfo.InvariantCulture) + ".json");

    public static JsonObject? Read(string resources, int level)
    {
        string path = PathOf(resources, level);
        if (!File.Exists(path)) return null;
        return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
               ?? throw new FormatException(path + ": not a JSON object");
    }

    public static void Write(string resources, int level, JsonObject o)
    {
        string path = PathOf(resources, level);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, LevelWriter.Format(o), NoBom);
    }

    /// <summary>Replaces one key's value, keeping its place among the keys (or adding it at the end).</summary>
    public static void Set(JsonObject o, string key, JsonNode value)
    {
        if (o.ContainsKey(key))
        {
            var keys = o.Select(kv => kv.Key).ToList();
            var values = keys.Select(k => k == key ? value : o[k]?.DeepClone()).ToList();
            o.Clear();
            for (int i = 0; i < keys.Count; i++) o[keys[i]] = values[i];
        }
        else o[key] = value;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}

/// <summary>
/// The difficulty the bot should find: a saw-tooth that climbs slowly over the levels. In every ten
/// levels the bot's win rate falls step by step to a hard level at the fifth and a harder one at the
/// tenth place (the boss sits there every twentieth level), and the level after each hard one is a relief.
/// </summary>
public static class DifficultyCurve
{
    private static readonly double[] Offsets = { 0.30, 0.15, 0.08, 0.0, -0.15, 0.25, 0.10, 0.02, -0.05, -0.20 };

    public const double Lowest = 0.12;
    public const double Highest = 0.90;

    public static double Target(int level)
    {
        double t = Math.Clamp((level - 61) / 159.0, 0, 1);
        double baseRate = 0.55 - 0.25 * t;
        return Math.Clamp(baseRate + Offsets[(level - 1) % 10], Lowest, Highest);
    }

    public static bool IsHard(int level) => Offsets[(level - 1) % 10] < -0.1;

    /// <summary>
    /// The smallest budget at which the bot's wins reach the target share, from the moves each won attempt
    /// needed with a budget it never runs out of; null when too few attempts win at all.
    /// </summary>
    public static int? Budget(IReadOnlyList<int> movesNeededOnWins, int attempts, double target, int fewest = 8)
    {
        var sorted = movesNeededOnWins.Order().ToList();
        int wanted = (int)Math.Ceiling(target * attempts);
        if (wanted < 1) wanted = 1;
        if (sorted.Count < wanted) return null;
        int budget = Math.Max(fewest, sorted[wanted - 1]);
        // Never a level every attempt wins: with a tie at the top, one move fewer.
        while (budget > fewest && sorted.Count == attempts && sorted.All(m => m <= budget) && sorted.Count(m => m <= budget - 1) >= 1) budget--;
        return budget;
    }

    /// <summary>Star thresholds from the scores of the bot's wins: star 1 a quarter below the lowest win, 2 at the median, 3 at the 80th percentile.</summary>
    public static int[] Stars(int lowest, int median, int p80) => Plumora.Game.StarThresholds.FromWins(lowest, median, p80);
}

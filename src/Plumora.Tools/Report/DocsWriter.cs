/*
 * Writes a chart and a Markdown page about the levels, from the stats of a finished report run and
 * the level files themselves. Write draws the chart and stores the page that Levels builds as one
 * string; Levels gets the level data and tables from ReadAll and joins them to the stats by level
 * number. Features names what is on a board, and Family groups those names by the words in them,
 * so rewording a feature can change the "Alone in" column. Levels without stats are left out of
 * the rates, not counted as 0.
 */
using System.Globalization;
using System.Text;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Tools.Levels;
using Plumora.Tools.Play;

namespace Plumora.Tools.Report;

/// <summary>
/// docs/difficulty.png (the report chart) and docs/levels.md: what each stretch of levels brings, where
/// every board feature first appears and how often, and the bot's win rates per stretch.
/// </summary>
public static class DocsWriter
{
    public const string ChartFile = "difficulty.png";
    public const string LevelsFile = "levels.md";

    /// <summary>
    /// Both ends are inclusive, and the ranges meet without gap or overlap; a level in two of them
    /// would be counted in two rows of the table.
    /// </summary>
    private static readonly (int from, int to, string what)[] EarlyStretches =
    {
        (1, 10, "the starters: one goal or piece each (colours, jelly, placed specials, fruit, time bombs, random boxes, nuts, hats)"),
        (11, 20, "the special combinations, one pair placed side by side on each board"),
        (21, 30, "the blockers, one new kind per level: stones, fish, double cages, chocolate, mushrooms, crates, walnut walls"),
        (31, 40, "flowers and their eggs, conveyors, the first boss"),
        (41, 60, "portals, petal flowers and nests, then everything so far mixed; the second boss"),
    };

    public static List<string> Write(string dir, string resources, IReadOnlyList<LevelStats> stats, string bot, string command)
    {
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, ChartFile);
        ReportChart.Draw(png, stats, bot);
        string md = Path.Combine(dir, LevelsFile);
        // The page is built in full before the file is opened, so an exception in Levels leaves an
        // existing levels.md as it was. UTF8Encoding(false) writes no byte order mark.
        File.WriteAllText(md, Levels(resources, stats, command), new UTF8Encoding(false));
        return new List<string> { png, md };
    }

    public static IEnumerable<(int from, int to, string what)> AllStretches()
    {
        foreach (var s in EarlyStretches) yield return s;
        // Each template stretch covers 20 levels: with First at 61, i = 0 gives 61 to 80 and i = 1
        // gives 81 to 100.
        for (int i = 0; i < LevelTemplates.Stretches.Length; i++)
            yield return (LevelTemplates.First + 20 * i, LevelTemplates.First + 20 * i + 19, LevelTemplates.Stretches[i]);
    }

    public static string Levels(string resources, IReadOnlyList<LevelStats> stats, string command)
    {
        var c = CultureInfo.InvariantCulture;
        var levels = ReadAll(resources, out var tutorials, out var barriers);
        // Throws when a level occurs twice, so callers must pass one LevelStats per level.
        var byLevel = stats.ToDictionary(s => s.Level);
        var sb = new StringBuilder();
        sb.Append("# The levels\n\n");
        sb.Append("Written by `").Append(command).Append("`; the chart beside it is `difficulty.png` (win rate bars, stars line).\n");
        sb.Append("Levels 1-60 are kept as files; 61-220 come from `generate` (the templates in `src/Plumora.Tools/Levels`), their move\n");
        sb.Append("budgets and goal sizes from `tune-moves --fit-goals`, and every level's star thresholds from `tune-stars`.\n\n");
        sb.Append("## Stretches\n\n");
        sb.Append("Win rates are the greedy bot's over its attempts per level: lowest, median and highest level of the stretch.\n\n");
        sb.Append("| Levels | What it brings | Win rate (low / median / high) | Stars per attempt | Tutorials at |\n|---|---|---|---|---|\n");
        foreach (var (from, to, what) in AllStretches())
        {
            // A stretch measured in part is summed up from the levels that have stats, here and in
            // the stars below.
            var rates = Enumerable.Range(from, to - from + 1).Where(byLevel.ContainsKey).Select(l => byLevel[l].WinRate).Order().ToList();
            var stars = Enumerable.Range(from, to - from + 1).Where(byLevel.ContainsKey).Select(l => byLevel[l].AverageStars).ToList();
            // The rates are sorted, so the first and last are the extremes. An even count takes
            // the upper middle: of 10 rates, index 5 is the sixth lowest.
            string band = rates.Count == 0 ? "not measured"
                : string.Format(c, "{0:0}% / {1:0}% / {2:0}%", 100 * rates[0], 100 * rates[rates.Count / 2], 100 * rates[^1]);
            string star = stars.Count == 0 ? "" : stars.Average().ToString("0.00", c);
            var tut = tutorials.Where(t => t >= from && t <= to).Order().ToList();
            sb.Append(c, $"| {from}-{to} | {what} | {band} | {star} | {(tut.Count == 0 ? "" : string.Join(", ", tut))} |\n");
        }

        sb.Append("\n## Where each thing first appears\n\n");
        sb.Append("First level, in how many levels it appears, and in how many alone: the only kind of thing on the board besides plain\n");
        sb.Append("cells, jelly and colour goals (a spawn, its placed pieces and its goal count as one kind, as do a blocker and what makes it).\n\n");
        sb.Append("| Thing | First level | Tutorial there | Levels | Alone in |\n|---|---|---|---|---|\n");
        // Worked out once per level, because the names, the counts and the "alone" test below all
        // go through these sets.
        var features = levels.ToDictionary(kv => kv.Key, kv => Features(kv.Value));
        var names = features.Values.SelectMany(f => f).Distinct().OrderBy(n => features.Where(kv => kv.Value.Contains(n)).Min(kv => kv.Key)).ToList();
        foreach (var n in names)
        {
            var with = features.Where(kv => kv.Value.Contains(n)).Select(kv => kv.Key).Order().ToList();
            // Colours and jelly are taken as background and dropped. "fruit spawn", "goal: fruit"
            // and "double jelly" leave one family, fruit, so the level counts; a crate added to it
            // makes two and it does not. A level with nothing but background kinds besides would
            // count as well.
            int alone = with.Count(l => features[l].Select(Family).Where(f => f is not ("colours" or "jelly")).Distinct().Count() <= 1);
            sb.Append(c, $"| {n} | {with[0]} | {(tutorials.Contains(with[0]) ? "yes" : "")} | {with.Count} | {alone} |\n");
        }

        sb.Append("\n## Star barriers\n\n");
        sb.Append("Stars needed to pass each barrier of the map, against the stars the greedy bot takes on its wins of every level up to it\n");
        sb.Append("(a player who wins each level as the bot does) and the most there are.\n\n");
        sb.Append("| Barrier at level | Stars needed | Bot's stars on wins | Most stars |\n|---|---|---|---|\n");
        foreach (var (level, star) in barriers.OrderBy(b => b.Key).Select(b => (b.Key, b.Value)))
        {
            // Levels without stats add nothing to this sum, while the last column takes 3 stars
            // for every level. With 2.5 stars on wins at each of 20 levels, a barrier at 20 shows
            // 50 against 60.
            double bot = Enumerable.Range(1, level).Where(byLevel.ContainsKey).Sum(l => byLevel[l].AverageStarsOnWins);
            sb.Append(c, $"| {level} | {star} | {bot:0} | {3 * level} |\n");
        }

        sb.Append("\n## Hard levels and their relief\n\n");
        sb.Append("From level 61 every fifth and tenth level is hard (the boss every twentieth) and the level after it is easier.\n\n");
        sb.Append("| Hard level | Win rate | Next level | Win rate |\n|---|---|---|---|\n");
        // Stops one short of Last because each row also needs the level after; a pair is printed
        // when both have stats.
        for (int l = LevelTemplates.First; l < LevelTemplates.Last; l++)
            if (DifficultyCurve.IsHard(l) && byLevel.TryGetValue(l, out var h) && byLevel.TryGetValue(l + 1, out var n))
                sb.Append(c, $"| {l} | {100 * h.WinRate:0}% | {l + 1} | {100 * n.WinRate:0}% |\n");
        return sb.ToString();
    }

    private static Dictionary<int, LevelDataModule> ReadAll(string resources, out HashSet<int> tutorials, out Dictionary<int, int> barriers)
    {
        var all = new Dictionary<int, LevelDataModule>();
        foreach (int l in LevelSet.Existing(resources))
            all[l] = LoadGameData.Parse(l, File.ReadAllText(LevelFiles.PathOf(resources, l)));
        // A game of its own to read the tables into: the calling thread has none (attempts ran on their own).
        using var host = new HeadlessHost(seed: 1);
        // Current is shared state that the table loaders read from, so the old value is kept and
        // put back in the finally block even when a loader throws.
        var previous = Plumora.Engine.Storage.Resources.Current;
        Plumora.Engine.Storage.Resources.Current = new TextResources(resources);
        try
        {
            ConfigTables.LoadTutorialData();
            // The keys, and the stars below, are copied into new collections so the results do not
            // hang on the game's tables once the host is disposed.
            tutorials = GameManager.tutorialDic.Keys.ToHashSet();
            ConfigTables.LoadGameConfig();
            barriers = GameManager.mapBlockerDic.ToDictionary(b => b.Key, b => b.Value.star);
        }
        finally
        {
            Plumora.Engine.Storage.Resources.Current = previous;
        }
        return all;
    }

    /// <summary>The board features and goal kinds of one level, by name.</summary>
    public static HashSet<string> Features(LevelDataModule d)
    {
        var f = new HashSet<string>();
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++)
            {
                int g = d.gridData1[x, y];
                // A cell of 0 is passed over whole, so blocker data stored at the same place is
                // not counted.
                if (g == 0) continue;
                // The tests are on separate bits, so one cell can add several features: 49152 is
                // 16384 + 32768 and gives both a fruit spawn and a time bomb spawn.
                if ((g & 4) != 0) f.Add("double jelly");
                if ((g & 16384) != 0) f.Add("fruit spawn");
                if ((g & 32768) != 0) f.Add("time bomb spawn");
                if ((g & 131072) != 0) f.Add("nut spawn");
                if ((g & 262144) != 0) f.Add("random box spawn");
                if ((g & 524288) != 0) f.Add("hat spawn");
                int k = d.powerDownData1[x, y];
                if (k != 0) f.Add(BlockerName(k));
            }
        if (d.StagePortalFromMap.Count > 0) f.Add("portals");
        if (d.StageTransporterFromMap.Count > 0) f.Add("conveyor");
        if (d.StageBearSourceMap.Count > 0) f.Add("hidden fish");
        if (d.boss != null) f.Add("boss throwing " + string.Join(" and ", d.boss.effect.Distinct().Select(BlockerName)));
        if (d.colorCount >= 6) f.Add("six colours");
        if (d.useColorArray && d.colorWeights.Count > 0) f.Add("weighted colours");
        // Codes outside the two lists add nothing. The last arm of the switch can be reached by 14
        // alone, so a code added to the list needs an arm of its own or it is called a gift.
        foreach (var s in d.StageStaticBlockMap)
            if (s.special is 1 or 2 or 3 or 5) f.Add("placed specials");
            else if (s.special is 8 or 9 or 11 or 12 or 13 or 14) f.Add("placed " + (s.special switch { 8 => "time bomb", 9 => "random box", 11 => "nut", 12 => "hat", 13 => "fruit", _ => "gift" }));
        // A goal code without a name keeps its number, as in "goal: code 35", so a new kind shows
        // up in the table instead of vanishing.
        foreach (var t in d.collectTargets)
            f.Add("goal: " + t.blockColor switch
            {
                >= 1 and <= 6 => "colours",
                8 => "fruit",
                33 => "flower eggs",
                34 => "fish",
                36 => "nuts",
                >= 37 and <= 42 => "hats",
                _ => "code " + t.blockColor.ToString(CultureInfo.InvariantCulture),
            });
        return f;
    }

    /// <summary>The kind a feature belongs to, for telling a level that shows one thing alone.</summary>
    public static string Family(string feature)
    {
        // The first word found decides, so the order matters. "walnut" must come before "nut",
        // which it contains, and "boss" before the blockers, since a boss's name lists what it
        // throws.
        foreach (var (word, family) in new[]
                 {
                     ("colours", "colours"), ("six colours", "colours"), ("weighted", "colours"), ("boss", "boss"),
                     ("time bomb", "time bomb"), ("random box", "random box"), ("walnut", "walnut wall"), ("nut", "nut"), ("hat", "hat"), ("fruit", "fruit"),
                     ("stone", "stone"), ("fish", "fish"), ("flower egg", "flower"), ("cream", "cream"), ("chocolate", "chocolate"),
                     ("cage", "cage"), ("jelly", "jelly"), ("specials", "colours"), ("gift", "colours"),
                 })
            if (feature.Contains(word, StringComparison.Ordinal)) return family;
        // A name with none of the words is its own family, such as "crate"; a goal loses its
        // six-character prefix, so "goal: code 35" becomes "code 35".
        return feature.StartsWith("goal: ", StringComparison.Ordinal) ? feature[6..] : feature;
    }

    /// <summary>
    /// Codes sharing a name become one feature in the set: 22 and 23 are both chocolate. Stones of
    /// 1 to 4 hits keep separate names and rows, and Family brings them together by the word
    /// "stone".
    /// </summary>
    private static string BlockerName(int k) => k switch
    {
        1 => "stone (1 hit)",
        >= 2 and <= 4 => "stone (" + k.ToString(CultureInfo.InvariantCulture) + " hits)",
        5 or 6 => "old stone",
        7 => "flower",
        8 => "cream",
        9 => "cage",
        >= 10 and <= 15 => "nest",
        20 => "crate",
        21 => "double cage",
        22 or 23 => "chocolate",
        24 => "petal flower",
        25 => "cream mushroom",
        26 => "chocolate mushroom",
        90 => "coil",
        >= 91 and <= 96 => "walnut wall",
        _ => "blocker " + k.ToString(CultureInfo.InvariantCulture),
    };
}

/*
 * Builds three console commands that rewrite level JSON files in a Resources folder. Generate
 * makes files from templates and carries over values tuned earlier; TuneMoves lets the greedy bot
 * play a scratch copy and derives move budgets, and goal counts if asked; TuneStars plays nothing
 * and derives star thresholds from a finished report, read by ReportCsv. Since scores depend on
 * budgets and goals, the report should be made after the moves are tuned and before the stars are.
 * Unusable input ends a command with exit code 2.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Plumora.Tools.Play;

namespace Plumora.Tools.Levels;

/// <summary>The commands that write level files: generate, tune-moves and tune-stars.</summary>
public static class LevelCommands
{
    private static Option<string?> ToOption() => new("--to")
    {
        Description = "Resources folder whose Maps/ is written (default: the game's source Resources)",
    };

    /// <summary>
    /// An absent or empty --to falls back to the source Resources; a relative folder is resolved
    /// against the current directory.
    /// </summary>
    private static string Target(ParseResult p, Option<string?> to) =>
        p.GetValue(to) is { Length: > 0 } dir ? Path.GetFullPath(dir) : LevelFiles.SourceResources();

    /// <summary>
    /// Turns a parse failure into a printed message and false, which the callers answer with exit
    /// code 2. Only FormatException is caught; other exceptions pass through.
    /// </summary>
    private static bool TryLevels(string text, out List<int> levels)
    {
        try
        {
            levels = LevelSet.Parse(new[] { text });
            return true;
        }
        catch (FormatException ex)
        {
            Terminal.Error.WriteLine(ex.Message);
            levels = new List<int>();
            return false;
        }
    }

    /// <summary>
    /// For each level the template gives a recipe, then the values found in the existing file are
    /// laid over it before the whole file is written again. Anything else edited by hand in that
    /// file is replaced by the template's version.
    /// </summary>
    public static Command Generate()
    {
        var levels = new Option<string>("--levels") { Description = "Levels to write from the templates", DefaultValueFactory = _ => $"{LevelTemplates.First}-{LevelTemplates.Last}" };
        var to = ToOption();
        var reset = new Option<bool>("--reset") { Description = "Take the templates' move budgets, goal counts, boss health and star thresholds instead of keeping the tuned ones of existing files" };
        var cmd = new Command("generate", "Write level files from the level templates (levels 61-220), keeping the tuned budgets, goal counts, boss health and star thresholds") { levels, to, reset };
        cmd.SetAction(p =>
        {
            if (!TryLevels(p.GetValue(levels)!, out var chosen)) return 2;
            // The whole selection is checked before the loop, so one level out of range means that
            // no file is written.
            if (chosen.Any(l => l < LevelTemplates.First || l > LevelTemplates.Last))
            {
                Terminal.Error.WriteLine($"the templates make levels {LevelTemplates.First}-{LevelTemplates.Last}; levels below are kept as files (edit them in the editor)");
                return 2;
            }
            string dir = Target(p, to);
            foreach (int l in chosen)
            {
                var recipe = LevelTemplates.Make(l);
                // With old null, the checks below all fail and the template's values stand.
                var old = p.GetValue(reset) ? null : LevelFiles.Read(dir, l);
                List<int>? stars = null;
                if (old?["StarScore"] is JsonArray s) stars = s.Select(v => v!.GetValue<int>()).ToList();
                if (old?["StepLimit"] is JsonValue m) recipe.Moves = m.GetValue<int>();
                // The health is kept only when both the template and the file have a boss; a boss
                // new to the template keeps the template's health.
                if (recipe.Boss != null && old?["Boss"]?["BossHp"] is JsonValue hp) recipe.Boss["BossHp"] = hp.GetValue<int>();
                // Goals are matched by position and need the same block code. If the file lists
                // codes 1 and 2 and the template 1 and 3, only the first count is kept; if the
                // number of goals differs, none is.
                if (old?["CollectTargets"] is JsonArray goals && goals.Count == recipe.Goals.Count)
                    for (int i = 0; i < goals.Count; i++)
                        if (goals[i]?["BlockColor"]?.GetValue<int>() == recipe.Goals[i].code)
                            recipe.Goals[i] = recipe.Goals[i] with { count = goals[i]!["CollectCount"]!.GetValue<int>() };
                LevelFiles.Write(dir, l, recipe.ToJson(stars));
            }
            Terminal.Out.WriteLine($"wrote {chosen.Count} levels into {Path.Combine(dir, "Maps")}");
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// Measures on a scratch copy and writes to the target folder only at the end of a level's
    /// tuning, so the target's files stay as they are while the bot plays.
    /// </summary>
    public static Command TuneMoves(Option<string?> resources)
    {
        var levels = new Option<string>("--levels") { Description = "Levels whose budget is set", DefaultValueFactory = _ => $"{LevelTemplates.First}-{LevelTemplates.Last}" };
        var attempts = new Option<int>("--attempts", "-n") { Description = "Attempts per level (use the report's count and seed, so the report finds the same rates)", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed", "-s") { Description = "Seed of the first attempt of each level", DefaultValueFactory = _ => 1 };
        var jobs = new Option<int>("--jobs", "-j") { Description = "Worker processes", DefaultValueFactory = _ => 1 };
        var dryRun = new Option<bool>("--dry-run") { Description = "Print the budgets, change nothing" };
        var fit = new Option<bool>("--fit-goals") { Description = "Also scale the goal counts of a level the bot finishes in too few or too many moves, and measure it again" };
        var to = ToOption();
        var cmd = new Command("tune-moves",
            "Set each level's move budget so that the greedy bot wins it as often as the difficulty curve asks: plays with a budget it never " +
            "runs out of and counts the moves each win needed")
        {
            levels, attempts, seed, jobs, dryRun, fit, to,
        };
        cmd.SetAction(p =>
        {
            if (!TryLevels(p.GetValue(levels)!, out var chosen)) return 2;
            string dir = Target(p, to);
            // Levels are measured from --resources when it is given, else from the target folder.
            // The results go to the target folder in both cases.
            string from = p.GetValue(resources) is { Length: > 0 } r ? Path.GetFullPath(r) : dir;
            // The random name keeps two runs at the same time out of each other's files.
            string scratch = Path.Combine(Path.GetTempPath(), "plumora-tune-" + Guid.NewGuid().ToString("N"));
            // The step limit for measuring. It replaces the level's own limit, so that MovesMade
            // of a win shows what the win took and not what the old budget allowed.
            const int Roomy = 99;
            try
            {
                LevelFiles.CopyTree(from, scratch);
                int n = p.GetValue(attempts);
                // With --fit-goals there are at most three scalings: the fourth round only
                // measures and reports. Without it the single round never scales.
                int rounds = p.GetValue(fit) ? 4 : 1;
                // Levels that cannot be read from the copy drop out here, which is why the read at
                // the start of a round can rely on a result.
                var todo = chosen.Where(l => LevelFiles.Read(scratch, l) != null).ToList();
                var c = CultureInfo.InvariantCulture;
                int status = 0;
                for (int round = 1; round <= rounds && todo.Count > 0; round++)
                {
                    foreach (int l in todo)
                    {
                        var o = LevelFiles.Read(scratch, l)!;
                        LevelFiles.Set(o, "StepLimit", Roomy);
                        LevelFiles.Write(scratch, l, o);
                    }
                    // Later rounds use the same seed and attempt count, so a change in the outcome
                    // comes from the scaled goals and not from other draws.
                    var tasks = Cli.Tasks(todo, n, p.GetValue(seed), "greedy");
                    var (results, _) = Cli.RunTasks(tasks, Math.Max(1, p.GetValue(jobs)), new AttemptSettings { ResourceDir = scratch });
                    var again = new List<int>();
                    status = 0;
                    foreach (int l in todo)
                    {
                        var mine = results.Where(x => x.Level == l).ToList();
                        // Only wins supply move counts, but the budget is worked out against
                        // mine.Count, so lost attempts still weigh on the rate.
                        var needed = mine.Where(x => x.Won).Select(x => x.MovesMade).ToList();
                        double target = DifficultyCurve.Target(l);
                        int? budget = DifficultyCurve.Budget(needed, mine.Count, target);
                        // Goals sized so that a level takes the bot a comfortable number of moves.
                        double factor = budget == null ? 0.6 : budget < FewestComfortable ? FewestComfortable * 1.2 / budget.Value
                            : budget > MostComfortable ? MostComfortable * 0.9 / budget.Value : 1;
                        // A budget of 8 gives 14.4 / 8 = 1.8, one of 40 gives 28.8 / 40 = 0.72,
                        // and none at all gives 0.6; 12 to 32 gives 1 and needs no scaling. When
                        // ScaleGoals can change nothing, the level falls through and is reported
                        // with the budget just measured.
                        if (factor != 1 && round < rounds && ScaleGoals(Path.Combine(scratch), l, factor))
                        {
                            Terminal.Out.WriteLine(string.Format(c, "level {0,3}: {1} -> goals scaled by {2:0.00}, measuring again", l, budget?.ToString(c) ?? "too hard", factor));
                            again.Add(l);
                            continue;
                        }
                        if (budget == null)
                        {
                            Terminal.Out.WriteLine(string.Format(c, "level {0,3}: only {1} of {2} wins even with {3} moves, below the {4:0}% wanted: ease its goals", l, needed.Count, mine.Count, Roomy, 100 * target));
                            status = 1;
                            continue;
                        }
                        // A win that took m moves also counts as a win under any budget of at
                        // least m, so no replay is needed: wins in 10, 14 and 20 moves with budget
                        // 14 count as 2. The printed percentage is cut to a whole number, so 2 of
                        // 3 shows 66.
                        int wins = needed.Count(m => m <= budget);
                        Terminal.Out.WriteLine(string.Format(c, "level {0,3}: {1,2} moves -> bot wins {2,3}% (wanted {3:0}%)", l, budget, 100 * wins / Math.Max(1, mine.Count), 100 * target));
                        if (p.GetValue(dryRun)) continue;
                        // The target's file is read afresh and only some fields are set, because
                        // the scratch file still carries the measuring step limit.
                        var o = LevelFiles.Read(dir, l);
                        if (o == null) continue;
                        LevelFiles.Set(o, "StepLimit", budget.Value);
                        var measured = LevelFiles.Read(scratch, l);
                        // Goals and boss must travel with the budget, which was measured against
                        // them. This also applies without --fit-goals, when --resources names
                        // another folder. The clone is needed because a JsonNode can have only one
                        // parent.
                        if (measured?["CollectTargets"] is JsonNode goals) LevelFiles.Set(o, "CollectTargets", goals.DeepClone());
                        if (measured?["Boss"] is JsonObject boss) LevelFiles.Set(o, "Boss", boss.DeepClone());
                        LevelFiles.Write(dir, l, o);
                    }
                    todo = again;
                }
                return status;
            }
            finally
            {
                // Runs after a failure or an early end too. The check matters when the copy failed
                // before creating the folder: Delete would then throw and hide the first error.
                if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
            }
        });
        return cmd;
    }

    /// <summary>
    /// Budgets from 12 to 32, both included, are left alone. Scaling aims a little inside these
    /// limits, at 14.4 and 28.8 moves, on the assumption that the moves needed grow in step with
    /// the goals.
    /// </summary>
    private const int FewestComfortable = 12;
    private const int MostComfortable = 32;

    /// <summary>Scales the goal counts of a level file (a boss's health for a boss level); false when nothing can change.</summary>
    private static bool ScaleGoals(string resources, int level, double factor)
    {
        var o = LevelFiles.Read(resources, level);
        if (o == null) return false;
        bool changed = false;
        // When the level has boss health, only that is scaled, and its collect targets stay as
        // they are.
        if (o["Boss"] is JsonObject boss && boss["BossHp"] is JsonValue hp)
        {
            int was = hp.GetValue<int>();
            // Health moves in tens and not below 40: 200 scaled by 0.72 gives 140, and 50 scaled
            // by 0.6 gives 40.
            int now = Math.Max(40, (int)Math.Round(was * factor / 10) * 10);
            if (now != was)
            {
                LevelFiles.Set(boss, "BossHp", now);
                changed = true;
            }
        }
        else if (o["CollectTargets"] is JsonArray goals)
        {
            foreach (var g in goals.OfType<JsonObject>())
            {
                int was = g["CollectCount"]!.GetValue<int>();
                int code = g["BlockColor"]!.GetValue<int>();
                // The smallest count scaling may leave: 1 for codes 8 and 34, 3 for the others. So
                // 4 scaled by 0.6 rounds to 2 and is raised to 3.
                int least = code is 8 or 34 ? 1 : 3;
                int now = Math.Max(least, (int)Math.Round(was * factor));
                // Small counts can round back to themselves, which would leave the level as it
                // was. For these two codes the count then moves by one: 2 scaled by 0.87 rounds to
                // 2 and becomes 1, while 1 scaled by 1.31 becomes 2.
                if (now == was && factor != 1 && code is 8 or 34) now = Math.Max(least, was + (factor > 1 ? 1 : -1));
                // This cap comes last so that the step above cannot pass it: code 34 never asks
                // for more than the file's BearCount, when there is one.
                if (code == 34) now = Math.Min(now, o["BearCount"]?.GetValue<int>() ?? now);
                if (now == was) continue;
                LevelFiles.Set(g, "CollectCount", now);
                changed = true;
            }
        }
        // False tells TuneMoves that another round would measure the same level again.
        if (changed) LevelFiles.Write(resources, level, o);
        return changed;
    }

    /// <summary>
    /// Works through the report's rows, so a level named in --levels but absent from the report is
    /// passed over.
    /// </summary>
    public static Command TuneStars()
    {
        var report = new Option<string>("--report") { Description = "Folder holding report.csv from `report`", Required = true };
        var levels = new Option<string?>("--levels") { Description = "Only these levels (default: every level of the report the bot won)" };
        var dryRun = new Option<bool>("--dry-run") { Description = "Print the thresholds, change nothing" };
        var to = ToOption();
        var cmd = new Command("tune-stars",
            "Set each level's star thresholds from the bot's winning scores in a report: star 1 a quarter below the lowest win, " +
            "star 2 at the median win, star 3 at the 80th percentile")
        {
            report, levels, dryRun, to,
        };
        cmd.SetAction(p =>
        {
            string csv = Path.Combine(Path.GetFullPath(p.GetValue(report)!), Report.ReportWriter.CsvFile);
            if (!File.Exists(csv))
            {
                Terminal.Error.WriteLine("no " + csv);
                return 2;
            }
            // Null means no filter.
            HashSet<int>? only = null;
            if (p.GetValue(levels) is { Length: > 0 } text)
            {
                if (!TryLevels(text, out var list)) return 2;
                only = list.ToHashSet();
            }
            var rows = ReportCsv.Read(csv);
            string dir = Target(p, to);
            foreach (var row in rows)
            {
                if (only != null && !only.Contains(row.Level)) continue;
                // Without a win there are no winning scores to derive thresholds from, so the file
                // keeps its old ones.
                if (row.Wins == 0)
                {
                    Terminal.Out.WriteLine($"level {row.Level}: no win in the report: kept");
                    continue;
                }
                var stars = DifficultyCurve.Stars(row.LowestWin, row.MedianWin, row.P80Win);
                Terminal.Out.WriteLine($"level {row.Level}: wins {row.Wins}/{row.Attempts}, lowest {row.LowestWin}, median {row.MedianWin}, 80th {row.P80Win} -> [{string.Join(", ", stars)}]");
                if (p.GetValue(dryRun)) continue;
                var o = LevelFiles.Read(dir, row.Level);
                // A level without a file is named on the error stream, and the remaining rows are
                // still handled.
                if (o == null)
                {
                    Terminal.Error.WriteLine($"level {row.Level}: no file in {dir}");
                    continue;
                }
                // The cast gives the array the JsonNode element type that the JsonArray
                // constructor takes.
                LevelFiles.Set(o, "StarScore", new JsonArray(stars.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));
                LevelFiles.Write(dir, row.Level, o);
            }
            return 0;
        });
        return cmd;
    }
}

/// <summary>The rows of a report.csv, read by column name.</summary>
public sealed record ReportRow(int Level, int Attempts, int Wins, double WinRate, double AverageStars, int LowestWin, int MedianWin, int P80Win, int MedianMoves);

/// <summary>
/// Stricter than FunnelReport.BotWinRates: a missing column or a bad number throws instead of being
/// skipped, since the values end up in level files.
/// </summary>
public static class ReportCsv
{
    public static List<ReportRow> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        // An empty file gives no rows, before the column check could reject it.
        if (lines.Length == 0) return new List<ReportRow>();
        // Maps column name to position, so the order of columns and extra ones do not matter. A
        // repeated name makes ToDictionary throw.
        var head = lines[0].Split(',').Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        string[] needed = { "level", "attempts", "wins", "win_rate", "avg_stars", "score_min_on_wins", "score_p50_on_wins", "score_p80_on_wins", "moves_p50_on_wins" };
        foreach (var n in needed)
            if (!head.ContainsKey(n)) throw new FormatException($"{path}: no column \"{n}\" (made by an older tool? run report again)");
        var c = CultureInfo.InvariantCulture;
        return lines.Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split(',');
            // Looks up a cell by its column name: with the header "level,wins" and the row
            // "61,40", I("wins") gives 40.
            int I(string n) => int.Parse(f[head[n]], c);
            double D(string n) => double.Parse(f[head[n]], c);
            return new ReportRow(I("level"), I("attempts"), I("wins"), D("win_rate"), D("avg_stars"), I("score_min_on_wins"),
                I("score_p50_on_wins"), I("score_p80_on_wins"), I("moves_p50_on_wins"));
        }).ToList();
    }
}

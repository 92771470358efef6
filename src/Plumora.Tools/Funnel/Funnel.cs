/*
 * Counts stored analytics events per level and writes the result as a CSV file and a chart. Build
 * folds the events into one FunnelLevel per level; Write hands those rows to Csv and to
 * FunnelChart.Draw. The bot's rates come from the report.csv in the same folder through
 * BotWinRates, so that report must be there before Write runs if the chart is to show them. The
 * classes keep no state between calls.
 */
using System.Globalization;
using System.Text;
using Plumora.Game;
using Plumora.Tools.Report;

namespace Plumora.Tools.Funnel;

/// <summary>One level as the players played it: starts, wins, losses and the moves left on wins.</summary>
public sealed record FunnelLevel(int Level, int Starts, int Wins, int Losses, double AverageMovesLeft)
{
    /// <summary>Wins over the attempts that ended (won or lost); 0 when none ended.</summary>
    public double WinRate => Wins + Losses == 0 ? 0 : (double)Wins / (Wins + Losses);
}

/// <summary>The designer's view of the analytics events: per level starts, wins, losses, win rate, moves left.</summary>
public static class FunnelReport
{
    public const string CsvFile = "funnel.csv";
    public const string ChartFile = "funnel.png";
    /// <summary>
    /// The names stand in the order of the format string in Csv, so a column added here must be
    /// added there at the same place.
    /// </summary>
    public const string CsvHeader = "level,starts,wins,losses,win_rate,avg_moves_left_on_wins";

    /// <summary>
    /// Rows come back in ascending level order. The three counts are independent: a level known
    /// only from a Level_Failed event still gets a row, with 0 starts and 0 wins.
    /// </summary>
    public static List<FunnelLevel> Build(IEnumerable<StoredEvent> events)
    {
        var starts = new Dictionary<int, int>();
        var wins = new Dictionary<int, int>();
        var losses = new Dictionary<int, int>();
        var movesLeft = new Dictionary<int, long>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (!seen.Add(e.Id)) continue; // a queue and a server page may overlap
            // The range check comes before the cast to int, so a huge level number is dropped
            // instead of wrapping to a wrong level. An event without a Level is dropped too.
            if (e.Int("Level") is not long l || l < 1 || l > 100000) continue;
            int level = (int)l;
            switch (e.Name)
            {
                case "Level_Start": Add(starts, level); break;
                case "Level_Completed":
                    Add(wins, level);
                    // A win with a missing or negative Move_Remain still counts as a win with 0
                    // moves left: wins with 6 and with no value average 3.
                    movesLeft[level] = movesLeft.GetValueOrDefault(level) + Math.Max(0, e.Int("Move_Remain") ?? 0);
                    break;
                case "Level_Failed": Add(losses, level); break;
            }
        }
        var levels = starts.Keys.Concat(wins.Keys).Concat(losses.Keys).Distinct().Order();
        return levels.Select(l =>
        {
            int w = wins.GetValueOrDefault(l);
            return new FunnelLevel(l, starts.GetValueOrDefault(l), w, losses.GetValueOrDefault(l),
                w == 0 ? 0 : (double)movesLeft.GetValueOrDefault(l) / w);
        }).ToList();
    }

    private static void Add(Dictionary<int, int> d, int key) => d[key] = d.GetValueOrDefault(key) + 1;

    /// <summary>
    /// The invariant culture keeps the decimal point a dot; a decimal comma would split a number
    /// into two columns. The win rate is written as a fraction, so 3 wins and 1 loss give 0.7500.
    /// </summary>
    public static string Csv(IReadOnlyList<FunnelLevel> levels)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var f in levels)
            sb.Append(string.Format(c, "{0},{1},{2},{3},{4:0.0000},{5:0.00}\n", f.Level, f.Starts, f.Wins, f.Losses, f.WinRate, f.AverageMovesLeft));
        return sb.ToString();
    }

    /// <summary>
    /// The rate is shown in percent here, unlike in Csv: 0.75 prints as 75.0%.
    /// </summary>
    public static string Line(FunnelLevel f) => string.Format(CultureInfo.InvariantCulture,
        "level {0,3}: starts {1,5}  wins {2,5}  losses {3,5}  win {4,5:0.0}%  moves left {5,4:0.0}",
        f.Level, f.Starts, f.Wins, f.Losses, 100 * f.WinRate, f.AverageMovesLeft);

    /// <summary>Writes funnel.csv and funnel.png into the folder; the bot's report.csv there, if any, joins the chart.</summary>
    public static List<string> Write(string dir, IReadOnlyList<FunnelLevel> levels, string source)
    {
        Directory.CreateDirectory(dir);
        string csv = Path.Combine(dir, CsvFile);
        File.WriteAllText(csv, Csv(levels), new UTF8Encoding(false));
        string png = Path.Combine(dir, ChartFile);
        FunnelChart.Draw(png, levels, BotWinRates(Path.Combine(dir, ReportWriter.CsvFile)), source);
        return new List<string> { csv, png };
    }

    /// <summary>Level to the bot's win rate, from a report.csv; empty when there is none or it cannot be read.</summary>
    public static Dictionary<int, double> BotWinRates(string reportCsv)
    {
        var rates = new Dictionary<int, double>();
        if (!File.Exists(reportCsv)) return rates;
        var lines = File.ReadAllLines(reportCsv);
        if (lines.Length == 0) return rates;
        var header = lines[0].Split(',');
        int li = Array.IndexOf(header, "level"), wi = Array.IndexOf(header, "win_rate");
        // IndexOf gives -1 for a missing column, so the method stops before using it as an index.
        if (li < 0 || wi < 0) return rates;
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            // Rows that are too short or do not parse are skipped one by one, and the last row of
            // a repeated level wins.
            if (cells.Length <= Math.Max(li, wi)) continue;
            if (int.TryParse(cells[li], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
                && double.TryParse(cells[wi], NumberStyles.Float, CultureInfo.InvariantCulture, out double rate))
                rates[level] = rate;
        }
        return rates;
    }
}

/// <summary>The funnel chart: the players' win rate per level as bars, the bot's as a line, starts on the right axis.</summary>
public static class FunnelChart
{
    public static void Draw(string path, IReadOnlyList<FunnelLevel> levels, IReadOnlyDictionary<int, double> bot, string source)
    {
        int total = levels.Sum(l => l.Starts);
        var plot = Charts.NewPlot($"Players' win rate per level ({total} level starts, {source})"
            + (bot.Count > 0 ? " against the bot's" : ""));
        var ls = levels.Select(l => l.Level).ToList();
        double[] xs = ls.Select(l => (double)l).ToArray();

        if (levels.Count > 0)
        {
            var bars = plot.Add.Bars(xs, levels.Select(l => 100 * l.WinRate).ToArray());
            bars.Color = Charts.Players;
            bars.LegendText = "players' win rate";
            foreach (var b in bars.Bars) b.Size = 0.7;
        }

        // The bot's line covers only levels that have player rows; the bot's other levels are left
        // out of the chart.
        var botLevels = ls.Where(bot.ContainsKey).ToList();
        if (botLevels.Count > 0)
        {
            var line = plot.Add.Scatter(botLevels.Select(l => (double)l).ToArray(), botLevels.Select(l => 100 * bot[l]).ToArray());
            line.Color = Charts.Bot;
            line.LineWidth = 3;
            line.MarkerSize = 9;
            line.LegendText = "bot's win rate (report.csv)";
        }

        if (levels.Count > 0)
        {
            var starts = plot.Add.Scatter(xs, levels.Select(l => (double)l.Starts).ToArray());
            starts.Color = Charts.Starts;
            // Zero width hides the connecting line, leaving only the diamonds.
            starts.LineWidth = 0;
            starts.MarkerSize = 10;
            starts.MarkerShape = ScottPlot.MarkerShape.FilledDiamond;
            starts.LegendText = "starts";
            starts.Axes.YAxis = plot.Axes.Right;
        }

        Charts.PercentAxis(plot, "win rate");
        int most = Math.Max(1, levels.Count == 0 ? 1 : levels.Max(l => l.Starts));
        // About five ticks in whole starts, with the top rounded up to a full step: 23 starts give
        // step 5 and top 25. Without any starts, most is 1, so step and top are 1 and the axis
        // keeps a height.
        double step = Math.Max(1, Math.Ceiling(most / 5.0));
        Charts.RightAxis(plot, "starts", step * Math.Ceiling(most / step), step);
        Charts.LevelTicks(plot, ls);
        Charts.Save(plot, path);
    }
}

using System.Globalization;
using System.Text;
using Plumora.Tools.Play;

namespace Plumora.Tools.Report;

/// <summary>The difficulty report: one CSV row per level and a chart of win rate and stars.</summary>
public static class ReportWriter
{
    public const string CsvFile = "report.csv";
    public const string ChartFile = "report.png";

    public const string CsvHeader =
        "level,attempts,wins,win_rate,avg_stars,avg_stars_on_wins,one_star,two_stars,three_stars,avg_moves_left_on_wins," +
        "score_p50_on_wins,score_p80_on_wins,avg_frames,lost,not_ended,failed,errors,score_min_on_wins,moves_p50_on_wins";

    /// <summary>Writes report.csv and report.png into the folder (made if needed); returns the files written.</summary>
    public static List<string> Write(string dir, IReadOnlyList<LevelStats> stats, string bot)
    {
        Directory.CreateDirectory(dir);
        string csv = Path.Combine(dir, CsvFile);
        File.WriteAllText(csv, Csv(stats), new UTF8Encoding(false));
        string png = Path.Combine(dir, ChartFile);
        ReportChart.Draw(png, stats, bot);
        return new List<string> { csv, png };
    }

    public static string Csv(IReadOnlyList<LevelStats> stats)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var s in stats)
        {
            sb.Append(string.Format(c, "{0},{1},{2},{3:0.0000},{4:0.000},{5:0.000},{6},{7},{8},{9:0.00},{10},{11},{12:0},{13},{14},{15},{16},{17},{18}",
                s.Level, s.Count, s.Wins.Count, s.WinRate, s.AverageStars, s.AverageStarsOnWins, s.StarCount(1), s.StarCount(2), s.StarCount(3),
                s.AverageMovesLeftOnWins, s.WinScorePercentile(0.5), s.WinScorePercentile(0.8), s.AverageFrames, s.Lost, s.NotEnded, s.Failed, s.Errors, s.WinScorePercentile(0), s.WinMovesPercentile(0.5)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public const int AlwaysWonFrom = 30;
    public const int AlwaysWonAttempts = 50;

    /// <summary>What a soak fails on: game errors, attempts that did not end or failed, levels never won. One line each.</summary>
    public static List<string> Faults(IReadOnlyList<LevelStats> stats, string bot)
    {
        var faults = new List<string>();
        foreach (var s in stats)
        {
            if (s.Errors > 0) faults.Add($"level {s.Level}: the game logged {s.Errors} errors");
            if (s.NotEnded > 0) faults.Add($"level {s.Level}: {s.NotEnded} of {s.Count} attempts did not end");
            if (s.Failed > 0) faults.Add($"level {s.Level}: {s.Failed} of {s.Count} attempts failed");
            if (s.Count > 0 && s.Wins.Count == 0) faults.Add($"level {s.Level}: the {bot} bot never won in {s.Count} attempts");
            // Only a long run tells a level that is always won from one that is merely easy.
            if (s.Level > AlwaysWonFrom && s.Count >= AlwaysWonAttempts && s.Wins.Count == s.Count)
                faults.Add($"level {s.Level}: the {bot} bot won all {s.Count} attempts");
        }
        return faults;
    }

    /// <summary>"1-3,7,9-10": a sorted list of levels in short form.</summary>
    public static string Ranges(IReadOnlyList<int> levels)
    {
        var sorted = levels.Distinct().Order().ToList();
        var parts = new List<string>();
        for (int i = 0; i < sorted.Count;)
        {
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1) j++;
            parts.Add(i == j ? sorted[i].ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{sorted[i]}-{sorted[j]}"));
            i = j + 1;
        }
        return string.Join(",", parts);
    }
}

using Plumora.Tools.Play;

namespace Plumora.Tools.Report;

/// <summary>
/// The report chart: win rate per level as bars on the left axis (0-100%), average stars per
/// attempt as a line on the right axis (0-3).
/// </summary>
public static class ReportChart
{
    public const int Width = Charts.Width;
    public const int Height = Charts.Height;

    public static void Draw(string path, IReadOnlyList<LevelStats> stats, string bot)
    {
        int attempts = stats.Count == 0 ? 0 : stats.Max(s => s.Count);
        var plot = Charts.NewPlot($"Win rate and average stars per level: bot {bot}, {attempts} attempts per level");
        var levels = stats.Select(s => s.Level).ToList();
        double[] xs = levels.Select(l => (double)l).ToArray();

        var bars = plot.Add.Bars(xs, stats.Select(s => 100 * s.WinRate).ToArray());
        bars.Color = Charts.Bot;
        bars.LegendText = "win rate";
        foreach (var b in bars.Bars) b.Size = 0.7;

        var line = plot.Add.Scatter(xs, stats.Select(s => s.AverageStars).ToArray());
        line.Color = Charts.Stars;
        line.LineWidth = 3;
        line.MarkerSize = 8;
        line.LegendText = "average stars";
        line.Axes.YAxis = plot.Axes.Right;

        Charts.PercentAxis(plot, "win rate");
        Charts.RightAxis(plot, "average stars", 3, 0.5);
        Charts.LevelTicks(plot, levels);
        Charts.Save(plot, path);
    }
}

using ScottPlot;

namespace Plumora.Tools.Report;

/// <summary>What the tools' charts share: size, the bundled font, colours, the level axis.</summary>
internal static class Charts
{
    public const int Width = 1600;
    public const int Height = 800;
    public const string FontName = "DejaVu Sans";

    public static readonly Color Bot = Color.FromHex("#4a90d9");
    public static readonly Color Players = Color.FromHex("#3aa565");
    public static readonly Color Stars = Color.FromHex("#f0a020");
    public static readonly Color Starts = Color.FromHex("#8a5cc2");

    private static readonly object FontGate = new();
    private static bool fontAdded;

    /// <summary>A plot in the tools' style: the bundled font everywhere, the level axis at the bottom.</summary>
    public static Plot NewPlot(string title)
    {
        AddFont();
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title, size: 24);
        plot.Axes.Bottom.Label.Text = "level";
        plot.Legend.FontName = FontName;
        plot.Legend.FontSize = 18;
        foreach (var axis in new IAxis[] { plot.Axes.Bottom, plot.Axes.Left, plot.Axes.Right })
        {
            axis.TickLabelStyle.FontSize = 16;
            axis.Label.FontSize = 18;
        }
        return plot;
    }

    /// <summary>Integer level ticks, thinned so at most about 30 are labelled.</summary>
    public static void LevelTicks(Plot plot, IReadOnlyList<int> levels)
    {
        if (levels.Count == 0) return;
        int every = Math.Max(1, (int)Math.Ceiling(levels.Count / 30.0));
        var ticks = new List<Tick>();
        for (int i = 0; i < levels.Count; i += every) ticks.Add(new Tick(levels[i], levels[i].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.SetLimitsX(levels[0] - 0.7, levels[^1] + 0.7);
    }

    /// <summary>A left axis of percent (0 to 100).</summary>
    public static void PercentAxis(Plot plot, string label)
    {
        plot.Axes.Left.Label.Text = label;
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        var ticks = Enumerable.Range(0, 5).Select(i => new Tick(i * 25, (i * 25) + "%")).ToArray();
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
    }

    /// <summary>A right axis from 0 to max with ticks every step.</summary>
    public static void RightAxis(Plot plot, string label, double max, double step)
    {
        plot.Axes.Right.Label.Text = label;
        plot.Axes.SetLimitsY(0, max * 1.05, plot.Axes.Right);
        var ticks = new List<Tick>();
        for (double v = 0; v <= max + 1e-9; v += step) ticks.Add(new Tick(v, v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)));
        plot.Axes.Right.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
    }

    /// <summary>Writes the PNG with the legend below the plot, where it hides no bar.</summary>
    public static void Save(Plot plot, string path)
    {
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Width, Height);
    }

    // The machine may have no fonts installed: the game's bundled font draws every label.
    private static void AddFont()
    {
        lock (FontGate)
        {
            if (fontAdded) return;
            string bundled = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
            if (File.Exists(bundled)) Fonts.AddFontFile(FontName, bundled);
            fontAdded = true;
        }
    }
}

using System.Globalization;
using Plumora.Tools.Play;
using SkiaSharp;

namespace Plumora.Tools.Report;

/// <summary>
/// The report chart, drawn with SkiaSharp: win rate per level as bars on the left axis (0-100%),
/// average stars per attempt as a line on the right axis (0-3).
/// </summary>
public static class ReportChart
{
    public const int Width = 1600;
    public const int Height = 800;
    private const float Left = 90, Right = 90, Top = 110, Bottom = 90;

    private static readonly SKColor Bar = new(0x4a, 0x90, 0xd9);
    private static readonly SKColor StarLine = new(0xf0, 0xa0, 0x20);
    private static readonly SKColor Grid = new(0xdd, 0xdd, 0xdd);
    private static readonly SKColor Ink = new(0x33, 0x33, 0x33);

    public static void Draw(string path, IReadOnlyList<LevelStats> stats, string bot)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var typeface = LoadTypeface();
        using var font = new SKFont(typeface, 20);
        using var titleFont = new SKFont(typeface, 28);
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };

        float plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        var c = CultureInfo.InvariantCulture;

        using var gridPaint = new SKPaint { Color = Grid, StrokeWidth = 1, IsAntialias = true };
        for (int i = 0; i <= 4; i++)
        {
            float y = Top + plotH * (1 - i / 4f);
            canvas.DrawLine(Left, y, Left + plotW, y, gridPaint);
            canvas.DrawText((i * 25).ToString(c) + "%", Left - 12, y + 7, SKTextAlign.Right, font, ink);
            canvas.DrawText((i * 0.75).ToString("0.00", c), Left + plotW + 12, y + 7, SKTextAlign.Left, font, ink);
        }

        int n = stats.Count;
        float slot = n == 0 ? plotW : plotW / n;
        using var barPaint = new SKPaint { Color = Bar, IsAntialias = true };
        int labelEvery = Math.Max(1, (int)Math.Ceiling(n / 30.0));
        for (int i = 0; i < n; i++)
        {
            float x = Left + slot * i;
            float h = (float)(plotH * stats[i].WinRate);
            canvas.DrawRect(x + slot * 0.15f, Top + plotH - h, slot * 0.7f, h, barPaint);
            if (i % labelEvery == 0)
                canvas.DrawText(stats[i].Level.ToString(c), x + slot / 2, Top + plotH + 26, SKTextAlign.Center, font, ink);
        }

        using var linePaint = new SKPaint { Color = StarLine, StrokeWidth = 4, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var dotPaint = new SKPaint { Color = StarLine, IsAntialias = true };
        using var line = new SKPath();
        for (int i = 0; i < n; i++)
        {
            float x = Left + slot * (i + 0.5f);
            float y = Top + plotH * (1 - (float)(stats[i].AverageStars / 3.0));
            if (i == 0) line.MoveTo(x, y);
            else line.LineTo(x, y);
            canvas.DrawCircle(x, y, 5, dotPaint);
        }
        canvas.DrawPath(line, linePaint);

        using var axis = new SKPaint { Color = Ink, StrokeWidth = 2, IsAntialias = true };
        canvas.DrawLine(Left, Top + plotH, Left + plotW, Top + plotH, axis);
        canvas.DrawLine(Left, Top, Left, Top + plotH, axis);
        canvas.DrawLine(Left + plotW, Top, Left + plotW, Top + plotH, axis);

        int attempts = stats.Count == 0 ? 0 : stats.Max(s => s.Count);
        canvas.DrawText($"Win rate (bars) and average stars (line) per level: bot {bot}, {attempts} attempts per level",
            Width / 2f, 45, SKTextAlign.Center, titleFont, ink);
        canvas.DrawText("level", Left + plotW / 2, Height - 30, SKTextAlign.Center, font, ink);
        using var barInk = new SKPaint { Color = Bar, IsAntialias = true };
        using var starInk = new SKPaint { Color = StarLine, IsAntialias = true };
        canvas.DrawText("win rate", Left, Top - 24, SKTextAlign.Center, font, barInk);
        canvas.DrawText("average stars", Left + plotW, Top - 24, SKTextAlign.Center, font, starInk);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    // The native library has no font manager of its own here: the game's bundled font draws the labels.
    private static SKTypeface LoadTypeface()
    {
        string bundled = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        return (File.Exists(bundled) ? SKTypeface.FromFile(bundled) : null) ?? SKTypeface.Default;
    }
}

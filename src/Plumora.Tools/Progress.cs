using System.Globalization;

namespace Plumora.Tools;

/// <summary>A one-line progress bar on stderr, drawn only when stderr is a terminal.</summary>
internal sealed class Progress
{
    private const int Width = 30;
    private readonly int total;
    private readonly bool enabled;
    private readonly long started = Environment.TickCount64;
    private long lastDrawn = long.MinValue;
    private int done;
    private int won;

    public Progress(int total, bool enabled)
    {
        this.total = total;
        this.enabled = enabled && total > 0;
    }

    public void Step(bool win)
    {
        done++;
        if (win) won++;
        if (!enabled) return;
        long now = Environment.TickCount64;
        // A redraw every tenth of a second is enough for the eye and costs nothing.
        if (done < total && now - lastDrawn < 100) return;
        lastDrawn = now;
        int filled = (int)((long)Width * done / total);
        double seconds = Math.Max((now - started) / 1000.0, 0.001);
        Terminal.Error.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total}  won {won}  {done / seconds:0.0}/s "));
        Terminal.Error.Flush();
    }

    public void Finish()
    {
        if (enabled && done > 0) Terminal.Error.WriteLine();
    }
}

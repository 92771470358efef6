using Plumora.Game.Editor;

namespace Plumora.Tools.Play;

/// <summary>
/// The editor's "Measure" through the attempt pool: the same attempts, seeds and bot as `play`, on
/// threads of the game's process below the window's priority, with the running game's tables.
/// </summary>
public sealed class BotMeasurer : ILevelMeasurer
{
    /// <summary>Threads to play on: half the cores, leaving the rest to the window; at most four.</summary>
    public int Jobs { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Runs in each attempt's game as it is made (see <see cref="AttemptSettings.OnGameMade"/>).</summary>
    public Action? OnGameMade { get; init; }

    public void Measure(MeasureRequest request, Action<MeasuredAttempt> played, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(played);
        var settings = new AttemptSettings { ResourceDir = request.ResourceDir, Tables = request.Tables, Cancel = cancel, OnGameMade = OnGameMade };
        var tasks = Enumerable.Range(0, request.Attempts)
            .Select(i => new AttemptTask(request.Level, unchecked(request.FirstSeed + i), request.Bot)).ToList();
        AttemptPool.Run(tasks, Jobs, settings, r =>
        {
            // An attempt stopped by the cancel is no result.
            if (cancel.IsCancellationRequested) return;
            played(new MeasuredAttempt(r.Seed, r.Won, r.MovesLeft, r.Score,
                r.Outcome is AttemptOutcome.Won or AttemptOutcome.Lost ? null : r.Outcome + ": " + r.Detail));
        }, ThreadPriority.BelowNormal);
    }
}

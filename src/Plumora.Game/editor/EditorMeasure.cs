using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game.Editor;

/// <summary>
/// "Measure": the greedy bot plays a copy of the edited level on background threads of this process,
/// each attempt a game of its own, with the tables the running game already read. Every attempt
/// played comes back through the game's main-thread dispatcher, so the results are only ever touched
/// on the game's own thread and the editor stays usable. Disposing cancels what is still playing.
/// </summary>
public sealed class EditorMeasure : IDisposable
{
    public const int DefaultAttempts = 40;

    // The attempts run the whole game: as much stack as the main thread has.
    private const int ThreadStackBytes = 8 * 1024 * 1024;

    /// <summary>How many attempts the bot plays.</summary>
    public int Attempts { get; init; } = DefaultAttempts;

    private readonly List<MeasuredAttempt> results = new();
    private readonly CancellationTokenSource cancel = new();
    private Thread? thread;

    /// <summary>The attempts played so far, in the order they ended.</summary>
    public IReadOnlyList<MeasuredAttempt> Results => results;

    public int Done => results.Count;
    public bool Finished { get; private set; }
    public bool Cancelled => cancel.IsCancellationRequested;
    public string? Error { get; private set; }

    public double Progress => Math.Clamp(Done / (double)Attempts, 0, 1);

    /// <summary>Starts the bot on <paramref name="record"/> (a copy the editor no longer touches), numbered <paramref name="level"/>.</summary>
    public void Start(ILevelMeasurer measurer, int level, LevelDataModule record)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (thread != null) throw new InvalidOperationException("a measure runs once");
        var dispatcher = GameWorld.Current.Dispatcher;
        var request = new MeasureRequest(level, record, GameTables.FromCurrentGame(new Dictionary<int, LevelDataModule> { [level] = record }),
            Resources.Current.RootFolder, Attempts);
        var token = cancel.Token;
        thread = new Thread(() =>
        {
            string? broke = null;
            try
            {
                measurer.Measure(request, a => dispatcher.Post(() => Add(a)), token);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                broke = "the bot broke: " + ex.GetType().Name + ": " + ex.Message;
            }
            catch (OperationCanceledException)
            {
                // Cancelled: nothing is shown any more.
            }
            dispatcher.Post(() => Finish(broke));
        }, ThreadStackBytes)
        { IsBackground = true, Name = "editor-measure", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private void Add(MeasuredAttempt a)
    {
        if (Cancelled || Finished) return;
        results.Add(a);
    }

    private void Finish(string? broke)
    {
        if (Cancelled || Finished) return;
        Finished = true;
        var failures = results.Where(r => r.Failure != null).ToList();
        if (broke != null) Error = broke;
        else if (results.Count == 0) Error = "the bot played no attempt";
        else if (failures.Count == results.Count) Error = "no attempt ended: " + failures[0].Failure;
        if (Error != null) Log.Error("Loi editor measure: " + Error);
    }

    /// <summary>Win rate, average moves left on wins and the suggested star thresholds of the attempts so far, as `play` counts them.</summary>
    public (double winRate, double movesLeft, int[]? stars) Summary()
    {
        var wins = results.Where(r => r.Won).ToList();
        double rate = results.Count == 0 ? 0 : wins.Count / (double)results.Count;
        double left = wins.Count == 0 ? 0 : wins.Average(r => r.MovesLeft);
        return (rate, left, StarThresholds.FromScores(wins.Select(w => w.Score).ToList()));
    }

    /// <summary>Waits for the background thread to end (tests; the editor never waits).</summary>
    public bool Wait(TimeSpan timeout) => thread == null || thread.Join(timeout);

    public void Dispose()
    {
        if (!Finished) cancel.Cancel();
    }
}

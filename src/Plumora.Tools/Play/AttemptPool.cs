using System.Collections.Concurrent;

namespace Plumora.Tools.Play;

/// <summary>One attempt to play.</summary>
public readonly record struct AttemptTask(int Level, int Seed, string Bot);

/// <summary>
/// Plays a list of attempts on threads of this process: each attempt is a game of its own on the
/// thread that plays it, and every thread takes the next task when it is done with one, so long
/// levels do not hold up a batch. The tables are read once and shared. Results come back in
/// completion order.
/// </summary>
public static class AttemptPool
{
    /// <summary>Threads to play on when none is asked for: one per core.</summary>
    public static int DefaultJobs => Environment.ProcessorCount;

    // As much stack as the main thread, where attempts played before they had threads.
    private const int ThreadStackBytes = 8 * 1024 * 1024;

    /// <summary>Plays the tasks on <paramref name="jobs"/> threads; once <see cref="AttemptSettings.Cancel"/> is set, the ones not started are left out.</summary>
    public static List<AttemptResult> Run(IReadOnlyList<AttemptTask> tasks, int jobs, AttemptSettings settings, Action<AttemptResult>? done = null,
        ThreadPriority priority = ThreadPriority.Normal)
    {
        var results = new List<AttemptResult>(tasks.Count);
        if (tasks.Count == 0) return results;
        // Read before the threads start, so none waits on another's reading.
        _ = settings.Tables;
        if (jobs <= 1 || tasks.Count == 1)
        {
            foreach (var t in tasks)
            {
                if (settings.Cancel.IsCancellationRequested) break;
                var r = Play(t, settings);
                results.Add(r);
                done?.Invoke(r);
            }
            return results;
        }

        var queue = new ConcurrentQueue<AttemptTask>(tasks);
        var gate = new object();
        var threads = new List<Thread>();
        for (int w = 0; w < Math.Min(jobs, tasks.Count); w++)
        {
            var thread = new Thread(() =>
            {
                while (!settings.Cancel.IsCancellationRequested && queue.TryDequeue(out var task))
                {
                    var r = Play(task, settings);
                    lock (gate)
                    {
                        results.Add(r);
                        done?.Invoke(r);
                    }
                }
            }, ThreadStackBytes)
            { IsBackground = true, Name = "attempts " + w, Priority = priority };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        return results;
    }

    // An attempt that throws past the runner still gives a result, so a batch always accounts for every task.
    private static AttemptResult Play(AttemptTask t, AttemptSettings settings)
    {
        try
        {
            return AttemptRunner.Play(t.Level, t.Seed, t.Bot, settings);
        }
        catch (Exception ex)
        {
            return new AttemptResult
            {
                Level = t.Level, Seed = t.Seed, Bot = t.Bot, Outcome = AttemptOutcome.Failed,
                Detail = "the attempt broke: " + ex.GetType().Name + ": " + ex.Message,
            };
        }
    }
}

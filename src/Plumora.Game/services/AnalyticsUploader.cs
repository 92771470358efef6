using System.Net;
using System.Security.Cryptography;
using System.Text.Json;

namespace Plumora.Game;

/// <summary>
/// Sends the queued events to the live server off the main thread: in batches, oldest first, each
/// event removed only once the server acknowledged its id. A failed send waits longer each time
/// (1 s doubling to a minute, with jitter) and tries again; the queue keeps everything meanwhile.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxBackOff = TimeSpan.FromMinutes(1);

    private readonly AnalyticsQueue queue;
    private readonly LiveClient client;
    private readonly Action<string, bool> log;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private Task? loop;
    private int batchSize;

    public AnalyticsUploader(AnalyticsQueue queue, LiveClient client, Action<string, bool> log, int batchSize = LiveClient.MaxBatch)
    {
        this.queue = queue;
        this.client = client;
        this.log = log;
        this.batchSize = Math.Clamp(batchSize, 1, LiveClient.MaxBatch);
        queue.Added += Wake;
    }

    public TimeSpan FirstDelay { get; init; } = FirstBackOff;
    public TimeSpan LongestDelay { get; init; } = MaxBackOff;

    /// <summary>Events the server acknowledged in this run.</summary>
    public long Uploaded => Interlocked.Read(ref uploaded);

    /// <summary>Sends that failed in this run.</summary>
    public int Failures => failures;

    private long uploaded;
    private int failures;

    public void Start() => loop ??= Task.Run(RunAsync);

    public void Wake()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    /// <summary>Until the queue is empty or the time is up (tests and the end of a tool run).</summary>
    public async Task<bool> DrainAsync(TimeSpan limit)
    {
        using var time = new CancellationTokenSource(limit);
        while (queue.Count > 0)
        {
            if (time.IsCancellationRequested) return false;
            Wake();
            await Task.Delay(20).ConfigureAwait(false);
        }
        return true;
    }

    private async Task RunAsync()
    {
        var ct = stop.Token;
        var delay = FirstDelay;
        bool failing = false;
        while (!ct.IsCancellationRequested)
        {
            var batch = queue.Peek(batchSize);
            if (batch.Count == 0)
            {
                try { await wake.WaitAsync(TimeSpan.FromSeconds(30), ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            string? fault = null;
            try
            {
                var accepted = await client.PostEventsAsync(batch.ConvertAll(b => b.line), ct).ConfigureAwait(false);
                int removed = queue.Remove(accepted);
                Interlocked.Add(ref uploaded, removed);
                if (removed == 0) fault = "the server acknowledged none of " + batch.Count + " events";
            }
            catch (Exception ex) when (ct.IsCancellationRequested && ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (LiveServerException ex) when (ex.Status == HttpStatusCode.RequestEntityTooLarge && batchSize > 1)
            {
                batchSize = Math.Max(1, batchSize / 2);
                continue;
            }
            catch (LiveServerException ex) when (ex.Status == HttpStatusCode.BadRequest && batch.Count == 1)
            {
                // The server will never take this one: keeping it would stop every event behind it.
                queue.Remove(new HashSet<string> { batch[0].id });
                log("Loi analytics: the server refused event " + batch[0].id + " (" + ex.Reason + "); dropped", true);
                continue;
            }
            catch (LiveServerException ex) when (ex.Status == HttpStatusCode.BadRequest)
            {
                // Find the bad event by halves; the good ones go through meanwhile.
                batchSize = Math.Max(1, batch.Count / 2);
                continue;
            }
            catch (Exception ex) when (ex is HttpRequestException or LiveServerException or JsonException or TaskCanceledException or IOException)
            {
                fault = ex is TaskCanceledException ? "no answer in time" : ex.Message;
            }

            if (fault == null)
            {
                if (failing) log("Analytics: the server answers again; uploading", false);
                failing = false;
                delay = FirstDelay;
                batchSize = Math.Max(batchSize, Math.Min(LiveClient.MaxBatch, batchSize * 2));
                continue;
            }
            Interlocked.Increment(ref failures);
            if (!failing) log("Analytics: upload to " + client.BaseAddress + " failed (" + fault + "); " + queue.Count + " events stay queued, retrying", false);
            failing = true;
            try { await Task.Delay(Jitter(delay), ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            delay = TimeSpan.FromTicks(Math.Min(LongestDelay.Ticks, delay.Ticks * 2));
        }
    }

    // Between three quarters and the whole delay, so many games do not retry in step.
    private static TimeSpan Jitter(TimeSpan d) => TimeSpan.FromTicks(d.Ticks * (75 + RandomNumberGenerator.GetInt32(26)) / 100);

    public void Dispose()
    {
        queue.Added -= Wake;
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        stop.Dispose();
        wake.Dispose();
    }
}

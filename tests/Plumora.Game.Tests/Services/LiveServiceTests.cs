/*
 * Runs the game's remote values and analytics upload against a real server through outages, a lost
 * answer and a killed process. The upload tests fill a disk queue, start an uploader on it,
 * disturb the connection and then drain the queue. Afterwards they read the server's store and
 * compare ids, so both a lost event and a doubled one fail the test. Two message handlers sit
 * between client and socket to place the disturbance at the right moment. Queue and uploader write
 * to one shared log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Plumora.Engine;
using Xunit.Abstractions;

namespace Plumora.Game.Tests.Services;

/// <summary>The game's side of the live service against the real server on a loopback port.</summary>
public sealed class LiveServiceTests(ITestOutputHelper output) : IDisposable
{
    private readonly List<string> folders = new();
    /// <summary>
    /// A concurrent queue, because the uploader works in the background while the test is running.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();

    public void Dispose()
    {
        foreach (var f in folders)
        {
            // The servers and queues of a test are disposed before this runs. A folder that still
            // cannot be deleted is left behind rather than failing the test.
            try { Directory.Delete(f, true); }
            catch (IOException) { }
        }
    }

    private string Folder(string what)
    {
        string f = LiveRig.NewFolder(what);
        folders.Add(f);
        return f;
    }

    private AnalyticsQueue Queue(string dir, IEnumerable<string> events)
    {
        var q = new AnalyticsQueue(dir, 100_000, (text, _) => log.Enqueue(text));
        // The id is read back from the event's own JSON, so the id the queue removes by is the one
        // the server stores. The cap of 100,000 lies well above the largest test, so nothing is
        // dropped.
        foreach (var e in events) q.Append(System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("id").GetString()!, e);
        return q;
    }

    /// <summary>
    /// The short delays keep retries quick: a test sees several failures, and recovery after an
    /// outage, within its time limit.
    /// </summary>
    private AnalyticsUploader Uploader(AnalyticsQueue q, LiveClient client) =>
        new(q, client, (text, _) => log.Enqueue(text)) { FirstDelay = TimeSpan.FromMilliseconds(50), LongestDelay = TimeSpan.FromMilliseconds(400) };

    private static void AssertEachOnce(List<StoredEvent> stored, IEnumerable<string> sent)
    {
        var ids = stored.Select(e => e.Id).ToList();
        // Duplicates are checked first. The sorted lists are then compared, so the order of
        // arrival does not matter but a lost or unknown id does.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(sent.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("id").GetString()).Order(), ids.Order());
    }

    [Fact]
    public async Task Remote_values_come_from_the_server_on_the_main_thread_and_the_last_good_ones_hold_when_it_is_gone()
    {
        string serverDir = Folder("server"), dataDir = Folder("data");
        string url;
        await using (var server = await LiveRig.StartAsync(serverDir))
        {
            url = server.Url;
            // Two values are numbers as text. The third, ten, cannot be parsed and makes its
            // getter log an error and fall back to 10.
            await LiveRig.SetValuesAsync(url, """{"values": {"reborn_time": "120", "move_level12": "30", "rating_level": "ten"}}""");
            using var host = new HeadlessHost(dataDir: dataDir);
            var hub = TestHub.Start(options: new GameOptions { DataDir = dataDir, LiveUrl = url });
            // Before the fetch is applied the defaults hold.
            Assert.Equal((300, -1), (hub.Remote.GetRebornTime(), hub.Remote.GetMoveLevel(12)));
            // The fetched values are applied while the host steps, so the test must keep stepping;
            // the log line marks the moment they are in force.
            Assert.True(LiveRig.StepUntil(host, () => host.Log.Recent.Any(l => l.StartsWith("Remote data loaded and ready", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)),
                string.Join("\n", host.Log.Recent));
            Assert.Equal((120, 30), (hub.Remote.GetRebornTime(), hub.Remote.GetMoveLevel(12)));
            Assert.Equal(120, GameTimeManager.RebornSeconds());
            Assert.Equal(10, hub.Remote.GetMinLevelShowRate());
            Assert.StartsWith("ERROR Loi GetMinLevelShowRate, lay mac dinh 10 ", Assert.Single(host.Log.Errors));
            Assert.Contains("Fetching data...", host.Log.Recent);
            Assert.Contains("Fetch completed successfully!", host.Log.Recent);
            Assert.Contains("Current Keys:", host.Log.Recent);
            Assert.Contains("    reborn_time:120", host.Log.Recent);
            // The server did not send this key, so its default must remain beside the fetched
            // values.
            Assert.Contains("    level_show_fullscreen:5", host.Log.Recent);
        }

        // Next start, server gone: the fetch fails and the last good values stay in force.
        using var again = new HeadlessHost(dataDir: dataDir);
        var hub2 = TestHub.Start(options: new GameOptions { DataDir = dataDir, LiveUrl = url });
        // Read before any frame is stepped, so these values come from what the first run left in
        // the data folder, not from a fetch.
        Assert.Equal((120, 30), (hub2.Remote.GetRebornTime(), hub2.Remote.GetMoveLevel(12)));
        Assert.True(LiveRig.StepUntil(again, () => again.Log.Recent.Any(l => l.StartsWith("Fetch failed for unknown reason", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        Assert.Contains("Fetch encountered an error.", again.Log.Recent);
        Assert.Equal(120, hub2.Remote.GetRebornTime());
    }

    [Fact]
    public async Task With_the_server_down_events_wait_and_go_once_each_when_it_comes_up()
    {
        string dataDir = Folder("data"), serverDir = Folder("server");
        // The port is chosen before any server exists, since the client needs the address now and
        // the server must later start on the same one.
        int port = LiveRig.FreePort();
        var sent = LiveRig.Events(300, "down");
        using var q = Queue(dataDir, sent);
        using var client = new LiveClient(new Uri("http://127.0.0.1:" + port), TimeSpan.FromSeconds(5));
        using var up = Uploader(q, client);
        up.Start();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            while (up.Failures < 3 && !wait.IsCancellationRequested) await Task.Delay(20);
        Assert.True(up.Failures >= 3, "the uploader did not try again");
        // A failed send must leave its events queued, so all 300 are still here after three
        // failures.
        Assert.Equal(300, q.Count);

        await using var server = await LiveRig.StartAsync(serverDir, port);
        var clock = Stopwatch.StartNew();
        Assert.True(await up.DrainAsync(TimeSpan.FromSeconds(30)), q.Count + " events left");
        AssertEachOnce(await LiveRig.EventsAsync(server.Url), sent);
        // Three or more sends failed, yet the outage is logged once when it begins and once when
        // it ends.
        Assert.Single(log, l => l.Contains("failed (", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("answers again", StringComparison.Ordinal));
        output.WriteLine($"server down: {up.Failures} failed sends while down, then 300 events in {clock.ElapsedMilliseconds} ms once it was up");
    }

    /// <summary>Lets the server take a batch, then loses its answer, as a connection cut after the server stored it.</summary>
    private sealed class LoseOneAnswer(int which) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Counts posts only and goes on counting after the loss, so the repeated batch gets its
        /// answer.
        /// </summary>
        private int posts;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The whole exchange has to finish before the throw. Throwing earlier would test a
            // batch that did not arrive instead of one stored without the client knowing.
            var answer = await base.SendAsync(request, ct);
            if (request.Method == HttpMethod.Post && Interlocked.Increment(ref posts) == which)
            {
                answer.Dispose();
                throw new HttpRequestException("connection reset after the request was sent");
            }
            return answer;
        }
    }

    [Fact]
    public async Task A_batch_whose_answer_is_lost_is_sent_again_and_stored_once()
    {
        string dataDir = Folder("data");
        await using var server = await LiveRig.StartAsync(Folder("server"));
        var sent = LiveRig.Events(1200, "lost");
        using var q = Queue(dataDir, sent);
        // The second post is the one that loses its answer, so the 1,200 events must need at least
        // two batches. The single failure asserted below shows that the loss took place.
        using var handler = new LoseOneAnswer(2);
        using var client = new LiveClient(new Uri(server.Url), TimeSpan.FromSeconds(10), handler);
        using var up = Uploader(q, client);
        up.Start();
        Assert.True(await up.DrainAsync(TimeSpan.FromSeconds(30)), q.Count + " events left");
        Assert.Equal(1, up.Failures);
        AssertEachOnce(await LiveRig.EventsAsync(server.Url), sent);
    }

    /// <summary>Counts the event posts in flight, so the kill lands while a batch is on its way.</summary>
    private sealed class InFlight() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// A field rather than a property, because Interlocked needs a reference to it. It counts
        /// requests of any method that pass through this handler.
        /// </summary>
        public int Now;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Now);
            // The finally block lowers the count on failure too; otherwise a broken request would
            // look in flight for good.
            try { return await base.SendAsync(request, ct); }
            finally { Interlocked.Decrement(ref Now); }
        }
    }

    [Fact]
    public async Task Ten_thousand_queued_events_reach_the_server_once_each_though_it_is_killed_mid_batch()
    {
        const int count = 10_000;
        string dataDir = Folder("data"), serverDir = Folder("server");
        int port = LiveRig.FreePort();
        var sent = LiveRig.Events(count, "bulk");
        using var q = Queue(dataDir, sent);
        using var handler = new InFlight();
        using var client = new LiveClient(new Uri("http://127.0.0.1:" + port), TimeSpan.FromSeconds(10), handler);
        using var up = Uploader(q, client);

        var clock = Stopwatch.StartNew();
        using (var first = await ServerProcess.StartAsync(serverDir, port))
        {
            up.Start();
            // The kill waits for 2,000 acknowledged events and a request under way. Yielding
            // instead of sleeping keeps the check fast enough to catch a short request; after 60 s
            // the loop gives up and the range check below decides.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (!(up.Uploaded >= 2000 && handler.Now > 0) && !wait.IsCancellationRequested) await Task.Yield();
            first.Kill();
        }
        long atKill = up.Uploaded;
        // With all 10,000 already acknowledged, the kill would have interrupted nothing, so the
        // upper bound is one less.
        Assert.InRange(atKill, 2000, count - 1);
        await Task.Delay(300); // the uploader finds the server gone
        // The same folder brings back what the first server stored, and the same port keeps the
        // client's address valid.
        using var second = await ServerProcess.StartAsync(serverDir, port);
        Assert.True(await up.DrainAsync(TimeSpan.FromSeconds(120)), q.Count + " events left");
        var stored = await LiveRig.EventsAsync(second.Url);
        AssertEachOnce(stored, sent);
        Assert.Equal(0, q.Count);
        // The file must be empty as well as the memory, or the next start would send events again.
        Assert.Empty(File.ReadAllText(Path.Combine(dataDir, AnalyticsQueue.FileName)));
        output.WriteLine($"{count} events: killed after {atKill} acknowledged, {up.Failures} failed sends, all {stored.Count} stored once, {clock.ElapsedMilliseconds} ms including two server starts");
    }
}

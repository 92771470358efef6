/*
 * Times event uploads against a live loopback server and checks that sending them twice stores
 * them once. Run starts the server, builds one fixed list of events, uploads it in batches,
 * uploads the same list again, then pages through the admin endpoint and counts what this run left
 * behind. It returns 0 when the rows and the distinct ids both equal the count, otherwise 1.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Plumora.Server;

namespace Plumora.Benchmarks;

/// <summary>
/// "events-upload [N] [BATCH]": a live server on a loopback port takes N events (default 10,000) in batches
/// (default 500), then the same events again as a client that lost every answer would send them; the read-back
/// must hold each id once. Uses PostgreSQL when PLUMORA_TEST_PG names one, else SQLite in a temp folder.
/// </summary>
public static class EventUploadBench
{
    public static async Task<int> Run(int count, int batch)
    {
        // The random suffix gives each run its own folder, which the finally block deletes.
        var dir = Path.Combine(Path.GetTempPath(), "plumora-bench-" + Guid.NewGuid().ToString("N"));
        var pg = Environment.GetEnvironmentVariable("PLUMORA_TEST_PG");
        // This key must equal the bearer token set on the client below.
        var settings = new Dictionary<string, string?> { ["admin-key"] = "bench" };
        if (!string.IsNullOrEmpty(pg))
            settings["postgres"] = pg;
        try
        {
            await using var server = await LiveServer.StartAsync(dir, settings);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(60) };
            http.DefaultRequestHeaders.Authorization = new("Bearer", "bench");
            // Eight hex digits mark this run's ids, so the read-back can ignore events that a
            // shared database already holds.
            var run = Guid.NewGuid().ToString("N")[..8];
            // ToList fixes the events once, so the second upload sends the very same ids, such as
            // the run prefix followed by -000042.
            var events = Enumerable.Range(0, count).Select(i => new
            {
                id = $"{run}-{i:D6}",
                name = "Level_Completed",
                time = "2026-12-24T20:00:00.000+01:00",
                user = $"device-{i % 50}",
                @params = new Dictionary<string, object> { ["Level"] = 1 + i % 60, ["Move_Remain"] = i % 7 },
            }).ToList();

            async Task<TimeSpan> Upload()
            {
                var clock = Stopwatch.StartNew();
                foreach (var chunk in events.Chunk(batch))
                {
                    using var r = await http.PostAsJsonAsync("/v1/events", new { events = chunk });
                    r.EnsureSuccessStatusCode();
                    using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                    // This applies to the second upload as well: the server has to acknowledge
                    // duplicates, not leave them out of the accepted list.
                    if (body.RootElement.GetProperty("accepted").GetArrayLength() != chunk.Length)
                        throw new InvalidOperationException("a batch was not acknowledged whole");
                }
                return clock.Elapsed;
            }

            var first = await Upload();
            var again = await Upload();

            var read = Stopwatch.StartNew();
            var ids = new HashSet<string>();
            var stored = 0;
            long after = 0;
            // An empty page ends the loop; the page cap only stops it from running on if the
            // cursor never reaches the end.
            for (var pages = 0; pages < 10_000; pages++)
            {
                using var doc = JsonDocument.Parse(await http.GetStringAsync($"/v1/admin/events?after={after}&limit=5000"));
                var list = doc.RootElement.GetProperty("events");
                if (list.GetArrayLength() == 0)
                    break;
                foreach (var e in list.EnumerateArray())
                {
                    var id = e.GetProperty("id").GetString()!;
                    if (id.StartsWith(run, StringComparison.Ordinal))
                    {
                        // Rows and distinct ids are counted apart, so a duplicate shows up as
                        // stored being larger than ids.Count.
                        stored++;
                        ids.Add(id);
                    }
                }
                // The server's own cursor is passed back as after, so each request continues where
                // the last page stopped.
                after = doc.RootElement.GetProperty("next").GetInt64();
            }
            var readTime = read.Elapsed;

            var store = string.IsNullOrEmpty(pg) ? "SQLite" : "PostgreSQL";
            Console.WriteLine($"store {store}, {count} events in batches of {batch}, loopback HTTP");
            Console.WriteLine($"  first upload   {first.TotalMilliseconds,8:F0} ms  {count / first.TotalSeconds,8:F0} events/s");
            Console.WriteLine($"  sent again     {again.TotalMilliseconds,8:F0} ms  (all duplicates, acknowledged, none stored)");
            Console.WriteLine($"  read back      {readTime.TotalMilliseconds,8:F0} ms  {stored} stored, {ids.Count} distinct");
            var ok = stored == count && ids.Count == count;
            Console.WriteLine(ok ? "  each event stored exactly once" : "  FAILED: stored count differs");
            return ok ? 0 : 1;
        }
        finally
        {
            // By now the server has been disposed, since it lives inside the try block. A folder
            // that still cannot be deleted for an I/O reason is left behind without changing the
            // result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

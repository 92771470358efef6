/*
 * Exercises event upload and the admin's paged reading of what was stored. Batches go to the
 * public endpoint as a client sends them, and ReadAll then lists the result, so a batch is judged
 * by its effect as well as its answer. Events are recognised by id: a repeated one is acknowledged
 * again but stored once, which lets a client resend after a lost answer. Each page carries a
 * "next" value that the reader passes back as "after" until a page comes back empty. Refused
 * batches, size caps and the admin key are covered too.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Plumora.Server.Tests;

public class EventsTests
{
    /// <summary>
    /// Builds an event the server accepts. The time has milliseconds and a +01:00 offset so that a
    /// test can tell "returned as sent" from "converted to UTC", and the parameters cover both an
    /// integer and a string.
    /// </summary>
    static object Event(string id, string name = "Level_Start", int level = 3) => new
    {
        id,
        name,
        time = "2026-12-24T20:00:00.000+01:00",
        user = "device-1",
        @params = new Dictionary<string, object> { ["Level"] = level, ["screen"] = "map" },
    };

    /// <summary>
    /// Returns one page: events with a seq above "after", at most "limit" of them. The whole answer
    /// is returned, not just the events, because callers need "next" to go on.
    /// </summary>
    static async Task<JsonElement> ReadAll(TestServerHost host, long after = 0, int limit = 5000) =>
        await (await host.Admin().GetAsync($"/v1/admin/events?after={after}&limit={limit}")).Expect(HttpStatusCode.OK);

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_repeated_or_overlapping_batch_is_acknowledged_whole_and_stored_once(string store)
    {
        await using var host = new TestServerHost(store);
        var client = host.Client();

        var first = await (await client.PostAsync("/v1/events", Http.Json(new { events = new[] { Event("a"), Event("b"), Event("a") } })))
            .Expect(HttpStatusCode.OK);
        // "a" was sent twice in the batch but is listed once, at its first position.
        Assert.Equal(["a", "b"], first.GetProperty("accepted").EnumerateArray().Select(x => x.GetString()));

        // The client lost the answer and sends again, with one new event.
        var again = await (await client.PostAsync("/v1/events", Http.Json(new { events = new[] { Event("b"), Event("a"), Event("c", "Level_Completed") } })))
            .Expect(HttpStatusCode.OK);
        // Ids stored earlier are accepted as well, in the order of this batch, so the client
        // learns that nothing has to be sent again.
        Assert.Equal(["b", "a", "c"], again.GetProperty("accepted").EnumerateArray().Select(x => x.GetString()));

        var all = await ReadAll(host);
        var events = all.GetProperty("events").EnumerateArray().ToList();
        // Stored order follows first arrival: the resend as b, a, c moves nothing.
        Assert.Equal(["a", "b", "c"], events.Select(e => e.GetProperty("id").GetString()));
        var seqs = events.Select(e => e.GetProperty("seq").GetInt64()).ToList();
        // Only rising order is asked for, so gaps between numbers are fine.
        Assert.Equal(seqs.Order(), seqs);
        // "next" is the seq of the last event on the page, ready to be used as the following
        // "after".
        Assert.Equal(seqs[^1], all.GetProperty("next").GetInt64());
        // Fields come back as sent, integer parameters as integers.
        var c = events[2];
        Assert.Equal("Level_Completed", c.GetProperty("name").GetString());
        Assert.Equal("2026-12-24T20:00:00.000+01:00", c.GetProperty("time").GetString());
        Assert.Equal("device-1", c.GetProperty("user").GetString());
        Assert.Equal(3, c.GetProperty("params").GetProperty("Level").GetInt64());
        Assert.Equal("map", c.GetProperty("params").GetProperty("screen").GetString());

        // Paging: after the first seq, one at a time.
        var page = await ReadAll(host, after: seqs[0], limit: 1);
        Assert.Equal("b", page.GetProperty("events")[0].GetProperty("id").GetString());
        Assert.Equal(seqs[1], page.GetProperty("next").GetInt64());
        // Past the end, "next" repeats the "after" that was given, so a reader that polls keeps
        // its place instead of starting over.
        var end = await ReadAll(host, after: seqs[^1]);
        Assert.Empty(end.GetProperty("events").EnumerateArray());
        Assert.Equal(seqs[^1], end.GetProperty("next").GetInt64());
    }

    [Fact]
    public async Task Ten_thousand_events_sent_in_batches_twice_are_stored_once_each()
    {
        await using var host = new TestServerHost();
        var client = host.Client();
        // Zero-padded ids in sending order, so the final comparison checks order as well as count.
        var ids = Enumerable.Range(0, 10_000).Select(i => $"ev-{i:D5}").ToList();
        // Each round sends 20 batches of 500, the largest size allowed. The second round repeats
        // them all and must still get each id acknowledged.
        for (var round = 0; round < 2; round++)
            foreach (var batch in ids.Chunk(500))
            {
                var r = await (await client.PostAsync("/v1/events", Http.Json(new { events = batch.Select(id => Event(id)) }))).Expect(HttpStatusCode.OK);
                Assert.Equal(batch.Length, r.GetProperty("accepted").GetArrayLength());
            }

        var stored = new List<string>();
        long after = 0;
        while (true)
        {
            // With at most 5000 events a page, 10,000 events need two pages or more, so this also
            // tests following "next".
            var page = await ReadAll(host, after);
            var events = page.GetProperty("events").EnumerateArray().ToList();
            // An empty page is the only end signal; "next" still holds a number there and would
            // keep the loop going.
            if (events.Count == 0)
                break;
            stored.AddRange(events.Select(e => e.GetProperty("id").GetString()!));
            after = page.GetProperty("next").GetInt64();
        }
        // One comparison catches a lost, doubled or misplaced event.
        Assert.Equal(ids, stored);
    }

    /// <summary>
    /// A complete, valid event. It has to stay valid: the tests below rely on a batch with it being
    /// accepted, or being refused for its size alone.
    /// </summary>
    const string Good = """{"id":"x1","name":"Level_Start","time":"2026-12-24T20:00:00.000+01:00","user":"u","params":{"Level":3}}""";

    /// <summary>
    /// Each row pairs a body with a fragment its error must contain. Some are not readable JSON,
    /// others parse but break a rule: a time without an offset, a nested or fractional parameter, a
    /// number as id. The tab and the zero character are written as JSON escapes, so the text itself
    /// parses and the refusal must come from the decoded value. Errors in a field name its place,
    /// such as events[0].time.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": [", "malformed")]
    [InlineData("not json", "malformed")]
    [InlineData("", "empty")]
    [InlineData("[]", "")]
    [InlineData("{}", "missing")]
    [InlineData("{\"events\": null}", "null")]
    [InlineData("{\"events\": [], \"extra\": 1}", "unknown field")]
    [InlineData("{\"events\": [], \"events\": []}", "duplicate")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\",\"colour\":\"red\"}]}", "unknown field")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"user\":\"u\"}]}", "missing")]
    [InlineData("{\"events\": [{\"id\":\"x\\t1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\"}]}", "events[0].id")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"yesterday\",\"user\":\"u\"}]}", "events[0].time")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00\",\"user\":\"u\"}]}", "events[0].time")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\",\"params\":{\"a\":{\"b\":1}}}]}", "params.a")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\",\"params\":{\"a\":1.5}}]}", "params.a")]
    [InlineData("{\"events\": [{\"id\":\"x1\",\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\",\"params\":{\"a\":\"x\\u0000\"}}]}", "control")]
    [InlineData("{\"events\": [{\"id\":1,\"name\":\"Level_Start\",\"time\":\"2026-12-24T20:00:00Z\",\"user\":\"u\"}]}", "wrong type")]
    public async Task Bad_batches_are_refused_with_a_reason_and_store_nothing(string body, string reason)
    {
        await using var host = new TestServerHost();
        var r = await host.Client().PostAsync("/v1/events", Http.Json(body));
        var error = await r.Expect(HttpStatusCode.BadRequest);
        Assert.Contains(reason, error.GetProperty("error").GetString());
        // The batch is refused as a whole, so the listing must still be empty.
        Assert.Empty((await ReadAll(host)).GetProperty("events").EnumerateArray());
        // The same server still takes a good batch.
        await (await host.Client().PostAsync("/v1/events", Http.Json("{\"events\":[" + Good + "]}"))).Expect(HttpStatusCode.OK);
    }

    [Fact]
    public async Task Batch_and_body_caps()
    {
        await using var host = new TestServerHost();
        var client = host.Client();

        // One more than the cap; the message has to name the limit of 500 so that a client can
        // adapt.
        var tooMany = await client.PostAsync("/v1/events", Http.Json(new { events = Enumerable.Range(0, 501).Select(i => Event($"e{i}")) }));
        Assert.Contains("500", (await tooMany.Expect(HttpStatusCode.BadRequest)).GetProperty("error").GetString());

        // Just over 1 MiB of otherwise valid JSON, once with its length announced and once streamed without one.
        var padding = new string(' ', (1 << 20) + 1);
        // Spaces between the closing brackets are legal JSON, so the batch holds one good event
        // and only its size can be refused.
        var big = "{\"events\":[" + Good + "]" + padding + "}";
        await (await client.PostAsync("/v1/events", Http.Json(big))).Expect(HttpStatusCode.RequestEntityTooLarge);
        var streamed = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        streamed.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events") { Content = streamed };
        // The length of a MemoryStream is known and would be announced; chunked encoding leaves it
        // out, so the server has to count the bytes while reading.
        request.Headers.TransferEncodingChunked = true;
        await (await client.SendAsync(request)).Expect(HttpStatusCode.RequestEntityTooLarge);

        // Elsewhere the cap is 64 KiB.
        var values = new Dictionary<string, string> { ["k"] = new string('x', 70_000) };
        await (await host.Admin().PutAsync("/v1/admin/config", Http.Json(new { values }))).Expect(HttpStatusCode.RequestEntityTooLarge);
    }

    [Fact]
    public async Task Reading_events_needs_the_admin_key()
    {
        await using var host = new TestServerHost();
        await (await host.Client().GetAsync("/v1/admin/events")).Expect(HttpStatusCode.Unauthorized);
        await (await host.Client("not-the-key").GetAsync("/v1/admin/events")).Expect(HttpStatusCode.Unauthorized);
        // These two carry the right key, so the 400 comes from the query value and not from the
        // login.
        await (await host.Admin().GetAsync("/v1/admin/events?after=-1")).Expect(HttpStatusCode.BadRequest);
        await (await host.Admin().GetAsync("/v1/admin/events?limit=abc")).Expect(HttpStatusCode.BadRequest);
    }
}

using System.Net;

namespace Plumora.Server.Tests;

/// <summary>Two instances on one store: nothing an instance keeps in memory may be needed by the other.</summary>
public class TwoInstancesTests
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Instances_sharing_a_store_agree_on_everything(string store)
    {
        await using var a = new TestServerHost(store, new() { ["writes-per-minute"] = "4" });
        await using var b = a.Twin();

        await (await a.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {"reborn_time": "120"}}"""))).Expect(HttpStatusCode.OK);
        Assert.Equal("120", (await (await b.Client().GetAsync("/v1/config")).Expect(HttpStatusCode.OK)).GetProperty("values").GetProperty("reborn_time").GetString());

        var batch = Http.Json("""{"events":[{"id":"once","name":"Level_Start","time":"2026-12-24T20:00:00Z","user":"u","params":{}}]}""");
        await (await a.Client().PostAsync("/v1/events", batch)).Expect(HttpStatusCode.OK);
        await (await b.Client().PostAsync("/v1/events", batch)).Expect(HttpStatusCode.OK);
        Assert.Equal(1, (await (await b.Admin().GetAsync("/v1/admin/events")).Expect(HttpStatusCode.OK)).GetProperty("events").GetArrayLength());

        // An account made on one instance signs in on the other.
        var ann = await (await a.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Ann" }))).Expect(HttpStatusCode.Created);
        var annId = ann.GetProperty("id").GetString()!;
        var annOnA = a.Client(ann.GetProperty("token").GetString());
        var annOnB = b.Client(ann.GetProperty("token").GetString());
        await (await annOnA.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "hello|0|1" }))).Expect(HttpStatusCode.OK);
        await (await annOnB.PutAsync("/v1/accounts/me", Http.Json(new { name = "Ann B" }))).Expect(HttpStatusCode.OK);

        // A like on one instance counts on the other, and cannot be repeated there.
        var bob = await (await b.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Bob" }))).Expect(HttpStatusCode.Created);
        var bobOnA = a.Client(bob.GetProperty("token").GetString());
        var bobOnB = b.Client(bob.GetProperty("token").GetString());
        await (await bobOnB.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "hello|1|1" }))).Expect(HttpStatusCode.OK);
        await (await bobOnA.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "hello|2|1" }))).Expect(HttpStatusCode.Forbidden);
        Assert.Equal("hello|1|1", (await (await a.Client().GetAsync("/v1/comments/3")).Expect(HttpStatusCode.OK)).GetProperty(annId).GetString());

        // Ann's writes are counted together, the limit is four: one on A and one on B so far.
        await (await annOnB.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "hello again|1|2" }))).Expect(HttpStatusCode.OK);
        await (await annOnA.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "once more|1|3" }))).Expect(HttpStatusCode.OK);
        await (await annOnB.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "last|1|4" }))).Expect(HttpStatusCode.TooManyRequests);
        await (await annOnA.PutAsync($"/v1/comments/3/{annId}", Http.Json(new { value = "last|1|4" }))).Expect(HttpStatusCode.TooManyRequests);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Instances_starting_together_on_an_empty_store_all_come_up(string store)
    {
        // Concurrent CREATE TABLE IF NOT EXISTS collide in PostgreSQL's catalogue unless the schema is made under a lock.
        await using var first = new TestServerHost(store);
        var hosts = Enumerable.Range(0, 8).Select(_ => first.Twin()).ToList();
        try
        {
            var answers = await Task.WhenAll(hosts.Select(h => Task.Run(() => h.Client().GetAsync("/v1/health"))));
            foreach (var r in answers)
                await r.Expect(HttpStatusCode.OK);
        }
        finally
        {
            foreach (var h in hosts)
                await h.DisposeAsync();
        }
    }
}

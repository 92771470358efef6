/*
 * Runs one scenario over a real socket, where body limits and closed connections behave as they do
 * for a real client. Start, health, two oversized uploads and an admin write follow one another on
 * the same server, so the later steps also show that it keeps serving after a refusal.
 */
using System.Net;

namespace Plumora.Server.Tests;

/// <summary>The real server on a loopback port, as other projects' tests start it.</summary>
public class LiveServerTests
{
    [Fact]
    public async Task Starts_on_a_free_loopback_port_and_refuses_a_10_MB_body()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plumora-live-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await LiveServer.StartAsync(dir, new Dictionary<string, string?> { ["admin-key"] = "k1" });
            Assert.StartsWith("http://127.0.0.1:", server.Url);
            using var client = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(30) };
            await (await client.GetAsync("/v1/health")).Expect(HttpStatusCode.OK);

            // With Expect: 100-continue the refusal arrives before the body is sent; without it the server
            // answers and closes, and the sender sees a broken pipe.
            client.DefaultRequestHeaders.ExpectContinue = true;
            // 10 << 20 is 10,485,760 characters, one byte each in UTF-8.
            var tenMegabytes = new string('x', 10 << 20);
            await (await client.PostAsync("/v1/events", Http.Json("{\"events\":[],\"pad\":\"" + tenMegabytes + "\"}"))).Expect(HttpStatusCode.RequestEntityTooLarge);
            // The comment PUT below is sent with this account's token, so the account has to exist
            // first.
            var account = await (await client.PostAsync("/v1/accounts", Http.Json("""{"name":"Big"}"""))).Expect(HttpStatusCode.Created);
            var id = account.GetProperty("id").GetString();
            using var request = new HttpRequestMessage(HttpMethod.Put, $"/v1/comments/1/{id}")
            {
                Content = Http.Json("{\"value\":\"" + tenMegabytes + "|0|1\"}"),
            };
            request.Headers.Authorization = new("Bearer", account.GetProperty("token").GetString());
            await (await client.SendAsync(request)).Expect(HttpStatusCode.RequestEntityTooLarge);
            // The refused upload must leave no comment behind.
            Assert.Equal("{}", await client.GetStringAsync("/v1/comments/1"));

            // Set only now, because a default header would have put the admin key on the earlier
            // requests that went out without one.
            client.DefaultRequestHeaders.Authorization = new("Bearer", "k1");
            await (await client.PutAsync("/v1/admin/config", Http.Json("""{"values":{"reborn_time":"120"}}"""))).Expect(HttpStatusCode.OK);
            Assert.Contains("\"120\"", await client.GetStringAsync("/v1/config"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

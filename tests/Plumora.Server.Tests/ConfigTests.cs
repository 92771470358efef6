/*
 * Exercises the remote config endpoints, the watched remote-config.json file, and the server's
 * health, fault and unknown-route answers. The config tests write through the admin endpoint or
 * the file and read back through the public endpoint, so an assertion covers the whole path from
 * write to client. An admin write must be visible once its PUT has answered, while a file edited
 * under a running server is noticed by polling, so that test reads through WaitFor. Refused writes
 * are followed by a read showing that the earlier values survived.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Plumora.Server.Storage;

namespace Plumora.Server.Tests;

public class ConfigTests
{
    /// <summary>
    /// Sends no bearer token, so each use also proves that reading needs no key.
    /// </summary>
    static async Task<Dictionary<string, string>> Values(TestServerHost host) =>
        (await (await host.Client().GetAsync("/v1/config")).Expect(HttpStatusCode.OK)).GetProperty("values").Strings();

    /// <summary>Polls the public values until they match, for at most ten seconds.</summary>
    static async Task<Dictionary<string, string>> WaitFor(TestServerHost host, Func<Dictionary<string, string>, bool> done)
    {
        // The first read comes before any delay, so values that already match return at once.
        var values = await Values(host);
        // 200 rounds of 50 ms make up the ten seconds; the host's file poll is set to 100 ms, so a
        // change normally shows within a few rounds.
        for (var i = 0; i < 200 && !done(values); i++)
        {
            await Task.Delay(50);
            values = await Values(host);
        }
        // A timeout returns the last values read instead of throwing, so the caller must assert on
        // the result; its failure then shows what the server still held.
        return values;
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Admin_put_replaces_the_values_everyone_reads(string store)
    {
        await using var host = new TestServerHost(store);
        Assert.Empty(await Values(host));

        // The second value is sent as the number 30 and must be read back as the string "30".
        var put = await host.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {"reborn_time": "120", "move_level12": 30}}"""));
        Assert.Equal("120", (await put.Expect(HttpStatusCode.OK)).GetProperty("values").GetProperty("reborn_time").GetString());
        Assert.Equal(new Dictionary<string, string> { ["move_level12"] = "30", ["reborn_time"] = "120" }, await Values(host));

        // A PUT replaces the whole set and does not merge: both earlier names must be gone
        // afterwards.
        await (await host.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {"video_network": "Both"}}"""))).Expect(HttpStatusCode.OK);
        Assert.Equal(new Dictionary<string, string> { ["video_network"] = "Both" }, await Values(host));

        await (await host.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {}}"""))).Expect(HttpStatusCode.OK);
        Assert.Empty(await Values(host));
    }

    /// <summary>
    /// The third row's key has the right length and differs from the configured one only in its
    /// last character, so a comparison by length or prefix would let it through.
    /// </summary>
    [Theory]
    [InlineData(null, TestServerHost.AdminKey, HttpStatusCode.Forbidden)] // no key set on the server: never open
    [InlineData(TestServerHost.AdminKey, null, HttpStatusCode.Unauthorized)]
    [InlineData(TestServerHost.AdminKey, "test-admin-key-5f2d", HttpStatusCode.Unauthorized)]
    [InlineData(TestServerHost.AdminKey, "", HttpStatusCode.Unauthorized)]
    public async Task Admin_writes_need_the_configured_key(string? serverKey, string? sent, HttpStatusCode expected)
    {
        // The null in the first row overrides the key that TestServerHost sets by default, which
        // leaves the server with none.
        await using var host = new TestServerHost(settings: new() { ["PLUMORA_ADMIN_KEY"] = serverKey });
        // Client adds an Authorization header for any non-null string, so an empty key is turned
        // into null here and goes out with no header.
        var r = await host.Client(string.IsNullOrEmpty(sent) ? null : sent).PutAsync("/v1/admin/config", Http.Json("""{"values": {"reborn_time": "1"}}"""));
        await r.Expect(expected);
        Assert.Empty(await Values(host));
    }

    [Fact]
    public async Task The_admin_key_can_come_from_a_file()
    {
        var keyFile = Path.Combine(Path.GetTempPath(), "plumora-key-" + Guid.NewGuid().ToString("N"));
        // The file ends in a newline but the bearer token below does not, so the PUT succeeds only
        // if the server trims what it reads.
        await File.WriteAllTextAsync(keyFile, "from-a-file\n");
        try
        {
            // The host's default key has to be cleared, or the test would not show that the file
            // supplied it.
            await using var host = new TestServerHost(settings: new() { ["PLUMORA_ADMIN_KEY"] = null, ["admin-key-file"] = keyFile });
            await (await host.Client("from-a-file").PutAsync("/v1/admin/config", Http.Json("""{"values": {"a": "1"}}"""))).Expect(HttpStatusCode.OK);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Theory]
    [InlineData("""{"values": {"a": true}}""")]
    [InlineData("""{"values": {"a": null}}""")]
    [InlineData("""{"values": {"": "1"}}""")]
    [InlineData("""{"values": {"a": "1"}, "more": 1}""")]
    [InlineData("""{"reborn_time": "120"}""")]
    public async Task Bad_values_are_refused_and_the_old_ones_stay(string body)
    {
        await using var host = new TestServerHost();
        // A known value goes in first, so a refused body that cleared or partly replaced the set
        // would be noticed.
        await (await host.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {"reborn_time": "300"}}"""))).Expect(HttpStatusCode.OK);
        await (await host.Admin().PutAsync("/v1/admin/config", Http.Json(body))).Expect(HttpStatusCode.BadRequest);
        Assert.Equal(new Dictionary<string, string> { ["reborn_time"] = "300" }, await Values(host));
    }

    [Fact]
    public async Task The_designers_file_is_applied_while_running_and_a_broken_one_is_ignored()
    {
        await using var host = new TestServerHost();
        var file = Path.Combine(host.DataDir, "remote-config.json");
        // This first request also starts the server, before the file exists, so the file below is
        // found by the running poll and not by the check at start.
        Assert.Empty(await Values(host));

        await File.WriteAllTextAsync(file, """{"values": {"reborn_time": "120"}}""");
        // GetValueOrDefault turns a timeout into a plain mismatch against null instead of a
        // missing-key exception.
        Assert.Equal("120", (await WaitFor(host, v => v.ContainsKey("reborn_time"))).GetValueOrDefault("reborn_time"));

        // Half-saved or mistyped: logged and ignored, the last good values stay.
        await File.WriteAllTextAsync(file, """{"values": {"reborn_time": "60",""");
        // An ignored file changes nothing that WaitFor could wait for, so the check is run
        // directly; once it returns, the broken file has been looked at.
        await host.Services.GetRequiredService<RemoteConfigWatcher>().CheckAsync(atStart: false, default);
        Assert.Equal("120", (await Values(host))["reborn_time"]);

        // Editors often save through a new file renamed over the old one.
        var temp = file + ".tmp";
        await File.WriteAllTextAsync(temp, """{"values": {"reborn_time": "90", "rating_level": "12"}}""");
        File.Move(temp, file, overwrite: true);
        var applied = await WaitFor(host, v => v.GetValueOrDefault("reborn_time") == "90");
        Assert.Equal(new Dictionary<string, string> { ["reborn_time"] = "90", ["rating_level"] = "12" }, applied);
    }

    /// <summary>
    /// Three servers run in turn on one folder. The file is dated 19:00 and the admin writes at
    /// 20:00, so the second start keeps "200"; with the file dated 21:00 the third start takes
    /// "120" from it again.
    /// </summary>
    [Fact]
    public async Task After_a_restart_the_file_applies_only_when_edited_since_the_values_last_changed()
    {
        // The folder is made here, not by a host, because it must hold the file before the first
        // start and outlive each server.
        var dataDir = Path.Combine(Path.GetTempPath(), "plumora-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "remote-config.json");
        try
        {
            await File.WriteAllTextAsync(file, """{"values": {"reborn_time": "120"}}""");
            // The server's clock is a ManualClock, so the file's time is set by hand; the real
            // write time would have no fixed relation to it.
            File.SetLastWriteTimeUtc(file, new DateTime(2026, 12, 24, 19, 0, 0, DateTimeKind.Utc));
            await using (var host = new TestServerHost(settings: new() { ["data-dir"] = dataDir }))
            {
                Assert.Equal("120", (await Values(host)).GetValueOrDefault("reborn_time"));
                // The admin changes a value after the file was written (the clock says 20:00).
                await (await host.Admin().PutAsync("/v1/admin/config", Http.Json("""{"values": {"reborn_time": "200"}}"""))).Expect(HttpStatusCode.OK);
            }
            await using (var host = new TestServerHost(settings: new() { ["data-dir"] = dataDir }))
                Assert.Equal("200", (await Values(host))["reborn_time"]);
            // Only the timestamp moves and the content stays the same, so the time alone must
            // decide that the file applies.
            File.SetLastWriteTimeUtc(file, new DateTime(2026, 12, 24, 21, 0, 0, DateTimeKind.Utc));
            await using (var host = new TestServerHost(settings: new() { ["data-dir"] = dataDir }))
                Assert.Equal("120", (await Values(host))["reborn_time"]);
        }
        finally
        {
            // A host deletes only its own DataDir, not a folder passed in through the settings.
            Directory.Delete(dataDir, recursive: true);
        }
    }
}

public class HealthAndFaultTests
{
    /// <summary>
    /// Fails whenever a connection is opened. The message holds "fire" and a "Plumora." name so
    /// that a leak into an answer can be recognised.
    /// </summary>
    sealed class BrokenStore : SqlLiveStore
    {
        protected override ValueTask<System.Data.Common.DbConnection> OpenAsync(CancellationToken ct) =>
            throw new InvalidOperationException("disk on fire at Plumora.Server.Secret");
        protected override string[] Schema => [];
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        await using var host = new TestServerHost();
        var body = await (await host.Client().GetAsync("/v1/health")).Expect(HttpStatusCode.OK);
        Assert.True(body.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task A_storage_fault_answers_a_short_500_and_health_says_so()
    {
        // Replace runs after the server's own registrations, and the last one for ILiveStore is
        // the one resolved.
        await using var host = new TestServerHost { Replace = s => s.AddSingleton<ILiveStore>(new BrokenStore()) };
        var r = await host.Client().PostAsync("/v1/events", Http.Json("""{"events":[{"id":"x1","name":"Level_Start","time":"2026-12-24T20:00:00Z","user":"u"}]}"""));
        // Read as raw text, not through Expect, so that one extra field or detail in the answer
        // fails the comparison.
        var text = await r.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.Equal("""{"error":"internal error"}""", text);
        var health = await host.Client().GetAsync("/v1/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.DoesNotContain("fire", await health.Content.ReadAsStringAsync());
        // The client learns nothing; the operator's log has the cause.
        Assert.Contains(host.Errors.Lines, line => line.Contains("disk on fire"));
    }

    [Fact]
    public void Shared_json_options_are_read_only_from_the_start()
    {
        // Results.Json writes a resolver into options that are still open; when that raced another request's first
        // use of the same options it threw, and a plain 401 came back as a 500. A fresh copy of the server's
        // assembly has statics no test has used yet.
        var fresh = new System.Runtime.Loader.AssemblyLoadContext("fresh-server", isCollectible: true);
        try
        {
            // The new context loads its own copy of the server, but System.Text.Json still comes
            // from the default context, so the type comparison and the cast below hold.
            var shared = fresh.LoadFromAssemblyPath(typeof(Program).Assembly.Location).GetTypes()
                .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                .Where(f => f.FieldType == typeof(System.Text.Json.JsonSerializerOptions))
                .ToList();
            // Assert.All passes on an empty list, so a search that found no fields would otherwise
            // prove nothing.
            Assert.NotEmpty(shared);
            // GetValue runs the declaring type's static initialiser if needed, so the options are
            // seen as they are before any request uses them.
            Assert.All(shared, f => Assert.True(((System.Text.Json.JsonSerializerOptions)f.GetValue(null)!).IsReadOnly,
                $"{f.DeclaringType}.{f.Name} is not read-only"));
        }
        finally
        {
            fresh.Unload();
        }
    }

    [Theory]
    [InlineData("GET", "/v1/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("DELETE", "/v1/config", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_routes_answer_json(string method, string path, HttpStatusCode expected)
    {
        await using var host = new TestServerHost();
        // Expect parses the body and requires an "error" text for these statuses, so an empty or
        // HTML answer fails even with the right code.
        await (await host.Client().SendAsync(new HttpRequestMessage(new HttpMethod(method), path))).Expect(expected);
    }
}

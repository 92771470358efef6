/*
 * Supplies the in-process server, the choice of stores and the HTTP helpers that the tests share.
 * TestServerHost gathers settings in its constructor, and they are applied when the server is
 * built on first use. Requests from its Client pass through TagErrors, which attaches the host's
 * ServerErrors to the request; Expect finds that log again through the response and prints it when
 * a status is wrong. Disposal stops the server before its schema and folder are removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Plumora.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test sets it, so time-dependent results do not vary with the speed of a
    /// run.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 20, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The stores every storage test runs against: SQLite always, PostgreSQL when PLUMORA_TEST_PG names one.</summary>
public static class Stores
{
    /// <summary>
    /// A variable that is set but empty counts as not set.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("PLUMORA_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Without PostgreSQL the row is left out, so those tests run once on SQLite instead of
    /// failing.
    /// </summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (Postgres is not null)
                data.Add("postgres");
            return data;
        }
    }
}

/// <summary>
/// One in-process server with its own data folder and, for PostgreSQL, its own schema, so no test sees another's data.
/// </summary>
public sealed class TestServerHost : WebApplicationFactory<Program>
{
    public const string AdminKey = "test-admin-key-5f2c";
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "plumora-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Each instance has its own clock, a twin included, so moving time for both means setting
    /// both.
    /// </summary>
    public ManualClock Clock { get; } = new();
    readonly Dictionary<string, string?> settings;
    /// <summary>
    /// Set only on the instance that created a schema. A twin leaves it null and reaches the schema
    /// through the copied "postgres" setting.
    /// </summary>
    readonly string? schema;
    readonly string? postgres;
    public Action<IServiceCollection>? Replace { get; init; }
    /// <summary>
    /// False for a twin, so shared data is deleted once, by the first host. Dispose the twin before
    /// the first host, or its store disappears while it runs.
    /// </summary>
    readonly bool owner = true;

    /// <summary>A second instance on the same store (the same SQLite file or PostgreSQL schema), as behind a load balancer.</summary>
    public TestServerHost Twin() => new(this);

    /// <summary>
    /// The copied settings carry the data folder and connection string, so no new store is made.
    /// Replace is not copied.
    /// </summary>
    TestServerHost(TestServerHost first)
    {
        DataDir = first.DataDir;
        settings = new Dictionary<string, string?>(first.settings);
        owner = false;
    }

    public TestServerHost(string store = "sqlite", Dictionary<string, string?>? settings = null)
    {
        Directory.CreateDirectory(DataDir);
        this.settings = new Dictionary<string, string?>
        {
            ["data-dir"] = DataDir,
            ["PLUMORA_ADMIN_KEY"] = AdminKey,
            ["config-poll-ms"] = "100",
            // Limits have their own test; elsewhere they stay out of the way.
            ["writes-per-minute"] = "1000",
            ["accounts-per-hour"] = "1000",
        };
        // Applied after the defaults so that the caller wins; a null value also replaces a
        // default, which is how a test removes the admin key.
        foreach (var (k, v) in settings ?? [])
            this.settings[k] = v;
        if (store == "postgres")
        {
            var cs = Stores.Postgres ?? throw new InvalidOperationException("PLUMORA_TEST_PG is not set");
            // A letter prefix and hex digits form a name that needs no quoting in the SQL below,
            // where a schema name cannot be a parameter.
            schema = "t_" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(cs))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                cmd.ExecuteNonQuery();
            }
            postgres = cs;
            // The search path sends unqualified table names to this schema, so the server's SQL
            // needs no schema name.
            this.settings["postgres"] = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString();
        }
    }

    /// <summary>What the server logged at error level, so a failing test can show the fault behind "internal error".</summary>
    public ServerErrors Errors { get; } = new();

    /// <summary>
    /// Called when the server is built, on the first client or use of Services, not by the
    /// constructor.
    /// </summary>
    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings)
            builder.UseSetting(k, v);
        builder.ConfigureLogging(l => l.AddProvider(Errors));
        // Test services are registered after the server's own and so take precedence; Replace
        // comes last and can override even the clock.
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton<TimeProvider>(Clock);
            Replace?.Invoke(s);
        });
    }

    public HttpClient Client(string? bearer = null)
    {
        // A handler belongs to one client's chain, so each client gets a new TagErrors around the
        // shared log.
        var client = CreateDefaultClient(new TagErrors(Errors));
        if (bearer is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return client;
    }

    public HttpClient Admin() => Client(AdminKey);

    public override async ValueTask DisposeAsync()
    {
        // The server has to stop first, as it may still hold connections to the schema and files
        // in the folder.
        await base.DisposeAsync();
        if (!owner)
            return;
        if (schema is not null && postgres is not null)
        {
            await using var c = new NpgsqlConnection(postgres);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file that is still held open leaves a temp folder behind instead of failing a test
        // that passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Keeps the server's error lines with their exceptions.</summary>
public sealed class ServerErrors : ILoggerProvider, ILogger
{
    /// <summary>
    /// Concurrent because requests log from several threads while a test may be reading.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();
    public IReadOnlyCollection<string> Lines => lines;
    /// <summary>
    /// One logger serves all categories, so the lines end up in a single queue in order of arrival.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Log can be called without asking IsEnabled first, so the level is checked again. The
        // exception's full text is added because the message alone may not name the cause.
        if (IsEnabled(logLevel))
            lines.Enqueue(formatter(state, exception) + (exception is null ? "" : "\n" + exception));
    }
    public void Dispose() { }
}

/// <summary>Marks each answer with the host's error log, which <see cref="Http.Expect"/> shows when the status is wrong.</summary>
sealed class TagErrors(ServerErrors errors) : DelegatingHandler
{
    public static readonly HttpRequestOptionsKey<ServerErrors> Key = new("server-errors");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        request.Options.Set(Key, errors);
        return await base.SendAsync(request, ct);
    }
}

public static class Http
{
    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
    /// <summary>
    /// A string argument binds to the overload above and is sent as it is; other objects are
    /// serialised here, with property names as written.
    /// </summary>
    public static StringContent Json(object body) => Json(JsonSerializer.Serialize(body));

    public static async Task<JsonElement> Body(this HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The document is disposed on return, and only a clone stays readable after that.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"{(int)r.StatusCode} answered with a body that is not JSON: {text}");
        }
    }

    /// <summary>Asserts the status and, for a refusal, a short reason with nothing of the server's insides.</summary>
    public static async Task<JsonElement> Expect(this HttpResponseMessage r, HttpStatusCode status)
    {
        var body = await r.Body();
        if (r.StatusCode != status)
        {
            // A plain HttpClient, as used with LiveServer, sets no such option; the failure
            // message then has no log part.
            var log = r.RequestMessage is { } m && m.Options.TryGetValue(TagErrors.Key, out var errors) && errors.Lines.Count > 0
                ? "\nserver errors:\n" + string.Join("\n", errors.Lines)
                : "";
            Assert.Fail($"expected {(int)status}, got {(int)r.StatusCode}: {body}{log}");
        }
        if ((int)status >= 400)
        {
            var reason = body.GetProperty("error").GetString()!;
            // A refusal must give a reason of 1 to 200 characters. The two checks below look for a
            // stack-trace line and for a namespace of the server.
            Assert.InRange(reason.Length, 1, 200);
            Assert.DoesNotContain("   at ", reason);
            Assert.DoesNotContain("Plumora.", reason);
        }
        return body;
    }

    /// <summary>
    /// Also works as a check: GetString throws on a number or boolean, and ToDictionary on a
    /// repeated name.
    /// </summary>
    public static Dictionary<string, string> Strings(this JsonElement e) =>
        e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
}

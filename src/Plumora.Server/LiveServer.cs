using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Plumora.Server;

/// <summary>
/// A real live server on a free loopback port, for tests and tools of other projects:
/// <c>await using var server = await LiveServer.StartAsync(dataDir); client.BaseAddress = new Uri(server.Url);</c>
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    readonly WebApplication app;

    LiveServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    /// <summary>Where it listens, e.g. "http://127.0.0.1:40123" (no trailing slash).</summary>
    public string Url { get; }
    public IServiceProvider Services => app.Services;

    /// <param name="dataDir">the server's data folder (its SQLite file and remote-config.json go there)</param>
    /// <param name="settings">further settings by name, e.g. "admin-key", "postgres", "writes-per-minute"</param>
    public static async Task<LiveServer> StartAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings = null,
        CancellationToken ct = default)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            // An admin key given here stands for PLUMORA_ADMIN_KEY, so a test needs no key file or environment.
            args.Add("--" + (key == "admin-key" ? "PLUMORA_ADMIN_KEY" : key));
            args.Add(value ?? "");
        }
        var app = ServerApp.Build([.. args], b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LiveServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Plumora.Server.Storage;

namespace Plumora.Server;

/// <summary>Builds the live server: settings, store, error handling and endpoints.</summary>
public static class ServerApp
{
    public const int DefaultPort = 5080;

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        var config = builder.Configuration;
        if (config["urls"] is null && config["ASPNETCORE_URLS"] is null)
        {
            // Loopback unless told otherwise: a server open to the network is a choice to make on purpose.
            var host = config["host"] ?? "127.0.0.1";
            var port = config.GetValue("port", DefaultPort);
            builder.WebHost.UseUrls($"http://{(host.Contains(':') ? $"[{host}]" : host)}:{port}");
        }
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1 << 20);
        // A line per request is noise; the server's own lines and the framework's warnings stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ILiveStore>(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            Directory.CreateDirectory(settings.DataDir);
            ILiveStore store = settings.PostgresConnection is { } pg
                ? new PostgresLiveStore(pg)
                : new SqliteLiveStore(Path.Combine(settings.DataDir, ServerSettings.DatabaseFile));
            // Made on first use, which is the start of the config watcher: the tables exist before any request.
            store.InitializeAsync().GetAwaiter().GetResult();
            sp.GetRequiredService<ILogger<Program>>().LogInformation("live server: data folder {DataDir}, store {Store}",
                settings.DataDir, settings.PostgresConnection is null ? "SQLite" : "PostgreSQL");
            return store;
        });
        builder.Services.AddSingleton<RemoteConfigWatcher>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RemoteConfigWatcher>());
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseExceptionHandler(a => a.Run(WriteFault));
        if (app.Services.GetRequiredService<ServerSettings>().BehindProxy)
        {
            // Behind a load balancer every request comes from it; the client's own address is in its header.
            // Only for a server that nothing but the proxy can reach, since anyone can write that header.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            app.UseForwardedHeaders(forwarded);
        }
        app.UseStatusCodePages(async ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            await Api.Error(status, status switch { 404 => "not found", 405 => "method not allowed", _ => "request refused" })
                .ExecuteAsync(ctx.HttpContext);
        });
        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            try
            {
                await next(ctx);
            }
            catch (Api.Refusal r) when (!ctx.Response.HasStarted)
            {
                await Api.Error(r.Status, r.Message).ExecuteAsync(ctx);
            }
        });
        Endpoints.MapLive(app);
        SocialEndpoints.MapSocial(app);
        return app;
    }

    // Bad input never gets here (it is refused with its reason); this is for real faults, and tells nothing inside.
    static async Task WriteFault(HttpContext ctx)
    {
        var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (error is Api.Refusal refusal)
        {
            // A refusal that slipped past the endpoints' own handling is still a refusal, never a 500.
            await Api.Error(refusal.Status, refusal.Message).ExecuteAsync(ctx);
            return;
        }
        if (error is BadHttpRequestException bad)
        {
            await Api.Error(bad.StatusCode, bad.StatusCode == 413 ? "body too large" : "bad request").ExecuteAsync(ctx);
            return;
        }
        await Api.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(ctx);
    }
}

using System.Security.Cryptography;
using System.Text.Json;
using Plumora.Server.Storage;

namespace Plumora.Server;

/// <summary>
/// Applies the designer's remote-config.json from the data folder: at start when the file is newer than the stored
/// values, and whenever it changes. A malformed file is logged and ignored; the last good values stay.
/// </summary>
public sealed class RemoteConfigWatcher(ServerSettings settings, ILiveStore store, TimeProvider clock, ILogger<RemoteConfigWatcher> log)
    : BackgroundService
{
    byte[]? lastSeen;

    // The file as it stands at start is applied before the server takes requests.
    public override async Task StartAsync(CancellationToken ct)
    {
        try { await CheckAsync(atStart: true, ct); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "remote config: could not apply {File}", settings.RemoteConfigPath);
        }
        await base.StartAsync(ct);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var wake = new SemaphoreSlim(0);
        using var watcher = Watch(() =>
        {
            if (wake.CurrentCount == 0)
                wake.Release();
        });

        while (!stop.IsCancellationRequested)
        {
            try { await CheckAsync(atStart: false, stop); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "remote config: could not apply {File}", settings.RemoteConfigPath);
            }
            // Change notices can be lost (network folders, some editors), so the file is also looked at now and then.
            try { await wake.WaitAsync(settings.ConfigPollInterval, stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    // Without change notices (e.g. the system's watch limit is used up) the periodic look still finds every edit.
    FileSystemWatcher? Watch(Action poke)
    {
        try
        {
            var watcher = new FileSystemWatcher(settings.DataDir, ServerSettings.RemoteConfigFile);
            watcher.Changed += (_, _) => poke();
            watcher.Created += (_, _) => poke();
            watcher.Renamed += (_, _) => poke();
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogWarning("remote config: no change notices for {Dir} ({Reason}); looking every {Interval}", settings.DataDir,
                e.Message, settings.ConfigPollInterval);
            return null;
        }
    }

    internal async Task CheckAsync(bool atStart, CancellationToken ct)
    {
        var path = settings.RemoteConfigPath;
        byte[] bytes;
        DateTimeOffset written;
        try
        {
            if (!File.Exists(path))
                return;
            written = File.GetLastWriteTimeUtc(path);
            bytes = await File.ReadAllBytesAsync(path, ct);
        }
        catch (IOException)
        {
            return; // being written right now; the next look will see it whole
        }
        var hash = SHA256.HashData(bytes);
        if (lastSeen is not null && hash.AsSpan().SequenceEqual(lastSeen))
            return;
        lastSeen = hash;

        Dictionary<string, string> values;
        try
        {
            var body = JsonSerializer.Deserialize<Endpoints.ValuesBody>(bytes, Api.Json)
                ?? throw Api.Bad("the file holds null");
            values = Endpoints.RemoteValues(body.Values);
        }
        catch (Exception e) when (e is JsonException or Api.Refusal)
        {
            log.LogWarning("remote config: {File} is malformed and was ignored, the last good values stay: {Reason}", path,
                e is JsonException j ? Api.Describe(j) : e.Message);
            return;
        }

        if (atStart)
        {
            // After a restart the file applies only if it was edited after the values last changed (an admin
            // write or another instance may be newer).
            var changed = await store.GetRemoteValuesChangedAsync(ct);
            if (changed is { } c && c >= written)
                return;
        }
        await store.ReplaceRemoteValuesAsync(values, clock.GetUtcNow(), ct);
        log.LogInformation("remote config: applied {Count} values from {File}", values.Count, path);
    }
}

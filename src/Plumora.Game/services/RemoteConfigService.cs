using System.Globalization;
using System.Text;
using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The remote configuration service the remote-values unit talks to: defaults, the last good fetch
/// (kept in the data folder), a fetch from the live server and a designer's override file, in rising
/// priority. Fetch status codes: 0 success, 1 failure (reason 1 throttled, 2 other), 2 pending.
/// </summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Makes the last good fetch (this run's or an earlier run's) the active values.</summary>
    void ActivateFetched();

    /// <summary>Starts a fetch; the task faults when it failed (the reason is in the status fields).</summary>
    Task FetchAsync();

    int LastFetchStatus { get; }
    int LastFailureReason { get; }
    DateTime ThrottledEndTime { get; }
    DateTime FetchTime { get; }

    IEnumerable<string> Keys { get; }
    string GetValue(string key);
    IEnumerable<string> GetKeysByPrefix(string prefix);
}

/// <summary>Reads remote-value files and answers: an object of key to text (numbers taken as their text).</summary>
public static class RemoteValueFile
{
    public const int MaxKeys = 2000;
    public const int MaxTextLength = 4000;

    public static Dictionary<string, string> ReadValues(JsonElement values)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            if (result.Count >= MaxKeys) break;
            if (p.Name.Length == 0 || p.Name.Length > 200) continue;
            string? text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => null,
            };
            if (text != null && text.Length <= MaxTextLength) result[p.Name] = text;
        }
        return result;
    }

    /// <summary>A file holding {"values": {...}} or a plain object of values.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        if (root.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object) return ReadValues(values);
        return ReadValues(root);
    }

    public static string Write(IReadOnlyDictionary<string, string> values, DateTime fetched)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("fetched", fetched.ToString("o", CultureInfo.InvariantCulture));
            w.WriteStartObject("values");
            foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The remote configuration service of this game: the live server's /v1/config, the last good answer
/// cached in "remote-config-cache.json" and the designer's "remote-config.json", both in the data
/// folder. The fetch runs off the main thread; its fields are read once the task is over.
/// </summary>
public sealed class LiveConfigService : IRemoteConfigService
{
    public const string CacheFile = "remote-config-cache.json";
    public const string OverrideFile = "remote-config.json";

    private readonly LiveClient? client;
    private readonly string? folder;
    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string> overrides = new(StringComparer.Ordinal);
    private DateTime fetchedAt;

    /// <param name="client">The live server, or null when none is set (fetches then fail).</param>
    /// <param name="dataFolder">Where the cache and the override file live; null keeps nothing.</param>
    public LiveConfigService(LiveClient? client, string? dataFolder)
    {
        this.client = client;
        folder = dataFolder;
        LoadCache();
        LoadOverrides();
    }

    public int LastFetchStatus { get; private set; } = 1;
    public int LastFailureReason { get; private set; } = 2;
    public DateTime ThrottledEndTime { get; private set; }
    public DateTime FetchTime { get; private set; }

    /// <summary>Why the last fetch failed, for the log.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>Why the last good fetch could not be kept for the next start; null when it was.</summary>
    public string? CacheFault { get; private set; }

    /// <summary>The keys the designer's file overrides.</summary>
    public IReadOnlyCollection<string> OverriddenKeys => overrides.Keys;

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in values) d[kv.Key] = Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "";
        lock (gate) defaults = d;
    }

    public void ActivateFetched()
    {
        lock (gate) active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
    }

    public async Task FetchAsync()
    {
        LastFetchStatus = 2;
        if (client == null)
        {
            Fail(2, "no live server is set");
            throw new InvalidOperationException(LastFailure);
        }
        try
        {
            var values = await client.GetConfigAsync().ConfigureAwait(false);
            var now = Clock.Now;
            lock (gate)
            {
                fetched = values;
                fetchedAt = now;
            }
            FetchTime = now;
            try { SaveCache(values, now); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { CacheFault = ex.Message; }
            LastFetchStatus = 0;
        }
        catch (LiveServerException ex) when ((int)ex.Status == 429)
        {
            ThrottledEndTime = Clock.Now + (ex.RetryAfter ?? TimeSpan.FromMinutes(1));
            Fail(1, ex.Message);
            throw;
        }
        catch (Exception ex) when (ex is HttpRequestException or LiveServerException or JsonException or TaskCanceledException)
        {
            Fail(2, ex is TaskCanceledException ? "no answer within " + client.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s" : ex.Message);
            throw;
        }
    }

    private void Fail(int reason, string why)
    {
        LastFailureReason = reason;
        LastFailure = why;
        LastFetchStatus = 1;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = new List<string>(defaults.Keys);
                foreach (var k in active.Keys) if (!defaults.ContainsKey(k)) keys.Add(k);
                foreach (var k in overrides.Keys) if (!defaults.ContainsKey(k) && !active.ContainsKey(k)) keys.Add(k);
                return keys;
            }
        }
    }

    public string GetValue(string key)
    {
        lock (gate)
        {
            if (overrides.TryGetValue(key, out var o)) return o;
            if (active.TryGetValue(key, out var a)) return a;
            return defaults.GetValueOrDefault(key, "");
        }
    }

    public IEnumerable<string> GetKeysByPrefix(string prefix) =>
        Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>The active and overridden values that differ from nothing: what a start without a fetch can use.</summary>
    public IReadOnlyDictionary<string, string> StoredValues()
    {
        lock (gate)
        {
            var all = new Dictionary<string, string>(active, StringComparer.Ordinal);
            foreach (var kv in overrides) all[kv.Key] = kv.Value;
            return all;
        }
    }

    private void LoadCache()
    {
        if (folder == null) return;
        string path = Path.Combine(folder, CacheFile);
        if (!File.Exists(path)) return;
        try
        {
            fetched = RemoteValueFile.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Loi remote config: the cached values in " + path + " cannot be read (" + ex.Message + "); using the defaults");
        }
    }

    private void LoadOverrides()
    {
        if (folder == null) return;
        string path = Path.Combine(folder, OverrideFile);
        if (!File.Exists(path)) return;
        try
        {
            overrides = RemoteValueFile.Parse(File.ReadAllText(path));
            Log.Info("Remote values: " + overrides.Count + " from " + path + " override the server's");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Loi remote config: " + path + " is not a JSON object of values (" + ex.Message + "); it is ignored");
        }
    }

    // Temp file, sync, rename: a crash mid-write leaves the previous good cache.
    private void SaveCache(IReadOnlyDictionary<string, string> values, DateTime at)
    {
        if (folder == null) return;
        string path = Path.Combine(folder, CacheFile);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(RemoteValueFile.Write(values, at));
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

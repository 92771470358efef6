/*
 * Talks JSON over HTTP to the live server for health, remote values, event batches, accounts and
 * comments, and turns the answers into plain .NET values. The public calls of LiveClient build a
 * path and body, send them through one shared HttpClient, and meet in ReadAsync, which throws
 * LiveServerException for a non-success status and otherwise parses the text. Each call then
 * checks the shape it needs and throws JsonException when a required part is missing, while
 * HealthAsync folds such failures into false. StoredEvent reads single entries of the admin
 * listing and skips those without an id or name.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Plumora.Game;

/// <summary>An answer of the live server that is not a success.</summary>
public sealed class LiveServerException : Exception
{
    /// <summary>
    /// The message joins the numeric status and the reason, so status 429 with reason "slow down"
    /// reads "HTTP 429: slow down".
    /// </summary>
    public LiveServerException(HttpStatusCode status, string reason, TimeSpan? retryAfter = null)
        : base("HTTP " + (int)status + ": " + reason)
    {
        Status = status;
        Reason = reason;
        RetryAfter = retryAfter;
    }

    public HttpStatusCode Status { get; }
    public string Reason { get; }
    /// <summary>
    /// Null when the server sent no Retry-After header or gave it as a date; only the seconds form
    /// is carried, so "Retry-After: 30" becomes 30 seconds.
    /// </summary>
    public TimeSpan? RetryAfter { get; }
}

/// <summary>
/// The game's side of the live server's protocol (JSON over HTTP under /v1). Everything read back
/// is untrusted: sizes are capped and shapes checked. Safe to use from any thread.
/// </summary>
public sealed class LiveClient : IDisposable
{
    /// <summary>The server takes at most this many events in one batch.</summary>
    public const int MaxBatch = 500;

    // Answers larger than this are refused rather than read.
    private const int MaxAnswerBytes = 4 << 20;

    private readonly HttpClient http;

    public LiveClient(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose; without one, HttpClient makes its own
        // and disposes it with itself.
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = new Uri(baseAddress.ToString().TrimEnd('/') + "/");
        http.Timeout = timeout;
        // The cap works because requests are sent in the default mode, which buffers the whole
        // body before returning; a body over 4 << 20 = 4,194,304 bytes fails with
        // HttpRequestException.
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public Uri BaseAddress => http.BaseAddress!;
    public TimeSpan Timeout => http.Timeout;

    /// <summary>
    /// True needs a success status and a body whose "ok" is the JSON literal true; the text "true"
    /// or the number 1 gives false. A timeout surfaces as TaskCanceledException, so it also gives
    /// false.
    /// </summary>
    public async Task<bool> HealthAsync(CancellationToken ct = default)
    {
        try
        {
            using var doc = await GetJsonAsync("v1/health", null, ct).ConfigureAwait(false);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True;
        }
        catch (Exception ex) when (ex is HttpRequestException or LiveServerException or JsonException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The remote values: key to text. Values that are not texts are taken as their JSON text.</summary>
    public async Task<Dictionary<string, string>> GetConfigAsync(CancellationToken ct = default)
    {
        using var doc = await GetJsonAsync("v1/config", null, ct).ConfigureAwait(false);
        // A missing "values" object throws rather than yielding an empty dictionary, so a wrong
        // answer can't pass for a server that sets no keys.
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new JsonException("the answer has no \"values\" object");
        return RemoteValueFile.ReadValues(values);
    }

    /// <summary>
    /// Sends events already written as JSON objects (the queue's lines) and returns the ids the server
    /// acknowledged: stored now or stored before.
    /// </summary>
    public async Task<HashSet<string>> PostEventsAsync(IReadOnlyList<string> eventJson, CancellationToken ct = default)
    {
        // Checked before anything is sent: 500 events pass, 501 fail the returned task.
        if (eventJson.Count > MaxBatch) throw new ArgumentException("at most " + MaxBatch + " events a batch", nameof(eventJson));
        var body = new StringBuilder(64 + eventJson.Count * 200);
        body.Append("{\"events\":[");
        for (int i = 0; i < eventJson.Count; i++)
        {
            if (i > 0) body.Append(',');
            // The text goes in unparsed, so each entry must be one complete JSON object; a single
            // broken line would make the whole batch invalid JSON.
            body.Append(eventJson[i]);
        }
        body.Append("]}");
        using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync("v1/events", content, ct).ConfigureAwait(false);
        using var doc = await ReadAsync(answer, ct).ConfigureAwait(false);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty("accepted", out var accepted) && accepted.ValueKind == JsonValueKind.Array)
        {
            // Entries that are not texts are skipped and repeated ids collapse in the set, so
            // compare ids, not counts, to learn which events were taken.
            foreach (var id in accepted.EnumerateArray())
                if (id.ValueKind == JsonValueKind.String) ids.Add(id.GetString()!);
        }
        else throw new JsonException("the answer has no \"accepted\" list");
        return ids;
    }

    /// <summary>One page of the stored events (admin key needed), from after sequence number <paramref name="after"/>.</summary>
    public async Task<(List<StoredEvent> events, long next)> GetEventsAsync(long after, int limit, string adminKey, CancellationToken ct = default)
    {
        using var doc = await GetJsonAsync($"v1/admin/events?after={after}&limit={limit}", adminKey, ct).ConfigureAwait(false);
        var list = new List<StoredEvent>();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            throw new JsonException("the answer has no \"events\" list");
        // Malformed entries are dropped silently, so the list can be shorter than the page the
        // server sent; continue from the returned next value, not from the list's length.
        foreach (var e in events.EnumerateArray())
            if (StoredEvent.TryRead(e, out var ev)) list.Add(ev);
        // Without a "next" field the caller gets its own position back, meaning no progress.
        long next = root.TryGetProperty("next", out var n) && n.TryGetInt64(out long v) ? v : after;
        return (list, next);
    }

    /// <summary>Registers a new account under a display name; the id and the bearer token that signs its writes.</summary>
    public async Task<(string id, string token)> CreateAccountAsync(string name, CancellationToken ct = default)
    {
        using var doc = await SendJsonAsync(HttpMethod.Post, "v1/accounts", new Dictionary<string, string> { ["name"] = name }, null, ct).ConfigureAwait(false);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String)
            throw new JsonException("the answer has no \"id\" and \"token\"");
        return (id.GetString()!, token.GetString()!);
    }

    /// <summary>A level's comments: author id to stored value ("content|likes|time").</summary>
    public async Task<Dictionary<string, string>> GetCommentsAsync(int level, CancellationToken ct = default)
    {
        // The leading slash is trimmed so the path stays below the base address, as set up in the
        // constructor.
        using var doc = await GetJsonAsync(KivDatabase.LevelPath(level).TrimStart('/'), null, ct).ConfigureAwait(false);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the comments are not an object");
        var comments = new Dictionary<string, string>(StringComparer.Ordinal);
        // Values that are not texts are left out, and a repeated author id keeps its last value.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String) comments[p.Name] = p.Value.GetString()!;
        return comments;
    }

    /// <summary>Writes a comment value: the author's own comment, or another's with one like more.</summary>
    public async Task PutCommentAsync(int level, string author, string value, string token, CancellationToken ct = default)
    {
        // The answer's content is not used, but it must still parse: a success status with an
        // empty body throws JsonException.
        using var doc = await SendJsonAsync(HttpMethod.Put, KivDatabase.AuthorPath(level, author).TrimStart('/'),
            new Dictionary<string, string> { ["value"] = value }, token, ct).ConfigureAwait(false);
    }

    private async Task<JsonDocument> SendJsonAsync(HttpMethod method, string path, Dictionary<string, string> body, string? bearer, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, TextFieldsJson.Default.DictionaryStringString), Encoding.UTF8, "application/json"),
        };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var answer = await http.SendAsync(request, ct).ConfigureAwait(false);
        // The await must stay: returning the bare task would dispose the answer while ReadAsync
        // may still be reading it. The returned document belongs to the caller, who disposes it.
        return await ReadAsync(answer, ct).ConfigureAwait(false);
    }

    private async Task<JsonDocument> GetJsonAsync(string path, string? bearer, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var answer = await http.SendAsync(request, ct).ConfigureAwait(false);
        return await ReadAsync(answer, ct).ConfigureAwait(false);
    }

    private static async Task<JsonDocument> ReadAsync(HttpResponseMessage answer, CancellationToken ct)
    {
        string text = await answer.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode)
        {
            // The server's own "error" text comes first, then the HTTP reason phrase, then a fixed
            // text.
            string reason = ErrorReason(text) ?? answer.ReasonPhrase ?? "no reason given";
            throw new LiveServerException(answer.StatusCode, reason, answer.Headers.RetryAfter?.Delta);
        }
        return JsonDocument.Parse(text);
    }

    /// <summary>
    /// Gives null for a body that isn't JSON, such as a proxy's HTML page, so the caller falls back
    /// instead of hiding the status behind a parse error. Longer texts are cut to 200 characters.
    /// </summary>
    private static string? ErrorReason(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e)
                && e.ValueKind == JsonValueKind.String)
            {
                string s = e.GetString()!;
                return s.Length <= 200 ? s : s[..200];
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>
    /// Requests still running are cancelled by this.
    /// </summary>
    public void Dispose() => http.Dispose();
}

/// <summary>An event as the server keeps it (the admin listing), for the designer's tools.</summary>
public sealed record StoredEvent(string Id, string Name, string Time, string User, Dictionary<string, JsonElement> Params, long Seq)
{
    /// <summary>
    /// Only id and name are required; a missing time or user becomes empty text and a missing seq
    /// becomes 0. When it returns false, ev is null and must not be used.
    /// </summary>
    public static bool TryRead(JsonElement e, out StoredEvent ev)
    {
        ev = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        string? S(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        string? id = S("id"), name = S("name");
        if (id == null || name == null) return false;
        var ps = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // Clone detaches each value from its document, which GetEventsAsync disposes on return;
        // without it, reading Params later would throw.
        if (e.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var kv in p.EnumerateObject()) ps[kv.Name] = kv.Value.Clone();
        long seq = e.TryGetProperty("seq", out var sq) && sq.TryGetInt64(out long s) ? s : 0;
        ev = new StoredEvent(id, name, S("time") ?? "", S("user") ?? "", ps, seq);
        return true;
    }

    /// <summary>An integer parameter, sent as a number or (by older clients) as its decimal text.</summary>
    public long? Int(string name)
    {
        if (!Params.TryGetValue(name, out var v)) return null;
        // A fraction such as 1.5 or a number beyond the range of long doesn't fit and ends as
        // null, while the text "12" is parsed below to 12.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out long t)) return t;
        return null;
    }
}

/*
 * Maps the live HTTP routes and checks what comes in before the store sees it. A handler reads its
 * body through Api.ReadAsync, passes the content to RemoteValues or CheckEvent, and calls
 * ILiveStore only when everything has passed. Bad input is thrown as Api.Refusal, so one bad entry
 * turns down the whole request and nothing of it is stored. Admin routes call RequireAdmin first.
 * RemoteConfigWatcher uses ValuesBody and RemoteValues too, so a change to those rules also
 * changes which config files are accepted.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Plumora.Server.Storage;

namespace Plumora.Server;

/// <summary>The remote values, the events intake and the health check.</summary>
static partial class Endpoints
{
    /// <summary>
    /// Values stay raw JsonElements so that RemoteValues can tell a number from a text and name the
    /// key it refuses.
    /// </summary>
    public sealed record ValuesBody([property: JsonPropertyName("values")] Dictionary<string, JsonElement> Values);

    /// <summary>
    /// Under Api.Json the four fields without a default must be present and not null, and unknown
    /// fields are refused. Only params may be left out or null.
    /// </summary>
    public sealed record EventIn(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("time")] string Time,
        [property: JsonPropertyName("user")] string User,
        [property: JsonPropertyName("params")] Dictionary<string, JsonElement>? Params = null);

    public sealed record EventsBody([property: JsonPropertyName("events")] List<EventIn> Events);

    /// <summary>
    /// Params is a JsonElement so that it goes out as a nested object and not as a quoted string.
    /// Seq is the position a reader passes back as "after".
    /// </summary>
    public sealed record EventOut(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("time")] string Time,
        [property: JsonPropertyName("user")] string User,
        [property: JsonPropertyName("params")] JsonElement Params,
        [property: JsonPropertyName("seq")] long Seq);

    public const int MaxKeyLength = 64;
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units; the limits passed to Api.CheckText
    /// count whole Unicode characters, where an emoji outside the basic plane is one and not two.
    /// </summary>
    public const int MaxValueLength = 4096;
    public const int MaxParams = 32;
    public const int MaxParamText = 256;

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex NamePattern();
    /// <summary>
    /// Checks the shape only and makes the offset compulsory. A month of 13 fits the pattern, so
    /// CheckEvent also parses the time.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d{1,7})?(Z|[+\-]\d{2}:\d{2})$")]
    private static partial Regex TimePattern();

    public static void MapLive(WebApplication app)
    {
        app.MapGet("/v1/health", async (ILiveStore store, ILogger<Program> log, CancellationToken ct) =>
        {
            try
            {
                await store.PingAsync(ct);
                return Results.Json(new { ok = true }, Api.Json);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The cause goes to the log; the caller gets only a general reason. A cancelled
                // request is let through the filter above, as it says nothing about the store.
                log.LogError(e, "health check: the store does not answer");
                return Results.Json(new { ok = false, error = "storage unavailable" }, Api.Json, statusCode: 503);
            }
        });

        app.MapGet("/v1/config", async (ILiveStore store, CancellationToken ct) =>
            Results.Json(new { values = await store.GetRemoteValuesAsync(ct) }, Api.Json));

        app.MapPut("/v1/admin/config", async (HttpContext ctx, ILiveStore store, ServerSettings settings, TimeProvider clock, ILogger<Program> log) =>
        {
            // Comes before the body is read, so a caller without the key costs no reading or
            // parsing.
            RequireAdmin(ctx, settings);
            var body = await Api.ReadAsync<ValuesBody>(ctx, settings.BodyLimit);
            var values = RemoteValues(body.Values);
            await store.ReplaceRemoteValuesAsync(values, clock.GetUtcNow(), ctx.RequestAborted);
            log.LogInformation("remote values replaced through the admin endpoint: {Count} values", values.Count);
            // Answers with the values as stored: a 120 sent as a number comes back as "120".
            return Results.Json(new { values }, Api.Json);
        });

        app.MapPost("/v1/events", async (HttpContext ctx, ILiveStore store, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Api.ReadAsync<EventsBody>(ctx, settings.EventsBodyLimit);
            if (body.Events.Count > settings.MaxEventsPerBatch)
                throw Api.Bad($"more than {settings.MaxEventsPerBatch} events in one batch");
            var events = new List<StoredEvent>(body.Events.Count);
            // Drops ids repeated within one batch, and the first one wins: ids a, b, a store a and
            // b, and accepted lists each once. Repeats are still checked, so a malformed one
            // refuses the batch.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < body.Events.Count; i++)
            {
                var e = CheckEvent(body.Events[i], i);
                if (seen.Add(e.Id))
                    events.Add(e);
            }
            // An empty batch is valid: it skips the store and answers with an empty accepted list.
            if (events.Count > 0)
                await store.AddEventsAsync(events, clock.GetUtcNow(), ctx.RequestAborted);
            return Results.Json(new { accepted = events.Select(e => e.Id) }, Api.Json);
        });

        app.MapGet("/v1/admin/events", async (HttpContext ctx, ILiveStore store, ServerSettings settings) =>
        {
            RequireAdmin(ctx, settings);
            // Starts from 0 when absent. The limit below defaults to 500 and is cut to 5000 when
            // larger.
            var after = QueryNumber(ctx, "after", 0, 0, long.MaxValue);
            var limit = (int)QueryNumber(ctx, "limit", 500, 1, 5000);
            var events = await store.ReadEventsAsync(after, limit, ctx.RequestAborted);
            var list = events.Select(e =>
            {
                using var doc = JsonDocument.Parse(e.ParamsJson);
                // Clone detaches the element from doc, which is disposed when this lambda returns;
                // without it the answer would be written from a disposed document.
                return new EventOut(e.Id, e.Name, e.Time, e.User, doc.RootElement.Clone(), e.Seq);
            }).ToList();
            // The next value is the cursor for the following call, and relies on the store
            // returning events in rising Seq. After 40, events 41, 42 and 45 give 45; an empty
            // page returns the given cursor, so a reader can keep polling with it.
            return Results.Json(new { events = list, next = list.Count > 0 ? list[^1].Seq : after }, Api.Json);
        });
    }

    /// <summary>Remote values are texts; a number is taken as its text so a designer may write 120 or "120".</summary>
    public static Dictionary<string, string> RemoteValues(Dictionary<string, JsonElement> raw)
    {
        if (raw.Count > 1000)
            throw Api.Bad("more than 1000 remote values");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, element) in raw)
        {
            // Empty is tested apart because CheckText accepts an empty text. The key is clipped in
            // the message as it may be very long.
            if (key.Length == 0 || Api.CheckText(key, MaxKeyLength, "a key") is not null)
                throw Api.Bad($"bad remote value key \"{Clip(key)}\"");
            // GetRawText keeps a number as it was written, so 1.50 stays "1.50". True, false,
            // null, arrays and objects are refused.
            var text = element.ValueKind switch
            {
                JsonValueKind.String => element.GetString()!,
                JsonValueKind.Number => element.GetRawText(),
                _ => throw Api.Bad($"remote value \"{key}\" must be a text or a number"),
            };
            if (text.Length > MaxValueLength)
                throw Api.Bad($"remote value \"{key}\" longer than {MaxValueLength} characters");
            values[key] = text;
        }
        return values;
    }

    /// <summary>
    /// Returns the event ready for storing, with its parameters rewritten as compact JSON text, or
    /// throws at the first fault. The index only serves to point at the culprit, as in
    /// events[3].name.
    /// </summary>
    static StoredEvent CheckEvent(EventIn e, int index)
    {
        string at = $"events[{index}]";
        // Any id the client makes is fine as long as it is plain text: a refused batch would stall its queue.
        if (e.Id.Length == 0 || Api.CheckText(e.Id, 128, "id") is not null)
            throw Api.Bad($"{at}.id must be 1 to 128 characters without control characters");
        if (!NamePattern().IsMatch(e.Name))
            throw Api.Bad($"{at}.name must be 1 to 64 letters, digits or _");
        // The parsed time is thrown away: the client's own text is stored, with its offset and
        // fraction unchanged.
        if (!TimePattern().IsMatch(e.Time) || !DateTimeOffset.TryParse(e.Time, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out _))
            throw Api.Bad($"{at}.time must be an ISO 8601 time with its offset");
        if (e.User.Length == 0)
            throw Api.Bad($"{at}.user is empty");
        if (Api.CheckText(e.User, 128, "user") is { } userFault)
            throw Api.Bad($"{at}: {userFault}");

        // Missing or null parameters become an empty set, stored as {}.
        var ps = e.Params ?? [];
        if (ps.Count > MaxParams)
            throw Api.Bad($"{at}.params: more than {MaxParams} parameters");
        var buffer = new MemoryStream();
        // The writer holds back output until it is disposed, so this block must close before the
        // buffer is read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in ps)
            {
                if (!NamePattern().IsMatch(key))
                    throw Api.Bad($"{at}.params: names must be 1 to 64 letters, digits or _");
                w.WritePropertyName(key);
                switch (value.ValueKind)
                {
                    // Must stay above the plain String case: it matches only when CheckText
                    // reports a fault, and a good text falls through to the next case.
                    case JsonValueKind.String when Api.CheckText(value.GetString()!, MaxParamText, "a parameter") is { } fault:
                        throw Api.Bad($"{at}.params.{key}: {fault}");
                    case JsonValueKind.String:
                        w.WriteStringValue(value.GetString());
                        break;
                    // Fractions such as 3.5 and numbers beyond the range of long fail TryGetInt64
                    // and end in the default refusal.
                    case JsonValueKind.Number when value.TryGetInt64(out var n):
                        w.WriteNumberValue(n);
                        break;
                    default:
                        throw Api.Bad($"{at}.params.{key} must be a text or a whole number");
                }
            }
            w.WriteEndObject();
        }
        return new StoredEvent(e.Id, e.Name, e.Time, e.User, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Admin endpoints: 403 when no key is set at all, 401 for a missing or wrong key.</summary>
    public static void RequireAdmin(HttpContext ctx, ServerSettings settings)
    {
        if (settings.AdminKey is null)
            throw new Api.Refusal(StatusCodes.Status403Forbidden, "no admin key is set on this server");
        var given = Api.Bearer(ctx);
        if (given is null)
            throw new Api.Refusal(StatusCodes.Status401Unauthorized, "missing admin key");
        // Hashing both sides gives two arrays of 32 bytes, so the fixed-time comparison does not
        // stop early on keys of different length.
        if (!Api.SameSecret(given, Api.Hash(settings.AdminKey)))
            throw new Api.Refusal(StatusCodes.Status401Unauthorized, "wrong admin key");
    }

    /// <summary>
    /// The two ends are treated differently: below min is refused, above max is lowered to max.
    /// With a range of 1 to 5000, 0 gives a 400 and 9000 gives 5000. The fallback is returned
    /// without a range check.
    /// </summary>
    static long QueryNumber(HttpContext ctx, string name, long fallback, long min, long max)
    {
        var text = ctx.Request.Query[name].ToString();
        if (text.Length == 0)
            return fallback;
        // NumberStyles.None takes digits only, so signs, spaces and separators are refused, as is
        // a number too large for long.
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min)
            throw Api.Bad($"{name} must be a whole number of at least {min}");
        return Math.Min(n, max);
    }

    static string Clip(string s) => s.Length <= 20 ? s : s[..20] + "...";
}

/*
 * Maps the HTTP routes for accounts, profiles and level comments. A handler that takes a token
 * runs Authenticate, then Limit, and only then reads the body, so a bad request still uses up part
 * of the caller's allowance. Checks stop a request by throwing Api.Refusal, which the middleware
 * in ServerApp turns into an error response. The handlers keep no state of their own: accounts,
 * comments, likes and request counters live in ILiveStore. A comment travels and is stored as one
 * string, and its exact stored text is what the store compares before a write.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Plumora.Server.Storage;

namespace Plumora.Server;

/// <summary>
/// Accounts and level comments. Reading is public; every write needs the account's bearer token, an author writes
/// only their own comment, and anyone else may only add one like, once.
/// </summary>
static partial class SocialEndpoints
{
    public sealed record NameBody([property: JsonPropertyName("name")] string Name);
    public sealed record CommentBody([property: JsonPropertyName("value")] string Value);

    public const int MaxNameLength = 40;
    public const int MaxCommentLength = 500;
    public const int MaxLevel = 100_000;

    /// <summary>
    /// Has the shape of the ids made in MapSocial: 16 random bytes give 32 lowercase hex digits.
    /// Other text is turned down before it costs a database query.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AccountIdPattern();

    public static void MapSocial(WebApplication app)
    {
        app.MapPost("/v1/accounts", async (HttpContext ctx, ILiveStore store, ServerSettings settings, TimeProvider clock) =>
        {
            var now = clock.GetUtcNow();
            // Connections without an address share the one "unknown" counter. With BehindProxy
            // set, the forwarded-headers middleware has run before this.
            var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            await Limit(store, "accounts:" + address, now, TimeSpan.FromHours(1), settings.AccountsPerHour, ctx);
            var body = await Api.ReadAsync<NameBody>(ctx, settings.BodyLimit);
            var name = CheckName(body.Name);

            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // The id in front lets Authenticate find the account by key. The store gets only a
            // hash of the whole token, so the client must keep the token from this response.
            var token = id + "." + Base64Url(RandomNumberGenerator.GetBytes(32));
            await store.CreateAccountAsync(new Account(id, name, Api.Hash(token), now), ctx.RequestAborted);
            return Results.Json(new { id, token, name, picture = "" }, Api.Json, statusCode: StatusCodes.Status201Created);
        });

        app.MapGet("/v1/profiles/{id}", async (string id, ILiveStore store, CancellationToken ct) =>
        {
            var account = AccountIdPattern().IsMatch(id) ? await store.FindAccountAsync(id, ct) : null;
            return account is null ? Api.Error(StatusCodes.Status404NotFound, "no such profile") : Profile(account.Id, account.Name);
        });

        app.MapPut("/v1/accounts/me", async (HttpContext ctx, ILiveStore store, ServerSettings settings, TimeProvider clock) =>
        {
            var me = await Authenticate(ctx, store);
            await Limit(store, "writes:" + me.Id, clock.GetUtcNow(), TimeSpan.FromMinutes(1), settings.WritesPerMinute, ctx);
            var name = CheckName((await Api.ReadAsync<NameBody>(ctx, settings.BodyLimit)).Name);
            // False means no row had this id any more, although Authenticate found it a moment
            // ago; the token then counts as invalid.
            if (!await store.RenameAccountAsync(me.Id, name, ctx.RequestAborted))
                throw new Api.Refusal(StatusCodes.Status401Unauthorized, "invalid token");
            return Profile(me.Id, name);
        });

        app.MapGet("/v1/comments/{level}", async (string level, ILiveStore store, CancellationToken ct) =>
        {
            var comments = await store.ReadCommentsAsync(Level(level), ct);
            // ToDictionary throws on a repeated key, so this relies on the store holding one
            // comment per author and level.
            return Results.Json(comments.ToDictionary(p => p.Key, p => p.Value), Api.Json);
        });

        app.MapPut("/v1/comments/{level}/{authorId}", async (string level, string authorId, HttpContext ctx, ILiveStore store,
            ServerSettings settings, TimeProvider clock) =>
        {
            var me = await Authenticate(ctx, store);
            await Limit(store, "writes:" + me.Id, clock.GetUtcNow(), TimeSpan.FromMinutes(1), settings.WritesPerMinute, ctx);
            var lv = Level(level);
            if (!AccountIdPattern().IsMatch(authorId))
                throw Api.Bad("the author id must be an account id");
            var value = (await Api.ReadAsync<CommentBody>(ctx, settings.BodyLimit)).Value;
            var wanted = Parse(value) ?? throw Api.Bad("value must be content|likes|time, likes and time in decimal digits");
            if (Api.CheckText(wanted.Content, MaxCommentLength, "the comment") is { } fault)
                throw Api.Bad(fault);

            // The raw string is kept beside its parsed form because the writes below pass it back
            // as the expected value. Any change made between this read and the write then shows up
            // as a conflict.
            var stored = await store.ReadCommentAsync(lv, authorId, ctx.RequestAborted);
            var old = stored is null ? null : Parse(stored);
            if (authorId == me.Id)
            {
                // No stored comment, or one that does not parse, counts as 0 likes. Over "hi|3|50"
                // the author may write "hello|3|60", but "hello|4|60" gets 409, so authors cannot
                // raise their own count.
                var likes = old?.Likes ?? 0;
                if (wanted.Likes != likes)
                    throw Conflict($"your own write must keep the likes at {likes}");
                if (!await store.WriteCommentAsync(lv, authorId, stored, value, ctx.RequestAborted))
                    throw Conflict("the comment changed meanwhile; read it again");
                return Results.Json(new { value }, Api.Json);
            }

            if (old is null)
                throw new Api.Refusal(StatusCodes.Status404NotFound, "no such comment");
            // From here the caller is not the author, and the only change let through is one more
            // like: "hi|3|50" may become "hi|4|50" and nothing else.
            if (wanted.Content != old.Value.Content || wanted.Time != old.Value.Time)
                throw new Api.Refusal(StatusCodes.Status403Forbidden, "only the author may change a comment's text or time");
            if (wanted.Likes != old.Value.Likes + 1)
                throw Conflict($"a like raises the count from {old.Value.Likes} to {old.Value.Likes + 1}");
            // A non-null old means stored was parsed, so stored is not null here. Whether this
            // account has liked before is decided inside the store's transaction, not by a check
            // up here that two requests could both pass.
            return await store.LikeAsync(lv, authorId, me.Id, stored!, value, ctx.RequestAborted) switch
            {
                LikeOutcome.Liked => Results.Json(new { value }, Api.Json),
                LikeOutcome.AlreadyLiked => throw new Api.Refusal(StatusCodes.Status403Forbidden, "you have already liked this comment"),
                _ => throw Conflict("the comment changed meanwhile; read it again"),
            };
        });
    }

    public readonly record struct CommentValue(string Content, int Likes, long Time);

    /// <summary>Splits on the last two "|", so the text itself may hold "|".</summary>
    public static CommentValue? Parse(string value)
    {
        // For "a|b|3|99" last is 5 and middle is 3, which gives the text "a|b", 3 likes and time
        // 99. A bar at index 0 must return early, since the next search would start at -1.
        var last = value.LastIndexOf('|');
        if (last <= 0)
            return null;
        var middle = value.LastIndexOf('|', last - 1);
        if (middle < 0)
            return null;
        var likes = value.AsSpan(middle + 1, last - middle - 1);
        var time = value.AsSpan(last + 1);
        // Nine digits always fit an int, so int.Parse below cannot overflow. Nineteen digits can
        // exceed a long, so the time goes through TryParse and an overflow gives null.
        if (likes.Length is 0 or > 9 || time.Length is 0 or > 19 || !AllDigits(likes) || !AllDigits(time)
            || !long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            return null;
        return new CommentValue(value[..middle], int.Parse(likes, NumberStyles.None, CultureInfo.InvariantCulture), ticks);
    }

    /// <summary>
    /// Accepts ASCII digits only, and returns true for an empty span, so callers check the length
    /// themselves.
    /// </summary>
    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (c is < '0' or > '9')
                return false;
        return true;
    }

    static async Task<Account> Authenticate(HttpContext ctx, ILiveStore store)
    {
        var token = Api.Bearer(ctx) ?? throw new Api.Refusal(StatusCodes.Status401Unauthorized, "missing token");
        // The id is hex and holds no dot, so the first dot ends it. Without a dot, or with one in
        // front, id stays empty and fails the pattern.
        var dot = token.IndexOf('.');
        var id = dot > 0 ? token[..dot] : "";
        var account = AccountIdPattern().IsMatch(id) ? await store.FindAccountAsync(id, ctx.RequestAborted) : null;
        // The secret check covers the whole token, id included. An unknown id and a wrong secret
        // get the same answer, so the reply does not tell which ids exist.
        if (account is null || !Api.SameSecret(token, account.TokenHash))
            throw new Api.Refusal(StatusCodes.Status401Unauthorized, "invalid token");
        return account;
    }

    /// <summary>Counts the request in the store's slot for this period; past the limit, 429 with the wait until the next slot.</summary>
    static async Task Limit(ILiveStore store, string bucket, DateTimeOffset now, TimeSpan period, int max, HttpContext ctx)
    {
        var ms = now.ToUnixTimeMilliseconds();
        var periodMs = (long)period.TotalMilliseconds;
        // Time is cut into fixed slots counted from the Unix epoch. With a one-minute period, ms
        // 7,250,500 falls in slot 120, which ends at 7,260,000; the wait is 9,500 ms and
        // Retry-After rounds up to 10 seconds.
        var slot = ms / periodMs;
        var ends = DateTimeOffset.FromUnixTimeMilliseconds((slot + 1) * periodMs);
        // The store counts first and the limit is compared after, so with max 20 the 20th request
        // passes and the 21st is refused. Refused requests are counted too.
        if (await store.CountAsync(bucket, slot, ends, now, ctx.RequestAborted) <= max)
            return;
        var wait = (slot + 1) * periodMs - ms;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (wait + 999) / 1000).ToString(CultureInfo.InvariantCulture);
        throw new Api.Refusal(StatusCodes.Status429TooManyRequests, "too many requests; wait a little");
    }

    static string CheckName(string name)
    {
        // Trim serves only this test; the name is returned with its outer spaces kept.
        if (name.Trim().Length == 0)
            throw Api.Bad("the name is empty");
        if (Api.CheckText(name, MaxNameLength, "the name") is { } fault)
            throw Api.Bad(fault);
        return name;
    }

    /// <summary>
    /// The length test comes first so that int.Parse sees at most six digits and cannot overflow.
    /// Leading zeros are accepted: "007" is level 7, while "0" is refused.
    /// </summary>
    static int Level(string text) =>
        text.Length is > 0 and <= 6 && AllDigits(text) && int.Parse(text, CultureInfo.InvariantCulture) is >= 1 and <= MaxLevel and var n
            ? n
            : throw Api.Bad($"the level must be a whole number from 1 to {MaxLevel}");

    static IResult Profile(string id, string name) => Results.Json(new { id, name, picture = "" }, Api.Json);

    /// <summary>
    /// Only builds the refusal; the caller has to throw it.
    /// </summary>
    static Api.Refusal Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

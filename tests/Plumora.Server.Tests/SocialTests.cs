/*
 * Runs the account, profile and comment endpoints over HTTP and checks both the status codes and
 * what can be read back afterwards. A test starts its own TestServerHost, signs players up through
 * Join, writes through Put and reads through Comments with a client that carries no token. Put
 * sends an author's edit and another player's like in the same form, so the token decides which
 * rules the server applies. The order of calls matters: a comment must exist before it can be
 * liked, and a later write must carry the like count already stored.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Plumora.Server.Storage;

namespace Plumora.Server.Tests;

/// <summary>
/// Comment values have the form text|likes|time. The expected refusals are told apart by status:
/// 400 for a malformed value, 401 for no valid token, 403 for a write this account may not make,
/// 404 for a like with no comment under it, 409 for a wrong like count and 429 for a spent budget.
/// </summary>
public class SocialTests
{
    /// <summary>
    /// Client already sends Token, so a request made through it acts as this player; Id is the
    /// author part of the comment path.
    /// </summary>
    public sealed record Player(string Id, string Token, HttpClient Client);

    /// <summary>
    /// Registers through the real endpoint, so a call uses up one of the accounts allowed per hour.
    /// Anything but 201 fails the test here, before the player is used.
    /// </summary>
    static async Task<Player> Join(TestServerHost host, string name)
    {
        var body = await (await host.Client().PostAsync("/v1/accounts", Http.Json(new { name }))).Expect(HttpStatusCode.Created);
        var id = body.GetProperty("id").GetString()!;
        var token = body.GetProperty("token").GetString()!;
        return new Player(id, token, host.Client(token));
    }

    /// <summary>
    /// Returns the response unchecked, because callers expect refusals as often as success. The
    /// author in the path may differ from the client's own account, which turns the write into a
    /// like.
    /// </summary>
    static Task<HttpResponseMessage> Put(HttpClient client, int level, string author, string value) =>
        client.PutAsync($"/v1/comments/{level}/{author}", Http.Json(new { value }));

    /// <summary>
    /// Reads without a token, as comments are public, and maps author id to value. A level without
    /// comments still answers 200 and gives an empty dictionary.
    /// </summary>
    static async Task<Dictionary<string, string>> Comments(TestServerHost host, int level) =>
        (await (await host.Client().GetAsync($"/v1/comments/{level}")).Expect(HttpStatusCode.OK)).Strings();

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Accounts_register_rename_and_show_a_public_profile(string store)
    {
        await using var host = new TestServerHost(store);
        // Guards the theory itself: if the host fell back to another store, the rest would pass
        // without testing the one named.
        Assert.IsType(store == "postgres" ? typeof(PostgresLiveStore) : typeof(SqliteLiveStore), host.Services.GetRequiredService<ILiveStore>());
        var created = await (await host.Client().PostAsync("/v1/accounts", Http.Json("""{"name": "Mai <b>Linh</b>"}"""))).Expect(HttpStatusCode.Created);
        var id = created.GetProperty("id").GetString()!;
        var token = created.GetProperty("token").GetString()!;
        // The id is 32 lowercase hex digits, and the token is that id, a dot and the secret. With
        // a 32-character id the length check below asks for more than 72 characters.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.StartsWith(id + ".", token);
        Assert.True(token.Length > id.Length + 40, "the secret is 32 random bytes");
        // Markup in a name comes back as it was sent, neither escaped nor stripped.
        Assert.Equal("Mai <b>Linh</b>", created.GetProperty("name").GetString());
        Assert.Equal("", created.GetProperty("picture").GetString());

        var profile = await (await host.Client().GetAsync($"/v1/profiles/{id}")).Expect(HttpStatusCode.OK);
        Assert.Equal("Mai <b>Linh</b>", profile.GetProperty("name").GetString());

        // The rename names no id in its path; the token alone selects the account. The public
        // profile is then read again to show that the change was stored and not merely echoed.
        var renamed = await (await host.Client(token).PutAsync("/v1/accounts/me", Http.Json("""{"name": "Mai"}"""))).Expect(HttpStatusCode.OK);
        Assert.Equal(id, renamed.GetProperty("id").GetString());
        Assert.Equal("Mai", (await (await host.Client().GetAsync($"/v1/profiles/{id}")).Expect(HttpStatusCode.OK)).GetProperty("name").GetString());

        // This id has the right shape but belongs to no account. The next one hides path
        // separators behind percent encoding and must get the same 404.
        await (await host.Client().GetAsync("/v1/profiles/" + new string('0', 32))).Expect(HttpStatusCode.NotFound);
        await (await host.Client().GetAsync("/v1/profiles/..%2F..%2Fetc")).Expect(HttpStatusCode.NotFound);

        // Only the hash of the token is kept: its secret part is nowhere in the data folder.
        var secret = System.Text.Encoding.UTF8.GetBytes(token[(id.Length + 1)..]);
        // The host is still running and may hold these files open, so they are opened with sharing
        // for reading, writing and deleting; a stricter mode could fail on a database in use.
        foreach (var file in Directory.GetFiles(host.DataDir))
        {
            byte[] bytes;
            using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                bytes = new byte[f.Length];
                f.ReadExactly(bytes);
            }
            // IndexOf gives -1 when the bytes are absent, so a match even at position 0 fails. The
            // search uses the secret without the id, since the id may well be stored.
            Assert.True(bytes.AsSpan().IndexOf(secret) < 0, $"{Path.GetFileName(file)} holds the token");
        }
    }

    [Theory]
    [InlineData("""{"name": ""}""")]
    [InlineData("""{"name": "   "}""")]
    [InlineData("""{"name": "a\nb"}""")]
    [InlineData("""{"name": "01234567890123456789012345678901234567890"}""")]
    [InlineData("""{"name": "Mai", "admin": true}""")]
    [InlineData("""{}""")]
    public async Task Bad_names_are_refused(string body)
    {
        // The cases are an empty name, blanks only, a line break once the JSON is decoded, 41
        // characters, an unknown extra field and a missing name.
        await using var host = new TestServerHost();
        await (await host.Client().PostAsync("/v1/accounts", Http.Json(body))).Expect(HttpStatusCode.BadRequest);
        // Renaming needs a valid account first; without one the answer would be 401 and the name
        // rules would not be reached.
        var mai = await Join(host, "Mai");
        await (await mai.Client.PutAsync("/v1/accounts/me", Http.Json(body))).Expect(HttpStatusCode.BadRequest);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Authors_write_their_own_comment_and_others_may_only_like_it_once(string store)
    {
        await using var host = new TestServerHost(store);
        var ann = await Join(host, "Ann");
        var bob = await Join(host, "Bob");
        var cat = await Join(host, "Cat");

        // A new comment starts at 0 likes.
        await (await Put(ann.Client, 12, ann.Id, "Nice level|5|639000000000000000")).Expect(HttpStatusCode.Conflict);
        // The same text and time with 0 likes is accepted, so the count alone caused the conflict
        // before it.
        var first = await (await Put(ann.Client, 12, ann.Id, "Nice level|0|639000000000000000")).Expect(HttpStatusCode.OK);
        Assert.Equal("Nice level|0|639000000000000000", first.GetProperty("value").GetString());
        Assert.Equal(new Dictionary<string, string> { [ann.Id] = "Nice level|0|639000000000000000" }, await Comments(host, 12));

        // Bob writes over Ann's comment: refused whatever the likes say.
        await (await Put(bob.Client, 12, ann.Id, "Bad level|0|639000000000000000")).Expect(HttpStatusCode.Forbidden);
        // Here the count is a proper +1 but the text differs; in the next write only the time
        // differs. A like must repeat both exactly, or it is an attempt to edit someone else's
        // comment.
        await (await Put(bob.Client, 12, ann.Id, "Bad level|1|639000000000000000")).Expect(HttpStatusCode.Forbidden);
        await (await Put(bob.Client, 12, ann.Id, "Nice level|1|639000000000000001")).Expect(HttpStatusCode.Forbidden);
        // A like of +2, or one that leaves the count, is not a like.
        await (await Put(bob.Client, 12, ann.Id, "Nice level|2|639000000000000000")).Expect(HttpStatusCode.Conflict);
        await (await Put(bob.Client, 12, ann.Id, "Nice level|0|639000000000000000")).Expect(HttpStatusCode.Conflict);
        // Liking a comment nobody wrote.
        await (await Put(bob.Client, 12, cat.Id, "x|1|1")).Expect(HttpStatusCode.NotFound);

        // Text and time are unchanged and the count goes from 0 to 1, which makes this a like. It
        // also shows that Bob's refused tries did not use up his one like.
        await (await Put(bob.Client, 12, ann.Id, "Nice level|1|639000000000000000")).Expect(HttpStatusCode.OK);
        // A second like by Bob, even with the right count.
        await (await Put(bob.Client, 12, ann.Id, "Nice level|2|639000000000000000")).Expect(HttpStatusCode.Forbidden);
        // Cat sends the very value Bob was just refused, so the refusal depended on who had liked
        // before and not on the value.
        await (await Put(cat.Client, 12, ann.Id, "Nice level|2|639000000000000000")).Expect(HttpStatusCode.OK);
        Assert.Equal("Nice level|2|639000000000000000", (await Comments(host, 12))[ann.Id]);

        // Ann edits: text and time change, the likes stay; her own like is not a like.
        await (await Put(ann.Client, 12, ann.Id, "Hard level|0|639000000000000999")).Expect(HttpStatusCode.Conflict);
        // Two likes are stored, so 0 would wipe them and 3 would add Ann's own. Only an edit that
        // repeats 2 goes through.
        await (await Put(ann.Client, 12, ann.Id, "Hard level|3|639000000000000999")).Expect(HttpStatusCode.Conflict);
        await (await Put(ann.Client, 12, ann.Id, "Hard level|2|639000000000000999")).Expect(HttpStatusCode.OK);
        // Likes belong to the comment on that level only.
        await (await Put(bob.Client, 13, bob.Id, "Mine|0|5")).Expect(HttpStatusCode.OK);
        await (await Put(ann.Client, 13, bob.Id, "Mine|1|5")).Expect(HttpStatusCode.OK);

        // Comparing whole dictionaries also proves that the refused writes left nothing behind,
        // such as an entry under Cat's id.
        Assert.Equal(new Dictionary<string, string> { [ann.Id] = "Hard level|2|639000000000000999" }, await Comments(host, 12));
        Assert.Equal(new Dictionary<string, string> { [bob.Id] = "Mine|1|5" }, await Comments(host, 13));
        Assert.Empty(await Comments(host, 14));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Likes_at_the_same_moment_all_count_once(string store)
    {
        await using var host = new TestServerHost(store);
        var author = await Join(host, "Author");
        await (await Put(author.Client, 1, author.Id, "hi|0|1")).Expect(HttpStatusCode.OK);
        var likers = new List<Player>();
        for (var i = 0; i < 8; i++)
            likers.Add(await Join(host, $"Fan {i}"));

        // Each liker reads, adds one and retries on a conflict, as the game does; no like may be lost or doubled.
        var wins = await Task.WhenAll(likers.Select(async p =>
        {
            // The count is read afresh in each round, as a stale one would conflict again. If
            // conflicts come only from other fans' likes, a fan meets at most 7 of them, so 50
            // rounds leave ample room and merely stop an endless loop.
            for (var attempt = 0; attempt < 50; attempt++)
            {
                var stored = SocialEndpoints.Parse((await Comments(host, 1))[author.Id])!.Value;
                var r = await Put(p.Client, 1, author.Id, $"hi|{stored.Likes + 1}|1");
                if (r.StatusCode == HttpStatusCode.OK)
                    return 1;
                // Only a conflict may be retried. A 403 here would mean that a like had been
                // counted although its sender was told otherwise.
                Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
            }
            return 0;
        }));
        // Both checks are needed: two fans told OK for the same count would still give 8 wins, but
        // the stored number would fall short.
        Assert.Equal(8, wins.Sum());
        Assert.Equal("hi|8|1", (await Comments(host, 1))[author.Id]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer ")]
    [InlineData("Bearer nonsense")]
    [InlineData("Bearer forged")] // the author's id with a made-up secret
    [InlineData("Bearer stranger")] // a well-formed token of an account that does not exist
    public async Task Writes_without_a_valid_token_are_refused(string? authorization)
    {
        await using var host = new TestServerHost();
        var ann = await Join(host, "Ann");
        // A stored comment gives the refused writes below something to overwrite or like, and
        // something to compare with at the end.
        await (await Put(ann.Client, 2, ann.Id, "mine|0|1")).Expect(HttpStatusCode.OK);
        var client = host.Client();
        if (authorization is not null)
        {
            // Attribute arguments must be constants, so these two cases are markers turned into
            // real headers once Ann's id is known. One joins her id to a secret that is not hers,
            // the other joins her secret to an id without an account.
            var header = authorization switch
            {
                "Bearer forged" => $"Bearer {ann.Id}.{Convert.ToBase64String(new byte[32])}",
                "Bearer stranger" => $"Bearer {new string('a', 32)}.{ann.Token[(ann.Id.Length + 1)..]}",
                _ => authorization,
            };
            // Added without validation so that malformed headers reach the server as written
            // instead of being rejected by the client.
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
        }
        // The first write is an edit, the second would be a correct like from 0 to 1. Both get
        // 401, not 403 or 409, so the token is judged before ownership and count.
        await (await Put(client, 2, ann.Id, "not mine|0|1")).Expect(HttpStatusCode.Unauthorized);
        await (await Put(client, 2, ann.Id, "mine|1|1")).Expect(HttpStatusCode.Unauthorized);
        await (await client.PutAsync("/v1/accounts/me", Http.Json("""{"name": "Eve"}"""))).Expect(HttpStatusCode.Unauthorized);
        Assert.Equal("mine|0|1", (await Comments(host, 2))[ann.Id]);
    }

    /// <summary>
    /// Pairs a text with whether it is accepted. Length is counted in whole characters, so 500
    /// birds pass although they take 1000 UTF-16 units, and control characters are refused.
    /// </summary>
    public static TheoryData<string, bool> Contents => new()
    {
        { new string('a', 500), true },
        { new string('a', 501), false },
        { string.Concat(Enumerable.Repeat("\U0001F426", 500)), true }, // a bird is one character, two UTF-16 units
        { "", true },
        { "<script>alert('x')</script> & <b>\"quoted\"</b>", true },
        { "a|b|c", true }, // the split is on the last two bars
        { "Chim én ơi, 鳥, птица", true },
        { "line one\nline two", false },
        { "tab\there", false },
        { "nul\0", false },
        { "del\u007f", false },
        { "c1\u0085", false },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public async Task Comment_text_is_stored_verbatim_within_its_rules(string content, bool accepted)
    {
        await using var host = new TestServerHost();
        var ann = await Join(host, "Ann");
        // The count is 0 because a new comment must start there, which leaves the text as the only
        // possible cause of a refusal. For "a|b|c" the value becomes "a|b|c|0|639000000000000000"
        // and the text keeps its own bars.
        var value = content + "|0|639000000000000000";
        var r = await Put(ann.Client, 4, ann.Id, value);
        if (accepted)
        {
            Assert.Equal(value, (await r.Expect(HttpStatusCode.OK)).GetProperty("value").GetString());
            Assert.Equal(value, (await Comments(host, 4))[ann.Id]);
        }
        else
        {
            await r.Expect(HttpStatusCode.BadRequest);
            // A refused text must not be stored either, not even cut short or cleaned up.
            Assert.Empty(await Comments(host, 4));
        }
    }

    [Theory]
    [InlineData("no bars")]
    [InlineData("x|1")]
    [InlineData("|1")]
    [InlineData("x|-1|5")]
    [InlineData("x|+0|5")]
    [InlineData("x| 0|5")]
    [InlineData("x|0|")]
    [InlineData("x|0|5.5")]
    [InlineData("x|0|99999999999999999999")]
    public async Task Malformed_values_are_refused(string value)
    {
        await using var host = new TestServerHost();
        var ann = await Join(host, "Ann");
        // Ann writes under her own id, so only the form can be at fault. Likes take digits alone,
        // without sign or space, and the last case has a time too large for a 64-bit integer.
        await (await Put(ann.Client, 4, ann.Id, value)).Expect(HttpStatusCode.BadRequest);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("100001")]
    [InlineData("1e3")]
    public async Task Levels_outside_the_game_are_refused(string level)
    {
        await using var host = new TestServerHost();
        var ann = await Join(host, "Ann");
        // Reading refuses a bad level just as writing does, rather than answering with an empty
        // list. "1e3" is not taken as 1000.
        await (await host.Client().GetAsync($"/v1/comments/{level}")).Expect(HttpStatusCode.BadRequest);
        await (await ann.Client.PutAsync($"/v1/comments/{level}/{ann.Id}", Http.Json(new { value = "x|0|1" }))).Expect(HttpStatusCode.BadRequest);
        // The level is now valid, so this fails on the author id alone, and the next request on
        // its unknown extra field alone.
        await (await ann.Client.PutAsync($"/v1/comments/1/not-an-id", Http.Json(new { value = "x|0|1" }))).Expect(HttpStatusCode.BadRequest);
        await (await ann.Client.PutAsync($"/v1/comments/1/{ann.Id}", Http.Json("""{"value": "x|0|1", "likes": 9}"""))).Expect(HttpStatusCode.BadRequest);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Writes_are_rate_limited_per_account_and_accounts_per_address(string store)
    {
        await using var host = new TestServerHost(store, new() { ["writes-per-minute"] = "3", ["accounts-per-hour"] = "3" });
        // Set before the first request, 10 seconds into both an hour and a minute. The windows
        // follow the clock, so the waits expected below are 3600 - 10 = 3590 and 60 - 10 = 50
        // seconds.
        host.Clock.Now = new DateTimeOffset(2026, 12, 24, 20, 0, 10, TimeSpan.Zero);
        var ann = await Join(host, "Ann");
        var bob = await Join(host, "Bob");
        // The third account is the last one allowed this hour; the fourth is refused whatever its
        // name.
        await (await host.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Cat" }))).Expect(HttpStatusCode.Created);
        var fourth = await host.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Dan" }));
        await fourth.Expect(HttpStatusCode.TooManyRequests);
        Assert.Equal(TimeSpan.FromSeconds(3590), fourth.Headers.RetryAfter?.Delta);

        for (var i = 0; i < 3; i++)
            await (await Put(ann.Client, 1, ann.Id, $"take {i}|0|1")).Expect(HttpStatusCode.OK);
        var limited = await Put(ann.Client, 1, ann.Id, "take 3|0|1");
        await limited.Expect(HttpStatusCode.TooManyRequests);
        Assert.Equal(TimeSpan.FromSeconds(50), limited.Headers.RetryAfter?.Delta);
        // Failed and refused writes count too, name changes share the budget, and other accounts are not affected.
        await (await ann.Client.PutAsync("/v1/accounts/me", Http.Json(new { name = "Ann 2" }))).Expect(HttpStatusCode.TooManyRequests);
        // "take 3" was refused, so "take 2" is what is stored and what Bob must repeat to like it.
        await (await Put(bob.Client, 1, ann.Id, "take 2|1|1")).Expect(HttpStatusCode.OK);
        Assert.Equal("take 2|1|1", (await Comments(host, 1))[ann.Id]);

        // At 20:01:10 a new minute has begun but the hour is the same, so writes open again while
        // sign-ups stay closed. Ann's edit has to carry Bob's like.
        host.Clock.Now = host.Clock.Now.AddMinutes(1);
        await (await Put(ann.Client, 1, ann.Id, "take 4|1|1")).Expect(HttpStatusCode.OK);
        // The per-minute counters coming and going leave the hourly one standing.
        await (await host.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Eve" }))).Expect(HttpStatusCode.TooManyRequests);
        // At 21:01:10 the next hour has begun, and sign-ups open too.
        host.Clock.Now = host.Clock.Now.AddHours(1);
        await (await host.Client().PostAsync("/v1/accounts", Http.Json(new { name = "Eve" }))).Expect(HttpStatusCode.Created);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.TooManyRequests)] // the header is anyone's to write, so it is ignored by default
    [InlineData(true, HttpStatusCode.Created)]
    public async Task Behind_a_proxy_the_account_limit_is_per_forwarded_address(bool behindProxy, HttpStatusCode second)
    {
        await using var host = new TestServerHost(settings: new() { ["accounts-per-hour"] = "1", ["behind-proxy"] = behindProxy ? "true" : "false" });
        // Builds a request by hand because the forwarded address has to differ from call to call.
        async Task<HttpResponseMessage> From(string address)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/accounts") { Content = Http.Json(new { name = "Ann" }) };
            request.Headers.Add("X-Forwarded-For", address);
            return await host.Client().SendAsync(request);
        }
        await (await From("203.0.113.7")).Expect(HttpStatusCode.Created);
        // The same address twice is over the limit of one in both modes, so this shows that the
        // limit works at all.
        await (await From("203.0.113.7")).Expect(HttpStatusCode.TooManyRequests);
        // A new forwarded address gets its own budget only behind a proxy; otherwise it shares the
        // one already spent.
        await (await From("198.51.100.20")).Expect(second);
    }
}

using Plumora.Game;

namespace Plumora.Tools.Social;

/// <summary>
/// Fills one level of a live server with a few players' comments and likes, to look at the comments popup.
/// Every run registers new accounts, so the server's sign-up limit per address counts them.
/// </summary>
public static class CommentSeeder
{
    /// <summary>Names and texts: several scripts, long and short, and a "|" in a name and a text.</summary>
    public static readonly IReadOnlyList<(string Name, string Text)> Players = new[]
    {
        ("Mai Nguyễn", "Cái màn này khó quá! Dùng bom sớm nhé."),
        ("Oskar", "Took me 12 tries. The chocolate in the corner is the trick: clear it before it spreads."),
        ("Lena", "Easy three stars with a rainbow + line combo."),
        ("Пётр", "Отличный уровень!"),
        ("Jo | the great", "Pipes | in | text stay as typed."),
        ("Sam", "ok"),
        ("Ariadne Kowalski-Brown", "Anyone else think the last move bonus is huge here? I got 40k points from it alone."),
    };

    // The second to fifth players like the first three comments, each but their own.
    private const int FirstLiker = 1, LastLiker = 4, LikedAuthors = 3;

    public sealed record Result(int Comments, int Likes);

    /// <summary>
    /// Writes one comment per player, three days apart from <paramref name="start"/> (local time, as the game
    /// stamps its comments), then the likes, each read back first so it raises the count the server holds.
    /// </summary>
    public static async Task<Result> SeedAsync(LiveClient client, int level, DateTime start, CancellationToken ct = default)
    {
        // Everyone signs up before anything is written, so a refused sign-up leaves the level as it was.
        var accounts = new List<(string id, string token)>();
        foreach (var (name, _) in Players)
            accounts.Add(await client.CreateAccountAsync(name, ct).ConfigureAwait(false));
        for (int i = 0; i < Players.Count; i++)
            await client.PutCommentAsync(level, accounts[i].id, KivDatabase.GenerateComment(Players[i].Text, 0, start.AddDays(3 * i).Ticks),
                accounts[i].token, ct).ConfigureAwait(false);
        int likes = 0;
        for (int liker = FirstLiker; liker <= LastLiker; liker++)
        {
            for (int author = 0; author < LikedAuthors; author++)
            {
                if (liker == author) continue;
                string id = accounts[author].id;
                var stored = await client.GetCommentsAsync(level, ct).ConfigureAwait(false);
                if (!stored.TryGetValue(id, out string? value) || !KivDatabase.TryReadValue(value, out string content, out int count, out string time))
                    throw new InvalidDataException($"the server does not give back the comment of {Players[author].Name}");
                await client.PutCommentAsync(level, id, KivDatabase.GenerateComment(content, count + 1, time), accounts[liker].token, ct)
                    .ConfigureAwait(false);
                likes++;
            }
        }
        return new Result(accounts.Count, likes);
    }
}

/*
 * Checks that the comment seeder fills a level through the real server, and that its command ends
 * with the right exit code. Each test starts a LiveServer on a temporary folder and then reads the
 * comments back with a LiveClient, so what is compared is what the server stored. Dispose removes
 * the main folder once the servers are closed.
 */
using Plumora.Game;
using Plumora.Server;
using Plumora.Tools.Social;

namespace Plumora.Tools.Tests;

public sealed class SeedCommentsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumora-seed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Fills_a_level_with_every_players_text_as_typed_three_days_apart_and_the_likes_counted_by_the_server()
    {
        await using var server = await LiveServer.StartAsync(dir);
        using var client = new LiveClient(new Uri(server.Url), TimeSpan.FromSeconds(30));
        var start = new DateTime(2026, 12, 4, 20, 0, 0);

        var done = await CommentSeeder.SeedAsync(client, 3, start);
        // Seven comments and ten likes: 4 + 3 + 3, as the likes per comment below add up.
        Assert.Equal(new CommentSeeder.Result(7, 10), done);

        // Keyed by text, because the order in which the server returns comments is not relied on.
        // Two players with the same text would make ToDictionary throw.
        var read = (await client.GetCommentsAsync(3)).Values.Select(v =>
        {
            Assert.True(KivDatabase.TryReadValue(v, out string content, out int likes, out string time), v);
            return (content, likes, time: long.Parse(time));
        }).ToDictionary(c => c.content);
        Assert.Equal(CommentSeeder.Players.Select(p => p.Text).Order(), read.Keys.Order());
        // The first comment is liked by all four likers, the next two by the three that did not write them.
        Assert.Equal(new[] { 4, 3, 3, 0, 0, 0, 0 }, CommentSeeder.Players.Select(p => read[p.Text].likes));
        // The times are ticks: player 0 writes at the start, player 1 three days later, player 6
        // after eighteen days.
        Assert.Equal(CommentSeeder.Players.Select((_, i) => start.AddDays(3 * i).Ticks), CommentSeeder.Players.Select(p => read[p.Text].time));
        Assert.Equal("Pipes | in | text stay as typed.", read["Pipes | in | text stay as typed."].content);
        // Seeding level 3 must leave its neighbour empty.
        Assert.Empty(await client.GetCommentsAsync(4));
    }

    [Fact]
    public async Task The_command_seeds_a_running_server_and_fails_plainly_when_refused_or_unreachable()
    {
        await using (var server = await LiveServer.StartAsync(dir))
            Assert.Equal(0, Cli.Build().Parse(new[] { "seed-comments", "--server", server.Url, "--level", "5" }).Invoke());

        // Seven sign-ups a run: a server that allows three an hour refuses the fourth (429), before any comment is written.
        await using (var strict = await LiveServer.StartAsync(dir + "-strict", new Dictionary<string, string?> { ["accounts-per-hour"] = "3" }))
        {
            Assert.Equal(1, Cli.Build().Parse(new[] { "seed-comments", "--server", strict.Url, "--level", "5" }).Invoke());
            using var client = new LiveClient(new Uri(strict.Url), TimeSpan.FromSeconds(30));
            Assert.Empty(await client.GetCommentsAsync(5));
        }
        // This folder lies beside the main one, not in it, so Dispose would miss it. The server
        // using it has been closed by the end of the block above.
        Directory.Delete(dir + "-strict", true);

        // An address that is not a web address is a usage error and gives 2; a server that refuses
        // or cannot be reached gives 1.
        Assert.Equal(2, Cli.Build().Parse(new[] { "seed-comments", "--server", "ftp://example.com" }).Invoke());
        Assert.Equal(1, Cli.Build().Parse(new[] { "seed-comments", "--server", "http://127.0.0.1:9" }).Invoke()); // nothing listens on the discard port
    }
}

/*
 * Checks how players' analytics events become starts, wins and losses per level, from a local
 * queue file and from a live server. Line builds events with the game's own
 * KivAnalytics.EventJson, FunnelSource reads them back, and FunnelReport.Build sums them before
 * Write makes the CSV and the chart. Both tests work in a temporary folder which the constructor
 * makes and Dispose removes. xUnit creates a new instance for each test, so they do not share it.
 */
using System.Text.Json;
using Plumora.Game;
using Plumora.Tools.Funnel;
using Plumora.Tools.Report;
using SkiaSharp;

namespace Plumora.Tools.Tests;

public sealed class FunnelTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumora-funnel-" + Guid.NewGuid().ToString("N"));

    public FunnelTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The time and the player are the same for every event, so events differ only in id, name and
    /// parameters.
    /// </summary>
    private static string Line(string id, string name, params (string, object)[] ps) =>
        KivAnalytics.EventJson(id, name, new DateTime(2026, 12, 24, 20, 0, 0), "player", ps);

    // Level 3: three starts, two wins (4 and 1 moves left), one loss; level 4: one start, not ended.
    private static readonly string[] Queue =
    {
        Line("a", "Last_Login", ("date", 20261224)),
        Line("b", "Level_Start", ("Level", 3)),
        Line("c", "Level_Completed", ("Level", 3), ("Move_Remain", 4)),
        Line("d", "Level_Start", ("Level", 3)),
        Line("e", "Level_Failed", ("Level", 3)),
        Line("f", "Level_Start", ("Level", 3)),
        Line("g", "Level_Completed", ("Level", 3), ("Move_Remain", 1)),
        Line("g", "Level_Completed", ("Level", 3), ("Move_Remain", 1)), // the same event twice counts once
        "{\"id\":\"h\",\"name\":\"Level_Start\",\"params\":{\"Level\":\"4\"}}", // an integer sent as text by an old client
        "{\"id\":\"i\",\"name\":\"Level_Sta", // cut short
    };

    [Fact]
    public void A_players_queue_gives_starts_wins_losses_win_rate_and_moves_left_per_level_charted_against_the_bot()
    {
        File.WriteAllLines(Path.Combine(dir, AnalyticsQueue.FileName), Queue);
        // The bot's own report, one row for level 3 with a win rate of 0.9. It lies in the folder
        // that Write is given below.
        File.WriteAllText(Path.Combine(dir, ReportWriter.CsvFile), ReportWriter.CsvHeader + "\n3,100,90,0.9000,2.000,2.000,0,0,0,5.00,0,0,0,0,0,0,0\n");
        var events = FunnelSource.FromQueue(dir, out int bad);
        // Only the line cut short is bad. The repeated event and the level sent as text are both
        // readable.
        Assert.Equal(1, bad);

        var levels = FunnelReport.Build(events);
        // Level 3 averages (4 + 1) / 2 = 2.5 moves left. Counting event "g" twice would give three
        // wins and an average of 2. Level 4 has no wins, and its average is 0, not a division by
        // zero.
        Assert.Equal(new[] { new FunnelLevel(3, 3, 2, 1, 2.5), new FunnelLevel(4, 1, 0, 0, 0) }, levels);
        Assert.Equal(2 / 3.0, levels[0].WinRate, 9);

        var files = FunnelReport.Write(dir, levels, "test");
        Assert.Equal(new[] { FunnelReport.CsvHeader, "3,3,2,1,0.6667,2.50", "4,1,0,0,0.0000,0.00" }, File.ReadAllLines(files[0]));
        using var chart = SKBitmap.Decode(files[1]);
        Assert.Equal((ReportChart.Width, ReportChart.Height), (chart.Width, chart.Height));
        Assert.True(chart.Pixels.Distinct().Count() > 10, "the chart is blank");
        Assert.Equal(0.9, FunnelReport.BotWinRates(Path.Combine(dir, ReportWriter.CsvFile))[3], 9);
    }

    [Fact]
    public async Task The_server_gives_every_players_events_with_the_admin_key_and_none_without()
    {
        await using var server = await Plumora.Server.LiveServer.StartAsync(dir, new Dictionary<string, string?> { ["admin-key"] = "funnel-key" });
        using (var client = new LiveClient(new Uri(server.Url), TimeSpan.FromSeconds(10)))
        {
            // Even numbers are starts and fall on levels 1, 3 and 5; odd ones are losses on levels
            // 2, 4 and 6. 1200 events over six levels make 200 for each.
            var batch = Enumerable.Range(0, 1200).Select(i => Line("s" + i, i % 2 == 0 ? "Level_Start" : "Level_Failed", ("Level", 1 + i % 6))).ToList();
            // The client sends at most MaxBatch events a call, so the last batch may be shorter.
            // The reply must count as many events as were sent.
            for (int i = 0; i < batch.Count; i += LiveClient.MaxBatch)
                Assert.Equal(Math.Min(LiveClient.MaxBatch, batch.Count - i), (await client.PostEventsAsync(batch.Skip(i).Take(LiveClient.MaxBatch).ToList())).Count);
        }
        var events = await FunnelSource.FromServerAsync(new Uri(server.Url), "funnel-key", TimeSpan.FromSeconds(10));
        var levels = FunnelReport.Build(events);
        Assert.Equal(1200, events.Count);
        Assert.Equal(new[] { 200, 0, 200, 0, 200, 0 }, levels.Select(l => l.Starts));
        Assert.Equal(new[] { 0, 200, 0, 200, 0, 200 }, levels.Select(l => l.Losses));

        // A wrong key has to raise an error with status 401, not return an empty list that would
        // look like a game without players.
        var refused = await Assert.ThrowsAsync<LiveServerException>(() => FunnelSource.FromServerAsync(new Uri(server.Url), "wrong", TimeSpan.FromSeconds(10)));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.Status);
    }
}

/*
 * Runs the game and the live server together in one process and checks what passes between them:
 * remote values coming in and analytics events going out. The first test sets values on the
 * server, plays level 1, compares the stored events, then changes a value and relaunches. The
 * second starts with no server address and expects one log line and a queued event on disk. Server
 * replies take real time, so LiveRig.StepUntil steps the host under a time limit where a frame
 * count would not do.
 */
using Plumora.Engine;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;
using Plumora.Game.Tests.Services;
using Xunit.Abstractions;

namespace Plumora.Game.Tests.EndToEnd;

/// <summary>The whole game on the headless host against the real live server on a loopback port.</summary>
public sealed class LiveGameTests(ITestOutputHelper output)
{
    private const int LevelFrameLimit = 20000;

    [Fact]
    public async Task A_level_played_against_the_server_reaches_it_and_a_changed_value_applies_at_the_next_start()
    {
        string serverDir = LiveRig.NewFolder("server");
        try
        {
            await using var server = await LiveRig.StartAsync(serverDir);
            // One value is sent as a number and one as a string; both must be understood by the
            // game.
            await LiveRig.SetValuesAsync(server.Url, """{"values": {"reborn_time": 120, "move_level1": "25"}}""");
            var options = new GameOptions { LiveUrl = server.Url };

            var first = new SceneTestRig(options: options) { KeepFolders = true };
            using (first)
            {
                var host = first.Host;
                Assert.True(first.RunUntilSettledIn(GameScenes.Home), "title not reached; scene " + first.Scene);
                // The title can settle before the values arrive, so frames are stepped until the
                // new one applies.
                Assert.True(LiveRig.StepUntil(host, () => RemoteValues.GetRebornTime() == 120, TimeSpan.FromSeconds(10)), "reborn_time 120 never applied");
                Assert.Equal(120, GameTimeManager.RebornSeconds());

                host.TapButton("bPlay");
                Assert.True(first.RunUntilSettledIn(GameScenes.Play), "level not reached; scene " + first.Scene);
                Assert.True(host.RunUntil(() => GameplayControl.instance is { isGameStarted: true }, 600));
                var lc = LevelControl.instance!;
                // The remote move_level1 sets the number of moves the level starts with.
                Assert.Equal(25, lc.startStepLimit);
                int kept = ScriptedPlayer.PlayToEnd(host, host.Frame + LevelFrameLimit);
                // The scripted player may win or lose here; the event expected below follows from
                // the result.
                Assert.True(lc.isSetWin || lc.IsEnding, $"level 1 not decided after {kept} moves");
                string end = lc.isSetWin ? "Level_Completed" : "Level_Failed";
                // Kept now because the end bonus may use up the moves, while the event is compared
                // with the count at the decision.
                int movesLeft = lc.stepLimit;

                // The events leave the queue once the server has them.
                var analytics = KivGame.Get<KivAnalytics>()!;
                // An empty queue means the events were delivered, so the server can be asked for
                // them.
                Assert.True(LiveRig.StepUntil(host, () => analytics.queue!.Count == 0, TimeSpan.FromSeconds(15)), analytics.queue!.Count + " events still queued");
                var stored = await LiveRig.EventsAsync(server.Url);
                host.World.MakeCurrent(); // an await may go on on another thread
                output.WriteLine($"level 1: {end} after {kept} moves; server holds: " + string.Join(", ", stored.Select(e => e.Name)));
                // Compares the whole list in order, so a doubled, missing or extra event fails
                // too.
                Assert.Equal(new[] { "Last_Login", "Level_Start", end }, stored.Select(e => e.Name));
                Assert.All(stored, e => Assert.Equal(GameManager.GetDeviceId(), e.User));
                Assert.Equal(1, stored[1].Int("Level"));
                Assert.Equal(1, stored[2].Int("Level"));
                if (end == "Level_Completed") Assert.Equal(movesLeft, stored[2].Int("Move_Remain"));

                // A designer changes a value during the run: it applies at the next start.
                await LiveRig.SetValuesAsync(server.Url, """{"values": {"reborn_time": "150"}}""");
                host.World.MakeCurrent();
                // The running game must keep 120 although the server now holds 150.
                Assert.Equal(120, RemoteValues.GetRebornTime());
                Assert.Equal(0, host.Log.ErrorCount);
            }

            using var again = new SceneTestRig(relaunchOf: first, options: options);
            Assert.True(again.RunUntilSettledIn(GameScenes.Home));
            Assert.True(LiveRig.StepUntil(again.Host, () => RemoteValues.GetRebornTime() == 150, TimeSpan.FromSeconds(10)), "reborn_time 150 never applied");
            // The second set of values named only reborn_time, so move_level1 is gone from the
            // server and reads as -1, even though the first run had 25 in the same folder.
            Assert.Equal(-1, RemoteValues.GetMoveLevel(1));
        }
        finally
        {
            // Runs after the server, declared inside the try block, has been disposed, so it no
            // longer uses the folder.
            Directory.Delete(serverDir, true);
        }
    }

    [Fact]
    public void Without_a_server_the_game_says_so_once_and_queues_its_events()
    {
        using var rig = new SceneTestRig();
        Assert.True(rig.RunUntilSettledIn(GameScenes.Home));
        // Exactly one line may mention the live service, and it must not count as an error.
        Assert.Single(rig.Host.Log.Recent, l => l.StartsWith("Live service:", StringComparison.Ordinal));
        Assert.Equal(0, rig.Host.Log.ErrorCount);
        // The queue file holds one event a line, and without a server the login event must be the
        // only one waiting.
        var queued = File.ReadAllLines(Path.Combine(rig.DataDir, AnalyticsQueue.FileName));
        Assert.Contains("\"name\":\"Last_Login\"", Assert.Single(queued));
    }
}

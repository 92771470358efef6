/*
 * Runs the editor's Measure on level 1 inside a headless game and compares it with the same
 * attempts played through AttemptPool. EditorOnLevel1 boots the game into the editor, the test
 * changes the model and calls Measure, and StepUntil keeps the host stepping while the attempts
 * are played. Further tests check that leaving the editor cancels the measurement and that a
 * cancelled attempt reports itself as not ended. The edited model sits in the static
 * EditorSession.Model, so the tests that open the editor clear it when they finish.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Editor;
using Plumora.Game.Scenes;
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

/// <summary>The editor's Measure with the real bot, in the process of the game it measures for.</summary>
public sealed class EditorMeasureTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>A headless game booted into the editor on level 1, over the shipped tables.</summary>
    private static HeadlessHost EditorOnLevel1(BotMeasurer? bot = null)
    {
        var host = new HeadlessHost(seed: 7);
        // Has to be set before GameBoot.Start, so that the boot reads the shipped tables.
        Resources.Current = new TextResources(Shipped);
        GameBoot.Start(new GameOptions { Editor = 1, Offline = true, Measurer = bot ?? new BotMeasurer { Jobs = 2 } });
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == EditorSession.SceneName && EditorControl.instance != null, 3000),
            "editor not reached; scene " + SceneManager.ActiveSceneName);
        return host;
    }

    /// <summary>
    /// The limit is wall-clock time, not a number of frames, because the attempts advance on their
    /// own and not with this host's steps. The short sleep leaves them processor time, and asking
    /// done() again at the end counts a condition met during the last step.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done, int seconds)
    {
        long until = Environment.TickCount64 + seconds * 1000L;
        while (!done() && Environment.TickCount64 < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void Measure_plays_the_unsaved_edit_in_process_as_play_plays_it_saved()
    {
        using var host = EditorOnLevel1();
        string scratch = Path.Combine(Path.GetTempPath(), "plumora-measure-" + Guid.NewGuid().ToString("N"));
        try
        {
            var editor = EditorControl.instance!;
            editor.measureAttempts = 4;
            editor.model.Change(l => l.stepLimit -= 4); // unsaved
            // Taken before the later change to one move, so it is the very text Measure should
            // have played. It becomes Level1.json in the scratch folder below.
            string edited = editor.model.Text();
            editor.Measure();
            var measure = editor.measure!;
            editor.model.Change(l => l.stepLimit = 1); // the editor stays usable; this later edit is not measured
            Assert.True(StepUntil(host, () => measure.Finished, 120), $"the bot did not finish within two minutes ({measure.Done} played)");
            Assert.Null(measure.Error);

            // `play` on the same level saved to a copy of the tables, with the same seeds and bot.
            foreach (var file in Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(Shipped, file);
                // The shipped levels stay out: the scratch folder gets the edited level 1 and no
                // other.
                if (rel.StartsWith("Maps", StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(scratch, rel))!);
                File.Copy(file, Path.Combine(scratch, rel));
            }
            Directory.CreateDirectory(Path.Combine(scratch, "Maps"));
            File.WriteAllText(Path.Combine(scratch, "Maps", "Level1.json"), edited);
            // Four attempts match measureAttempts above. With another number the two result lists
            // would differ in length.
            var played = AttemptPool.Run(Cli.Tasks(new[] { 1 }, 4, 1, "greedy"), 2, new AttemptSettings { ResourceDir = scratch });

            // Attempts run two at a time and can finish in any order, so both sides are sorted by
            // seed before they are compared.
            Assert.Equal(played.OrderBy(r => r.Seed).Select(r => (r.Seed, r.Won, r.MovesLeft, r.Score)),
                measure.Results.OrderBy(r => r.Seed).Select(r => (r.Seed, r.Won, r.MovesLeft, r.Score)));
            var stats = new LevelStats(1, played);
            var (rate, left, stars) = measure.Summary();
            Assert.Equal((stats.WinRate, stats.AverageMovesLeftOnWins), (rate, left));
            // Four attempts can give only 0, 0.25, 0.5, 0.75 or 1. This range therefore means at
            // least one win and one loss, so the averages and star thresholds compared here come
            // from real wins.
            Assert.InRange(rate, 0.25, 0.75); // level 1 with four moves fewer: some of these seeds win, some lose
            Assert.Equal(StarThresholds.FromScores(stats.Wins.Select(w => w.Score).ToList()), stars);
            Assert.Equal(0, host.Log.ErrorCount);
        }
        finally
        {
            // The model is static and outlives the host; left set, it would carry this edit into
            // the next test that opens the editor.
            EditorSession.Model = null;
            if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        }
    }

    [Fact]
    public void Leaving_the_editor_stops_the_bot_and_shows_nothing_more()
    {
        int started = 0;
        // The counter goes up once for every game made. Two jobs may do that at the same moment,
        // hence Interlocked.
        using var host = EditorOnLevel1(new BotMeasurer { Jobs = 2, OnGameMade = () => Interlocked.Increment(ref started) });
        try
        {
            var editor = EditorControl.instance!;
            editor.Measure(); // all 40 attempts
            var measure = editor.measure!;
            Assert.True(StepUntil(host, () => measure.Done > 0, 60), "no attempt came back within a minute");

            LoadSceneFading.LoadScene(GameScenes.Home);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == GameScenes.Home, 600));
            Assert.True(measure.Cancelled);
            Assert.True(measure.Wait(TimeSpan.FromSeconds(30)), "the attempts did not stop");
            // With 40 attempts the count must lie between 1 and 30, so at least ten were never
            // begun.
            Assert.InRange(Volatile.Read(ref started), 1, measure.Attempts - 10); // the rest never started
            // Read only after Wait has returned. The ten frames that follow give late results a
            // chance to show up, and the count must not move.
            int shown = measure.Done;
            host.RunFrames(10);
            Assert.Equal(shown, measure.Done);
            Assert.False(measure.Finished);
        }
        finally
        {
            EditorSession.Model = null;
        }
    }

    [Fact]
    public void A_cancelled_attempt_ends_at_once_as_not_ended()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before Play is called, so the attempt meets the token at its very start; a few
        // frames are allowed for noticing it.
        cancel.Cancel();
        var r = AttemptRunner.Play(1, 1, "greedy", new AttemptSettings { ResourceDir = Shipped, Cancel = cancel.Token });
        Assert.Equal(AttemptOutcome.NotEnded, r.Outcome);
        Assert.StartsWith("cancelled at frame", r.Detail);
        Assert.InRange(r.Frames, 0, 5);
    }
}

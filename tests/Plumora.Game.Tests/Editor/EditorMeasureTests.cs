/*
 * Tests the editor's Measure button from the request to the panel text, with two scripted bots in
 * place of a real player. A bot plays on a background thread and hands attempts to a callback; the
 * results count only once the game's own thread takes them at a frame. The tests therefore first
 * wait on the bot or the measure, then run frames on the rig, then read the summary or the panel.
 * The edited model is held in the static EditorSession, so a test that opens the editor clears it
 * in its finally block.
 */
using Plumora.Engine;
using Plumora.Game.Editor;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;

namespace Plumora.Game.Tests.Editor;

/// <summary>A stand-in bot: odd seeds win with their seed as moves left and a thousand points a seed; it can be held.</summary>
internal sealed class FakeMeasurer : ILevelMeasurer
{
    /// <summary>
    /// Starts set, so attempts run straight through. A test resets it to hold the bot at its next
    /// attempt.
    /// </summary>
    public readonly ManualResetEventSlim Release = new(true);
    /// <summary>
    /// Set after the last attempt is handed over. A cancelled run leaves the method by an exception
    /// from the wait and never sets it.
    /// </summary>
    public readonly ManualResetEventSlim Played = new();
    public MeasureRequest? Request;
    public int CallingThread;

    public void Measure(MeasureRequest request, Action<MeasuredAttempt> played, CancellationToken cancel)
    {
        // Both fields are written before the first attempt, so a test that has waited on Played
        // can read them.
        Request = request;
        CallingThread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < request.Attempts; i++)
        {
            // Waiting with the token lets a held bot stop: cancelling throws out of the wait, and
            // no attempt is reported for that turn.
            Release.Wait(cancel);
            // With FirstSeed 1 and 4 attempts the seeds are 1 to 4, so 1 and 3 win, with 1000 and
            // 3000 points.
            int seed = request.FirstSeed + i;
            played(new MeasuredAttempt(seed, seed % 2 == 1, seed, seed * 1000));
        }
        Played.Set();
    }
}

/// <summary>A bot that breaks, or whose attempts never end.</summary>
internal sealed class BrokenMeasurer(bool throws) : ILevelMeasurer
{
    public void Measure(MeasureRequest request, Action<MeasuredAttempt> played, CancellationToken cancel)
    {
        if (throws) throw new InvalidOperationException("no board");
        // Returns normally, so the trouble is carried only by the error text of the attempts and
        // not by an exception.
        for (int i = 0; i < request.Attempts; i++) played(new MeasuredAttempt(i + 1, false, 0, 0, "NotEnded: no legal swap"));
    }
}

public sealed class EditorMeasureTests
{
    /// <summary>
    /// Starts the game straight in the editor on the given level and runs frames until that scene
    /// has settled. The caller owns the rig and must dispose it.
    /// </summary>
    private static SceneTestRig EditorOn(int level, ILevelMeasurer measurer)
    {
        var rig = new SceneTestRig(options: new GameOptions { Editor = level, Measurer = measurer });
        Assert.True(rig.RunUntilSettledIn(EditorSession.SceneName), "editor not reached; scene " + rig.Scene);
        return rig;
    }

    [Fact]
    public void The_editor_cannot_be_opened_without_a_measurer()
    {
        using var host = new HeadlessHost(seed: 7);
        // The editor can be asked for by level number or by scene name, and both ways must be
        // refused.
        Assert.Throws<ArgumentException>(() => GameBoot.Start(new GameOptions { Editor = 3 }));
        Assert.Throws<ArgumentException>(() => GameBoot.Start(new GameOptions { Scene = EditorSession.SceneName }));
    }

    [Fact]
    public void Measure_plays_the_unsaved_edit_off_the_main_thread_and_shows_results_only_through_the_dispatcher()
    {
        var bot = new FakeMeasurer();
        using var rig = EditorOn(5, bot);
        try
        {
            var editor = EditorControl.instance!;
            editor.measureAttempts = 4;
            // Changed in memory only; nothing is saved before measuring, so a 9 in the request
            // proves that the edit itself is played.
            editor.model.Change(l => l.stepLimit = 9);
            editor.Measure();
            var measure = editor.measure!;
            // This blocks the test thread, which is also the one that steps frames, so no result
            // can be taken before the check of Done below.
            Assert.True(bot.Played.Wait(TimeSpan.FromSeconds(20)), "the bot did not play");

            // Played, but nothing shown until the game's own thread takes the results at a frame.
            Assert.NotEqual(Environment.CurrentManagedThreadId, bot.CallingThread);
            Assert.Equal(0, measure.Done);
            Assert.True(measure.Wait(TimeSpan.FromSeconds(20)));
            // Frames must run after the background work ends, because Finished turns true only
            // when the results have been taken.
            Assert.True(rig.Host.RunUntil(() => measure.Finished, 10));

            var request = bot.Request!;
            Assert.Equal((5, 9, 1), (request.Level, request.Record.stepLimit, request.FirstSeed));
            // The tables the bot plays from hold the very record of the request, so the two cannot
            // disagree about the level.
            Assert.Same(request.Record, request.Tables.Levels[5]);
            Assert.NotSame(editor.model.Level, request.Record); // edits after the start are not measured

            Assert.Null(measure.Error);
            var (rate, left, stars) = measure.Summary();
            Assert.Equal((0.5, 2.0), (rate, left)); // seeds 1 and 3 win with 1 and 3 moves left
            // Only winning scores go into the star thresholds; seeds 2 and 4 lost, so their 2000
            // and 4000 are left out.
            Assert.Equal(StarThresholds.FromScores(new[] { 1000, 3000 }), stars);
            Assert.True(SceneTestRig.Find<UIButton>("bApplyStars").GameObject.ActiveInHierarchy);
            Assert.Contains("Measured 4/4: bot wins 50%", SceneTestRig.Find<UIText>("tMeasure").Text);
            Assert.Equal(0, rig.Host.Log.ErrorCount);
        }
        finally
        {
            // The model is static and outlives the rig; left set, it would reach the next test.
            EditorSession.Model = null;
        }
    }

    [Fact]
    public void A_second_measure_and_leaving_the_editor_stop_the_one_under_way()
    {
        var bot = new FakeMeasurer();
        bot.Release.Reset(); // every attempt waits until it is let go, or cancelled
        using var rig = EditorOn(5, bot);
        try
        {
            var editor = EditorControl.instance!;
            // The bot is held at its first attempt, so this measure is sure to be still under way
            // when the second one starts.
            editor.Measure();
            var first = editor.measure!;
            editor.Measure();
            var second = editor.measure!;
            Assert.True(first.Cancelled);
            Assert.True(first.Wait(TimeSpan.FromSeconds(20)), "the first measure did not stop");
            // Only the older measure is cancelled; the new one must go on until the scene is left.
            Assert.False(second.Cancelled);

            LoadSceneFading.LoadScene(GameScenes.Home);
            Assert.True(rig.RunUntilSettledIn(GameScenes.Home), "home not reached; scene " + rig.Scene);
            Assert.True(second.Cancelled);
            Assert.True(second.Wait(TimeSpan.FromSeconds(20)), "leaving the editor did not stop the measure");
            // Opening the gate and running a few frames gives late results a chance to show up, so
            // the zero counts below mean something.
            bot.Release.Set();
            rig.Host.RunFrames(5);
            Assert.Equal((0, 0), (first.Done, second.Done));
            Assert.False(first.Finished || second.Finished);
        }
        finally
        {
            EditorSession.Model = null;
        }
    }

    [Theory]
    [InlineData(true, "the bot broke: InvalidOperationException: no board")]
    [InlineData(false, "no attempt ended: NotEnded: no legal swap")]
    public void A_bot_that_breaks_or_never_ends_an_attempt_says_so_in_the_panel(bool throws, string error)
    {
        using var rig = EditorOn(5, new BrokenMeasurer(throws));
        try
        {
            var editor = EditorControl.instance!;
            editor.measureAttempts = 3;
            editor.Measure();
            // Wait must return also when the bot throws; the error is then shown at one of the
            // next frames.
            Assert.True(editor.measure!.Wait(TimeSpan.FromSeconds(20)));
            rig.Host.RunFrames(3);
            Assert.True(editor.measure.Finished);
            Assert.Equal(error, editor.measure.Error);
            // The panel may break the line, so newlines become spaces, and only the first 20
            // characters are compared, as in "the bot broke: Inval".
            Assert.Contains(error[..20], SceneTestRig.Find<UIText>("tMeasure").Text.Replace("\n", " "));
            Assert.Null(GameObject.Find("bApplyStars")); // only active objects are found: no stars to apply
            // A failed measure logs one error, even when three attempts failed with the same text.
            Assert.Equal(1, rig.Host.Log.ErrorCount);
        }
        finally
        {
            EditorSession.Model = null;
        }
    }
}

/*
 * Plays whole game attempts with a bot and checks the reported outcome, move counts, errors and
 * repeatability. A test writes small level files into a Fixture's own folder and points
 * AttemptSettings at it, then plays one attempt through AttemptRunner or a list of them through
 * AttemptPool. Won and Lost are finished games, NotEnded means a frame or time limit was passed,
 * and Failed means the game could not be started. Levels must be written before the attempt runs.
 */
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

public sealed class AttemptTests
{
    [Fact]
    public void An_easy_level_is_won_the_same_way_each_time_with_its_seed()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level(steps: 30, goals: new[] { (1, 6) }));
        var settings = new AttemptSettings { ResourceDir = fx.Dir };

        var first = AttemptRunner.Play(1, 5, "greedy", settings);
        var again = AttemptRunner.Play(1, 5, "greedy", settings);

        // Assert.True is used instead of Assert.Equal so that a failure shows the attempt's own
        // detail and error lines.
        Assert.True(first.Outcome == AttemptOutcome.Won, first.Detail + string.Join("\n", first.ErrorLines));
        // The win has to come after at least one move and with at least one to spare, and the
        // moves made and left must add up to the 30 given.
        Assert.InRange(first.MovesLeft, 1, 29);
        Assert.Equal(30 - first.MovesLeft, first.MovesMade);
        Assert.InRange(first.Stars, 1, 3);
        Assert.Equal(0, first.Errors);
        // Comparing the JSON covers the whole result, so a difference in any field it writes
        // breaks the promise that a seed repeats its game.
        Assert.Equal(first.ToJson(), again.ToJson());
    }

    [Fact]
    public void A_win_on_a_rating_level_answers_the_rating_dialog_and_reaches_the_win_dialog()
    {
        using var fx = new Fixture();
        // Level 10 is the first the rating dialog follows.
        fx.Write(10, Fixture.Level(steps: 30, goals: new[] { (1, 6) }));
        var r = AttemptRunner.Play(10, 5, "greedy", new AttemptSettings { ResourceDir = fx.Dir });
        // An unanswered dialog would keep the attempt from ending, so a win here shows that the
        // bot gets past it.
        Assert.True(r.Outcome == AttemptOutcome.Won, r.Outcome + ": " + r.Detail);
        Assert.Equal(0, r.Errors);
    }

    [Fact]
    public void A_level_that_cannot_be_won_is_lost_by_declining_the_offer()
    {
        using var fx = new Fixture();
        // Colour 5 never comes in on a board of 4 colours.
        fx.Write(1, Fixture.Level(steps: 3, goals: new[] { (6, 5) }));

        var r = AttemptRunner.Play(1, 1, "random", new AttemptSettings { ResourceDir = fx.Dir });

        Assert.True(r.Outcome == AttemptOutcome.Lost, r.Outcome + ": " + r.Detail);
        // The loss comes only after the 3 moves are spent; declining the offer adds none.
        Assert.Equal(0, r.MovesLeft);
        Assert.Equal(3, r.MovesMade);
        Assert.Equal(0, r.Stars);
    }

    [Fact]
    public void An_attempt_past_its_frame_limit_or_without_its_level_is_reported_not_passed()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());

        // 400 frames are too few to finish, and the detail has to name the limit that was hit.
        var slow = AttemptRunner.Play(1, 1, "greedy", new AttemptSettings { ResourceDir = fx.Dir, FrameLimit = 400 });
        Assert.Equal(AttemptOutcome.NotEnded, slow.Outcome);
        Assert.Contains("400 frames", slow.Detail);

        // Level 2 was never written. This is a failure with errors, kept apart from an attempt
        // that merely ran out of frames.
        var missing = AttemptRunner.Play(2, 1, "greedy", new AttemptSettings { ResourceDir = fx.Dir });
        Assert.Equal(AttemptOutcome.Failed, missing.Outcome);
        Assert.True(missing.Errors > 0);
    }

    [Fact]
    public void An_attempt_past_its_wall_clock_limit_is_not_ended_with_its_seed_and_the_next_one_runs()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level(steps: 30, goals: new[] { (1, 6) }));

        // One tick is 100 nanoseconds, so the limit has passed before a game can end. The
        // following attempt must still win, which shows that breaking off leaves nothing behind to
        // disturb it.
        var late = AttemptRunner.Play(1, 9, "greedy", new AttemptSettings { ResourceDir = fx.Dir, TimeLimit = TimeSpan.FromTicks(1) });
        var next = AttemptRunner.Play(1, 10, "greedy", new AttemptSettings { ResourceDir = fx.Dir });

        Assert.Equal(AttemptOutcome.NotEnded, late.Outcome);
        // The seed stays in the result so that a cut-off attempt can be played again.
        Assert.Equal(9, late.Seed);
        Assert.Contains("wall-clock", late.Detail);
        Assert.Equal(AttemptOutcome.Won, next.Outcome);
        // A budget of any size gives a frame limit that does not wrap.
        Assert.Equal(int.MaxValue, new AttemptSettings().LimitFor(int.MaxValue));
        // A budget of 30 moves gives 30000 + 36000 = 66000 frames. By the same sum int.MaxValue
        // moves would need over 2.5 trillion, far beyond an int, hence the cap expected above.
        Assert.Equal(30000 + 1200 * 30, new AttemptSettings().LimitFor(30));
    }

    [Theory]
    [InlineData(2, 30, "ColorCount: 2 is outside 3..6")]
    [InlineData(4, -5, "StepLimit: -5 moves, so no move can be made")]
    [InlineData(4, int.MaxValue, "StepLimit: 2147483647 moves is more than 999")]
    public void A_level_the_game_cannot_play_fails_at_once_with_the_reason_it_shows(int colors, int steps, string reason)
    {
        using var fx = new Fixture();
        // A single value is out of range in each case: too few colours, a negative step limit, or
        // one above 999.
        fx.Write(1, Fixture.Level(colors: colors, steps: steps));

        var r = AttemptRunner.Play(1, 1, "greedy", new AttemptSettings { ResourceDir = fx.Dir });

        Assert.Equal(AttemptOutcome.Failed, r.Outcome);
        Assert.Contains("Level 1 could not be loaded", r.Detail);
        Assert.Contains(reason, r.Detail);
        // A small frame count shows that the attempt stopped at the load error and did not wait
        // for its frame limit.
        Assert.InRange(r.Frames, 1, 3000);
    }

    [Fact]
    public void A_broken_table_fails_every_attempt_with_the_loading_screen_message()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        // The level itself is valid, so the broken item table is the only cause of failure.
        File.WriteAllText(Path.Combine(fx.Dir, "Item", "Item.json"), "[ { broken");
        var tasks = Enumerable.Range(1, 3).Select(s => new AttemptTask(1, s, "greedy")).ToList();

        var results = AttemptPool.Run(tasks, 3, new AttemptSettings { ResourceDir = fx.Dir });

        // A table that cannot be read must not bring down the pool: each of the three tasks still
        // gets its own result with the message.
        Assert.Equal(3, results.Count);
        Assert.All(results, r =>
        {
            Assert.Equal(AttemptOutcome.Failed, r.Outcome);
            Assert.StartsWith("Cannot start: the item table \"Item/Item\" could not be loaded.", r.Detail);
            Assert.True(r.Errors > 0);
        });
    }

    [Fact]
    public void Attempts_on_threads_give_the_results_of_playing_one_after_the_other()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level(steps: 20, goals: new[] { (1, 8) }));
        var settings = new AttemptSettings { ResourceDir = fx.Dir };
        var tasks = Enumerable.Range(1, 4).Select(s => new AttemptTask(1, s, "greedy")).ToList();

        // One worker gives the reference. With four tasks on three threads at least one thread
        // plays twice, so leftovers from an earlier game would show as well.
        var local = AttemptPool.Run(tasks, 1, settings);
        int reported = 0;
        var pooled = AttemptPool.Run(tasks, 3, settings, _ => reported++);

        // The callback runs once per attempt, so four tasks give four reports.
        Assert.Equal(4, reported);
        // Sorting by seed takes the order of finishing out of the comparison; the seeds 1 to 4 are
        // distinct, so the pairs are unambiguous.
        Assert.Equal(local.OrderBy(r => r.Seed).Select(r => r.ToJson()), pooled.OrderBy(r => r.Seed).Select(r => r.ToJson()));
    }
}

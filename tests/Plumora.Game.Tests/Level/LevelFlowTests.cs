/*
 * Drives single attempts through LevelRig and checks the move budget, the score with its stars,
 * and the sequences that end in a win or lose panel. Tests set stepLimit or score, or call SetWin
 * and SetLose, then step the host until the panel shows, since the endings play out over many
 * frames. Setting stepLimit to 0 ends the attempt by itself, and the first ending to start shuts
 * out the other. Results are read from the panels, the save data and the Level_Completed and
 * Level_Failed events. The advert rules at the end need only a host and remote values.
 */
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Level;

/// <summary>Move budget, score and stars, and the win and lose sequences of one attempt.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void Stars_come_one_per_score_change_and_fly_to_their_markers()
    {
        using var rig = new LevelRig(stars: "[100000, 200000, 300000]");
        var lc = rig.Lc;
        rig.Host.AudioDevice.Played.Clear();

        // 250000 is past both 100000 and 200000, yet one change to the score hands out one star;
        // the second has to wait for another change, even one of a single point.
        lc.score = 250000; // past two thresholds: one star now
        Assert.Equal(1, lc.star);
        lc.score += 1;     // the second comes with the next change
        Assert.Equal(2, lc.star);
        lc.score += 1;
        Assert.Equal(2, lc.star);
        lc.score = 300000;
        Assert.Equal(3, lc.star);
        // 400000 is beyond the last threshold and there is no fourth star to give.
        lc.score += 100000;
        Assert.Equal(3, lc.star);

        // The sounds prove that each star was awarded once and in order, which the final star
        // count alone would not show.
        Assert.Equal(new[] { "AC_GAME_STAR_1", "AC_GAME_STAR_2", "AC_GAME_STAR_3" },
            rig.Host.AudioDevice.Played.Where(c => c.StartsWith("AC_GAME_STAR", StringComparison.Ordinal)));
        Assert.True(rig.Host.RunUntil(() => lc.scoreStar.All(s => s.ActiveSelf), 600), "the stars did not reach their markers");

        // The bar chases the score and never passes it.
        Assert.True(lc.scoreTemp <= lc.score && lc.score - lc.scoreTemp < 10);
        // The score of 400000 is above the top threshold of 300000, and the fill stays at 1.
        Assert.Equal(1f, rig.Top.iScoreBar!.FillAmount);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Score_is_ignored_until_the_board_has_started_and_markers_sit_by_their_thresholds()
    {
        // With settle off the board has not started, so the assignment below is dropped and the
        // score reads 0 instead of 5000.
        using var rig = new LevelRig(stars: "[1000, 2000, 4000]", settle: false);
        rig.Host.Step();
        rig.Lc.score = 5000;
        Assert.Equal(0, rig.Lc.score);
        Assert.Equal(0, rig.Lc.star);

        var markers = rig.Top.starList.Select(s => s.Transform.LocalPosition).ToArray();
        Assert.True(markers[0].X < markers[1].X && markers[1].X < markers[2].X);
        // Along the arc from the bar's left end to its right end, each at its threshold's share of the top one.
        var p2 = markers[2];
        // The last marker sits at the right end of the arc, and its mirror image across the
        // vertical axis gives the left end, where the score is zero.
        var p0 = new System.Numerics.Vector2(-p2.X, p2.Y);
        float Angle(System.Numerics.Vector2 v) => MathF.Atan2(v.Y, v.X);
        float span = Angle(p2) - Angle(p0);
        // The shares are 1000 / 4000 = 0.25 and 2000 / 4000 = 0.5. Dividing by the span makes the
        // result independent of the direction in which the angle runs.
        Assert.Equal(0.25f, (Angle(markers[0]) - Angle(p0)) / span, 3);
        Assert.Equal(0.5f, (Angle(markers[1]) - Angle(p0)) / span, 3);
        // Equal distance from the origin shows that the markers lie on one circle and not on a
        // straight line.
        Assert.Equal(p2.Length(), markers[1].Length(), 2);
    }

    public static TheoryData<string?, int> MoveBudgets => new()
    {
        { null, 30 },   // no override: the file's budget
        { "25", 25 },   // the override wins
        { "0", 30 },    // 0 or below is ignored
        { "-1", 30 },
        { "lots", 30 }, // not a number: logged, ignored
    };

    [Theory]
    [MemberData(nameof(MoveBudgets))]
    public void The_move_budget_comes_from_the_remote_override_when_it_is_positive(string? remote, int expected)
    {
        var values = new Dictionary<string, string>();
        // The key carries the level number, and the rig plays level 1. For null the dictionary
        // stays empty, which is the case without an override.
        if (remote != null) values["move_level1"] = remote;
        using var rig = new LevelRig(steps: 30, remote: values);
        Assert.Equal(expected, rig.Lc.stepLimit);
        Assert.Equal(expected, rig.Lc.startStepLimit);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Top.tStepCount!.Text);
        // Only text that cannot be read as a number is logged as an error; 0 and -1 are passed
        // over silently.
        Assert.Equal(remote == "lots" ? 1 : 0, rig.ErrorCount);
    }

    [Fact]
    public void Winning_with_seven_moves_left_pays_3500_and_makes_seven_bombs()
    {
        using var rig = new LevelRig(steps: 30);
        rig.Board.Paint();
        var lc = rig.Lc;
        lc.stepLimit = 7;
        lc.SetWin();

        // The first payment, from 7 to 6, marks the start of the bonus. Taking the score after it
        // leaves exactly six payments to compare, free of whatever was scored before.
        Assert.True(rig.Host.RunUntil(() => lc.stepLimit == 6, 900), "the bonus did not start");
        int afterFirst = lc.score;
        // Both conditions must hold in the same frame, because the bombs are gone again by the
        // time the end panel shows.
        Assert.True(rig.Host.RunUntil(() => lc.stepLimit == 0 && rig.CountOnBoard(BirdType.BT_BOMB) == 7, 300),
            "bombs: " + rig.CountOnBoard(BirdType.BT_BOMB));
        Assert.Equal(afterFirst + 6 * LevelControl.ScorePerMoveLeft, lc.score);

        Assert.True(rig.RunToEnd(), "no end panel");
        Assert.True(rig.Showing(lc.WinPopup));
        Assert.False(rig.Showing(lc.LosePopup));
        Assert.Empty(lc.ListSpecialBird());
        Assert.Equal(0, GameManager.dataSave.finishAtLastMoveCount);
        // The event reports the seven moves left at the win, not the 0 that remains once the bonus
        // has spent them.
        Assert.Equal(new[] { (1, 7) }, rig.completed);
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    /// <summary>
    /// Each move left is paid in a frame of its own or later, so a huge budget takes many frames
    /// but must neither stall nor pay twice in one frame.
    /// </summary>
    [Fact]
    public void The_largest_bonus_pays_at_most_one_move_a_frame_and_the_score_stops_at_its_top()
    {
        using var rig = new LevelRig(steps: 30);
        var lc = rig.Lc;
        lc.stepLimit = LevelChecker.MaxMoves;
        int before = lc.score;
        lc.SetWin();

        Assert.True(rig.Host.RunUntil(() => lc.stepLimit < LevelChecker.MaxMoves, 900), "the bonus did not start");
        // Once every plain piece is a bomb the rest of the moves still pay, one a frame: the window never stalls.
        int last = lc.stepLimit;
        // The frame cap turns a stalled bonus into a failed assertion below instead of an endless
        // loop.
        for (int frame = 0; lc.stepLimit > 0 && frame < 20000; frame++)
        {
            rig.Host.Step();
            // The lower bound of 0 also catches a move count that goes up during the bonus.
            Assert.InRange(last - lc.stepLimit, 0, 1);
            last = lc.stepLimit;
        }
        Assert.Equal(0, lc.stepLimit);
        // This is a lower bound, because other points may be scored while the bonus runs.
        Assert.True(lc.score >= before + LevelChecker.MaxMoves * LevelControl.ScorePerMoveLeft);

        // With the bonus already in the score, this sum passes int.MaxValue. The score must stop
        // there, and the next payment must not wrap it to a negative number.
        lc.AddScore(int.MaxValue - 10);
        lc.AddScore(LevelControl.ScorePerMoveLeft);
        Assert.Equal(int.MaxValue, lc.score);
    }

    [Fact]
    public void Completing_the_last_goal_with_the_last_move_wins_without_bonus()
    {
        using var rig = new LevelRig(steps: 1, goals: new[] { (1, 3) });
        // Colour 0 lies at (0,4), (1,4) and (2,3). Dragging the last one to (2,4) lines up three,
        // which fills the goal of three for code 1 and spends the only move.
        rig.Board.Paint("", "", "", "..0", "00");
        rig.Drag(2, 3, 2, 4);
        int bombsSeen = 0;
        Assert.True(rig.Host.RunUntil(() =>
        {
            // The bombs are counted inside the wait condition, so a bomb that exists only for a
            // few frames in the middle of the sequence is still noticed.
            bombsSeen = Math.Max(bombsSeen, rig.CountOnBoard(BirdType.BT_BOMB));
            return rig.Showing(rig.Lc.WinPopup) || rig.Showing(rig.Lc.LosePopup);
        }, LevelRig.SequenceFrameLimit), "no end panel");

        Assert.True(rig.Showing(rig.Lc.WinPopup), "the attempt was lost");
        Assert.Equal(0, rig.Lc.stepLimit);
        // The win came with 0 moves left, which is what this saved counter records.
        Assert.Equal(1, GameManager.dataSave.finishAtLastMoveCount);
        Assert.Equal(0, bombsSeen);
        Assert.Empty(rig.Row.listTargetObj);
        Assert.Equal(new[] { (1, 0) }, rig.completed);
        Assert.Empty(rig.failed);
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Whichever_end_comes_first_runs_and_the_other_is_ignored(bool winFirst)
    {
        // A goal of 50 stays unfinished, so only the explicit calls below can end the attempt.
        using var rig = new LevelRig(goals: new[] { (1, 50) });
        var lc = rig.Lc;
        if (winFirst) { lc.SetWin(); lc.SetLose(); }
        else { lc.SetLose(); lc.SetWin(); }

        Assert.True(rig.RunToEnd(), "no end panel");
        // An extra second after the first panel gives the ignored ending time to show itself,
        // should it have started after all.
        rig.Host.RunSeconds(1f);
        Assert.Equal(winFirst, rig.Showing(lc.WinPopup));
        Assert.Equal(!winFirst, rig.Showing(lc.LosePopup));
        Assert.Equal(winFirst ? 1 : 0, rig.completed.Count);
        Assert.Equal(winFirst ? 0 : 1, rig.failed.Count);
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    [Theory]
    [InlineData(false, false)] // no offer dialog yet: the attempt is lost
    [InlineData(true, false)]  // the offer is shown instead
    [InlineData(true, true)]   // the offer was already taken: lost
    public void Running_out_of_moves_with_goals_left_offers_more_moves_once(bool withOffer, bool offerTaken)
    {
        using var rig = new LevelRig(steps: 5, goals: new[] { (1, 50) });
        var lc = rig.Lc;
        var offer = withOffer ? new GameObject("NoMoreMove") : null;
        // The dialog must start hidden, or the wait for it further down would succeed at once.
        offer?.SetActive(false);
        lc.noMoreMovePopup = offer;
        lc.isUseMoreMove = offerTaken;

        lc.stepLimit = 0;
        if (withOffer && !offerTaken)
        {
            Assert.True(rig.Host.RunUntil(() => offer!.ActiveSelf, 600), "no offer");
            // Time goes on after the offer appears to show that the attempt stays open: neither
            // won nor reported as failed while the player can still accept.
            rig.Host.RunSeconds(1f);
            Assert.False(lc.isSetWin);
            Assert.Empty(rig.failed);
        }
        else
        {
            Assert.True(rig.RunToEnd(), "no end panel");
            Assert.True(rig.Showing(lc.LosePopup));
            Assert.Single(rig.failed);
        }
        Assert.False(rig.Showing(lc.WinPopup));
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    [Fact]
    public void A_level_without_goals_is_won_when_its_moves_run_out_instead_of_hanging()
    {
        // Without goals there is nothing left to collect, so running out of moves counts as a win
        // and not as a loss.
        using var rig = new LevelRig(steps: 5);
        rig.Lc.stepLimit = 0;
        Assert.True(rig.RunToEnd());
        Assert.True(rig.Showing(rig.Lc.WinPopup));
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void The_opening_booster_button_waits_for_level_15_and_goes_after_five_moves(int levelMax, bool shown)
    {
        using var rig = new LevelRig(steps: 20, levelMax: levelMax);
        var button = rig.Top.bShowOpeningItem!.GameObject;
        Assert.Equal(shown, button.ActiveSelf);
        // From 20 moves, 15 left means five used and the button stays; the sixth move, at 14,
        // hides it. Below level 15 it is hidden throughout.
        rig.Lc.stepLimit = 15;
        Assert.Equal(shown, button.ActiveSelf);
        rig.Lc.stepLimit = 14;
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_game_time_and_is_refused_once_the_attempt_has_ended()
    {
        using var rig = new LevelRig();
        rig.Host.TapButton("bPause");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(rig.Top.pausePopup!.ActiveSelf);
        Assert.Contains("Stop tutorial because show Pause", rig.Host.Log.Recent);
        rig.Host.TapButton("bResume");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Top.pausePopup.ActiveSelf);

        // The popup is requested directly after the win has begun, and game time must keep
        // running, since the end sequence depends on it.
        rig.Lc.SetWin();
        rig.Top.ShowPausePopup();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Adverts are counted from the first advert level: with first 5 and period 2, level 7 is due
    /// (7 - 5 = 2) and level 8 is not (3). Ratings go by multiples of the rate level: with 10,
    /// level 20 is due and level 15 is not.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> AdvertRules => new()
    {
        // level, first advert level, period, rate level, advert due, rating due
        { 5, 5, 1, 10, true, false },
        { 7, 5, 2, 10, true, false },
        { 8, 5, 2, 10, false, false },
        { 4, 5, 1, 10, false, false },
        { 20, 5, 0, 0, false, false }, // zero periods mean never, not a division by zero
        { 20, 5, 1, 10, true, true },
        { 15, 5, 1, 10, true, false },
    };

    [Theory]
    [MemberData(nameof(AdvertRules))]
    public void Advert_and_rating_rules_follow_the_remote_values(int level, int first, int period, int rate, bool advert, bool rating)
    {
        using var host = new HeadlessHost();
        // Remote values are text, so the numbers are written in the invariant culture.
        Services.TestHub.Start(new Dictionary<string, string>
        {
            [StringValuables.minLevelShowAds] = first.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [StringValuables.showing_fullscreen_each_level] = period.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [StringValuables.minLevelShowRate] = rate.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        Assert.Equal(advert, RemoteValues.IsInterstitialLevel(level));
        Assert.Equal(rating, RemoteValues.IsRatingLevel(level));
    }
}

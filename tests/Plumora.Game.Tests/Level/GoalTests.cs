/*
 * Checks the goal row of a running level through LevelRig: where its goals sit, how arrivals lower
 * their counts, and what a collected piece sends to them. The tests either call
 * TargetControl.CountArrival, which counts at once, or TargetControl.CreateTarget, which launches
 * a pooled effect that counts when it lands. A goal code is the piece colour's index plus one, so
 * BC_0 feeds code 1 and BC_3 feeds code 4. Completed goals leave listTargetObj immediately, though
 * their objects may still be animating, and an emptied list wins the attempt.
 */
using System.Numerics;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Level;

/// <summary>The goal row: layouts, counting, completion and the flying goal effects.</summary>
public sealed class GoalTests
{
    private const float Row = -0.48f; // the row height on a 9:16 screen

    // Right edge of the play area (4.6) + 0.4, in the row's coordinates.
    private static readonly float Waiting = 4.6f + 0.4f - LevelUi.RowPosition.X;

    /// <summary>
    /// Neighbours stand 2.5 apart around zero, so two goals fall at -1.25 and 1.25. A goal past the
    /// display count is either parked, active, at the waiting spot (four goals, three shown) or
    /// inactive (three goals, one shown).
    /// </summary>
    public static TheoryData<int, int, float?[]> Layouts => new()
    {
        // display count, goals, x of each goal (null: hidden)
        { 3, 1, new float?[] { 0f } },
        { 3, 2, new float?[] { -1.25f, 1.25f } },
        { 3, 3, new float?[] { -2.5f, 0f, 2.5f } },
        { 3, 4, new float?[] { -2.5f, 0f, 2.5f, Waiting } },
        { 1, 3, new float?[] { 0f, null, null } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Goals_on_show_are_centred_in_the_row(int display, int count, float?[] xs)
    {
        // Codes run from 1 to count, which lets the loop below tell by blockColor that the row
        // keeps the level's order.
        var goals = Enumerable.Range(1, count).Select(c => (c, 10)).ToArray();
        using var rig = new LevelRig(goals: goals, displayCount: display);
        var row = rig.Row.listTargetObj;
        Assert.Equal(count, row.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(xs[i] != null, row[i].GameObject.ActiveSelf);
            if (xs[i] == null) continue;
            Assert.Equal(new Vector2(xs[i]!.Value, Row), row[i].Transform.LocalPosition);
            Assert.Equal(Vector2.One, row[i].targetRender.Transform.LocalScale);
            Assert.Equal(i + 1, row[i].target!.blockColor);
        }
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    /// <summary>
    /// Eight arrivals on a goal of five leave 5 - 8 = -3. The fifth completes it, and the three
    /// late ones lower only the number: a second completion would take another goal out of the
    /// list, which must hold exactly three.
    /// </summary>
    [Fact]
    public void Overshooting_arrivals_complete_a_goal_once_and_the_rest_slide_in()
    {
        using var rig = new LevelRig(goals: new[] { (1, 5), (2, 5), (3, 5), (4, 5) });
        var row = rig.Row;
        var first = row.listTargetObj[0];
        for (int i = 0; i < 8; i++) TargetControl.CountArrival(first, BirdType.BT_NORMAL);

        Assert.Equal(-3, first.collectionCount);
        Assert.True(first.isClearing);
        Assert.True(first.victoryIcon.ActiveSelf);
        Assert.False(first.number.GameObject.ActiveSelf);
        Assert.Equal(3, row.listTargetObj.Count);
        Assert.Empty(rig.completed);

        // The waiting fourth goal is fed only now that it is among the first three.
        Assert.Same(row.listTargetObj[2], row.GoalFor(4));
        // The list changes at once but the positions follow by animation, so the coordinates are
        // read only after the slide has had time to end.
        rig.Host.RunSeconds(3.5f);
        Assert.Equal(new[] { -2.5f, 0f, 2.5f }, row.listTargetObj.Select(t => t.Transform.LocalPosition.X));
        Assert.True(first.IsDestroyed || first.Transform.LocalPosition.X < -5f, "the completed goal did not leave");
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    /// <summary>
    /// While both goals want the same colour, GoalFor picks the one earlier in the list, and it
    /// moves on to the second as soon as the first is complete.
    /// </summary>
    [Fact]
    public void Two_goals_of_one_colour_feed_the_first_until_it_is_done_and_the_last_one_wins_once()
    {
        using var rig = new LevelRig(goals: new[] { (1, 2), (1, 2) });
        var row = rig.Row;
        var a = row.listTargetObj[0];
        var b = row.listTargetObj[1];
        Assert.Same(a, row.GoalFor(1));
        TargetControl.CountArrival(a, BirdType.BT_NORMAL);
        TargetControl.CountArrival(a, BirdType.BT_NORMAL);
        Assert.Same(b, row.GoalFor(1));
        TargetControl.CountArrival(b, BirdType.BT_NORMAL);
        TargetControl.CountArrival(b, BirdType.BT_NORMAL);
        // This third arrival is one more than the goal needs. It comes after the win has been set
        // and must not report a second completion.
        TargetControl.CountArrival(b, BirdType.BT_NORMAL);

        Assert.Empty(row.listTargetObj);
        Assert.True(rig.Lc.isSetWin);
        Assert.True(rig.RunToEnd());
        Assert.Single(rig.completed);
    }

    [Fact]
    public void A_removed_piece_flies_to_its_goal_and_counts_on_arrival()
    {
        using var rig = new LevelRig(goals: new[] { (4, 5) });
        var goal = rig.Row.listTargetObj[0];
        var piece = rig.Board.Piece(4, 4);
        // A line piece counts as its colour.
        piece.color = BirdColor.BC_3;
        piece.type = BirdType.BT_LINE_H;
        rig.Host.AudioDevice.Played.Clear();

        TargetControl.CreateTarget(piece);
        Assert.Single(rig.Gc.listTargetEffects);
        // The effect moves from the pool to the list of flying ones, so the two counts together
        // stay at PoolSize.
        Assert.Equal(TargetEffect.PoolSize - 1, rig.Gc.listTargetEffectPool.Count);
        var fx = rig.Gc.listTargetEffects[0];
        Assert.Same(goal, fx.parent);
        // Launching leaves the count alone; it drops to 4 only when the effect lands.
        Assert.Equal(5, goal.collectionCount);

        Assert.True(rig.Host.RunUntil(() => goal.collectionCount == 4, 300), "the effect never arrived");
        // The extra frame lets the landed effect go back to the pool after it has counted.
        rig.Host.Step();
        Assert.Empty(rig.Gc.listTargetEffects);
        Assert.Equal(TargetEffect.PoolSize, rig.Gc.listTargetEffectPool.Count);
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Equal(TargetEffect.PoolPosition, fx.Transform.Position);
        Assert.Contains("AC_COLLECT_ANY_TARGET", rig.Host.AudioDevice.Played);

        // A rainbow and an unwanted colour send nothing.
        piece.type = BirdType.BT_RAINBOW;
        TargetControl.CreateTarget(piece);
        piece.type = BirdType.BT_NORMAL;
        piece.color = BirdColor.BC_1;
        TargetControl.CreateTarget(piece);
        Assert.Empty(rig.Gc.listTargetEffects);
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    /// <summary>
    /// An empty pool means no effect can carry the piece to the goal, so the count must drop from 5
    /// to 4 within the CreateTarget call itself, with no frame run.
    /// </summary>
    [Fact]
    public void With_every_effect_in_flight_a_collected_piece_still_counts()
    {
        using var rig = new LevelRig(goals: new[] { (1, 5) });
        var goal = rig.Row.listTargetObj[0];
        var parked = rig.Gc.listTargetEffectPool.ToList();
        rig.Gc.listTargetEffectPool.Clear();
        var piece = rig.Board.Piece(0, 0);
        piece.color = BirdColor.BC_0;

        TargetControl.CreateTarget(piece);
        Assert.Equal(4, goal.collectionCount);
        // The emptied pool gets its effects back before the rig is disposed.
        rig.Gc.listTargetEffectPool.AddRange(parked);
    }

    [Fact]
    public void A_finished_attempt_makes_losing_goals_play_their_lose_animation()
    {
        // Neither goal gets near its count here, so both are still in the row when the attempt is
        // lost and have a lose animation to play.
        using var rig = new LevelRig(goals: new[] { (1, 50), (36, 3) });
        var skel = rig.Row.listTargetObj[0].skeletonAnimation!;
        Assert.Equal("char_BL_1", skel.Character);
        rig.Lc.SetLose();
        Assert.True(rig.Host.RunUntil(() => skel.CurrentAnimation(1) == "lose-animation", 300));
        Assert.True(rig.RunToEnd());
        Assert.True(rig.Showing(rig.Lc.LosePopup));
    }
}

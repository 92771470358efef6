/*
 * Follows flower eggs from launch to arrival, on a level with one flower at (4,4) and a flower
 * goal. One test lets a hit on a neighbouring piece send the egg; the others create eggs directly
 * to reach cases that are hard to play into: two eggs for one remaining flower, a goal destroyed
 * in mid-flight, and a boss in place of a goal. Eggs are found by their tag, and arrival is seen
 * as the egg being destroyed.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Tests.Blockers;
using Plumora.Game.Tests.Board;

namespace Plumora.Game.Tests.FishEggs;

/// <summary>Flower eggs: sent on a hit, they rise and fly to the flower goal or strike the boss.</summary>
public sealed class FlowerEggTests
{
    /// <summary>
    /// Opens through FishRig because that installs the egg hooks before the board settles and waits
    /// for the goal row, which the tests read at once.
    /// </summary>
    private static BoardRig FlowerLevel(int count) =>
        FishRig.Open(BlockerRig.Level(BlockerRig.Closed, new[] { (4, 4, PowerDownEnum.Flower) },
            goals: BlockerRig.Goal((int)TBlockColor.Flower, count)));

    private static List<GameObject> Eggs() => GameObject.FindGameObjectsWithTag(FlowerEggTargetEffect.EggTag);

    [Fact]
    public void A_hit_flower_sends_an_egg_that_rises_then_counts_at_the_goal()
    {
        using var rig = FlowerLevel(2);
        var goal = Assert.Single(TargetControl.instance!.listTargetObj);

        // The flower itself is not cleared: the piece directly beside it in the same column is,
        // and that counts as the hit.
        rig.Piece(4, 3).Clear(0f, true, true);
        Assert.True(rig.Host.RunUntil(() => Eggs().Count > 0, 60), "no egg");
        var egg = Assert.Single(Eggs());
        float y0 = egg.Transform.Position.Y;
        // About half a second at 60 frames a second, in which the egg climbs close to one unit
        // from where it was first seen.
        rig.Host.RunFrames(31);
        Assert.InRange(egg.Transform.Position.Y - y0, 0.95f, 1.05f);

        Assert.True(rig.Host.RunUntil(() => egg.IsDestroyed, 300), "the egg never arrived");
        Assert.Equal(1, goal.collectionCount);
        Assert.Single(TargetControl.instance!.listTargetObj);
        // The hit does not use the flower up; it stays on its cell and the goal row keeps its
        // entry, since one of two is still wanted.
        Assert.Equal(PowerDownEnum.Flower, rig.Cell(4, 4).gridPowerDown!.powerDown);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Two_eggs_for_the_last_flower_complete_the_goal_once()
    {
        using var rig = FlowerLevel(1);
        var services = Services.TestHub.Start();
        int wins() => services.Count("Level_Completed");
        var goal = Assert.Single(TargetControl.instance!.listTargetObj);
        var at = rig.Cell(4, 4).Transform.Position;
        FlowerEggTargetEffect.Create(at, goal, 1);
        FlowerEggTargetEffect.Create(at, goal, 1);

        Assert.True(rig.Host.RunUntil(() => Eggs().Count == 0, 300), "the eggs never arrived");
        // Both eggs count, 1 - 1 - 1 = -1, so code that tests a goal for completion must not rely
        // on the count being exactly zero.
        Assert.Equal(-1, goal.collectionCount);
        Assert.True(goal.isClearing);
        Assert.Empty(TargetControl.instance!.listTargetObj);
        Assert.True(rig.Host.RunUntil(() => wins() > 0, 600), "no win");
        Assert.Equal(1, wins());
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void An_egg_whose_goal_has_gone_vanishes_without_counting()
    {
        using var rig = FlowerLevel(3);
        var goal = Assert.Single(TargetControl.instance!.listTargetObj);
        var egg = FlowerEggTargetEffect.Create(rig.Cell(4, 4).Transform.Position, goal, 1);
        // Must exceed the 31 frames of the rise, so that the goal disappears during the flight
        // towards it.
        rig.Host.RunFrames(40); // risen, now in its arc
        GameObject.Destroy(goal.GameObject);

        Assert.True(rig.Host.RunUntil(() => egg.IsDestroyed, 60), "the egg kept flying");
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void On_a_boss_level_an_egg_strikes_the_boss_for_its_damage()
    {
        using var rig = FlowerLevel(3);
        var boss = new GameObject("Boss").AddComponent<StandInBoss>();
        boss.Transform.Position = new Vector2(0f, 6f);
        // The current boss is static state, so the finally block clears it even when an assertion
        // fails; otherwise later tests would find this boss.
        BossGoal.Current = boss;
        try
        {
            LevelControl.instance!.isBossLevel = true;
            // With no goal given, the egg has to take the boss as its target, and the last
            // argument is its damage: 20 - 3 leaves 17.
            var egg = FlowerEggTargetEffect.Create(rig.Cell(4, 4).Transform.Position, null, 3);

            Assert.True(rig.Host.RunUntil(() => egg.IsDestroyed, 300), "the egg never arrived");
            Assert.Equal(17, boss.bossHp);
            Assert.NotNull(GameObject.Find("fx_egg_hit"));
            Assert.Equal(0, rig.ErrorCount);
        }
        finally
        {
            BossGoal.Current = null;
        }
    }

    /// <summary>
    /// Carries only the health an egg lowers; its setup does nothing, so no level data can change
    /// the 20 the test counts from.
    /// </summary>
    private sealed class StandInBoss : Component, IBossTarget
    {
        public List<TargetModule> listTarget { get; } = new();
        public int bossHp { get; set; } = 20;
        public SkeletonAnimation? skeletonAnimation => null;
        public void SetupForLevel(BossModule record, float rowY, int goalCount) { }
    }
}

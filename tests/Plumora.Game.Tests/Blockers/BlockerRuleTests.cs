/*
 * Plays single blockers on small boards and checks the rules that go beyond a plain count of hits.
 * Each test builds its own rig, triggers the blocker by clearing a neighbouring piece, firing a
 * line or writing the level directly, lets the board settle and then reads the blocker's state.
 * The nest tests also catch the birds in flight, since their targets can be read only from the
 * live effect objects.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Blockers;

/// <summary>The multi-colour rule, the nest's birds and a flower's eggs.</summary>
public sealed class BlockerRuleTests
{
    [Fact]
    public void A_multi_colour_blocker_yields_only_to_its_petal_colours_beside_it_but_to_any_line()
    {
        using var rig = new BoardRig(BlockerRig.Level(BlockerRig.Closed, new[] { (4, 4, PowerDownEnum.MultiColor) },
            petals: new[] { (4, 4, new[] { 1, 3, 5 }) }));
        rig.Paint();
        var pd = rig.Cell(4, 4).gridPowerDown!;
        // Petal numbers in the level file are one above the colour index, so 1, 3, 5 become BC_0,
        // BC_2, BC_4.
        Assert.Equal(new[] { BirdColor.BC_0, BirdColor.BC_2, BirdColor.BC_4 }, pd.listMultiColor);
        // Twelve petals are shared evenly by the colours left: 12 / 3 = 4 each.
        Assert.Equal(4, Enumerable.Range(0, 12).Count(k => pd.PetalColor(k) == BirdColor.BC_2));

        void MatchBeside(int x, int y, BirdColor c)
        {
            rig.Piece(x, y).color = c;
            rig.Piece(x, y).Clear(0f, true, true);
            Assert.True(rig.Settle(), rig.Busy());
        }

        MatchBeside(4, 3, BirdColor.BC_1);
        // BC_1 is not among the petals, so the match beside it costs nothing.
        Assert.Equal(3, pd.level);

        MatchBeside(3, 4, BirdColor.BC_2);
        Assert.Equal(2, pd.level);
        Assert.Equal(new[] { BirdColor.BC_0, BirdColor.BC_4 }, pd.listMultiColor);
        // With BC_2 taken, the twelve petals are dealt out again between two colours, six each.
        var shown = Enumerable.Range(0, 12).Select(k => pd.PetalColor(k)).ToList();
        Assert.Equal(6, shown.Count(c => c == BirdColor.BC_0));
        Assert.Equal(6, shown.Count(c => c == BirdColor.BC_4));

        // The same colour again finds nothing left to take.
        MatchBeside(5, 4, BirdColor.BC_2);
        Assert.Equal(2, pd.level);

        rig.Piece(0, 4).type = BirdType.BT_LINE_H;
        rig.Piece(0, 4).Clear(0f, true, false);
        Assert.True(rig.Settle(), rig.Busy());
        Assert.Equal(1, pd.level);
        // The line takes a level but no colour, so the list still holds BC_0 and BC_4 while the
        // petals show just the first of them.
        Assert.Equal(2, pd.listMultiColor.Count);
        Assert.All(Enumerable.Range(0, 12), k => Assert.Equal(BirdColor.BC_0, pd.PetalColor(k)));

        // Not a combination blast.
        pd.HitByCombination(false);
        // The blast may act some frames later, so time has to pass before an unchanged level means
        // anything.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(1, pd.level);

        MatchBeside(4, 5, BirdColor.BC_0);
        Assert.Null(rig.Cell(4, 4).gridPowerDown);
        Assert.True(rig.Cell(4, 4).canFill);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Bad_fixed_petal_colours_are_skipped_and_made_up_from_the_others()
    {
        using var rig = new BoardRig(BlockerRig.Level(BlockerRig.Closed, new[] { (4, 4, PowerDownEnum.MultiColor) },
            petals: new[] { (4, 4, new[] { 2, 2, 9 }) }));
        // From 2, 2, 9 the first 2 gives BC_1, the second repeats it and 9 is out of range. Two
        // other colours fill the gaps, and the blocker still has three distinct ones.
        var list = rig.Cell(4, 4).gridPowerDown!.listMultiColor;
        Assert.Equal(3, list.Distinct().Count());
        Assert.Equal(BirdColor.BC_1, list[0]);
        Assert.All(list, c => Assert.InRange((int)c, 0, 5));
    }

    private static List<Bird> NestTargets() =>
        GameObject.FindGameObjectsWithTag(NestBirdEffect.NestEffectTag)
            .Select(o => o.GetComponent<NestBirdEffect>()!.target!).ToList();

    private static List<Bird> EmptyTheNest(BoardRig rig, GridPowerDown nest)
    {
        // Each write takes one level off, so three writes empty a full nest.
        for (int i = 0; i < 3; i++) nest.level = nest.level - 1;
        Assert.True(rig.Host.RunUntil(() => nest.level == 3, 300), "the nest did not lay again");
        // Read the targets now, while the birds fly: the wait below ends when no effect objects
        // are left, and then there is nothing to read them from.
        var targets = NestTargets();
        Assert.True(rig.Host.RunUntil(() => NestTargets().Count == 0, 300), "nest birds still flying");
        return targets;
    }

    [Fact]
    public void An_emptied_nest_sends_three_birds_that_recolour_pieces_and_lays_again()
    {
        using var rig = new BoardRig(BlockerRig.Level(BoardRig.Full, new[] { (4, 4, PowerDownEnum.Nest3) }));
        var nest = rig.Cell(4, 4).gridPowerDown!;
        Assert.Equal(3, nest.level);
        var targets = EmptyTheNest(rig, nest);
        Assert.Equal(3, targets.Distinct().Count());
        Assert.Equal(PowerDownEnum.Nest3, nest.powerDown);
        Assert.True(rig.Settle(), rig.Busy());
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_nest_sends_fewer_birds_when_fewer_pieces_suit_and_skips_its_own_colour_and_specials()
    {
        var picture = Enumerable.Repeat(".........", 9).ToArray();
        // Everything outside row 4 is a hole, so the nest has eight pieces at most to choose from.
        picture[4] = "#########";
        using var rig = new BoardRig(BlockerRig.Level(picture, new[] { (4, 4, PowerDownEnum.Nest1) }));
        // Row 4: 0 L1 2 B3 [nest] 4 L5 0 B2 — only the 2 and the 4 can take the nest's colour BC_0.
        var colours = new[] { 0, 1, 2, 3, -1, 4, 5, 0, 2 };
        for (int x = 0; x < 9; x++)
        {
            // The nest's own cell holds no piece; the -1 in the colour list merely keeps the
            // indexes in step with x.
            if (x == 4) continue;
            var b = rig.Piece(x, 4);
            b.color = (BirdColor)colours[x];
            b.type = x is 1 or 6 ? BirdType.BT_LINE_H : x is 3 or 8 ? BirdType.BT_BOMB : BirdType.BT_NORMAL;
        }
        var nest = rig.Cell(4, 4).gridPowerDown!;
        var targets = EmptyTheNest(rig, nest);
        // Both sides are sorted by column because the order in which the nest picks its targets
        // does not matter here.
        Assert.Equal(new[] { rig.Piece(2, 4), rig.Piece(5, 4) }.OrderBy(b => b.X), targets.OrderBy(b => b.X));
        Assert.Equal(BirdColor.BC_0, rig.Piece(2, 4).color);
        Assert.Equal(BirdColor.BC_0, rig.Piece(5, 4).color);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_flower_sends_an_egg_only_to_an_open_flower_goal_and_never_loses_its_level()
    {
        foreach (bool withGoal in new[] { false, true })
        {
            using var rig = new BoardRig(BlockerRig.Level(BlockerRig.Closed, new[] { (4, 4, PowerDownEnum.Flower) },
                goals: withGoal ? BlockerRig.Goal((int)TBlockColor.Flower, 5) : BlockerRig.Goal((int)TBlockColor.Red, 50)));
            rig.Paint();
            var eggs = new List<(Target? parent, int dmg)>();
            // The hook is static, so each round installs its own closure to collect into that
            // round's list.
            BoardLinks.FlowerEgg = pd => eggs.Add((pd.flowerEggParent, pd.flowerEggDmg));
            // Sounds from building the board are dropped, so the flower's sound checked below must
            // come from this hit.
            rig.Host.AudioDevice.Played.Clear();

            rig.Piece(4, 3).Clear(0f, true, true);
            Assert.True(rig.Settle(), rig.Busy());

            var flower = rig.Cell(4, 4).gridPowerDown!;
            Assert.Equal(PowerDownEnum.Flower, flower.powerDown);
            Assert.Equal(1, flower.level);
            // The flower reacts to the hit with or without a goal; the goal decides just whether
            // an egg leaves.
            Assert.Contains(nameof(AudioClipType.AC_HIT_FLOWER), rig.Host.AudioDevice.Played);
            if (withGoal)
            {
                var (parent, dmg) = Assert.Single(eggs);
                Assert.Same(TargetControl.instance!.listTargetObj[0], parent);
                Assert.Equal(2, dmg);
            }
            else
            {
                Assert.Empty(eggs);
            }
            Assert.Equal(0, rig.ErrorCount);
        }
    }

    // A caged nut hit by an effect pays both: the cage a level and the nut a hit point.
    [Theory]
    [InlineData(PowerDownEnum.CageDouble, 2)]
    [InlineData(PowerDownEnum.CageDouble, 1)]
    [InlineData(PowerDownEnum.Cage, 2)]
    public void A_caged_nut_hit_by_an_effect_loses_a_cage_level_and_a_hit_point(PowerDownEnum cage, int hp)
    {
        using var rig = new BoardRig(BlockerRig.Level(BlockerRig.Closed, new[] { (4, 4, cage) }));
        rig.Paint();
        var nut = rig.Piece(4, 4);
        nut.type = BirdType.BT_NUT;
        nut.hp = hp;
        var pd = rig.Cell(4, 4).gridPowerDown!;
        int level = pd.level;

        nut.Clear(0f, true, false);
        Assert.True(rig.Settle(), rig.Busy());
        // The nut must stay on its cell even in the row where its hit points go from 1 to 0.
        Assert.Same(nut, rig.Cell(4, 4).bird);
        Assert.Equal(hp - 1, nut.hp);
        // A double cage goes from level 2 to 1 and is still there to read. A single cage is used
        // up, which shows as an empty slot, a destroyed blocker or another kind, so the pattern
        // rejects just a live Cage.
        if (level > 1) Assert.Equal(level - 1, pd.level);
        else Assert.True(rig.Cell(4, 4).gridPowerDown is not { IsDestroyed: false, powerDown: PowerDownEnum.Cage });
    }
}

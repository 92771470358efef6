/*
 * Checks the boss's attack from countdown to landing. Each move reported through BossRig.Move
 * lowers skillStep; on the last step before the attack a preview shows the coming blocker, and the
 * next move throws missiles that turn plain cells into it. Other tests call PickCells or create a
 * BossSkillEffect directly, to look at cell choice and landing without a whole attack. Attacks run
 * over many frames, so AttackOver or a fixed number of frames has to pass before the board is
 * read.
 */
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Boss;

/// <summary>The attack countdown, the preview, the skill types and the missiles.</summary>
public sealed class BossSkillTests
{
    [Fact]
    public void Every_third_move_after_a_preview_two_plain_cells_become_the_previewed_blocker()
    {
        // Effect "0,2,0,8,1": two cells per attack, cream or a one-level stone.
        using var rig = new BossRig(skillStep: 3);
        var boss = rig.Boss;
        var kinds = new HashSet<PowerDownEnum>();
        // With a step of 3 the countdown goes 3, 2, 1 and back to 3. The second round shows that
        // it restarts and previews again.
        for (int round = 1; round <= 2; round++)
        {
            rig.Move();
            Assert.Equal(2, boss.skillStep);
            Assert.False(boss.IsPreviewShowing);

            rig.Move();
            Assert.True(boss.IsPreviewShowing);
            // Read while the preview is up, so it can be compared with what the attack of the next
            // move really places.
            var kind = (PowerDownEnum)boss.FirstEffect;
            Assert.Contains(kind, new[] { PowerDownEnum.Cream1, PowerDownEnum.Stone1 });
            Assert.Same(GridPowerDownDefine.instance!.GetPoweDownSprite(kind), boss.skillEffectRender!.Sprite);

            // Blockers from the first round are still on the board in the second, so only the
            // difference from this snapshot belongs to the current attack.
            var before = rig.Blocked();
            rig.Move();
            Assert.Equal(3, boss.skillStep);
            Assert.True(rig.AttackOver(), "the attack did not end");
            var hit = rig.Blocked().Except(before).ToList();
            Assert.Equal(2, hit.Count);
            Assert.All(hit, g => Assert.Equal(kind, g.gridPowerDown!.powerDown));
            Assert.False(boss.IsPreviewShowing);
            kinds.Add(kind);
        }
        Assert.Equal(2, rig.Played(AudioClipType.AC_BOSS_USE_SKILL));
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    [Theory]
    [InlineData(0, "\"2,0,1,1\"")]
    [InlineData(1, "\"2,0,1,1\"")]
    [InlineData(2, "\"0,2,0,1\"")]
    [InlineData(3, "\"2,0,1,1\"")]
    public void Only_skill_type_2_changes_the_board(int skillType, string effect)
    {
        // A step of 1 makes each move an attack move, so the two moves below mean two attacks for
        // type 2.
        using var rig = new BossRig(skillStep: 1, skillType: skillType, effect: effect);
        rig.Move();
        // AttackOver is already true while no attack routine runs and no missile exists, so the
        // attack first gets some frames to begin.
        rig.Host.RunFrames(10);
        Assert.True(rig.AttackOver(), "the attack did not end");
        rig.Move();
        Assert.True(rig.AttackOver(), "the attack did not end");

        var blocked = rig.Blocked();
        if (skillType == 2)
        {
            // Two attacks with two cells each.
            Assert.Equal(4, blocked.Count);
            Assert.All(blocked, g => Assert.Equal(PowerDownEnum.Stone1, g.gridPowerDown!.powerDown));
            Assert.Equal(2, rig.Played(AudioClipType.AC_BOSS_USE_SKILL));
        }
        else
        {
            // Nothing to throw: no preview and no attack at all.
            Assert.Empty(blocked);
            Assert.False(rig.Boss.IsPreviewShowing);
            Assert.Equal(0, rig.Played(AudioClipType.AC_BOSS_USE_SKILL));
        }
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    public static TheoryData<int, int> Counts => new()
    {
        // count asked, cells picked: three plain cells, the rest caged
        { 2, 2 },
        { 5, 3 },
        { 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void An_attack_picks_only_plain_cells_and_all_of_them_when_there_are_too_few(int count, int expected)
    {
        // Everything is caged except (2, 4), (3, 4) and (4, 4), the three cells an attack may
        // choose from.
        var picture = Enumerable.Repeat("ccccccccc", 9).ToArray();
        picture[4] = "cc###cccc";
        using var rig = new BossRig(picture: picture);
        var picked = Plumora.Game.Boss.PickCells(rig.Gc, count);
        // Asking for 2 gives 2 and asking for 5 gives the 3 there are; a count of 0 also yields
        // the 3 available cells.
        Assert.Equal(expected, picked.Count);
        Assert.Equal(picked.Count, picked.Distinct().Count());
        Assert.All(picked, g => Assert.True(g.y == 4 && g.x is >= 2 and <= 4 && g.gridPowerDown == null));
    }

    [Fact]
    public void A_missile_that_cannot_land_blocks_swaps_and_gives_up_after_its_frame_limit()
    {
        using var rig = new BossRig();
        // Row 0 gets 0 0 1 and (2,1) a 0: swapping (2,0) with (2,1) lines up three.
        var rows = (string[])BossRig.Quiet.Clone();
        // Changes a copy, since Quiet is one static array shared by the rigs. Row 0 was 012301230;
        // with the 1 at x = 1 replaced by 0, the 0 below x = 2 completes 0 0 0 when it is swapped
        // up.
        rows[0] = "001301230";
        rig.Board.Paint(rows);
        var gc = rig.Gc;
        int moves = rig.Lc.stepLimit;

        // A goal picture that never arrives keeps the board from being quiet for the missile.
        var stuck = gc.listTargetEffectPool[0];
        gc.listTargetEffects.Add(stuck);
        var cell = rig.Board.Cell(6, 6);
        var missile = BossSkillEffect.Create(rig.Boss.Transform.Position + Plumora.Game.Boss.MissileOffset, cell, PowerDownEnum.Stone1);
        rig.Host.RunFrames(70);
        // The missile has reached its cell but only hovers there: it is waiting for the board to
        // become quiet.
        Assert.Equal(cell.Transform.Position, missile.Transform.Position);

        Swap(rig, (2, 0), (2, 1));
        // No move was spent, so the swap was refused although it would have made a match.
        Assert.Equal(moves, rig.Lc.stepLimit);

        Assert.True(rig.Host.RunUntil(() => missile.IsDestroyed, BossSkillEffect.LandingFrameLimit + 20), "the missile waited for ever");
        // Counts only the frames spent waiting; the margin of 2 allows for the frames around
        // arrival and removal.
        Assert.InRange(missile.waitedFrames, BossSkillEffect.LandingFrameLimit - 2, BossSkillEffect.LandingFrameLimit + 2);
        // Giving up means landing anyway: the blocker is placed even though the board never became
        // quiet.
        Assert.Equal(PowerDownEnum.Stone1, cell.gridPowerDown?.powerDown);
        gc.listTargetEffects.Remove(stuck);

        // The same swap now goes through and costs one move, which shows that the missile was what
        // held it back.
        Swap(rig, (2, 0), (2, 1));
        Assert.Equal(moves - 1, rig.Lc.stepLimit);
    }

    [Fact]
    public void A_missile_in_flight_when_the_level_is_won_places_nothing()
    {
        using var rig = new BossRig();
        var cell = rig.Board.Cell(3, 5);
        var missile = BossSkillEffect.Create(rig.Boss.Transform.Position + Plumora.Game.Boss.MissileOffset, cell, PowerDownEnum.Cage);
        // Short enough to catch the missile before it lands; the win is then set by hand, and two
        // frames let the missile react to it.
        rig.Host.RunFrames(20);
        rig.Lc.SetWin();
        rig.Host.RunFrames(2);
        Assert.True(missile.IsDestroyed);
        Assert.Null(cell.gridPowerDown);
        // AttackOver looks for this tag, so a leftover tagged object would make it wait until its
        // frame limit.
        Assert.False(GameObject.AnyWithTag(BossSkillEffect.SceneTag));
    }

    /// <summary>
    /// Drags from one cell to the other with a frame after the press and after the drag, so the
    /// game sees them as separate inputs. The closing 30 frames let the swap play before the caller
    /// reads the move count.
    /// </summary>
    private static void Swap(BossRig rig, (int x, int y) from, (int x, int y) to)
    {
        rig.Host.PressWorld(rig.Board.Cell(from.x, from.y).Transform.Position);
        rig.Host.Step();
        rig.Host.DragTo(rig.Board.Cell(to.x, to.y).Transform.Position);
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.RunFrames(30);
    }
}

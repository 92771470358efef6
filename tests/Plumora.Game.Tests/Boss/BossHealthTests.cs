/*
 * Follows damage from a cleared piece to the boss's health, the bar and the win. BossRig sets up a
 * boss level whose goals pair a piece code with a power; clearing a matching piece sends a picture
 * to the boss, and the health drops when the picture arrives, not when the piece is cleared. The
 * tests therefore run frames until a hit lands before they check numbers. Writing bossHp directly
 * also updates the bar and the text, which the rounding test uses.
 */
using Plumora.Engine;

namespace Plumora.Game.Tests.Boss;

/// <summary>The boss's health: appearance, damage from collected pieces, the bar and the win at zero.</summary>
public sealed class BossHealthTests
{
    [Fact]
    public void The_boss_appears_with_its_record_and_collected_pieces_take_their_power_off()
    {
        using var rig = new BossRig(hp: 80, goals: new[] { (6, 7), (5, 2) }, bossId: 3);
        var boss = rig.Boss;
        var panel = rig.Panel!;
        Assert.True(rig.Lc.isBossLevel);
        Assert.Same(boss, BossGoal.Current);
        Assert.Equal("char_boss_3", boss.skeletonAnimation!.Character);
        Assert.Equal("red-boss", boss.skeletonAnimation.Skin);
        Assert.Equal(boss.skylineY, boss.Transform.Position.Y);
        // Two goals fill the first two of the four slots; the unused slots are hidden.
        Assert.Equal(new[] { true, true, false, false }, panel.listTargetImg.Select(i => i.GameObject.ActiveSelf));
        Assert.NotNull(panel.listTargetImg[1].Sprite);
        Assert.Equal((80, "100%", 1f), (boss.bossHp, panel.hpPercent!.Text, panel.hpBar!.FillAmount));
        Assert.Equal(1, rig.Played(AudioClipType.AC_BOSS_PLAY_IN));

        rig.Hit((4, 4));
        // Waits for any change, not for 73, so a wrong amount of damage fails on the next line
        // instead of running out the frame limit.
        Assert.True(rig.Host.RunUntil(() => boss.bossHp != 80, 300), "the piece never reached the boss");
        Assert.Equal(73, boss.bossHp);
        Assert.Equal("being attacked", boss.skeletonAnimation.CurrentAnimation(0));
        // 73 / 80 is 0.9125: the bar keeps the exact fraction while the text is rounded to 91%.
        Assert.Equal((73f / 80f, "91%"), (panel.hpBar.FillAmount, panel.hpPercent.Text));
        Assert.Equal(7, rig.Gc.bossHpDestroyInOneMove);

        // A colour the boss does not take sends nothing.
        rig.Board.Piece(2, 2).color = BirdDefine.BirdColor.BC_3;
        rig.Board.Piece(2, 2).Clear(0f, true, false);
        // Nothing is expected to happen, so there is no condition to wait for; the frames give a
        // wrongly sent picture time to arrive.
        rig.Host.RunFrames(120);
        Assert.Equal(73, boss.bossHp);
        Assert.False(rig.Lc.isSetWin);
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    [Theory]
    [InlineData(37, "46%")]
    [InlineData(2, "2%")]   // 2.5 rounds to the even 2
    [InlineData(6, "8%")]   // 7.5 rounds to the even 8
    [InlineData(80, "100%")]
    public void The_bar_and_the_percentage_follow_the_health(int hp, string text)
    {
        // Full health is 80, so the rows are shares of 80: 37 gives 46.25%, shown as 46%.
        using var rig = new BossRig(hp: 80);
        rig.Boss.bossHp = hp;
        Assert.Equal(text, rig.Panel!.hpPercent!.Text);
        Assert.Equal(hp / 80f, rig.Panel.hpBar!.FillAmount);
        Assert.False(rig.Lc.isSetWin);
    }

    [Fact]
    public void Health_at_zero_wins_once_while_pictures_still_in_flight_keep_hitting()
    {
        using var rig = new BossRig(hp: 10, goals: new[] { (6, 7) });
        rig.Host.AudioDevice.Played.Clear();
        // All three fly before the first lands: the boss was alive when they set off.
        rig.Hit((1, 1), (4, 4), (7, 7));
        Assert.Equal(3, rig.Gc.listTargetEffects.Count);
        Assert.True(rig.Host.RunUntil(() => rig.Gc.listTargetEffects.Count == 0, 300), "the pictures never arrived");

        // Health is not clamped at zero. Three hits of 7 take it from 10 to 3, to -4 and to -11.
        Assert.Equal(-11, rig.Boss.bossHp);
        Assert.True(rig.Lc.isSetWin);
        // The second hit already wins; the third must not report the level as completed again.
        Assert.Equal(new[] { 1 }, rig.completed);
        Assert.False(rig.Panel!.IsShowing);
        Assert.Equal(3, rig.Played(AudioClipType.AC_BOSS_HIT));
        // Two matches the number of hits that leave the health at or below zero, at -4 and -11.
        Assert.Equal(2, rig.Played(AudioClipType.AC_BOSS_DEAD));

        // A beaten boss draws no more pieces.
        Assert.Equal(-1, BoardLinks.BossTargetPower(6));
        Assert.True(rig.ErrorCount == 0, rig.Errors);
    }

    private sealed class Button : IGiftReceiver
    {
        public int uses;
        public bool IsShowing => true;
        public System.Numerics.Vector2 WorldPosition => new(2f, -6f);
        public Sprite? Icon => null;
        public void AddFreeUse() => uses++;
    }

    [Fact]
    public void A_gift_piece_on_a_boss_level_flies_to_a_booster_button()
    {
        using var rig = new BossRig(hp: 80, goals: new[] { (6, 7) });
        var button = new Button();
        // All is static and outlives the rig, so the finally block has to put an empty list back
        // or later tests would send gifts to this button.
        GiftReceivers.All = () => new IGiftReceiver[] { button };
        try
        {
            var gift = rig.Board.Piece(4, 4);
            gift.type = BirdDefine.BirdType.BT_GIFT;
            gift.Clear(0f, true, false);
            Assert.True(rig.Host.RunUntil(() => button.uses == 1, 600), "the gift never reached its button");
            // A gift goes to the button only and takes nothing off the boss.
            Assert.Equal(80, rig.Boss.bossHp);
            Assert.Equal(0, rig.ErrorCount);
        }
        finally
        {
            GiftReceivers.All = static () => Array.Empty<IGiftReceiver>();
        }
    }
}

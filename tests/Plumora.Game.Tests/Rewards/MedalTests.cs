/*
 * Checks how medals on the map pay out, tier by tier, and what the map's badges show afterwards.
 * The constructor swaps the medal table for two small medals and gives each a save entry at level
 * 0. A test then sets the counters in Save, opens the map and the medal popup, and steps one frame
 * before it reads the rows. Claims go through Medal.GetReward, and the results are read from the
 * coins, the medal levels, the row's texts and the map's badges.
 */
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Rewards;

public sealed class MedalTests : MapFixture
{
    public MedalTests()
    {
        // Two small medals: bomb birds set off (two tiers) and win combos (one tier).
        GameManager.listMedals.Clear();
        // goal and reward pair up by index, and the saved level picks the pair. At level 0 this
        // medal asks for 10 and pays 30; at level 1 it asks for 50 and pays 70.
        GameManager.listMedals.Add(new MedalModule { id = 4, goal = { 10, 50 }, reward = { 30, 70 }, info = "Set off ??? bomb birds" });
        GameManager.listMedals.Add(new MedalModule { id = 20, goal = { 3 }, reward = { 40 }, info = "Win ??? in a row" });
        Save.listMedal.Clear();
        Save.listMedal.Add(new MedalSaveData { id = 4, level = 0 });
        Save.listMedal.Add(new MedalSaveData { id = 20, level = 0 });
    }

    /// <summary>
    /// Rows come in table order, so 0 is medal 4 and 1 is medal 20. Read it only once the popup has
    /// been shown.
    /// </summary>
    private static List<Medal> Rows => MedalControl.instance!.listview;

    [Fact]
    public void Tiers_pay_once_each_and_a_finished_medal_leaves_the_list()
    {
        Save.bombBirdCount = 12;
        Save.winComboCount = 1;
        OpenMap();
        Map.ShowMedalPopup();
        Host.Step();
        Assert.True(Map.medalPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
        var bombs = Rows[0];
        var combos = Rows[1];
        Assert.Equal("Set off 10 bomb birds", bombs.tName.Text);
        Assert.Equal("x30", bombs.tGoldQuantity.Text);
        Assert.Equal("12 / 10", bombs.tPercent.Text);
        // 12 of 10 is past the goal: the text keeps the raw count, while the bar stops at 1.
        Assert.Equal(1f, bombs.iPercentBar.FillAmount);
        Assert.Equal("1 / 3", combos.tPercent.Text);
        Assert.Equal(Medal.Dim, combos.bGetIt.GameObject.GetComponent<UIImage>()!.Color);

        // Short of the goal: nothing.
        combos.GetReward();
        Assert.Equal(0, Save.coin);
        Assert.Equal(0, GameManager.GetMedalLevel(20));

        bombs.GetReward();
        bombs.GetReward(); // the next tier's goal is 50: a second tap pays nothing
        Assert.Equal(30, Save.coin);
        Assert.Equal(1, GameManager.GetMedalLevel(4));
        Assert.Equal("Set off 50 bomb birds", bombs.tName.Text);
        Assert.Equal("12 / 50", bombs.tPercent.Text);
        Assert.Equal(new[] { Color.White, Color.White }, bombs.listStars.Take(2).Select(s => s.Color));
        Assert.Equal(Medal.Dim, bombs.listStars[2].Color);

        // The last tier paid, the row goes and the one below moves up.
        Save.winComboCount = 3;
        // The counter was changed after the row was drawn, so the row is set up again before the
        // claim.
        combos.InitMedal();
        combos.GetReward();
        // 30 from the first bomb tier plus 40 from the combos.
        Assert.Equal(70, Save.coin);
        Assert.True(combos.IsFinished);
        Assert.False(combos.GameObject.ActiveSelf);

        // The save holds it all.
        GameManager.ResetForTests();
        // Loading after the reset makes the checks below read the stored record and not the
        // objects the test was holding.
        GameManager.LoadData();
        Assert.Equal(70, GameManager.dataSave.coin);
        Assert.Equal(1, GameManager.GetMedalLevel(4));
        Assert.Equal(1, GameManager.GetMedalLevel(20));
    }

    [Fact]
    public void Closing_sets_the_badges_from_what_can_still_be_claimed()
    {
        // 60 covers both bomb tiers (10 and 50) and 5 covers the combo goal of 3. Once the combos
        // are claimed the badge reads 1, as it counts medals and not tiers.
        Save.bombBirdCount = 60;
        Save.winComboCount = 5;
        OpenMap();
        Map.ShowMedalPopup();
        Host.Step();
        Rows[1].GetReward();
        MedalControl.instance!.Close();
        Assert.False(Map.medalPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(Map.medalMind.ActiveSelf);
        Assert.Equal("1", Map.tMedalMindCount.Text);

        Map.ShowMedalPopup();
        Host.Step();
        Rows[0].GetReward();
        Rows[0].GetReward();
        Assert.True(Rows[0].IsFinished);
        Host.TapButton("MedalPopupClose");
        Assert.False(Map.medalMind.ActiveSelf);
        Assert.False(Map.menuMind.ActiveSelf);
        Assert.Equal(30 + 70 + 40, Save.coin);
    }

    [Fact]
    public void A_medal_without_a_save_entry_cannot_be_claimed()
    {
        // The medal stays in the table, so its row still exists but is inactive. With 9 wins
        // against a goal of 3, only the absent save entry stops the 40 coins.
        Save.listMedal.RemoveAll(m => m.id == 20);
        Save.winComboCount = 9;
        OpenMap();
        Map.ShowMedalPopup();
        Host.Step();
        Rows[1].GetReward();
        Assert.Equal(0, Save.coin);
        Assert.False(Rows[1].GameObject.ActiveSelf);
    }
}

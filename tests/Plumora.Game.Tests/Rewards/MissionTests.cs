/*
 * Checks the mission popup: the texts and progress for each mission type, the claim, and the end
 * of the list. Every test fills the emptied GameManager.missionList itself, sets the progress in
 * Save, then opens the map and calls Show. Save.currentMission is the index of the mission on
 * screen, and a claim moves it on by one. Missions reaches the popup's controller through its
 * static instance, so it is for use after Show.
 */
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Rewards;

public sealed class MissionTests : MapFixture
{
    private static MissionControl Missions => MissionControl.instance!;

    public MissionTests()
    {
        // A mission names its item by id, so id 11 has to be in the item table. The save entry
        // starts at 0, which makes the quantity read after a claim exactly what the mission paid.
        GameManager.itemsDic[ItemType.IT_BOMB] = new ItemModule { sType = "IT_BOMB", id = 11, name = "Bomb" };
        Save.listItems.Add(new ItemSaveData(ItemType.IT_BOMB, 0));
        GameManager.missionList.Clear();
    }

    /// <summary>
    /// Opening the popup pauses the game, hence the time scale of 0. The step gives the popup a
    /// frame before its texts are read.
    /// </summary>
    private void Show()
    {
        Map.ShowMissionPopup();
        Host.Step();
        Assert.True(Map.missionPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
    }

    // type, level, star, levelMax, stars of level 2, total stars: the texts shown and whether it can be claimed.
    [Theory]
    [InlineData(3, 10, 0, 10, "Pass level 10", "9/10", false)]
    [InlineData(3, 10, 0, 11, "Pass level 10", "10/10", true)]
    [InlineData(2, 2, 3, 5, "Collect 3 star in level 2", "2/3", false)]
    [InlineData(7, 0, 6, 5, "Collect 6 stars", "6/6", true)]
    [InlineData(5, 0, 0, 5, "Join tournament", "0/1", false)]
    public void Progress_and_completion_by_type(int type, int level, int star, int levelMax, string description, string percent, bool complete)
    {
        // An itemId of -1 means the mission pays coins only.
        GameManager.missionList.Add(new MissionModule { type = type, level = level, star = star, gold = 50, itemId = -1 });
        // levelMax is the level reached, not the last one passed: 10 gives "9/10" for a goal of
        // level 10, and 11 gives "10/10".
        Save.levelMax = levelMax;
        // These add up to 2 + 3 + 1 = 6, the total that type 7 counts. Type 2 looks at level 2
        // alone and finds 2 of its 3 stars.
        Save.listStages[2].star = 2;
        Save.listStages[3].star = 3;
        Save.listStages[4].star = 1;
        OpenMap();
        Show();
        Assert.Equal(description, Missions.tMissionDescreption.Text);
        Assert.Equal(percent, Missions.tMissionPercent.Text);
        Assert.Equal(complete, Missions.isMissionCompleted);
        Assert.Equal(complete, Missions.bGetReward.GameObject.ActiveSelf);
    }

    [Fact]
    public void Claiming_pays_moves_to_the_next_mission_and_writes_the_save()
    {
        GameManager.missionList.Add(new MissionModule { type = 3, level = 1, gold = 50, itemId = 11, itemQuantity = 2 });
        GameManager.missionList.Add(new MissionModule { type = 3, level = 9, gold = 80, itemId = -1 });
        // With levelMax 3, levels 1 and 2 are passed: enough for the first mission, short of the
        // second one's level 9. The mission badge is therefore on before the claim and off after
        // it.
        Save.levelMax = 3;
        OpenMap();
        Assert.True(Map.missionMind.ActiveSelf);
        Show();
        Assert.Equal("50", Missions.tReward1.Text);
        Assert.Equal("2", Missions.tReward2.Text);

        // The popup stays open after the claim and shows the next mission, whose second reward is
        // hidden because it has no item.
        Host.TapButton("bMissionGetReward");
        Assert.Equal(50, Save.coin);
        Assert.Equal(2, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        Assert.True(GameObject.AnyWithTag(MapRewardIcon.TagName));
        Assert.Equal(1, Save.currentMission);
        Assert.Equal("Pass level 9", Missions.tMissionDescreption.Text);
        Assert.False(Missions.isMissionCompleted);
        Assert.False(Map.missionMind.ActiveSelf);
        Assert.False(Missions.tReward2.GameObject.ActiveSelf);

        GameManager.ResetForTests();
        GameManager.LoadData();
        Assert.Equal(1, GameManager.dataSave.currentMission);
        Assert.Equal(50, GameManager.dataSave.coin);
    }

    [Fact]
    public void An_unfinished_mission_pays_nothing_and_the_end_of_the_list_is_shown()
    {
        GameManager.missionList.Add(new MissionModule { type = 3, level = 5, gold = 50, itemId = -1 });
        OpenMap();
        Show();
        // Called directly, because the claim button is hidden while a mission is unfinished. The
        // call closes the popup and ends the pause without paying or moving on.
        Missions.GetReward();
        Assert.False(Map.missionPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(0, Save.coin);
        Assert.Equal(0, Save.currentMission);

        // The list holds one mission, so index 1 is just past its end.
        Save.currentMission = 1;
        Show();
        Assert.Equal(MissionControl.AllDone, Missions.tMissionInfo.Text);
        Assert.False(Missions.bGetReward.GameObject.ActiveSelf);
    }
}

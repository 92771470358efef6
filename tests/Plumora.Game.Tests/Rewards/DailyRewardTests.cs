using System.Globalization;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Rewards;

public sealed class DailyRewardTests : MapFixture
{
    private static readonly DateTime FirstMidnight = new(2024, 5, 17);

    private static DailyRewardControl Daily => DailyRewardControl.instance!;

    public DailyRewardTests()
    {
        // Every item the game knows, as the item table gives them, each with a place in the save.
        foreach (var type in Enum.GetValues<ItemType>())
        {
            GameManager.itemsDic[type] = new ItemModule { sType = type.ToString(), id = (int)type + 1 };
            if (type is not (ItemType.IT_GOLD_REWARD or ItemType.IT_PET_POINT_REWARD)) Save.listItems.Add(new ItemSaveData(type, 0));
        }
        GameManager.SaveData();
    }

    /// <summary>Opens the popup at a time given in days after the first day's midnight.</summary>
    private void OpenAt(double days)
    {
        Clock.Now = FirstMidnight.AddDays(days);
        Assert.Equal(1, Time.TimeScale);
        Map.ShowDailyRewardPopup();
        Host.Step();
        Assert.True(Map.dailyRewardPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
    }

    private void PressButtonAndWaitForClose()
    {
        Host.TapButton("bDailyRewardOk");
        Host.RunFrames(80);
        Assert.False(Map.dailyRewardPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);
    }

    // Each visit is "days:tile", days counted from the first day's midnight, tile the one offered
    // ("ok" when nothing is due). An offered tile is collected. The day after the row's last tile
    // offers nothing, yet nothing has been taken that day either.
    [Theory]
    [InlineData("0.6:0 0.9:ok 1.5:1 2.01:2", 0, 3)]           // day by day, and a second visit the same day
    [InlineData("0.99:0 1.01:1", 0, 2)]                       // midnight, not 24 hours, starts the next day
    [InlineData("0.6:0 1.6:1 3.6:0", 3, 1)]                   // a missed day restarts from today
    [InlineData("0.6:0 1.6:1 2.6:2 3.6:3 1.6:0", 1, 1)]       // the clock set back two days restarts too
    [InlineData("0.6:0 0.5:ok", 0, 1)]                        // a few hours back on the same day changes nothing
    [InlineData("0.5:0 1.5:1 2.5:2 3.5:3 4.5:4 5.5:5 6.5:6 7.5:ok 8.5:0", 8, 1)] // the row ends, a day of rest, then anew
    public void Streak_follows_the_calendar(string visits, int startDay, int count)
    {
        OpenMap();
        foreach (var visit in visits.Split(' '))
        {
            var parts = visit.Split(':');
            OpenAt(double.Parse(parts[0], CultureInfo.InvariantCulture));
            if (parts[1] == "ok")
            {
                Assert.Equal(DailyRewardControl.Ok, Daily.tOk.Text);
                int before = Save.dailyRewardDayCount;
                PressButtonAndWaitForClose();
                Assert.Equal(before, Save.dailyRewardDayCount);
                continue;
            }
            else
            {
                int tile = int.Parse(parts[1], CultureInfo.InvariantCulture);
                Assert.Equal(DailyRewardControl.GetIt, Daily.tOk.Text);
                Assert.Equal(tile, Daily.rewardDay);
                Assert.False(GameManager.CheckGetRewardThisDay());
                // Exactly the tiles before the offered one show as taken.
                Assert.Equal(Enumerable.Range(0, Daily.listDailyReward.Count).Select(i => i < tile),
                    Daily.listDailyReward.Select(r => r.iReward.ActiveSelf));
            }
            PressButtonAndWaitForClose();
            Assert.True(GameManager.CheckGetRewardThisDay());
        }
        Assert.Equal(FirstMidnight.AddDays(startDay).Ticks, Save.dailyRewardStartTime);
        Assert.Equal(count, Save.dailyRewardDayCount);
        Assert.DoesNotContain(Host.Log.Recent, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("DailyReward", StringComparison.Ordinal));
    }

    [Fact]
    public void Collecting_pays_out_writes_the_save_and_clears_the_badge()
    {
        OpenMap();
        Assert.True(Map.dailyRewardMind.ActiveSelf);
        Host.TapButton("bDailyReward");
        Assert.True(Map.dailyRewardPopup.IsShown);
        var first = Daily.listDailyReward[0];
        Assert.Equal(ItemType.IT_GOLD_REWARD, first.type);
        Assert.Equal("x" + first.quantity, first.tQuantity.Text);
        int coins = Save.coin;
        // The tile to take pulses; once taken it goes still.
        Host.RunFrames(10);
        Assert.InRange(first.effect.Color.A, 0.05f, 0.5f);

        Host.TapButton("bDailyRewardOk");
        Assert.Equal(coins + first.quantity, Save.coin);
        Assert.False(Map.dailyRewardMind.ActiveSelf);
        Assert.True(GameObject.AnyWithTag(MapRewardIcon.TagName));
        Assert.Equal(1, Services.Count(DailyRewardControl.RewardedEvent));
        Assert.Empty(Services.Events(DailyRewardControl.RewardedEvent)[0].EnumerateObject());
        Host.RunFrames(80);
        Assert.False(Map.dailyRewardPopup.IsShown);
        Assert.Equal(0, first.effect.Color.A);

        // What was collected survives a reload; the next day's item goes into the bag.
        GameManager.ResetForTests();
        GameManager.LoadData();
        Assert.Equal(coins + first.quantity, GameManager.dataSave.coin);
        Assert.Equal(1, GameManager.dataSave.dailyRewardDayCount);
        OpenMap();
        Assert.False(Map.dailyRewardMind.ActiveSelf);

        var second = Daily.listDailyReward[1];
        int before = GameManager.GetSaveItemQuantity(second.type);
        OpenAt(1.5);
        PressButtonAndWaitForClose();
        GameManager.ResetForTests();
        GameManager.LoadData();
        Assert.Equal(before + second.quantity, GameManager.GetSaveItemQuantity(second.type));
    }

    [Fact]
    public void A_random_tile_never_gives_a_life_and_never_loses_the_reward()
    {
        OpenMap();
        var seen = new HashSet<ItemType>();
        for (int i = 0; i < 500; i++) seen.Add(DailyRewardControl.DrawRandomItem());
        Assert.True(seen.Count > 2);
        Assert.DoesNotContain(ItemType.IT_ADD_HEART_FULL, seen);
        Assert.DoesNotContain(ItemType.IT_ADD_HEART_MID, seen);
        Assert.DoesNotContain(ItemType.IT_ADD_HEART_SMALL, seen);
        Assert.DoesNotContain(ItemType.IT_RANDOM, seen);
        Assert.All(seen, t => Assert.True(t is ItemType.IT_GOLD_REWARD or ItemType.IT_PET_POINT_REWARD
            || Save.listItems.Exists(s => s.type == t), t + " has no place in the save"));
    }

    [Fact]
    public void A_damaged_start_tick_restarts_the_streak_instead_of_failing()
    {
        Save.dailyRewardStartTime = long.MaxValue;
        Save.dailyRewardDayCount = 5;
        OpenMap();
        OpenAt(0.5);
        Assert.Equal(DailyRewardControl.GetIt, Daily.tOk.Text);
        Assert.Equal(FirstMidnight.Ticks, Save.dailyRewardStartTime);
        Assert.Equal(0, Save.dailyRewardDayCount);
    }
}

/*
 * Covers the star packs, which pay items once the stars in a range of levels reach a set count,
 * and the icons that carry rewards away afterwards. The constructor replaces the loaded packs with
 * a single known one before a test opens the map. The pack tests then mostly call the pack and its
 * sheet directly, and read the save, the popups and Time.TimeScale for the outcome. A second class
 * checks how the icons hold the menu open.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Rewards;

public sealed class MapRewardTests : MapFixture
{
    private static readonly ItemModule Gold = new() { sType = "IT_GOLD_REWARD", id = 16 };
    private static readonly ItemModule Bomb = new() { sType = "IT_BOMB", id = 11 };

    public MapRewardTests()
    {
        GameManager.itemsDic[ItemType.IT_GOLD_REWARD] = Gold;
        GameManager.itemsDic[ItemType.IT_BOMB] = Bomb;
        // One bomb is already in the bag, so the pack's two must make 3.
        Save.listItems.Add(new ItemSaveData(ItemType.IT_BOMB, 1));
        // Dropping the loaded packs makes the one added below the first in the list, and its id 0
        // matches the index of its collected mark in the save.
        GameManager.listMapRewards.Clear();
        GameManager.listMapRewards.Add(new MapRewardModule
        {
            id = 0, star = 40, startLevel = 1, endLevel = 20,
            rewardPack = { new MapRewardItem { item = Gold, quantity = 100 }, new MapRewardItem { item = Bomb, quantity = 2 } },
        });
    }

    /// <summary>
    /// Both go through the control's instance at each use, so they are meant to be read only after
    /// OpenMap.
    /// </summary>
    private static MapRewardItemPack Pack => MapRewardControl.instance!.listItemPack[0];
    private static ShowItemRewardControl Shown => MapRewardControl.instance!.showRewardPopup;

    [Fact]
    public void A_pack_counts_the_stars_below_its_end_level_and_pays_once()
    {
        // Thirteen full levels give 39, one short of the cost; counting the end level's three
        // would make 42.
        GiveStars(13, 39);
        Save.listStages[20].star = 3; // the end level itself does not count
        Save.levelMax = 21;
        OpenMap();
        Map.ShowMapRewardPopup();
        Host.Step();
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal("39/40", Pack.tStar.Text);
        Assert.Equal("1-20", Pack.tLevel.Text);
        Assert.Equal(new[] { "100", "2" }, Pack.listItemQuantityText.Take(2).Select(t => t.Text));
        Assert.False(Pack.listItemIcon[2].GameObject.ActiveSelf);

        // One star short, the call must leave both the mark and the coins as they were.
        Pack.GetReward();
        Assert.False(Save.listMapRewardData[0]);
        Assert.Equal(0, Save.coin);

        // Level 19 is the last that counts, so its single star makes 40. Init is called again to
        // show the count from the changed save.
        Save.listStages[19].star = 1;
        Pack.Init();
        Assert.Equal("40/40", Pack.tStar.Text);
        Pack.GetReward();
        Assert.True(Save.listMapRewardData[0]);
        Assert.Equal(100, Save.coin);
        Assert.Equal(3, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        // The items are in the save by now. The popup that follows only shows them, and keeps the
        // map paused until the next tap.
        Assert.False(Map.mapRewardPopup.IsShown);
        Assert.True(Shown.IsShown);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal("x100", Shown.listItemQuantityText[0].Text);
        Assert.Equal("x2", Shown.listItemQuantityText[1].Text);

        // The next tap sends the items to the bag and resumes the map.
        Host.Step();
        Host.PressWorld(Vector2.Zero);
        Host.Release();
        Assert.False(Shown.IsShown);
        Assert.Equal(1, Time.TimeScale);
        // One icon for each of the pack's two items.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag(MapRewardIcon.TagName).Count);

        // Clears the state in memory and loads again, so the asserts see only what was written to
        // storage.
        GameManager.ResetForTests();
        GameManager.LoadData();
        Assert.True(GameManager.dataSave.listMapRewardData[0]);
        Assert.Equal(100, GameManager.dataSave.coin);
    }

    [Fact]
    public void A_collected_pack_shows_the_arrow_and_takes_the_map_to_its_first_level()
    {
        // A pack already marked as collected turns GetReward from paying into moving the camera;
        // the 5 coins set next must stay 5.
        Save.listMapRewardData[0] = true;
        Save.coin = 5;
        Save.levelMax = 30;
        OpenMap();
        var cam = WorldCameraBehaviour.instance!;
        // Starts well above level 1, so that the move down can be seen.
        cam.JumpTo(new Vector2(0, 40));
        Map.ShowMapRewardPopup();
        Host.Step();
        Assert.True(Pack.isRewarded);
        Assert.False(Pack.bInfo.GameObject.ActiveSelf);
        Assert.Equal(MapRewardControl.ArrowSize * 1.5f, Pack.iBox.Size);

        Pack.GetReward();
        Assert.Equal(5, Save.coin);
        Assert.False(Map.mapRewardPopup.IsShown);
        // The target is the button's height, held between 6 and half a view below the top
        // boundary. The inner Math.Max keeps the upper limit from dropping below 6, where
        // Math.Clamp would throw.
        Assert.Equal(new Vector2(0, Math.Clamp(Button(1).Transform.Position.Y, 6f, Math.Max(6f, cam.boundary.maxY - cam.orthoSize))), cam.targetPosition);
        Assert.True(cam.Transform.Position.Y < 40);
    }

    [Fact]
    public void The_sheet_snaps_to_a_page_after_a_drag()
    {
        OpenMap();
        Map.ShowMapRewardPopup();
        Host.Step();
        var control = MapRewardControl.instance!;
        control.DragListView(-100);
        // Gives the sheet time to slide back after the drag, since it must rest exactly on the
        // first page's X.
        Host.RunFrames(60);
        Assert.Equal(MapRewardControl.FirstPageX, control.contentRect.LocalPosition.X);
    }
}

/// <summary>
/// A landing icon may close the menu only when no other is still on its way, so the test starts two
/// icons 20 frames apart to make them land at different times.
/// </summary>
public sealed class RewardEffectTests : MapFixture
{
    [Fact]
    public void Two_icons_keep_the_menu_open_until_the_last_one_lands()
    {
        OpenMap();
        Assert.False(Map.IsMenuOpen);
        var first = Map.CreateRewardEffect(Vector2.Zero, null);
        Host.RunFrames(20);
        var second = Map.CreateRewardEffect(new Vector2(1, -2), null);
        Host.Step();
        // The effect opens the menu without a tap and leaves time running, unlike the popups.
        Assert.True(Map.IsMenuOpen);
        Assert.Equal(1, Time.TimeScale);

        Assert.True(Host.RunUntil(() => first.IsDestroyed, 200));
        Assert.True(Map.IsMenuOpen);
        Assert.False(second.IsDestroyed);

        Assert.True(Host.RunUntil(() => second.IsDestroyed, 200));
        Assert.False(Map.IsMenuOpen);
    }
}

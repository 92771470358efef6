/*
 * Checks what a level button shows and where a tap on it leads: the level dialog, the play scene,
 * the lives popup or a one-time gift. The tests write the save, open the map and then tap through
 * the host, so input takes the route it takes in play. Time.TimeScale ties the steps together: it
 * is 0 while a dialog holds the map and 1 once the map or the play scene runs, so it is checked
 * beside the popups' own state.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;

namespace Plumora.Game.Tests.Map;

public sealed class LevelButtonTests : MapFixture
{
    /// <summary>
    /// With levelMax at 5, lower levels are passed, 5 is current and higher ones are locked. Null
    /// digits mean that both the number and the star row are hidden; level 4 still shows its row,
    /// with no star lit.
    /// </summary>
    [Theory]
    [InlineData(3, MapArt.ButtonPassed, "3", 2)]
    [InlineData(4, MapArt.ButtonPassed, "4", 0)]
    [InlineData(5, MapArt.ButtonCurrent, "5", 1)]
    [InlineData(6, MapArt.ButtonLocked, null, 0)]
    [InlineData(120, MapArt.ButtonLocked, null, 0)]
    public void Faces_of_passed_current_and_locked_levels(int level, string face, string? digits, int stars)
    {
        Save.levelMax = 5;
        Save.listStages[3].star = 2;
        // A star on the current level (a replayed level that is still the newest) shows as well.
        Save.listStages[5].star = 1;
        OpenMap();

        var b = Button(level);
        Assert.Equal("Level_" + level, b.GameObject.Name);
        Assert.Equal(face, b.render.Sprite!.Key);
        Assert.Equal(digits != null, b.number.GameObject.ActiveInHierarchy);
        Assert.Equal(digits != null, b.star.GameObject.ActiveInHierarchy);
        if (digits != null) Assert.Equal(digits, b.number.ShownText);
        // Counted through the hierarchy, so stars under a hidden row count as none.
        Assert.Equal(stars, b.star.starList.Count(s => s.ActiveInHierarchy));
    }

    [Fact]
    public void Level_dialog_shows_the_level_and_pauses_the_map()
    {
        Save.levelMax = 5;
        Save.listStages[3].star = 2;
        OpenMap();

        // Level 6 is locked at levelMax 5, so this tap must open nothing.
        Tap(Button(6));
        Assert.False(Map.IsLevelDialogShown);

        Tap(Button(3));
        var dialog = Map.selecetLevelPopup;
        Assert.True(dialog.IsShown);
        Assert.Equal("LEVEL 3", dialog.tTittle.Text);
        Assert.Equal(new[] { true, true, false }, dialog.stars.Select(s => s.ActiveSelf));
        // Opening the dialog already selects the level, before Play is pressed.
        Assert.Equal(3, GameManager.currentLevel);
        Assert.Equal(0, Time.TimeScale);

        // While it is up, other levels do not answer.
        Tap(Button(2));
        Assert.Equal("LEVEL 3", dialog.tTittle.Text);
        Host.TapButton("bLevelDialogClose");
        Assert.False(dialog.IsShown);
        Assert.Equal(1, Time.TimeScale);
    }

    /// <summary>
    /// Lives equal to the cost are enough, as in 1 of 1, and 0 of 1 or 2 of 3 lead to the lives
    /// popup instead.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(2, 3, false)]
    public void Play_needs_a_life_to_spend(int hearts, int needed, bool plays)
    {
        Save.levelMax = 5;
        Save._heart = hearts;
        // The next life is not due yet, so the map's lives clock leaves the count alone.
        Save.nextTimeAddHeart = Clock.Now.AddSeconds(100).Ticks;
        GameManager.heartNeedToPlayAGame = needed;
        OpenMap();
        Tap(Button(4));
        Host.TapButton("bPlay");

        // RunUntil returns false when its limit runs out, so the rows that cannot pay also show
        // that no load starts late.
        bool loaded = Host.RunUntil(() => SceneManager.ActiveSceneName == SelectLevelPopupControl.PlayScene, 120);
        Assert.Equal(plays, loaded);
        // Play spends no life; the level does when it starts.
        Assert.Equal(hearts, Save._heart);
        if (plays)
        {
            Assert.Equal(4, GameManager.currentLevel);
            // The dialog had stopped time, and the play scene must not inherit that.
            Assert.Equal(1, Time.TimeScale);
            return;
        }
        Assert.False(Map.IsLevelDialogShown);
        Assert.True(Map.getMoreHeartPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
        // Closing the lives popup goes back to the level dialog.
        Host.TapButton("GetMoreHeartPopupClose");
        Assert.True(Map.IsLevelDialogShown);
        // The pause outlasts the lives popup, because the dialog it returns to holds the map as
        // well.
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void Level_15_hands_out_its_gift_once_then_opens_the_dialog()
    {
        // Puts level 15 among the passed levels, so that its button answers a tap.
        Save.levelMax = 16;
        // Two are in the bag beforehand, so the gift of one must bring the count to 3.
        Save.listItems.Add(new ItemSaveData(ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD, 2));
        OpenMap();

        Tap(Button(15));
        var gift = Map.levelItemRewardPopup;
        Assert.True(gift.IsShown);
        Assert.False(Map.IsLevelDialogShown);
        // The popup's text has line breaks that the constant lacks, so they are turned into spaces
        // before comparing.
        Assert.Equal(LevelBtn.GiftText, gift.tDes.Text.Replace('\n', ' '));
        Assert.Equal(ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD, gift.itemType);
        Assert.Equal(0, Time.TimeScale);
        // Reads the stored record, not the one in memory: the mark for level 15 must be written
        // while the gift is still on screen, before it is collected.
        Assert.True(RecordJson.TryDeserialize<DataSaveModule>(Prefs.GetString(GameManager.SaveKey, ""), out var stored, out _));
        Assert.Equal(1, stored!.levelRewarded[15]);

        Host.TapButton("bGetReward");
        Assert.False(gift.IsShown);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(3, GameManager.GetSaveItemQuantity(ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD));
        Assert.True(GameObject.AnyWithTag(MapRewardIcon.TagName));

        // With the mark set, the same button skips the gift and goes straight to the dialog.
        Tap(Button(15));
        Assert.True(Map.IsLevelDialogShown);
        Assert.Equal("LEVEL 15", Map.selecetLevelPopup.tTittle.Text);
    }
}

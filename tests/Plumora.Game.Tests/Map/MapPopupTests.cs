/*
 * Exercises what lies over the map: the coin and lives counters, the menu, the popups and the back
 * key. Buttons are tapped through the host by object name, and Time.TimeScale shows whether a
 * popup holds the map (0) or it runs (1). The menu follows rules of its own, since a tap beside it
 * closes it, even a tap meant for another popup's button.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game;

namespace Plumora.Game.Tests.Map;

public sealed class MapPopupTests : MapFixture
{
    [Fact]
    public void Counters_show_the_saved_coins_and_lives()
    {
        Save.coin = 1234;
        Save._heart = 3;
        // The save holds the moment the next life is due, in ticks, not the time left.
        Save.nextTimeAddHeart = Clock.Now.AddSeconds(65).Ticks;
        OpenMap();
        Assert.Equal("1234", Map.tCoin.Text);
        Assert.Equal("3", Map.tHeartCount.Text);
        Assert.Equal("1:5", Map.tHearTime.Text);

        Save._heart = GameManager.heartMax;
        // The labels are refreshed as the scene runs, so a changed save shows only after a step.
        Host.Step();
        Assert.Equal("Full", Map.tHearTime.Text);
    }

    /// <summary>
    /// Minutes and seconds are not padded: 65 gives 1:5, 300 gives 5:0 and 9 gives 0:9. A due time
    /// already past, as with -4, is held at 0:0.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, "Full")]
    [InlineData(4, 5, 65, "1:5")]
    [InlineData(4, 5, 300, "5:0")]
    [InlineData(0, 5, 9, "0:9")]
    [InlineData(2, 5, -4, "0:0")]
    public void Lives_clock_text(int heart, int max, int seconds, string text) =>
        Assert.Equal(text, SelectLevelControl.HeartTimeText(heart, max, seconds));

    [Fact]
    public void Back_key_closes_the_first_open_popup_then_asks_to_quit()
    {
        Save.levelMax = 5;
        OpenMap();

        Host.TapButton("bMenu");
        Assert.True(Map.IsMenuOpen);
        Host.TapButton("bBag");
        // The bag takes the menu's place and holds the map.
        Assert.True(Map.bagPopup.IsShown);
        Assert.False(Map.IsMenuOpen);
        Assert.Equal(0, Time.TimeScale);

        // Closing the bag does not bring the menu back, so one press is enough to resume the map.
        Host.PressKey(Key.Escape);
        Assert.False(Map.bagPopup.IsShown);
        Assert.False(Map.IsMenuOpen);
        Assert.Equal(1, Time.TimeScale);

        Tap(Button(3));
        Host.TapButton("bComment");
        Assert.True(Map.commentPopup.IsShown);
        // Two popups are stacked here. The first press takes only the upper one, and time stays at
        // 0 until the second press closes the dialog.
        Host.PressKey(Key.Escape);
        Assert.False(Map.commentPopup.IsShown);
        Assert.True(Map.IsLevelDialogShown);
        Assert.Equal(0, Time.TimeScale);
        Host.PressKey(Key.Escape);
        Assert.False(Map.IsLevelDialogShown);
        Assert.Equal(1, Time.TimeScale);

        // With nothing left to close, the key brings up the quit question, which pauses the map
        // too.
        Host.PressKey(Key.Escape);
        Assert.True(Map.quitGamePopup.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        Host.TapButton("bCancelQuitGame");
        Assert.False(Map.quitGamePopup.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Host.PressKey(Key.Escape);
        Host.TapButton("bQuitGame");
        Assert.True(GameBoot.QuitRequested);
    }

    /// <summary>
    /// Each close button is found as the popup's object name plus "Close", so renaming either
    /// object breaks its row. Two of the buttons share the shop.
    /// </summary>
    [Theory]
    [InlineData("bMission", "MissionPopup")]
    [InlineData("bDailyReward", "DailyRewardPopup")]
    [InlineData("bMapReward", "MapRewardPopup")]
    [InlineData("bShop", "ShopPopup")]
    [InlineData("bMoreCoin", "ShopPopup")]
    [InlineData("bMoreHeart", "GetMoreHeartPopup")]
    [InlineData("bUserInfo", "UserInfoPopup")]
    public void Map_buttons_open_their_popup_and_its_close_resumes_the_map(string button, string popup)
    {
        OpenMap();
        Host.TapButton(button);
        // A missing object and a missing component both end as null here, and the next assert
        // catches either.
        var shown = GameObject.Find(popup)?.GetComponent<MapPopup>();
        Assert.NotNull(shown);
        Assert.Equal(0, Time.TimeScale);
        Host.TapButton(popup + "Close");
        Assert.False(shown.IsShown);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Menu_opens_medals_and_settings_and_a_tap_beside_it_closes_it()
    {
        OpenMap();
        Host.TapButton("bMenu");
        Host.TapButton("bMedal");
        Assert.True(Map.medalPopup.IsShown);
        Assert.True(Map.IsMenuOpen);
        // The medal popup's close button lies beside the menu, so the menu goes with it.
        Host.TapButton("MedalPopupClose");
        Assert.False(Map.medalPopup.IsShown);
        Assert.False(Map.IsMenuOpen);
        Assert.Equal(1, Time.TimeScale);

        Host.TapButton("bMenu");
        Host.TapButton("bSetting");
        // Settings take the menu's place, as the bag does, while medals open with the menu still
        // up.
        Assert.False(Map.IsMenuOpen);
        Assert.True(Map.settingPopup.IsShown);
        Host.PressKey(Key.Escape);
        Assert.False(Map.settingPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);

        Host.TapButton("bMenu");
        Assert.True(Map.IsMenuOpen);
        Host.TapScreen(new Vector2(600, 400));
        Assert.False(Map.IsMenuOpen);
        Assert.Equal(1, Time.TimeScale);
    }
}

using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Settings;

public sealed class SettingsDialogTests : MapFixture
{
    private static SettingControl Settings => SettingControl.instance!;

    private static string Label(UIButton b) => b.GameObject.GetComponentInChildren<UIText>()!.Text;

    [Fact]
    public void Switches_change_the_player_and_persist_across_a_reload()
    {
        var sound = SoundManager.Create();
        Host.Step();
        OpenMap();
        Host.TapButton("bMenu");
        Host.TapButton("bSetting");
        Assert.True(Map.settingPopup.IsShown);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal("ON", Label(Settings.bSound));

        Host.TapButton("bSound");
        Host.TapButton("bMusic");
        Host.TapButton("bEffect");
        Host.TapButton("bNotification");
        Assert.False(sound.isSoundOn);
        Assert.False(sound.isMusicOn);
        Assert.Equal(new[] { "OFF", "OFF", "OFF", "OFF" },
            new[] { Settings.bSound, Settings.bMusic, Settings.bEffect, Settings.bNotification }.Select(Label));

        Host.PressKey(Key.Escape);
        Assert.False(Map.settingPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);

        GameManager.ResetForTests();
        GameManager.LoadData();
        var save = GameManager.dataSave;
        Assert.False(save.isSoundOn);
        Assert.False(save.isMusicOn);
        Assert.False(save.isAdvanceEffectOn);
        Assert.False(save.isNotificationOn);

        // Shown again, the popup reads the switches afresh; a second tap turns sound back on.
        Host.TapButton("bMenu");
        Host.TapButton("bSetting");
        Host.TapButton("bSound");
        Assert.True(sound.isSoundOn);
        Assert.Equal("ON", Label(Settings.bSound));
        Assert.Equal("OFF", Label(Settings.bMusic));
    }

    [Fact]
    public void Feedback_shows_the_address_and_logs_the_link_without_opening_anything()
    {
        OpenMap();
        Host.TapButton("bMenu");
        Host.TapButton("bSetting");
        Host.TapButton("bFeedback");
        Assert.Contains(RateControl.FeedbackAddress, Settings.tFeedback.Text);
        Assert.Contains(Host.Log.Recent, l => l.Contains("mailto:" + RateControl.FeedbackAddress + "?subject=FEEDBACK&body="));
        Assert.False(GameBoot.QuitRequested);
    }

    [Fact]
    public void More_lives_popup_shows_the_clock_and_that_lives_are_not_sold()
    {
        Save._heart = 2;
        Save.nextTimeAddHeart = Clock.Now.AddSeconds(125).Ticks;
        OpenMap();
        Host.TapButton("bMoreHeart");
        Assert.True(Map.getMoreHeartPopup.IsShown);
        Assert.Equal("Lives: 2/5", GameObject.Find("tMoreHeartCount")!.GetComponent<UIText>()!.Text);
        Assert.Equal("Next life in 2:5", GameObject.Find("tMoreHeartTime")!.GetComponent<UIText>()!.Text);
        Assert.Equal(HeartsPopupControl.NoShopNote, GameObject.Find("tMoreHeartNote")!.GetComponent<UIText>()!.Text);

        Host.PressKey(Key.Escape);
        Assert.False(Map.getMoreHeartPopup.IsShown);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Quit_from_the_map_back_key_asks_the_desktop_window_to_close()
    {
        OpenMap();
        Host.PressKey(Key.Escape);
        Assert.True(Map.quitGamePopup.ActiveSelf);
        Host.TapButton("bCancelQuitGame");
        Assert.False(GameBoot.QuitRequested);
        Assert.Equal(1, Time.TimeScale);
        Host.PressKey(Key.Escape);
        Host.TapButton("bQuitGame");
        Assert.True(GameBoot.QuitRequested);
    }

    [Fact]
    public void Quit_from_the_title_back_key_asks_the_desktop_window_to_close()
    {
        Host.World.Scenes.Register("scn_home", Plumora.Game.Scenes.HomeScene.Build);
        SceneManager.LoadScene("scn_home");
        Host.RunFrames(3);
        Host.PressKey(Key.Escape);
        var quit = Plumora.Game.Scenes.HomeControl.instance!.quitPopup!;
        Assert.True(quit.GameObject.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        Host.PressKey(Key.Escape);
        Assert.False(quit.GameObject.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Assert.False(GameBoot.QuitRequested);

        Host.PressKey(Key.Escape);
        Host.RunFrames(30);
        Host.TapButton("bQuitConfirm");
        Assert.True(GameBoot.QuitRequested);
        Assert.Equal(0, Host.Log.ErrorCount);
    }
}

public sealed class RateDialogTests : MapFixture, IDisposable
{
    private readonly RateControl rate;

    public RateDialogTests()
    {
        var canvas = new GameObject("RateCanvas");
        canvas.AddComponent<Canvas>();
        rate = RateControl.Create(canvas.Transform);
        rate.GameObject.SetActive(true);
        Host.Step();
    }

    private List<string> events => Services.Events("Rating").Select(p => p.GetProperty("Action").GetString()!).ToList();

    [Theory]
    [InlineData("bRate", true, "5 star")]
    [InlineData("bNotNow", true, "Don't ask me again")]
    [InlineData("bFeedBack,bRateClose", false, "")]
    [InlineData("tgNeverShowAgain,bFeedBack,bRateClose", true, "Don't ask me again")]
    public void Each_answer_closes_the_dialog_and_records_the_choice(string taps, bool isRate, string evt)
    {
        Assert.Equal(0, Time.TimeScale);
        foreach (string name in taps.Split(','))
        {
            if (name == "tgNeverShowAgain") rate.tgNeverShowAgain.IsOn = true; // a toggle, not a button
            else Host.TapButton(name);
        }
        Assert.False(rate.GameObject.ActiveSelf);
        Assert.False(rate.ratePopup2.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(isRate, Save.isRate);
        Assert.Equal(evt.Length == 0 ? Array.Empty<string>() : new[] { evt }, events);
    }

    [Fact]
    public void Email_us_sets_the_preference_and_escapes_spaces_as_percent_20()
    {
        Host.TapButton("bFeedBack");
        Assert.True(rate.ratePopup2.ActiveSelf);
        Host.TapButton("bEmailUs");
        Assert.Equal(1, Prefs.GetInt(RateControl.RatePreference));
        Assert.Equal(new[] { "1-4 star" }, events);
        Assert.False(rate.GameObject.ActiveSelf);

        string link = RateControl.FeedbackMailLink();
        Assert.StartsWith("mailto:" + RateControl.FeedbackAddress + "?subject=FEEDBACK&body=Please%20leave%20your%20feedback%20here%3A%20%0A", link);
        Assert.DoesNotContain("+", link);
        Assert.Equal("a%20b%2Bc", RateControl.MyEscapeURL("a b+c"));
    }
}

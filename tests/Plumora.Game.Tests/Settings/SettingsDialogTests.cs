/*
 * Drives the settings, feedback, lives, quit and rating dialogs by taps and keys on a test host,
 * then checks labels, saved data and links. SettingsDialogTests reaches its dialogs from the map
 * or the title scene, while RateDialogTests builds the rating dialog on its own canvas in the
 * constructor, so its cases start with the dialog open. RecordingUrlOpener takes the place of the
 * world's opener there, collects the links and lets a test choose whether opening works.
 * Time.TimeScale serves as the pause check throughout: 0 while a dialog holds the game, 1 once
 * play resumes.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Map;

namespace Plumora.Game.Tests.Settings;

public sealed class SettingsDialogTests : MapFixture
{
    /// <summary>
    /// Reads the static instance on each use, so a test holds no reference of its own to an earlier
    /// control.
    /// </summary>
    private static SettingControl Settings => SettingControl.instance!;

    private static string Label(UIButton b) => b.GameObject.GetComponentInChildren<UIText>()!.Text;

    [Fact]
    public void Switches_change_the_player_and_persist_across_a_reload()
    {
        // The player is created before the map opens, so the taps below have a live object whose
        // flags can be compared with the switch labels.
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

        // Reset and load act as a restart: dataSave is read back from storage, so the four flags
        // prove that the taps were saved and not just held in memory.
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
        // Only sound is tapped again. Music must still read OFF, which shows that reopening the
        // popup does not reset the other switches.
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
        // The expected text stops at "body=", so the wording of the message can change without
        // breaking this check.
        Assert.Contains(Host.Log.Recent, l => l.Contains("mailto:" + RateControl.FeedbackAddress + "?subject=FEEDBACK&body="));
        Assert.False(GameBoot.QuitRequested);
    }

    /// <summary>
    /// The clock is minutes and seconds without padding: 125 seconds is 2 * 60 + 5, shown as "2:5",
    /// and 9 seconds is "0:9". With all 5 lives it reads "Full" instead.
    /// </summary>
    [Theory]
    [InlineData(2, 125, "2/5", "2:5")]
    [InlineData(4, 9, "4/5", "0:9")]
    [InlineData(5, 0, "5/5", "Full")]
    public void More_lives_popup_shows_the_lives_and_the_clock_as_the_clock_words_them(int hearts, int seconds, string count, string clock)
    {
        Save._heart = hearts;
        // A row with no seconds stores 0 as the due time, which goes with the full row where no
        // life is awaited.
        Save.nextTimeAddHeart = seconds > 0 ? Clock.Now.AddSeconds(seconds).Ticks : 0;
        OpenMap();
        Host.TapButton("bMoreHeart");
        Assert.True(Map.getMoreHeartPopup.IsShown);
        Assert.Equal(count, GameObject.Find("tMoreHeartCount")!.GetComponent<UIText>()!.Text);
        Assert.Equal(clock, GameObject.Find("tMoreHeartTime")!.GetComponent<UIText>()!.Text);
        // Line breaks in the label become spaces, so the constant matches wherever the text was
        // wrapped.
        Assert.Equal(HeartsPopupControl.NoShopNote, GameObject.Find("tMoreHeartNote")!.GetComponent<UIText>()!.Text.Replace('\n', ' '));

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
        // Cancelling first shows that asking the question does not itself request the quit, and
        // that the back key can ask again afterwards.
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
        // The title scene is registered under its name before LoadScene asks for it, and a few
        // frames run so that its control exists when the key arrives.
        Host.World.Scenes.Register("scn_home", Plumora.Game.Scenes.HomeScene.Build);
        SceneManager.LoadScene("scn_home");
        Host.RunFrames(3);
        Host.PressKey(Key.Escape);
        var quit = Plumora.Game.Scenes.HomeControl.instance!.quitPopup!;
        Assert.True(quit.GameObject.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        // The same key closes the question it opened, and doing so must neither quit nor leave the
        // game paused.
        Host.PressKey(Key.Escape);
        Assert.False(quit.GameObject.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Assert.False(GameBoot.QuitRequested);

        Host.PressKey(Key.Escape);
        // The question stays up for 30 frames before the answer, so the error count at the end
        // also covers frames run while paused.
        Host.RunFrames(30);
        Host.TapButton("bQuitConfirm");
        Assert.True(GameBoot.QuitRequested);
        Assert.Equal(0, Host.Log.ErrorCount);
    }
}

/// <summary>Keeps the addresses the game asked to open.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>
    /// Holds the links in the order they were asked for, including those for which Open answered
    /// false.
    /// </summary>
    public readonly List<string> Opened = new();
    /// <summary>
    /// The answer Open gives; set it to false to act out a system that cannot open the page.
    /// </summary>
    public bool Works = true;

    public bool Open(string url)
    {
        // Recorded before the answer is given, so a failed attempt can be told apart from one that
        // did not reach the opener.
        Opened.Add(url);
        return Works;
    }
}

public sealed class RateDialogTests : MapFixture, IDisposable
{
    /// <summary>
    /// A constant because attribute arguments, such as those of InlineData, must be known at
    /// compile time.
    /// </summary>
    public const string StorePage = "https://plumora.example/rate";

    private readonly RateControl rate;
    private readonly RecordingUrlOpener opener = new();

    public RateDialogTests()
    {
        Host.World.UrlOpener = opener;
        KivGame.Get<KivRemoteConfig>()!.AndroidUrl = StorePage;
        var canvas = new GameObject("RateCanvas");
        canvas.AddComponent<Canvas>();
        rate = RateControl.Create(canvas.Transform);
        // Activating shows the dialog and the step gives it a frame; the cases below then expect
        // the time scale to be 0 already.
        rate.GameObject.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Rebuilt from the analytics queue on each read, as the Action of each Rating event, oldest
    /// first.
    /// </summary>
    private List<string> events => Services.Events("Rating").Select(p => p.GetProperty("Action").GetString()!).ToList();

    /// <summary>
    /// Closing from the feedback page leaves the question open for another day, with isRate false
    /// and no event. Ticking the toggle first makes the same close count as a refusal, with the
    /// event that bNotNow gives.
    /// </summary>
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
        Assert.Equal(taps == "bRate" ? new[] { StorePage } : Array.Empty<string>(), opener.Opened);
    }

    /// <summary>
    /// An empty address gives the "no page" note. The file address and the option-like text are
    /// turned down before the opener, yet show the same note as a page that failed to open.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData(StorePage, true)]
    public void Without_a_page_that_opens_the_dialog_stays_and_says_why(string url, bool reachesTheOpener)
    {
        KivGame.Get<KivRemoteConfig>()!.AndroidUrl = url;
        // Makes the valid address fail at the opener, so that row tests the failure after the
        // address check has passed.
        opener.Works = false;
        Host.TapButton("bRate");
        Assert.True(rate.GameObject.ActiveSelf);
        Assert.False(Save.isRate);
        Assert.Empty(events);
        Assert.Equal(url.Length == 0 ? RateControl.NoRatePage : RateControl.PageNotOpened, rate.tRateNote.Text.Replace('\n', ' '));
        Assert.Equal(reachesTheOpener ? new[] { url } : Array.Empty<string>(), opener.Opened);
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
        Assert.Equal(new[] { link }, opener.Opened);
        // The colon, space and line break after "here" must appear as %3A, %20 and %0A.
        Assert.StartsWith("mailto:" + RateControl.FeedbackAddress + "?subject=FEEDBACK&body=Please%20leave%20your%20feedback%20here%3A%20%0A", link);
        // Form encoding would write a space as "+", which a mail link does not turn back into a
        // space. In the example below the space becomes %20 and a real plus becomes %2B.
        Assert.DoesNotContain("+", link);
        Assert.Equal("a%20b%2Bc", RateControl.MyEscapeURL("a b+c"));
    }
}

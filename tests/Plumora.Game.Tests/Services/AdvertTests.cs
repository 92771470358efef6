/*
 * Plays the house advert panel through a level rig and checks what it does to the game around it.
 * Three tests empty the move limit, wait for the offer and tap its free button; the video is then
 * watched out, closed early or not there at all, and the offer, move limit and log show the
 * outcome. The last test raises the end notice directly and checks which levels open an
 * interstitial.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Dialogs;

namespace Plumora.Game.Tests.Services;

/// <summary>The adverts through the out-of-moves offer and the end of a level, with the house adverts.</summary>
public sealed class AdvertTests
{
    /// <summary>
    /// Brings a level to the offer by setting the move limit to zero and running until the offer
    /// shows. The caller owns the rig and must dispose it. A null network leaves the remote value
    /// as the rig set it up.
    /// </summary>
    private static DialogRig OutOfMoves(string? network = null)
    {
        var rig = new DialogRig(steps: 5, goals: new[] { (1, 50) });
        if (network != null) rig.Level.Services.Remote.RemoteDict[StringValuables.video_network] = network;
        rig.Lc.stepLimit = 0;
        Assert.True(rig.RunUntil(() => rig.Offer.IsShown, 600), "no offer");
        return rig;
    }

    private static HouseAdPanel? Panel => HouseAdPanel.instance;

    /// <summary>
    /// A null panel counts as closed, and so does one with its open flag set under an inactive
    /// parent.
    /// </summary>
    private static bool PanelOpen => Panel is { isOpen: true } p && p.GameObject.ActiveInHierarchy;

    // Secvid: the second network; Primad: the SDK video; Both: the second network when ready.
    [Theory]
    [InlineData("Secvid")]
    [InlineData("Primad")]
    [InlineData("Both")]
    public void A_video_watched_to_the_end_gives_five_moves_and_closes_the_offer(string network)
    {
        using var rig = OutOfMoves(network);
        rig.Host.TapButton("bFree");
        Assert.True(PanelOpen, "no advert on screen");
        Assert.Equal("Reward in 5 s", Panel!.tCountdown.Text);

        // The countdown runs on real time while the offer keeps the game frozen.
        rig.Host.RunSeconds(HouseAdPanel.CountdownSeconds);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Reward earned! Tap X to collect", Panel.tCountdown.Text);
        rig.Host.TapButton("bHouseAdClose");
        Assert.True(rig.RunUntil(() => !rig.Offer.IsShown, 5), "the reward did not arrive");
        // The limit was set to 0 to raise the offer, so the five granted moves leave exactly 5.
        Assert.Equal(5, rig.Lc.stepLimit);
        Assert.True(rig.Lc.isUseMoreMove);
        Assert.Empty(rig.Level.failed);
        Assert.Equal(0, rig.Level.ErrorCount);
    }

    [Fact]
    public void Closing_the_video_early_gives_nothing_and_the_offer_stays()
    {
        using var rig = OutOfMoves();
        rig.Host.TapButton("bFree");
        rig.Host.RunSeconds(2);
        rig.Host.TapButton("bHouseAdClose");
        rig.Host.RunFrames(5);
        Assert.False(PanelOpen);
        Assert.True(rig.Offer.IsShown);
        Assert.Equal(0, rig.Lc.stepLimit);
        Assert.Contains("The ad was skipped before reaching the end.", rig.Host.Log.Recent);

        // The back key closes an advert (a skip too), not the level behind it.
        rig.Host.TapButton("bFree");
        rig.Host.PressKey(Key.Escape);
        rig.Host.RunFrames(3);
        Assert.False(PanelOpen);
        Assert.True(rig.Offer.IsShown);
        // Null here covers both no pause dialog and an inactive one; only a visible one fails the
        // check.
        Assert.Null(PauseControl.instance is { } p && p.GameObject.ActiveInHierarchy ? p : null);
        Assert.Equal(0, rig.Lc.stepLimit);
        Assert.Equal(0, rig.Level.ErrorCount);
    }

    [Theory]
    [InlineData("Nothing")] // an unknown network shows nothing
    [InlineData(null)]      // adverts turned off
    public void No_video_tells_the_player(string? network)
    {
        using var rig = OutOfMoves(network ?? StringValuables.videoNetwork);
        // The null row falls back to the default network name, so what it tests is the switch-off
        // and not an unknown name.
        if (network == null) rig.Level.Services.AdvertsOff();
        rig.Host.TapButton("bFree");
        Assert.False(PanelOpen);
        Assert.Equal("No video available", rig.Offer.tNote!.Text);
        Assert.True(rig.Offer.IsShown);
    }

    // From level 5 on, every level with the default period; the second notice of a level shows none.
    [Theory]
    [InlineData(4, 1, false)]
    [InlineData(5, 1, true)]
    [InlineData(7, 3, false)]
    [InlineData(8, 3, true)]
    public void The_end_notice_shows_an_interstitial_on_the_levels_the_rule_picks(int level, int period, bool shown)
    {
        using var rig = new DialogRig(steps: 30, goals: new[] { (1, 50) });
        // The rows fit counting periods from level 5: with period 3, level 8 is 3 levels on and
        // shows, level 7 is 2 on and does not; level 4 is too low.
        GameManager.currentLevel = level;
        var ads = rig.Level.Services.Ads;
        rig.Level.Services.Remote.RemoteDict[StringValuables.showing_fullscreen_each_level] = period.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ads.isFullScreenLoaded(), "the board asks for an interstitial when it is built");

        rig.Lc.ShowGameNotice(0, GameNoticeType.GN_FAILED);
        rig.Host.RunSeconds(1.6f);
        Assert.Equal(shown, PanelOpen);
        Assert.Equal(shown, rig.Lc.isShowingIads);
        if (!shown) return;

        rig.Host.TapButton("bHouseAdClose");
        rig.Host.Step();
        Assert.False(rig.Lc.isShowingIads);
        Assert.True(ads.isFullScreenLoaded(), "closing starts loading the next one");
        rig.Lc.ShowGameNotice(0, GameNoticeType.GN_FAILED);
        // The next advert is already loaded and the wait is the same 1.6 s, so a closed panel here
        // comes from the limit per level.
        rig.Host.RunSeconds(1.6f);
        Assert.False(PanelOpen, "one interstitial a level");
    }
}

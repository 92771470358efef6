using System.Collections;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Adverts: a banner (kept hidden), interstitials at the end of some levels, and rewarded videos
/// from the network the remote value "video_network" names. The network behind it is a provider;
/// the game ships its own house adverts, and the "adverts" setting "off" turns them all off.
/// Provider events are handed to the main thread before they touch the game.
/// </summary>
public sealed class KivAds : BaseKivUnit
{
    public const float VideoLoadCheckSeconds = 0.5f;
    public const int VideoLoadChecks = 50;

    // Unit ids are settings of a real network; the house adverts take any.
    public string AndroidAppId = "house";
    public string AndroidBannerId = "house-banner";
    public string IOSBannerId = "";
    public string AndroidIadsId = "house-interstitial";
    public string IOSIadsId = "";
    public string AndroidUnit = "house-video-network";
    public string IOSUnit = "";
    public string Sdk_AdroidUnit = "house-video";
    public string Sdk_IOSunit = "";
    public string sdk_VideoUnit = "";
    public string adUnitId = "";

    public IAdProvider provider = new NoAdProvider();
    public IInterstitialAd? GA_Iad;
    public IRewardedVideoAd? rewardBasedVideo;
    public bool bannerCreated;

    /// <summary>The routine waiting for the SDK video to load; null when none waits.</summary>
    public RoutineHandle? waitToLoadVideo;

    private MainThreadDispatcher? dispatcher;

    public override void Init()
    {
        var hub = Hub;
        dispatcher = GameWorld.Current.Dispatcher;
        provider = hub == null || hub.settings.AdvertsOn ? new HouseAdProvider() : new NoAdProvider();
        if (!(hub?.settings.AdvertsOn ?? true)) Log.Info("Adverts are off (setting \"adverts\": off)");

        provider.Initialize(AndroidAppId);

        provider.CreateBanner(AndroidBannerId);
        bannerCreated = true;
        provider.HideBanner();

        sdk_VideoUnit = Sdk_AdroidUnit;
        adUnitId = AndroidUnit;
        if (!provider.VideoNetwork.IsInitialized) provider.VideoNetwork.Initialize(adUnitId);

        rewardBasedVideo = provider.RewardedVideo;
        rewardBasedVideo.Rewarded += OnRewarded;
        rewardBasedVideo.Load(sdk_VideoUnit);

        GA_Iad = provider.CreateInterstitial(AndroidIadsId);
        Subscribe(GA_Iad);
        GA_Iad.Load();

        if (GameBoot.Options.PreviewAdvert is int turn && provider is HouseAdProvider)
            HouseAdPanel.Open(true, turn, finished => Log.Info("Advert preview closed, " + (finished ? "finished" : "skipped")));
    }

    protected override void OnDestroy()
    {
        if (rewardBasedVideo != null) rewardBasedVideo.Rewarded -= OnRewarded;
        if (GA_Iad != null) Unsubscribe(GA_Iad);
    }

    // ---- interstitial ----

    public void ShowIads()
    {
        if (GA_Iad is { IsLoaded: true } ad) ad.Show();
    }

    public bool isFullScreenLoaded() => GA_Iad is { IsLoaded: true };

    public void RequestInterstitial()
    {
        if (GA_Iad is { IsLoaded: true }) return;
        if (GA_Iad != null)
        {
            Unsubscribe(GA_Iad);
            GA_Iad.Destroy();
        }
        GA_Iad = provider.CreateInterstitial(AndroidIadsId);
        Subscribe(GA_Iad);
        GA_Iad.Load();

        if (GameBoot.Options.PreviewAdvert is int turn && provider is HouseAdProvider)
            HouseAdPanel.Open(true, turn, finished => Log.Info("Advert preview closed, " + (finished ? "finished" : "skipped")));
    }

    private void Subscribe(IInterstitialAd ad)
    {
        ad.Opening += OnInterstitialOpening;
        ad.Closed += OnInterstitialClosed;
    }

    private void Unsubscribe(IInterstitialAd ad)
    {
        ad.Opening -= OnInterstitialOpening;
        ad.Closed -= OnInterstitialClosed;
    }

    private void OnInterstitialOpening() => OnMain(() =>
    {
        if (LevelControl.instance is { } lc) lc.isShowingIads = true;
    });

    private void OnInterstitialClosed() => OnMain(() =>
    {
        if (LevelControl.instance is { } lc) lc.isShowingIads = false;
        RequestInterstitial();
    });

    // ---- banner ----

    public void ShowBanner()
    {
        if (bannerCreated) provider.ShowBanner();
    }

    public void HideBanner()
    {
        if (bannerCreated) provider.HideBanner();
    }

    // ---- rewarded videos ----

    public bool isVideoSdkLoad() => rewardBasedVideo is { IsLoaded: true };

    public bool isVideoNetworkLoad() => provider.VideoNetwork.IsReady();

    public bool isHasVideoReturn() => isVideoSdkLoad() || isVideoNetworkLoad();

    /// <summary>
    /// Shows a rewarded video on the remotely chosen network; the reward comes when it finished.
    /// False when no video can come (the caller tells the player).
    /// </summary>
    public bool ShowRewardedAd()
    {
        string network = KivGame.Get<KivRemoteConfig>()?.GetVideoRewardType() ?? StringValuables.videoNetwork;
        switch (network)
        {
            case StringValuables.videoNetwork:
                if (isVideoNetworkLoad())
                {
                    Log.Info("Show video of the second network (" + adUnitId + ")");
                    provider.VideoNetwork.Show(HandleShowResult);
                    return true;
                }
                Log.Info("chua san sang show");
                return false;
            case StringValuables.sdkNetwork:
                Log.Info("Show video of the advert SDK (" + sdk_VideoUnit + ")");
                return ShowVideoAds();
            case StringValuables.both:
                if (isVideoNetworkLoad())
                {
                    Log.Info("Show video of the second network (" + adUnitId + ")");
                    provider.VideoNetwork.Show(HandleShowResult);
                    return true;
                }
                return ShowVideoAds();
            default:
                return false;
        }
    }

    /// <summary>Shows the SDK video, loading it first (up to 25 s) when needed; false when adverts are off.</summary>
    public bool ShowVideoAds()
    {
        if (rewardBasedVideo == null || provider is NoAdProvider) return false;
        if (rewardBasedVideo.IsLoaded)
        {
            rewardBasedVideo.Show();
            return true;
        }
        if (waitToLoadVideo is { IsRunning: true }) return true;
        waitToLoadVideo = StartRoutine(WaitToLoadVideo(), "KivAds.WaitToLoadVideo");
        return true;
    }

    private IEnumerator WaitToLoadVideo()
    {
        rewardBasedVideo!.Load(sdk_VideoUnit);
        for (int i = 0; i < VideoLoadChecks && !rewardBasedVideo.IsLoaded; i++)
            yield return Wait.Realtime(VideoLoadCheckSeconds);
        rewardBasedVideo.Show();
        waitToLoadVideo = null;
    }

    public void HandleShowResult(ShowResult result) => OnMain(() =>
    {
        switch (result)
        {
            case ShowResult.Failed: Log.Error("The ad failed to be shown."); break;
            case ShowResult.Skipped: Log.Info("The ad was skipped before reaching the end."); break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                onVideoAdsFinish();
                break;
        }
    });

    private void OnRewarded() => OnMain(onVideoAdsFinish);

    /// <summary>The reward of a finished video: the no-more-moves offer, when it still shows.</summary>
    public void onVideoAdsFinish()
    {
        var dialog = NoMoreMoveControl.instance;
        if (dialog != null && !dialog.IsDestroyed && dialog.IsShown) dialog.UseNoMoreMove();
    }

    /// <summary>A video with the game paused and no reward.</summary>
    public void ShowVideoRewardBooster()
    {
        string network = KivGame.Get<KivRemoteConfig>()?.GetVideoRewardType() ?? StringValuables.videoNetwork;
        bool second = network == StringValuables.videoNetwork || network == StringValuables.both && isVideoNetworkLoad();
        if (second)
        {
            if (!isVideoNetworkLoad()) return;
            Time.TimeScale = 0f;
            provider.VideoNetwork.Show(HandleVideoRewardBooster);
        }
        else if (network is StringValuables.sdkNetwork or StringValuables.both)
        {
            ShowVideoAds();
        }
    }

    private void HandleVideoRewardBooster(ShowResult result) => OnMain(() =>
    {
        Time.TimeScale = 1f;
        switch (result)
        {
            case ShowResult.Failed: Log.Error("The ad failed to be shown."); break;
            case ShowResult.Skipped: Log.Info("The ad was skipped before reaching the end."); break;
            case ShowResult.Finished: Log.Info("The ad was successfully shown."); break;
        }
    });

    // Provider events may come from any thread; game state is touched on the main thread only.
    private void OnMain(Action action)
    {
        if (dispatcher != null) dispatcher.Post(action);
        else action();
    }
}

namespace Plumora.Game;

/// <summary>How a rewarded video of the second network ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>One full-screen advert between levels.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    void Load();
    bool IsLoaded { get; }
    void Show();
    void Destroy();
}

/// <summary>The advert SDK's shared rewarded video; "Rewarded" is raised when a view finished.</summary>
public interface IRewardedVideoAd
{
    event Action? Rewarded;
    void Load(string unitId);
    bool IsLoaded { get; }
    void Show();
}

/// <summary>The second video network: rewarded videos only, with a completion result.</summary>
public interface IVideoNetwork
{
    bool IsInitialized { get; }
    void Initialize(string gameId);
    bool IsReady();
    void Show(Action<ShowResult> done);
}

/// <summary>
/// An advert network as the advert unit sees it. Events may come from any thread; the advert unit
/// hands them to the main thread.
/// </summary>
public interface IAdProvider
{
    void Initialize(string appId);
    void CreateBanner(string unitId);
    void ShowBanner();
    void HideBanner();
    bool BannerShown { get; }
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedVideoAd RewardedVideo { get; }
    IVideoNetwork VideoNetwork { get; }
}

/// <summary>No adverts at all (the "adverts" setting is "off"): nothing ever loads.</summary>
public sealed class NoAdProvider : IAdProvider
{
    private sealed class NoInterstitial : IInterstitialAd
    {
        public event Action? Loaded { add { } remove { } }
        public event Action? FailedToLoad;
        public event Action? Opening { add { } remove { } }
        public event Action? Closed { add { } remove { } }
        public void Load() => FailedToLoad?.Invoke();
        public bool IsLoaded => false;
        public void Show() { }
        public void Destroy() { }
    }

    private sealed class NoVideo : IRewardedVideoAd, IVideoNetwork
    {
        public event Action? Rewarded { add { } remove { } }
        public void Load(string unitId) { }
        public bool IsLoaded => false;
        public void Show() { }
        public bool IsInitialized { get; private set; }
        public void Initialize(string gameId) => IsInitialized = true;
        public bool IsReady() => false;
        public void Show(Action<ShowResult> done) => done(ShowResult.Failed);
    }

    private readonly NoVideo video = new();

    public void Initialize(string appId) { }
    public void CreateBanner(string unitId) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool BannerShown => false;
    public IInterstitialAd CreateInterstitial(string unitId) => new NoInterstitial();
    public IRewardedVideoAd RewardedVideo => video;
    public IVideoNetwork VideoNetwork => video;
}

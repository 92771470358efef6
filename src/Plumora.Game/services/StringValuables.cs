namespace Plumora.Game;

/// <summary>Key names of the remote values and the texts the level dialogs share.</summary>
public static class StringValuables
{
    public const string minLevelShowAds = "level_show_fullscreen";
    public const string minLevelShowRate = "rating_level";
    public const string showing_fullscreen_each_level = "showing_fullscreen_each_level";
    public const string video_network = "video_network";
    public const string reborn_time = "reborn_time";
    public const string level_not_show_fullscreen = "level_not_show_fullscreen";

    /// <summary>Rewarded videos from the advert SDK itself.</summary>
    public const string sdkNetwork = "Primad";

    /// <summary>Rewarded videos from the second video network.</summary>
    public const string videoNetwork = "Secvid";

    /// <summary>Either: the second network when it is ready, else the SDK.</summary>
    public const string both = "Both";

    public const string noMoreMove_stepLimit = "No more move , get 5 move";
    public const string noMoreMove_timeBomb = "add 5 times";
}

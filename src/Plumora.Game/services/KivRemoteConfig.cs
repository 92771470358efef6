using System.Globalization;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The remote values: tuning numbers with built-in defaults that the live server (or a designer's
/// file) can change. Getters never fail: a missing or malformed value logs and gives the default.
/// </summary>
public sealed class KivRemoteConfig : BaseKivUnit
{
    public const string MoveLevelPrefix = "move_level";

    /// <summary>The store page of the game, opened by the rating dialog (a setting).</summary>
    public string AndroidUrl = "";
    public string IOSUrl = "";

    /// <summary>Boxed numbers or texts before a fetch, texts after one.</summary>
    public Dictionary<string, object> RemoteDict = new(StringComparer.Ordinal);

    public IRemoteConfigService? service;

    /// <summary>The fetch of this run; null when none was started.</summary>
    public Task? fetchTask;

    public override void Init()
    {
        var hub = Hub;
        AndroidUrl = hub?.settings.store_page_url ?? AndroidUrl;
        RemoteDict = Defaults();
        if (!KivGame.haveDependency) return;

        var live = new LiveConfigService(hub?.live, hub?.dataFolder);
        service = live;
        service.SetDefaults(RemoteDict);
        service.ActivateFetched();
        // The last good values (and the designer's file) hold from the start, so a start without the
        // server plays with what the server said last time.
        foreach (var kv in live.StoredValues()) RemoteDict[kv.Key] = kv.Value;

        if (hub?.live == null)
        {
            Log.Info("Live service: no server set (remote_config_url or --live-url); remote values are the defaults"
                + (live.StoredValues().Count > 0 ? " and the last fetched ones" : "") + ", analytics events stay queued");
            return;
        }
        Log.Info("Fetching data...");
        var dispatcher = GameWorld.Current.Dispatcher;
        var task = service.FetchAsync();
        fetchTask = task;
        task.ContinueWith(t => dispatcher.Post(() => FetchComplete(t)), TaskScheduler.Default);
    }

    public static Dictionary<string, object> Defaults() => new(StringComparer.Ordinal)
    {
        [StringValuables.minLevelShowAds] = 5,
        [StringValuables.minLevelShowRate] = 10,
        [StringValuables.showing_fullscreen_each_level] = 1,
        [StringValuables.video_network] = StringValuables.videoNetwork,
        [StringValuables.reborn_time] = 300,
        ["ad_network"] = "house",
        [StringValuables.level_not_show_fullscreen] = 300,
        ["move_level3"] = -1,
        ["move_level4"] = -1,
        ["move_level5"] = -1,
    };

    /// <summary>Runs on the main thread once the fetch is over.</summary>
    public void FetchComplete(Task task)
    {
        if (IsDestroyed || service == null) return;
        _ = task.Exception; // observed here: the status fields say what went wrong
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");

        switch (service.LastFetchStatus)
        {
            case 2:
                Log.Info("Latest Fetch call still pending.");
                return;
            case 1:
                if (service.LastFailureReason == 1)
                    Log.Info("Fetch throttled until " + service.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else
                    Log.Info("Fetch failed for unknown reason"
                        + (service is LiveConfigService { LastFailure: { } why } ? " (" + why + ")" : ""));
                return;
        }
        service.ActivateFetched();
        // A key the server no longer sets must not live on from the values of the last start.
        RemoteDict = Defaults();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
            service.FetchTime.ToString(CultureInfo.InvariantCulture)));
        if (service is LiveConfigService { CacheFault: { } fault })
            Log.Error("Loi remote config: the fetched values cannot be kept for the next start: " + fault);
        DisplayAllKeys();
    }

    public void DisplayAllKeys()
    {
        if (service == null) return;
        Log.Info("Current Keys:");
        foreach (string key in service.Keys)
        {
            string value = service.GetValue(key);
            Log.Info("    " + key + ":" + value);
            RemoteDict[key] = value;
        }
        Log.Info("GetKeysByPrefix(\"config_test_s\"):");
        foreach (string key in service.GetKeysByPrefix("config_test_s")) Log.Info("    " + key);
    }

    // ---- getters ----

    public int GetMinLevelShowAds() => Int(StringValuables.minLevelShowAds, 5, "Loi getMinLevelShowAds ");

    public int GetLevelNotShowFullscreen() =>
        Int(StringValuables.level_not_show_fullscreen, 300, "Loi GetLevelNotShowFullScreen , lay mac dinh 300");

    public int Getshowing_fullscreen_each_level() =>
        Int(StringValuables.showing_fullscreen_each_level, 1, "Loi GetShowing_FullScreen_each_level  , lay mac dinh 1");

    public int GetMinLevelShowRate() => Int(StringValuables.minLevelShowRate, 10, "Loi GetMinLevelShowRate, lay mac dinh 10 ");

    public int GetRebornTime() => Int(StringValuables.reborn_time, 300, "Loi GetRebornTime , lay mac dinh 300 ");

    public string GetVideoRewardType()
    {
        if (RemoteDict.TryGetValue(StringValuables.video_network, out var v) && v != null)
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? StringValuables.sdkNetwork;
        Log.Error("Loi GetVideoRewardType , lay mac dinh " + StringValuables.sdkNetwork + " : the key \"" + StringValuables.video_network + "\" is missing");
        return StringValuables.sdkNetwork;
    }

    /// <summary>The move budget the server sets for a level, or -1 (the level file's budget stands).</summary>
    public int GetMoveLevel(int level)
    {
        if (!RemoteDict.TryGetValue(MoveLevelPrefix + level.ToString(CultureInfo.InvariantCulture), out var v)) return -1;
        string text = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        try
        {
            int moves = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            Log.Info("lay move tu server " + moves.ToString(CultureInfo.InvariantCulture));
            return moves;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error("Loi khong the lay move tu server , tra ve gia tri mac dinh " + ex.Message);
            return -1;
        }
    }

    public string GetRateUrl() => AndroidUrl;

    private int Int(string key, int fallback, string error)
    {
        try
        {
            if (!RemoteDict.TryGetValue(key, out var v)) throw new KeyNotFoundException("the key \"" + key + "\" is missing");
            if (v is int i) return i;
            return int.Parse(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or KeyNotFoundException)
        {
            Log.Error(error + ex.Message);
            return fallback;
        }
    }

    // ---- the rules built on these values (level flow, rating) ----

    /// <summary>
    /// Whether the end-of-level interstitial is due: from level m on, every e-th level. A period of 0
    /// or less would divide by zero, so it means "never".
    /// </summary>
    public bool IsInterstitialLevel(int level)
    {
        int m = GetMinLevelShowAds();
        int e = Getshowing_fullscreen_each_level();
        if (e <= 0) return false;
        return level >= m && (level - m) % e == 0;
    }

    /// <summary>Whether winning this level offers the rating dialog; a rate level of 0 or less never does.</summary>
    public bool IsRatingLevel(int level)
    {
        int r = GetMinLevelShowRate();
        if (r <= 0) return false;
        return level >= r && level % r == 0;
    }
}

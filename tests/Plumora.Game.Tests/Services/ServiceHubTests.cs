/*
 * Starts the service hub on a headless host with a folder and a fixed clock of its own, and checks
 * how its units come up and where remote values come from. Values begin as defaults, then the
 * saved last fetch and the designer file are laid over them, and the getters parse the text on
 * each call. Other tests cover a second hub, a data folder that cannot be used and the login date.
 * Log lines and the error count are part of what is checked.
 */
using System.Text.Json;
using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game.Tests.Services;

public sealed class ServiceHubTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumora-hub-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public ServiceHubTests()
    {
        Directory.CreateDirectory(dir);
        host = new HeadlessHost(dataDir: dir);
        // The clock is shared by the whole process, so Dispose has to put the system clock back
        // for other tests.
        Plumora.Engine.Clock.Current = new ManualClock(new DateTime(2026, 3, 5, 8, 0, 0));
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        host.Dispose();
        Plumora.Engine.Clock.Current = new SystemClock();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Gives no server address, so nothing is fetched. Files a test wants read at start must be in
    /// the folder before this call.
    /// </summary>
    private TestHub Start() => TestHub.Start(options: new GameOptions { DataDir = dir });

    /// <summary>
    /// The columns are key, raw text, expected number and start of the error. Null text removes the
    /// key; a null error means that none may be logged. For example, 7.5 is no integer and
    /// 99999999999 is too large for an int, so both give the default.
    /// </summary>
    public static TheoryData<string, string?, int, string?> IntGetters => new()
    {
        { StringValuables.reborn_time, "120", 120, null },
        { StringValuables.reborn_time, "soon", 300, "Loi GetRebornTime , lay mac dinh 300 " },
        { StringValuables.reborn_time, null, 300, "Loi GetRebornTime , lay mac dinh 300 " },
        { StringValuables.minLevelShowAds, "7", 7, null },
        { StringValuables.minLevelShowAds, "7.5", 5, "Loi getMinLevelShowAds " },
        { StringValuables.showing_fullscreen_each_level, "", 1, "Loi GetShowing_FullScreen_each_level  , lay mac dinh 1" },
        { StringValuables.minLevelShowRate, "99999999999", 10, "Loi GetMinLevelShowRate, lay mac dinh 10 " },
        { StringValuables.level_not_show_fullscreen, "x", 300, "Loi GetLevelNotShowFullScreen , lay mac dinh 300" },
    };

    [Theory]
    [MemberData(nameof(IntGetters))]
    public void Getters_parse_the_value_or_log_and_give_the_default(string key, string? value, int expected, string? error)
    {
        var remote = Start().Remote;
        if (value == null) remote.RemoteDict.Remove(key);
        else remote.RemoteDict[key] = value;
        // The last arm takes whatever key is not listed, so a new row with another key needs an
        // arm of its own or it would test the wrong getter.
        int got = key switch
        {
            StringValuables.reborn_time => remote.GetRebornTime(),
            StringValuables.minLevelShowAds => remote.GetMinLevelShowAds(),
            StringValuables.showing_fullscreen_each_level => remote.Getshowing_fullscreen_each_level(),
            StringValuables.minLevelShowRate => remote.GetMinLevelShowRate(),
            _ => remote.GetLevelNotShowFullscreen(),
        };
        Assert.Equal(expected, got);
        if (error == null) Assert.Equal(0, host.Log.ErrorCount);
        else Assert.StartsWith("ERROR " + error, Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void Defaults_hold_at_start_and_any_move_level_key_overrides_its_level()
    {
        var remote = Start().Remote;
        // The order of the keys is compared too, so adding or moving a default means changing this
        // list.
        Assert.Equal(new[] { "level_show_fullscreen", "rating_level", "showing_fullscreen_each_level", "video_network", "reborn_time",
            "ad_network", "level_not_show_fullscreen", "move_level3", "move_level4", "move_level5" }, remote.RemoteDict.Keys);
        Assert.Equal((5, 10, 1, 300, "Secvid"), (remote.GetMinLevelShowAds(), remote.GetMinLevelShowRate(),
            remote.Getshowing_fullscreen_each_level(), remote.GetRebornTime(), remote.GetVideoRewardType()));
        // Level 3 has a key among the defaults and level 12 has none, yet both give -1, which
        // stands for no override.
        Assert.Equal(-1, remote.GetMoveLevel(3));
        Assert.Equal(-1, remote.GetMoveLevel(12));
        remote.RemoteDict["move_level12"] = "30";
        Assert.Equal(30, remote.GetMoveLevel(12));
        Assert.Contains("lay move tu server 30", host.Log.Recent);
        remote.RemoteDict["move_level12"] = "thirty";
        Assert.Equal(-1, remote.GetMoveLevel(12));
        // Exactly one error also shows that the earlier -1 results were not logged as errors.
        Assert.StartsWith("ERROR Loi khong the lay move tu server , tra ve gia tri mac dinh ", Assert.Single(host.Log.Errors));
        remote.RemoteDict.Remove(StringValuables.video_network);
        // A removed key falls back to another network than the default value Secvid checked above.
        Assert.Equal(StringValuables.sdkNetwork, remote.GetVideoRewardType());
    }

    [Fact]
    public void Without_a_server_the_designer_file_and_the_last_fetch_apply_with_one_log_line()
    {
        File.WriteAllText(Path.Combine(dir, LiveConfigService.CacheFile), RemoteValueFile.Write(
            new Dictionary<string, string> { ["reborn_time"] = "200", ["move_level7"] = "21" }, new DateTime(2026, 3, 4)));
        File.WriteAllText(Path.Combine(dir, LiveConfigService.OverrideFile), "{\"values\": {\"reborn_time\": 90}}");

        var hub = Start();
        // Both files hold reborn_time, and the designer's 90 wins over the fetched 200. Level 7 is
        // only in the saved fetch, so its 21 still applies.
        Assert.Equal(90, hub.Remote.GetRebornTime());
        Assert.Equal(21, hub.Remote.GetMoveLevel(7));
        Assert.Null(hub.Remote.fetchTask);
        Assert.Single(host.Log.Recent, l => l.StartsWith("Live service: no server set", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_broken_designer_file_is_reported_and_the_defaults_stay()
    {
        // The JSON stops before a value, so the file as a whole is refused and reported once.
        File.WriteAllText(Path.Combine(dir, LiveConfigService.OverrideFile), "{\"values\": {\"reborn_time\": ");
        var hub = Start();
        Assert.Equal(300, hub.Remote.GetRebornTime());
        Assert.Contains("remote-config.json is not a JSON object of values", Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void A_second_hub_removes_itself_and_the_first_keeps_its_units()
    {
        var first = Start();
        var units = first.Hub.units;
        var second = KivGame.Create();
        // The second hub is checked after a frame has been stepped, which gives its removal time
        // to finish.
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first.Hub, KivGame.instance);
        Assert.Same(units[0], KivGame.Get<KivRemoteConfig>());
        Assert.Equal(new[] { typeof(KivRemoteConfig), typeof(KivAds), typeof(KivAnalytics), typeof(KivAppInfo), typeof(KivDatabase) }, units.Select(u => u.GetType()));
        Assert.Equal(60, Time.TargetFrameRate);

        // It lives across scene changes.
        host.World.Scenes.Register("scn_other", static () => { });
        SceneManager.LoadScene("scn_other");
        host.Step();
        Assert.False(first.Hub.IsDestroyed);
    }

    [Fact]
    public void With_the_backend_unusable_every_unit_starts_but_nothing_is_fetched_or_queued()
    {
        // A path below an ordinary file cannot be made into a folder, which makes the data folder
        // unusable on any system.
        string blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        // An address is given on purpose: the null fetch task below then comes from the unusable
        // backend and not from having no server.
        var hub = TestHub.Start(options: new GameOptions { DataDir = Path.Combine(blocked, "data"), LiveUrl = "http://127.0.0.1:9" });
        Assert.False(KivGame.haveDependency);
        Assert.Contains("local service backend", Assert.Single(host.Log.Errors));
        Assert.Null(hub.Remote.fetchTask);
        Assert.Equal(300, hub.Remote.GetRebornTime());
        Assert.False(hub.Analytics.initialized);
        // The call must pass quietly without a queue, since game code reports levels whether or
        // not analytics started.
        hub.Analytics.LevelStart(1);
        Assert.Null(hub.Analytics.queue);
        Assert.NotNull(hub.Ads.GA_Iad); // adverts need no backend
    }

    [Fact]
    public void Last_login_carries_the_local_date_as_a_number()
    {
        var hub = Start();
        hub.Analytics.LastLogin();
        var e = Assert.Single(hub.Events("Last_Login"));
        Assert.Equal(JsonValueKind.Number, e.GetProperty("date").ValueKind);
        // The fixed clock stands at 5 March 2026, and year, two-digit month and two-digit day
        // joined together give 20260305.
        Assert.Equal(20260305, e.GetProperty("date").GetInt64());
        Assert.Contains("date la : 20260305", host.Log.Recent);
    }
}

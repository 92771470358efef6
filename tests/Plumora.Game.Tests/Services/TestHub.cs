using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game.Tests.Services;

/// <summary>
/// The service hub in the current test world, with no live server: remote values can be set by hand
/// and the analytics events are read back from the queue.
/// </summary>
public sealed class TestHub
{
    private TestHub(KivGame hub) => Hub = hub;

    public KivGame Hub { get; }
    public KivRemoteConfig Remote => KivGame.Get<KivRemoteConfig>()!;
    public KivAnalytics Analytics => KivGame.Get<KivAnalytics>()!;
    public KivAds Ads => KivGame.Get<KivAds>()!;

    public static TestHub Start(IReadOnlyDictionary<string, string>? remote = null, GameOptions? options = null)
    {
        GameBoot.Options = options ?? new GameOptions();
        var go = KivGame.Create();
        var hub = go.GetComponent<KivGame>()!;
        var th = new TestHub(hub);
        if (remote != null)
            foreach (var kv in remote) th.Remote.RemoteDict[kv.Key] = kv.Value;
        return th;
    }

    /// <summary>The "adverts" setting "off": no advert ever loads.</summary>
    public void AdvertsOff()
    {
        Hub.settings.adverts = "off";
        Ads.Init();
    }

    /// <summary>The queued events, oldest first, as (name, params).</summary>
    public List<(string name, JsonElement parameters)> Events()
    {
        var list = new List<(string, JsonElement)>();
        foreach (string line in Analytics.queue!.Lines())
        {
            using var doc = JsonDocument.Parse(line);
            list.Add((doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("params").Clone()));
        }
        return list;
    }

    public List<JsonElement> Events(string name) => Events().Where(e => e.name == name).Select(e => e.parameters).ToList();

    public int Count(string name) => Events().Count(e => e.name == name);
}

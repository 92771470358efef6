/*
 * Turns moments of play into JSON events and appends them to a durable queue, from which an
 * uploader sends them when the hub has a live server. Init must succeed first; until then Send
 * drops events without a word. The short event methods only fix the event and parameter names, and
 * all go through Send, which adds id, time and user and has EventJson write the text. OnDestroy
 * shuts down the uploader and then the queue.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Reports play as named events with named parameters (text or 64-bit integers, in the order
/// given). Events go to a durable queue in the data folder and, when a live server is set, are
/// uploaded from there; an event the server has not acknowledged is never lost.
/// </summary>
public sealed class KivAnalytics : BaseKivUnit
{
    public const string SignUpMethod = "Google";
    public static readonly TimeSpan MinimumEngagement = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan InactivityTimeout = TimeSpan.FromMinutes(30);

    /// <summary>
    /// Set at the very end of a successful Init; Send records nothing while it is false.
    /// </summary>
    public bool initialized;

    public AnalyticsQueue? queue;
    public AnalyticsUploader? uploader;

    /// <summary>Who the events belong to: this install's device id.</summary>
    public string userId = "";

    public readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    public TimeSpan minimumEngagement;
    public TimeSpan sessionTimeout;

    public override void Init()
    {
        if (!KivGame.haveDependency) return;
        var hub = Hub;
        // A failure in set-up is logged and leaves analytics off, so it does not stop the game
        // from starting.
        try
        {
            var dispatcher = GameWorld.Current.Dispatcher;
            // The queue and the uploader may log from the uploader's thread: lines go through the main thread.
            void Log2(string text, bool error) => dispatcher.Post(() =>
            {
                if (error) Log.Error(text);
                else Log.Info(text);
            });
            // Without a hub the queue gets a null folder and a cap of 50000.
            queue = new AnalyticsQueue(hub?.dataFolder, hub?.settings.analytics_queue_cap ?? 50000, Log2);
            userProperties["sign_up_method"] = SignUpMethod;
            userId = GameManager.GetDeviceId();
            minimumEngagement = MinimumEngagement;
            sessionTimeout = InactivityTimeout;
            // Without a live server no uploader is made, and events simply wait in the queue.
            if (hub?.live != null)
            {
                uploader = new AnalyticsUploader(queue, hub.live, Log2);
                uploader.Start();
            }
            initialized = true;
            if (queue.Count > 0) Log.Info("Analytics: " + queue.Count + " events waiting from earlier runs");
        }
        catch (Exception ex)
        {
            Log.Exception("Loi analytics: set-up failed", ex);
            // The queue may exist by now, but this flag keeps Send away from it; OnDestroy still
            // disposes it.
            initialized = false;
        }
    }

    protected override void OnDestroy()
    {
        // The uploader goes first because it works on the queue, which must outlive it.
        uploader?.Dispose();
        uploader = null;
        queue?.Dispose();
    }

    // ---- the game's events ----

    public void LevelStart(int level) => Send("Level_Start", ("Level", level));

    public void LevelComplete(int level, int moveRemain) => Send("Level_Completed", ("Level", level), ("Move_Remain", moveRemain));

    public void LevelFail(int level) => Send("Level_Failed", ("Level", level));

    public void LevelRetry(int level) => Send("Level_Retry", ("Level", level));

    /// <summary>
    /// The key is "level" in lower case here but "Level" in the other events. JSON keys are
    /// case-sensitive, so whatever reads the events has to match each spelling.
    /// </summary>
    public void BuyBooster(string screen, string name, int amount, int price, int level) =>
        Send("Buy_Booster", ("screen", screen), ("item_name", name), ("number_item", amount), ("number_coin", price), ("level", level));

    public void UseBooster(string scene, string name, int level) =>
        Send("Use_Boosters", ("Type", name), ("Level", level), ("Screen", scene));

    /// <summary>
    /// The price is sent as text, unlike the whole-number coin price of Buy_Booster.
    /// </summary>
    public void BuyIAP(string scene, string price, int level) =>
        Send("Purchase_IAP", ("Scene", scene), ("Money", price), ("Level", level));

    public void Rating(int level, string action) => Send("Rating", ("Level", level), ("Action", action));

    public void DailyReward() => Send("Daily_Rewarded");

    public void LastLogin()
    {
        // Read once, so year, month and day belong to the same moment even around midnight.
        var now = Clock.Now;
        // Packs the day into one number that sorts by date: month 4, day 9 adds 400 + 9 to the
        // year times 10000, ending in 0409.
        long date = now.Year * 10000L + now.Month * 100 + now.Day;
        Log.Info("date la : " + date.ToString(CultureInfo.InvariantCulture));
        Send("Last_Login", ("date", date));
    }

    public void OutofLife(int level) => Send("Out_Of_Life", ("Level", level));

    public void GetFreeCoinAtGameplay(string Action, int level, int coin, string scene) =>
        Send("GetFreeCoin_in_GamePlay", ("Action", Action), ("Level", level), ("Coin", coin), ("Scene", scene));

    public void GetFreeCoinAtWorld(string Action, int coin) => Send("GetFreeCoin_in_WorldScene", ("Action", Action), ("Coin", coin));

    public void ClickOnAdExchange(string scene) => Send("Click_on_Ad_Exchange", ("Scene", scene));

    public void RetryWithFreeBooster(int level) => Send("Retry_With_Free_Booster", ("Level", level));

    public void GiveUP(int level) => Send("Give_Up", ("Level", level));

    public void ExitGame(int level) => Send("Exit", ("Level", level));

    /// <summary>Queues one event; parameters are text or integers and keep their order.</summary>
    public void Send(string name, params (string name, object value)[] parameters)
    {
        if (!initialized || queue == null) return;
        // Version 7 ids begin with a timestamp, so they sort roughly by creation; "N" gives 32 hex
        // digits without dashes.
        string id = Guid.CreateVersion7().ToString("N");
        // The text is fixed here, so an event uploaded much later still carries the time it
        // happened.
        queue.Append(id, EventJson(id, name, Clock.Now, userId, parameters));
    }

    /// <summary>The event as it is queued and sent: {"id","name","time","user","params"}.</summary>
    public static string EventJson(string id, string name, DateTime localTime, string user, (string name, object value)[] parameters)
    {
        using var ms = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("name", name);
            w.WriteString("time", LocalTime(localTime));
            w.WriteString("user", user);
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    // Anything but int or long becomes text in invariant format: 1.5 is written as
                    // "1.5", true as "True" and null as an empty string.
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Local time with its offset from UTC, to the millisecond.</summary>
    public static string LocalTime(DateTime local)
    {
        // Looks up the offset for this very moment, so summer and winter times each get their own.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // The kind is cleared because DateTimeOffset rejects a UTC or local DateTime whose offset
        // does not match its kind. For example, 14:05 at seven hours ahead ends in
        // "T14:05:00.000+07:00".
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    }
}

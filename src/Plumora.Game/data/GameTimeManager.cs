using System.Collections;
using System.Globalization;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The lives clock: keeps the due time of the next life in the save record, adds the lives that have
/// come due on the wall clock (also while the game was closed) and counts down to the next one.
/// One lives in every scene that shows lives, or that starts an attempt.
/// </summary>
public sealed class GameTimeManager : Component
{
    public const int DefaultRebornSeconds = 300;

    /// <summary>Away for more than this many reborn times past the due time, the lives are simply refilled.</summary>
    public const int ResetAfterRebornTimes = 25;

    private static readonly WorldLocal<GameTimeManager?> current = new();
    public static GameTimeManager? instance { get => current.Value; set => current.Value = value; }

    private int _heartTimeCount;

    /// <summary>Whole seconds until the next life; 0 when lives are full or the clock has not run yet.</summary>
    public int heartTimeCount
    {
        get => _heartTimeCount;
        set => _heartTimeCount = value;
    }

    /// <summary>Makes the level flow restart the clock at each attempt.</summary>
    public static void Install() => LevelLinks.RestartLivesClock = RestartForAttempt;

    /// <summary>The clock of the active scene, made when the scene has none.</summary>
    public static GameTimeManager EnsureInScene()
    {
        if (instance is { IsDestroyed: false } clock) return clock;
        return new GameObject("GameTimeManager").AddComponent<GameTimeManager>();
    }

    /// <summary>Start of an attempt: bring the lives up to date before the attempt takes its cost.</summary>
    public static void RestartForAttempt()
    {
        var clock = EnsureInScene();
        clock.heartTimeCount = clock.InitHeartTime();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(Countdown(), "GameTimeManager.Countdown");

    // Real time, so the counters keep going while a popup pauses the scene. The first step runs at
    // once so a counter never shows a zero for its first second.
    private IEnumerator Countdown()
    {
        while (true)
        {
            if (_heartTimeCount == 0 && GameManager.dataSave is { } save && save._heart < GameManager.heartMax)
                _heartTimeCount = InitHeartTime();
            yield return Wait.Realtime(1f);
            if (_heartTimeCount > 0) _heartTimeCount--;
        }
    }

    /// <summary>The reborn time in seconds; a value that cannot drive the clock falls back to the default.</summary>
    public static int RebornSeconds()
    {
        int r;
        try
        {
            r = RemoteValues.GetRebornTime();
        }
        catch (Exception ex)
        {
            Log.Exception("Loi GetRebornTime , lay mac dinh 300 ", ex);
            return DefaultRebornSeconds;
        }
        if (r > 0) return r;
        // Zero or below would never move the due time forward.
        Log.Error("Loi GetRebornTime , lay mac dinh 300 " + r.ToString(CultureInfo.InvariantCulture));
        return DefaultRebornSeconds;
    }

    /// <summary>Brings the lives up to date with the wall clock, saves, and returns the seconds to the next life (0 when full).</summary>
    public int InitHeartTime()
    {
        var save = GameManager.dataSave;
        if (save == null) return 0;
        long r = RebornSeconds() * TimeSpan.TicksPerSecond;

        if (save._heart >= GameManager.heartMax)
        {
            save.nextTimeAddHeart = Clock.Now.Ticks + r;
            return 0;
        }
        if (_heartTimeCount > 0)
        {
            Log.Info("timeSpan : " + _heartTimeCount.ToString(CultureInfo.InvariantCulture));
            return _heartTimeCount;
        }

        long now = Clock.Now.Ticks;
        long next = save.nextTimeAddHeart;
        // Worked in ticks: a damaged due time must not throw out of a DateTime.
        bool unset = next <= 0 || next > DateTime.MaxValue.Ticks - (ResetAfterRebornTimes + 1) * r;
        if (unset || next + ResetAfterRebornTimes * r < now)
        {
            next = Clock.Now.Ticks + r;
            save._heart = GameManager.heartMax;
            save.nextTimeAddHeart = next;
        }
        else if (next - now > r)
        {
            // The device clock went back: never wait longer than one reborn time for a life.
            Log.Info("Lives clock: due time ahead of the clock by more than one reborn time, now + reborn time");
            next = now + r;
            save.nextTimeAddHeart = next;
        }

        while (next < now)
        {
            next += r;
            Log.Info("rebornTime " + (r / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture));
            if (save._heart < GameManager.heartMax) save._heart++;
            save.nextTimeAddHeart = next;
        }

        GameManager.SaveData();

        int t = (int)((next - now) / TimeSpan.TicksPerSecond);
        Log.Info(" NextTimeaddHearticks = " + save.nextTimeAddHeart.ToString(CultureInfo.InvariantCulture));
        Log.Info("NowTick = " + now.ToString(CultureInfo.InvariantCulture));
        Log.Info("timeSpan : " + t.ToString(CultureInfo.InvariantCulture));
        return t;
    }

    /// <summary>Puts a clock in the map and lets the map's lives counter read it.</summary>
    public static GameTimeManager AttachToMap(SelectLevelControl map)
    {
        var clock = EnsureInScene();
        map.heartTimeCount = () => clock.IsDestroyed ? 0 : clock.heartTimeCount;
        return clock;
    }
}

using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game;

/// <summary>A service unit of the hub; the hub starts every unit once the backend has answered.</summary>
public abstract class BaseKivUnit : Component
{
    public abstract void Init();

    /// <summary>The hub this unit sits on.</summary>
    protected KivGame? Hub => GameObject.GetComponent<KivGame>();
}

/// <summary>
/// The service hub: one object for the whole run that holds the service units (remote values,
/// adverts, analytics, app info). Game code asks for a unit by its class and calls it; with no hub,
/// or no such unit, the call is simply not made.
/// </summary>
public sealed class KivGame : Component
{
    public const int TargetFrameRate = 60;

    // The units of a hub, in start order. A new unit is one more line here.
    private static readonly Action<GameObject>[] UnitMakers =
    {
        static o => o.AddComponent<KivRemoteConfig>(),
        static o => o.AddComponent<KivAds>(),
        static o => o.AddComponent<KivAnalytics>(),
        static o => o.AddComponent<KivAppInfo>(),
        static o => o.AddComponent<KivDatabase>(),
    };

    private static readonly WorldLocal<KivGame?> current = new();
    private static readonly WorldLocal<bool> dependency = new();

    public static KivGame? instance { get => current.Value; set => current.Value = value; }

    /// <summary>The local backend (the data folder that keeps the queue and the cached values) is usable.</summary>
    public static bool haveDependency { get => dependency.Value; set => dependency.Value = value; }

    public BaseKivUnit[] units = Array.Empty<BaseKivUnit>();

    public ServiceSettings settings = new();

    /// <summary>Where the services keep their files; null runs them in memory.</summary>
    public string? dataFolder;

    /// <summary>The live server, or null when none is set.</summary>
    public LiveClient? live;

    /// <summary>Builds the hub object with its units; a second hub destroys itself at once.</summary>
    public static GameObject Create()
    {
        var go = new GameObject("KivGame");
        foreach (var make in UnitMakers) make(go);
        go.AddComponent<KivGame>();
        return go;
    }

    /// <summary>The hub; if none is registered yet, the one in the scene is registered and started.</summary>
    public static KivGame? Instance
    {
        get
        {
            if (!GameWorld.HasCurrent) return null;
            if (instance is { IsDestroyed: false } hub) return hub;
            foreach (var o in GameWorld.Current.Objects)
            {
                if (o.IsDestroyed || o.GetComponent<KivGame>() is not { IsDestroyed: false } found) continue;
                instance = found;
                found.Configure();
                found.Init();
                return found;
            }
            return null;
        }
    }

    /// <summary>The hub's unit of exactly this class, or null.</summary>
    public static T? Get<T>() where T : BaseKivUnit
    {
        var hub = Instance;
        if (hub == null) return null;
        foreach (var u in hub.units)
            if (u.GetType() == typeof(T) && !u.IsDestroyed) return (T)u;
        return null;
    }

    protected override void Awake()
    {
        Time.TargetFrameRate = TargetFrameRate;
        if (instance is { IsDestroyed: false } first && first != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        SceneManager.DontDestroyOnLoad(GameObject);
        Configure();
        CheckDependencies();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        live?.Dispose();
        live = null;
    }

    /// <summary>Starts every unit in order.</summary>
    public void Init()
    {
        foreach (var u in units)
        {
            try { u.Init(); }
            catch (Exception ex) { Log.Exception("Loi KivGame: " + u.GetType().Name + ".Init", ex); }
        }
    }

    private void Configure()
    {
        units = GameObject.Components.OfType<BaseKivUnit>().ToArray();
        var store = Prefs.Current;
        dataFolder = GameBoot.Options.DataDir ?? (store.IsInMemory ? null : Path.GetDirectoryName(store.FilePath));
        settings = ServiceSettings.Load(dataFolder, GameBoot.Options.LiveUrl);
        if (GameBoot.Options.Offline)
        {
            dataFolder = null;
            settings.remote_config_url = "";
            settings.adverts = "off";
        }
        var uri = settings.LiveUri;
        live?.Dispose();
        live = uri == null ? null : new LiveClient(uri, TimeSpan.FromSeconds(settings.fetch_timeout_seconds));
    }

    // The backend is our data folder: the analytics queue and the cached values live there. It is
    // usable when it can be written; the fix is to make the folder. Units start either way.
    private void CheckDependencies()
    {
        int status = LocalBackend.Check(dataFolder);
        if (status != 0)
        {
            LocalBackend.Fix(dataFolder);
            status = LocalBackend.Check(dataFolder);
            if (status != 0) Log.Error("Loi KivGame: the local service backend (" + dataFolder + ") is not usable, status " + status);
        }
        haveDependency = status == 0;
        Init();
    }
}

/// <summary>The services' own backend: a data folder they can write, or memory when there is no folder.</summary>
public static class LocalBackend
{
    /// <summary>0 usable; 1 the folder is missing; 2 it cannot be written.</summary>
    public static int Check(string? folder)
    {
        if (folder == null) return 0;
        if (!Directory.Exists(folder)) return 1;
        string probe = Path.Combine(folder, ".services-probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 2;
        }
    }

    public static void Fix(string? folder)
    {
        if (folder == null) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Facts about the app and the maker's other apps. Nothing in the game reads them; they are kept for
/// the cross-promotion panel of a later version.
/// </summary>
public sealed class KivAppInfo : BaseKivUnit
{
    public sealed class InstallApp
    {
        public string name = "";
        public string description = "";
        public int coin;
        public string url = "";
        public string icon = "";
        public string package = "";
        public Sprite? icon_spr;
        public bool loaded;
    }

    public sealed class Configuration
    {
        public int videoCoin;
        public int ratingCoin;
        public InstallApp[] installApps = Array.Empty<InstallApp>();
    }

    private static readonly WorldLocal<bool> appInfoLoaded = new();

    public static bool isAppInfoLoaded { get => appInfoLoaded.Value; set => appInfoLoaded.Value = value; }

    /// <summary>The maker's app-info service (a setting).</summary>
    public string linkAppURL = "";

    public string android_id = "";
    public string iOS_id = "";
    public int LoadCount;
    public Configuration configuration = new();

    public override void Init()
    {
        linkAppURL = Hub?.settings.app_info_url ?? "";
    }

    /// <summary>Keeps the apps; icons are painted by the game, so each app counts as loaded at once.</summary>
    public void SetInstallApps(InstallApp[] apps)
    {
        configuration.installApps = apps;
        foreach (var app in apps) app.loaded = true;
    }
}

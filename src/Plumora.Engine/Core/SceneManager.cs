namespace Plumora.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

/// <summary>Named scenes built by code. A change happens at the end of the frame that asked for it.</summary>
public sealed class SceneSystem
{
    // Scenes are code, so loading is quick; progress still climbs over a few frames so loading bars move.
    private const float ProgressPerFrame = 0.3f;
    private readonly GameWorld world;
    private readonly Dictionary<string, Action> builders = new();
    private string? pendingName;
    private SceneLoad? loading;

    internal SceneSystem(GameWorld world) => this.world = world;

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\"", nameof(name));
        pendingName = name;
    }

    public SceneLoad LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\"", nameof(name));
        loading = new SceneLoad(name);
        return loading;
    }

    internal void ApplyPending()
    {
        if (loading != null)
        {
            loading.Progress = Math.Min(0.9f, loading.Progress + ProgressPerFrame);
            if (loading.Progress >= 0.9f && loading.AllowSceneActivation)
            {
                var done = loading;
                loading = null;
                Activate(done.SceneName);
                done.Progress = 1f;
                done.IsDone = true;
                return;
            }
        }
        if (pendingName != null)
        {
            string name = pendingName;
            pendingName = null;
            Activate(name);
        }
    }

    private void Activate(string name)
    {
        world.ClearScene();
        ActiveSceneName = name;
        try { builders[name](); }
        catch (Exception ex) { Log.Exception("Scene " + name, ex); }
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Static access to the scenes of the running game.</summary>
public static class SceneManager
{
    private static SceneSystem S => GameWorld.Current.Scenes;

    public static void Register(string name, Action build) => S.Register(name, build);
    public static void LoadScene(string name) => S.LoadScene(name);
    public static SceneLoad LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static string ActiveSceneName => S.ActiveSceneName;

    /// <summary>Keeps the object's root across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.Persistent = true;
    }
}

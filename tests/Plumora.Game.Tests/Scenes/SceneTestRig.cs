using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Scenes;

/// <summary>
/// A headless game (with its own game state) over a temporary data folder and a temporary resource folder.
/// A relaunch over the same folders needs the first rig disposed with KeepFolders set.
/// </summary>
public sealed class SceneTestRig : IDisposable
{
    public const int ChainFrameLimit = 600;

    /// <summary>Stands for the item table that ships with the game.</summary>
    public const string ShippedItemTable = "shipped";

    public const string SmallItemTable = """
        [
          { "name": "Bomb", "nameType": "IT_BOMB", "description": "Blasts an area", "value": 1,
            "level_unlock": 6, "show_in_shop": 1, "first_unlock": 3, "price": 90, "id": 1 },
          { "name": "Five moves", "nameType": "IT_ADD_STEP_5", "description": "Five more moves", "value": 5,
            "level_unlock": 1, "show_in_shop": 0, "first_unlock": 0, "price": 120, "id": 2 }
        ]
        """;

    private readonly bool ownsFolders;

    /// <summary>Keep the folders at Dispose, for a relaunch over them (which then removes them).</summary>
    public bool KeepFolders { get; set; }

    public SceneTestRig(string? itemTable = ShippedItemTable, SceneTestRig? relaunchOf = null, GameOptions? options = null, bool boot = true,
        Action<string>? prepareDataDir = null, bool shippedResources = false)
    {
        if (relaunchOf == null)
        {
            Root = Path.Combine(Path.GetTempPath(), "plumora-scenes-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(Root, "res"));
            ownsFolders = true;
        }
        else
        {
            Root = relaunchOf.Root;
            ownsFolders = true;
        }
        // The other tables come as shipped; only the item table is under test here.
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(shipped, file);
            if (rel.StartsWith("Item", StringComparison.Ordinal)) continue;
            string to = Path.Combine(ResourceDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        if (itemTable == ShippedItemTable) itemTable = File.ReadAllText(Path.Combine(shipped, "Item", "Item.json"));
        if (itemTable != null)
        {
            Directory.CreateDirectory(Path.Combine(ResourceDir, "Item"));
            File.WriteAllText(Path.Combine(ResourceDir, "Item", "Item.json"), itemTable);
        }

        Directory.CreateDirectory(DataDir);
        prepareDataDir?.Invoke(DataDir);

        Host = new HeadlessHost(seed: 7, dataDir: DataDir);
        Resources.Current = shippedResources ? ShippedResources() : new TextResources(ResourceDir);
        if (boot) GameBoot.Start(options ?? new GameOptions());
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ResourceDir => Path.Combine(Root, "res");
    public HeadlessHost Host { get; }
    public string Scene => SceneManager.ActiveSceneName;

    /// <summary>Runs until the scene is active and no fade is on screen.</summary>
    public bool RunUntilSettledIn(string scene, int maxFrames = ChainFrameLimit) =>
        Host.RunUntil(() => Scene == scene && Fading.instance is not { IsFading: true }, maxFrames);

    /// <summary>The resources that ship with the game (copied beside the test program).</summary>
    public static TextResources ShippedResources() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public static T Find<T>(string objectName) where T : class =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + objectName);

    public void Dispose()
    {
        Host.Dispose();
        Resources.Current = ShippedResources();
        if (ownsFolders && !KeepFolders && Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The tables the loading screen reads (items, missions, tutorials, medals, map reward packs, the game
/// configuration) and the level records, read once and then shared read-only by every game that starts
/// straight in a level (the level tools run many such games on threads of one process). Play never
/// writes to these records; a test holds the shared ones against freshly read ones after attempts.
/// </summary>
public sealed class GameTables
{
    private Dictionary<ItemType, ItemModule> items = new();
    private List<MissionModule> missions = new();
    private Dictionary<int, TutorialModule> tutorials = new();
    private List<MedalModule> medals = new();
    private List<MapRewardModule> mapRewards = new();
    private List<int> levelTypes = new();
    private Dictionary<int, MapBlockerModule> barriers = new();
    private Dictionary<int, LevelDataModule> levels = new();

    private GameTables() { }

    /// <summary>Why start-up would stop on the loading screen, in its words; null when every table read.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyDictionary<int, LevelDataModule> Levels => levels;

    /// <summary>
    /// Reads the tables from the current resources in a game of its own, and the files of
    /// <paramref name="levelNumbers"/> (a level that does not read is left out: its attempt then fails
    /// the way it would in the window).
    /// </summary>
    public static GameTables Read(IEnumerable<int> levelNumbers, string resourceDir)
    {
        var resources = Resources.Current;
        Resources.Current = new TextResources(resourceDir);
        try
        {
            return Read(levelNumbers);
        }
        finally
        {
            Resources.Current = resources;
        }
    }

    /// <summary>As <see cref="Read(IEnumerable{int}, string)"/>, from the current resources.</summary>
    public static GameTables Read(IEnumerable<int> levelNumbers)
    {
        GameTables tables;
        var previous = GameWorld.HasCurrent ? GameWorld.Current : null;
        var log = Log.Sink;
        var store = Prefs.Current;
        using (var reading = new GameWorld())
        {
            reading.MakeCurrent();
            Log.Sink = log;
            // The medal step needs a save record: a throw-away one, never the player's, and never
            // written out (its first write would cost more than all the tables together).
            Prefs.Current = PreferenceStore.InMemory(makeValuesWhenRead: true);
            string? failure = LoadingControl.RunSteps(LoadingControl.StartUpSteps());
            foreach (int n in levelNumbers)
            {
                try
                {
                    LoadGameData.LoadData(n);
                }
                catch (LevelLoadException)
                {
                    // Left out: the attempt reads it again and reports it.
                }
            }
            tables = TakeFromGame(GameManager.levelsDic);
            tables.Failure = failure;
        }
        previous?.MakeCurrent();
        Log.Sink = log;
        Prefs.Current = store;
        return tables;
    }

    /// <summary>
    /// The tables the current game's loading screen read, shared as they stand (nothing writes to them
    /// after loading), with a level cache of its own: the game's levels and <paramref name="levels"/> over them.
    /// Taken on the game's own thread, for games started on other threads.
    /// </summary>
    public static GameTables FromCurrentGame(IReadOnlyDictionary<int, LevelDataModule> levels)
    {
        var cache = new Dictionary<int, LevelDataModule>(GameManager.levelsDic);
        foreach (var (n, record) in levels) cache[n] = record;
        return TakeFromGame(cache);
    }

    // The current game's tables, with this level cache.
    private static GameTables TakeFromGame(Dictionary<int, LevelDataModule> levels) => new()
    {
        items = GameManager.itemsDic,
        missions = GameManager.missionList,
        tutorials = GameManager.tutorialDic,
        medals = GameManager.listMedals,
        mapRewards = GameManager.listMapRewards,
        levelTypes = GameManager.listLevelType,
        barriers = GameManager.mapBlockerDic,
        levels = levels,
    };

    /// <summary>
    /// Gives the current game these tables and a save record from its preference store, as the loading
    /// screen leaves them. The level cache is the game's own copy (a level read later goes there only).
    /// </summary>
    public void Apply()
    {
        GameManager.itemsDic = items;
        GameManager.missionList = missions;
        GameManager.tutorialDic = tutorials;
        GameManager.listMedals = medals;
        GameManager.listMapRewards = mapRewards;
        GameManager.listLevelType = levelTypes;
        GameManager.mapBlockerDic = barriers;
        GameManager.levelsDic = new Dictionary<int, LevelDataModule>(levels);
        GameManager.LoadData();
        ConfigTables.AddMissingMedalSaves();
    }
}

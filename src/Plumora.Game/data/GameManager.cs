/*
 * Keeps one game's state behind static properties, each forwarding to a WorldLocal slot, so
 * callers use plain globals while several games run side by side. The tables say what is asked for
 * (medal goals, mission targets, item ids) and the save record says what the player has done; the
 * medal and mission checks join the two. Tables are filled by the loaders or by GameTables.Apply,
 * and the save record must be loaded before the medal, star, mission and daily reward queries run,
 * as they dereference it directly. Lookups are linear scans that return the first match.
 */
using System.Globalization;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Global state of one game (each value lives in the game of the calling thread): the save record, the
/// tables read at start-up, the level cache, the level being played and the scoring constants. Other subsystems add their own globals
/// (map barrier, comments) in their own part of this class.
/// </summary>
public static partial class GameManager
{
    /// <summary>
    /// GameTables.Apply puts the same table object into several games, so the slot separates only
    /// the reference. Changing a table or one of its records in place would reach the other games;
    /// replace the whole object through the property instead.
    /// </summary>
    private static readonly WorldLocal<Dictionary<ItemType, ItemModule>> itemsDicSlot = new(static () => new());
    public static Dictionary<ItemType, ItemModule> itemsDic { get => itemsDicSlot.Value; set => itemsDicSlot.Value = value; }
    /// <summary>
    /// Unlike the other tables, Apply copies this dictionary for each game, so a level added later
    /// stays in that game. The level records inside are still shared.
    /// </summary>
    private static readonly WorldLocal<Dictionary<int, LevelDataModule>> levelsDicSlot = new(static () => new());
    public static Dictionary<int, LevelDataModule> levelsDic { get => levelsDicSlot.Value; set => levelsDicSlot.Value = value; }
    private static readonly WorldLocal<Dictionary<int, TutorialModule>> tutorialDicSlot = new(static () => new());
    public static Dictionary<int, TutorialModule> tutorialDic { get => tutorialDicSlot.Value; set => tutorialDicSlot.Value = value; }
    private static readonly WorldLocal<List<MedalModule>> listMedalsSlot = new(static () => new());
    public static List<MedalModule> listMedals { get => listMedalsSlot.Value; set => listMedalsSlot.Value = value; }
    private static readonly WorldLocal<List<MapRewardModule>> listMapRewardsSlot = new(static () => new());
    public static List<MapRewardModule> listMapRewards { get => listMapRewardsSlot.Value; set => listMapRewardsSlot.Value = value; }

    /// <summary>The save record; null until <see cref="LoadData"/> has run.</summary>
    private static readonly WorldLocal<DataSaveModule> dataSaveSlot = new();
    /// <summary>
    /// The type is non-nullable although the value starts as null, so the compiler gives no
    /// warning. FirstItem and the lives clock test for null; code that may run before loading has
    /// to do the same.
    /// </summary>
    public static DataSaveModule dataSave { get => dataSaveSlot.Value; set => dataSaveSlot.Value = value; }

    /// <summary>
    /// Order matters: the save record stores the current mission as an index into this list, so
    /// inserting or reordering missions changes which one an existing save points at.
    /// </summary>
    private static readonly WorldLocal<List<MissionModule>> missionListSlot = new(static () => new());
    public static List<MissionModule> missionList { get => missionListSlot.Value; set => missionListSlot.Value = value; }
    private static readonly WorldLocal<List<int>> listLevelTypeSlot = new(static () => new());
    public static List<int> listLevelType { get => listLevelTypeSlot.Value; set => listLevelTypeSlot.Value = value; }
    private static readonly WorldLocal<Dictionary<int, MapBlockerModule>> mapBlockerDicSlot = new(static () => new());
    public static Dictionary<int, MapBlockerModule> mapBlockerDic { get => mapBlockerDicSlot.Value; set => mapBlockerDicSlot.Value = value; }

    private static readonly WorldLocal<int> FruitDropDownSlot = new(static () => 1000);
    public static int FruitDropDown { get => FruitDropDownSlot.Value; set => FruitDropDownSlot.Value = value; }
    private static readonly WorldLocal<int> EatJellySlot = new(static () => 200);
    public static int EatJelly { get => EatJellySlot.Value; set => EatJellySlot.Value = value; }
    private static readonly WorldLocal<int> EatCagePointSlot = new(static () => 400);
    public static int EatCagePoint { get => EatCagePointSlot.Value; set => EatCagePointSlot.Value = value; }
    private static readonly WorldLocal<int> EatStonePointSlot = new(static () => 400);
    public static int EatStonePoint { get => EatStonePointSlot.Value; set => EatStonePointSlot.Value = value; }
    private static readonly WorldLocal<int> EatChocolateSlot = new(static () => 100);
    public static int EatChocolate { get => EatChocolateSlot.Value; set => EatChocolateSlot.Value = value; }

    private static readonly WorldLocal<int> currentLevelSlot = new(static () => 1);
    public static int currentLevel { get => currentLevelSlot.Value; set => currentLevelSlot.Value = value; }
    private static readonly WorldLocal<bool> isOpenNextLevelSlot = new();
    public static bool isOpenNextLevel { get => isOpenNextLevelSlot.Value; set => isOpenNextLevelSlot.Value = value; }

    private static readonly WorldLocal<Sprite?> userAvataSlot = new();
    public static Sprite? userAvata { get => userAvataSlot.Value; set => userAvataSlot.Value = value; }
    private static readonly WorldLocal<Dictionary<string, GameUser>> listUserCommentsSlot = new(static () => new());
    public static Dictionary<string, GameUser> listUserComments { get => listUserCommentsSlot.Value; set => listUserCommentsSlot.Value = value; }
    private static readonly WorldLocal<Dictionary<string, Sprite?>> listUserCommentSpritesSlot = new(static () => new());
    public static Dictionary<string, Sprite?> listUserCommentSprites { get => listUserCommentSpritesSlot.Value; set => listUserCommentSpritesSlot.Value = value; }

    /// <summary>Stays 0: starting an attempt costs no life.</summary>
    private static readonly WorldLocal<int> heartNeedToPlayAGameSlot = new(static () => 0);
    public static int heartNeedToPlayAGame { get => heartNeedToPlayAGameSlot.Value; set => heartNeedToPlayAGameSlot.Value = value; }
    /// <summary>
    /// The lives clock adds lives only below this number and refills to it after a long absence. A
    /// save that already holds more lives is left as it is.
    /// </summary>
    private static readonly WorldLocal<int> heartMaxSlot = new(static () => 5);
    public static int heartMax { get => heartMaxSlot.Value; set => heartMaxSlot.Value = value; }

    /// <summary>
    /// Back to the state of a fresh start, in the current game only (tests that reload the record as the
    /// next start would). A new game gets fresh values by itself.
    /// </summary>
    public static void ResetForTests()
    {
        // New objects are assigned rather than the old ones cleared, because the current ones may
        // be tables shared with other games, and clearing would empty them there too.
        itemsDic = new();
        levelsDic = new();
        tutorialDic = new();
        listMedals = new();
        listMapRewards = new();
        dataSave = null!;
        missionList = new();
        listLevelType = new();
        mapBlockerDic = new();
        currentLevel = 1;
        isOpenNextLevel = false;
        minBarrierBlocker = null;
        userAvata = null;
        listUserComments = new();
        listUserCommentSprites = new();
        heartNeedToPlayAGame = 0;
        heartMax = 5;
        cachedDeviceId = null;
    }

    // ---- items ----

    public static int GetSaveItemQuantity(ItemType type) => FirstItem(type)?.quantity ?? 0;

    /// <summary>
    /// Coins and pet points are added to, whereas other types are overwritten: with 20 passed, 50
    /// coins become 70, but an item holding 3 becomes 20. Nothing is written to storage here, so
    /// the caller has to save.
    /// </summary>
    public static void SetSaveItemQuantity(ItemType type, int quantity)
    {
        switch (type)
        {
            case ItemType.IT_GOLD_REWARD:
                dataSave.coin += quantity;
                break;
            case ItemType.IT_PET_POINT_REWARD:
                dataSave.petPoint += quantity;
                break;
            default:
                // A type without a save entry is left alone; no entry is created for it.
                if (FirstItem(type) is { } item) item.quantity = quantity;
                break;
        }
    }

    public static int GetItemUsedCount(ItemType type) => FirstItem(type)?.totalUseCount ?? 0;

    /// <summary>
    /// Gives null when the record or its item list is absent, which lets the quantity and use-count
    /// getters answer 0 before loading.
    /// </summary>
    private static ItemSaveData? FirstItem(ItemType type)
    {
        if (dataSave?.listItems == null) return null;
        foreach (var item in dataSave.listItems)
            if (item.type == type) return item;
        return null;
    }

    /// <summary>
    /// Scans the values because the dictionary is keyed by type. ItemTable.Load rejects repeated
    /// ids, so at most one loaded item matches; an item dropped there because its type was already
    /// taken is not found by its id.
    /// </summary>
    public static ItemModule? GetItemViaId(int id)
    {
        foreach (var item in itemsDic.Values)
            if (item.id == id) return item;
        return null;
    }

    public static ItemModule? GetItemViaType(ItemType type)
    {
        foreach (var item in itemsDic.Values)
            if (item.type == type) return item;
        return null;
    }

    // ---- counters ----

    public static BirdClearCount? GetBirdClearCount(BirdDefine.BirdColor color)
    {
        foreach (var c in dataSave.listBirdClearCount)
            if (c.color == color) return c;
        return null;
    }

    public static int GetBirdClearCountValue(BirdDefine.BirdColor color) => GetBirdClearCount(color)?.count ?? 0;

    // ---- medals ----

    public static int GetMedalLevel(int medalId)
    {
        foreach (var m in dataSave.listMedal)
            if (m.id == medalId) return m.level;
        // Uses -1 because 0 is a real level: it means the medal is working towards its first goal.
        return -1;
    }

    /// <summary>
    /// Changes an existing entry only, and writes the save even when no entry matched.
    /// </summary>
    public static void SetMedalLevel(int medalId, int level)
    {
        foreach (var m in dataSave.listMedal)
        {
            if (m.id != medalId) continue;
            m.level = level;
            break;
        }
        SaveData();
    }

    /// <summary>Medals whose next goal the player has reached.</summary>
    public static int CountMedalCompleted()
    {
        int count = 0;
        foreach (var medal in listMedals)
        {
            int value = MedalValue(medal.id);
            // The saved level is the index of the next goal. With goals 10 and 50, level 1 and
            // value 60, the medal counts; at level 2 the index equals the goal count and the medal
            // is finished. A medal counts once even when its value passes several goals.
            int k = GetMedalLevel(medal.id);
            // A medal without a save entry (-1) has not started: nothing to claim yet.
            if (k >= 0 && k < medal.goal.Count && value >= medal.goal[k]) count++;
        }
        return count;
    }

    /// <summary>
    /// Maps a medal id to the progress compared with its goals. An id without a case reads as 0, so
    /// a new medal in the table also needs a case here.
    /// </summary>
    internal static int MedalValue(int medalId)
    {
        var d = dataSave;
        return medalId switch
        {
            1 => GetTotalStarCount(d.levelMax),
            3 => d.rainbowBirdCount,
            4 => d.bombBirdCount,
            5 => d.lineBirdCount,
            20 => d.winComboCount,
            22 => d.maxIcesCollectInOneMove,
            23 => d.maxBossHpDecreaseInOneMove,
            24 => d.maxRainbowBirdsCollectInOneMove,
            25 => d.maxCagesDestroyInOneMove,
            26 => d.maxTimebombsDestroyInOneMove,
            27 => d.maxFruitCollectInOneMove,
            28 => d.finishAtLastMoveCount,
            _ => 0,
        };
    }

    // ---- stars ----

    /// <summary>Stars of levels 1 to <paramref name="level"/>.</summary>
    public static int GetTotalStarCount(int level) => GetTotalStarCount(1, level + 1);

    /// <summary>Stars of levels <paramref name="levelStart"/> to <paramref name="levelEnd"/> - 1.</summary>
    public static int GetTotalStarCount(int levelStart, int levelEnd)
    {
        // The list index is the level number. Both ends are clamped, so a range of 1 to 10 over 4
        // entries sums indices 1, 2 and 3, and an empty or reversed range gives 0.
        var stages = dataSave.listStages;
        int from = Math.Max(levelStart, 0);
        int to = Math.Min(levelEnd, stages.Count);
        int sum = 0;
        for (int i = from; i < to; i++) sum += stages[i].star;
        return sum;
    }

    // ---- comments ----

    public static bool IsLikedThisComment(int level, string uId)
    {
        foreach (var liked in dataSave.listCommentLiked)
            if (liked.level == level && liked.uId == uId) return true;
        return false;
    }

    // ---- missions and daily reward ----

    /// <summary>Whether the current mission is fulfilled; false when every mission is done.</summary>
    public static bool CheckMission()
    {
        var d = dataSave;
        // An index equal to the list length means that the last mission has been passed.
        if (d.currentMission < 0 || d.currentMission >= missionList.Count) return false;
        var m = missionList[d.currentMission];
        switch (m.type)
        {
            case 2:
                // The bounds are tested before indexing, so a level with no stage entry yet counts
                // as not fulfilled.
                return m.level >= 0 && m.level < d.listStages.Count && d.listStages[m.level].star >= m.star;
            case 3:
                // Strictly below: a mission for level 10 is fulfilled once levelMax is 11.
                return m.level < d.levelMax;
            case 4:
                // The mission names an item id while uses are saved by type, so the table
                // translates one to the other. An id not in the table leaves the mission
                // unfulfilled.
                return GetItemViaId(m.itemUse) is { } item && GetItemUsedCount(item.type) >= m.itemUseCount;
            case 5:
                return d.tournamentCount > 0;
            case 7:
                return GetTotalStarCount(d.levelMax) >= m.star;
            default:
                return false;
        }
    }

    /// <summary>True when today's daily reward has already been taken.</summary>
    public static bool CheckGetRewardThisDay()
    {
        // The DateTime constructor throws on ticks outside its range, so a damaged saved value is
        // clamped first.
        var start = new DateTime(Math.Clamp(dataSave.dailyRewardStartTime, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        // Counts full 24-hour periods since the start, not calendar dates. With a start at 18:00
        // and a day count of 1, 23 hours later gives 0 days, so the reward counts as taken; at 24
        // hours it gives 1 and the next one is open.
        int days = (int)(Clock.Now - start).TotalDays;
        return days < dataSave.dailyRewardDayCount;
    }

    // ---- platform ----

    public static bool isNetworkConnected
    {
        get
        {
            try
            {
                // Tells whether a network interface is up, not whether a server can be reached, so
                // requests can still fail when this is true.
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
            }
            catch (Exception ex) when (ex is System.Net.NetworkInformation.NetworkInformationException or PlatformNotSupportedException)
            {
                // When the platform cannot answer, the game is treated as offline; other
                // exceptions pass through.
                return false;
            }
        }
    }

    internal static string Ticks(DateTime time) => time.Ticks.ToString(CultureInfo.InvariantCulture);
}

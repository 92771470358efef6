using System.Globalization;
using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game;

/// <summary>
/// The configuration tables read once at start-up after the item table and the save record:
/// missions, tutorials, medals, map reward packs and the game configuration (level types and
/// star barriers). Each loader reads its whole table before it touches <see cref="GameManager"/>,
/// so a table that fails with <see cref="TableLoadException"/> leaves the globals as they were.
/// </summary>
public static class ConfigTables
{
    public const string MissionResource = "Missions/Mission";
    public const string MedalResource = "Missions/Medal";
    public const string MapRewardResource = "MapReward/MapReward";
    public const string TutorialResource = "Tutorial/Tutorial";
    public const string GameConfigResource = "Config/GameConfig";

    /// <summary>Level types: 0 collect pieces, 1 boss, 2 find the fish, 3 collect fruit.</summary>
    public const int MaxLevelType = 3;

    /// <summary>How far "StageTypeArray" and "BlockerArray" are split; the last piece keeps the rest.</summary>
    public const int MaxLevelTypes = 300;
    public const int MaxBarriers = 100;

    /// <summary>
    /// The start-up steps after the save record, in the order they must run: a label for the
    /// player's error message and the work. Medal save entries need both the medal table and the
    /// save record, so they come last.
    /// </summary>
    public static IReadOnlyList<(string what, Action run)> Steps { get; } = new (string, Action)[]
    {
        ("the mission table \"" + MissionResource + "\"", () => LoadMissionData()),
        ("the tutorial table \"" + TutorialResource + "\"", () => LoadTutorialData()),
        ("the medal table \"" + MedalResource + "\"", () => LoadMedal()),
        ("the map reward table \"" + MapRewardResource + "\"", () => LoadMapReward()),
        ("the game configuration \"" + GameConfigResource + "\"", () => LoadGameConfig()),
        ("the medal progress of the save record", () => AddMissingMedalSaves()),
    };

    /// <summary>
    /// Runs <see cref="Steps"/> in order, reporting (label, fraction done) after each. Stops at the
    /// first failure by letting its exception through.
    /// </summary>
    public static void LoadAll(Action<string, float>? progress = null)
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            var (what, run) = Steps[i];
            run();
            progress?.Invoke(what, (i + 1f) / Steps.Count);
        }
    }

    // ---- missions ----

    /// <summary>Reads "Missions/Mission" into <see cref="GameManager.missionList"/>, in file order.</summary>
    public static int LoadMissionData()
    {
        var reader = new TableReader(MissionResource);
        var entries = reader.Members(reader.Root(), "(file)");
        var read = new List<MissionModule>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            string path = $"[{i}]";
            var e = entries[i];
            var m = new MissionModule
            {
                type = reader.Int(e, "type", path),
                level = reader.Int(e, "level", path),
                star = reader.Int(e, "star", path),
                gold = reader.Int(e, "gold", path),
                itemId = reader.Int(e, "item", path),
                itemQuantity = reader.Int(e, "item_quantity", path),
                petPoint = reader.Int(e, "pet_point", path),
            };
            OptionalInt(reader, e, "bird", path, ref m.birdId);
            OptionalInt(reader, e, "bird_need", path, ref m.birdNeed);
            OptionalInt(reader, e, "item_use", path, ref m.itemUse);
            OptionalInt(reader, e, "item_use_count", path, ref m.itemUseCount);
            read.Add(m);
        }

        GameManager.missionList ??= new();
        GameManager.missionList.AddRange(read);
        return read.Count;
    }

    private static void OptionalInt(TableReader reader, OrderedJson obj, string key, string path, ref int field)
    {
        if (obj[key] != null) field = reader.Int(obj, key, path);
    }

    // ---- tutorials ----

    /// <summary>Reads "Tutorial/Tutorial" into <see cref="GameManager.tutorialDic"/>, keyed by trigger level.</summary>
    public static int LoadTutorialData()
    {
        var reader = new TableReader(TutorialResource);
        string text = Text(reader);
        Log.Info("tutorial : " + text);
        var root = Parse(reader, text);

        var dic = GameManager.tutorialDic ??= new();
        var entries = reader.Members(root, "(file)");
        var read = new Dictionary<int, TutorialModule>();
        for (int i = 0; i < entries.Count; i++)
        {
            string path = $"[{i}]";
            var e = entries[i];
            var t = new TutorialModule { triggerStage = reader.Int(e, "triggerStage", path) };
            if (read.ContainsKey(t.triggerStage) || dic.ContainsKey(t.triggerStage))
                throw reader.Fail(path + ".triggerStage", $"a second tutorial for level {t.triggerStage}");
            t.type = (TutorialType)reader.Int(e, "ftueType", path);
            t.checkNet = reader.RawText(e, "checkNet", path) == "true";
            var steps = Array(reader, reader.Required(e, "ftueItems", path), path + ".ftueItems");
            for (int s = 0; s < steps.Count; s++)
                t.listTutorialItems.Add(ReadStep(reader, steps[s], $"{path}.ftueItems[{s}]"));
            read.Add(t.triggerStage, t);
        }

        foreach (var (level, t) in read) dic.Add(level, t);
        return read.Count;
    }

    private static TutorialItem ReadStep(TableReader reader, OrderedJson e, string path)
    {
        var item = new TutorialItem
        {
            moveStep = reader.Int(e, "moveStep", path),
            headImage = reader.RawText(e, "headImage", path),
            dialog = reader.Text(e, "dialog", path),
            dialogPos = reader.Int(e, "dialogPos", path),
            pic = reader.RawText(e, "pic", path),
            picturePos = reader.Int(e, "picturePos", path),
            gridFrom = Dot(reader, e, "from", path),
            gridTo = Dot(reader, e, "to", path),
            pointToGameObject = reader.Text(e, "pointToGameObject", path),
            pointArea = Dot(reader, e, "pointArea", path),
            pointAreaPos = Dot(reader, e, "pointAreaPos", path),
            point = Dot(reader, e, "point", path),
            lockEvent = reader.RawText(e, "lockEvent", path) == "true",
            triggerWindow = reader.RawText(e, "triggerWindow", path),
        };
        OnBoardOrNone(reader, item.gridFrom, path + ".from");
        OnBoardOrNone(reader, item.gridTo, path + ".to");
        string areaPath = path + ".highlightArea";
        var area = Array(reader, reader.Required(e, "highlightArea", path), areaPath);
        for (int i = 0; i < area.Count; i++)
        {
            var cell = Dot(reader, area[i], $"{areaPath}[{i}]");
            if (!OnBoard(cell)) throw reader.Fail($"{areaPath}[{i}]", $"cell {cell} is off the board");
            item.highlightArea.Add(cell);
        }
        item.highlightType = reader.Int(e, "highlightType", path);
        item.pointToObjAnim = reader.Int(e, "pointToObjAnim", path);
        return item;
    }

    private static bool OnBoard(Dot2D d) => d.x is >= 0 and <= 8 && d.y is >= 0 and <= 8;

    /// <summary>A step's swap cells: on the board, or (-1, -1) for a step without a swap.</summary>
    private static void OnBoardOrNone(TableReader reader, Dot2D d, string path)
    {
        if (!OnBoard(d) && !(d.x == -1 && d.y == -1)) throw reader.Fail(path, $"cell {d} is off the board");
    }

    private static Dot2D Dot(TableReader reader, OrderedJson obj, string key, string path) =>
        Dot(reader, reader.Required(obj, key, path), path + "." + key);

    private static Dot2D Dot(TableReader reader, OrderedJson value, string path)
    {
        if (!value.IsObject) throw reader.Fail(path, "expected an object with \"x\" and \"y\"");
        return new Dot2D(reader.Int(value, "x", path), reader.Int(value, "y", path));
    }

    private static IReadOnlyList<OrderedJson> Array(TableReader reader, OrderedJson value, string path)
    {
        if (!value.IsArray) throw reader.Fail(path, "expected an array but found " + value.Kind.ToString().ToLowerInvariant());
        return value.Items.ToList();
    }

    // ---- medals ----

    /// <summary>Replaces <see cref="GameManager.listMedals"/> by the medals of "Missions/Medal".</summary>
    public static int LoadMedal()
    {
        var reader = new TableReader(MedalResource);
        var root = Parse(reader, Text(reader));
        // An absent or null list is a broken table, not "no medals".
        if (!root.IsObject) throw reader.Fail("(file)", "expected an object with a \"medal\" array");
        var entries = Array(reader, reader.Required(root, "medal", "(file)"), "medal");

        // Read from the parsed table like the others: the record serializer's first use costs more than
        // all the tables together, and the tools, which never read a save, would pay it for this table alone.
        // As stored records are read: a field left out keeps its default, numbers may come quoted.
        var read = new List<MedalModule>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            string path = $"medal[{i}]";
            var e = entries[i];
            if (e.IsNull) throw reader.Fail(path, "null where a medal was expected");
            if (!e.IsObject) throw reader.Fail(path, "expected an object");
            var m = new MedalModule
            {
                goal = Ints(reader, e, "goal", path) ?? throw reader.Fail(path + ".goal", "missing"),
                reward = Ints(reader, e, "reward", path) ?? throw reader.Fail(path + ".reward", "missing"),
                reward_type = OptionalText(reader, e, "reward_type", path),
                info = OptionalText(reader, e, "info", path),
            };
            LooseInt(reader, e, "id", path, ref m.id);
            LooseInt(reader, e, "type", path, ref m.type);
            LooseInt(reader, e, "sort", path, ref m.sort);
            LooseInt(reader, e, "objId", path, ref m.objId);
            LooseInt(reader, e, "show_percent", path, ref m.show_percent);
            // A tier pays reward[tier] once goal[tier] is reached: every goal needs its reward.
            if (m.reward.Count < m.goal.Count)
                throw reader.Fail(path + ".reward", $"{m.reward.Count} rewards for {m.goal.Count} goals");
            read.Add(m);
        }

        GameManager.listMedals = read;
        return read.Count;
    }

    // A list of numbers; an empty list when the key is left out, null when it holds JSON null.
    private static List<int>? Ints(TableReader reader, OrderedJson obj, string key, string path)
    {
        var v = obj[key];
        if (v == null) return new List<int>();
        if (v.IsNull) return null;
        var items = Array(reader, v, path + "." + key);
        var list = new List<int>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].TryGetIntLoose(out int n))
                throw reader.Fail($"{path}.{key}[{i}]", "expected a decimal integer but found " + Preview(items[i].RawText));
            list.Add(n);
        }
        return list;
    }

    private static void LooseInt(TableReader reader, OrderedJson obj, string key, string path, ref int field)
    {
        var v = obj[key];
        if (v == null || v.IsNull) return;
        if (!v.TryGetIntLoose(out field))
            throw reader.Fail(path + "." + key, "expected a decimal integer but found " + Preview(v.RawText));
    }

    private static string OptionalText(TableReader reader, OrderedJson obj, string key, string path)
    {
        var v = obj[key];
        if (v == null || v.IsNull) return "";
        if (v.Kind != System.Text.Json.JsonValueKind.String) throw reader.Fail(path + "." + key, "expected a text but found " + Preview(v.RawText));
        return v.AsString()!;
    }

    /// <summary>
    /// Gives every medal without a save entry an entry at level 0 (a medal added in an update
    /// starts from its first tier). Does not save: the record is written by the next change.
    /// </summary>
    public static int AddMissingMedalSaves()
    {
        var save = GameManager.dataSave ?? throw new InvalidOperationException("the save record is not loaded");
        save.listMedal ??= new();
        int added = 0;
        foreach (var medal in GameManager.listMedals)
        {
            if (GameManager.GetMedalLevel(medal.id) != -1) continue;
            save.listMedal.Add(new MedalSaveData { id = medal.id, level = 0 });
            added++;
        }
        return added;
    }

    // ---- map reward packs ----

    /// <summary>Reads "MapReward/MapReward" into <see cref="GameManager.listMapRewards"/>; needs the item table.</summary>
    public static int LoadMapReward()
    {
        var reader = new TableReader(MapRewardResource);
        var root = reader.Root();
        if (!root.IsObject) throw reader.Fail("(file)", "expected an object keyed by level range (\"1_20\")");

        var read = new List<MapRewardModule>();
        foreach (var (key, e) in root.Properties)
        {
            string path = $"[\"{key}\"]";
            var pack = new MapRewardModule();
            int cut = key.IndexOf('_');
            if (cut < 0 || !ParseInt(key[..cut], out pack.startLevel) || !ParseInt(key[(cut + 1)..], out pack.endLevel))
                throw reader.Fail(path, "the key is not a level range such as \"11_20\"");
            pack.id = reader.Int(e, "id", path);
            // The id indexes the saved "collected" flags, which have a fixed length.
            if (pack.id < 0 || pack.id >= GameManager.MapRewardCount)
                throw reader.Fail(path + ".id", $"{pack.id} is outside 0..{GameManager.MapRewardCount - 1}");
            pack.star = reader.Int(e, "star", path);
            var pairs = Array(reader, reader.Required(e, "reward", path), path + ".reward");
            for (int i = 0; i < pairs.Count; i++)
            {
                string pairPath = $"{path}.reward[{i}]";
                var pair = Array(reader, pairs[i], pairPath);
                if (pair.Count < 2) throw reader.Fail(pairPath, "expected [item id, quantity]");
                pack.rewardPack.Add(new MapRewardItem
                {
                    item = GameManager.GetItemViaId(Number(reader, pair[0], pairPath + "[0]")),
                    quantity = Number(reader, pair[1], pairPath + "[1]"),
                });
            }
            read.Add(pack);
        }

        GameManager.listMapRewards ??= new();
        GameManager.listMapRewards.AddRange(read);
        return read.Count;
    }

    private static int Number(TableReader reader, OrderedJson value, string path)
    {
        if (value.TryGetInt(out int i)) return i;
        throw reader.Fail(path, "expected a decimal integer but found " + value.RawText);
    }

    // ---- game configuration ----

    /// <summary>
    /// Reads "Config/GameConfig": the level types into <see cref="GameManager.listLevelType"/> and
    /// the star barriers into <see cref="GameManager.mapBlockerDic"/>.
    /// </summary>
    public static void LoadGameConfig()
    {
        var reader = new TableReader(GameConfigResource);
        var root = reader.Root();
        if (!root.IsObject) throw reader.Fail("(file)", "expected an object");
        string types = reader.Text(root, "StageTypeArray", "(file)");
        string barriers = reader.Text(root, "BlockerArray", "(file)");

        var levelTypes = new List<int>();
        string[] typePieces = types.Split('|', MaxLevelTypes);
        for (int i = 0; i < typePieces.Length; i++)
        {
            if (!ParseInt(typePieces[i], out int type))
                throw reader.Fail("StageTypeArray", $"the type of level {i + 1} \"{Preview(typePieces[i])}\" is not a decimal integer");
            if (type < 0 || type > MaxLevelType)
                throw reader.Fail("StageTypeArray", $"the type of level {i + 1} is {type}, not one of 0..{MaxLevelType}");
            levelTypes.Add(type);
        }

        var blockers = GameManager.mapBlockerDic ??= new();
        var read = new Dictionary<int, MapBlockerModule>();
        string[] barrierPieces = barriers.Split('|', MaxBarriers);
        for (int i = 0; i < barrierPieces.Length; i++)
        {
            string piece = barrierPieces[i];
            string[] parts = piece.Split(',', 3);
            var b = new MapBlockerModule();
            if (parts.Length < 3 || !ParseInt(parts[0], out b.level) || !ParseInt(parts[1], out b.type) || !ParseInt(parts[2], out b.star))
                throw reader.Fail("BlockerArray", $"barrier {i + 1} \"{Preview(piece)}\" is not level,type,star");
            if (read.ContainsKey(b.level) || blockers.ContainsKey(b.level))
                throw reader.Fail("BlockerArray", $"a second barrier at level {b.level}");
            read.Add(b.level, b);
        }

        (GameManager.listLevelType ??= new()).AddRange(levelTypes);
        foreach (var (level, b) in read) blockers.Add(level, b);
        Log.Info($"GameConfig: {levelTypes.Count} level types, {read.Count} barriers");
    }

    private static string Text(TableReader reader) =>
        Resources.Load(reader.Resource) ?? throw reader.Fail("(file)", "resource not found");

    private static OrderedJson Parse(TableReader reader, string text)
    {
        try
        {
            return OrderedJson.Parse(text);
        }
        catch (FormatException ex)
        {
            throw reader.Fail("(file)", ex.Message, ex);
        }
    }

    private static bool ParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string Preview(string text) => text.Length <= 40 ? text : text[..37] + "...";
}

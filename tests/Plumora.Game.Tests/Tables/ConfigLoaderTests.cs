/*
 * Feeds small JSON texts to the ConfigTables loaders and compares what arrives in GameManager's
 * lists and dictionaries. Each test writes its resource first, runs one loader and reads the
 * shared collections afterwards. For bad input the loader must throw a TableLoadException whose
 * Resource and Key point at the exact place, and must leave the collections as they were before
 * the call. The medal tests also cover the link between table and save, over two starts on the
 * same store.
 */
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Data;

namespace Plumora.Game.Tests.Tables;

/// <summary>Each loader on small table texts written into a temp resource folder.</summary>
public class ConfigLoaderTests : DataFixture
{
    /// <summary>
    /// The mandatory fields without their braces, so a test can append optional keys. It is a
    /// constant so that InlineData rows can be joined from it.
    /// </summary>
    private const string Mission = "\"type\": 3, \"level\": 10, \"star\": 0, \"gold\": 50, \"item\": 11, \"item_quantity\": 2, \"pet_point\": 5";

    /// <summary>
    /// Runs a loader that must fail and returns the exception for its Key and Reason. Assert.Throws
    /// accepts this exact type, not a derived one.
    /// </summary>
    private static TableLoadException Fails(Action load) => Assert.Throws<TableLoadException>(load);

    // ---- missions ----

    [Fact]
    public void Missions_keep_file_order_and_optional_keys_default_to_0()
    {
        // Doubled braces in an interpolated string give one literal brace, so each entry here is
        // an ordinary JSON object.
        WriteResource(ConfigTables.MissionResource,
            $"[ {{ {Mission} }}, {{ {Mission}, \"bird\": 2, \"bird_need\": 30, \"item_use\": 12, \"item_use_count\": 3 }} ]");

        // The loader returns the number of missions it read.
        Assert.Equal(2, ConfigTables.LoadMissionData());

        var (first, second) = (GameManager.missionList[0], GameManager.missionList[1]);
        Assert.Equal((3, 10, 0, 50, 11, 2, 5), (first.type, first.level, first.star, first.gold, first.itemId, first.itemQuantity, first.petPoint));
        Assert.Equal((0, 0, 0, 0), (first.birdId, first.birdNeed, first.itemUse, first.itemUseCount));
        Assert.Equal((2, 30, 12, 3), (second.birdId, second.birdNeed, second.itemUse, second.itemUseCount));
    }

    [Fact]
    public void Missions_may_be_written_as_an_object_of_entries()
    {
        // The names "a" and "b" serve only to hold the entries; the list follows their order in
        // the text. The second entry is given level 11 to tell them apart.
        WriteResource(ConfigTables.MissionResource, $"{{ \"a\": {{ {Mission} }}, \"b\": {{ {Mission.Replace("\"level\": 10", "\"level\": 11")} }} }}");

        ConfigTables.LoadMissionData();

        Assert.Equal(new[] { 10, 11 }, GameManager.missionList.Select(m => m.level));
    }

    /// <summary>
    /// The rows are a missing field, a quoted number, a fraction, a number above the int maximum of
    /// 2147483647 and an entry that is not an object. Indexes in the key count from 0, so [1] is
    /// the second mission.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": 3, \"level\": 10, \"star\": 0, \"item\": 1, \"item_quantity\": 1, \"pet_point\": 0 }", "[1].gold")]
    [InlineData("{ " + Mission + ", \"bird\": \"2\" }", "[1].bird")]
    [InlineData("{ " + Mission + ", \"item_use_count\": 1.5 }", "[1].item_use_count")]
    [InlineData("{ " + Mission + ", \"bird_need\": 3000000000 }", "[1].bird_need")]
    [InlineData("7", "[1]")]
    public void A_bad_mission_stops_loading_and_adds_nothing(string second, string key)
    {
        // The first mission is valid on purpose: a loader that added entries as it read them would
        // leave one behind, and the empty list below would fail.
        WriteResource(ConfigTables.MissionResource, $"[ {{ {Mission} }}, {second} ]");

        var ex = Fails(() => ConfigTables.LoadMissionData());

        Assert.Equal((ConfigTables.MissionResource, key), (ex.Resource, ex.Key));
        Assert.Empty(GameManager.missionList);
    }

    // ---- tutorials ----

    private static string Step(string overrides = "") =>
        "{ \"moveStep\": 1, \"headImage\": \"owl\", \"dialog\": \"Hi [ff0000]there[-]\", \"dialogPos\": 2, \"pic\": 7, \"picturePos\": 3, " +
        "\"from\": {\"x\": 3, \"y\": 4}, \"to\": {\"x\": 3, \"y\": 5}, \"pointToGameObject\": \"UseItem1Btn\", " +
        "\"pointArea\": {\"x\": 1, \"y\": 2}, \"pointAreaPos\": {\"x\": 3, \"y\": 4}, \"point\": {\"x\": 5, \"y\": 6}, " +
        "\"lockEvent\": true, \"triggerWindow\": \"win\", \"highlightArea\": [{\"x\": 8, \"y\": 0}, {\"x\": 0, \"y\": 8}], " +
        "\"highlightType\": 1, \"pointToObjAnim\": 4" + overrides + " }";

    /// <summary>
    /// Wraps step texts in one tutorial. checkNet is raw JSON text, not a bool, so that a test can
    /// write 1 or a quoted "true" in its place.
    /// </summary>
    private static string Tutorial(int level, string steps, string checkNet = "true", int type = 0) =>
        $"{{ \"triggerStage\": {level}, \"ftueType\": {type}, \"checkNet\": {checkNet}, \"ftueItems\": [ {steps} ] }}";

    [Fact]
    public void Tutorial_steps_are_read_field_by_field()
    {
        // Step appends its overrides after the standard fields, so the second step names lockEvent
        // and highlightArea twice and the later values are expected to win.
        string text = $"[ {Tutorial(4, Step() + ", " + Step(", \"lockEvent\": \"true\", \"highlightArea\": []"), type: 1)} ]";
        WriteResource(ConfigTables.TutorialResource, text);

        // Counts tutorials, not the two steps inside.
        Assert.Equal(1, ConfigTables.LoadTutorialData());

        // Tutorials are filed under their triggerStage, here 4.
        var t = GameManager.tutorialDic[4];
        Assert.Equal((4, TutorialType.Map, true, 2), (t.triggerStage, t.type, t.checkNet, t.listTutorialItems.Count));
        var s = t.listTutorialItems[0];
        Assert.Equal((1, 2, 3, 1, 4), (s.moveStep, s.dialogPos, s.picturePos, s.highlightType, s.pointToObjAnim));
        // JSON-text fields keep the JSON form; text fields hold the string's content.
        Assert.Equal(("\"owl\"", "7", "\"win\""), (s.headImage, s.pic, s.triggerWindow));
        Assert.Equal(("Hi [ff0000]there[-]", "UseItem1Btn"), (s.dialog, s.pointToGameObject));
        // The points in the order from, to, area, area position and point, each with its own x and
        // y so that swapped fields would show.
        Assert.Equal(new[] { (3, 4), (3, 5), (1, 2), (3, 4), (5, 6) },
            new[] { s.gridFrom, s.gridTo, s.pointArea, s.pointAreaPos, s.point }.Select(d => (d.x, d.y)));
        Assert.Equal(new[] { (8, 0), (0, 8) }, s.highlightArea.Select(d => (d.x, d.y)));
        Assert.True(s.lockEvent);
        // Only the literal true counts as true.
        Assert.False(t.listTutorialItems[1].lockEvent);
        // An empty area list is valid, while a missing one stops the load.
        Assert.Empty(t.listTutorialItems[1].highlightArea);
        // Loading also logs the tutorial's text, from which the stage can be found.
        Assert.Contains(LogSink.Recent, l => l.StartsWith("tutorial : ") && l.Contains("\"triggerStage\": 4"));
    }

    /// <summary>
    /// Other values are read as false and do not stop the load, unlike a wrong type in a numeric
    /// field.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("\"true\"", false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void CheckNet_is_true_only_for_the_literal_true(string raw, bool expected)
    {
        WriteResource(ConfigTables.TutorialResource, $"[ {Tutorial(2, Step(), checkNet: raw)} ]");

        ConfigTables.LoadTutorialData();

        Assert.Equal(expected, GameManager.tutorialDic[2].checkNet);
    }

    /// <summary>
    /// The rows are a stage used twice, steps missing, steps given as an object, a target without
    /// y, a step with no area key and an area entry that is not a point. The key grows with the
    /// depth, down to [1].ftueItems[0].to.y.
    /// </summary>
    [Theory]
    [InlineData("[ T2, T2 ]", "[1].triggerStage")]
    [InlineData("[ { \"triggerStage\": 3, \"ftueType\": 0, \"checkNet\": false } ]", "[0].ftueItems")]
    [InlineData("[ { \"triggerStage\": 3, \"ftueType\": 0, \"checkNet\": false, \"ftueItems\": {} } ]", "[0].ftueItems")]
    [InlineData("[ T2, { \"triggerStage\": 3, \"ftueType\": 0, \"checkNet\": false, \"ftueItems\": [ BAD ] } ]", "[1].ftueItems[0].to.y")]
    [InlineData("[ { \"triggerStage\": 3, \"ftueType\": 0, \"checkNet\": false, \"ftueItems\": [ NOAREA ] } ]", "[0].ftueItems[0].highlightArea")]
    [InlineData("[ { \"triggerStage\": 3, \"ftueType\": 0, \"checkNet\": false, \"ftueItems\": [ BADAREA ] } ]", "[0].ftueItems[0].highlightArea[1]")]
    public void A_bad_tutorial_stops_loading_and_adds_nothing(string shape, string key)
    {
        // Swaps the short names in the rows for full JSON. BADAREA must be replaced before BAD, or
        // its first three letters would be taken for the shorter name. NOAREA renames the key so
        // that the loader finds no highlightArea at all.
        string text = shape
            .Replace("T2", Tutorial(2, Step()))
            .Replace("BADAREA", Step(", \"highlightArea\": [{\"x\": 1, \"y\": 1}, 5]"))
            .Replace("BAD", Step(", \"to\": {\"x\": 3}"))
            .Replace("NOAREA", Step().Replace("\"highlightArea\"", "\"highlightAreas\""));
        WriteResource(ConfigTables.TutorialResource, text);

        var ex = Fails(() => ConfigTables.LoadTutorialData());

        Assert.Equal((ConfigTables.TutorialResource, key), (ex.Resource, ex.Key));
        // Holds even for rows whose first tutorial is valid, so nothing is published until the
        // whole table has been read.
        Assert.Empty(GameManager.tutorialDic);
    }

    // ---- medals ----

    private const string Medal1 = "{ \"id\": 1, \"goal\": [10, 20], \"reward\": [50, 100], \"reward_type\": \"gold\", \"info\": \"Collect ??? stars\", \"type\": 0, \"sort\": 1, \"objId\": 16, \"show_percent\": 1 }";
    /// <summary>
    /// Its sort value is quoted, unlike the one in Medal1, to test that both forms are read.
    /// </summary>
    private const string Medal4 = "{ \"id\": 4, \"goal\": [5], \"reward\": [30], \"reward_type\": \"gold\", \"info\": \"Set off ??? bombs\", \"type\": 0, \"sort\": \"2\", \"objId\": 16, \"show_percent\": 1 }";

    [Fact]
    public void Medals_replace_the_list_in_file_order()
    {
        // An old entry is put in first: if the loader appended instead of replacing, id 99 would
        // still be in the list.
        GameManager.listMedals = new() { new MedalModule { id = 99 } };
        WriteResource(ConfigTables.MedalResource, $"{{ \"medal\": [ {Medal1}, {Medal4} ] }}");

        Assert.Equal(2, ConfigTables.LoadMedal());

        var m = GameManager.listMedals[0];
        Assert.Equal(new[] { 1, 4 }, GameManager.listMedals.Select(x => x.id));
        Assert.Equal(new[] { 10, 20 }, m.goal);
        Assert.Equal(new[] { 50, 100 }, m.reward);
        Assert.Equal(("gold", "Collect ??? stars", 0, 1, 16, 1), (m.reward_type, m.info, m.type, m.sort, m.objId, m.show_percent));
        // Numbers may come quoted, as stored records allow.
        Assert.Equal(2, GameManager.listMedals[1].sort);
    }

    /// <summary>
    /// A missing medal key is reported at "(file).medal", but one that is present and null at
    /// "medal". Goals and rewards must pair up, so two goals with one reward is blamed on the
    /// reward. Quoted numbers are allowed, though "two" is not a number and 2.5 is not whole.
    /// </summary>
    [Theory]
    [InlineData("[ M1 ]", "(file)")]
    [InlineData("{ \"medals\": [ M1 ] }", "(file).medal")]
    [InlineData("{ \"medal\": null }", "medal")]
    [InlineData("{ \"medal\": [ M1, null ] }", "medal[1]")]
    [InlineData("{ \"medal\": [ { \"id\": 2, \"goal\": null, \"reward\": [] } ] }", "medal[0].goal")]
    [InlineData("{ \"medal\": [ { \"id\": 2, \"goal\": [1, 2], \"reward\": [5] } ] }", "medal[0].reward")]
    [InlineData("{ \"medal\": [ { \"id\": \"two\" } ] }", "medal[0].id")]
    [InlineData("{ \"medal\": [ { \"id\": 2, \"goal\": [1, 2.5], \"reward\": [5, 6] } ] }", "medal[0].goal[1]")]
    [InlineData("{ \"medal\": [ { \"id\": 2, \"info\": 7 } ] }", "medal[0].info")]
    public void A_bad_medal_table_stops_loading_and_keeps_the_old_list(string text, string key)
    {
        // The old entry lets the test tell a list that was kept from one that was emptied before
        // the failure.
        GameManager.listMedals = new() { new MedalModule { id = 99 } };
        WriteResource(ConfigTables.MedalResource, text.Replace("M1", Medal1));

        var ex = Fails(() => ConfigTables.LoadMedal());

        Assert.Equal((ConfigTables.MedalResource, key), (ex.Resource, ex.Key));
        Assert.Equal(99, Assert.Single(GameManager.listMedals).id);
    }

    [Fact]
    public void A_medal_added_after_the_first_start_gets_a_save_entry_at_level_0()
    {
        // First start: one medal, and the player reaches its second tier.
        WriteResource(ConfigTables.MedalResource, $"{{ \"medal\": [ {Medal1} ] }}");
        // The save and the medal table must both be loaded before missing entries can be worked
        // out from them.
        GameManager.LoadData();
        ConfigTables.LoadMedal();
        Assert.Equal(1, ConfigTables.AddMissingMedalSaves());
        // Moves medal 1 from level 0 to 1. This is also what stores the new entry, since adding
        // entries does not write the save.
        GameManager.SetMedalLevel(1, 1);

        // Next start with an update that adds a medal.
        GameManager.ResetForTests();
        // A new store on the same path has to read the file, so the level below comes from disk
        // and not from the earlier store's memory.
        Prefs.Current = new PreferenceStore(StorePath);
        WriteResource(ConfigTables.MedalResource, $"{{ \"medal\": [ {Medal1}, {Medal4} ] }}");
        GameManager.LoadData();
        ConfigTables.LoadMedal();
        // Taken before the entries are added, to compare with the stored text afterwards.
        string stored = Prefs.GetString(GameManager.SaveKey);

        // Medal 1 already has an entry from the first start, so only medal 4 is added.
        Assert.Equal(1, ConfigTables.AddMissingMedalSaves());

        // The old medal keeps its level and the new one starts at 0.
        Assert.Equal((1, 0), (GameManager.GetMedalLevel(1), GameManager.GetMedalLevel(4)));
        Assert.Equal(new[] { 1, 4 }, GameManager.dataSave.listMedal.Select(m => m.id));
        // Not written here: the next change saves it.
        Assert.Equal(stored, Prefs.GetString(GameManager.SaveKey));
    }

    // ---- map reward packs ----

    private void GiveItems()
    {
        // Gives the two items that the packs refer to by id, 16 and 11. The dictionary is keyed by
        // type, so the loader has to search its values for an id.
        GameManager.itemsDic[ItemType.IT_GOLD_REWARD] = new ItemModule { sType = "IT_GOLD_REWARD", id = 16 };
        GameManager.itemsDic[ItemType.IT_BOMB] = new ItemModule { sType = "IT_BOMB", id = 11 };
    }

    [Fact]
    public void Pack_keys_give_the_level_range_and_pairs_resolve_items_by_id()
    {
        // The items are put in place before the packs are loaded, so the ids can be matched to
        // them.
        GiveItems();
        WriteResource(ConfigTables.MapRewardResource,
            "{ \"1_10\": { \"id\": 0, \"star\": 18, \"reward\": [[16, 100], [11, 2]] }, " +
            "\"11_20\": { \"id\": 1, \"star\": 20, \"reward\": [[99, 1]] } }");

        Assert.Equal(2, ConfigTables.LoadMapReward());

        var (a, b) = (GameManager.listMapRewards[0], GameManager.listMapRewards[1]);
        // The key "1_10" gives start level 1 and end level 10; id and star come from the body.
        Assert.Equal((0, 18, 1, 10), (a.id, a.star, a.startLevel, a.endLevel));
        Assert.Equal((1, 20, 11, 20), (b.id, b.star, b.startLevel, b.endLevel));
        // In a pair the first number is the item id and the second the quantity, so [16, 100] is
        // 100 of the item with id 16.
        Assert.Equal(new[] { (ItemType.IT_GOLD_REWARD, 100), (ItemType.IT_BOMB, 2) }, a.rewardPack.Select(r => (r.item!.type, r.quantity)));
        // An id no item has gives a pack entry without an item.
        Assert.Null(Assert.Single(b.rewardPack).item);
    }

    /// <summary>
    /// A pack key must be exactly two whole numbers joined by "_". Pack ids -1 and 16 are refused,
    /// as are a missing star, a pair with one number, a quoted quantity and a reward that is not a
    /// list. For the quoted quantity the key ends in [0][1], the second number of the first pair.
    /// </summary>
    [Theory]
    [InlineData("\"11\": { \"id\": 0, \"star\": 1, \"reward\": [] }", "[\"11\"]")]
    [InlineData("\"a_20\": { \"id\": 0, \"star\": 1, \"reward\": [] }", "[\"a_20\"]")]
    [InlineData("\"11_20_30\": { \"id\": 0, \"star\": 1, \"reward\": [] }", "[\"11_20_30\"]")]
    [InlineData("\"11_20\": { \"id\": 16, \"star\": 1, \"reward\": [] }", "[\"11_20\"].id")]
    [InlineData("\"11_20\": { \"id\": -1, \"star\": 1, \"reward\": [] }", "[\"11_20\"].id")]
    [InlineData("\"11_20\": { \"id\": 0, \"reward\": [] }", "[\"11_20\"].star")]
    [InlineData("\"11_20\": { \"id\": 0, \"star\": 1, \"reward\": [[16]] }", "[\"11_20\"].reward[0]")]
    [InlineData("\"11_20\": { \"id\": 0, \"star\": 1, \"reward\": [[16, \"5\"]] }", "[\"11_20\"].reward[0][1]")]
    [InlineData("\"11_20\": { \"id\": 0, \"star\": 1, \"reward\": {} }", "[\"11_20\"].reward")]
    public void A_bad_pack_stops_loading_and_adds_nothing(string pack, string key)
    {
        GiveItems();
        // A good pack comes before the bad one, so the empty list below shows that it was not
        // kept.
        WriteResource(ConfigTables.MapRewardResource, $"{{ \"1_10\": {{ \"id\": 1, \"star\": 5, \"reward\": [[16, 1]] }}, {pack} }}");

        var ex = Fails(() => ConfigTables.LoadMapReward());

        Assert.Equal((ConfigTables.MapRewardResource, key), (ex.Resource, ex.Key));
        Assert.Empty(GameManager.listMapRewards);
    }

    // ---- game configuration ----

    private static string Config(string types, string barriers) =>
        $"{{ \"StageTypeArray\": \"{types}\", \"BlockerArray\": \"{barriers}\" }}";

    [Fact]
    public void Config_gives_level_types_in_order_and_barriers_by_level()
    {
        // "|" separates entries in both texts. A barrier is level, type and star joined by commas,
        // so "40,2,62" is level 40, type 2, 62 stars.
        WriteResource(ConfigTables.GameConfigResource, Config("0|3|1|2", "20,1,30|40,2,62"));

        ConfigTables.LoadGameConfig();

        // The position gives the level: index 0 is level 1, so level 2 has type 3.
        Assert.Equal(new[] { 0, 3, 1, 2 }, GameManager.listLevelType);
        var b = GameManager.mapBlockerDic[40];
        Assert.Equal((40, 2, 62), (b.level, b.type, b.star));
        Assert.Equal(new[] { 20, 40 }, GameManager.mapBlockerDic.Keys.Order());
    }

    [Fact]
    public void Exactly_300_types_and_100_barriers_load_one_more_does_not()
    {
        string types = string.Join("|", Enumerable.Repeat("0", 300));
        // Gives each barrier its own level, from "1,1,1" to "100,1,100", because a second barrier
        // at the same level would be refused.
        string barriers = string.Join("|", Enumerable.Range(1, 100).Select(l => $"{l},1,{l}"));
        WriteResource(ConfigTables.GameConfigResource, Config(types, barriers));
        ConfigTables.LoadGameConfig();
        Assert.Equal((300, 100), (GameManager.listLevelType.Count, GameManager.mapBlockerDic.Count));

        // The 300th piece keeps the rest of the text, which does not parse.
        GameManager.ResetForTests();
        // With 301 values the last piece is "0|0", which is not a number, so the error names level
        // 300 and not 301.
        WriteResource(ConfigTables.GameConfigResource, Config(types + "|0", barriers));
        Assert.Contains("level 300", Fails(ConfigTables.LoadGameConfig).Reason);

        // The types are back to a valid 300, so the failure can only come from the barriers.
        WriteResource(ConfigTables.GameConfigResource, Config(types, barriers + "|101,1,5"));
        Assert.Contains("barrier 100 \"100,1,100|101,1,5\"", Fails(ConfigTables.LoadGameConfig).Reason);
    }

    /// <summary>
    /// Levels and barriers in the reason count from 1. A trailing "|" leaves an empty third piece,
    /// hence "level 3", and an empty text is one empty piece, hence "level 1". A barrier needs
    /// exactly three numbers, and its level may appear once.
    /// </summary>
    [Theory]
    [InlineData("0|1|", "20,1,30", "StageTypeArray", "level 3")]
    [InlineData("", "20,1,30", "StageTypeArray", "level 1")]
    [InlineData("0|x", "20,1,30", "StageTypeArray", "level 2")]
    [InlineData("0|1", "20,1", "BlockerArray", "barrier 1")]
    [InlineData("0|1", "20,1,30,4", "BlockerArray", "barrier 1")]
    [InlineData("0|1", "20,1,30|20,1,40", "BlockerArray", "a second barrier at level 20")]
    [InlineData("0|1", "", "BlockerArray", "barrier 1")]
    public void A_bad_config_stops_loading_and_adds_nothing(string types, string barriers, string key, string reason)
    {
        WriteResource(ConfigTables.GameConfigResource, Config(types, barriers));

        var ex = Fails(ConfigTables.LoadGameConfig);

        Assert.Equal((ConfigTables.GameConfigResource, key), (ex.Resource, ex.Key));
        Assert.Contains(reason, ex.Reason);
        // Checked in the barrier rows too, where the types were good: neither collection is filled
        // unless both texts are valid.
        Assert.Empty(GameManager.listLevelType);
        Assert.Empty(GameManager.mapBlockerDic);
    }

    /// <summary>
    /// The rows are a missing key, an array where a string is needed and a root that is not an
    /// object. The last has no field to blame, so its key is just "(file)".
    /// </summary>
    [Theory]
    [InlineData("{ \"StageTypeArray\": \"0|1\" }", "(file).BlockerArray")]
    [InlineData("{ \"StageTypeArray\": [0, 1], \"BlockerArray\": \"\" }", "(file).StageTypeArray")]
    [InlineData("[]", "(file)")]
    public void Config_keys_are_mandatory_strings(string text, string key)
    {
        WriteResource(ConfigTables.GameConfigResource, text);

        Assert.Equal(key, Fails(ConfigTables.LoadGameConfig).Key);
    }
}

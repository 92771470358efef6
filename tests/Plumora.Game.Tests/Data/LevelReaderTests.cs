/*
 * Checks how LoadGameData.LoadData turns the JSON text of Maps/Level<n> into a LevelDataModule.
 * Two tables drive most of it: Readable pairs a text with a check of the result, and Unreadable
 * pairs a text with the key path that the LevelLoadException must name. Small builders supply the
 * surrounding JSON, so a row spells out little more than the keys it is about. The tests also
 * follow GameManager.levelsDic, where a successful load leaves its record.
 */
using Plumora.Game;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Data;

public class LevelReaderTests : DataFixture
{
    /// <summary>
    /// Both link lists are mandatory even when empty. Rows that test a link or a missing list write
    /// these keys themselves, since Level would add them a second time.
    /// </summary>
    private const string Links = "\"StagePortalFromMap\": [], \"StageTransporterFromMap\": []";
    /// <summary>
    /// The rows are uneven on purpose: the second has no cell at index 1, which must read as 0.
    /// </summary>
    private const string Grid = "\"GridData1\": [[1, 3], [8]]";

    /// <summary>A level of the given extra keys on top of the three a file must have.</summary>
    private static string Level(string extra = "") =>
        "{ " + Grid + ", " + Links + (extra.Length > 0 ? ", " + extra : "") + " }";

    /// <summary>
    /// The value is the same in all 81 cells, so a check can tell filled cells from the zeros
    /// around them.
    /// </summary>
    private static string Board9x9(int value) =>
        "[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat(value, 9)) + "]", 9)) + "]";

    /// <summary>
    /// Each row holds a name, the file text and the asserts to run on the loaded record.
    /// Reads_level_files calls them after the load.
    /// </summary>
    public static TheoryData<string, string, Action<LevelDataModule>> Readable => new()
    {
        { "only the mandatory keys", Level(), d =>
            {
                // Absent numbers become 0 and absent lists become empty, so callers can loop over
                // them without a null check. The boss and the random box config are the
                // exceptions: null means the file has none.
                Assert.Equal((0, 0, 0), (d.stepLimit, d.colorCount, d.collectDisplayCount));
                Assert.Null(d.boss);
                Assert.Null(d.randomBoxConfig);
                Assert.Empty(d.collectTargets);
                Assert.Empty(d.starScores);
                Assert.Equal((1, 3, 8, 0), (d.gridData1[0, 0], d.gridData1[0, 1], d.gridData1[1, 0], d.gridData1[1, 1]));
            } },
        { "scalars go to their fields", Level("\"StepLimit\": 25, \"ColorCount\": 5, \"NutMaxCount\": 2, \"WindmillMinCount\": 3, \"UseColorArray\": 1, \"Unknown\": \"x\""), d =>
            Assert.Equal((25, 5, 2, 3, true), (d.stepLimit, d.colorCount, d.fruitMaxCount, d.nutCount, d.useColorArray)) },
        { "UseColorArray 2 is false", Level("\"UseColorArray\": 2"), d => Assert.False(d.useColorArray) },
        { "star scores and an empty random box config", Level("\"StarScore\": [100, 200, 300], \"RandBoxConfig\": []"), d =>
            {
                // A config that is present but empty stays an empty list, which keeps it distinct
                // from the null of an absent key.
                Assert.Equal(new[] { 100, 200, 300 }, d.starScores);
                Assert.NotNull(d.randomBoxConfig);
                Assert.Empty(d.randomBoxConfig);
            } },
        { "9 x 9 board leaves indices 9 and 10 as holes", "{ \"GridData1\": " + Board9x9(1) + ", \"PowerDownData1\": " + Board9x9(9) + ", " + Links + " }", d =>
            {
                // The first index is the position in the outer JSON array. The tables are larger
                // than the board, with index 10 still valid, and cells the file does not cover
                // stay 0.
                Assert.Equal(1, d.gridData1[8, 8]);
                Assert.Equal(9, d.powerDownData1[8, 0]);
                Assert.Equal((0, 0, 0), (d.gridData1[9, 0], d.gridData1[0, 10], d.gridData1[10, 10]));
            } },
        { "placed-piece keys decode as 10 * y + x, in file order", Level(
            "\"StageStaticBlockMap\": { \"7\": " + Piece(5) + ", \"80\": " + Piece(11) + ", \"23\": " + Piece(0) + " }"), d =>
            {
                // Key 7 gives x 7, y 0; key 80 gives x 0, y 8; key 23 gives x 3, y 2. The keys are
                // out of numeric order so that a sorted result would fail.
                Assert.Equal(new[] { (7, 0, 5), (0, 8, 11), (3, 2, 0) }, d.StageStaticBlockMap.Select(b => (b.x, b.y, b.special)));
                Assert.Equal(4, d.StageStaticBlockMap[1].hp);
            } },
        { "empty placed-piece map written as []", Level("\"StageStaticBlockMap\": []"), d => Assert.Empty(d.StageStaticBlockMap) },
        { "goals keep file order and derive type and colour", Level(
            "\"CollectTargets\": [ " + Goal(37, 10) + ", " + Goal(34, 3) + ", " + Goal(2, 20) + " ]"), d =>
            {
                // Goal varies only the BlockColor code and the count, so type and colour must both
                // come from that one code: 37 gives BT_RUNE with BC_0, while 34 and 2 give BC_ALL.
                Assert.Equal(new[] { (BirdType.BT_RUNE, BirdColor.BC_0, 10), (BirdType.BT_FISH, BirdColor.BC_ALL, 3), (BirdType.BT_NORMAL, BirdColor.BC_ALL, 20) },
                    d.collectTargets.Select(t => (t.type, t.color, t.collectCount)));
            } },
        { "Boss null is no boss", Level("\"Boss\": null"), d => Assert.Null(d.boss) },
        { "skill type 2 effect from comma-separated digits", Level("\"Boss\": " + Boss(2, "\"2,3,0,1,0,9\"")), d =>
            {
                // In "2,3,0,1,0,9" the first number is the colour and the second the count. The
                // other four yield two entries, 1 and 9, as the digit pairs 01 and 09.
                Assert.Equal((2, 3), (d.boss!.effectColor, d.boss.count));
                Assert.Equal(new[] { 1, 9 }, d.boss.effect);
                Assert.Equal(500, d.boss.bossHp);
            } },
        { "skill type 1 effect from a plain number", Level("\"Boss\": " + Boss(1, "345")), d =>
            Assert.Equal((3, 4, 5), (d.boss!.count, d.boss.start, d.boss.end)) },
        { "skill type 0 decodes nothing", Level("\"Boss\": " + Boss(0, "\"\"")), d =>
            Assert.Equal((0, 0), (d.boss!.count, d.boss.effect.Count)) },
        { "fish hiding place: first member of each entry", Level(
            "\"StageBearSourceMap\": [ [ { \"BearSize\": 2, \"StartPos\": {\"x\": 1, \"y\": 2}, \"Range\": {\"x\": 3, \"y\": 4}, \"LeftUpsideBlock\": [12, 3] }, { \"ignored\": 1 } ] ]"), d =>
            {
                // Cell codes use the same 10 * y + x form as placed pieces: 12 is x 2, y 1 and 3
                // is x 3, y 0. The second object of the entry is skipped without an error.
                var s = Assert.Single(d.StageBearSourceMap);
                Assert.Equal((2, 1, 2, 3, 4), (s.size, s.startX, s.startY, s.width, s.height));
                Assert.Equal(new[] { (2, 1), (3, 0) }, s.listGrids.Select(g => (g.x, g.y)));
            } },
        { "links", "{ " + Grid + ", \"StagePortalFromMap\": [ { \"from\": {\"x\": 1, \"y\": 2}, \"to\": {\"x\": 1, \"y\": 6}, \"flag\": 0 } ], \"StageTransporterFromMap\": [ { \"from\": {\"x\": 0, \"y\": 0}, \"to\": {\"x\": 1, \"y\": 0}, \"flag\": 7 } ] }", d =>
            {
                var p = Assert.Single(d.StagePortalFromMap);
                Assert.Equal((1, 2, 1, 6), (p._from.x, p._from.y, p._to.x, p._to.y));
                Assert.Equal(7, Assert.Single(d.StageTransporterFromMap).flag);
            } },
        { "multi-colour cells: null, empty colours, colours", Level(
            "\"FixedMultiBlock\": [ [ null, {\"colors\": []} ], [ {\"colors\": [1, 2, 3]} ] ]"), d =>
            {
                // Three states must stay apart: null in the file is null, an empty colour list is
                // an empty array or list, and a cell beyond the file's data is null again.
                Assert.Null(d.fixedMultiBlock[0, 0]);
                Assert.Empty(d.fixedMultiBlock[0, 1]!);
                Assert.Equal(new[] { 1, 2, 3 }, d.fixedMultiBlock[1, 0]!);
                Assert.Null(d.fixedMultiBlock[2, 2]);
            } },
    };

    /// <summary>
    /// The last column is the path to the offending value: [0] for an array index, ["5"] for a
    /// property name, "(file)" when the text as a whole is unusable. Twelve columns or rows are too
    /// many, and x 11 is already off the tables because the last index is 10. Cell code 120 decodes
    /// to y 12, so it is refused too. Effect is required even for skill type 0, which decodes
    /// nothing from it.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable => new()
    {
        { "missing GridData1", "{ " + Links + " }", "GridData1" },
        { "missing portal list", "{ " + Grid + ", \"StageTransporterFromMap\": [] }", "StagePortalFromMap" },
        { "missing conveyor list", "{ " + Grid + ", \"StagePortalFromMap\": [] }", "StageTransporterFromMap" },
        { "number written as a string", Level("\"StepLimit\": \"30\""), "StepLimit" },
        { "null where a number is expected", Level("\"ColorCount\": null"), "ColorCount" },
        { "fraction", Level("\"StepLimit\": 3.5"), "StepLimit" },
        { "too many columns", "{ \"GridData1\": [" + string.Join(",", Enumerable.Repeat("[1]", 12)) + "], " + Links + " }", "GridData1" },
        { "too many rows", "{ \"GridData1\": [[" + string.Join(",", Enumerable.Repeat(1, 12)) + "]], " + Links + " }", "GridData1[0]" },
        { "goal without Power", Level("\"CollectTargets\": [ { \"BlockColor\": 1, \"CollectCount\": 1, \"CollectIndex\": 0, \"CharacterId\": 0 } ]"), "CollectTargets[0].Power" },
        { "placed piece without Hp", Level("\"StageStaticBlockMap\": { \"5\": { \"Special\": 0, \"BlockColor\": 0, \"TimeCountDown\": 0, \"PowerDown\": 0, \"Grid\": 0 } }"), "StageStaticBlockMap[\"5\"].Hp" },
        { "boss of skill type 0 without Effect", Level("\"Boss\": { \"BossId\": 1, \"BossHp\": 9, \"SkillDmg\": 1, \"MegrimDmg\": 1, \"SkillStep\": 3, \"SkillType\": 0 }"), "Boss.Effect" },
        { "skill type 2 effect too short", Level("\"Boss\": " + Boss(2, "\"2\"")), "Boss.Effect" },
        { "link without flag", "{ " + Grid + ", \"StagePortalFromMap\": [ { \"from\": {\"x\": 1, \"y\": 2}, \"to\": {\"x\": 1, \"y\": 3} } ], \"StageTransporterFromMap\": [] }", "StagePortalFromMap[0].flag" },
        { "link end off the cell tables", "{ " + Grid + ", \"StagePortalFromMap\": [ { \"from\": {\"x\": 11, \"y\": 0}, \"to\": {\"x\": 1, \"y\": 3}, \"flag\": 0 } ], \"StageTransporterFromMap\": [] }", "StagePortalFromMap[0].from" },
        { "fish cell code beyond the tables", Level("\"StageBearSourceMap\": [ [ { \"BearSize\": 1, \"StartPos\": {\"x\": 0, \"y\": 0}, \"Range\": {\"x\": 1, \"y\": 1}, \"LeftUpsideBlock\": [120] } ] ]"), "StageBearSourceMap[0][0].LeftUpsideBlock[0]" },
        { "not JSON", "{ \"GridData1\": [[1]", "(file)" },
        { "not an object", "[1, 2]", "(file)" },
    };

    /// <summary>
    /// Hp is fixed at 4, the value the placed-piece row expects back.
    /// </summary>
    private static string Piece(int special) =>
        $"{{ \"Special\": {special}, \"BlockColor\": 2, \"TimeCountDown\": 0, \"PowerDown\": 0, \"Grid\": 0, \"Hp\": 4 }}";

    private static string Goal(int code, int count) =>
        $"{{ \"BlockColor\": {code}, \"CollectCount\": {count}, \"CollectIndex\": 0, \"Power\": 1, \"CharacterId\": 0 }}";

    /// <summary>
    /// The effect is inserted as raw JSON, so the caller decides between a string and a number. For
    /// skill type 1 the number 345 is read digit by digit: count 3, start 4, end 5.
    /// </summary>
    private static string Boss(int skillType, string effect) =>
        $"{{ \"BossId\": 1, \"BossHp\": 500, \"SkillDmg\": 2, \"MegrimDmg\": 1, \"SkillStep\": 3, \"SkillType\": {skillType}, \"Effect\": {effect} }}";

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_level_files(string name, string text, Action<LevelDataModule> check)
    {
        WriteResource("Maps/Level7", text);
        var data = LoadGameData.LoadData(7);
        check(data);
        // The cache holds the very object that was returned, not a copy, so a change made through
        // one is seen through the other.
        Assert.Same(data, GameManager.levelsDic[7]);
        _ = name; // shown in the test name only
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Rejects_broken_level_files_naming_the_key_and_caching_nothing(string name, string text, string key)
    {
        WriteResource("Maps/Level7", text);
        var ex = Assert.Throws<LevelLoadException>(() => LoadGameData.LoadData(7));
        Assert.Equal(7, ex.Level);
        Assert.Equal(key, ex.Key);
        Assert.Contains("Maps/Level7", ex.Message);
        // A load that fails partway must not leave a half-filled record for later readers. The
        // row's name is passed as the failure message, to show which text got through.
        Assert.False(GameManager.levelsDic.ContainsKey(7), name);
    }

    [Fact]
    public void Missing_level_is_reported_and_a_later_good_file_still_loads()
    {
        // A missing file raises the same exception type as a broken one, and the failure is not
        // remembered: once the file exists, the same level loads.
        var ex = Assert.Throws<LevelLoadException>(() => LoadGameData.LoadData(3));
        Assert.Contains("not found", ex.Reason);

        WriteResource("Maps/Level3", Level("\"StepLimit\": 12"));
        Assert.Equal(12, LoadGameData.LoadData(3).stepLimit);
    }

    /// <summary>
    /// LoadData reads the file again on every call instead of answering from levelsDic, so the
    /// second call sees 20. It does not overwrite an existing entry, so code that reads the
    /// dictionary still gets the record with 10.
    /// </summary>
    [Fact]
    public void Second_load_returns_a_fresh_record_but_the_cache_keeps_the_first()
    {
        WriteResource("Maps/Level2", Level("\"StepLimit\": 10"));
        var first = LoadGameData.LoadData(2);
        WriteResource("Maps/Level2", Level("\"StepLimit\": 20"));
        var second = LoadGameData.LoadData(2);

        Assert.Equal(20, second.stepLimit);
        Assert.Same(first, GameManager.levelsDic[2]);
    }
}

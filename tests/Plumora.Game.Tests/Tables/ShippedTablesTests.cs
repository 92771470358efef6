/*
 * Runs the game's real start-up over the JSON tables that ship with it and checks that their
 * contents agree with each other and with the level files. Each test copies the shipped tables
 * into the fixture's resource folder, loads them in a fixed order (items, then game data, then the
 * config tables) and reads the results from static collections on GameManager. Level files are not
 * copied: they are parsed straight from the shipped folder, and a level without a file is skipped.
 * The last theory instead damages one copied table at a time and expects start-up to stop with
 * that table's name.
 */
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Tests.Data;

namespace Plumora.Game.Tests.Tables;

/// <summary>The tables that ship with the game load in start-up order and make sense together.</summary>
public class ShippedTablesTests : DataFixture
{
    /// <summary>
    /// Drives both the copying and the damage theory, so a resource added here is copied for each
    /// test and also gets its own missing-or-broken case. A table that start-up needs but this list
    /// lacks would not be copied into the fixture folder.
    /// </summary>
    private static readonly string[] Tables =
    {
        ItemTable.Resource, ConfigTables.MissionResource, ConfigTables.TutorialResource, ConfigTables.MedalResource,
        ConfigTables.MapRewardResource, ConfigTables.GameConfigResource,
    };

    /// <summary>
    /// The item types a type 4 mission may ask the player to use.
    /// </summary>
    private static readonly ItemType[] InGameBoosters = { ItemType.IT_BOMB, ItemType.IT_SWITCH, ItemType.IT_COLOR_SWIPER };

    /// <summary>The shipped resource folder: beside the tests when copied there, else in the source tree.</summary>
    private static string ShippedDir()
    {
        // GameConfig.json serves as the probe: a Resources folder beside the tests without that
        // file is passed over in favour of the source tree.
        string beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (File.Exists(Path.Combine(beside, "Config", "GameConfig.json"))) return beside;
        // Climbs from the test output folder towards the drive root, where Parent is null and the
        // loop ends. The first ancestor holding src/Plumora.Game/Resources wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string src = Path.Combine(d.FullName, "src", "Plumora.Game", "Resources");
            if (Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("shipped Resources not found");
    }

    private void CopyShippedTables()
    {
        // Reads the shipped text afresh for each table, so a second call puts back a table that a
        // test has deleted or overwritten. The damage theory relies on this between its two
        // rounds.
        foreach (string table in Tables) WriteResource(table, File.ReadAllText(Path.Combine(ShippedDir(), table + ".json")));
    }

    /// <summary>
    /// Keeps the load order in one place, and is passed as a delegate where a load is expected to
    /// throw.
    /// </summary>
    private static void StartUp()
    {
        ItemTable.Load();
        GameManager.LoadData();
        ConfigTables.LoadAll();
    }

    /// <summary>Level files that exist so far, by level number.</summary>
    private static Dictionary<int, OrderedJson> ShippedLevels()
    {
        var levels = new Dictionary<int, OrderedJson>();
        var shipped = new TextResources(ShippedDir());
        // Levels count from 1. A null result from Load leaves that number out of the dictionary,
        // so callers must not assume that each level has an entry.
        for (int level = 1; level <= GameManager.LevelCount; level++)
            if (shipped.Load(LoadGameData.PathOf(level)) is { } text) levels[level] = OrderedJson.Parse(text);
        return levels;
    }

    [Fact]
    public void Start_up_loads_every_table_and_reports_progress_in_order()
    {
        // The three loads are written out here instead of calling StartUp, because LoadAll needs
        // the callback that records its progress.
        CopyShippedTables();
        ItemTable.Load();
        GameManager.LoadData();
        var seen = new List<(string, float)>();

        ConfigTables.LoadAll((what, done) => seen.Add((what, done)));

        Assert.Equal(ConfigTables.Steps.Select(s => s.what), seen.Select(s => s.Item1));
        Assert.Equal(1f, seen[^1].Item2);
        // Comparing the values with their own sorted copy proves that progress never falls; two
        // equal values in a row still pass.
        Assert.True(seen.Select(s => s.Item2).SequenceEqual(seen.Select(s => s.Item2).Order()));
        Assert.NotEmpty(GameManager.missionList);
        Assert.NotEmpty(GameManager.tutorialDic);
        // Compares ids in sequence, so the save must hold one entry per medal in the same order as
        // the table.
        Assert.Equal(GameManager.listMedals.Select(m => m.id), GameManager.dataSave.listMedal.Select(m => m.id));
        Assert.Equal(0, LogSink.ErrorCount);
    }

    [Fact]
    public void Every_level_has_a_type_that_matches_its_level_file()
    {
        CopyShippedTables();
        StartUp();

        Assert.Equal(GameManager.LevelCount, GameManager.listLevelType.Count);
        Assert.All(GameManager.listLevelType, t => Assert.InRange(t, 0, 3));
        // Type 1 is what a level file with a boss maps to below, so the last level has to be a
        // boss level.
        Assert.Equal(1, GameManager.listLevelType[^1]);
        foreach (var (level, file) in ShippedLevels())
        {
            // A file without CollectTargets gives an empty goal list, which ends as type 0 unless
            // the file has a boss.
            var goals = file["CollectTargets"]?.Items.Select(g => g["BlockColor"]!.AsInt()).ToList() ?? new();
            // The order of the tests is the priority: boss, then fish, then gift. A file whose
            // goals include both Fish and Gift therefore expects 2, and a boss makes it 1 whatever
            // the goals are.
            int expected =
                file["Boss"] is { IsNull: false } ? 1
                : goals.Contains((int)TBlockColor.Fish) ? 2
                : goals.Contains((int)TBlockColor.Gift) ? 3
                : 0;
            // The type list is zero-based while levels start at 1, so level 1 is read from index
            // 0.
            Assert.True(expected == GameManager.listLevelType[level - 1], $"level {level}: type {GameManager.listLevelType[level - 1]}, its file says {expected}");
        }
    }

    [Fact]
    public void Barriers_rise_and_can_be_opened()
    {
        CopyShippedTables();
        StartUp();

        // Sorted by level because the loop compares neighbours, and a dictionary promises no
        // order.
        var barriers = GameManager.mapBlockerDic.Values.OrderBy(b => b.level).ToList();
        Assert.True(barriers.Count >= 5);
        // The dictionary key has to equal the barrier's own level; a mismatch fails here or throws
        // on the lookup.
        Assert.All(barriers, b => Assert.Equal(b.level, GameManager.mapBlockerDic[b.level].level));
        for (int i = 0; i < barriers.Count; i++)
        {
            var b = barriers[i];
            // A barrier may sit neither on level 1 nor on the last level. The star limit below
            // multiplies before dividing, so level 7 allows 7 to 15 stars (154 / 10, rounded
            // down).
            Assert.InRange(b.level, 2, GameManager.LevelCount - 1);
            // Reachable without three stars everywhere: at most 2.2 a level on average.
            Assert.InRange(b.star, b.level, b.level * 22 / 10);
            if (i == 0) continue;
            // The rate asked since the previous barrier must be at least that barrier's own
            // average. With 15 stars at level 10, a barrier at level 20 needs 30 or more: 15 / 10
            // equals 1.5, while 29 stars would give 1.4 and fail.
            var prev = barriers[i - 1];
            Assert.True(b.star > prev.star, $"barrier {b.level} needs {b.star}, the one before {prev.star}");
            // The stars between two gates needed per level grow, or at least do not fall.
            Assert.True((b.star - prev.star) * 1.0 / (b.level - prev.level) >= prev.star * 1.0 / prev.level);
        }
    }

    [Fact]
    public void Map_reward_packs_cover_the_map_with_real_items_and_reachable_stars()
    {
        CopyShippedTables();
        StartUp();

        var packs = GameManager.listMapRewards;
        // Ids must run from 0 without gaps and in list order, so a pack's id is also its index.
        Assert.Equal(Enumerable.Range(0, GameManager.MapRewardCount), packs.Select(p => p.id));
        Assert.Equal(1, packs[0].startLevel);
        Assert.Equal(GameManager.LevelCount, packs[^1].endLevel);
        for (int i = 0; i < packs.Count; i++)
        {
            var p = packs[i];
            // Together with the checks on the first start and last end, this leaves no level
            // uncovered and none in two packs.
            if (i > 0) Assert.Equal(packs[i - 1].endLevel + 1, p.startLevel);
            // A pack of a single level would have no level whose stars count. For levels 1 to 10,
            // nine levels count, and the limit below is three quarters of their 27 stars, rounded
            // down to 20.
            Assert.True(p.startLevel < p.endLevel);
            // The stars of startLevel .. endLevel - 1 count.
            Assert.InRange(p.star, 1, 3 * (p.endLevel - p.startLevel) * 3 / 4);
            Assert.InRange(p.rewardPack.Count, 1, 4);
            Assert.All(p.rewardPack, r => Assert.NotNull(r.item));
            Assert.All(p.rewardPack, r => Assert.True(r.quantity > 0));
            // One entry per item type; a repeated type makes the distinct count smaller. The null
            // check above has to come first, since this reads each item's type.
            Assert.Equal(p.rewardPack.Count, p.rewardPack.Select(r => r.item!.type).Distinct().Count());
        }
    }

    [Fact]
    public void Missions_can_all_be_completed_and_show_their_rewards()
    {
        CopyShippedTables();
        StartUp();

        // Highest level that the missions so far have asked the player to pass. Only type 3 raises
        // it; types 2 and 4 are checked against it, so the order of the mission list matters.
        int lastPassLevel = 0;
        foreach (var (m, i) in GameManager.missionList.Select((m, i) => (m, i)))
        {
            string at = $"mission {i}";
            // Types 1, 5, 0, 6 and 8 have no completion test.
            Assert.True(m.type is 2 or 3 or 4 or 7, $"{at}: type {m.type}");
            switch (m.type)
            {
                case 2:
                    Assert.InRange(m.level, 1, GameManager.LevelCount);
                    Assert.InRange(m.star, 1, 3);
                    // Star missions look back: the level must be at or below one already asked
                    // for.
                    Assert.True(m.level <= lastPassLevel, $"{at}: stars on level {m.level} before it is asked to be passed");
                    break;
                case 3:
                    Assert.InRange(m.level, 1, GameManager.LevelCount);
                    // Pass missions must rise strictly, though they may jump over levels.
                    Assert.True(m.level > lastPassLevel, $"{at}: pass level {m.level} again");
                    lastPassLevel = m.level;
                    break;
                case 4:
                    var item = GameManager.GetItemViaId(m.itemUse);
                    Assert.NotNull(item);
                    Assert.Contains(item.type, InGameBoosters);
                    // The booster has to unlock no later than the last level asked to be passed,
                    // or the mission could come up before the item can be used.
                    Assert.True(item.levelUnlock <= lastPassLevel, $"{at}: {item.type} is not unlocked yet");
                    Assert.True(m.itemUseCount > 0);
                    break;
                case 7:
                    // Here star is a total over the whole game, so its ceiling is three per level,
                    // not three.
                    Assert.InRange(m.star, 1, 3 * GameManager.LevelCount);
                    break;
            }

            // The popup shows two rewards, and the item reward must not repeat the coin or pet-point entry.
            var reward = m.itemId >= 0 ? GameManager.GetItemViaId(m.itemId) : null;
            // A negative itemId means that the mission has no item reward. Zero or more must
            // resolve to a known item.
            if (m.itemId >= 0)
            {
                Assert.NotNull(reward);
                Assert.DoesNotContain(reward.type, new[] { ItemType.IT_GOLD_REWARD, ItemType.IT_PET_POINT_REWARD });
                Assert.True(m.itemQuantity > 0);
            }
            // Counts the kinds of reward, not amounts: 100 gold and one item make 2 and pass,
            // while adding pet points makes 3 and fails.
            int rewards = (m.gold > 0 ? 1 : 0) + (reward != null ? 1 : 0) + (m.petPoint > 0 ? 1 : 0);
            Assert.InRange(rewards, 1, 2);
        }
        // The levels rise strictly, so ending on LevelCount means that the last pass mission asks
        // for the final level.
        Assert.Equal(GameManager.LevelCount, lastPassLevel);
    }

    [Fact]
    public void Medals_have_counters_rising_goals_and_a_reward_per_tier()
    {
        CopyShippedTables();
        StartUp();

        Assert.Equal(GameManager.listMedals.Count, GameManager.listMedals.Select(m => m.id).Distinct().Count());
        foreach (var m in GameManager.listMedals)
        {
            // Ids 2 and 21 have no counter: such a medal could never be earned.
            Assert.DoesNotContain(m.id, new[] { 2, 21 });
            Assert.Contains("???", m.info);
            Assert.Equal(m.goal.Count, m.reward.Count);
            // Indexing the first goal also fails on a medal without tiers.
            Assert.True(m.goal[0] > 0);
            // Pairs each goal with the next one: 10, 10, 20 fails on its first pair, and a single
            // goal passes because there is no pair.
            Assert.True(m.goal.Zip(m.goal.Skip(1)).All(p => p.First < p.Second), $"medal {m.id}: goals {string.Join(",", m.goal)}");
            Assert.All(m.reward, r => Assert.True(r > 0));
        }
        // Single throws unless exactly one medal has id 1. Its top goal may not exceed the three
        // stars per level that the game can give.
        Assert.True(GameManager.listMedals.Single(m => m.id == 1).goal[^1] <= 3 * GameManager.LevelCount);
    }

    [Fact]
    public void Tutorials_only_ask_for_what_the_level_can_do()
    {
        CopyShippedTables();
        StartUp();
        var levels = ShippedLevels();

        foreach (var (level, t) in GameManager.tutorialDic)
        {
            string at = $"tutorial {level}";
            Assert.InRange(level, 1, GameManager.LevelCount);
            Assert.Equal(TutorialType.Game, t.type);
            Assert.NotEmpty(t.listTutorialItems);
            // Starts at 0, so a negative allowance fails on the first step; equal allowances in a
            // row are fine.
            int moves = 0;
            foreach (var s in t.listTutorialItems)
            {
                Assert.False(string.IsNullOrWhiteSpace(s.dialog), at);
                // The switch button is never lifted above the cover, so a step pointing at it could not be passed.
                Assert.Contains(s.pointToGameObject, new[] { "", "UseItem1Btn", "UseItem2Btn" });
                Assert.True(s.moveStep >= moves, $"{at}: move allowance falls");
                moves = s.moveStep;
                // An x outside 0 to 8 marks a step that shows no swap. Both ends must agree, so a
                // step with only one end on the board fails.
                bool shown = s.gridFrom.x is >= 0 and <= 8;
                Assert.Equal(shown, s.gridTo.x is >= 0 and <= 8);
                var cells = s.highlightArea.Select(d => (d.x, d.y)).ToList();
                if (shown)
                {
                    cells.Add((s.gridFrom.x, s.gridFrom.y));
                    cells.Add((s.gridTo.x, s.gridTo.y));
                    // Steps between the two cells: (2,3) to (2,4) is 1, and the same cell twice is
                    // 0, as a step that shows where to use a booster has it. A diagonal gives 2
                    // and fails.
                    int distance = Math.Abs(s.gridFrom.x - s.gridTo.x) + Math.Abs(s.gridFrom.y - s.gridTo.y);
                    Assert.True(distance <= 1, $"{at}: the shown swap is not between neighbours");
                }
                if (s.pointToGameObject == "UseItem1Btn") Assert.True(level >= GameManager.itemsDic[ItemType.IT_BOMB].levelUnlock, at);
                if (s.pointToGameObject == "UseItem2Btn") Assert.True(level >= GameManager.itemsDic[ItemType.IT_COLOR_SWIPER].levelUnlock, at);
                Assert.All(cells, c => Assert.True(c.x is >= 0 and <= 8 && c.y is >= 0 and <= 8, $"{at}: cell {c}"));
                // Without a level file only the hole check is skipped; it comes last so that the
                // checks above still run.
                if (!levels.TryGetValue(level, out var file)) continue;
                // The grid is indexed by x first, then y, and a value of 0 is a hole.
                var grid = file["GridData1"]!;
                Assert.All(cells, c => Assert.True(grid[c.x][c.y].AsInt() != 0, $"{at}: cell {c} is a hole"));
            }
        }
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_missing_or_damaged_table_stops_start_up_naming_it(string table)
    {
        // The first entry is a marker that deletes the file; the second is written to it as is,
        // JSON that breaks off inside an array.
        foreach (string damage in new[] { "missing", "{ \"broken\": [1, 2" })
        {
            // GameManager's state is static and outlives a round, so it is reset and the tables
            // are copied again before the second kind of damage.
            GameManager.ResetForTests();
            CopyShippedTables();
            string file = Path.Combine(ResourceDir, table + ".json");
            if (damage == "missing") File.Delete(file);
            else File.WriteAllText(file, damage);

            // Whichever of the three loads reads the damaged table has to throw; the tables before
            // it load normally.
            var ex = Assert.Throws<TableLoadException>(StartUp);

            Assert.Equal(table, ex.Resource);
            // The key marks the file as a whole, as opposed to an entry inside it.
            Assert.Equal("(file)", ex.Key);
            Assert.Contains(table, ex.Message);
            Assert.Contains(damage == "missing" ? "not found" : "line 1", ex.Message);
        }
    }

    /// <summary>
    /// Yields one case per entry of Tables, so the theory follows that list by itself.
    /// </summary>
    public static TheoryData<string> TableNames() => new(Tables);
}

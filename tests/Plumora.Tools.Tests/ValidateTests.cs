/*
 * Checks that LevelValidator names what is broken in a resource folder, and stays silent about
 * what is sound. Every test makes a Fixture, writes levels or damages a table in it, runs the
 * validator over the folder and compares the lines it returns. ValidateTests covers level files,
 * gaps in their numbering and an unreadable table; ValidateTableTests changes single values in
 * copies of the shipped tables. A null level list means the whole folder, while a list of numbers
 * limits the run to those levels.
 */
using Plumora.Tools.Validation;

namespace Plumora.Tools.Tests;

public sealed class ValidateTests
{
    /// <summary>
    /// The pictures have to stay above Cases, since static fields are set in the order they are
    /// written. Moved below it, they would still be null when Cases is built, and Fixture.Level
    /// would silently use the full, sound board instead.
    /// </summary>
    private static readonly string[] Holes = Enumerable.Repeat(".........", 9).ToArray();

    /// <summary>
    /// Fruit can come in at the fifth column, but no cell lets it out, so the fruit goal of level 5
    /// cannot be met.
    /// </summary>
    private static readonly string[] FruitWithoutExit =
    {
        "SSSSFSSSS", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########",
    };

    /// <summary>
    /// Row 4 is all holes. The cells in rows 5-8 then have no spawn cell above them in their own
    /// column, which gives nine problems, one for each column.
    /// </summary>
    private static readonly string[] CutRow =
    {
        "SSSSSSSSS", "#########", "#########", "#########", ".........", "#########", "#########", "#########", "#########",
    };

    // Level numbers follow the shipped level types: 5 and 10 are fruit levels there.
    private static readonly (int level, string json, string? expected)[] Cases =
    {
        (1, Fixture.Level(), null),
        (2, Fixture.Level(Holes), "GridData1: no cell at all"),
        (3, Fixture.Level(colors: 4, goals: new[] { (6, 10) }), "CollectTargets[0]: a goal of colour 5 (code 6) on a level of 4 colours"),
        (4, Fixture.Level(stars: "[3000, 2000, 4000]"), "StarScore: the thresholds do not rise (3000, 2000, 4000)"),
        (5, Fixture.Level(FruitWithoutExit, goals: new[] { (8, 2) }, extra: "\"NutMaxCount\": 2"), "CollectTargets[0]: a fruit goal, but no fruit exit cell"),
        (6, Fixture.Level(CutRow), "GridData1: column 0, rows 5-8: no spawn cell above"),
        (7, Fixture.Level(goals: new[] { (99, 3) }), "CollectTargets[0]: goal code 99 is not something a goal can collect"),
        (8, Fixture.Level(goals: new[] { (36, 3) }), "CollectTargets[0]: a nut goal, but no nut comes in"),
        (9, Fixture.Level(steps: 0), "StepLimit: 0 moves"),
        (10, "{ \"StepLimit\": 5, \"ColorCount\": 4 }", "GridData1: missing"),
        // Values the reader takes but the board, the fill, the goals or the boss cannot play with.
        (11, Fixture.Level(steps: int.MaxValue), "StepLimit: 2147483647 moves is more than 999"),
        (12, Fixture.Level(steps: -5), "StepLimit: -5 moves, so no move can be made"),
        (13, Fixture.Level(colors: 2), "ColorCount: 2 is outside 3..6"),
        (14, Fixture.Level().Replace("\"StagePortalFromMap\": []", "\"StagePortalFromMap\": [{\"from\":{\"x\":10,\"y\":10},\"to\":{\"x\":4,\"y\":5},\"flag\":0}]"),
            "StagePortalFromMap[0].from: (10, 10) is not a cell of the board"),
        (15, Fixture.Level().Replace("\"GridData1\": [[9,", "\"GridData1\": [[4105,"), "GridData1[0][0]: cell code 4105 has flags no cell knows"),
        (16, Fixture.Level().Replace("\"PowerDownData1\": [[0,", "\"PowerDownData1\": [[50,"), "PowerDownData1[0][0]: blocker code 50 is no blocker"),
        (17, Fixture.Level(extra: "\"BearCount\": 1, \"StageBearSourceMap\": [[{\"BearSize\": -1, \"StartPos\": {\"x\": 0, \"y\": 1}, \"Range\": {\"x\": 2, \"y\": 2}, \"LeftUpsideBlock\": [10]}]]"),
            "StageBearSourceMap[0]: BearSize -1 is outside 1..81"),
        (18, Fixture.Level(extra: Boss(hp: -1, skillStep: 3)), "Boss.BossHp: -1 is outside 1..100000"),
        (19, Fixture.Level(extra: Boss(hp: 50, skillStep: 0)), "Boss.SkillStep: 0 is outside 1..99"),
        (20, Fixture.Level(extra: "\"StageStaticBlockMap\": {\"44\": {\"Special\": 999, \"BlockColor\": 1, \"TimeCountDown\": 0, \"PowerDown\": 0, \"Grid\": 0, \"Hp\": 0}}"),
            "StageStaticBlockMap[\"44\"]: Special 999 is no piece code (0..14)"),
        (21, Fixture.Level(goals: new[] { (1, 10), (2, 100000) }), "CollectTargets[1]: CollectCount 100000 is more than 9999"),
        (22, Fixture.Level(extra: "\"NutMaxCount\": -3"), "NutMaxCount: -3 is outside 0..81"),
    };

    /// <summary>
    /// Only health and skill step vary; the other values stay the same, so a reported problem comes
    /// from the one a case has set.
    /// </summary>
    private static string Boss(int hp, int skillStep) =>
        $"\"Boss\": {{\"BossId\": 1, \"BossHp\": {hp}, \"SkillDmg\": 1, \"MegrimDmg\": 1, \"SkillStep\": {skillStep}, \"SkillType\": 0, \"Effect\": \"0\"}}";

    [Fact]
    public void Each_broken_level_gets_its_line_and_a_sound_one_gets_none()
    {
        using var fx = new Fixture();
        // The cases share one folder and are numbered from 1 without a gap; a skipped number would
        // add a "missing" line of its own. Cases built with Replace depend on the exact text
        // Fixture.Level writes: if the pattern is not found, the level stays sound and the case
        // fails for lack of its line.
        foreach (var (level, json, _) in Cases) fx.Write(level, json);

        var problems = LevelValidator.Run(fx.Dir, null, out int checkedLevels);

        // Level files that cannot be played, such as the one with no grid, still count as checked.
        Assert.Equal(Cases.Length, checkedLevels);
        foreach (var (level, _, expected) in Cases)
        {
            // The colon after the number keeps level 1 from also collecting the lines of levels 10
            // to 19.
            var mine = problems.Where(p => p.StartsWith($"Maps/Level{level}: ", StringComparison.Ordinal)).ToList();
            // A sound level must have no line at all. A broken one needs at least one line
            // containing the expected text and may have others, because one fault can cause
            // several problems.
            if (expected == null) Assert.True(mine.Count == 0, $"level {level}: " + string.Join("\n", mine));
            else Assert.True(mine.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"level {level} lacks \"{expected}\" in:\n" + string.Join("\n", mine));
        }
        // The shipped tables read cleanly, so every line is about a level.
        Assert.All(problems, p => Assert.StartsWith("Maps/Level", p));
        // A cut row leaves every column below it dry: one line per column.
        Assert.Equal(9, problems.Count(p => p.StartsWith("Maps/Level6: GridData1: column", StringComparison.Ordinal)));
    }

    [Fact]
    public void Named_levels_that_do_not_exist_and_gaps_in_the_numbering_are_problems()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        fx.Write(3, Fixture.Level());

        var all = LevelValidator.Run(fx.Dir, null, out _);
        // Without a list, the highest file found sets how far the numbering should run: with 1 and
        // 3 present, 2 is missing.
        Assert.Equal(new[] { "Maps/Level2: missing (the levels run to 3)" }, all);

        var named = LevelValidator.Run(fx.Dir, new[] { 1, 12 }, out int checkedLevels);
        // With a list, the gap at level 2 goes unmentioned and only the named level 12 is
        // reported. It has no file, so the count of checked levels is 1.
        Assert.Equal(new[] { "Maps/Level12: no level file" }, named);
        Assert.Equal(1, checkedLevels);
    }

    [Fact]
    public void A_broken_table_is_named_with_its_key()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        // Replaces the whole table by two keys. The second entry of StageTypeArray belongs to
        // level 2 and is no number, so the line has to name both the key and that level.
        File.WriteAllText(Path.Combine(fx.Dir, "Config", "GameConfig.json"), "{ \"StageTypeArray\": \"0|x\", \"BlockerArray\": \"20,1,30\" }");

        var problems = LevelValidator.Run(fx.Dir, null, out _);

        // Other lines may appear as well, so only the presence of this one is checked.
        Assert.Contains(problems, p => p.StartsWith("Config/GameConfig: StageTypeArray:", StringComparison.Ordinal) && p.Contains("level 2"));
    }
}

/// <summary>
/// Damages one shipped table at a time, next to a sound level 1, and looks for the line that names
/// the bad value. The changes are made to the text of the Fixture's copy, so the patterns must
/// match the shipped files character for character.
/// </summary>
public sealed class ValidateTableTests
{
    // Each bad value in a copy of the shipped tables, and the line that names it.
    public static TheoryData<string, string, string, string> BadTables() => new()
    {
        { "Config/GameConfig", "\"StageTypeArray\": \"0|", "\"StageTypeArray\": \"77|", "Config/GameConfig: StageTypeArray: the type of level 1 is 77, not one of 0..3" },
        { "Item/Item", "\"price\": ", "\"price\": -", "Item/Item: [0].price: " },
        { "Item/Item", "\"id\": 2,", "\"id\": 1,", "Item/Item: [1].id: id 1 is also the id of item [0]" },
        { "Tutorial/Tutorial", "\"from\": {\"x\": 5, \"y\": 4}", "\"from\": {\"x\": 5, \"y\": 40}", ".from: cell (5, 40) is off the board" },
    };

    /// <summary>
    /// Putting "-" after "price": turns the first item's price negative, and changing id 2 to 1
    /// makes it clash with item [0].
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_value_in_a_table_is_named(string table, string from, string to, string expected)
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        string path = Path.Combine(fx.Dir, table + ".json");
        string text = File.ReadAllText(path);
        // Only the first match is replaced. Changing every "price" would spoil the whole table,
        // whereas the expected line is about item [0].
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Stops with a clear message when a shipped table no longer contains the pattern;
        // otherwise at would be -1 and the slice below would throw.
        Assert.True(at >= 0, $"{table} has no {from}");
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);

        var problems = LevelValidator.Run(fx.Dir, null, out _);

        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_item_table_is_named()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        // An empty list is valid JSON, so the table can be read; the problem is that it holds no
        // item.
        File.WriteAllText(Path.Combine(fx.Dir, "Item", "Item.json"), "[]");

        // Compares the whole line, unlike the test above, which looks for a part of one.
        Assert.Contains("Item/Item: (file): the table lists no item", LevelValidator.Run(fx.Dir, null, out _));
    }
}

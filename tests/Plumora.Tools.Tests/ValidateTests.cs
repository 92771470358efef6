using Plumora.Tools.Validation;

namespace Plumora.Tools.Tests;

public sealed class ValidateTests
{
    private static readonly string[] Holes = Enumerable.Repeat(".........", 9).ToArray();

    private static readonly string[] FruitWithoutExit =
    {
        "SSSSFSSSS", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########",
    };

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
    };

    [Fact]
    public void Each_broken_level_gets_its_line_and_a_sound_one_gets_none()
    {
        using var fx = new Fixture();
        foreach (var (level, json, _) in Cases) fx.Write(level, json);

        var problems = LevelValidator.Run(fx.Dir, null, out int checkedLevels);

        Assert.Equal(Cases.Length, checkedLevels);
        foreach (var (level, _, expected) in Cases)
        {
            var mine = problems.Where(p => p.StartsWith($"Maps/Level{level}: ", StringComparison.Ordinal)).ToList();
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
        Assert.Equal(new[] { "Maps/Level2: missing (the levels run to 3)" }, all);

        var named = LevelValidator.Run(fx.Dir, new[] { 1, 12 }, out int checkedLevels);
        Assert.Equal(new[] { "Maps/Level12: no level file" }, named);
        Assert.Equal(1, checkedLevels);
    }

    [Fact]
    public void A_broken_table_is_named_with_its_key()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        File.WriteAllText(Path.Combine(fx.Dir, "Config", "GameConfig.json"), "{ \"StageTypeArray\": \"0|x\", \"BlockerArray\": \"20,1,30\" }");

        var problems = LevelValidator.Run(fx.Dir, null, out _);

        Assert.Contains(problems, p => p.StartsWith("Config/GameConfig: StageTypeArray:", StringComparison.Ordinal) && p.Contains("level 2"));
    }
}

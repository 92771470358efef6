/*
 * Checks the tools that write, tune and generate level files. LevelWriter and LevelFiles must
 * leave untouched whatever they were not asked to change, while DifficultyCurve turns a target win
 * rate and the bot's results into move budgets and star thresholds. The last test joins these by
 * running the generate command over a level tuned by hand. It works in its own temporary folder,
 * so the shipped maps are only read.
 */
using System.Text.Json.Nodes;
using Plumora.Game;
using Plumora.Tools.Levels;

namespace Plumora.Tools.Tests;

public sealed class LevelToolTests
{
    private static string ShippedMaps => Path.Combine(AppContext.BaseDirectory, "Resources", "Maps");

    [Fact]
    public void Rewriting_a_shipped_level_keeps_its_text_byte_for_byte()
    {
        // tune-moves and tune-stars rewrite files in place: only the value they set may change.
        var files = Directory.GetFiles(ShippedMaps, "Level*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            string text = File.ReadAllText(file);
            // Parsing and formatting again must give the same text, whitespace and key order
            // included; otherwise a tuned level would show changes nobody asked for.
            Assert.True(text == LevelWriter.Format((JsonObject)JsonNode.Parse(text)!), Path.GetFileName(file) + " changes when rewritten");
        }
    }

    [Fact]
    public void Setting_one_key_keeps_the_key_order()
    {
        var o = (JsonObject)JsonNode.Parse("""{"StepLimit":9,"ColorCount":5,"StarScore":[1,2,3]}""")!;
        LevelFiles.Set(o, "StepLimit", 21);
        LevelFiles.Set(o, "StarScore", new JsonArray(4, 5, 6));
        Assert.Equal("""{"StepLimit":21,"ColorCount":5,"StarScore":[4,5,6]}""", o.ToJsonString());
    }

    /// <summary>
    /// The budget is the number of moves at which enough attempts win. Ten attempts at 0.3 need
    /// three wins, and the third smallest number is 14; at 0.6 they need six, but only five won, so
    /// there is no budget. In the third case 5 moves would be enough for every win, yet the result
    /// is raised to 8.
    /// </summary>
    [Theory]
    // moves each win needed, attempts, target -> budget (null: too few wins even with room)
    [InlineData(new[] { 10, 12, 14, 16, 18 }, 10, 0.3, 14)]
    [InlineData(new[] { 10, 12, 14, 16, 18 }, 10, 0.6, null)]
    [InlineData(new[] { 3, 4, 5 }, 3, 0.3, 8)]                // never below the fewest budget
    [InlineData(new[] { 20, 20, 20, 20, 21 }, 5, 0.8, 20)]
    [InlineData(new[] { 20, 21, 21, 21, 21 }, 5, 0.9, 20)]    // every attempt would win at 21: one fewer
    public void Budgets_come_from_the_moves_the_wins_needed(int[] needed, int attempts, double target, int? budget)
    {
        Assert.Equal(budget, DifficultyCurve.Budget(needed, attempts, target));
    }

    [Fact]
    public void The_curve_is_a_saw_tooth_that_climbs()
    {
        // A target is a win rate, so a lower one means a harder level. After a hard level the next
        // must be easier by more than 0.2; level 220 is left out of that check because the range
        // ends there.
        for (int l = 61; l <= 220; l++)
        {
            double t = DifficultyCurve.Target(l);
            Assert.InRange(t, DifficultyCurve.Lowest, DifficultyCurve.Highest);
            if (DifficultyCurve.IsHard(l) && l < 220) Assert.True(DifficultyCurve.Target(l + 1) > t + 0.2, $"no relief after hard level {l}");
        }
        // The climb shows between levels far apart: 95 is harder than 65, and 215 harder than 95.
        Assert.True(DifficultyCurve.Target(95) < DifficultyCurve.Target(65) && DifficultyCurve.Target(215) < DifficultyCurve.Target(95));
    }

    /// <summary>
    /// Thresholds are whole hundreds that keep rising even when the scores lie close together: 50,
    /// 60 and 70 become 100, 200 and 300.
    /// </summary>
    [Theory]
    [InlineData(40000, 80000, 100000, new[] { 30000, 80000, 100000 })]
    [InlineData(1000, 1049, 1051, new[] { 700, 1000, 1100 })]   // star 3 always above star 2
    [InlineData(50, 60, 70, new[] { 100, 200, 300 })]
    public void Star_thresholds_follow_the_winning_scores(int lowest, int median, int p80, int[] stars)
    {
        Assert.Equal(stars, DifficultyCurve.Stars(lowest, median, p80));
    }

    [Fact]
    public void Generate_keeps_tuned_budgets_and_stars_and_matches_the_level_types()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plumora-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = LevelTemplates.Make(80);
            LevelFiles.Write(dir, 80, first.ToJson(new[] { 1, 2, 3 }));
            var o = LevelFiles.Read(dir, 80)!;
            // Step limit 17 and boss health 95 stand for hand tuning. Like the stars 1, 2, 3
            // written above, they are values to recognise after generate has run.
            LevelFiles.Set(o, "StepLimit", 17);
            LevelFiles.Set((System.Text.Json.Nodes.JsonObject)o["Boss"]!, "BossHp", 95);
            LevelFiles.Write(dir, 80, o);

            // Level 80 exists and must keep its tuned values; level 81 does not and must be
            // created.
            Assert.Equal(0, Cli.Build().Parse(new[] { "generate", "--levels", "80-81", "--to", dir }).Invoke());

            var tuned = LoadGameData.Parse(80, File.ReadAllText(LevelFiles.PathOf(dir, 80)));
            Assert.Equal(17, tuned.stepLimit);
            Assert.Equal(new[] { 1, 2, 3 }, tuned.starScores);
            Assert.Equal(95, tuned.boss!.bossHp);
            Assert.True(File.Exists(LevelFiles.PathOf(dir, 81)));
            // The command refuses level 60 and reports it with exit code 2.
            Assert.Equal(2, Cli.Build().Parse(new[] { "generate", "--levels", "60", "--to", dir }).Invoke());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

using Plumora.Game;
using Plumora.Game.Editor;

namespace Plumora.Tools.Tests;

public sealed class EditorMeasureTests
{
    [Fact]
    public void Measure_plays_the_edited_level_in_a_child_process_and_suggests_stars()
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        var level = LoadGameData.Parse(1, File.ReadAllText(Path.Combine(resources, "Maps", "Level1.json")));
        string? before = Environment.GetEnvironmentVariable("PLUMORA_TOOLS_DLL");
        Environment.SetEnvironmentVariable("PLUMORA_TOOLS_DLL", Path.Combine(AppContext.BaseDirectory, "Plumora.Tools.dll"));
        try
        {
            using var measure = new EditorMeasure { Attempts = 4 };
            Assert.True(measure.Start(1, level, resources), measure.Error);
            for (int i = 0; i < 1200 && !measure.Finished; i++) Thread.Sleep(50);

            Assert.True(measure.Finished, "the bot did not finish within a minute");
            Assert.Null(measure.Error);
            Assert.Equal(4, measure.Done);
            var (rate, _, stars) = measure.Summary();
            Assert.InRange(rate, 0.5, 1); // level 1 is the easiest level there is
            Assert.NotNull(stars);
            Assert.True(stars![0] < stars[1] && stars[1] < stars[2]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PLUMORA_TOOLS_DLL", before);
        }
    }
}

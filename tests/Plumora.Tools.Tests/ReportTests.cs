/*
 * Checks what the play report leaves on disk. One test hands ReportWriter made-up attempts, so
 * that the CSV numbers can be worked out by hand; the other runs the whole report command, which
 * plays real attempts and also writes the docs. Both write into a temporary folder of their own
 * and delete it at the end.
 */
using Plumora.Tools.Play;
using Plumora.Tools.Report;
using SkiaSharp;

namespace Plumora.Tools.Tests;

public sealed class ReportTests
{
    /// <summary>
    /// Every attempt has 1000 frames, so the average number of frames is known beforehand. A lost
    /// or unended one keeps zero stars, moves and score.
    /// </summary>
    private static AttemptResult Attempt(int level, int seed, AttemptOutcome outcome, int stars = 0, int movesLeft = 0, int score = 0) => new()
    {
        Level = level, Seed = seed, Bot = "greedy", Outcome = outcome, Stars = stars, MovesLeft = movesLeft, Score = score, Frames = 1000,
    };

    [Fact]
    public void The_csv_sums_each_level_and_the_chart_is_a_picture()
    {
        var stats = new List<LevelStats>
        {
            new(1, new[]
            {
                Attempt(1, 1, AttemptOutcome.Won, 3, 6, 9000), Attempt(1, 2, AttemptOutcome.Won, 1, 2, 3000),
                Attempt(1, 3, AttemptOutcome.Lost), Attempt(1, 4, AttemptOutcome.NotEnded),
            }),
            new(2, Array.Empty<AttemptResult>()),
        };
        string dir = Path.Combine(Path.GetTempPath(), "plumora-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = ReportWriter.Write(dir, stats, "greedy");

            var lines = File.ReadAllLines(Path.Combine(dir, ReportWriter.CsvFile));
            Assert.Equal(ReportWriter.CsvHeader, lines[0]);
            // Two wins in four attempts give 0.5000. Stars 3 and 1 average 1.000 over all four
            // attempts and 2.000 over the two wins, and moves left are (6 + 2) / 2 = 4.00.
            Assert.Equal("1,4,2,0.5000,1.000,2.000,1,0,1,4.00,3000,9000,1000,1,1,0,0,3000,0", lines[1]);
            // A level without attempts still gets its row, with zeros where an average would
            // divide by zero.
            Assert.Equal("2,0,0,0.0000,0.000,0.000,0,0,0,0.00,0,0,0,0,0,0,0,0,0", lines[2]);

            using var chart = SKBitmap.Decode(files[1]);
            Assert.Equal((ReportChart.Width, ReportChart.Height), (chart.Width, chart.Height));
            Assert.True(chart.Pixels.Distinct().Count() > 10, "the chart is blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_report_with_docs_writes_the_chart_and_the_level_notes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plumora-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = Cli.Build().Parse(new[] { "report", "--levels", "1-2", "--attempts", "2", "--jobs", "2", "--out", dir, "--docs", Path.Combine(dir, "docs") }).Invoke();

            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir, ReportWriter.CsvFile)));
            // The names are sorted because the file system promises no order. The comparison also
            // fails if a third file turns up in the docs folder.
            Assert.Equal(new[] { "difficulty.png", "levels.md" }, Directory.GetFiles(Path.Combine(dir, "docs")).Select(Path.GetFileName).Order());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

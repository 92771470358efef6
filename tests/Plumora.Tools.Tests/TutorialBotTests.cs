using Plumora.Game;
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

/// <summary>A fresh save runs every tutorial: the bot must take the steps as a player would.</summary>
public sealed class TutorialBotTests
{
    // Level 1 shows a swap; 21 and 23 also lift a booster button and then a cell for the booster.
    [Theory]
    [InlineData(1)]
    [InlineData(21)]
    [InlineData(23)]
    public void The_bot_does_what_each_step_shows_and_the_tutorial_runs_to_its_end(int level)
    {
        var ended = new List<(int level, bool completed)>();
        var settings = new AttemptSettings { OnGameMade = () => TutorialManager.Ended += (l, completed) => ended.Add((l, completed)) };

        var r = AttemptRunner.Play(level, 3, "greedy", settings);

        Assert.True(r.Outcome is AttemptOutcome.Won or AttemptOutcome.Lost, r.Outcome + ": " + r.Detail);
        Assert.Equal(0, r.Errors);
        Assert.Equal(new[] { (level, true) }, ended);
        Assert.Equal(0, r.Refused);
    }
}

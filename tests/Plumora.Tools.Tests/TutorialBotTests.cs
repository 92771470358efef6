using Plumora.Game;
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

/// <summary>A fresh save runs every tutorial: the bot must take the steps as a player would.</summary>
public sealed class TutorialBotTests
{
    [Fact]
    public void The_bot_makes_the_shown_swap_and_taps_through_the_tutorial_of_level_1()
    {
        var ended = new List<(int level, bool completed)>();
        var settings = new AttemptSettings { OnGameMade = () => TutorialManager.Ended += (level, completed) => ended.Add((level, completed)) };

        var r = AttemptRunner.Play(1, 3, "greedy", settings);

        Assert.True(r.Outcome is AttemptOutcome.Won or AttemptOutcome.Lost, r.Outcome + ": " + r.Detail);
        Assert.Equal(0, r.Errors);
        Assert.Equal(new[] { (1, true) }, ended);
        Assert.Equal(0, r.Refused);
    }
}

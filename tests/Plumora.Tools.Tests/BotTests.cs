/*
 * Checks the bots against boards whose answers are known and against the running game's own rules.
 * A test writes a level into a Fixture folder, opens it through PlayRig, then reads the board with
 * VisibleBoard.FromScene, which takes the game now on screen, so the rig must exist first.
 * Greedy's choice is tested on painted boards, and the list of legal swaps by swiping one pair
 * outside it and one inside it.
 */
using Plumora.Tools.Bots;
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

public sealed class BotTests
{
    private static readonly HashSet<((int, int), (int, int))> None = new();

    /// <summary>
    /// Puts the smaller cell first, so a swap from (2, 3) to (2, 2) and its reverse both become
    /// ((2, 2), (2, 3)) and compare equal.
    /// </summary>
    private static ((int, int), (int, int)) Pair(SwapOption o) => o.From.CompareTo(o.To) < 0 ? (o.From, o.To) : (o.To, o.From);

    // Each board: two matching swaps; greedy must take the one named.
    public static readonly TheoryData<string, int, string[], (int, int), (int, int)> Boards = new()
    {
        {
            "five in a line beats three lower down",
            4,
            new[] { "", "", "00100", "??0", "", "", "", "110", "??1" },
            (2, 2), (2, 3)
        },
        {
            "the goal's colour beats another colour",
            1,
            new[] { "", "", "", "", "", "", "", "001?110", "??0???1" },
            (2, 7), (2, 8)
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Greedy_plays_the_better_of_two_swaps(string why, int goalCode, string[] rows, (int, int) a, (int, int) b)
    {
        using var fx = new Fixture();
        // A goal code is one above its colour. Code 1 asks for colour 0, which the left match of
        // the second board makes; code 4 asks for colour 3, which neither match of the first board
        // has, so there the length of the line decides.
        fx.Write(1, Fixture.Level(goals: new[] { (goalCode, 30) }));
        using var rig = new PlayRig(fx);
        rig.Paint(rows);

        var board = VisibleBoard.FromScene()!;
        var choice = new GreedyBot(1).Choose(board, None);

        Assert.NotNull(choice);
        Assert.True(Pair(choice!) == (a, b), $"{why}: chose {choice.From} -> {choice.To}");
    }

    [Fact]
    public void The_listed_swaps_are_the_ones_the_game_keeps_and_choosing_draws_nothing_from_the_game()
    {
        using var fx = new Fixture();
        fx.Write(1, Fixture.Level());
        using var rig = new PlayRig(fx);
        // Level 1's tutorial would hold the board to its shown swap.
        Plumora.Game.TutorialManager.instance?.StopTutorial();

        var board = VisibleBoard.FromScene()!;
        var legal = board.LegalSwaps();
        Assert.NotEmpty(legal);

        // Bots choose from what is on screen: the game's random source does not move.
        long draws = rig.Host.World.Random.Draws;
        foreach (var bot in Bot.Names.Select(n => Bot.Create(n, 7)!))
            Assert.NotNull(bot.Choose(board, None));
        Assert.Equal(draws, rig.Host.World.Random.Draws);

        // A pair not listed is swapped back and costs nothing.
        var listed = legal.Select(Pair).ToHashSet();
        // x stops at 7 so that x + 1 stays on the nine-column board. The left cell comes first,
        // the same order Pair gives, so the lookup in the listed set works.
        var unlisted = Enumerable.Range(0, 8).SelectMany(x => Enumerable.Range(0, 9).Select(y => ((x, y), (x + 1, y))))
            .First(p => !listed.Contains(p));
        int moves = rig.Lc.stepLimit;
        AttemptRunner.Swipe(rig.Host, new SwapOption(unlisted.Item1, unlisted.Item2, Array.Empty<GroupPiece>(), Array.Empty<GroupPiece>(), false));
        Assert.True(rig.Settle());
        Assert.Equal(moves, rig.Lc.stepLimit);

        // A listed one stands and costs a move.
        var pick = VisibleBoard.FromScene()!.LegalSwaps()[0];
        AttemptRunner.Swipe(rig.Host, pick);
        Assert.True(rig.Settle());
        Assert.Equal(moves - 1, rig.Lc.stepLimit);
        Assert.Equal(0, rig.Host.Log.ErrorCount);
    }
}

using Plumora.Engine;

namespace Plumora.Tools.Bots;

/// <summary>
/// A playtesting bot: picks the next swap from what a player sees. It has a random source of its
/// own (seeded per attempt) so that its choices never move the game's draws.
/// </summary>
public abstract class Bot
{
    protected Bot(int seed) => Random = new GameRandom(seed);

    public abstract string Name { get; }

    protected GameRandom Random { get; }

    /// <summary>The swap to make, or null when no legal swap is left (minus those the game refused on this board).</summary>
    public abstract SwapOption? Choose(VisibleBoard board, IReadOnlySet<((int, int), (int, int))> refused);

    public static readonly IReadOnlyList<string> Names = new[] { "random", "greedy" };

    /// <summary>Makes a bot by name; null for an unknown name.</summary>
    public static Bot? Create(string name, int seed) => name switch
    {
        "random" => new RandomBot(seed),
        "greedy" => new GreedyBot(seed),
        _ => null,
    };

    protected static List<SwapOption> Candidates(VisibleBoard board, IReadOnlySet<((int, int), (int, int))> refused)
    {
        var all = board.LegalSwaps();
        if (refused.Count > 0) all.RemoveAll(o => refused.Contains((o.From, o.To)));
        return all;
    }
}

/// <summary>A random legal swap.</summary>
public sealed class RandomBot : Bot
{
    public RandomBot(int seed) : base(seed) { }

    public override string Name => "random";

    public override SwapOption? Choose(VisibleBoard board, IReadOnlySet<((int, int), (int, int))> refused)
    {
        var options = Candidates(board, refused);
        return options.Count == 0 ? null : options[Random.Range(0, options.Count)];
    }
}

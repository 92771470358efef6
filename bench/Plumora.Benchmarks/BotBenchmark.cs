using BenchmarkDotNet.Attributes;
using Plumora.Tools.Play;

namespace Plumora.Benchmarks;

/// <summary>
/// One whole attempt of the greedy bot on a mid level, from the opening of its play scene to the end
/// dialog, on one core: the unit the difficulty report is made of. The tables are read once, as the
/// tools do.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmark
{
    private readonly AttemptSettings settings = new();
    private int seed;

    [Params(15, 25, 30)]
    public int Level { get; set; }

    [Benchmark]
    public AttemptOutcome Attempt() => AttemptRunner.Play(Level, ++seed, "greedy", settings).Outcome;
}

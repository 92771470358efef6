using BenchmarkDotNet.Attributes;
using Plumora.Tools.Play;

namespace Plumora.Benchmarks;

/// <summary>
/// One whole attempt of the greedy bot on a mid level, from the start-up chain to the end dialog,
/// on one core: the unit the difficulty report is made of.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmark
{
    private readonly AttemptSettings settings = new();
    private int seed;

    [Params(15, 25)]
    public int Level { get; set; }

    [Benchmark]
    public AttemptOutcome Attempt() => AttemptRunner.Play(Level, ++seed, "greedy", settings).Outcome;
}

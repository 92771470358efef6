using BenchmarkDotNet.Attributes;

namespace Plumora.Benchmarks;

/// <summary>
/// One accepted swap resolved until the board is quiet: a typical cascade on level 1, and a move whose
/// line holds a special piece on level 3, so specials fire and the refill cascades.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BoardBenchmark
{
    private BoardBench bench = null!;
    private (Plumora.Game.Grid a, Plumora.Game.Grid b) swap;

    [Params(false, true)]
    public bool WithSpecials { get; set; }

    [IterationSetup]
    public void Setup()
    {
        bench?.Dispose();
        bench = new BoardBench(WithSpecials ? 3 : 1, seed: 5);
        swap = bench.FindSwap(WithSpecials) ?? throw new InvalidOperationException("no swap found");
    }

    [Benchmark]
    public int Move() => bench.Play(swap);

    [GlobalCleanup]
    public void Cleanup() => bench?.Dispose();
}

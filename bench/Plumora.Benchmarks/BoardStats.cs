using System.Diagnostics;

namespace Plumora.Benchmarks;

/// <summary>Plays many accepted moves over the starter levels and reports frames per move and time per frame.</summary>
public static class BoardStats
{
    public static int Run(int moves)
    {
        long frames = 0;
        int played = 0, maxFrames = 0;
        var clock = new Stopwatch();
        long bytes = 0;
        for (int seed = 1; played < moves; seed++)
        {
            int level = 1 + seed % 10;
            using var bench = new BoardBench(level, seed);
            if (played == 0)
            {
                var w = bench.Host.World;
                Console.WriteLine($"level {level}: {w.Objects.Count} objects, {w.ComponentCount} components, " +
                                  $"{w.UpdatableCount} with an Update, {w.RoutineCount} routines");
            }
            for (int i = 0; i < 10 && played < moves; i++)
            {
                var swap = bench.FindSwap(false);
                if (swap == null) break;
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
                int f = bench.Play(swap.Value);
                clock.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames += f;
                maxFrames = Math.Max(maxFrames, f);
                played++;
            }
        }
        double us = clock.Elapsed.TotalMilliseconds * 1000;
        double gameSeconds = frames / 60.0;
        Console.WriteLine($"{played} moves, {frames / (double)played:F1} frames per move (max {maxFrames}), " +
                          $"{us / frames:F2} us per frame, {us / played / 1000:F3} ms per move, " +
                          $"{gameSeconds / (us / 1e6):F0}x real time, {bytes / played / 1024} KB allocated per move");
        return 0;
    }
}

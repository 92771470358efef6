/*
 * Measures board play with a plain stopwatch and prints the results to the console. Idle times a
 * resting board; Run does the same, then plays the two moves that BoardBenchmark uses, then plays
 * accepted moves on fresh boards until the requested number is reached. Every board is a
 * BoardBench, disposed before the next one is built.
 */
using System.Diagnostics;

namespace Plumora.Benchmarks;

/// <summary>Plays many accepted moves over the starter levels and reports frames per move and time per frame.</summary>
public static class BoardStats
{
    /// <summary>A quiet board for many frames: the fixed cost of a frame of play.</summary>
    public static int Idle(int frames)
    {
        using var idle = new BoardBench(2, seed: 3);
        // These 600 frames run before the clock starts, so start-up work stays out of the figure.
        idle.Host.RunFrames(600);
        var sw = Stopwatch.StartNew();
        idle.Host.RunFrames(frames);
        Console.WriteLine($"idle board: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame");
        return 0;
    }

    /// <summary>
    /// Needs at least one move, because the closing averages divide by the number played.
    /// </summary>
    public static int Run(int moves)
    {
        using (var idle = new BoardBench(2, seed: 3))
        {
            idle.Host.RunFrames(600);
            var sw = Stopwatch.StartNew();
            idle.Host.RunFrames(3000);
            Console.WriteLine($"idle board: {sw.Elapsed.TotalMilliseconds * 1000 / 3000:F2} us per frame");
        }
        // The two moves the benchmark times, with their frame counts.
        foreach (bool specials in new[] { false, true })
        {
            // The same levels, seed and swap choice as BoardBenchmark's setup.
            using var b = new BoardBench(specials ? 3 : 1, seed: 5);
            var swap = b.FindSwap(specials) ?? throw new InvalidOperationException("no swap");
            int f = b.Play(swap);
            Console.WriteLine($"benchmark move ({(specials ? "with specials, level 3" : "plain, level 1")}): {f} frames = {f / 60.0:F2} s of game time");
        }

        long frames = 0;
        int played = 0, maxFrames = 0;
        var clock = new Stopwatch();
        long bytes = 0;
        // Each seed brings a fresh board and a level from 1 to 10: seed 1 plays level 2, seed 9
        // level 10, seed 10 level 1.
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
            // A board gives at most ten moves, and fewer when no matching swap is left; the next
            // seed then carries on.
            for (int i = 0; i < 10 && played < moves; i++)
            {
                var swap = bench.FindSwap(false);
                if (swap == null) break;
                // The counter covers this thread only. FindSwap has already run, so its time and
                // allocations are not counted.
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
        // Game time is taken at 60 frames per second, so 120 frames make 2 seconds.
        double gameSeconds = frames / 60.0;
        Console.WriteLine($"{played} moves, {frames / (double)played:F1} frames per move (max {maxFrames}), " +
                          $"{us / frames:F2} us per frame, {us / played / 1000:F3} ms per move, " +
                          $"{gameSeconds / (us / 1e6):F0}x real time, {bytes / played / 1024} KB allocated per move");
        return 0;
    }
}

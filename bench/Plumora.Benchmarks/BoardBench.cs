/*
 * Puts one level on a headless host and plays it from outside. The constructor prepares the game's
 * static state, builds the play scene and runs frames until the board rests; FindSwap then looks
 * for a matching swap, and Play performs it and counts the frames. Both waits go through Settle,
 * which polls IsQuiet. The board is reached through the static GameplayControl.instance, so the
 * methods act on the current board rather than on one held by this object.
 */
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Scenes;

namespace Plumora.Benchmarks;

/// <summary>A shipped level on a headless host, with a way to find and play one accepted swap.</summary>
public sealed class BoardBench : IDisposable
{
    public const int MoveFrameLimit = 3000;

    public BoardBench(int level, int seed)
    {
        Host = new HeadlessHost(seed: seed);
        Host.AudioDevice.Record = false;
        GameTimeManager.Install();
        GameManager.dataSave = new DataSaveModule();
        for (int c = 0; c <= 6; c++) GameManager.dataSave.listBirdClearCount.Add(new BirdClearCount { color = (BirdDefine.BirdColor)c });
        GameManager.currentLevel = level;
        PlayScene.Build();
        if (!Settle()) throw new InvalidOperationException($"level {level} did not settle after building");
    }

    public HeadlessHost Host { get; }
    private static GameplayControl Gc => GameplayControl.instance!;

    public bool IsQuiet
    {
        get
        {
            var g = Gc;
            // Input being allowed is not enough: a piece that is still clearing also keeps the
            // board from counting as quiet.
            if (!g.isBoardBuilt || !g.isGameStarted || g.IsBusy || !g.canSwap || g.isWaitingMoveSpoter) return false;
            foreach (var b in g.listAllBird)
                if (b.IsClearing) return false;
            return true;
        }
    }

    /// <summary>
    /// Gives up after MoveFrameLimit frames and returns false, which both callers turn into an
    /// exception.
    /// </summary>
    public bool Settle() => Host.RunUntil(() => IsQuiet, MoveFrameLimit);

    /// <summary>The first swap that makes a match; with wantSpecial, one whose line holds a special piece.</summary>
    public (Grid a, Grid b)? FindSwap(bool wantSpecial)
    {
        var gc = Gc;
        for (int x = 0; x <= 8; x++)
        for (int y = 0; y <= 8; y++)
        {
            var a = gc.Grids[x, y];
            if (a?.bird == null || !a.canFill) continue;
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
            {
                // Looking only one step along +x and +y visits each neighbouring pair once; cell
                // (8, 8) has no partner left.
                if (x + dx > 8 || y + dy > 8) continue;
                var b = gc.Grids[x + dx, y + dy];
                if (b?.bird == null || !b.canFill) continue;
                // Each bird is tested at the other's cell before anything moves, and a line of
                // three from either one is enough.
                var m1 = gc.CheckMatch(a.bird, b.x, b.y, false);
                var m2 = gc.CheckMatch(b.bird, a.x, a.y, false);
                if (m1.Count < 3 && m2.Count < 3) continue;
                if (!wantSpecial || HasSpecial(m1) || HasSpecial(m2)) return (a, b);
            }
        }
        return null;
    }

    private static bool HasSpecial(List<Bird> line)
    {
        if (line.Count < 3) return false;
        foreach (var b in line)
            if (GameManager.IsSpecialType(b.type)) return true;
        return false;
    }

    /// <summary>Plays the swap and runs until the board is quiet; returns the frames it took.</summary>
    public int Play((Grid a, Grid b) swap)
    {
        // Host.Frame is a running count, so the cost of the move is the difference across Swap and
        // Settle.
        int start = Host.Frame;
        Gc.Swap(swap.a, swap.b, true);
        if (!Settle()) throw new InvalidOperationException("the move did not settle");
        return Host.Frame - start;
    }

    public void Dispose() => Host.Dispose();
}
